using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// Placing every model of a furnished sample room again, as the room does after each change:
/// the dining room (a table with four seats, chairs repeated at them, a linked mirrored copy on
/// the table, a sideboard with a plant on it) and the gallery (a stand opening its sub-slots).
/// Each run is followed by the frame that flushes what the placement destroyed; <see cref="Frame"/> is that frame alone.
/// </summary>
[MemoryDiagnoser]
public class ModelPlaceBenchmark
{
    HeadlessHost host = null!;
    ShopViewCore core = null!;

    [Params("r02-0102", "r03-0103")]
    public string Room = "";

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        host = new HeadlessHost(rethrow: false, contentDir: content);
        TypeIconMeta.Reload("Meta/TypeIcon.txt");
        FurnitureMeta.Reload("Meta/Furniture.txt");
        var row = TypeIconMeta.GetFirstScene(Room)!;
        var scene = EngineObject.Instantiate(Load(Path.Combine(content, "ServerFiles/cdn/house/scenes", Room), Room));
        host.Step();
        core = new GameObject("Room").AddComponent<ShopViewMgr>();
        core.typeIconMeta = row;
        core.sceneCamera = scene.GetComponentInChildren<Camera>()!;
        var models = core.shopViewModel = core.gameObject.AddComponent<ShopViewModel>();
        core.shopViewPlace = core.gameObject.AddComponent<ShopViewPlace>();
        models.Init(core);
        core.shopViewPlace.Init(core);
        foreach (var child in scene.transform)
            if (child.GetComponent<FurnitureSlot>() is { } marker && row.GetSlot(marker.m_index) is { } slotRow)
            {
                core.modelSlotList.Add(marker);
                core.slotDic[marker.m_index] = new Slot { slot = marker, slotMeta = slotRow, isFlip = marker.isFlip, noShadow = marker.NoShadow };
            }
        // Every slot gets the first piece of its types that fits it, its premise first.
        foreach (var (index, slot) in core.slotDic.ToList())
        {
            var meta = FurnitureMeta.GetAll().FirstOrDefault(f => slot.slotMeta.TypesId.Contains(f.FurnitureTypeId) && models.CanModelPlaceIn(index, f));
            if (meta is null || slot.slotMeta.LinkId > 0) continue;
            var name = ShopViewModel.ModelName(meta)!;
            models.modelPrefabCache.TryAdd(meta.FurnitureId, Load(Path.Combine(content, "ServerFiles/cdn/furniture/models", name), name));
            core.CurrentSlot = index;
            core.SelectModel(meta.FurnitureId, false);
        }
        host.Step(2);
        UpdateModelPlace();
    }

    static GameObject Load(string path, string name) =>
        Bundle.LoadFromMemory(File.ReadAllBytes(path), name).LoadAsset<GameObject>(name)!;

    [Benchmark]
    public int UpdateModelPlace()
    {
        core.shopViewPlace!.UpdateModelPlace();
        host.Step();
        return core.slotDic.Count;
    }

    [Benchmark(Baseline = true)]
    public int Frame()
    {
        host.Step();
        return core.slotDic.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
