using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// One layout save, as the room runs after every change: a room of 20 furnished slots saved into a
/// layout file that already holds 300 layouts of 20 slots (its own among them). The save reads the
/// whole file, replaces the room's entry and writes the file again through a temporary file.
/// </summary>
[MemoryDiagnoser]
public class LayoutSaveBenchmark
{
    public const int Entries = 300, Slots = 20;
    HeadlessHost host = null!;
    ShopViewSave save = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerData.Instance.UserId = 4_200_123;
        var core = new GameObject("Room").AddComponent<ShopViewMgr>();
        core.missionMeta = new MissionMeta { MissionId = 30150 };
        core.typeIconMeta = new TypeIconMeta { MissionScene = "r05-0150" };
        for (int i = 0; i < Slots; i++)
        {
            int index = 101 + i;
            var marker = new GameObject("Slot" + index).AddComponent<FurnitureSlot>();
            marker.m_index = index;
            core.slotDic[index] = new Slot
            {
                slot = marker,
                slotMeta = new TypeIconSlot { TypeIconId = index },
                furnitureMeta = new FurnitureMeta { FurnitureId = 100_000 + i },
                furnitureGo = new GameObject("Model" + index),
            };
        }
        save = core.gameObject.AddComponent<ShopViewSave>();
        save.Init(core);

        var all = new OrderedDictionary<string, SaveState>();
        for (int e = 0; e < Entries; e++)
        {
            var key = ShopViewSave.Key(30000 + e, $"r05-{e:D4}", 4_200_123);
            all[key] = new SaveState
            {
                missionAndUserId = key,
                saveSlotArray = Enumerable.Range(0, Slots).Select(i => new SaveSlot { index = 101 + i, modelId = 100_000 + (e * 7 + i) % 900 }).ToList(),
            };
        }
        ShopViewSave.WriteFile(ShopViewSave.FilePath, all);
        SaveAfterChange();
    }

    [Benchmark]
    public long SaveAfterChange()
    {
        save.SaveDesignState();
        return new FileInfo(ShopViewSave.FilePath).Length;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
