/*
 * Exercises the keyboard and push plugins against platform doubles, with a HeadlessHost advancing
 * the frames through Step. The keyboard tests put a recording bridge in AndroidBridge.Current and
 * give the desktop editor the same argument text that the plugin sends. The PushMgr tests put a
 * headless client in PushClient.Current. Both Current members are static, so a test sets its own
 * double before it adds the component that uses it. The last test drives DesktopPushClient
 * directly, without PushMgr.
 */
using Zorb.Platform;
using Zorb.Platform.Desktop.Services;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Startup;

public class NativeBridgeTests
{
    [Fact]
    public void The_keyboard_argument_keeps_a_text_with_dashes_whole_after_the_second_dash()
    {
        using var host = new HeadlessHost();
        var bridge = new RecordingAndroidBridge();
        AndroidBridge.Current = bridge;
        var keyboard = new GameObject("Keyboard").AddComponent<KeyboardPlugin>();
        host.Step();
        keyboard.OpenKeyboard(_ => { }, "well-being - a title", false, 50);
        keyboard.OpenKeyboard(_ => { }, "body", true, 4000);

        // The argument is flag, limit and text joined by dashes, with the text last because it may
        // hold dashes itself. Here "well-being - a title" must come back whole from the parser.
        Assert.Equal([("openKeyboard", "False-50-well-being - a title"), ("openKeyboard", "True-4000-body")],
            bridge.Calls.Select(c => (c.Method, c.Argument)));
        Assert.All(bridge.Calls, c => Assert.Equal(RecordingAndroidBridge.ActivityClass, c.ClassName));
        Assert.Equal(new DesktopKeyboard.Request(false, 50, "well-being - a title"), DesktopKeyboard.Parse("False-50-well-being - a title"));
        // Two parts leave no text part, and "maybe" below is no boolean, so both parse to null.
        Assert.Null(DesktopKeyboard.Parse("False-50"));
        Assert.Null(DesktopKeyboard.Parse("maybe-50-x"));
    }

    [Fact]
    public void The_desktop_editor_sends_the_edited_text_to_the_screen_that_asked_and_cancel_sends_nothing()
    {
        using var host = new HeadlessHost();
        AndroidBridge.Current = new RecordingAndroidBridge();
        var keyboard = new GameObject("Keyboard").AddComponent<KeyboardPlugin>();
        host.Step();
        var got = new List<string>();
        keyboard.OpenKeyboard(got.Add, "ab-", false, 5);
        // The recording bridge only notes the call, so the editor is opened by hand with the
        // argument built from the same three values. OpenKeyboard above has already registered
        // got.Add as the receiver.
        DesktopKeyboard.Show(KeyboardPlugin.Argument("ab-", false, 5));
        host.Step();
        host.Type("cdef");                    // the limit keeps five characters
        host.Click(DesktopKeyboard.RootName + "/Card/Done");
        host.Step(2);
        // "ab-" has three characters, so only "cd" of the typed "cdef" fits under the limit of
        // five.
        Assert.Equal(["ab-cd"], got);

        DesktopKeyboard.Show(KeyboardPlugin.Argument("x", true, 100));
        host.Step();
        host.Click(DesktopKeyboard.RootName + "/Card/Cancel");
        host.Step(2);
        // The list still holds just the first answer, so Cancel called no receiver.
        Assert.Equal(["ab-cd"], got);
        Assert.Null(GameObject.Find(DesktopKeyboard.RootName));
    }

    [Fact]
    public async Task A_token_from_another_thread_is_stored_on_the_main_thread_and_messages_change_nothing()
    {
        using var host = new HeadlessHost();
        var push = new HeadlessPushClient();
        PushClient.Current = push;
        var mgr = new GameObject("PushMgr").AddComponent<PushMgr>();
        Assert.True(host.StepUntil(() => mgr.dependencyStatus == PushDependencyStatus.Available));
        Assert.Equal((1, 1, true), (push.TokenListeners, push.PermissionRequests, push.TokenRegistrationOnInitEnabled));

        // Task.Run raises the token on a pool thread; the key may appear only after the next Step
        // on the test's own thread.
        await Task.Run(() => push.RaiseToken("tok-a"));
        Assert.False(PlayerPrefs.HasKey(PushMgr.NewTokenKey));     // not written off the main thread
        host.Step();
        Assert.Equal("tok-a", PlayerPrefs.GetString(PushMgr.NewTokenKey, ""));
        push.RaiseMessage(new PushMessage { From = "s", Data = { ["k"] = "v" } });
        Assert.DoesNotContain(host.Log.Lines, l => l.message.Contains("tok-a"));

        // Destruction takes effect in the following step, and PushMgr must have removed its
        // listener by then.
        EngineObject.Destroy(mgr.gameObject);
        host.Step();
        Assert.Equal(0, push.TokenListeners);
    }

    [Fact]
    public void An_unavailable_push_client_is_logged_and_never_subscribed()
    {
        using var host = new HeadlessHost(rethrow: false);
        var push = new HeadlessPushClient { Status = PushDependencyStatus.UnavailableMissing };
        PushClient.Current = push;
        new GameObject("PushMgr").AddComponent<PushMgr>();
        Assert.True(host.StepUntil(() => host.Log.Lines.Any(l => l.message.Contains("UnavailableMissing"))));
        Assert.Equal((0, 0), (push.TokenListeners, push.PermissionRequests));
    }

    [Fact]
    public void The_desktop_push_client_reports_one_token_per_install()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-push-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both calls open a new host over the same directory and dispose it on return, so the
            // second acts as a restart of the same install.
            string Token()
            {
                using var host = new HeadlessHost(dataDir);
                var client = new DesktopPushClient();
                string? token = null;
                // The handler is attached before registration is enabled, so a token raised at
                // once is not lost.
                client.TokenReceived += (_, e) => token = e.Token;
                client.TokenRegistrationOnInitEnabled = true;
                // The wait blocks this thread without stepping the host, so the token has to
                // arrive without a frame; five seconds is the limit.
                Assert.True(SpinWait.SpinUntil(() => token is not null, 5000));
                return token!;
            }
            var first = Token();
            Assert.Equal(64, first.Length);
            Assert.Equal(first, Token());
        }
        finally
        {
            // A directory that can't be deleted must not hide the test's own result.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
