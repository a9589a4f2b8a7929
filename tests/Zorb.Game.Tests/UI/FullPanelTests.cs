/*
 * Checks how MainUI opens, parks and closes full-screen panels, and what the pass and community
 * screens ask of a loopback server. Start resets the server, signs a player in and builds the main
 * scene; a test then calls the UI and steps simulated time until a slide ends or a reply arrives.
 * Panels opened with ShowFullPanel go on fullPanelStack, while the pass hub and the community
 * screen are counted by fullPanelNum instead. Requests are told apart by device id, which Start
 * makes new for each test.
 */
using Zorb.Game;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.UI;

[Collection("Loopback")]
public class FullPanelTests(LoopbackServerFixture server)
{
    const long UserId = 4_150_001;

    MainSceneWorld Start()
    {
        // The order matters: the client config comes from the server and must be in place before
        // NetWork.Create, and the user is signed in before the scene is built on that session.
        server.Reset();
        var host = new HeadlessHost();
        host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        var pd = PlayerData.Instance;
        pd.UserId = UserId;
        server.SignIn(UserId);
        pd.guideDate1 = new string('1', 43);
        return new MainSceneWorld(host);
    }

    /// <summary>
    /// Keeps the requests for one face that carry this host's device id, so counts are not
    /// disturbed by another client of the shared server.
    /// </summary>
    List<LocalServer.ServerStore.Request> Arrived(HeadlessHost host, string face) =>
        server.Store.Requests(face).Where(r => r.device == host.Device.DeviceId).ToList();

    [Fact]
    public void A_newer_full_panel_parks_the_older_one_and_closing_it_brings_that_back()
    {
        using var w = Start();
        var ui = w.UI;
        var home = ui.firstUI!;
        var a = w.Place<FullA>(ui.fullPanelRoot!, "A");
        var b = w.Place<FullB>(ui.fullPanelRoot!, "B");

        ui.ShowFullPanel<FullA>();
        // Read before any time passes: the panel still stands one canvas width to the right, and
        // the shade is on while it slides. After 0.6 s it is at 0, the shade is off and the home
        // panel has moved aside.
        Assert.Equal((1920f, true), (MainSceneWorld.X(a), w.ShadeOn));
        w.Seconds(0.6);
        Assert.Equal((0f, false, MainUI.HomeAsideX), (MainSceneWorld.X(a), w.ShadeOn, home.anchoredPosition.X));
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.alpha, 3);

        ui.ShowFullPanel<FullB>();
        w.Seconds(0.6);
        Assert.Equal((MainUI.ParkedX, 0f), (MainSceneWorld.X(a), MainSceneWorld.X(b)));
        // The newest panel must be the last sibling, since later siblings draw on top.
        Assert.Equal(ui.fullPanelRoot!.childCount - 1, b.transform.GetSiblingIndex());
        Assert.Equal(2, ui.fullPanelStack.Count);

        bool closed = false;
        ui.HideFullPanel(b.gameObject, typeof(FullB), true, () => closed = true);
        // No time has passed since the hide call, so the older panel is back in place at once.
        // Only the closing panel's switch-off and the callback wait for the slide, and that panel
        // is kept inactive, not destroyed.
        Assert.Equal(0f, MainSceneWorld.X(a));
        Assert.Equal(ui.fullPanelRoot.childCount - 1, a.transform.GetSiblingIndex());
        Assert.Equal(MainUI.HomeAsideX, home.anchoredPosition.X);
        w.Seconds(0.5);
        Assert.Equal((true, false, false), (closed, b.gameObject.activeSelf, b.IsDestroyed));

        // The submission flow forgets the parked panels; the open one still counts.
        ui.CleanFullPanel();
        Assert.Empty(ui.fullPanelStack);
        Assert.False(ui.IsNullFullPanel());

        // Without the slide the callback runs while the panel is still up.
        bool activeInCallback = false;
        ui.HideFullPanel(a.gameObject, typeof(FullA), false, () => activeInCallback = a.gameObject.activeSelf);
        Assert.Equal((true, false, true), (activeInCallback, a.gameObject.activeSelf, ui.IsNullFullPanel()));
        // With no full panel left, the home panel returns from its aside position to 0.
        Assert.Equal(0f, home.anchoredPosition.X);
    }

    [Fact]
    public void The_pass_hub_asks_the_server_and_a_caller_built_screen_counts_while_it_is_on_screen()
    {
        using var w = Start();
        var ui = w.UI;
        int ready = 0;

        // Inside season 4's exchange window on both clocks.
        long christmas = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        server.SetClock(christmas);
        NetWork.Timestamp = christmas;
        ui.ShowPassPanel(1, () => ready++, 0);
        // StepUntil keeps running frames so the reply can come in; the request must have arrived
        // once and the ready callback must have run once.
        Assert.True(w.Host.StepUntil(() => Arrived(w.Host, "pass_info").Count == 1 && ready == 1));
        Assert.Equal("", Arrived(w.Host, "pass_info")[0].send);
        Assert.True(w.Host.StepUntil(() => server.Store.UsageEvents().Any(e => e.device == w.Host.Device.DeviceId && e.name == "pass" && e.count == 1)));
        // The hub slides in once its track has started, outside the full-panel stack; closing it leaves nothing blocking.
        Assert.Equal(1, ui.fullPanelNum);
        var hub = ui.GetFullPanel<PassPanelMgr>()!;
        w.Seconds(0.6);
        ui.HidePassPanel(hub.gameObject);
        w.Seconds(0.6);
        // Unlike the stacked panels above, the hub is destroyed when it closes, and its count goes
        // back to 0.
        Assert.Equal((true, 0, false), (hub.IsDestroyed, ui.fullPanelNum, w.ShadeOn));

        ui.ShowCommunityPanel2();
        Assert.True(w.Host.StepUntil(() => w.Host.Log.Contains(MainUI.CommunityPanelPath)));
        // Single throws unless exactly one community request came from this device, so a doubled
        // request fails here too.
        var ask = WireJson.Deserialize<NormalInfoSend>(Arrived(w.Host, "community_info").Single().send)!;
        Assert.Equal((0, "0"), (ask.value, ask.msg));

        // What the two replies build slides in and out the same way, outside the full-panel stack.
        var screen = w.Place<FullA>(ui.fullPanelRoot!, "CommunityPanel(Clone)");
        ui.ShowFullPanelAnim(screen.gameObject, null);
        Assert.Equal(1, ui.fullPanelNum);
        w.Seconds(0.6);
        Assert.Equal((0f, false), (MainSceneWorld.X(screen), w.ShadeOn));
        ui.HideCommunityPanel(screen.gameObject);
        // The count drops as soon as the close begins, while the screen itself is destroyed only
        // after its slide.
        Assert.Equal(0, ui.fullPanelNum);
        w.Seconds(0.6);
        Assert.True(screen.IsDestroyed);
        Assert.Empty(ui.fullPanelStack);
        Assert.True(ui.IsNullFullPanel());
        Assert.False(w.ShadeOn);
    }

    [Fact]
    public void The_loopback_pass_face_answers_an_empty_row_before_any_grant()
    {
        using var w = Start();
        PassInfoBack? info = null;
        NetWork.Instance!.NetWortRequest("pass_info", "", b => info = WireJson.Deserialize<PassInfoBack>(b!.back));
        Assert.True(w.Host.StepUntil(() => info != null));
        Assert.Equal((0, 0, false), (info!.clover, info.point, info.unlock));
        // Asking for pass info must not create a season row: the zeros in the reply stand for a
        // player who has none.
        Assert.Equal(0, server.Store.Query("SELECT COUNT(*) FROM pass_season WHERE user_id = $u", r => r.GetInt32(0), ("$u", UserId)).Single());
    }
}
