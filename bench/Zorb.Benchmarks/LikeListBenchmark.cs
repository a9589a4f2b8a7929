/*
 * Setup hands the list its users page by page through its own reply handler, with no server
 * involved. Each measured frame then picks a direction from where the list stands, sets the scroll
 * velocity and steps the host, so position and direction carry over between iterations. Cleanup
 * throws if more rows exist than the pool allows.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The likes list on its real template over 2,000 users paged in by twenties, headless: one frame while a fling
/// runs it end to end and back. The list never holds more than RowNum x ColumnNum rows.
/// </summary>
[MemoryDiagnoser]
public class LikeListBenchmark
{
    const int Users = 2000, PageSize = 20;
    const float FlingSpeed = 12_000;

    HeadlessHost host = null!;
    LikeUI list = null!;
    ScrollRect scroll = null!;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        TextContentMeta.Reload("Meta/TextContent.txt");
        PlayerData.Instance.UserId = 1;
        var canvas = UiScreens.DesignCanvas();
        var panel = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/LikePanel")!, canvas);
        panel.SetActive(true);
        list = panel.GetComponent<LikePanelMgr>()!.likeUI!;
        list.count = list.lastNum = Users;
        // 2000 / 20 gives 100 replies; page 3 carries users 60 to 79 and index 80, the position
        // just after its last user.
        for (int page = 0; page < Users / PageSize; page++)
        {
            var accounts = Enumerable.Range(page * PageSize, PageSize).Select(i => new AccountBean
            {
                userId = 1_000_000 + i, name = "Designer " + i, head = "0", works = i % 7, hot = i % 3, rec = i % 2,
            }).ToList();
            list.ListBack(new BackBean { back = WireJson.Serialize(new IDListBack { accounts = accounts, index = (page + 1) * PageSize }) });
        }
        scroll = list.GetComponent<ScrollRect>()!;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        host.Step(3);
    }

    [Benchmark]
    public void FlingFrame()
    {
        // Between the two ends neither test holds and the direction stays as it was.
        if (direction > 0 && list.CellPointer + list.RowNum >= Users) direction = -1;
        else if (direction < 0 && list.ContentRtAnchoredPos <= 0) direction = 1;
        // Set again before every step, so each frame starts at full speed whatever the last one
        // left.
        scroll.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Passing true counts inactive rows too, so hidden spares cannot slip past the check.
        int rows = list.parentRt!.GetComponentsInChildren<LikeCell>(true).Length, pool = list.RowNum * list.ColumnNum;
        host.Dispose();
        // Thrown only after the host is disposed, so a failed check still releases it.
        if (rows > pool) throw new InvalidOperationException($"{rows} rows exist, more than the pool's {pool}");
        Console.WriteLine($"// likes: {rows} rows for a pool of {pool}, {list.AccountList?.Count} users loaded");
    }
}
