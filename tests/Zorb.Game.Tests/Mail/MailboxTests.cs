/*
 * Plays the client's mailbox in a headless host against the loopback server. Start prepares the
 * server, the device clock and the signed-in client; Open clicks the home's mail button and waits
 * for MailSystemMgr; Rows reads the visible rows. The tests then click rows and buttons, step
 * frames with StepUntil, and compare the screen with the server's store. Most of them turn on
 * MailSystemMgr.canClick, the gate that closes on a click and must open again however the request
 * ends. The gate and MailListScr's wait state are static, so they are read through the class, not
 * through a row.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer.Mail;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The mailbox on the loopback server, through the home's mail button: the list, its looks, the gate and the deletion.</summary>
[Collection("Loopback")]
public class MailboxTests(LoopbackServerFixture server)
{
    const long UserId = 5_200_001;
    /// <summary>
    /// In UTC this is 14:13:20, which the row's time check below builds on.
    /// </summary>
    internal const long Now = 1_790_000_000_000;
    const long Hour = 3_600_000;

    /// <summary>
    /// Seeded from oldest to newest with read and unread mixed, so neither the insertion order nor
    /// the time alone gives the order the screen must show. The last mail has markup in its title
    /// and a body too long for its row.
    /// </summary>
    internal static readonly MailBean[] Seed =
    [
        new() { type = 7, state = 0, time = Now - 5 * Hour, value = "85", text = "10001" },
        new() { type = 1, state = 1, time = Now - 4 * Hour, value = "0", text = "10001" },
        new() { type = 10, state = 1, time = Now - 3 * Hour, value = "3" },
        new() { type = 14, state = 0, time = Now - 2 * Hour, value = "3" },
        new() { type = 0, state = 1, time = Now - Hour, title = "A <b>long</b> note",
            text = string.Concat(Enumerable.Repeat("A very long body that goes on and on past the width of the row. ", 6)) },
    ];

    /// <summary>
    /// Sets up the shared fixture afresh, since the tests of the collection use the same server and
    /// store. The server's clock and rows, the client's configuration, the network layer and the
    /// sign-in are all in place before the world is built. Without an argument the five Seed mails
    /// are used; an empty list gives an empty mailbox.
    /// </summary>
    MainSceneWorld Start(IEnumerable<MailBean>? mails = null)
    {
        server.Reset();
        server.SetClock(Now);
        MailSeed.Clear(server.Store, UserId);
        MailSeed.Add(server.Store, UserId, mails ?? Seed);
        var host = new HeadlessHost();
        // The device two hours ahead of the server's zone: the row shows the mail's time on the device's clock.
        DeviceClock.Pin(DateTimeOffset.FromUnixTimeMilliseconds(Now).UtcDateTime.AddHours(2), TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2"));
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        Home.LoopbackSignIn.SignIn(server, UserId);
        return new MainSceneWorld(host);
    }

    const string MailButton = MainSceneWorld.Panel + "/FirstUI/LeftPanel/BtnMail";

    /// <summary>
    /// Waits until the shade is off and the button is active before it clicks, then until the
    /// window has grown to nearly full scale and the shade is off again. A click before that could
    /// land on a window still opening.
    /// </summary>
    static MailSystemMgr Open(MainSceneWorld w)
    {
        Assert.True(w.Host.StepUntil(() => !w.ShadeOn && GameObject.Find(MailButton)?.activeInHierarchy == true), "the mail button did not come up");
        Assert.NotNull(w.Host.Click(MailButton));
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.Instance is { } m && m.gameObject.activeInHierarchy && m.transform.localScale.X > 0.99f
            && !w.ShadeOn), "the mailbox did not open");
        return MailSystemMgr.Instance!;
    }

    /// <summary>
    /// Inactive rows are left out. The order is that of the hierarchy, which the tests take as the
    /// order on screen.
    /// </summary>
    static List<MailButtonScr> Rows(MailSystemMgr m) =>
        m.mailListScr!.content!.GetComponentsInChildren<MailButtonScr>().Where(r => r.gameObject.activeInHierarchy).ToList();

    [Fact]
    public void The_mailbox_lists_unread_first_in_both_looks_and_delete_takes_the_read_ones_from_screen_and_server()
    {
        using var w = Start();
        var box = Open(w);
        var rows = Rows(box);
        // Unread first (newest first among them), then the read ones.
        Assert.Equal([0, 10, 1, 14, 7], rows.Select(r => r.saveBean!.type));
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.IsUnreadLook));
        Assert.Equal([FontStyle.Bold, FontStyle.Bold, FontStyle.Bold, FontStyle.Normal, FontStyle.Normal], rows.Select(r => r.mailTitle!.fontStyle));
        var score = rows[4];
        Assert.True(score.defen!.gameObject.activeSelf);
        Assert.False(score.neirong!.gameObject.activeSelf);
        // The stored 85 is shown in stars: 85 / 20 = 4.25.
        Assert.Equal("4.25", score.xingxingValue!.text);
        Assert.EndsWith("...", rows[0].neirong!.text);
        // The title's angle brackets are escaped, so a mail can't put markup into the row.
        Assert.Equal("A &lt;b&gt;long&lt;/b&gt; note", rows[0].mailTitle!.text);
        Assert.Equal(TextContentMeta.GetText(89946), rows[3].mailTitle!.text);
        // The mail is an hour older than Now, 13:13:20 UTC, and the device's clock adds two hours.
        Assert.Equal("15:13", rows[0].timeTile!.text);
        Assert.True(rows[0].Lingdang!.gameObject.activeSelf && rows[2].Xingxing!.gameObject.activeSelf && rows[1].Jiangbei!.gameObject.activeSelf);
        Assert.True(MailSystemMgr.canClick);

        w.Host.Click(box.btnDelete!.gameObject);
        // The gate closes with the click on delete, before the question is answered.
        Assert.False(MailSystemMgr.canClick);
        var popup = CommonPopupMgr.Instance!.popupUI!;
        Assert.True(w.Host.StepUntil(() => popup.btnConfirm!.gameObject.activeInHierarchy));
        w.Host.Click(popup.btnConfirm!.gameObject);
        // The rows go only after the server's reply, so the test steps until the gate is open and
        // three rows are left.
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.canClick && Rows(box).Count == 3), "the read rows stayed");
        Assert.Equal([0, 10, 1], Rows(box).Select(r => r.saveBean!.type));
        // Read from the server's own table, to show that the mails were deleted there and not just
        // taken off the screen.
        Assert.Equal(3, server.Store.Query("SELECT COUNT(*) FROM mail WHERE user_id = $u", r => r.GetInt32(0), ("$u", UserId)).First());
        Assert.Empty(box.allMailBean);

        w.Host.Click(box.btnClose!.gameObject);
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.Instance is null));
    }

    [Fact]
    public void An_empty_mailbox_shows_its_picture_and_no_delete_and_a_kind_without_its_view_answers_with_the_toast()
    {
        // Each world is disposed at the end of its block, before the second Start resets the
        // server they share.
        using (var w = Start([]))
        {
            var box = Open(w);
            Assert.True(box.nothingImg!.activeSelf);
            Assert.False(box.CloseBtn!.activeSelf);
            Assert.False(box.mainPanel!.activeSelf);
        }
        using (var w = Start([new MailBean { type = 18, state = 1, time = Now - Hour, title = "Gift", text = "Hi" }]))
        {
            var box = Open(w);
            var row = Rows(box).Single();
            w.Host.Click(row.gameObject);
            // No questionnaire view in this build: the toast, the gate left open, nothing sent.
            Assert.True(MailSystemMgr.canClick);
            Assert.False(row.loadingGo!.activeSelf);
            Assert.Equal(1, row.saveBean!.state);
        }
    }

    /// <summary>Stand-ins for the score views, placed where the row finds them.</summary>
    static (MailScore score, MailScoreFull full) Views(MainSceneWorld w)
    {
        // The views go under popupRoot and start inactive, so that a later activeSelf shows the
        // row opened them.
        var score = GameObject.CreateChild("MailScore", w.UI.popupRoot!).AddComponent<MailScore>();
        var full = GameObject.CreateChild("MailScoreFull", w.UI.popupRoot!).AddComponent<MailScoreFull>();
        score.gameObject.SetActive(false);
        full.gameObject.SetActive(false);
        return (score, full);
    }

    /// <summary>
    /// A successful settlement reply as the server would send it, with 9527 as its state. The tests
    /// hand it to JieSuan themselves, so no request has to finish first.
    /// </summary>
    static BackBean Settled(int missionId) => new()
    {
        back = WireJson.Serialize(new MailSettleBack { state = 9527, works = new WorksBean { missionId = missionId, score = 85 } }),
    };

    /// <summary>
    /// Two unread score mails: one for the view whose picture arrives, the other for the view that
    /// has to wait. Their value starts at "0", so a change by the view's callback can be seen.
    /// </summary>
    static readonly MailBean[] ScoreMails =
    [
        new() { type = 7, state = 1, time = Now - 2 * Hour, value = "0", text = "10001" },
        new() { type = 7, state = 1, time = Now - 3 * Hour, value = "0", text = "10001" },
    ];

    [Fact]
    public void A_score_view_opens_when_its_picture_comes_or_on_the_first_tick_past_ten_seconds_and_nothing_else_runs_meanwhile()
    {
        // The settlement's own reply never comes during the test: the views are driven by hand.
        using var w = Start(ScoreMails);
        // The reply is held for 40 seconds, longer than the wait under test, so that only the
        // calls made by hand drive the rows.
        server.Faults.Set(MailButtonScr.SettleFace, LocalServer.Fault.Delayed(TimeSpan.FromSeconds(40)));
        var box = Open(w);
        var (score, _) = Views(w);
        var rows = Rows(box);

        w.Host.Click(rows[0].gameObject);
        Assert.False(MailSystemMgr.canClick);
        Assert.True(rows[0].loadingGo!.activeSelf);
        rows[0].JieSuan(Settled(10001));
        Assert.Equal(4, MailListScr.openMailTypeForTime);
        Assert.Same(rows[0].saveBean, score.userbean);
        // The view reports its score: the mail's value grows from "0" to "0:85", and isPopup turns
        // to -1, which stands while the view waits for its picture.
        score.callback1!(85f);
        Assert.Equal((-1, "0:85"), (MailListScr.isPopup, rows[0].saveBean!.value));
        score.PictureArrived();
        // The picture ends the wait: isPopup is 0 again, the mail counts as read, the gate opens
        // and the loading sign goes.
        Assert.Equal((0, 0), (MailListScr.isPopup, rows[0].saveBean!.state));
        Assert.True(MailSystemMgr.canClick);
        Assert.False(rows[0].loadingGo!.activeSelf);
        Assert.False(rows[0].IsUnreadLook);
        Assert.True(score.gameObject.activeSelf);

        // The second: no picture. Help, close, delete and the wheel do nothing while it waits.
        w.UI.HidePopup(score.gameObject, null, false);
        w.Host.Step(3);
        // Found by its unread state, not by index, because the first mail is now read and the
        // order may have changed.
        var second = Rows(box).First(r => r.saveBean!.state == 1);
        w.Host.Click(second.gameObject);
        Assert.False(MailSystemMgr.canClick);
        second.JieSuan(Settled(10001));
        score.callback1!(60f);
        // The game time at which the wait began; the limits below are measured from it.
        float began = MailListScr.clickWaitTime;
        box.OnHelp();
        box.DeleteBtn();
        box.CloseButton();
        w.Host.Scroll(box.mailListScr!.gameObject, new System.Numerics.Vector2(0, -400));
        // The question would open at once. Looked for here, before the wait: on a loaded machine the first
        // mail's held request can run into the client's real-time limit during the wait and raise the
        // network popup, which is not the question.
        Assert.False(CommonPopupMgr.Instance!.popupGo is { activeInHierarchy: true }, "the delete question came up");
        // Steps to just short of ten seconds and checks that nothing has opened: the view still
        // waits, the mail is still unread, and the mailbox survived the close button.
        Assert.True(w.Host.StepUntil(() => Time.time - began >= 9.9f, 30));
        Assert.Equal(-1, MailListScr.isPopup);
        Assert.Equal(1, second.saveBean!.state);
        Assert.Same(box, MailSystemMgr.Instance);
        Assert.False(CommonPopupMgr.Instance!.popupGo is { activeInHierarchy: true }
            && CommonPopupMgr.Instance.popupUI?.txtTitle?.text == TextContentMeta.GetText(MailSystemMgr.DeleteTitle), "the delete question came up");
        Assert.True(w.Host.StepUntil(() => MailListScr.isPopup == 0, 30));
        // The upper limit shows that the view opens on an early tick after ten seconds, not at
        // some later event.
        Assert.True(Time.time - began > 10f && Time.time - began < 10.2f, $"opened at {Time.time - began} s");
        Assert.Equal(0, second.saveBean.state);
        Assert.True(MailSystemMgr.canClick);
    }

    /// <summary>
    /// Three ways for a settlement to lead nowhere: the session is refused, the answer names no
    /// work, or the reply is dropped. The case "bad reply" sets no fault and takes the server's own
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("bad reply")]
    [InlineData("no reply")]
    public void A_settlement_that_fails_or_names_no_mission_lets_go_and_the_mail_stays_unread(string how)
    {
        using var w = Start(ScoreMails);
        var box = Open(w);
        Views(w);
        if (how == "refused") server.Faults.Set(MailButtonScr.SettleFace, LocalServer.Fault.WithState(LocalServer.Sessions.WrongSession));
        if (how == "no reply") server.Faults.Set(MailButtonScr.SettleFace, LocalServer.Fault.Drop);
        var row = Rows(box)[0];
        w.Host.Click(row.gameObject);
        Assert.False(MailSystemMgr.canClick);
        // A dropped reply raises the network popup, so the gate opens only once the retries are
        // used up.
        if (how == "no reply") GiveUp(w);
        // The loopback server has no settlement yet: its answer names no work.
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.canClick), "the gate stayed closed");
        Assert.Equal(1, row.saveBean!.state);
        Assert.Equal(0, MailListScr.isPopup);
        // The row is tested first, because its loading sign can be read only while the row still
        // exists.
        if (row) Assert.False(row.loadingGo!.activeSelf);
    }

    [Fact]
    public void A_weekly_mail_waits_for_its_reply_and_its_view_opens_when_built()
    {
        using var w = Start([new MailBean { type = 11, state = 1, time = Now - Hour, value = "3:7" }]);
        var box = Open(w);
        // The view must exist before the click's reply arrives, since the row hands the mail to it
        // then.
        var weekly = GameObject.CreateChild("MailOfWeekly", w.UI.popupRoot!).AddComponent<MailOfWeekly>();
        weekly.gameObject.SetActive(false);
        var row = Rows(box).Single();
        w.Host.Click(row.gameObject);
        Assert.Equal(2, MailListScr.openMailTypeForTime);
        // Unlike the gate, the mail's state doesn't change with the click: it is still unread
        // until the reply has come and the view opens.
        Assert.Equal(1, row.saveBean!.state);
        // Not a player of the server: the reply refuses, and the view, built all the same, opens.
        Assert.True(w.Host.StepUntil(() => weekly.mailBean is not null), "the contest reply did not reach the view");
        Assert.Same(row.saveBean, weekly.mailBean);
        // The mail's value "3:7" is split at the colon into the view's two parts.
        Assert.Equal(["3", "7"], weekly.weeklys);
        Assert.Equal(0, MailListScr.isPopup);
        Assert.True(weekly.gameObject.activeSelf);
        Assert.Equal(0, row.saveBean!.state);
        Assert.True(MailSystemMgr.canClick);
    }

    /// <summary>Presses "try again" on each lost reply's popup until the request layer gives up (the third).</summary>
    static void GiveUp(MainSceneWorld w)
    {
        // Six rounds are more than the three losses after which the request layer gives up, and
        // they keep a gate that stays shut from looping for ever. The caller checks the gate
        // afterwards.
        for (int tries = 0; tries < 6 && !MailSystemMgr.canClick; tries++)
        {
            if (!w.Host.StepUntil(() => MailSystemMgr.canClick || CommonPopupMgr.Instance?.popupGo is { activeInHierarchy: true }, 30)) break;
            var ui = CommonPopupMgr.Instance?.popupUI;
            // The popup may show either button, so the first active one is pressed. With no popup
            // the button is null, nothing is pressed and the loop goes round again.
            var button = new[] { ui?.btnEnter, ui?.btnConfirm }.FirstOrDefault(b => b != null && b.gameObject.activeInHierarchy);
            button?.onClick.Invoke();
        }
    }

    [Fact]
    public void A_deletion_whose_reply_never_comes_reopens_the_gate_and_keeps_every_row()
    {
        using var w = Start();
        var box = Open(w);
        // Only the edit request is dropped, so the list still loads and the failure falls on the
        // deletion alone.
        server.Faults.Set(MailSystemMgr.EditFace, LocalServer.Fault.Drop);
        w.Host.Click(box.btnDelete!.gameObject);
        var popup = CommonPopupMgr.Instance!.popupUI!;
        Assert.True(w.Host.StepUntil(() => popup.btnConfirm!.gameObject.activeInHierarchy));
        w.Host.Click(popup.btnConfirm!.gameObject);
        Assert.False(MailSystemMgr.canClick);
        GiveUp(w);
        Assert.True(MailSystemMgr.canClick, "the gate stayed closed");
        // All five rows must remain, the two read ones included, both on screen and in the
        // server's table: nothing is taken away before a reply confirms it.
        Assert.Equal(Seed.Length, box.mail_item.Count);
        Assert.Equal(Seed.Length, server.Store.Query("SELECT COUNT(*) FROM mail WHERE user_id = $u", r => r.GetInt32(0), ("$u", UserId)).First());
    }
}
