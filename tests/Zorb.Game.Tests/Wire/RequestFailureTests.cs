/*
 * Checks the second callback of a request, which reports why no reply will come. A helper sends a
 * request with both callbacks recording into lists, and each test then provokes one outcome: a
 * filtered repeat, a fatal state, exhausted retries or a cleaned queue. Faults are set on the
 * shared server before the request goes out and are limited to a number of uses. The tests also
 * check that a failure is reported once and that answered requests report none.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

/// <summary>The failure notice: every request whose callback will not run tells its caller why, once.</summary>
[Collection("Loopback")]
public class RequestFailureTests(LoopbackServerFixture server)
{
    /// <summary>
    /// A reply may itself be null, so the number of entries, not their content, tells whether the
    /// callback ran.
    /// </summary>
    sealed record Probe(List<BackBean?> Replies, List<RequestFailure> Failures);

    static Probe Send(WireSession s, string face)
    {
        var probe = new Probe(new(), new());
        s.Net.NetWortRequest(face, WireJson.Serialize(new NormalInfoSend()), probe.Replies.Add, probe.Failures.Add);
        return probe;
    }

    [Fact]
    public void A_repeat_dropped_by_the_filter_is_told_at_the_next_frame_and_the_first_is_answered()
    {
        using var s = new WireSession(server);
        var first = Send(s, "plain_request");
        // After 0.2 seconds the same face still counts as a repeat, so the second request never
        // reaches the server.
        s.Host.StepSeconds(0.2);
        var repeat = Send(s, "plain_request");
        // The caller finishes its own bookkeeping (disabling a button) before it hears of the drop.
        Assert.Empty(repeat.Failures);
        s.Host.Step();
        Assert.Equal([RequestFailure.Dropped], repeat.Failures);
        s.Until(() => first.Replies.Count == 1, "the first request's reply");
        s.UntilIdle();
        Assert.Empty(first.Failures);
        Assert.Empty(repeat.Replies);
        Assert.Equal(["plain_request"], s.ArrivedFaces());
    }

    // The fatal states end the session from their popup; the caller hears at once that nothing will come.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9528)]
    public void A_state_that_ends_the_session_is_told_as_refused(int state)
    {
        using var s = new WireSession(server);
        server.Faults.Set("plain_request", Fault.WithState(state), times: 1);
        var probe = Send(s, "plain_request");
        s.Until(() => s.Hooks.Popups.Count == 1, "the state's popup");
        // The popup has not been confirmed at this point, so the caller is told without waiting
        // for the player.
        Assert.Equal([RequestFailure.Refused], probe.Failures);
        Assert.Empty(probe.Replies);

        // The login scene cleans the queue later: the caller is not told a second time.
        s.Net.Clean();
        Assert.Equal([RequestFailure.Refused], probe.Failures);
    }

    [Fact]
    public void Retries_are_not_failures_until_the_policy_gives_up()
    {
        using var s = new WireSession(server);
        // Three drops use up the policy: the first and second each end in a popup whose confirm
        // button sends again, and the third ends in the popup that gives up.
        server.Faults.Set("plain_request", Fault.Drop, times: 3);
        var probe = Send(s, "plain_request");
        var behind = Send(s, "plain_list");
        s.Until(() => s.Hooks.Popups.Count == 1, "the retry popup");
        s.Hooks.LastPopup.Confirm();
        s.Until(() => s.Hooks.Popups.Count == 2, "the second retry popup");
        Assert.Empty(probe.Failures);
        s.Hooks.LastPopup.Confirm();
        s.Until(() => s.Hooks.Popups.Count == 3, "the popup that leads back to login");
        Assert.Equal([RequestFailure.NoReply], probe.Failures);
        // The second request is still waiting behind the first, so nothing has been decided about
        // it yet.
        Assert.Empty(behind.Failures);

        // The request queued behind the dead one learns of it when the queue is cleaned.
        s.Net.Clean();
        Assert.Equal([RequestFailure.NoReply], probe.Failures);
        Assert.Equal([RequestFailure.Forgotten], behind.Failures);
        Assert.Empty(probe.Replies);
        Assert.Empty(behind.Replies);
    }

    [Fact]
    public void A_notice_may_send_again_and_the_new_request_goes_out()
    {
        using var s = new WireSession(server);
        // The delay keeps the first request unanswered when the queue is cleaned, so its failure
        // notice runs and sends plain_list from inside the clean-up.
        server.Faults.Set("plain_request", Fault.Delayed(TimeSpan.FromMilliseconds(300)), times: 1);
        var replies = new List<BackBean?>();
        s.Net.NetWortRequest("plain_request", "{}", replies.Add,
            _ => s.Net.NetWortRequest("plain_list", "{}", replies.Add));
        s.Net.Clean();
        s.Until(() => replies.Count == 1, "the request sent from the notice");
        s.UntilIdle();
        Assert.Contains("plain_list", s.ArrivedFaces());
    }

    [Fact]
    public void Answered_and_exempt_requests_get_no_notice()
    {
        using var s = new WireSession(server);
        server.SignIn(PlayerData.Instance.UserId);
        server.Faults.Set("recharge_reward", Fault.Drop, times: 1);
        var claim = Send(s, "recharge_reward");
        var plain = Send(s, "plain_request");
        var exempt = Send(s, "buy_normal");
        var exemptAgain = Send(s, "buy_normal");
        s.Until(() => exemptAgain.Replies.Count == 1, "every reply");
        // A dropped repeat is reported one frame late, so two more frames give a wrong notice time
        // to appear.
        s.Host.Step(2);
        // The lost recharge_reward request still runs its reply callback, with null, and therefore
        // counts as answered.
        Assert.Equal([null], claim.Replies);
        // The two buy_normal requests went out back to back, yet neither was dropped as a repeat.
        Assert.All([claim, plain, exempt, exemptAgain], p => Assert.Empty(p.Failures));
    }
}
