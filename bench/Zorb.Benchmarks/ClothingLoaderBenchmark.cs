using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Benchmarks;

/// <summary>
/// The loader of shown avatars headless: a frame with one download and three disk reads running
/// (fetches that never finish), beside an idle frame; and an eight-item list delivered from the
/// memory cache to a view that only takes the assets.
/// </summary>
[MemoryDiagnoser]
public class ClothingLoaderBenchmark
{
    sealed class Pending(string address) : IModelFetch
    {
        public string address { get; } = address;
        public bool isDone => false;
        public float progress => 0.5f;
        public long bytesDownloaded => 1;
        public byte[]? bytes => null;
        public Bundle? bundle => null;
        public string? error => null;
        public void Dispose() { }
    }

    sealed class Taker : IAvatarLibraryView
    {
        public int taken;
        public void LoadIntoLibrary(object asset, bool isEnd, AvatarClothesMeta meta, bool isAllLoad) => taken++;
    }

    HeadlessHost host = null!;
    LoadClothingModel loader = null!;
    LoadClothingModel memoryLoader = null!;
    readonly List<int> pending = [7001, 7002, 7003, 7004];
    readonly List<int> eight = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        ResourceURL.Instance.AvatarModelUrl = "http://models.bench/avatar/";
        ResourceURL.Instance.AvatarModelCache = "AvatarModel/";
        ModelFetch.Start = a => new Pending(a);
        AvatarClothesMeta.s_dict = new();
        var folder = Path.Combine(EngineServices.Files.DataPath, "AvatarModel");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 4; i++)
        {
            var row = new AvatarClothesMeta { ClothID = 7001 + i, Slot = 106 + i, File = "Bench10" + (6 + i) + "-00-Item", IsActivate = 1 };
            AvatarClothesMeta.s_dict[row.ClothID] = row;
            // The first is downloaded; the other three are read from the device.
            if (i > 0) File.WriteAllBytes(Path.Combine(folder, row.File), [1]);
        }
        LoadClothingModel.CurrentView = new Taker();
        loader = new GameObject("Loader").AddComponent<LoadClothingModel>();
        memoryLoader = new GameObject("MemoryLoader").AddComponent<LoadClothingModel>();
        var files = new[] { "Top102-00-Tee", "Pants105-01-Jeans", "Shoes107-03-Heels", "Hair111-00-Bob", "Coat101-00-Trench", "Sock106-00-White", "Bag108-00-Tote", "Face109-00-Glasses" };
        int[] slots = [102, 105, 107, 111, 101, 106, 108, 109];
        for (int i = 0; i < files.Length; i++)
        {
            var row = new AvatarClothesMeta { ClothID = 8001 + i, Slot = slots[i], File = files[i], IsActivate = 1 };
            AvatarClothesMeta.s_dict[row.ClothID] = row;
            eight.Add(row.ClothID);
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar", "models", files[i])), files[i]);
            memoryLoader.cache.Store(files[i], new List<object>(bundle.LoadAllAssets()));
            bundle.Unload(false);
        }
        host.Step();
    }

    /// <summary>Each iteration starts the four loads again: the download's watch gives up after its windows.</summary>
    [IterationSetup(Target = nameof(FrameWithLoads))]
    public void Arm()
    {
        // A fresh loader: the disk reads of the last iteration never end, and cancelling leaves them running.
        EngineObject.Destroy(loader.gameObject);
        host.Step();
        loader = new GameObject("Loader").AddComponent<LoadClothingModel>();
        loader.LoadModelList(pending, false);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    [InvocationCount(600)]
    public void IdleFrame() => host.Step();

    /// <summary>One frame with one download and three disk reads polled.</summary>
    [Benchmark]
    [InvocationCount(600)]
    public void FrameWithLoads() => host.Step();

    /// <summary>Eight models found in memory, each handed over asset by asset within the call.</summary>
    [Benchmark]
    public int EightFromMemory()
    {
        memoryLoader.LoadModelList(eight, false);
        return memoryLoader.listCount;
    }
}
