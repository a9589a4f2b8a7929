/*
 * Times the rebuilding of the room's furniture list for one slot over a generated table. Setup
 * runs once for each value of Filtered: it writes the table, reloads the metadata, fills the
 * player's stock and wires a room, its view model and one slot by hand. Open then repeats Init,
 * the optional filter and FiltrateModel on that same room, so every call works on the list object
 * the previous call used.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// Opening the room's catalogue and listing one slot, as every room opening and slot change does:
/// <see cref="ModelList.Init"/> (owned and shop lists from a 5,000-row furniture table, 300 owned
/// pieces) then <see cref="ModelList.FiltrateModel"/> for a slot of three types, with or without a
/// two-colour filter, filling the cell pool of the real template.
/// </summary>
[MemoryDiagnoser]
public class CatalogueBenchmark
{
    HeadlessHost host = null!;
    ShopViewMgr room = null!;
    TypeIconSlot slot = null!;

    [Params(false, true)]
    public bool Filtered;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var rows = new List<string>(5000);
        for (int i = 0; i < 5000; i++)
        {
            // The type cycles through 40 values, 125 rows each, so the slot's types 601, 602 and
            // 603 cover 375 of the 5,000 rows.
            int id = 200000 + i, type = 601 + i % 40;
            // Sizes run from 0.5 to 2 in steps of 0.25; the invariant culture keeps the decimal
            // point on machines that would write a comma.
            string size = (0.5 + i % 7 * 0.25).ToString(CultureInfo.InvariantCulture);
            // The day stays within 1 to 28, so the date exists in every month.
            string date = $"2026-{1 + i % 12:00}-{1 + i % 28:00}-00-00-00";
            rows.Add(string.Join("\t", "item", id, 1000 + i % 40, $"bench{i}-model{i}", $"{size}|{size}|{size}", 1, type,
                $"{201 + i % 6}|{201 + (i / 6) % 6}", $"{301 + i % 5}", 401, $"{501 + i % 4}", 0, 100 + i, 0, "1.0", 100 + i, i % 3 == 0 ? 20 : 0,
                i % 50 == 0 ? 103 : 0, i % 97 == 0 ? 0 : 1, date, $"{size}|{size}|{size}", i));
        }
        var path = Path.Combine(host.DataPath, "UpdateAssets", "Meta", "Furniture.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, rows);
        // The table must be on disk before this call for the reload to find it.
        FurnitureMeta.Reload("Meta/Furniture.txt");
        ConfigMeta.Reload("Meta/Config.txt");
        TextContentMeta.Reload("Meta/TextContent.txt");
        var p = PlayerData.Instance;
        p.ConnetGuideData(new string('2', 43), 1);
        // Ids step by 13 and end at 203887, so every owned piece has a row in the table.
        for (int i = 0; i < 300; i++) p.stock.Add(new StockBean { id = 200000 + i * 13, count = 1, time = i * 1000L });

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        room = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/CoreDesign/CoreDesign")!, canvas.transform).GetComponent<ShopViewMgr>()!;
        room.missionMeta = new MissionMeta { MissionId = 10002 };
        room.shopViewModel = room.gameObject.AddComponent<ShopViewModel>();
        room.shopViewModel.Init(room);
        var marker = new GameObject("Slot").AddComponent<FurnitureSlot>();
        (marker.m_index, marker.m_width, marker.m_length, marker.m_height) = (101, 1.5f, 1.5f, 3);
        slot = new TypeIconSlot { TypeIconId = 101, TypesId = [601, 602, 603] };
        room.slotDic[101] = new Slot { slot = marker, slotMeta = slot };
        host.Step();
        // One call here keeps the first fill of the list out of the measured runs.
        Open();
    }

    [Benchmark]
    public int Open()
    {
        var list = room.modelList!;
        list.Init(room);
        if (Filtered)
        {
            // The filter is set after Init and before FiltrateModel, which takes only the slot as
            // argument.
            var need = new FiltrateNeed();
            need.colorNeeds.AddRange([201, 202]);
            list.needs = need;
        }
        list.FiltrateModel(slot);
        return list.cellList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
