using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The dressing core headless on the committed item bundles held in its memory cache: one put-on
/// (the wearing rules, the bundle's registration, the rebuild and the frame after it), and the
/// first load of an eight-record outfit (start, every put-on and rebuild; its waits excluded).
/// </summary>
[MemoryDiagnoser]
public class DressingBenchmark
{
    static readonly (int id, int slot, string file, float[] property)[] Rows =
    [
        (1009, 102, "Top102-00-Tee", []), (1016, 105, "Pants105-01-Jeans", [1]), (1026, 111, "Hair111-00-Bob", []),
        (2001, 105, "Pants105-01-Jeans", [1]), (3001, 107, "Shoes107-03-Heels", [0.08f, 2, 2]), (5001, 111, "Hair111-00-Bob", []),
        (6001, 102, "Top102-00-Tee", []), (6002, 103, "Top102-00-Tee", []), (6003, 106, "Shoes107-03-Heels", [0, 0, 0]),
    ];
    static readonly List<AvatarSlotBean> Outfit =
    [
        new() { slot = 102, id = 6001 }, new() { slot = 103, id = 6002 }, new() { slot = 105, id = 2001, msg = "2" },
        new() { slot = 106, id = 6003 }, new() { slot = 107, id = 3001 }, new() { slot = 108, id = 0 },
        new() { slot = 110, msg = "241|204|178" }, new() { slot = 111, id = 5001, msg = "60|30|20" },
    ];

    HeadlessHost host = null!;
    AvatarCharacter avatar = null!;
    AvatarViewCore core = null!;
    readonly Dictionary<string, List<object>> bundles = new(StringComparer.Ordinal);
    bool other;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerData.Instance.guideDate1 = new string('2', 46);
        AvatarClothesMeta.s_dict = new();
        foreach (var (id, slot, file, property) in Rows)
            AvatarClothesMeta.s_dict[id] = new AvatarClothesMeta { ClothID = id, Slot = slot, File = file, IsActivate = 1, Property = property, ActiceDate = "2026-1-1-0-0-0" };
        AvatarTabMeta.s_dict = new() { [1] = new AvatarTabMeta { ID = 1, isDisplay = 1, SelectType = [101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111] } };
        AvatarColorMeta.s_dict = new();
        EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!);
        avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
        foreach (var file in Rows.Select(r => r.file).Distinct())
        {
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar", "models", file)), file);
            bundles[file] = new List<object>(bundle.LoadAllAssets());
            bundle.Unload(false);
        }
        core = Start();
        host.StepSeconds(2);
    }

    AvatarViewCore Start()
    {
        var c = new GameObject("AvatarViewCore").AddComponent<AvatarViewCore>();
        c.Init(null, avatar, Outfit, () => { });
        foreach (var (file, assets) in bundles) c.avatarViewModel!.modelPrefabCache[file] = assets;
        return c;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Another hair from the memory cache, put on through the rules, registered and rebuilt; the frame after it.</summary>
    [Benchmark]
    public void PutOnFromMemory()
    {
        other = !other;
        core.SelectSlot([111]);
        core.SelectModel(other ? 1026 : 5001, false);
        host.Step();
    }

    /// <summary>A new core putting the outfit on at the end of its first frame; its 1.5 s wait is not run.</summary>
    [Benchmark]
    public void FirstLoadFromMemory()
    {
        var c = Start();
        host.Step();
        c.Clean();
        EngineObject.DestroyImmediate(c.gameObject);
    }
}
