/*
 * Runs the game from its first scene to the main scene against the shared loopback server, then
 * checks the requests that arrived, the reports and the player prefs. Tests choose notices,
 * scripted sign-ins and stored prefs before or while building a LoginWorld, because its
 * constructor already plays up to the login scene. After that they click through the screens and
 * wait with Until, since replies come over a real connection. Requests and reports are filtered by
 * a device id that each LoginWorld makes anew, so those of another world do not count.
 */
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Game.Tests.Startup;

/// <summary>
/// xUnit runs the tests of one collection one after another. They need that, because they share the
/// server's notices and faults as well as static state such as PlayerData.Instance.
/// </summary>
[Collection("Loopback")]
public class LoginFlowTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_fresh_start_passes_the_agreement_and_the_notice_and_a_second_start_finds_the_same_player()
    {
        LoginWorld.SetNotices(server, loginNotice: true);
        // Both starts use this folder, so the agreement stored by the first is there for the
        // second. The new Guid keeps other tests' prefs out.
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-login-" + Guid.NewGuid().ToString("N"));
        // Sharing one ScriptedSdk keeps Account the same for both starts. The rest of the ticket
        // and the device id change, so the account before the dot is what links the two logins.
        var sdk = new ScriptedSdk();
        long userId;
        try
        {
            using (var w = new LoginWorld(server, dataDir, sdk))
            {
                Assert.True(w.Showing(LoginWorld.Agreement));
                // The notice is not even requested until the agreement is confirmed.
                Assert.Empty(w.Arrived(NoticeMgr.Face));
                Assert.Equal(0, PlayerPrefs.GetInt(UserAgreementMgr.AgreedKey, 0));   // shown is not agreed
                w.Host.Click(LoginWorld.AgreeButton);
                Assert.Equal(1, PlayerPrefs.GetInt(UserAgreementMgr.AgreedKey, 0));

                w.Until(() => w.Showing(LoginWorld.Notice), "the notice");
                Assert.Equal(("Hello", "OK"), (w.Host.TextOf(LoginWorld.Notice + "/Card/Title"), w.Host.TextOf(LoginWorld.NoticeButton + "/Label")));
                // The login request likewise waits for the notice's button, so none may have
                // arrived yet.
                Assert.Empty(w.Arrived(LoginMgr.PembFace));
                w.Host.Click(LoginWorld.NoticeButton);
                w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");

                userId = PlayerData.Instance.UserId;
                Assert.NotEqual(0, userId);
                Assert.Equal(5000, PlayerData.Instance.Gold);
                var sent = w.LastLogin();
                // The SDK's text has the form "acct….t1a2b3-2-token". Cut at '-', it gives the
                // ticket, login type 2 and the token "token".
                Assert.Equal((2, "token", true), (sent.loginType, sent.token, sent.ticket.StartsWith(sdk.Account + ".", StringComparison.Ordinal)));
                Assert.Equal(2, PlayerPrefs.GetInt(LoginMgr.BindTypeKey, 0));
                Assert.False(PlayerPrefs.HasKey(LoginMgr.ShopZorbKey));   // a player build keeps no developer id
                // Reports travel on transfers of their own: wait for all three.
                w.Until(() => w.Reports(904).Count == 1 && w.Reports(905).Count == 1 && w.Reports(906).Count == 1, "the login reports");
                // Reports cuts off everything up to the first ':', so a message "id:Y:0" is
                // compared as "Y:0". Y marks success, and the number counts the failures before
                // it.
                Assert.Equal(["Y:0"], w.Reports(904));
                Assert.Equal(["Y:0"], w.Reports(905));
                Assert.Equal(["Y:0"], w.Reports(906));
            }
            using (var again = new LoginWorld(server, dataDir, sdk))
            {
                Assert.False(again.Showing(LoginWorld.Agreement));
                again.ToMainScene();
                Assert.Equal(userId, PlayerData.Instance.UserId);
            }
        }
        finally
        {
            // A folder that is still in use must not fail the test or hide an assertion that
            // failed inside the try.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_agreement_left_unconfirmed_is_shown_again_at_the_next_start()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-login-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first world is disposed at the end of this statement, before the next one opens
            // the same folder. Nothing is clicked, so no agreement is stored.
            using (var w = new LoginWorld(server, dataDir)) Assert.True(w.Showing(LoginWorld.Agreement));
            using (var again = new LoginWorld(server, dataDir)) Assert.True(again.Showing(LoginWorld.Agreement));
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_notice_the_login_goes_on_at_once_and_still_reports_904()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        using var w = new LoginWorld(server);
        w.Host.Click(LoginWorld.AgreeButton);
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        Assert.False(w.Showing(LoginWorld.Notice));
        // The report goes out on its own transfer and may land after the main scene is open, hence
        // a separate wait.
        w.Until(() => w.Reports(904).Count == 1, "the notice report");
        Assert.Equal(["Y:0"], w.Reports(904));
    }

    [Fact]
    public void State_4_keeps_the_player_at_the_notice_and_the_button_asks_again()
    {
        LoginWorld.SetNotices(server, loginNotice: true);
        // The fault is set in beforeStart, which runs after the constructor's server.Reset() and
        // before the first scene. It covers two requests, so the button reads "Try again", "Try
        // again" and, after the third request, "OK".
        using var w = new LoginWorld(server, beforeStart: () => server.Faults.Set(NoticeMgr.Face, Fault.WithState(4), times: 2));
        w.Host.Click(LoginWorld.AgreeButton);
        w.Until(() => w.Showing(LoginWorld.Notice), "the notice");
        Assert.Equal("Try again", w.Host.TextOf(LoginWorld.NoticeButton + "/Label"));
        w.Host.Click(LoginWorld.NoticeButton);
        // The panel looks the same after the second refusal as after the first. Only the request
        // count shows that the click has led to a new query.
        w.Until(() => w.Arrived(NoticeMgr.Face).Count == 2 && w.Showing(LoginWorld.Notice), "asked again");
        Assert.Equal("Try again", w.Host.TextOf(LoginWorld.NoticeButton + "/Label"));
        w.Host.Click(LoginWorld.NoticeButton);
        w.Until(() => w.Arrived(NoticeMgr.Face).Count == 3 && w.Showing(LoginWorld.Notice), "asked a third time");
        Assert.Equal("OK", w.Host.TextOf(LoginWorld.NoticeButton + "/Label"));
        // Three notice requests have passed, but no login was sent while the player was held at
        // the notice.
        Assert.Empty(w.Arrived(LoginMgr.PembFace));
        w.Host.Click(LoginWorld.NoticeButton);
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
    }

    [Fact]
    public void Three_cancels_then_a_success_report_each_attempt_and_log_in()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        var sdk = new ScriptedSdk();
        // Three scripted failures come first; then the queue is empty and ScriptedSdk answers with
        // a success. A cancel and a fail count alike, which gives E:1, E:2, E:3 and then Y:3 for a
        // success after three failures.
        sdk.Logins.Enqueue(("StartPembLoginCancel", ""));
        sdk.Logins.Enqueue(("StartPembLoginFail", "x"));
        sdk.Logins.Enqueue(("StartPembLoginCancel", ""));
        using var w = new LoginWorld(server, sdk: sdk);
        w.Host.Click(LoginWorld.AgreeButton);
        // Four sign-ins with the waits between them: more real time than one step of the road.
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene", realSeconds: 90);
        w.Until(() => w.Reports(905).Count == 4, "four SDK reports");
        // Reports can arrive in any order, so they are sorted first; ordinal order puts E before
        // Y.
        Assert.Equal(["E:1", "E:2", "E:3", "Y:3"], w.Reports(905).Order(StringComparer.Ordinal));
        Assert.Equal(4, sdk.Count("StartPembLogin"));
    }

    /// <summary>
    /// A good text has three parts with a number in the middle. "abc-2" has only two parts, and
    /// "abc-x-y" has three but "x" is no number.
    /// </summary>
    [Theory]
    [InlineData("abc-2")]
    [InlineData("abc-x-y")]
    public void A_malformed_login_text_counts_as_a_failed_login_and_the_SDK_is_asked_again(string text)
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        var sdk = new ScriptedSdk();
        sdk.Logins.Enqueue(("StartPembLoginSucceed", text));
        using var w = new LoginWorld(server, sdk: sdk);
        w.Host.Click(LoginWorld.AgreeButton);
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        Assert.Equal(2, sdk.Count("StartPembLogin"));
        // Two sign-ins but one login request: the malformed text was dropped in the client and
        // never reached the server.
        Assert.Single(w.Arrived(LoginMgr.PembFace));
        w.Until(() => w.Reports(905).Count == 2, "two SDK reports");
        Assert.Equal(["E:1", "Y:1"], w.Reports(905).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_hand_over_logs_in_once_without_the_SDK()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        var sdk = new ScriptedSdk();
        using var w = new LoginWorld(server, sdk: sdk, beforeStart: () =>
        {
            // With the agreement already stored, the login runs without a click. The stale
            // "Ticket" is planted to show that the handed-over text wins and that the old entry is
            // removed.
            PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1);
            PlayerPrefs.SetString("Ticket", "stale-1-text");
            LoginMgr.HandOver("switched.t1-3-tok");
        });
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        Assert.Equal(0, sdk.Count("SDKInitialize"));
        // "switched.t1-3-tok" splits into ticket "switched.t1", login type 3 and token "tok".
        Assert.Equal(("switched.t1", 3), (w.LastLogin().ticket, w.LastLogin().loginType));
        Assert.False(LoginMgr.HasHandOver);
        Assert.False(PlayerPrefs.HasKey("Ticket"));   // a login text never rests in the store

        // The hand-over was used up by the first login, so this one has to ask the SDK. The SDK
        // count in the condition keeps the wait from ending on the main scene that was already
        // active.
        SceneManager.LoadScene("Login");
        w.Until(() => SceneManager.activeSceneName == "MainScene" && sdk.Count("SDKInitialize") == 1, "the SDK's login the second time");
    }

    /// <summary>
    /// The rows cover no token at all, a token equal to the delivered one, which is not sent again,
    /// and a new token, which is sent and then recorded as delivered.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("tok1", "tok1", "", "tok1")]
    [InlineData("tok2", "tok1", "tok2", "tok2")]
    public void A_push_token_goes_with_the_login_only_while_it_is_new(string newToken, string delivered, string sent, string deliveredAfter)
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        using var w = new LoginWorld(server, beforeStart: () =>
        {
            PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1);
            PlayerPrefs.SetString(PushMgr.NewTokenKey, newToken);
            PlayerPrefs.SetString(LoginMgr.FireTokenKey, delivered);
        });
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        Assert.Equal(sent, w.LastLogin().fire);
        Assert.Equal(deliveredAfter, PlayerPrefs.GetString(LoginMgr.FireTokenKey, ""));
    }

    [Fact]
    public void A_reply_the_player_state_refuses_shows_the_popup_and_returns_to_the_login_with_103()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        using var w = new LoginWorld(server, beforeStart: () => PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1));
        // The running login lands first, so its reply cannot race the scene change below.
        w.Until(() => SceneManager.activeSceneName == "MainScene", "the first login");
        // The account is there but the user is missing. Together with state 9527, which the server
        // also gives to accepted requests, this makes the reply fail in the player state and not
        // at the envelope.
        var broken = new LoginInfoBack { account = new AccountBean { userId = 77 }, user = null };
        long before = PlayerData.Instance.UserId;
        SceneManager.LoadScene("Login");
        // The Login property does not allow for a missing node, so the wait also checks that the
        // scene's components can be found.
        w.Until(() => SceneManager.activeSceneName == "Login" && w.Update is not null, "the login scene again");
        var login = w.Login;
        login.LoginPembBack(new BackBean { back = WireJson.Serialize(broken), state = 9527 });
        // User id 77 must not be taken over: a refused reply leaves the earlier player in place.
        Assert.Equal(before, PlayerData.Instance.UserId);
        Assert.False(PlayerPrefs.HasKey(LoginMgr.ShopZorbKey));
        var popup = CommonPopupMgr.Instance!.popupGo!.transform;
        Assert.Equal("Connection lost", w.Host.TextOf(popup.Find("Card/Title")!.gameObject));
        w.Host.Click(popup.Find("Card/Buttons/EnterHolder/Enter")!.gameObject);
        w.Host.Step();
        Assert.Equal(103, NetWork.Instance!.startErrorId);
        Assert.Equal("Login", SceneManager.activeSceneName);
    }

    [Fact]
    public void The_developer_logins_work_only_in_test_builds()
    {
        LoginWorld.SetNotices(server, loginNotice: false);
        using (var w = new LoginWorld(server, beforeStart: () => PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1)))
        {
            w.Login.idLogin("5");
            w.Login.LoginEdit();
            // The steps give a wrongly sent request time to arrive. The normal login may be
            // running meanwhile, so only the developer face is checked.
            w.Host.Step(10);
            Assert.Empty(w.Arrived(LoginMgr.TestFace));
        }
        using var test = new LoginWorld(server, isTest: true, beforeStart: () => PlayerPrefs.SetInt(UserAgreementMgr.AgreedKey, 1));
        test.Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
        long id = PlayerData.Instance.UserId;
        // A test build keeps the user id after a normal login, and LoginEdit below sends it as the
        // ticket of the developer login.
        Assert.Equal(id.ToString(), PlayerPrefs.GetString(LoginMgr.ShopZorbKey, ""));
        SceneManager.LoadScene("Login");
        // LoadScene needs steps to take effect; only then does test.Login find the new scene's
        // component.
        test.Host.Step(2);
        test.Login.LoginEdit();
        test.Until(() => SceneManager.activeSceneName == "MainScene" && test.Arrived(LoginMgr.TestFace).Count == 1, "the developer login");
        Assert.Equal(id.ToString(), test.LastLogin(LoginMgr.TestFace).ticket);
    }
}
