/*
 * Checks how comments with nested replies become one flat list of rows, and how scroll distances
 * are worked out from that list. AllCommentDate owns the list: SplitDate fills it, Split3Date
 * turns a late batch into rows, and Add3Date puts rows in their places and leaves the position in
 * replyIndex. CommentTool then takes such a list with the row heights and gives indexes and
 * distances. No server or screen is involved, and the times are small numbers so that the order
 * can be read from them.
 */
using Zorb.Protocol;

namespace Zorb.Game.Tests.Feed;

/// <summary>A thread flattened into rows, rows inserted in their places, and the look-ups the notice openings scroll by.</summary>
public class ThreadRowsTests
{
    /// <summary>
    /// Keeps the replies in the order given, as a delivery would, so sorting is left to the code
    /// under test.
    /// </summary>
    static Comment1Bean Comment(long id, long time, params (long id, long time)[] subs) => new()
    {
        replyId = id, subs = subs.Length,
        reply = new ReplyBean { replyId = id, time = time },
        sub = subs.Select(s => new ReplyBean { replyId = s.id, parentId = id, time = s.time }).ToList(),
    };

    /// <summary>
    /// Carries two times: time2 is the comment's, which keeps the row with its comment, and time3
    /// is the reply's own, which places it among the other replies.
    /// </summary>
    static AllReplyDate ReplyRow(Comment1Bean comment, long id, long time) => new()
    {
        levelReply = AllReplyDate.ReplyRow, comment1Bean = comment, replyBean = new ReplyBean { replyId = id, parentId = comment.replyId, time = time },
        time2 = comment.reply.time, time3 = time,
    };

    static long[] Ids(List<AllReplyDate> rows) => rows.Select(r => r.replyBean!.replyId).ToArray();

    // A at 100 with r2 (130) before r1 (120) as delivered, newest first; B at 200 without replies.
    static (AllCommentDate rows, Comment1Bean a, Comment1Bean b) Thread()
    {
        var rows = new AllCommentDate();
        var a = Comment(1, 100, (12, 130), (11, 120));
        var b = Comment(2, 200);
        rows.SplitDate([a, b], false);
        return (rows, a, b);
    }

    [Fact]
    public void A_page_becomes_comment_rows_each_followed_by_its_replies_oldest_first()
    {
        var (rows, _, _) = Thread();

        Assert.Equal([1L, 11, 12, 2], Ids(rows.replyDateList!));
        // Level 2 marks a comment's row and level 3 a reply's.
        Assert.Equal([2, 3, 3, 2], rows.replyDateList!.Select(r => r.levelReply));
        Assert.Equal(2, rows.GetCurSubCount(1));
        // An object that was never filled answers 0 instead of failing on its missing list.
        Assert.Equal(0, new AllCommentDate().GetCurSubCount(1));
    }

    [Fact]
    public void Refilling_keeps_the_list_object_a_view_shows_and_appending_adds_to_it()
    {
        var (rows, a, b) = Thread();
        // Held as a view would hold it: with false SplitDate appends to this object, with true it
        // empties and refills it, and a new list would leave the view showing old rows.
        var shown = rows.replyDateList!;

        rows.SplitDate([Comment(3, 300)], false);
        Assert.Equal([1L, 11, 12, 2, 3], Ids(shown));
        var refilled = rows.SplitDate([b], true);
        Assert.Same(shown, refilled);
        Assert.Equal([2L], Ids(shown));
    }

    [Fact]
    public void An_inserted_reply_lands_after_the_comments_earlier_replies_and_equal_keys_keep_their_order()
    {
        var (rows, a, _) = Thread();
        var row = ReplyRow(a, 13, 150);

        var result = rows.Add3Date(row);

        Assert.Equal([1L, 11, 12, 13, 2], Ids(result));
        // Rows 1, 11 and 12 take indexes 0 to 2, so the new row is at 3.
        Assert.Equal(3, rows.replyIndex);
        Assert.Same(result, rows.replyDateList);

        // Two comments at one time, and a later insertion elsewhere: their order stays as it was, every time.
        var tied = new AllCommentDate();
        // Forty rows, because List.Sort uses a stable insertion sort on partitions of up to 16
        // elements, and a shorter list could keep its order even under an unstable sort.
        var comments = Enumerable.Range(0, 40).Select(i => Comment(100 + i, 500)).ToList();
        tied.SplitDate(comments, false);
        tied.Add3Date(ReplyRow(comments[^1], 999, 600));
        Assert.Equal(comments.Select(c => c.replyId).Append(999), Ids(tied.replyDateList!));
    }

    [Fact]
    public void A_batch_loaded_on_demand_goes_above_the_listed_replies_and_is_not_added_twice()
    {
        var (rows, a, _) = Thread();
        var older = new List<Comment1Bean>
        {
            new() { replyId = 10, like = 4, liked = 1, reply = new ReplyBean { replyId = 10, parentId = 1, time = 110 } },
            new() { replyId = 9, reply = new ReplyBean { replyId = 9, parentId = 1, time = 105 } },
        };

        var batch = rows.Split3Date(older, a);
        // The batch comes back oldest first, 105 before 110, and the list itself stays unchanged
        // until Add3Date.
        Assert.Equal([9L, 10], Ids(batch));
        Assert.Equal((4, 1), (batch[1].replyBean!.like, batch[1].replyBean!.liked));
        Assert.Equal([1L, 11, 12, 2], Ids(rows.replyDateList!));

        rows.Add3Date(batch);
        // The second call finds both ids listed and adds nothing, and replyIndex still points at
        // row 9, the first of the batch.
        rows.Add3Date(batch);
        Assert.Equal([1L, 9, 10, 11, 12, 2], Ids(rows.replyDateList!));
        Assert.Equal(1, rows.replyIndex);
    }

    [Fact]
    public void The_earliest_listed_reply_and_the_offset_of_a_posted_reply()
    {
        var (rows, a, b) = Thread();

        Assert.Equal(120, rows.lastTime(1));
        // A comment without listed replies gives 0.
        Assert.Equal(0, rows.lastTime(2));
        // B's only row tapped, its first reply posted: one below.
        rows.Add3Date(ReplyRow(b, 21, 250));
        Assert.Equal(1, rows.InitSubCount(2, 2));
        // A's comment row tapped: the new reply is three rows below it, after r1 and r2.
        rows.Add3Date(ReplyRow(a, 13, 150));
        Assert.Equal(3, rows.InitSubCount(1, 1));
        // Asked from row 13 itself, the last reply listed, the offset is 1, not 0.
        Assert.Equal(1, rows.InitSubCount(13, 1));
    }

    /// <summary>
    /// The distance is the end of the comment's last reply plus the header minus 840: 160 for
    /// comment 1 and 460 for comment 2. Id 11 is a reply and 77 is absent, and both give 0.
    /// </summary>
    public static TheoryData<long, float> CommentDistances => new()
    {
        // rows 1, 11, 12, 2 of 300 each, header 100: A's last delivered reply ends at 900
        { 1, 900 + 100 - 840 },
        { 2, 1200 + 100 - 840 },
        { 11, 0 },
        { 77, 0 },
    };

    [Theory]
    [MemberData(nameof(CommentDistances))]
    public void The_distance_to_a_comment_ends_below_its_delivered_replies(long id, float distance)
    {
        var (rows, _, _) = Thread();
        var tool = CommentTool.Instance;
        var heights = new List<float> { 300, 300, 300, 300 };

        Assert.Equal(distance, tool.Find2Position(id, 100, rows.replyDateList!, heights));
        // Three rows of 100 give 300 + 100 - 840, so this look-up may go negative, unlike
        // Find3Position.
        Assert.Equal(-440, tool.Find2Position(1, 100, rows.replyDateList!, [100, 100, 100, 100]));
        // Index 0 means either the first row or no match.
        Assert.Equal(id == 2 ? 3 : 0, tool.Target2Index(id, rows.replyDateList!));
    }

    [Fact]
    public void The_distance_to_a_reply_is_never_below_zero()
    {
        var tool = CommentTool.Instance;
        var replies = Enumerable.Range(1, 5).Select(i => new Comment1Bean { replyId = i, reply = new ReplyBean { replyId = i } }).ToList();
        var heights = Enumerable.Repeat(250f, 5).ToList();

        // Two rows of 250 give 500 + 100 - 840 = -240, which is raised to 0.
        Assert.Equal(0, tool.Find3Position(2, 100, replies, heights));
        Assert.Equal(1250 + 100 - 840, tool.Find3Position(5, 100, replies, heights));
        Assert.Equal(0, tool.Find3Position(99, 100, replies, heights));
        Assert.Equal((4, 0), (tool.Target3Index(5, replies), tool.Target3Index(99, replies)));
        // The sum includes the row at the index, so index 2 gives 3 * 250, while an index below
        // the list gives 0 and one beyond it gives the whole height.
        Assert.Equal((0f, 750f, 1250f), (tool.GetDistance(-1, heights), tool.GetDistance(2, heights), tool.GetDistance(9, heights)));
    }
}
