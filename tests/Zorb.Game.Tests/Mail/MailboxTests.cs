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
    internal const long Now = 1_790_000_000_000;
    const long Hour = 3_600_000;

    internal static readonly MailBean[] Seed =
    [
        new() { type = 7, state = 0, time = Now - 5 * Hour, value = "85", text = "10001" },
        new() { type = 1, state = 1, time = Now - 4 * Hour, value = "0", text = "10001" },
        new() { type = 10, state = 1, time = Now - 3 * Hour, value = "3" },
        new() { type = 14, state = 0, time = Now - 2 * Hour, value = "3" },
        new() { type = 0, state = 1, time = Now - Hour, title = "A <b>long</b> note",
            text = string.Concat(Enumerable.Repeat("A very long body that goes on and on past the width of the row. ", 6)) },
    ];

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

    static MailSystemMgr Open(MainSceneWorld w)
    {
        Assert.True(w.Host.StepUntil(() => !w.ShadeOn && GameObject.Find(MailButton)?.activeInHierarchy == true), "the mail button did not come up");
        Assert.NotNull(w.Host.Click(MailButton));
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.Instance is { } m && m.gameObject.activeInHierarchy && m.transform.localScale.X > 0.99f
            && !w.ShadeOn), "the mailbox did not open");
        return MailSystemMgr.Instance!;
    }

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
        Assert.Equal("4.25", score.xingxingValue!.text);
        Assert.EndsWith("...", rows[0].neirong!.text);
        Assert.Equal("A &lt;b&gt;long&lt;/b&gt; note", rows[0].mailTitle!.text);
        Assert.Equal(TextContentMeta.GetText(89946), rows[3].mailTitle!.text);
        Assert.Equal("15:13", rows[0].timeTile!.text);
        Assert.True(rows[0].Lingdang!.gameObject.activeSelf && rows[2].Xingxing!.gameObject.activeSelf && rows[1].Jiangbei!.gameObject.activeSelf);
        Assert.True(MailSystemMgr.canClick);

        w.Host.Click(box.btnDelete!.gameObject);
        Assert.False(MailSystemMgr.canClick);
        var popup = CommonPopupMgr.Instance!.popupUI!;
        Assert.True(w.Host.StepUntil(() => popup.btnConfirm!.gameObject.activeInHierarchy));
        w.Host.Click(popup.btnConfirm!.gameObject);
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.canClick && Rows(box).Count == 3), "the read rows stayed");
        Assert.Equal([0, 10, 1], Rows(box).Select(r => r.saveBean!.type));
        Assert.Equal(3, server.Store.Query("SELECT COUNT(*) FROM mail WHERE user_id = $u", r => r.GetInt32(0), ("$u", UserId)).First());
        Assert.Empty(box.allMailBean);

        w.Host.Click(box.btnClose!.gameObject);
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.Instance is null));
    }

    [Fact]
    public void An_empty_mailbox_shows_its_picture_and_no_delete_and_a_kind_without_its_view_answers_with_the_toast()
    {
        using (var w = Start([]))
        {
            var box = Open(w);
            Assert.True(box.nothingImg!.activeSelf);
            Assert.False(box.CloseBtn!.activeSelf);
            Assert.False(box.mainPanel!.activeSelf);
        }
        using (var w = Start([new MailBean { type = 0, state = 1, time = Now - Hour, title = "Gift", text = "Hi" }]))
        {
            var box = Open(w);
            var row = Rows(box).Single();
            w.Host.Click(row.gameObject);
            // No system mail view in this build: the toast, the gate left open, nothing sent.
            Assert.True(MailSystemMgr.canClick);
            Assert.False(row.loadingGo!.activeSelf);
            Assert.Equal(1, row.saveBean!.state);
        }
    }
}
