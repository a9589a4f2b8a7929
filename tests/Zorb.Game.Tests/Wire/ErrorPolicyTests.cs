/*
 * Pins down what the client does when a request fails or the server answers with a special state.
 * A WireSession talks to a real loopback server, whose Faults spoil a chosen number of replies,
 * and its recording hooks stand in for the popups, loading indicator and logout. A test presses a
 * popup's button through Confirm or Help and then looks at the queue, the reports and the active
 * scene. Replies and reports arrive asynchronously, so Until waits for them before they are
 * checked.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which matters here because faults are set
/// on the one shared server and would hit another test's requests.
/// </summary>
[Collection("Loopback")]
public class ErrorPolicyTests(LoopbackServerFixture server)
{
    /// <summary>
    /// These faults differ in where the reply breaks: the connection, the decoding, the content or
    /// the time limit. The last row is one byte over the inflation bound, the smallest size that
    /// must be refused.
    /// </summary>
    public static TheoryData<string, Fault> NoUsableReply => new()
    {
        { "dropped connection", Fault.Drop },
        { "garbage body", Fault.Garbage },
        { "another key", Fault.WrongKey },
        { "empty back", Fault.EmptyBack },
        { "too slow", Fault.Delayed(TimeSpan.FromSeconds(30)) },
        { "raw gzip bytes, not text", Fault.Answer(CraftedPayloads.GzipOfSpaces(100)) },
        { "a payload inflating past the bound", Fault.AnswerPayload(CraftedPayloads.GzipOfSpaces(AESZipUtils.DefaultMaxInflatedBytes + 1)) },
    };

    [Theory]
    [MemberData(nameof(NoUsableReply))]
    public void A_request_without_a_usable_reply_offers_a_retry_and_reports_926(string why, Fault fault)
    {
        using var s = new WireSession(server);
        // With times: 1 the fault is used up by the first attempt, so the retry below meets a
        // healthy server.
        server.Faults.Set("plain_request", fault, times: 1);
        var replies = s.Request("plain_request");
        if (fault.Kind == FaultKind.Delay)
        {
            // The limit runs on the engine's clock: step past it without waiting for real.
            s.Until(() => s.Arrived("plain_request").Count == 1, "the request arrived");
            s.Host.StepSeconds(15.1);
        }
        s.Until(() => s.Hooks.Popups.Count == 1, $"the retry popup ({why})");

        var popup = s.Hooks.LastPopup;
        Assert.Equal(("one", 13126, 13127, 12011), (popup.Form, popup.Title, popup.Message, popup.Buttons[0]));
        Assert.Equal(1, s.Net.ReNumber);
        Assert.Empty(replies);
        // The failed request stays current so that the popup's button can send it again. The
        // callback hears nothing until then.
        Assert.NotNull(s.Net.CurrentMsg);
        s.Until(() => s.Reports().Count == 1, "the failure report");
        Assert.Equal((926, ""), (s.Reports()[0].reportId, s.Reports()[0].msg));

        popup.Confirm();
        s.Until(() => replies.Count == 1, "the retry's reply");
        Assert.Equal(0, s.Net.ReNumber);
        Assert.Null(s.Net.CurrentMsg);
    }

    [Fact]
    public void A_missing_payload_key_fails_into_retries_that_really_retry()
    {
        using var s = new WireSession(server, withScreens: true);
        AESZipUtils.Key = "";
        var replies = s.Request("plain_request");
        // No waiting is needed: the request fails inside the call itself, before anything reaches
        // the server.
        Assert.Single(s.Hooks.Popups);
        Assert.Equal(13126, s.Hooks.LastPopup.Title);

        s.Hooks.LastPopup.Confirm();
        // The retry fails too and counts as the second failure in a row, which brings the other
        // popup form.
        Assert.Equal(2, s.Hooks.Popups.Count);
        Assert.Equal(("error", 13138), (s.Hooks.LastPopup.Form, s.Hooks.LastPopup.Title));

        // The key comes back (a corrected configuration): the next press sends the same request.
        AESZipUtils.Key = server.PayloadKey;
        s.Hooks.LastPopup.Confirm();
        s.Until(() => replies.Count == 1, "the retry's reply");
        // One arrival for three attempts shows that the first two never left the client.
        Assert.Equal(["plain_request"], s.ArrivedFaces());
        // Starts and ends must balance over the three attempts, or the loading indicator would
        // stay on the screen.
        Assert.Equal(3, s.Hooks.Calls.Count(c => c == "LoadingStart"));
        Assert.Equal(3, s.Hooks.Calls.Count(c => c == "LoadingEnd"));
        Assert.Null(s.Net.CurrentMsg);
    }

    /// <summary>
    /// The first string also selects the behaviour: "the callback" arms no hook, because the test's
    /// own callback throws in that case.
    /// </summary>
    public static TheoryData<string, Action<RecordingNetHooks>, string> Throwers => new()
    {
        { "the callback", _ => { }, "a screen's bug" },
        { "the loading indicator", h => h.ThrowOnLoading = true, "the indicator is broken" },
        { "the home screen's refresh", h => h.ThrowOnRefresh = true, "the home screen is broken" },
    };

    [Theory]
    [MemberData(nameof(Throwers))]
    public void An_exception_while_handling_a_reply_leaves_nothing_in_flight(string where, Action<RecordingNetHooks> arm, string logged)
    {
        using var s = new WireSession(server, withScreens: true);
        arm(s.Hooks);
        var replies = new List<BackBean?>();
        s.Net.NetWortRequest("plain_request", "{}", b =>
        {
            // The reply is recorded before the throw, so the single entry checked below proves
            // that it was delivered once and not repeated.
            replies.Add(b);
            if (where == "the callback") throw new InvalidOperationException("a screen's bug");
        });
        // This request waits behind the first. It can only go out if the exception left the queue
        // free to move on.
        var next = s.Request("plain_list");
        s.Until(() => next.Count == 1, $"the next request went ({where})");
        s.UntilIdle();
        Assert.Single(replies);
        // An exception in the client's own code isn't a network failure, so it must not offer a
        // retry.
        Assert.Empty(s.Hooks.Popups);
        Assert.Equal(["plain_request", "plain_list"], s.ArrivedFaces());
        Assert.Contains(s.Host.Log.Lines, l => l.level == LogLevel.Error && l.message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Three_failures_in_a_row_send_the_player_back_to_login_with_103()
    {
        using var s = new WireSession(server);
        server.Faults.Set("plain_request", Fault.Drop, times: 3);
        var replies = s.Request("plain_request");
        // This one is queued behind the failing request and must be thrown away with it, not sent
        // after the return to login.
        s.Request("plain_list");
        s.Until(() => s.Hooks.Popups.Count == 1, "first popup");
        s.Hooks.LastPopup.Confirm();
        s.Until(() => s.Hooks.Popups.Count == 2, "second popup");
        var second = s.Hooks.LastPopup;
        // The second failure uses another form with a help button beside the retry.
        Assert.Equal(("error", 13138, 13139), (second.Form, second.Title, second.Message));
        Assert.Equal([12011, 12106], second.Buttons);
        second.Help!();
        Assert.Equal([(13140, 13141)], s.Hooks.Helps);
        second.Confirm();
        s.Until(() => s.Hooks.Popups.Count == 3, "third popup");
        var third = s.Hooks.LastPopup;
        Assert.Equal(("one", 13029, 13030, 12011), (third.Form, third.Title, third.Message, third.Buttons[0]));
        // The count is already back at zero when the third popup appears, before its button is
        // pressed.
        Assert.Equal(0, s.Net.ReNumber);

        third.Confirm();
        // The scene change takes effect on the host's next step, not within Confirm.
        s.Host.Step();
        Assert.Equal(103, s.Net.startErrorId);
        Assert.Equal("Login", SceneManager.activeSceneName);
        Assert.Empty(replies);
        // The queue stays stopped until the login scene cleans it, which it does as it starts.
        Assert.Equal(0, s.Net.QueueCount);
        // The login scene sends a start report of its own, so the list is narrowed to the two
        // failure ids before it is compared.
        List<int> Failures() => s.Reports().Select(r => r.reportId).Where(id => id is 926 or 927).Order().ToList();
        s.Until(() => Failures().Count >= 3, "three failure reports: " + string.Join(",", s.Reports().Select(r => r.reportId)));
        // Reports travel on their own transfers: their order of arrival is not fixed.
        Assert.Equal([926, 926, 927], Failures());
    }

    [Fact]
    public void A_usable_reply_after_the_first_retry_resets_the_count()
    {
        using var s = new WireSession(server);
        server.Faults.Set("plain_request", Fault.Drop, times: 1);
        var replies = s.Request("plain_request");
        s.Until(() => s.Hooks.Popups.Count == 1, "retry popup");
        s.Hooks.LastPopup.Confirm();
        s.Until(() => replies.Count == 1, "reply after the retry");

        server.Faults.Set("info_user", Fault.Drop, times: 1);
        s.Request("info_user");
        s.Until(() => s.Hooks.Popups.Count == 2, "next failure");
        // Title 13126 belongs to a first failure. Had the count survived the good reply, this
        // would be the second and show 13138.
        Assert.Equal(13126, s.Hooks.LastPopup.Title);
    }

    [Fact]
    public void A_stale_retry_button_after_clean_sends_nothing()
    {
        using var s = new WireSession(server);
        server.Faults.Set("plain_request", Fault.Drop, times: 1);
        s.Request("plain_request");
        s.Until(() => s.Hooks.Popups.Count == 1, "retry popup");
        // Clean drops the waiting request while its popup is still on the screen, so the button
        // outlives what it was meant to resend.
        s.Net.Clean();
        s.Hooks.LastPopup.Confirm();
        s.Host.Step(5);
        // The one arrival is the first attempt: the server saw it before the connection was
        // dropped.
        Assert.Single(s.ArrivedFaces());
        Assert.Null(s.Net.CurrentMsg);
    }

    // state, face, popup title, message, button, start error id after the button (0: none), report id (0: none)
    [Theory]
    [InlineData(0, "plain_request", 13151, 13152, 12001, 104, 932)]
    [InlineData(9528, "plain_request", 13151, 13152, 12001, 104, 932)]
    [InlineData(2, "plain_request", 13022, 13023, 12001, 105, 0)]
    [InlineData(4, "plain_request", 13031, 13032, 12001, 106, 0)]
    public void A_fatal_state_returns_to_login_with_its_start_error(int state, string face, int title, int message, int button, int startError, int report)
    {
        using var s = new WireSession(server);
        server.Faults.Set(face, Fault.WithState(state), times: 1);
        var replies = s.Request(face);
        s.Until(() => s.Hooks.Popups.Count == 1, "the popup");
        var popup = s.Hooks.LastPopup;
        Assert.Equal(("one", title, message, button), (popup.Form, popup.Title, popup.Message, popup.Buttons[0]));
        // The start error still has its starting value of 101; the new one is set when the player
        // presses the button.
        Assert.Equal(101, s.Net.startErrorId);
        popup.Confirm();
        s.Host.Step();
        Assert.Equal(startError, s.Net.startErrorId);
        Assert.Equal("Login", SceneManager.activeSceneName);
        Assert.Empty(replies);
        // States 0 and 9528 send report 932 of their own. States 2 and 4 pass 0 here and are known
        // to the server only through the start report.
        if (report != 0) s.Until(() => s.Reports().Any(r => r.reportId == report), "the report");
        else
        {
            // The login scene's start report carries the start error id; nothing else is reported.
            s.Until(() => s.Reports().Any(r => r.reportId == startError), "the start report");
            Assert.All(s.Reports(), r => Assert.Equal(startError, r.reportId));
        }
    }

    /// <summary>
    /// State 4 is fatal for plain_request in the test above, but system_post and check_update hand
    /// it to their callback. State 7 shows that a state without a special rule also goes to the
    /// callback instead of a popup.
    /// </summary>
    [Theory]
    [InlineData(9527, "plain_request")]
    [InlineData(7, "plain_request")]
    [InlineData(4, "system_post")]
    [InlineData(4, "check_update")]
    public void Other_states_reach_the_callback(int state, string face)
    {
        using var s = new WireSession(server);
        server.Faults.Set(face, Fault.WithState(state), times: 1);
        var replies = s.Request(face);
        s.Until(() => replies.Count == 1, "the callback");
        Assert.Equal(state, replies[0]!.state);
        Assert.Empty(s.Hooks.Popups);
    }

    [Fact]
    public void The_servers_logout_demand_logs_out_through_the_sdk_then_returns_with_107()
    {
        using var s = new WireSession(server);
        server.Faults.Set("plain_request", Fault.WithState(1), times: 1);
        s.Request("plain_request");
        s.Until(() => s.Hooks.Popups.Count == 1, "the popup");
        Assert.Equal((13018, 13019, 12001), (s.Hooks.LastPopup.Title, s.Hooks.LastPopup.Message, s.Hooks.LastPopup.Buttons[0]));
        s.Hooks.LastPopup.Confirm();
        // The button merely asks the SDK to log out. The return to login waits until the SDK
        // confirms.
        Assert.Equal(1, s.Hooks.LogoutRequests);
        s.Hooks.ConfirmLogout();
        // The handler must unsubscribe itself, or a later logout would run it a second time.
        Assert.Equal(0, s.Hooks.LogoutSubscribers);
        s.Host.Step();
        Assert.Equal(107, s.Net.startErrorId);
        Assert.Equal("Login", SceneManager.activeSceneName);
    }

    [Fact]
    public void The_forced_update_keeps_its_popup_and_opens_only_a_web_address()
    {
        using var s = new WireSession(server);
        var update = new BackBean { state = 3, type = 1, apk = "https://example.org/zorb.apk", back = "{}" };
        // The fault supplies state 3, and the echoed bean carries the type and address that the
        // update needs.
        server.Faults.Set("test_echo", Fault.WithState(3), times: 1);
        s.Echo(update);
        s.Until(() => s.Hooks.Popups.Count == 1, "the update popup");
        var popup = s.Hooks.LastPopup;
        Assert.Equal(("update", 13022, 13024), (popup.Form, popup.Title, popup.Message));
        Assert.Equal([12107, 12106], popup.Buttons);
        popup.Confirm();
        // Help still works after Confirm, because a forced update has no way past the popup.
        popup.Help!();
        Assert.Equal(["https://example.org/zorb.apk"], s.Host.Device.OpenedUrls);
        Assert.Equal([(13140, 13142)], s.Hooks.Helps);
    }

    /// <summary>
    /// Types 1 and 2 open the address as it stands, but just for http and https. Type 0 treats the
    /// text as a package name and puts it into the store page's query, so a name with "&amp;" or
    /// "=" is refused: it would add a parameter of its own.
    /// </summary>
    [Theory]
    [InlineData(1, "https://example.org/zorb.apk", "https://example.org/zorb.apk")]
    [InlineData(2, "http://example.org/a", "http://example.org/a")]
    [InlineData(1, "javascript:alert(1)", null)]
    [InlineData(1, "file:///etc/passwd", null)]
    [InlineData(1, "org.example.zorb", null)]
    [InlineData(0, "org.example.zorb", "https://play.google.com/store/apps/details?id=org.example.zorb")]
    [InlineData(0, "com.x&y=1", null)]
    [InlineData(0, "", null)]
    public void The_update_opens_an_http_address_or_a_package_store_page(int type, string apk, string? opened)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        NetWork.BigUpdate(new BackBean { type = type, apk = apk });
        Assert.Equal(opened is null ? [] : [opened], host.Device.OpenedUrls);
    }
}
