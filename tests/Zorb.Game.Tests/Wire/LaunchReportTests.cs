/*
 * Follows the small messages the client sends beside its normal traffic: launch reports, usage
 * events and requests outside the queue. SendDeviceInfo opens a tracked start-up by choosing a
 * check id, which later reports carry in front of their text. The tests then read back what the
 * loopback server stored for the session's device. Since these messages travel on their own, the
 * tests wait for a count and sort or select by id instead of relying on order.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

[Collection("Loopback")]
public class LaunchReportTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Type 0 puts the check id in front of the text, type 1 sends an empty text and type 2 sends
    /// the text unchanged.
    /// </summary>
    [Theory]
    [InlineData(926, "ignored", 1, "")]
    [InlineData(801, "mark:42:20200101000000:gem", 2, "mark:42:20200101000000:gem")]
    [InlineData(911, "Y:CDN", 0, "{check}:Y:CDN")]
    public void The_info_text_is_formed_by_type(int id, string info, int type, string expected)
    {
        using var s = new WireSession(server);
        PlayerData.Instance.UserId = 77;
        s.Net.SendDeviceInfo();
        // The id is known only at run time, so the expected text holds {check} and is filled in
        // below.
        string check = s.Net.ErrorCheckId;
        s.Net.SendError(id, info, type);
        s.Until(() => s.Reports().Count == 2, "two reports");
        var report = s.Reports().Single(r => r.reportId == id);
        Assert.Equal(expected.Replace("{check}", check), report.msg);
        // Reports go out as user 0, with no version header.
        Assert.Equal(0, report.userId);
        Assert.All(s.Server.Store.Requests("launch_log").Where(r => r.device == s.Device), r => Assert.Null(r.appVersion));
    }

    [Fact]
    public void One_start_report_per_tracked_start_up_with_seven_device_fields()
    {
        using var s = new WireSession(server);
        // The colon separates the report's fields, so one inside the device id must become an
        // underscore. Otherwise the split below would give eight fields instead of seven.
        s.Host.Device.DeviceId = "dev:ice";
        s.Net.SendDeviceInfo();
        string first = s.Net.ErrorCheckId;
        // A start-up is already being tracked, so this call sends nothing; a fourth report would
        // break the count below.
        s.Net.SendDeviceInfo();
        // Report 102 still carries the check id and then ends the tracking, which empties
        // ErrorCheckId.
        s.Net.SendError(102, "77:0", 0);
        Assert.Equal("", s.Net.ErrorCheckId);
        // The next start report uses this as its report id in place of 101.
        s.Net.startErrorId = 108;
        s.Host.Step(30);   // a second later: a new check id
        s.Net.SendDeviceInfo();
        Assert.NotEqual("", s.Net.ErrorCheckId);

        s.Until(() => s.Reports().Count == 3, "three reports");
        var reports = s.Reports().OrderBy(r => r.reportId).ToList();
        Assert.Equal([101, 102, 108], reports.Select(r => r.reportId));
        Assert.StartsWith(first + ":", reports[0].msg);
        var fields = reports[0].msg[(first.Length + 1)..].Split(':');
        Assert.Equal(7, fields.Length);
        Assert.Equal("dev_ice", fields[0]);
        Assert.Equal("ReachableViaLocalAreaNetwork", fields[6]);
        Assert.Equal(first + ":77:0", reports[1].msg);
    }

    [Fact]
    public void Start_up_failures_are_counted_per_face_and_restart_at_one()
    {
        using var s = new WireSession(server);
        s.Net.SendDeviceInfo();
        s.Net.CheckErrorId("check_update");
        s.Net.CheckErrorId("check_update");
        s.Net.CheckErrorId("login_pemb");
        // The login_pemb failure in between restarts the count for check_update. Its numbers are
        // therefore 1, 2 and again 1, and Error902Num ends at 1.
        s.Net.CheckErrorId("check_update");
        s.Net.CheckErrorId("system_post");    // not in the Login scene: nothing
        s.Net.CheckErrorId("vote_works");
        // Four failures and the start report make five. The calls for system_post and vote_works
        // add none.
        s.Until(() => s.Reports().Count == 5, "five reports");
        string check = s.Net.ErrorCheckId;
        var msgs = s.Reports().Where(r => r.reportId != 101).Select(r => $"{r.reportId} {r.msg[(check.Length + 1)..]}").Order();
        Assert.Equal(["902 E:1.23.0:0:1", "902 E:1.23.0:0:1", "902 E:1.23.0:0:2", "906 E:1"], msgs);
        Assert.Equal(1, s.Net.Error902Num);
    }

    [Fact]
    public void A_system_notice_failure_in_the_login_scene_reports_904()
    {
        using var s = new WireSession(server);
        s.Host.LoadScene("Login");
        server.Faults.Set("system_post", Fault.Drop, times: 1);
        s.Request("system_post");
        // The scene's own notice request meets the fault.
        s.Until(() => s.Reports().Any(r => r.reportId == 926) && s.Reports().Any(r => r.reportId == 904), "904 and 926");
        Assert.Contains(s.Reports(), r => r.reportId == 904 && r.msg.EndsWith(":E:1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_usage_event_arrives_and_its_reply_sets_the_clock()
    {
        using var s = new WireSession(server);
        PlayerData.Instance.UserId = 31;
        // The time lies far from the test's own clock, so reaching it can only come from the
        // reply.
        server.SetClock(1_700_000_000_000);
        s.Net.SendMsg("vote", 3);
        s.Until(() => NetWork.Timestamp >= 1_700_000_000_000, "the clock was set");
        Assert.Equal((31L, "vote", 3), s.UsageEvents().Select(e => (e.userId, e.name, e.count)).Single());
        // Unlike launch reports, usage events do carry the version header.
        Assert.Equal("1.23.0", s.Server.Store.Requests("info_sync").Single(r => r.device == s.Device).appVersion);
    }

    [Fact]
    public void Regaining_focus_in_the_main_scene_sends_an_empty_usage_event()
    {
        using var s = new WireSession(server);
        // The engine raises the focus notice; the handler is called as it would be.
        s.Net.OnFocusChanged(true);     // no screen manager: nothing
        NetWork.Screens = s.Hooks;
        // Losing focus must send nothing; the single event below belongs to the call after it.
        s.Net.OnFocusChanged(false);
        s.Net.OnFocusChanged(true);
        s.Until(() => s.UsageEvents().Count == 1, "one usage event");
        // The extra steps give a wrongly sent second event time to arrive before Single is
        // checked.
        s.Host.Step(10);
        Assert.Equal(("", 0), s.UsageEvents().Select(e => (e.name, e.count)).Single());
    }

    [Fact]
    public void An_out_of_queue_request_is_called_back_and_a_slow_one_is_dropped()
    {
        using var s = new WireSession(server);
        var replies = new List<BackBean?>();
        s.Net.SendMsgNoReturn("community_chat", "{}", replies.Add);
        s.Until(() => replies.Count == 1, "the chat reply");
        Assert.NotNull(replies[0]);
        // The request never became the current one, so it doesn't hold up the queue.
        Assert.Null(s.Net.CurrentMsg);

        server.Faults.Set("community_chat", Fault.Delayed(TimeSpan.FromSeconds(30)), times: 1);
        s.Net.SendMsgNoReturn("community_chat", "{}", replies.Add);
        s.Until(() => s.Arrived("community_chat").Count == 2, "the second chat line arrived");
        // The limit is fifteen seconds on the engine's clock, so the server's delay of thirty need
        // not be waited out.
        s.Host.StepSeconds(15.1);
        s.Host.Step(3);
        // A late request outside the queue ends silently, with neither a callback nor a retry
        // popup.
        Assert.Single(replies);
        Assert.Empty(s.Hooks.Popups);
        // Requests outside the queue still take a running session number, even when their reply is
        // lost.
        Assert.Equal(["0", "1"], s.Arrived("community_chat").Select(r => r.sessionId));
    }

    [Fact]
    public void The_login_faces_carry_the_weekly_period_of_the_calendar()
    {
        using var s = new WireSession(server);
        // Too early in the contest calendar for a period 30 days back.
        NetWork.Timestamp = 0;
        s.Net.NetWortRequest("login_pemb", WireJson.Serialize(new LoginInfoSend { ticket = "weekly.t1", token = "t" }), _ => { });
        s.UntilIdle();
        // With the clock at zero there is no earlier period to name, and the header falls back to
        // "1:0".
        Assert.Equal("1:0", s.Arrived("login_pemb").Single().weekly);
    }
}
