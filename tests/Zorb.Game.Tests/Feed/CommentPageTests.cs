/*
 * Runs the comment page against the loopback server and checks how it loads, orders, posts and
 * restores a thread. ThreadWorld writes a work and its comments straight into the server's store,
 * opens the page on it and offers the requests this device sent. A test then clicks or scrolls,
 * waits until the network is idle, and compares the page's row list, the feed's counters and the
 * last request. Faults stand in for answers the server would not give by itself.
 */
using System.Text;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Feed;

/// <summary>The comment and reply pages against the loopback server: paging, posting, replies in place, failures, restores.</summary>
[Collection("Loopback")]
public class CommentPageTests(LoopbackServerFixture server)
{
    const string Page = "MainCanvas/MainPanel/PanelRoot/CommentPanel(Clone)";
    /// <summary>
    /// The seeded work, the feed and the account handed to the page use this same id, so they agree
    /// on the owner.
    /// </summary>
    const long Author = 900_002;

    sealed class ThreadWorld : IDisposable
    {
        public readonly BuyWorld Buy;
        public readonly long WorksId;
        readonly LoopbackServerFixture server;

        public ThreadWorld(LoopbackServerFixture server)
        {
            this.server = server;
            Buy = new BuyWorld(server);
            // Picks an id from 870,000 to 969,999, so a thread is unlikely to pick up comments
            // that another test left in the shared store.
            WorksId = 870_000 + Random.Shared.Next(100_000);
            foreach (var (id, name, head, exp, score) in SampleWorks.Players) WorksSeed.AddAuthor(server.Store, id, name, exp, score, head);
            WorksSeed.AddWork(server.Store, new SeedWork(WorksId, Author, Now - 3_600_000, 20003, "A test room", 71, 4, like: 2, share: 1));
        }

        public long Now => NetWork.Timestamp;
        public HeadlessHost Host => Buy.Host;
        public MainUI UI => Buy.World.UI;
        public int Asks(string face) => server.Store.Requests(face).Count(r => r.device == Host.Device.DeviceId);
        /// <summary>
        /// Takes the newest request of this device and throws when there is none, so it also fails
        /// if nothing was sent.
        /// </summary>
        public T Sent<T>(string face) where T : class, new() => WireJson.Deserialize<T>(server.Store.Requests(face).Last(r => r.device == Host.Device.DeviceId).send)!;

        /// <summary>A comment by a sample author at the given minute after the work, with replies a minute apart after it.</summary>
        public long Comment(int minute, string text, int replies = 0, long user = 900_003)
        {
            // Returns the comment's id. Its replies are inserted straight after it, so tests may
            // count on them having id + 1, id + 2 and so on.
            long id = Insert(0, 0, user, minute, text);
            for (int i = 0; i < replies; i++) Insert(id, 0, 900_004, minute + 1 + i, $"reply {i} to {text}");
            return id;
        }

        /// <summary>
        /// A comment has parent 0 and a reply carries its comment's id. Minutes count from the
        /// work's time, one hour before Now, so minute 10 lies 50 minutes back. The text is stored
        /// as Base64 over UTF-8, the form in which posts are sent too.
        /// </summary>
        public long Insert(long parent, long answered, long user, int minute, string text)
        {
            server.Store.Execute("INSERT INTO comments (works_id, parent_id, answered_id, user_id, time, text) VALUES ($w, $p, $a, $u, $t, $x)",
                ("$w", WorksId), ("$p", parent), ("$a", answered), ("$u", user), ("$t", Now - 3_600_000 + minute * 60_000L),
                ("$x", Convert.ToBase64String(Encoding.UTF8.GetBytes(text))));
            // The highest id is the row just inserted, as long as nothing else writes to the store
            // in between.
            return server.Store.Query("SELECT max(comment_id) FROM comments", r => r.GetInt64(0))[0];
        }

        public CommentUI Open(Feed1Bean feed, Action? callback = null)
        {
            var mgr = UI.ShowPanel<CommentMgr>()!;
            mgr.Init(feed, new AccountBean { userId = Author, name = "Jonah Reyes", head = "photo02" }, callback, false);
            // The page fills from a server answer, so the requests must finish first; the extra
            // 0.7 seconds let the panel settle before a test reads or clicks.
            Buy.Idle();
            Buy.Seconds(0.7);
            return mgr.commentUI!;
        }

        /// <summary>
        /// Keeps the shown cells that are live and active, and drops those waiting in the pool.
        /// Tests therefore see only rows a player could see.
        /// </summary>
        public List<CommentLabel> Cells(CommentUI ui) =>
            ui.GetShowCell().Select(c => ListParts.Live(c)?.GetComponent<CommentLabel>()).OfType<CommentLabel>().Where(c => c.gameObject.activeSelf).ToList();

        public void Dispose() => Buy.Dispose();
    }

    /// <summary>
    /// The two counters differ: reply counts comments alone, while all counts comments and their
    /// replies. Thirteen comments with two replies make (13, 15).
    /// </summary>
    static Feed1Bean FeedOf(ThreadWorld w, int reply, int all) => new()
    {
        worksId = w.WorksId, like = 2, share = 1, reply = reply, all = all,
        works = new WorksBean { worksId = w.WorksId, userId = Author, time = w.Now - 3_600_000, missionId = 20003, text = "A test room" },
    };

    static long[] RowIds(List<AllReplyDate> rows) => rows.Select(r => r.replyBean!.replyId).ToArray();

    [Fact]
    public void A_thread_pages_older_comments_keeps_the_typed_text_without_a_target_and_rows_come_oldest_first()
    {
        using var w = new ThreadWorld(server);
        var ids = Enumerable.Range(0, 13).Select(i => w.Comment(i * 5, "comment " + i, replies: i == 12 ? 2 : 0)).ToList();
        var ui = w.Open(FeedOf(w, 13, 15));

        var first = w.Sent<NormalInfoSend>("info_reply");
        Assert.Equal((0, $"{w.WorksId}:0:0"), (first.value, first.msg));
        // Only the ten newest comments come first, in order of age, so the three oldest are
        // missing and lastNum is 3.
        Assert.Equal(ids.Skip(3), ui.replyListComment.Select(c => c.replyId));
        // The newest comment stands third from the end because its two replies follow it.
        Assert.Equal(ids[12], ui.replyList[^3].replyBean!.replyId);
        Assert.Equal(AllReplyDate.ReplyRow, ui.replyList[^1].levelReply);
        Assert.True(ui.moreGo!.activeSelf);
        Assert.Equal(3, ui.lastNum);

        ui.inpPost!.text = "half a thought";
        w.Host.Click(ui.btnMore!.gameObject);
        w.Buy.Idle();
        w.Host.Step();
        // The older page goes in front, which gives all thirteen in order. The half-typed text has
        // to survive this rebuild.
        Assert.Equal(ids, ui.replyListComment.Select(c => c.replyId));
        Assert.False(ui.moreGo.activeSelf);
        Assert.Equal("half a thought", ui.inpPost.text);
        Assert.Equal(-1, ui.point);
        // Fifteen rows exist by now, yet at most ten cells are in use, since cells are reused
        // while scrolling.
        Assert.True(w.Cells(ui).Count <= 10);
    }

    [Fact]
    public void A_reply_to_a_reply_carries_the_prefix_lands_under_its_comment_and_a_failed_post_keeps_the_text()
    {
        using var w = new ThreadWorld(server);
        long a = w.Comment(1, "first", replies: 2);
        long b = w.Comment(10, "second");
        var feed = FeedOf(w, 2, 4);
        var ui = w.Open(feed);
        // Rows are grouped by comment: a with its two replies, then b.
        Assert.Equal([a, a + 1, a + 2, b], RowIds(ui.replyList));

        // The second reply of A, as its row shows it: reply to it, keep the name, type a word with blanks around it.
        ui.ContentRt!.anchoredPosition = new System.Numerics.Vector2(0, 500);
        w.Host.Step(2);
        var cell = w.Cells(ui).First(c => c.reply3?.replyId == a + 2);
        w.Host.Click(cell.replyGo3!.gameObject);
        Assert.True(ui.hintGo!.activeSelf);
        // The tap fills the input with the answered player's name and a blank, which the sent text
        // below turns into the reply prefix.
        Assert.Equal(("Lena Vogel", "Lena Vogel "), (cell.reply3!.name, ui.inpPost!.text));
        ui.inpPost.text += "   thanks!  ";
        w.Host.Click(ui.btnPost!.gameObject);
        w.Buy.Idle();
        w.Host.Step(2);

        var sent = w.Sent<ReplyInfoSend>("reply_edit");
        // replyId names the comment that heads the group, and subId the reply being answered.
        Assert.Equal((ReplyInfoSend.ReplyToReply, a, a + 2), (sent.type, sent.replyId, sent.subId));
        Assert.Equal(CommentText.ReplyPrefix(cell.reply3.name) + "thanks!", Encoding.UTF8.GetString(Convert.FromBase64String(sent.text)));
        long posted = server.Store.Query("SELECT max(comment_id) FROM comments", r => r.GetInt64(0))[0];
        // The new row has the highest id but goes to the end of its own group, ahead of b.
        Assert.Equal([a, a + 1, a + 2, posted, b], RowIds(ui.replyList));
        // A reply raises all from 4 to 5 and leaves reply, the number of comments, at 2.
        Assert.Equal((5, 2), (feed.all, feed.reply));
        Assert.False(ui.hintGo.activeSelf);
        Assert.Equal("", ui.inpPost.text);
        Assert.Contains(w.Cells(ui), c => c.reply3?.replyId == posted);

        // Refused posts (state 0 or below, a record that does not read): no row, counters unchanged, the text kept, the toast.
        foreach (var (why, answer) in new[] { ("state 0", "{\"state\":0}"), ("state -3", "{\"state\":-3}"), ("unreadable", "[1,") })
        {
            // The fault holds for a single request, so each round gets its own answer. The
            // envelope is the same in all three rounds; only the inner answer differs.
            server.Faults.Set(ReplyEdit.Face, Answer(WireJson.Serialize(new BackBean { back = answer, state = 9527 })), 1);
            ui.inpPost.text = "will not go";
            w.Host.Click(ui.btnPost.gameObject);
            w.Buy.Idle();
            w.Host.Step(2);
            Assert.True(ui.replyList.Count == 5, why);
            Assert.Equal((5, 2), (feed.all, feed.reply));
            Assert.Equal("will not go", ui.inpPost.text);
            // The button must work again after a failure, and the next round depends on it.
            Assert.True(ui.btnPost.interactable, why);
            Assert.Equal(TextContentMeta.GetText(CommentUI.PostFailed), w.Host.TextOf("MainCanvas/MainPanel/Guide/Hint/Text"));
        }
    }

    /// <summary>A "reply_edit" answer the test makes, as the server would encipher it.</summary>
    static Fault Answer(string envelopeJson)
    {
        using var buffer = new MemoryStream();
        // Disposing the gzip stream writes its last block, so the buffer is read only after this
        // block ends; earlier, the payload would be cut short.
        using (var gzip = new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(envelopeJson));
        return Fault.AnswerPayload(buffer.ToArray());
    }

    [Fact]
    public void The_post_button_ignores_taps_while_its_request_is_out_and_a_new_comment_goes_last()
    {
        using var w = new ThreadWorld(server);
        w.Comment(1, "only");
        var feed = FeedOf(w, 1, 1);
        var ui = w.Open(feed);
        int before = w.Asks(ReplyEdit.Face);
        ui.inpPost!.text = "  new words ";
        ui.OnClickPost();
        // Called directly and before Idle, so the second tap surely falls while the first request
        // is out.
        ui.OnClickPost();
        w.Buy.Idle();
        w.Host.Step(2);
        Assert.Equal(before + 1, w.Asks(ReplyEdit.Face));
        Assert.Equal(ReplyInfoSend.Comment, w.Sent<ReplyInfoSend>(ReplyEdit.Face).type);
        Assert.Equal("new words", ui.replyList[^1].replyBean!.text);
        // A new comment raises both counters, unlike a reply, which raises only all.
        Assert.Equal((2, 2), (feed.all, feed.reply));
    }

    [Fact]
    public void A_reply_posted_after_its_row_left_the_pool_lands_in_place_and_newer_comments_are_asked_by_the_latest_comment()
    {
        using var w = new ThreadWorld(server);
        long first = w.Comment(0, "first");
        // Nine of the ten comments get one reply and the first gets none, which makes 19 in all.
        // The posted reply must then be the row right after the first comment.
        for (int i = 1; i < 10; i++) w.Comment(i * 3, "comment " + i, replies: 1);
        var feed = FeedOf(w, 10, 19);
        var ui = w.Open(feed);
        var cell = w.Cells(ui).First(c => c.CompareReplyID(first));
        cell.OnClickReply2();
        // The tapped row's cell now shows another row, far down the thread.
        ui.ContentRt!.anchoredPosition = new System.Numerics.Vector2(0, 2400);
        w.Host.Step(4);
        // Makes sure the scroll really took the cell away from its row; otherwise the test would
        // pass without touching the case it is about.
        Assert.False(cell.CompareReplyID(first) && ui.FindLabelIndex((RectTransform)cell.transform) >= 0);
        ui.inpPost!.text = "late but here";
        ui.OnClickPost();
        w.Buy.Idle();
        w.Host.Step(3);
        long posted = server.Store.Query("SELECT max(comment_id) FROM comments", r => r.GetInt64(0))[0];
        Assert.Equal(posted, ui.replyList[1].replyBean!.replyId);
        var bound = w.Cells(ui).Select(c => c.allDate!).ToList();
        // A visible cell's row index must equal CellPointer plus its place among the shown cells.
        // With CellPointer 4, the cell at place 2 has to hold row 6.
        Assert.All(bound, b => Assert.Equal(ui.replyList.IndexOf(b), ui.CellPointer + ui.GetShowCell().IndexOf(w.Cells(ui).First(c => c.allDate == b).transform as RectTransform)));

        // Newer comments: someone posts a comment; at the list's end the page asks by the latest comment's time, not the posted reply's.
        long latestComment = ui.replyList.Where(r => r.levelReply == AllReplyDate.CommentRow).Max(r => r.replyBean!.time);
        // Minute 50 is later than the latest loaded comment at minute 27 but earlier than the
        // reply just posted. Asking from the reply's time would miss this comment.
        long other = w.Comment(50, "from someone else");
        // The counter now promises one comment more than the page holds, which is what gives it a
        // reason to ask.
        feed.reply += 1;
        int asks = w.Asks("info_newreply");
        ui.ContentRt.anchoredPosition = new System.Numerics.Vector2(0, 100_000);
        Assert.True(w.Host.StepUntil(() => w.Asks("info_newreply") > asks), "the newer comments asked");
        Assert.Equal($"{w.WorksId}::{latestComment}", w.Sent<NormalInfoSend>("info_newreply").msg);
        w.Buy.Idle();
        w.Host.Step(2);
        Assert.Contains(ui.replyList, r => r.replyBean!.replyId == other);
    }

    [Fact]
    public void Empty_pages_with_a_cursor_are_asked_again_five_times_in_a_row_then_the_control_hides()
    {
        using var w = new ThreadWorld(server);
        // A page without rows but with a cursor says that more should follow, so the client is
        // tempted to ask again.
        var empty = Answer(WireJson.Serialize(new BackBean { back = WireJson.Serialize(new ReplyListBack { index = 7 }), state = 9527 }));
        // Set before Open, so the very first page is empty too. The fault lasts 20 requests, more
        // than EmptyRetries, so the asking has to end by the client's own limit.
        server.Faults.Set("info_reply", empty, 20);
        var ui = w.Open(FeedOf(w, 3, 3));
        w.Buy.Until(() => w.Asks("info_reply") >= CommentUI.EmptyRetries && NetWork.Instance!.CurrentMsg is null, "the pages asked again");
        // Nothing more is asked, however long the page stays open.
        w.Buy.Seconds(2);
        w.Buy.Idle();
        server.Faults.Clear();
        // The first request is included in the count, and the two idle seconds before it show that
        // the asking has stopped.
        Assert.Equal(CommentUI.EmptyRetries, w.Asks("info_reply"));
        Assert.False(ui.moreGo!.activeSelf);
        Assert.True(ui.point < 0);
    }

    [Fact]
    public void Coming_back_from_a_player_page_shows_the_same_rows_at_the_same_place_without_a_request()
    {
        using var w = new ThreadWorld(server);
        for (int i = 0; i < 8; i++) w.Comment(i * 3, "comment " + i, replies: 1);
        // The feed claims 12 comments while the store holds 8, so the remaining count of 4 must
        // survive the trip as well.
        var feed = FeedOf(w, 12, 20);
        var ui = w.Open(feed);
        int rows = ui.replyList.Count;
        ui.ContentRt!.anchoredPosition = new System.Numerics.Vector2(0, 300);
        w.Host.Step(2);
        int asks = w.Asks("info_reply");
        ui.SavePanelDate();
        var saved = Assert.Single(w.UI.panelDateStack);
        Assert.Equal((typeof(CommentMgr), rows), (saved.panelType, saved.commentDate!.replyList.Count));
        // The saved list has to be a separate object, or later changes to the live rows would
        // change the saved state.
        Assert.NotSame(ui.replyList, saved.commentDate.replyList);

        w.UI.ShowPanel<UserCenterMgr>();
        w.Buy.Seconds(0.7);
        w.UI.HidePanel(false);
        w.Buy.Seconds(0.7);
        Assert.Equal(rows, ui.replyList.Count);
        // The page reopens at the scroll position saved above, and the unchanged request count
        // shows that its rows came from the saved state.
        Assert.Equal(300, ui.ContentRt.anchoredPosition.Y, 1);
        Assert.Equal(asks, w.Asks("info_reply"));
        // Comment rows only: 12 comments on the server, 8 loaded.
        Assert.Equal(4, ui.lastNum);
        Assert.True(MainUI.loadFlag);
    }
}
