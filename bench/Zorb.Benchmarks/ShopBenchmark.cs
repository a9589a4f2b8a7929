/*
 * Times scrolling of the shop's two lists and the building of the new-arrivals list, both on
 * furniture tables generated into the host's data folder. The two setups share WriteTables, which
 * borrows picture names from the furniture table already in memory, so each loads that table
 * first. The scrolling setup starts the content server, writes the server's port into the client's
 * address file, generates the tables, and only then creates the picture loader and the shop view.
 * Each FlungFrame call carries on from where the previous one left the list, with the direction
 * and the farthest position kept in fields between calls.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// The furniture shop over a generated 5,000-row table (1,000 sofas) and a hot row for every day of
/// the two-year calendar: the new-arrivals build itself, and one headless frame of each tab flung end
/// to end and back with the cells' thumbnails arriving from the loopback content server.
/// </summary>
[MemoryDiagnoser]
public class ShopBenchmark
{
    /// <summary>
    /// Rows also bounds the ids in the hot table, so changing it keeps those ids inside the
    /// generated range.
    /// </summary>
    const int Rows = 5000, FlingSpeed = 9000;

    HeadlessHost host = null!;
    Zorb.LocalServer.LocalServer server = null!;
    string serverDir = "";
    ShopPanelMgr shop = null!;
    /// <summary>
    /// 1 flings towards the end of the list, -1 back towards its start; kept between frames so a
    /// sweep spans many benchmark calls.
    /// </summary>
    float direction = 1;
    /// <summary>
    /// Highest CellPointer seen over the run; still 0 at cleanup means that nothing scrolled.
    /// </summary>
    int farthest;

    [Params("arrivals", "bytype")]
    public string Tab = "arrivals";

    /// <summary>The generated tables: pieces on the sample's picture names, released over the two years before the day.</summary>
    public static void WriteTables(HeadlessHost host)
    {
        // Read before the reload below replaces the table. An empty table here would make the
        // modulo on names.Length divide by zero.
        var names = FurnitureMeta.GetAll().Select(m => m.FurnitureFileName).Distinct().Take(40).ToArray();
        var rows = new List<string>(Rows);
        for (int i = 0; i < Rows; i++)
        {
            // The first 1,000 rows are type 601; the rest cycle through 602 to 618, so row 1000
            // (1000 % 17 = 14) gets 616.
            int id = 300000 + i, type = i < 1000 ? 601 : 602 + i % 17;
            // Steps back 7 hours a row and wraps at 17,000 hours, about 708 days: row 2428 lies
            // 16,996 hours back, row 2429 only 3. File order is therefore not date order.
            var date = new DateTime(2026, 6, 14, 0, 0, 0, DateTimeKind.Utc).AddHours(-(i * 7 % 17000));
            rows.Add(string.Join("\t", "item", id, 1001, names[i % names.Length], "1|1|1", 1, type, $"{201 + i % 6}|{201 + (i / 6) % 6}", 301 + i % 5, 401,
                501 + i % 4, 0, 100 + i, i % 3 == 0 ? 20 : 0, "1.0", 100 + i, i % 3 == 0 ? 20 : 0, i % 50 == 0 ? 103 : i % 41 == 0 ? 102 : 0, 1,
                date.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture), "1|1|1", i));
        }
        var hot = new List<string>();
        // Gives 731 rows, as 2020 is a leap year. The modulo binds before the addition, so 1
        // January lists 300003 and 300008, and both ids always name generated pieces.
        for (var d = new DateTime(2020, 1, 1); d.Year < 2022; d = d.AddDays(1))
            hot.Add($"hot\t{d:yyyy-MM-dd}\t{300000 + d.DayOfYear * 3 % Rows}|{300001 + d.DayOfYear * 7 % (Rows - 1)}");
        var meta = Path.Combine(host.DataPath, "UpdateAssets", "Meta");
        Directory.CreateDirectory(meta);
        File.WriteAllLines(Path.Combine(meta, "Furniture.txt"), rows);
        File.WriteAllLines(Path.Combine(meta, "AutoFurnitureHot.txt"), hot);
        // The files alone change nothing in memory; both tables are reloaded to put the generated
        // rows in use.
        FurnitureMeta.Reload("Meta/Furniture.txt");
        FurnitureHotIndexMeta.Reload("Meta/AutoFurnitureHot.txt");
    }

    [GlobalSetup]
    public void Setup()
    {
        serverDir = Path.Combine(Path.GetTempPath(), "zorb-bench-shop-" + Guid.NewGuid().ToString("N"));
        var small = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "furniture", "small");
        Directory.CreateDirectory(small);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "furniture", "small")))
            File.Copy(file, Path.Combine(small, Path.GetFileName(file)));
        // Port 0 lets the system choose a free port, which is read back from server.Port for the
        // address file below.
        server = Zorb.LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = serverDir, PayloadKey = Convert.ToBase64String(new byte[16]) })
            .GetAwaiter().GetResult();

        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        var updates = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(updates);
        File.WriteAllText(Path.Combine(updates, "url-android.json"), $$"""
            { "CdnBaseUrl": "http://{{Zorb.LocalServer.LocalServer.Host}}:{{server.Port}}/cdn/", "FurnitureSmallUrl": "furniture/small/", "FurnitureSmallCache": "FurnitureSmall/" }
            """);
        // Noon on 15 June 2026 UTC, 36 hours after the newest generated release, so every piece is
        // already out.
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        FurnitureTypeMeta.Reload("Meta/FurnitureType.txt");
        FurnitureNameMeta.Reload("Meta/FurnitureName.txt");
        ConfigMeta.Reload("Meta/Config.txt");
        TextContentMeta.Reload("Meta/TextContent.txt");
        LevelPrizeMeta.Reload("Meta/LevelPrize.txt");
        AutoActivityThemeMeta.Reload("Meta/AutoActivityTheme.txt");
        LimitedConditionMeta.Reload("Meta/LimitedCondition.txt");
        FurnitureMeta.Reload("Meta/Furniture.txt");
        WriteTables(host);
        new GameObject("RemoteTextureManager").AddComponent<RemoteTextureManager>();

        var canvas = UiScreens.NewCanvas();
        shop = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Shop/ShopView")!, canvas.transform).GetComponent<ShopPanelMgr>()!;
        host.Step();
        shop.wakeShop();
        shop.InitData();
        // The arrivals list takes a varying number of frames to get ready, so this steps until its
        // flag is set, for 600 frames at most.
        for (int i = 0; i < 600 && !NewArrivalsView.isInitFinish; i++) host.Step();
        host.Step(3);
        if (Tab == "bytype")
        {
            shop.OnClickButton(3);
            for (int i = 0; i < 60 && !shop.typeView!.isFirst; i++) host.Step();
        }
        host.Step(3);
    }

    /// <summary>The shop's cells now, live or hidden (for the frame timer's trace).</summary>
    public ItemScr[] Cells() => shop.GetComponentsInChildren<ItemScr>(true);

    /// <summary>The picture loader's queues now (for the frame timer's trace).</summary>
    public static string PictureQueues() => RemoteTextureManager.Instance is { } r
        ? $"{r.threadTasks.Count} to fetch, {r.threadCount} fetching, {r.wwwTasks.Count} to decode, {r.CachedCount} cached"
        : "no loader";

    /// <summary>
    /// Null on the arrivals tab, which sends FlungFrame to the new-arrivals list instead.
    /// </summary>
    RecyclingList<FurnitureMeta>? Grid => Tab == "bytype" ? shop.typeView : null;

    /// <summary>
    /// Turns the fling at either end of the list, then times one frame of it. The end is reached
    /// when the first cell's index plus the number of recycled cells covers the item count; a list
    /// still null counts as empty.
    /// </summary>
    [Benchmark]
    public void FlungFrame()
    {
        ScrollRect scroll;
        bool atEnd, atStart;
        if (Grid is { } grid)
        {
            scroll = grid.ScrollRt!;
            atEnd = grid.CellPointer + grid.MaxCount >= (grid.MyCellList?.Count ?? 0);
            atStart = grid.ContentRtAnchoredPos <= 0;
        }
        else
        {
            var list = shop.newArrivalsView!;
            scroll = list.ScrollRt!;
            atEnd = list.CellPointer + list.MaxCount >= (list.MyCellList?.Count ?? 0);
            atStart = list.ContentRtAnchoredPos <= 0;
        }
        farthest = Math.Max(farthest, Grid?.CellPointer ?? shop.newArrivalsView!.CellPointer);
        // Only the end being approached turns the fling, so resting at the start while heading
        // down does not reverse it.
        if (direction > 0 && atEnd) direction = -1;
        else if (direction < 0 && atStart) direction = 1;
        // A fling is the end of a drag: the list hands the view its inertia back.
        scroll.inertia = true;
        // Set again each frame, so the view's own deceleration never builds up and the speed stays
        // the same across calls.
        scroll.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The counts are read while the shop still exists, before the host is disposed.
        var arrivals = shop.newArrivalsView!;
        Console.WriteLine($"// {Tab}: {arrivals.MyCellList?.Count} days, {shop.typeView!.MyCellList?.Count} pieces listed, farthest recycled item {farthest}, closed {NewArrivalsView.isClose}");
        host.Dispose();
        if (farthest == 0) throw new InvalidOperationException("the fling never moved the list");
        server.StopAsync().GetAwaiter().GetResult();
        // A file still in use leaves the temporary folder behind rather than failing the run.
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}

/// <summary>The new-arrivals build over the generated 5,000-row table and the full hot calendar.</summary>
[MemoryDiagnoser]
public class NewArrivalsBuildBenchmark
{
    HeadlessHost host = null!;

    /// <summary>
    /// Needs neither server nor shop view, since the build is called directly on the loaded tables.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        FurnitureTypeMeta.Reload("Meta/FurnitureType.txt");
        ConfigMeta.Reload("Meta/Config.txt");
        AutoActivityThemeMeta.Reload("Meta/AutoActivityTheme.txt");
        FurnitureMeta.Reload("Meta/Furniture.txt");
        ShopBenchmark.WriteTables(host);
    }

    /// <summary>
    /// Returning the count keeps the result in use, so the build cannot be optimised away.
    /// </summary>
    [Benchmark]
    public int Build() => NewArrivalsView.Build(out _).Count;

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
