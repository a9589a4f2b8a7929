using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The news hub's works feed on its real templates, headless: one frame of a 3,000-entry feed flung end to end and back
/// (the pool of cards must never outgrow RowNum), one frame of it at rest with the centre-card detection on, and the
/// list rebuilt from a 300-entry page as a refresh does (with the frame that lets the old cards go).
/// </summary>
[MemoryDiagnoser]
public class NewsFeedBenchmark
{
    const int Entries = 3_000, Page = 300;
    const float FlingSpeed = 12_000;

    HeadlessHost host = null!;
    NewsUI feed = null!;
    List<Feed1Bean> all = null!, page = null!;
    float direction = 1;
    int made;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        TextContentMeta.Reload("Meta/TextContent.txt");
        var p = PlayerData.Instance;
        p.UserId = 1;
        // The avatar unlocked, so the detection runs; the settings switch off, so no avatar view is asked for.
        p.ConnetGuideData(new string('2', 43), 1);
        p.Exp = LevelPrizeMeta.GetAll().Select(r => r.Exp).DefaultIfEmpty(0).Max();
        PlayerPrefs.SetInt("Avatar", 0);
        NetWork.Timestamp = 1_800_000_000_000;
        var canvas = UiScreens.DesignCanvas();
        var hub = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/NewsPanel")!, canvas);
        hub.SetActive(true);
        feed = hub.GetComponentInChildren<NewsUI>(true)!;

        var cache = DataCache.Instance;
        for (int a = 0; a < 20; a++) cache.SetPlayerList(new AccountBean { userId = 900_000 + a, name = "Designer " + a, head = "0" });
        // Settled works, so binding a card asks nothing of the server.
        all = Enumerable.Range(0, Entries).Select(i => new Feed1Bean
        {
            worksId = 700_000 + i, like = i % 40, all = i % 9, share = i % 5, isClearing = true,
            works = new WorksBean { worksId = 700_000 + i, userId = 900_000 + i % 20, time = NetWork.Timestamp - 60_000L * (i + 1), missionId = 20003, text = "A room " + i, score = 80 },
        }).ToList();
        cache.AddWorks(all);
        page = all.Take(Page).ToList();
        feed.InitOtherWorksList(all);
        feed.InitPositon();
        if (!feed.isCanUpdate) throw new InvalidOperationException("the centre-card detection is off: the avatar is not unlocked");
        host.Step(3);
        made = feed.parentRt!.childCount;
    }

    [Benchmark]
    public void FlingFrame()
    {
        // Turns at the ends, so every frame recycles: down to the last card and back up to the first.
        if (direction > 0 && feed.CellPointer + feed.MaxCount >= Entries) direction = -1;
        else if (direction < 0 && feed.ContentRtAnchoredPos <= 0) direction = 1;
        feed.scrollRect!.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
        made = Math.Max(made, feed.parentRt!.childCount);
    }

    [Benchmark(Baseline = true)]
    public void RestingFrameWithDetection()
    {
        feed.scrollRect!.velocity = Vector2.Zero;
        host.Step();
    }

    /// <summary>A refresh's rebuild from its page, with the frame that lets the old cards go.</summary>
    [Benchmark]
    public int RebuildFromPage()
    {
        feed.feedList.Clear();
        feed.CleanCell();
        feed.InitOtherWorksList(page);
        host.Step();
        return feed.MaxCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int alive = feed.parentRt!.childCount;
        int pool = feed.RowNum;
        host.Dispose();
        if (made > pool || alive > pool)
            throw new InvalidOperationException($"the feed held {made} cards ({alive} alive) for a pool of {pool}");
    }
}
