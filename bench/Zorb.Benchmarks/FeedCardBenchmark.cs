using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The works feed's card bound again to another entry, as a recycling list does, on its real template, headless; and one
/// drag step through the article strip's router once the drag's direction is decided.
/// </summary>
[MemoryDiagnoser]
public class FeedCardBenchmark
{
    HeadlessHost host = null!;
    NewsCell card = null!;
    Feed1Bean[] entries = null!;
    AccountBean author = null!;
    ArticleScrollCtrl router = null!;
    PointerEventData step = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        TextContentMeta.Reload("Meta/TextContent.txt");
        PlayerData.Instance.UserId = 1;
        NetWork.Timestamp = 1_800_000_000_000;
        var canvas = UiScreens.DesignCanvas();
        card = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/NewsCell")!, canvas).GetComponent<NewsCell>()!;
        // Settled works, so binding asks nothing of the server; pictures of unknown works queue and are cancelled by the next bind.
        entries = Enumerable.Range(0, 8).Select(i => new Feed1Bean
        {
            worksId = 800_001 + i, like = i * 7, all = i * 3, share = i, isClearing = true,
            works = new WorksBean { worksId = 800_001 + i, userId = 900_001, time = NetWork.Timestamp - 3_600_000L * (i + 1), missionId = 20003, text = "A room " + i, score = 80 },
        }).ToArray();
        author = new AccountBean { userId = 900_001, name = "Mira Holt", head = "0" };
        host.Step(2);

        var strip = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/ArticleStrip")!, canvas);
        router = strip.GetComponentInChildren<ArticleScrollCtrl>()!;
        router.isInit = true;
        step = new PointerEventData { delta = new Vector2(12, 3) };
    }

    [Benchmark]
    public long BindRecycledCard()
    {
        var entry = entries[next++ & 7];
        card.Init(entry, author, true, null);
        return card.userId;
    }

    [Benchmark]
    public bool RouterDragStep()
    {
        router.OnDrag(step);
        return router.isInit;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
