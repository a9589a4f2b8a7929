using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Benchmarks;

/// <summary>
/// 1,000 picture requests over 200 distinct pictures of the loopback content server, each with an owner
/// of its own, on a low-memory device so the 6,000,000-pixel budget has to evict: from an empty disk
/// cache to the last callback. The peak of the budget's count is printed after the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class PictureBenchmarks
{
    const int Distinct = 200, Requests = 1000, Side = 256;

    readonly string serverDir = Path.Combine(Path.GetTempPath(), "zorb-bench-server-" + Guid.NewGuid().ToString("N"));
    Zorb.LocalServer.LocalServer server = null!;
    HeadlessHost host = null!;
    RemoteTextureManager loader = null!;
    GameObject[] owners = [];
    long peak;

    /// <summary>The main thread's pause after each download start: the loader's 10 ms, and none to show what it costs.</summary>
    [Params(10, 0)]
    public int PauseMs;

    [GlobalSetup]
    public void StartServer()
    {
        var dir = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "works");
        Directory.CreateDirectory(dir);
        var rgba = new byte[Side * Side * 4];
        for (int i = 0; i < Distinct; i++)
        {
            for (int p = 0; p < rgba.Length; p += 4)
            {
                rgba[p] = (byte)(p / 4 % Side);
                rgba[p + 1] = (byte)i;
                rgba[p + 2] = (byte)(p / 4 / Side);
                rgba[p + 3] = 255;
            }
            File.WriteAllBytes(Path.Combine(dir, $"bench{i:D3}.jpg"), ImageCodec.EncodeJpeg(rgba, Side, Side, 80));
        }
        server = Zorb.LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDir = serverDir,
            PayloadKey = Convert.ToBase64String(new byte[16]),
        }).GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void FreshClient()
    {
        host = new HeadlessHost();
        host.Device.SystemMemoryMB = RemoteTextureManager.LowMemoryMB;
        var updates = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(updates);
        File.WriteAllText(Path.Combine(updates, "url-android.json"), $$"""
            { "CdnBaseUrl": "http://{{Zorb.LocalServer.LocalServer.Host}}:{{server.Port}}/cdn/", "WorksPictureUrl": "works/",
              "WorksPictureCache": "WorksPicture/", "TemporaryTextureCache": "Temp/" }
            """);
        loader = new GameObject("RemoteTextureManager").AddComponent<RemoteTextureManager>();
        loader.startPauseMs = PauseMs;
        owners = Enumerable.Range(0, Requests).Select(i => new GameObject($"cell{i}")).ToArray();
        host.Step();
    }

    [Benchmark]
    public int RequestPictures()
    {
        int answered = 0;
        for (int i = 0; i < Requests; i++)
            loader.AddWorksPicTask($"bench{i % Distinct:D3}", owners[i], _ => answered++);
        if (!host.StepUntil(() => answered == Requests, 120)) throw new InvalidOperationException($"only {answered} of {Requests} pictures arrived");
        return answered;
    }

    [IterationCleanup]
    public void DropClient()
    {
        peak = Math.Max(peak, loader.pixelPeak);
        host.Dispose();
    }

    [GlobalCleanup]
    public void StopServer()
    {
        Console.WriteLine($"// peak of the picture budget's count: {peak} of {RemoteTextureManager.PixelBudget / 5} pixels");
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}
