using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The user centre's inventory over 1,000 owned pieces of the sample types, on the real template:
/// <see cref="InventoryUI.Init"/> from nothing loaded (sort, type list, grid start), and one headless
/// frame of the grid while a fling runs it end to end and back. The grid never holds more than
/// RowNum x ColumnNum cells, however far the fling goes; and one cell refilled on its own.
/// </summary>
[MemoryDiagnoser]
public class InventoryBenchmark
{
    const int Pieces = 1000;
    const float FlingSpeed = 12_000;

    HeadlessHost host = null!;
    InventoryUI inventory = null!;
    ScrollRect scroll = null!;
    FurnitureUI grid = null!;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        FurnitureTypeMeta.Reload("Meta/FurnitureType.txt");
        var types = FurnitureTypeMeta.GetAll().Select(t => t.TypeId).ToArray();
        var rows = new List<string>(Pieces);
        for (int i = 0; i < Pieces; i++)
        {
            int id = 200000 + i, type = types[i % types.Length];
            rows.Add(string.Join("\t", "item", id, 1000 + i % 40, $"bench{i}-model{i}", "1|1|1", 1, type, "201", "301", 401, "501", 0, 100 + i, 0,
                "1.0", 100 + i, i % 3 == 0 ? 20 : 0, 0, 1, $"2026-{1 + i % 12:00}-{1 + i % 28:00}-00-00-00", "1|1|1", i));
        }
        var path = Path.Combine(host.DataPath, "UpdateAssets", "Meta", "Furniture.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, rows);
        FurnitureMeta.Reload("Meta/Furniture.txt");
        TextContentMeta.Reload("Meta/TextContent.txt");
        var p = PlayerData.Instance;
        p.ConnetGuideData(new string('2', 43), 1);
        // Obtained in a shuffled order, so the sort has work to do.
        for (int i = 0; i < Pieces; i++) p.stock.Add(new StockBean { id = 200000 + i, count = 1 + i % 4, time = (i * 7919L) % Pieces * 1000 });

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        ((RectTransform)canvas.transform).sizeDelta = new Vector2(1920, 1080);
        var centre = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/UserCenter/UserCenter")!, canvas.transform);
        centre.SetActive(true);
        var mgr = centre.GetComponent<UserCenterMgr>()!;
        mgr.Init(null, null);
        mgr.OnClickInventory(true);
        inventory = mgr.inventoryUI!;
        grid = inventory.furnitureUI!;
        scroll = grid.GetComponent<ScrollRect>()!;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        host.Step(3);
    }

    [Benchmark]
    public int Init()
    {
        inventory.Clean();
        inventory.Init(null);
        return inventory.stockList!.Count;
    }

    [Benchmark]
    public void FlingFrame()
    {
        if (direction > 0 && grid.CellPointer + grid.MaxCount >= Pieces) direction = -1;
        else if (direction < 0 && grid.ContentRtAnchoredPos <= 0) direction = 1;
        scroll.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
    }

    int next;

    /// <summary>One cell refilled with the next piece, as the grid does for every cell a scroll brings in.</summary>
    [Benchmark]
    public void RefillCell()
    {
        var cell = grid.furnitureParent!.GetChild(0).GetComponent<FurnitureCell>()!;
        cell.Init(PlayerData.Instance.stock[next++ % Pieces], true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The grid's cells and the spare ones kept beside its content between starts.
        int cells = grid.furnitureParent!.childCount + grid.transform.childCount - 1, pool = grid.RowNum * grid.ColumnNum;
        host.Dispose();
        if (cells > pool) throw new InvalidOperationException($"{cells} cells exist, more than the pool's {pool}");
        Console.WriteLine($"// inventory: {cells} cells for a pool of {pool}");
    }
}
