/*
 * Drives the game client's request queue against a loopback server and checks which requests reach
 * it, in what order and with what counter. Requests go through a WireSession or straight to
 * Net.NetWortRequest, then frames are stepped until replies or idleness, and what the server
 * stored is compared with what the callbacks got. Faults set on the server before a request force
 * the dropped and late replies. The server is shared by the tests, and building a session resets
 * it, so sign-ins and faults come after that.
 */
using Zorb.Game.Tests.Support;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

/// <summary>
/// Tests of one xunit collection do not run side by side. That matters here, because each session
/// resets the shared server and sets static hooks on NetWork.
/// </summary>
[Collection("Loopback")]
public class RequestQueueTests(LoopbackServerFixture server)
{
    // Each step is "face@seconds after the previous step".
    [Theory]
    [InlineData("plain_request@0 plain_request@0.3", "plain_request")]
    [InlineData("plain_request@0 plain_request@0.5", "plain_request plain_request")]
    [InlineData("works_send@0 works_send@1.0", "works_send")]
    [InlineData("works_send@0 works_send@1.5", "works_send works_send")]
    [InlineData("buy_normal@0 buy_normal@0", "buy_normal buy_normal")]
    [InlineData("plain_request@0 plain_user@0.1 plain_request@0.1", "plain_request plain_user plain_request")]
    [InlineData("plain_request@0 info_guide@0.1 plain_request@0.1", "plain_request info_guide")]
    public void Quick_repeats_of_a_face_are_dropped(string steps, string expectedFaces)
    {
        using var s = new WireSession(server);
        server.SignIn(PlayerData.Instance.UserId);
        var replies = new List<BackBean?>();
        int accepted = 0;
        foreach (var step in steps.Split(' '))
        {
            var (face, delay) = (step.Split('@')[0], double.Parse(step.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture));
            // Time moves on before the request is made. A plain_request repeated after 0.3 s is
            // dropped and one after 0.5 s is kept, while works_send is still dropped at 1.0 s. A
            // different face in between lifts the block, except info_guide, after which
            // plain_request still counts as a repeat.
            s.Host.StepSeconds(delay);
            int before = s.Net.sessionId;
            s.Request(face, replies: replies);
            // A dropped request leaves sessionId as it was, so a higher value means that the
            // request was queued.
            if (s.Net.sessionId > before) accepted++;
        }
        s.Until(() => replies.Count == accepted, "every accepted request was answered");
        s.UntilIdle();
        Assert.Equal(expectedFaces.Split(' '), s.ArrivedFaces());
    }

    [Fact]
    public void The_counter_moves_for_queued_requests_only_and_a_retry_repeats_it()
    {
        using var s = new WireSession(server);
        // The fault is used up by the first plain_user, so the retry gets through.
        server.Faults.Set("plain_user", LocalServer.Fault.Drop, times: 1);
        s.Request("plain_request");
        s.Request("plain_request");          // dropped: the counter stays
        s.Request("plain_user");           // queued behind the first
        Assert.Equal(2, s.Net.sessionId);
        s.Until(() => s.Hooks.Popups.Count == 1, "the retry popup for the dropped connection");
        s.Hooks.LastPopup.Confirm();
        s.UntilIdle();

        var arrived = s.Arrived();
        Assert.Equal(["plain_request", "plain_user", "plain_user"], arrived.Select(r => r.face));
        // Each request carries the counter's value from before its own step: 0, then 1, leaving 2.
        // The retry sends the stored 1 again, and the server records the dropped attempt too.
        Assert.Equal(["0", "1", "1"], arrived.Select(r => r.sessionId));
    }

    [Fact]
    public void A_request_made_in_a_callback_goes_after_those_already_queued()
    {
        using var s = new WireSession(server);
        server.SignIn(PlayerData.Instance.UserId);   // the faces asked here check the session
        var order = new List<string>();
        s.Net.NetWortRequest("plain_user", "{}", _ =>
        {
            order.Add("plain_user");
            s.Net.NetWortRequest("info_stocks", "{}", _ => order.Add("info_stocks"));
        });
        // Queued before any frame runs, so it stands ahead of the info_stocks that the first
        // callback adds later.
        s.Net.NetWortRequest("plain_list", "{}", _ => order.Add("plain_list"));
        s.Until(() => order.Count == 3, "three replies");
        Assert.Equal(["plain_user", "plain_list", "info_stocks"], order);
        Assert.Equal(order, s.ArrivedFaces());
    }

    [Fact]
    public void One_request_is_in_flight_at_a_time_and_the_envelope_is_filled()
    {
        using var s = new WireSession(server, withScreens: true);
        PlayerData.Instance.UserId = 4242;
        s.Net.session = "sess";
        s.Net.version = "77";
        var replies = s.Request("plain_list");
        s.Request("plain_edit");
        // The first request has already left the queue and is in flight, so only plain_edit is
        // counted.
        Assert.Equal(1, s.Net.QueueCount);
        s.Until(() => replies.Count == 1, "the first reply");
        s.UntilIdle();

        var first = s.Arrived()[0];
        Assert.Equal(4242, first.userId);
        Assert.Equal("1.23.0", first.appVersion);
        Assert.Equal("{\"value\":0,\"msg\":\"\",\"missionId\":\"\"}", first.send);
        Assert.Equal(["LoadingStart", "LoadingEnd"], s.Hooks.Calls.Take(2));
        Assert.Equal(2, s.Hooks.Calls.Count(c => c == "RefreshActivity"));
    }

    [Fact]
    public void A_whitelisted_claim_gets_no_reply_and_no_popup_and_the_queue_moves_on()
    {
        using var s = new WireSession(server);
        server.Faults.Set("recharge_reward", LocalServer.Fault.Drop, times: 1);
        var claim = s.Request("recharge_reward");
        var next = s.Request("plain_list");
        s.Until(() => next.Count == 1, "the next request's reply");
        // The callback still runs once, with null in place of a reply.
        Assert.Equal([null], claim);
        Assert.Empty(s.Hooks.Popups);
        Assert.Empty(s.Reports());
        Assert.Equal(0, s.Net.ReNumber);
    }

    [Fact]
    public void Clean_forgets_the_queue_and_calls_nobody_back()
    {
        using var s = new WireSession(server, withScreens: true);
        // The late reply keeps plain_user in flight while Clean is called.
        server.Faults.Set("plain_user", LocalServer.Fault.Delayed(TimeSpan.FromMilliseconds(300)), times: 1);
        var first = s.Request("plain_user");
        var queued = s.Request("plain_list");
        s.Net.Clean();
        Assert.Null(s.Net.CurrentMsg);
        Assert.Equal(["LoadingStart", "LoadingEnd"], s.Hooks.Calls);
        s.Host.StepSeconds(2);
        // Real time has to pass the 300 ms delay, and then a few frames run, so that a late reply
        // would have its chance to reach the callback.
        Thread.Sleep(400);
        s.Host.Step(3);
        Assert.Empty(first);
        Assert.Empty(queued);
        Assert.DoesNotContain("plain_list", s.ArrivedFaces());

        // The last face is forgotten too: the same face at once is not a repeat.
        int before = s.Net.sessionId;
        var again = s.Request("plain_user");
        Assert.Equal(before + 1, s.Net.sessionId);
        s.Until(() => again.Count == 1, "the request after the clean-up");
    }
}
