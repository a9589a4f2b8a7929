/*
 * Checks two ways into a comment's replies: the page that a notice opens, and the control in a
 * comment row that loads the remaining replies in place. A test seeds authors, a work and comments
 * straight into the server's store, then drives the client's panels until the requests have run.
 * It compares what the client lists with the inserted ids, and what the client sent with the
 * store's request log. World has to come first, because it creates the client and the rows the
 * comments hang on.
 */
using System.Text;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Feed;

/// <summary>The reply page opened from a notice, its posts and targets, and a comment row's more replies loaded in place.</summary>
[Collection("Loopback")]
public class ReplyPageTests(LoopbackServerFixture server)
{
    const long Author = 900_002;

    (BuyWorld w, long works, Feed1Bean feed) World()
    {
        var w = new BuyWorld(server);
        // The store is shared by the tests of the collection, so a random id from 880,000 to
        // 979,999 makes it unlikely that two tests read the same work's comments.
        long works = 880_000 + Random.Shared.Next(100_000);
        foreach (var (id, name, head, exp, score) in SampleWorks.Players) WorksSeed.AddAuthor(server.Store, id, name, exp, score, head);
        long now = NetWork.Timestamp;
        WorksSeed.AddWork(server.Store, new SeedWork(works, Author, now - 3_600_000, 20003, "room", 70, 4));
        // Ids 1 and below mean "no comment" to the reply page: the thread's ids start above.
        Insert(works + 1, 0, 900_001, 0, "elsewhere");
        var feed = new Feed1Bean { worksId = works, works = new WorksBean { worksId = works, userId = Author, time = now - 3_600_000, missionId = 20003 } };
        return (w, works, feed);
    }

    /// <summary>
    /// Writes one comment, or a reply when parent is not 0, and returns its id by reading the
    /// highest id afterwards, which holds only while nothing else inserts in between. Minute 0 is
    /// 50 minutes before now and later minutes are newer, so minute sets the order by time. The
    /// text is stored as Base64 of its UTF-8 bytes.
    /// </summary>
    long Insert(long works, long parent, long user, int minute, string text)
    {
        server.Store.Execute("INSERT INTO comments (works_id, parent_id, answered_id, user_id, time, text) VALUES ($w, $p, 0, $u, $t, $x)",
            ("$w", works), ("$p", parent), ("$u", user), ("$t", NetWork.Timestamp - 3_000_000 + minute * 60_000L), ("$x", Convert.ToBase64String(Encoding.UTF8.GetBytes(text))));
        return server.Store.Query("SELECT max(comment_id) FROM comments", r => r.GetInt64(0))[0];
    }

    /// <summary>
    /// Calls the server's handler directly, without the client or a connection, so a test gets a
    /// genuine reply list to hand to a panel.
    /// </summary>
    ReplyListBack Ask(string face, NormalInfoSend send, long user) =>
        WireJson.Deserialize<ReplyListBack>(new Zorb.LocalServer.Faces.InfoReplyFace().Handle(new FaceContext(
            new SendBean { userId = user, face = face, send = WireJson.Serialize(send) }, null, NetWork.Timestamp, server.Store, new ServerLog(false))).back)!;

    /// <summary>
    /// Takes the newest request of that face from this world's own device, since the log also holds
    /// requests of other clients.
    /// </summary>
    T Sent<T>(BuyWorld w, string face) where T : class, new() =>
        WireJson.Deserialize<T>(server.Store.Requests(face).Last(r => r.device == w.Host.Device.DeviceId).send)!;

    [Fact]
    public void A_notice_opens_the_replies_posts_go_last_and_the_comments_own_button_answers_the_comment()
    {
        var (w, works, feed) = World();
        using var _ = w;
        long comment = Insert(works, 0, 900_003, 0, "the comment");
        // ToList runs the lazy Select at once, so the seven replies are in the store before the
        // list is asked for.
        var ids = Enumerable.Range(1, 7).Select(i => Insert(works, comment, 900_004, i, "reply " + i)).ToList();
        var model = new Comment1Bean { replyId = comment, subs = 7, reply = new ReplyBean { replyId = comment, worksId = works, userId = 900_003, name = "Aiko Tan", time = 1 } };
        var three = Comment1Bean.FromList(Ask("info_reply", ReplyEdit.InfoReply(1, comment, 0, 0), w.UserId).comments).Take(3).ToList();

        var mgr = w.World.UI.ShowPanel<Comment2Mgr>()!;
        // The page starts with three of seven replies, so 4 is the number still to load and must
        // show in the control's text.
        mgr.Init(feed, model, null, three, three[1].replyId, 4, "Replies to {0}");
        w.Idle();
        w.Seconds(0.7);
        var page = mgr.commentUI!;
        // The page sorts what it was handed by time, oldest first, whatever order the server
        // delivered.
        Assert.Equal(three.OrderBy(r => r.reply.time).Select(r => r.replyId), page.replyList.Select(r => r.replyId));
        Assert.True(page.moreGo!.activeSelf);
        Assert.Contains("4", page.txtMore!.text);
        Assert.Equal("Replies to Aiko Tan", page.txtDetail!.text);

        // A row chosen, then the comment's own reply button: the post answers the comment (type 2, no reply id).
        page.AddReply(page.replyList[0].reply);
        page.OnClickReply();
        page.inpPost!.text = "  with blanks  ";
        page.OnClickPost();
        w.Idle();
        w.Host.Step(2);
        var sent = Sent<ReplyInfoSend>(w, ReplyEdit.Face);
        Assert.Equal((ReplyInfoSend.Reply, 0L, comment), (sent.type, sent.subId, sent.replyId));
        Assert.Equal("  with blanks  ", Encoding.UTF8.GetString(Convert.FromBase64String(sent.text)));
        Assert.Equal(4, page.replyList.Count);
        Assert.Equal("  with blanks  ", page.replyList[^1].reply.text);
        // The post raises both counters: the comment's replies from 7 to 8, and the feed's total
        // from 0 to 1.
        Assert.Equal((8, 1), (model.subs, feed.all));

        // A reply to a row: type 10 naming it.
        page.AddReply(page.replyList[0].reply);
        page.inpPost.text += "thanks";
        page.OnClickPost();
        w.Idle();
        sent = Sent<ReplyInfoSend>(w, ReplyEdit.Face);
        Assert.Equal((ReplyInfoSend.ReplyToReply, page.replyList[0].replyId), (sent.type, sent.subId));
    }

    [Fact]
    public void A_comment_rows_more_replies_load_above_the_listed_ones_and_the_control_hides()
    {
        var (w, works, feed) = World();
        using var _ = w;
        long comment = Insert(works, 0, 900_003, 0, "the comment");
        var ids = Enumerable.Range(1, 5).Select(i => Insert(works, comment, 900_004, i, "reply " + i)).ToList();
        Insert(works, 0, 900_001, 30, "later comment");
        feed.reply = 2;
        // Two comments and five replies make 7, matching the rows inserted above.
        feed.all = 7;
        var mgr = w.World.UI.ShowPanel<CommentMgr>()!;
        mgr.Init(feed, null, null, false);
        w.Idle();
        w.Seconds(0.7);
        var page = mgr.commentUI!;
        var cell = page.GetShowCell().Select(c => c!.GetComponent<CommentLabel>()!).First(c => c.CompareReplyID(comment));
        Assert.True(cell.moreGo3!.gameObject.activeSelf);
        Assert.Contains("2", cell.moreText!.text);
        // Only the three newest replies come with the comment, which leaves two for the control.
        Assert.Equal([comment, ids[2], ids[3], ids[4]], page.replyList.Take(4).Select(r => r.replyBean!.replyId));

        cell.OnClickMore3();
        w.Idle();
        w.Host.Step(2);
        Assert.Equal([comment, ids[0], ids[1], ids[2], ids[3], ids[4]], page.replyList.Take(6).Select(r => r.replyBean!.replyId));
        Assert.False(cell.moreGo3.gameObject.activeSelf);
        // The list alone would not show that the cells were bound again, so the visible cells are
        // read too and must name the same six rows.
        var bound = page.GetShowCell().Take(6).Select(c => c!.GetComponent<CommentLabel>()!.allDate!.replyBean!.replyId);
        Assert.Equal([comment, ids[0], ids[1], ids[2], ids[3], ids[4]], bound);
    }
}
