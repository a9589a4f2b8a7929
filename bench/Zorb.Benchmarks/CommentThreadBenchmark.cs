/*
 * Measures the comment thread's data operations and its scrolling page separately. Add3Date and
 * SplitDate run on a bare AllCommentDate, which each call resets first, so neither depends on what
 * the other left behind. FlingFrame drives a live comment page in a headless host, and its
 * position and direction carry over from one call to the next. Cleanup checks that the page kept
 * to its cell pool during the run.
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
/// Comment threads: one posted reply inserted into a 2,000-row thread, a page of 500 comments with three replies each
/// flattened, and one frame of the comment page on its real template flung through 2,000 rows, headless.
/// </summary>
[MemoryDiagnoser]
public class CommentThreadBenchmark
{
    const int Rows = 2000;
    const float FlingSpeed = 12_000;

    readonly AllCommentDate thread = new();
    List<Comment1Bean> page500 = null!;
    List<AllReplyDate> rows2000 = null!;
    Comment1Bean target = null!;
    HeadlessHost host = null!;
    CommentUI ui = null!;
    ScrollRect scroll = null!;
    float direction = 1;

    /// <summary>
    /// Replies are stamped just after their comment, newest first: a comment at 100 with three
    /// replies gets 103, 102 and 101.
    /// </summary>
    static Comment1Bean Comment(long id, long time, int replies) => new()
    {
        replyId = id, subs = replies,
        reply = new ReplyBean { replyId = id, time = time, name = "Designer " + id, text = "A comment of a line or two about the room " + id },
        sub = Enumerable.Range(0, replies).Select(k => new ReplyBean { replyId = id * 10 + k, parentId = id, time = time + 3 - k, text = "reply " + k }).ToList(),
    };

    [GlobalSetup]
    public void Setup()
    {
        // 500 comments with three replies each: 2,000 rows.
        page500 = Enumerable.Range(1, 500).Select(i => Comment(i, i * 100L, 3)).ToList();
        // Index 250 is comment 251 at time 25100, so the inserted row belongs in the middle of the
        // thread.
        target = page500[250];
        rows2000 = new AllCommentDate().SplitDate(page500, false);

        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        TextContentMeta.Reload("Meta/TextContent.txt");
        PlayerData.Instance.UserId = 1;
        // The clock stands at 51000, past the newest reply at 50003, so no row lies in the future.
        NetWork.Timestamp = 500 * 100L + 1000;
        var canvas = UiScreens.DesignCanvas();
        var panel = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/CommentPanel")!, canvas);
        panel.SetActive(true);
        ui = panel.GetComponent<CommentMgr>()!.commentUI!;
        var feed = new Feed1Bean { worksId = 1, reply = 500, all = Rows, works = new WorksBean { worksId = 1, time = 0, missionId = 20003 } };
        // The page gets comment objects of its own, so nothing it does to them reaches the rows
        // the data benchmarks use.
        var copy = Enumerable.Range(1, 500).Select(i => Comment(i, i * 100L, 3)).ToList();
        ui.Init(true, -1, false, feed, new AllCommentDate().SplitDate(copy, false), Vector2.Zero, null);
        scroll = ui.GetComponent<ScrollRect>()!;
        // Unrestricted movement does not hold the content at its ends; FlingFrame does the turning
        // back.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        host.Step(3);
    }

    [Benchmark]
    public int Add3Date()
    {
        // The insertion copies the rows into a new sorted list, so the same 2,000 rows serve every call.
        thread.Init(rows2000);
        // The new reply is stamped 25150, later than the comment's own replies (25101 to 25103)
        // and earlier than the next comment at 25200.
        var row = new AllReplyDate
        {
            levelReply = AllReplyDate.ReplyRow, comment1Bean = target, replyBean = new ReplyBean { replyId = 9, parentId = target.replyId, time = target.reply.time + 50 },
            time2 = target.reply.time, time3 = target.reply.time + 50,
        };
        return thread.Add3Date(row).Count;
    }

    [Benchmark]
    public int SplitDate()
    {
        thread.Clean();
        return thread.SplitDate(page500, false).Count;
    }

    [Benchmark]
    public void FlingFrame()
    {
        // Turns round when the visible rows reach the last one or the content is back at its
        // start.
        if (direction > 0 && ui.CellPointer + ui.RowNum >= Rows) direction = -1;
        else if (direction < 0 && ui.ContentRtAnchoredPos <= 0) direction = 1;
        // The velocity is set again every frame, so inertia cannot slow the fling between calls.
        scroll.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Hidden cells are counted too, and the count is taken before the host is disposed.
        int cells = ui.parentRt!.GetComponentsInChildren<CommentLabel>(true).Length, pool = ui.RowNum * ui.ColumnNum;
        host.Dispose();
        if (cells > pool) throw new InvalidOperationException($"{cells} cells exist, more than the pool's {pool}");
        Console.WriteLine($"// comments: {cells} cells for a pool of {pool}, {ui.replyList.Count} rows");
    }
}
