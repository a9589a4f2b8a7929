/*
 * Opens the notice board from the home screen, against the shared loopback server, and checks its
 * rows, red points and stored read marks. Start resets the server, loads the notices, signs a
 * player in and builds the main scene; Open then waits for the home to settle and clicks the
 * notice button. The tests read the board's own lists as well as PlayerPrefs and the server's
 * request record. The last test needs no scene and checks the time text of a row alone.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Startup;

[Collection("Loopback")]
public class NoticeBoardTests(LoopbackServerFixture server)
{
    const long UserId = 4_160_001;

    /// <summary>
    /// Ids count back in time, one day of 86,400,000 ms apiece, so N1 is the newest and has start
    /// 1,789,913,600,000.
    /// </summary>
    static PostBean Notice(int id) => new() { postId = id, start = 1_790_000_000_000 - id * 86_400_000L, title = "N" + id, text = "Text " + id };

    MainSceneWorld Start(int notices)
    {
        // The fixture is shared, so its state is cleared before the notices go in, and both happen
        // before the sign-in.
        server.Reset();
        LoginWorld.SetNotices(server, false, [.. Enumerable.Range(1, notices).Select(Notice)]);
        var host = new HeadlessHost();
        // A fresh device id lets Asked count this test's requests alone.
        host.Device.DeviceId = "board-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        // The home screen's start-up requests need the session a login leaves.
        Home.LoopbackSignIn.SignIn(server, UserId);
        // One day later than the newest notice, so the stored time checked afterwards can't be
        // this starting value.
        PlayerData.Instance.noticeTempTime = 1_790_000_000_000;
        return new MainSceneWorld(host);
    }

    int Asked(HeadlessHost host) => server.Store.Requests(NoticeMgr.Face).Count(r => r.device == host.Device.DeviceId);

    const string NoticeButton = MainSceneWorld.Panel + "/FirstUI/LeftPanel/BtnNotice";

    static bool HomeDot => FirstUIMgr.Instance!.noticeRed!.activeSelf;

    // Through the home's notice button, as the player opens it.
    static NoticeMgr Open(MainSceneWorld w)
    {
        // The home's start-up requests hold the shade up until they are answered.
        Assert.True(w.Host.StepUntil(() => !w.ShadeOn && GameObject.Find(NoticeButton)?.activeInHierarchy == true), "the notice button did not come up");
        Assert.NotNull(w.Host.Click(NoticeButton));
        return w.UI.popupRoot!.GetComponentInChildren<NoticeMgr>()!;
    }

    [Fact]
    public void The_board_marks_what_was_read_puts_out_the_red_point_and_opens_again_without_asking()
    {
        using var w = Start(3);
        Assert.True(w.Host.StepUntil(() => HomeDot));
        var board = Open(w);
        Assert.NotNull(board);
        Assert.True(w.Host.StepUntil(() => board.saveList.Count == 3));
        var rows = board.rectList;
        // The board has five fixed rows; three notices leave the last two switched off.
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.gameObject.activeSelf));
        Assert.Equal(["N1", "N2", "N3"], rows.Take(3).Select(r => r.title!.text));
        Assert.Equal(("N1", "Text 1"), (board.title!.text, board.content!.text));
        // The first notice is shown on opening and so counts as read; only the other two keep
        // their red points.
        Assert.Equal([false, true, true], rows.Take(3).Select(r => r.redPointOn));
        Assert.True(rows[0].arrow!.activeSelf);
        Assert.True(HomeDot);
        // The envelope brought the newest notice time; the board took it over and stored it.
        Assert.Equal(Notice(1).start.ToString(), PlayerPrefs.GetString(UserId + "_notice", ""));

        w.Host.Click(rows[1].gameObject);
        Assert.Equal("N2", board.title.text);
        Assert.False(rows[0].arrow!.activeSelf);
        // N3 is still unread, so the home's red point stays until that row is clicked too.
        Assert.True(HomeDot);
        w.Host.Click(rows[2].gameObject);
        Assert.False(HomeDot);
        Assert.Equal(1, PlayerPrefs.GetInt(NoticeMgr.ReadMark(UserId, Notice(3).start), 0));

        // Showing the board again must use the list it already has: the request count stays at one
        // after five more steps.
        board.Init(null);
        w.Host.Step(5);
        Assert.Equal(1, Asked(w.Host));

        w.Host.Click(board.btnClose!.gameObject);
        w.Host.Step(10);
        // The C# reference still exists, but a destroyed engine object converts to false.
        Assert.False(board);
    }

    [Fact]
    public void More_notices_than_rows_fill_every_row_and_leave_the_rest_out()
    {
        using var w = Start(7);
        var board = Open(w);
        Assert.True(w.Host.StepUntil(() => board.saveList.Count > 0));
        // Seven notices meet five rows, so saveList is cut to five and the log line names both
        // counts.
        Assert.Equal(5, board.saveList.Count);
        Assert.All(board.rectList, r => Assert.True(r.gameObject.activeSelf));
        Assert.Contains(w.Host.Log.Lines, l => l.message.Contains("7 notices for 5 rows"));
    }

    [Theory]
    // notice time (local), device now (local), text
    [InlineData("2026-12-27 08:05", "2026-12-27 22:00", "8:05")]
    [InlineData("2026-11-27 08:05", "2026-12-27 22:00", "Nov 27")]   // same day of another month
    [InlineData("2026-12-26 23:59", "2026-12-27 00:10", "Dec 26")]
    public void A_notice_shows_its_time_of_day_only_when_it_is_from_today(string notice, string now, string expected)
    {
        var localNow = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        // A device three hours ahead of the server's UTC clock.
        var serverNow = localNow.AddHours(-3);
        // Start times are UTC milliseconds, so the local time is moved back three hours: 08:05
        // becomes 05:05 UTC. TimeText must find the same three hours from the two clocks it is
        // given to print 8:05.
        long start = (long)(DateTime.Parse(notice, System.Globalization.CultureInfo.InvariantCulture).AddHours(-3) - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.Equal(expected, NoticRect.TimeText(start, localNow, serverNow));
    }
}
