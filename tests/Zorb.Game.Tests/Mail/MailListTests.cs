/*
 * Checks which mails the mailbox lists, in what order, and how its stored list changes with
 * fetches and deletion. The window and order rules are called as plain functions with a fixed Now.
 * The other tests open the mailbox popup in a MainSceneWorld and hand server replies straight to
 * its callbacks: BackOfone for a first fetch, BackOftwo for an incremental one. State 1 means
 * unread and 0 read throughout.
 */
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The time window, the list's order and pin, the two fetches and the deletion of read mails.</summary>
public class MailListTests
{
    static readonly DateTime Now = new(2026, 9, 21, 12, 0, 0, DateTimeKind.Utc);
    static long Ms(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;
    static readonly long N = Ms(Now);

    /// <summary>
    /// A mail shows while time &lt; now &lt; time + lifetime, with both ends excluded. Offset is
    /// the lifetime in seconds, and 0 stands for 30 days (2,592,000,000 ms). With offset 3600, a
    /// mail aged 3,599,999 ms is listed and one aged 3,600,000 ms is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(-1, 0, true)]
    [InlineData(-(2_592_000_000L - 1000), 0, true)]
    [InlineData(-2_592_000_000L, 0, false)]
    [InlineData(-3_600_000, 3600, false)]
    [InlineData(-3_599_999, 3600, true)]
    [InlineData(1000, 0, false)]
    public void A_mail_is_listed_strictly_inside_its_window(long fromNow, int offset, bool listed)
    {
        var mail = new MailBean { time = N + fromNow, offset = offset, type = 1, text = "10001" };
        Assert.Equal(listed, MailSystemMgr.InWindow(mail, Now));
    }

    static MailBean M(int id, int state, long time, string text = "") => new() { mailId = id, state = state, time = time, text = text };

    [Fact]
    public void Unread_mails_come_first_then_the_newest_ties_keep_their_order_and_the_tutorial_pins_its_score_mail()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var mails = new List<MailBean> { M(9, 1, N - 5000), M(8, 1, N - 5000), M(7, 0, N - 1000, "19995"), M(6, 1, N - 9000), M(5, 0, N - 2000), M(4, 1, N + 5000) };
        var p = PlayerData.Instance;
        p.ConductType = 0;
        // Mail 4 lies 5 seconds ahead of now and is dropped. 9 and 8 share a time and keep their
        // incoming order; the read mails 7 and 5 follow, although both are newer than the unread
        // ones.
        Assert.Equal([9, 8, 6, 7, 5], MailListScr.Order(mails, Now).Select(m => m.mailId));
        p.ConductType = 1;
        p.works = 3;
        p.guideDate1 = new string('0', 40);
        // Counted from one: "002000" has its third character set and pins nothing, while "020000"
        // below has the second set and lifts mail 7, the one with text 19995, above the unread
        // mails.
        p.newGuide = "002000";
        // Character 2 of the guide flags, not 1, holds the pin.
        Assert.Equal([9, 8, 6, 7, 5], MailListScr.Order(mails, Now).Select(m => m.mailId));
        p.newGuide = "020000";
        Assert.Equal([7, 9, 8, 6, 5], MailListScr.Order(mails, Now).Select(m => m.mailId));
    }

    static BackBean Reply(IEnumerable<MailBean>? mails) => new() { back = WireJson.Serialize(new MailListBack { mails = mails?.ToList() }) };

    /// <summary>
    /// Time falls as the id grows, so a higher id is an older mail here. That lets a test tell
    /// sorting by id from sorting by time.
    /// </summary>
    static IEnumerable<MailBean> Range(int from, int count) =>
        Enumerable.Range(from, count).Select(id => new MailBean { mailId = id, state = 1, time = N - 1000 * id, type = 0, title = "M" + id });

    static MailSystemMgr Box(MainSceneWorld w)
    {
        // Puts the game's server time at N, so that the mails made by Range fall inside the
        // window.
        NetWork.Timestamp = N;
        return w.UI.GetPopup<MailSystemMgr>()!;
    }

    [Fact]
    public void A_first_fetch_keeps_every_mail_and_an_incremental_one_keeps_the_hundred_newest_once_each()
    {
        using var w = new MainSceneWorld();
        var box = Box(w);
        box.BackOfone(Reply(Range(1, 150)));
        // The limit of 100 does not apply to a first fetch.
        Assert.Equal(150, box.allMailBean.Count);
        Assert.Equal(150, box.lastMailID);
        Assert.True(box.CloseBtn!.activeSelf);
        Assert.False(box.nothingImg!.activeSelf);

        using var w2 = new MainSceneWorld();
        var box2 = Box(w2);
        box2.BackOfone(Reply(Range(1, 100)));
        // Twenty newer ones, and a fresh copy of mail 100, read now.
        var copy = new MailBean { mailId = 100, state = 0, time = N - 100_000, title = "again" };
        box2.BackOftwo(Reply(Range(101, 20).Append(copy)));
        Assert.Equal(100, box2.allMailBean.Count);
        // 100 mails plus 20 new ones make 120 ids; the highest hundred, 120 down to 21, stay.
        // Newest means highest id here, as these have the earliest times.
        Assert.Equal(Enumerable.Range(21, 100).Reverse(), box2.allMailBean.Select(m => m.mailId));
        Assert.Equal(120, box2.lastMailID);
        // The fresh copy replaces the stored mail 100; Single would throw if both were kept.
        Assert.Equal((0, "again"), box2.allMailBean.Where(m => m.mailId == 100).Select(m => (m.state, m.title)).Single());
    }

    [Fact]
    public void No_mails_show_the_empty_picture_and_deletion_takes_only_read_ones()
    {
        using var w = new MainSceneWorld();
        var box = Box(w);
        box.BackOfone(Reply(null));
        Assert.True(box.nothingImg!.activeSelf);
        Assert.False(box.CloseBtn!.activeSelf);
        Assert.False(box.mainPanel!.activeSelf);

        using var w2 = new MainSceneWorld();
        var box2 = Box(w2);
        box2.BackOfone(Reply(Range(1, 3)));
        box2.DeleteRead();
        // With nothing read the rows in mail_item stay, yet allMailBean is emptied all the same.
        Assert.Equal(3, box2.mail_item.Count);
        Assert.Empty(box2.allMailBean);
        foreach (var m in box2.mail_item) m.state = 0;
        box2.DeleteRead();
        Assert.Empty(box2.mail_item);
        Assert.True(box2.nothingImg!.activeSelf);
        Assert.False(box2.CloseBtn!.activeSelf);
        // canClick is static, so it must be true again after a deletion or it would stay off
        // beyond this box.
        Assert.True(MailSystemMgr.canClick);
    }

    [Fact]
    public void The_tutorials_mail_step_closes_the_finger_and_shows_the_next_space_once()
    {
        using var w = new MainSceneWorld();
        var p = PlayerData.Instance;
        var guide = GuideMgr.Instance!;
        (p.ConductType, p.works, p.guideDate1, p.newGuide) = (1, 3, new string('2', 34) + "0" + new string('2', 8), "000000");
        guide.spaceGuideList[22].SetActive(true);
        var box = Box(w);
        box.BackOfone(Reply(Range(1, 2)));
        // The guide moves on over the next frames, not inside the callback.
        w.Host.Step(2);
        Assert.Equal("020000", p.newGuide);
        Assert.False(guide.spaceGuideList[22].activeSelf);
        Assert.True(guide.spaceGuideList[23].activeSelf);
    }
}
