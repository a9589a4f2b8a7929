/*
 * Exercises the game's side of the Android SDK bridge with no device present. A
 * RecordingAndroidBridge takes the place of the Android object and keeps the requests, while
 * AndroidBridge.SendMessage plays the answers that would come back from it. Create sets up both
 * ends, so it needs a living HeadlessHost. An answer is followed by a host step before its effects
 * are checked: an event raised on the component, a new request, or nothing. PembAnswer is checked
 * alongside, since the events carry raw text that it takes apart.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Services;

public class PembSdkTests
{
    static (PembSDKAndriodMgr sdk, RecordingAndroidBridge bridge) Create(HeadlessHost host)
    {
        var bridge = new RecordingAndroidBridge();
        // Set before the component is added, so that the Android object the component creates
        // lands in this recorder.
        AndroidBridge.Current = bridge;
        var sdk = new GameObject("SdkHolder").AddComponent<PembSDKAndriodMgr>();
        host.Step();
        return (sdk, bridge);
    }

    [Fact]
    public void Requests_reach_the_one_android_object_with_one_text()
    {
        using var host = new HeadlessHost();
        var (sdk, bridge) = Create(host);
        sdk.StartPembPay("1", "com.tovrel.tamzorb.iap.android.item3", "PAY_GOOGLE", "shoprecharge:3");
        sdk.CreateRoleTracking("1", "", "Ann");
        sdk.QuerySkuLocalPrice("a-b");
        sdk.ShareImage([1, 2]);
        // Four requests follow one another, yet one object was created: the requests share it.
        Assert.Equal([PembSDKAndriodMgr.AndroidClass], bridge.Created);
        Assert.Equal(("StartPembPay", "1-com.tovrel.tamzorb.iap.android.item3-PAY_GOOGLE-shoprecharge:3"), (bridge.Calls[0].Method, bridge.Calls[0].Argument));
        // The empty middle argument keeps its place between the dashes, so "1", "", "Ann" travels
        // as "1--Ann".
        Assert.Equal("1--Ann", bridge.Calls[1].Argument);
        Assert.Equal("a-b", bridge.Calls[2].Argument);
        // Image data goes over as bytes, not as joined text.
        Assert.Equal([1, 2], bridge.Calls[3].Bytes);
    }

    [Theory]
    [InlineData(new[] { "solo" }, "solo")]
    [InlineData(new[] { "a", "", "c" }, "a--c")]
    public void ConnectStr_joins_without_escaping(string[] parts, string expected) =>
        Assert.Equal(expected, PembSDKAndriodMgr.ConnectStr(parts));

    [Theory]
    [InlineData("")]
    [InlineData("ready")]
    public void The_ready_report_starts_the_login_whatever_its_text(string text)
    {
        using var host = new HeadlessHost();
        var (_, bridge) = Create(host);
        AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, "SDKInitializeState", text);
        host.Step();
        // Single also proves that the ready report causes no second request.
        Assert.Equal("StartPembLogin", Assert.Single(bridge.Calls).Method);
    }

    [Fact]
    public void Answers_become_events_in_subscription_order_and_one_unsubscribe_removes_one()
    {
        using var host = new HeadlessHost();
        var (sdk, _) = Create(host);
        var seen = new List<string>();
        var handler = new Recorder(seen);
        sdk.OnStartPembLoginSucceed += handler.First;
        sdk.OnStartPembLoginSucceed += handler.Second;
        sdk.OnStartPembLoginSucceed += handler.First;
        // Removing a delegate takes out its last occurrence, so First, Second, First becomes
        // First, Second. Were the first occurrence removed, the order seen below would be 2, 1.
        sdk.OnStartPembLoginSucceed -= handler.First;
        AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, "StartPembLoginSucceed", "T1-2-TOK");
        host.Step();
        Assert.Equal(["1:T1-2-TOK", "2:T1-2-TOK"], seen);
        Assert.True(PembAnswer.TryParseLogin("T1-2-TOK", out var login));
        // The text is split at its dashes, and the middle part has to be a number: "T1-2-TOK"
        // gives "T1", 2 and "TOK".
        Assert.Equal(new PembAnswer.Login("T1", 2, "TOK"), login);
        // The login text carries a token, which must not turn up in the log.
        Assert.False(host.Log.Contains("TOK"));
    }

    sealed class Recorder(List<string> seen)
    {
        public void First(string s) => seen.Add("1:" + s);
        public void Second(string s) => seen.Add("2:" + s);
    }

    [Fact]
    public void An_answer_nobody_listens_to_is_dropped()
    {
        using var host = new HeadlessHost();
        var (sdk, _) = Create(host);
        AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, "StartPembPayCancel", "secret");
        host.Step();
        Assert.False(host.Log.Contains("secret"));
        // SendMessage addresses its receiver by object name, so the object has to carry GoName for
        // answers to arrive.
        Assert.Equal(PembSDKAndriodMgr.GoName, sdk.gameObject.name);
    }

    [Fact]
    public void Payment_answers_give_the_order_id_and_the_failure_parts()
    {
        using var host = new HeadlessHost();
        var (sdk, _) = Create(host);
        string? order = null;
        string[]? failure = null;
        sdk.OnStartPembPaySucceed += s => order = PembAnswer.PayOrderId(s);
        sdk.OnStartPembPayFail += s => failure = PembAnswer.PayFailure(s);
        AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, "StartPembPaySucceed", "1-com.tovrel.tamzorb.iap.android.item3-ORD77-shoprecharge:3");
        // The parts are divided by '#', so a message may contain spaces. Three parts come back: a
        // fourth is dropped, and missing ones are filled with "", as the last check shows.
        AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, "StartPembPayFail", "4#card declined#item3#more");
        host.Step();
        Assert.Equal("ORD77", order);
        Assert.Equal(["4", "card declined", "item3"], failure!);
        Assert.Equal(["only", "", ""], PembAnswer.PayFailure("only"));
    }

    [Fact]
    public void A_price_answer_stores_each_price_under_its_product_id()
    {
        using var host = new HeadlessHost();
        GlobalTools.SetLocalPrize("item2", "old");
        // Entries are divided by '-' and each is price:id, so the comma in a price does no harm.
        // The result counts the prices stored, and an older price under the same id is replaced.
        Assert.Equal(2, PembAnswer.StoreLocalPrices("US$0.99:item1-€1,09:item2"));
        Assert.Equal("US$0.99", GlobalTools.GetLocalPrize("item1"));
        Assert.Equal("€1,09", GlobalTools.GetLocalPrize("item2"));
        Assert.Equal(0, PembAnswer.StoreLocalPrices("no colon here"));
    }

    [Fact]
    public void The_game_server_client_logs_out_through_the_bridge()
    {
        using var host = new HeadlessHost();
        var (sdk, bridge) = Create(host);
        // The component makes itself known to the server client as NetWork.Logout, which lets the
        // client log out without holding the SDK type.
        Assert.Same(sdk, NetWork.Logout);
        var answers = new List<string>();
        NetWork.Logout!.OnPembLogoutSucceed += answers.Add;
        NetWork.Logout.PembLogout();
        Assert.Equal("PembLogout", bridge.Calls[^1].Method);
        AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, "PembLogoutSucceed", "");
        host.Step();
        Assert.Equal([""], answers);
        EngineObject.Destroy(sdk.gameObject);
        // Destruction takes effect with the step. The static reference must be gone by then, or
        // the client would keep calling a dead component.
        host.Step();
        Assert.Null(NetWork.Logout);
    }

    [Fact]
    public void A_second_bridge_destroys_itself()
    {
        using var host = new HeadlessHost();
        var (sdk, _) = Create(host);
        var second = new GameObject("Again").AddComponent<PembSDKAndriodMgr>();
        host.Step();
        Assert.Same(sdk, PembSDKAndriodMgr.Instance);
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null.
        Assert.False(second);
    }
}
