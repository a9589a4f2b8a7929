/*
 * Checks how message notices read and what tapping one does. MessageLookTests calls the
 * MessageLook formatters directly and needs only the loaded tables and English text.
 * MessageTabTests seeds notices on the loopback server, opens a MessageUI tab, idles until its
 * page is in, and then reads and taps the visible MessageCell rows. Notices must be seeded before
 * the tab asks, because it asks once per opening and again only after Clean. A tapped row is
 * followed through the row itself, the local read state, the server's copy and the page it opens.
 */
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Feed;

/// <summary>What a notice row says (formats by names and count, the read colours, the reply page's header, the age).</summary>
public class MessageLookTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the host exists when the preferences
    /// and tables are used there. xUnit builds a new instance for each case, so each gets its own
    /// host.
    /// </summary>
    readonly HeadlessHost host = new();

    public MessageLookTests()
    {
        // Set before the tables load, because the expected sentences are written out in English.
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// U is the look of a name in an unread row, bold and coloured; R is the look in a read row,
    /// grey and without bold.
    /// </summary>
    static string U(string n) => $"<color=#02bec4ff><b>{n}</b></color>";
    static string R(string n) => $"<color=#4a4a4aff>{n}</color>";

    /// <summary>
    /// The ids list holds the names that the sentence prints. The author is "Mira" in every case,
    /// but appears only in the formats that mention one.
    /// </summary>
    static MsgNewBean Msg(int type, int count, params string[] ids) => new() { type = type, count = count, ids = [.. ids], authorName = "Mira" };

    /// <summary>
    /// With three names, two are printed and the rest is count minus 2: a count of 3 gives "1
    /// other" and 7 gives "5 others". An unknown type, no names or more than three names fall back
    /// to the plain comment sentence, with at most two names and no remainder. That is why the
    /// four-name row reads as a comment although its type is 10.
    /// </summary>
    public static TheoryData<string, MsgNewBean, bool, string> Messages => new()
    {
        { "like, one name", Msg(7, 1, "Ann"), false, $"{U("Ann")} liked your design." },
        { "like, two names, read", Msg(7, 2, "Ann", "Bo"), true, $"{R("Ann")} and {R("Bo")} liked your design." },
        { "three names, count 3", Msg(7, 3, "Ann", "Bo", "Cy"), false, $"{U("Ann")}, {U("Bo")} and 1 other liked your design." },
        { "three names, count 7", Msg(7, 7, "Ann", "Bo", "Cy"), false, $"{U("Ann")}, {U("Bo")} and 5 others liked your design." },
        { "share", Msg(8, 1, "Ann"), false, $"{U("Ann")} shared your design." },
        { "reply to a comment, with the work's author", Msg(6, 2, "Ann", "Bo"), false, $"{U("Ann")} and {U("Bo")} replied to your comment on {U("Mira")}'s design." },
        { "reply on a work, three names", Msg(12, 4, "Ann", "Bo", "Cy"), true, $"{R("Ann")}, {R("Bo")} and 2 others replied to {R("Mira")}'s comment on your design." },
        { "reply to a reply", Msg(11, 1, "Ann"), false, $"{U("Ann")} replied to you." },
        { "unknown kind: a comment, two names at most", Msg(99, 5, "Ann", "Bo", "Cy"), false, $"{U("Ann")}, {U("Bo")} commented on your design." },
        { "four names", Msg(10, 9, "Ann", "Bo", "Cy", "Di"), false, $"{U("Ann")}, {U("Bo")} commented on your design." },
        { "no names", Msg(7, 0), false, "commented on your design." },
        { "a name with markup stays text", Msg(9, 1, "<b>Eve</b>&"), true, $"{R("&lt;b&gt;Eve&lt;/b&gt;&amp;")} liked your comment." },
    };

    /// <summary>
    /// The failure message carries the case's label and the actual text, since a bare Assert.True
    /// would show neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void A_rows_message_follows_its_kind_names_and_count(string why, MsgNewBean msg, bool read, string expected) =>
        Assert.True(expected == MessageLook.Message(msg, read), $"{why}: {MessageLook.Message(msg, read)}");

    [Fact]
    public void Long_names_are_cut_to_the_rows_width_before_they_are_escaped()
    {
        // A fixed width of 10 per character against a limit of 50 makes the cut independent of
        // fonts: these names keep four characters and the dots. Cutting comes before escaping, as
        // an escaped "<" is four characters long and could be cut in the middle.
        string Fit(string n) => NameFitting.Fit(n, 50, _ => 10);
        var msg = Msg(12, 2, "Alexandra", "<<<<<<<");
        msg.authorName = "Bartholomew";
        Assert.Equal($"{U("Alex...")} and {U("&lt;&lt;&lt;&lt;...")} replied to {U("Bart...")}'s comment on your design.", MessageLook.Message(msg, false, Fit));
    }

    [Fact]
    public void Kinds_choose_their_page_and_header_and_a_malformed_notice_opens_the_comment_page()
    {
        var author = Msg(6, 1, "Ann");
        author.authorName = "<i>Mira</i>";
        Assert.Equal("Your comment on &lt;i&gt;Mira&lt;/i&gt;'s design", MessageLook.Detail(author));
        // The {0} is left in on purpose at this stage: the notice does not supply the comment
        // author's name, which is filled in when the reply page opens.
        Assert.Equal("Replies under {0}'s comment on Mira's design", MessageLook.Detail(Msg(11, 1, "Ann")));
        Assert.Equal("Replies to {0}'s comment", MessageLook.Detail(Msg(10, 1, "Ann")));
        Assert.Equal("Replies to {0}'s comment", MessageLook.Detail(Msg(12, 1, "Ann")));
        Assert.Equal("", MessageLook.Detail(Msg(5, 1, "Ann")));
        // The range covers types 5 to 12, and the reply page belongs to 6, 10, 11 and 12.
        Assert.Equal([false, true, false, false, false, true, true, true], Enumerable.Range(5, 8).Select(t => MessageLook.KindOf(Msg(t, 1, "Ann")).replyPage));
        // An unknown type, an empty name list and four names are all treated as kind 5, the plain
        // comment.
        Assert.All(new[] { Msg(3, 1, "Ann"), Msg(6, 0), Msg(10, 4, "a", "b", "c", "d") }, m => Assert.Equal(5, MessageLook.KindOf(m).type));
    }

    [Fact]
    public void The_age_reads_just_now_minutes_an_hour_hours_then_the_utc_date()
    {
        long now = new DateTimeOffset(2026, 12, 25, 3, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Each limit is tested on both sides. One minute exactly is still "Just now", hours are
        // rounded down so that 7,199,999 ms is 1 hr, and a full day switches to the date.
        var cases = new (long age, string text)[]
        {
            (60_000, "Just now"), (-5_000, "Just now"), (60_001, "1 mins"), (3_599_999, "59 mins"), (3_600_000, "1 hr"),
            (7_199_999, "1 hr"), (7_200_000, "2 hrs"), (86_399_999, "23 hrs"), (86_400_000, "Dec 24 at 03:30"),
        };
        foreach (var (age, text) in cases) Assert.True(text == MessageLook.Age(now - age, now), $"{age} ms: {MessageLook.Age(now - age, now)}");
    }
}

/// <summary>The messages tab against the loopback server: the empty tab, one page per opening, rows opening their pages.</summary>
[Collection("Loopback")]
public class MessageTabTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The order matters: tests pick senders by index, and N(i) finds their names through the same
    /// ids.
    /// </summary>
    static readonly long[] Others = SampleWorks.Players.Select(p => p.userId).Concat(SamplePlayers.Extra.Select(p => p.userId)).ToArray();

    (BuyWorld w, MessageUI tab) World()
    {
        // The caller owns the returned world and has to dispose it.
        var w = new BuyWorld(server);
        // Seeds every possible sender, so that the server has names to put into the notices.
        foreach (var (id, name, head, exp, score) in SampleWorks.Players.Concat(SamplePlayers.Extra)) WorksSeed.AddAuthor(server.Store, id, name, exp, score, head);
        var body = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/MessageBody")!, GameObject.Find(Zorb.Game.Tests.UI.MainSceneWorld.Panel)!.transform);
        var rt = (RectTransform)body.transform;
        // With both anchors at one point, sizeDelta is the actual size; with stretched anchors it
        // would be added to the parent's.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(1438, 900);
        body.SetActive(true);
        return (w, body.GetComponent<MessageUI>()!);
    }

    /// <summary>
    /// The work belongs to the world's own user, so likes and comments on it become notices in this
    /// user's tab.
    /// </summary>
    long Work(BuyWorld w, long age)
    {
        long id = 3_100_000 + Random.Shared.Next(1_000_000);
        WorksSeed.AddWork(server.Store, new SeedWork(id, w.UserId, NetWork.Timestamp - age, 20003, "room", 70, 4));
        return id;
    }

    int Asked(BuyWorld w, string face) => server.Store.Requests(face).Count(r => r.device == w.Host.Device.DeviceId);

    /// <summary>
    /// The search includes inactive objects, but a hidden page is returned as null, so null means
    /// that the page is not open.
    /// </summary>
    static T? Page<T>(BuyWorld w) where T : Component =>
        w.World.UI.panelRoot!.GetComponentInChildren<T>(true) is { } p && p.gameObject.activeInHierarchy ? p : null;

    /// <summary>
    /// The list may hold empty slots and inactive cells; only the active ones count as rows.
    /// </summary>
    static List<MessageCell> Rows(MessageUI tab) =>
        tab.GetShowCellRt().Where(c => c != null && c.gameObject.activeSelf).Select(c => c!.GetComponent<MessageCell>()!).ToList();

    [Fact]
    public void An_empty_tab_shows_its_mark_and_a_new_opening_asks_again()
    {
        var (w, tab) = World();
        using var _ = w;
        tab.Init();
        // Checked before the world idles, while the request is still unanswered.
        Assert.True(tab.loadingGo!.activeSelf);
        w.Idle();
        Assert.True(tab.noMessgaeIcon!.activeSelf);
        Assert.False(tab.loadingGo.activeSelf);
        Assert.Empty(Rows(tab));

        // Notices arrive; the tab asks again only after the hub closed.
        long works = Work(w, 3_600_000);
        NoticeSeed.LikeAndComment(server.Store, w.UserId, NetWork.Timestamp, Others[1]);
        // Clean does what closing the hub does: it makes the next Init ask the server again.
        tab.Clean();
        w.Seconds(1);
        tab.Init();
        w.Idle();
        Assert.Equal(2, Rows(tab).Count);
        w.Seconds(1);
        tab.Init();
        w.Idle();
        // Three calls to Init but two requests: one for the empty opening and one after Clean. The
        // third finds the tab still open.
        Assert.Equal(2, Asked(w, MessageUI.Face));
        Assert.False(tab.noMessgaeIcon.activeSelf);
        // The seed call names no work, so this confirms that the user's newest work is the one
        // created above.
        Assert.Equal(works, NoticeSeed.NewestWorkOf(server.Store, w.UserId));
    }

    [Fact]
    public void Rows_show_their_notices_and_a_tap_marks_read_and_opens_the_comment_or_reply_page()
    {
        var (w, tab) = World();
        using var _ = w;
        long now = NetWork.Timestamp;
        long threeLikes = Work(w, 3_600_000), sevenLikes = Work(w, 7_200_000);
        // Seven senders, indexes 3 to 9, like the older work, and three others like the newer one.
        // The groups do not overlap, so each name points to one notice.
        foreach (var o in Others.Skip(3).Take(7)) NoticeSeed.Like(server.Store, o, sevenLikes, now - 2 * 86_400_000);
        foreach (var o in Others.Take(3)) NoticeSeed.Like(server.Store, o, threeLikes, now - 90 * 60_000);
        long comment = NoticeSeed.Comment(server.Store, Others[4], threeLikes, "lovely", now - 30_000);
        long reply = NoticeSeed.Reply(server.Store, Others[5], threeLikes, comment, "agreed", now);
        tab.Init();
        w.Idle();

        var rows = Rows(tab);
        var texts = rows.Select(r => RichText.Strip(r.txtMsg!.text)).ToList();
        string N(int i) => SampleWorks.Players.Concat(SamplePlayers.Extra).First(p => p.userId == Others[i]).name;
        // Notices run from newest to oldest, and likes on one work merge into one row. Within it
        // the latest liker comes first, so the last two seeded are named and the rest counted: 7
        // likes leave 5 others.
        Assert.Equal(
        [
            $"{N(5)} replied to {N(4)}'s comment on your design.",
            $"{N(4)} commented on your design.",
            $"{N(2)}, {N(1)} and 1 other liked your design.",
            $"{N(9)}, {N(8)} and 5 others liked your design.",
        ], texts);
        // The last notice is two days older than the world's clock, so this literal relies on that
        // clock standing at noon on 25 December.
        Assert.Equal(["Just now", "Just now", "1 hr", "Dec 23 at 12:00"], rows.Select(r => r.txtTime!.text));
        Assert.All(rows, r => Assert.Equal((FontStyle.Bold, r.messageWhite), (r.txtMsg!.fontStyle, r.sprMessage!.sprite)));
        Assert.Equal(rows[2].sprLike, rows[2].imgType!.sprite);
        // No row has been tapped yet: the top notice's sign is already stored once the page is
        // shown, while the row itself still looks unread.
        Assert.Contains(rows[0].msg!.sign, PlayerPrefs.GetString(DataCache.ReadMsgKey(w.UserId)));

        // The home's news badge: on for a notice newer than every one recorded here, off once it is recorded.
        var p = PlayerData.Instance;
        // With the two news times equal, only MsgTime changes between the checks below. The badge
        // compares strictly, so it goes off when the times are equal.
        p.OldNewsTime = p.NewsTime;
        p.MsgTime = rows[0].msg!.time + 1;
        Assert.True(FirstUIMgr.Instance!.msgRed!.activeSelf);
        p.MsgTime = rows[0].msg!.time;
        Assert.False(FirstUIMgr.Instance.msgRed.activeSelf);

        // The comment notice: read here and on the server, redrawn, the comment page with the comment.
        int raised = 0;
        // Subscribed after the assignments to MsgTime above, so only the tap is counted.
        p.OnMsgTimeChange += () => raised++;
        Assert.NotNull(w.Host.Click(rows[1].gameObject));
        // Checked before idling: the row turns read at once and does not wait for the server.
        Assert.Equal((1, FontStyle.Normal, rows[1].messageGray), (rows[1].msg!.state, rows[1].txtMsg!.fontStyle, rows[1].sprMessage!.sprite));
        Assert.Equal(1, raised);
        Assert.True(DataCache.Instance.GetReadState(rows[1].msg!));
        w.Idle();
        w.Seconds(0.7);
        var page = Page<CommentMgr>(w)!;
        Assert.Contains(page.commentUI!.replyListComment, c => c.replyId == comment);
        // Matched by sign, which identifies the notice both in the row and on the server.
        Assert.Equal(1, FeedNotices.List(server.Store, w.UserId, 0).msgs.Single(m => m.sign == rows[1].msg!.sign).state);
        // The page is closed and given a second to go, so that it does not cover the row tapped
        // next.
        page.OnClickClose();
        w.Seconds(1);

        // The reply notice: the reply page, its header naming the comment's author.
        w.Host.Click(rows[0].gameObject);
        w.Idle();
        w.Seconds(0.7);
        var replies = Page<Comment2Mgr>(w)!;
        // The header names the comment's author, N(4), and not N(5), who wrote the reply. This is
        // where the {0} of the detail text gets its value.
        Assert.Equal($"Replies to {N(4)}'s comment", replies.commentUI!.txtDetail!.text);
        Assert.Contains(replies.commentUI.replyList, r => r.replyId == reply);
    }

    [Fact]
    public void An_old_work_an_unknown_sign_and_no_author_still_leave_the_row_read()
    {
        var (w, tab) = World();
        using var _ = w;
        long old = Work(w, ReplyEdit.ClosedAge + 1);
        // The notice is one minute old while its work is past the limit, so the refusal has to
        // come from the work's age.
        NoticeSeed.LikeAndComment(server.Store, w.UserId, NetWork.Timestamp - 60_000, Others[2]);
        tab.Init();
        w.Idle();
        var rows = Rows(tab);
        Assert.Equal(old, NoticeSeed.NewestWorkOf(server.Store, w.UserId));

        // A work of 30 days: the closed popup, no page, the row read.
        w.Host.Click(rows[0].gameObject);
        w.Idle();
        Assert.Equal(1, rows[0].msg!.state);
        var popup = CommonPopupMgr.Instance!.popupUI!;
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Equal(BuyWorld.T(ReplyEdit.ClosedTitle), popup.txtTitle!.text);
        Assert.Null(Page<CommentMgr>(w));

        // Closes the popup through its first visible button, so that the next row can be tapped.
        w.Host.Click(popup.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy).gameObject);
        w.Seconds(1);

        // A sign the server does not know: nothing opens, the row stays read.
        rows[1].msg!.sign = "not-a-sign";
        w.Host.Click(rows[1].gameObject);
        w.Idle();
        Assert.Equal((1, rows[1].messageGray), (rows[1].msg!.state, rows[1].sprMessage!.sprite));
        Assert.Null(Page<CommentMgr>(w));

        // A thread whose author summary has user id 0: the page opens with no author.
        WorksSeed.AddWork(server.Store, new SeedWork(old, w.UserId, NetWork.Timestamp - 60_000, 20003, "room", 70, 4));
        var feed = new FeedBean { worksId = old, info = $"{old}:{w.UserId}:{NetWork.Timestamp - 60_000}:20003:0::4:70" };
        // Calls the reply handler directly with a hand-made answer, because the sign changed above
        // would bring no thread from the server.
        rows[1].Opened(new BackBean { back = WireJson.Serialize(new NoticeEditBack { feed = feed, account = new AccountBean { userId = 0, name = "ghost" } }) },
            MessageLook.Kinds[7], "");
        w.Idle();
        var page = Page<CommentMgr>(w);
        Assert.NotNull(page);
        // The id decides, not the name: "ghost" is dropped with it, and both the row and the page
        // hold null.
        Assert.Null(rows[1].account);
        Assert.Null(page!.commentUI!.account);
    }
}
