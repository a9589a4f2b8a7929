/*
 * Opens the pass hub on a headless host and checks what its prize track shows and what claiming
 * changes on the client and in the server's store. Each test seeds a player's pass row through
 * PassWorld, opens the hub, waits for the server's replies with Until, and then reads the cells,
 * PlayerData and the stored row. Faults set on the server delay or spoil one reply, to hold a
 * state between click and answer or to test a bad one. Client and server have separate clocks, so
 * a test about season dates must choose which of them to move.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Pass;

/// <summary>The pass hub and its prize track on the headless host against the loopback server.</summary>
[Collection("Loopback")]
public class PassHubTests(LoopbackServerFixture server)
{
    const string PassButton = Zorb.Game.Tests.UI.MainSceneWorld.Panel + "/FirstUI/LeftPanel/BtnPass";

    [Fact]
    public void The_home_button_opens_the_hub_on_the_track_at_the_players_level()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        w.Host.Click(PassButton);
        w.Until(() => w.Tab?.LvPrizeUI is { Placed: true }, "the hub's track");
        // Lets the hub finish sliding in; its resting place at x = 0 is checked below.
        w.Seconds(0.7);
        // The pip pictures come from the content server on the loader's threads: wait for both.
        w.Until(() => w.Tab!.pointImgList is [var first, .., var last] && first.sprite != null && last.sprite != null && first.sprite != last.sprite, "the pip pictures");
        var hub = w.HubMgr!;
        Assert.Equal((35, PassWorld.Season), (hub.passPoints, hub.SeasonId));
        Assert.Equal(0f, ((RectTransform)hub.transform).anchoredPosition.X);
        // The store is shared with other tests, so events are counted for this host's device only.
        int PassEvents() => server.Store.UsageEvents().Count(e => e.device == w.Host.Device.DeviceId && e.name == "pass" && e.count == 1);
        // The usage event travels on its own request: wait for the server to have it, then count.
        w.Host.StepUntil(() => PassEvents() > 0);
        // Waiting on after the first event gives a duplicate the chance to arrive before the count
        // must be exactly one.
        w.Idle();
        Assert.Equal(1, PassEvents());
        var tab = w.Tab!;
        // Ten points make a level: 35 points are level 3 with 5 over, which are the five lit pips
        // below.
        Assert.Equal(3, tab.Level);
        // A level of one digit uses the first digit image alone.
        Assert.Equal((true, false), (tab.tierOneImg!.gameObject.activeSelf, tab.tierTwoImg!.gameObject.activeSelf));
        Assert.Same(tab.tierNums[3], tab.tierOneImg.sprite);
        // 35 points: five pips lit of ten, in the season's pip pictures.
        var lit = tab.pointImgList.Take(5).Select(i => i.sprite).Distinct().Single();
        // Single after Distinct fails unless all five pips share one picture, so each half is
        // uniform and the two halves differ.
        var unlit = tab.pointImgList.Skip(5).Select(i => i.sprite).Distinct().Single();
        Assert.NotSame(lit, unlit);
        Assert.Same(tab.normalSpr, tab.getPointImg!.sprite);
        var cells = w.Cells();
        // Levels 1 and 3 are reached and unclaimed, so they offer a claim; level 4 is not reached
        // and shows its number.
        Assert.True(cells[1].getBtnObj!.activeSelf && cells[3].getBtnObj!.activeSelf);
        Assert.False(cells[4].getBtnObj!.activeSelf);
        Assert.True(cells[4].lvTxt!.gameObject.activeSelf);
        Assert.True(tab.LvPrizeUI!.receiveAllBtn!.activeSelf);
        Assert.True(tab.LvPrizeUI.buyPassCardBtn!.activeSelf);
        // The first big prize, level 10, lies past the view: the preview shows it.
        Assert.True(tab.LvPrizeUI.previewGo!.activeSelf);
        Assert.Equal(PassWorld.T(11525).Replace("{0}", "10"), tab.LvPrizeUI.lvTxt!.text);
        // The envelope's pass flag says a level waits: the track's tab wears its red dot.
        Assert.Equal((true, false, false), (hub.designRedGo!.activeSelf, hub.missionRedGo!.activeSelf, hub.exchangeRedGo!.activeSelf));
        // The open hub is subscribed exactly once; the closing tests expect 0.
        Assert.Equal(1, HubsListening());
    }

    /// <summary>
    /// Each case gives a name, the stored row, the cell the track starts at, whether claim all
    /// shows, and how many claim buttons do. The start is one cell before the level to claim: with
    /// 1 and 2 claimed and 3 open it is 2. Claim all shows with three levels open but not with one.
    /// In an unlocked pass whose premium prizes are taken, free prizes left over give no button.
    /// </summary>
    public static TheoryData<string, PassStore.Row, int, bool, int> StartCases => new()
    {
        { "a new player at level 0", new PassStore.Row(), 0, false, 0 },
        { "one reached level to claim: no claim all", PassWorld.Row(15, freeClaimed: []), 0, false, 1 },
        { "levels 1 and 2 claimed, 3 open", PassWorld.Row(35, freeClaimed: [1, 2]), 2, false, 1 },
        { "unlocked, premium 1 to 3 claimed, 4 open", PassWorld.Row(45, unlock: true, freeClaimed: [1, 2, 3, 4], payClaimed: [1, 2, 3]), 3, false, 1 },
        { "unlocked, premium taken, free left over", PassWorld.Row(35, unlock: true, freeClaimed: [], payClaimed: [1, 2, 3]), 3, false, 0 },
        { "three free levels to claim", PassWorld.Row(35), 0, true, 3 },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_track_starts_at_the_first_level_to_claim(string name, PassStore.Row row, int firstLv, bool claimAll, int buttons)
    {
        using var w = new PassWorld(server, row);
        w.Open();
        var list = w.Tab!.LvPrizeUI!;
        Assert.True(firstLv == list.firstLv, $"{name}: starts at {list.firstLv}");
        Assert.True(claimAll == list.receiveAllBtn!.activeSelf, $"{name}: claim all");
        Assert.True(buttons == w.Cells().Values.Count(c => c.getBtnObj!.activeSelf), $"{name}: claim buttons");
        // The content moves left by one cell width per level, so a start at 3 puts it at minus
        // three widths.
        Assert.Equal(-PassLvPrizeUI.CellWidth * firstLv, list.ContentRt!.anchoredPosition.X, 1);
        // The card is on offer only while the pass is locked.
        Assert.Equal(!row.unlock, list.buyPassCardBtn!.activeSelf);
        // Every cell with nothing to claim shows its level instead.
        Assert.All(w.Cells().Values, c => Assert.NotEqual(c.getBtnObj!.activeSelf, c.lvTxt!.gameObject.activeSelf));
    }

    [Fact]
    public void The_frame_chooser_starts_the_track_at_the_level_giving_the_frame()
    {
        using var w = new PassWorld(server, PassWorld.Row(5));
        w.Open(type: 3, frameID: 3);
        // Five points are level 0, so progress alone would start the track at 0. Frame 3 comes
        // with level 3, and the track starts one cell before it.
        Assert.Equal((2, true), (w.Tab!.LvPrizeUI!.firstLv, w.Tab.LvPrizeUI.isSpecLv));
    }

    [Fact]
    public void With_every_big_prize_in_view_the_preview_is_hidden()
    {
        // 300 points reach level 30 and all thirty are claimed, which sends the track to its far
        // end with no big prize left ahead.
        var claimed = Enumerable.Range(1, 30).ToArray();
        using var w = new PassWorld(server, PassWorld.Row(300, freeClaimed: claimed));
        w.Open();
        var list = w.Tab!.LvPrizeUI!;
        Assert.Equal(30, list.firstLv);
        Assert.False(list.previewGo!.activeSelf);
    }

    [Fact]
    public void Claim_all_turns_the_claim_buttons_off_until_the_reply_and_wears_the_last_frame()
    {
        using var w = new PassWorld(server, PassWorld.Row(35, unlock: true, freeClaimed: [1, 2, 3]));
        w.Open();
        var tab = w.Tab!;
        // The delay, for one request, keeps the reply away long enough to see the buttons off; a
        // fast reply could turn them on again before the checks.
        server.Faults.Set("pass_edit", new Fault(FaultKind.Delay, Delay: TimeSpan.FromSeconds(0.6)), 1);
        w.Host.Click(tab.btnReceiveAll!.gameObject);
        Assert.False(tab.btnReceiveAll.interactable);
        Assert.All(w.Cells().Values, c => Assert.False(c.getBtn!.interactable));
        // The reward popup is the sign that the reply has been handled, so the buttons are read
        // after it.
        w.Until(() => MainUI.Instance!.GetPopupNull<AwardsPopupMgr>() is { gameObject.activeSelf: true }, "the reward popup");
        Assert.True(tab.btnReceiveAll.interactable);
        Assert.All(w.Cells().Values, c => Assert.True(c.getBtn!.interactable));
        // Premium 1 to 3: frame 2 at level 2, frames 2 and 3 at level 3: the last is worn, all owned.
        Assert.Equal(3, PlayerData.Instance.UserFrame);
        Assert.Equal(PassLevels.Claimed(w.Stored().state2, 3), PlayerData.Instance.GetPrizeReceivePay(3) == 1);
        Assert.All(w.Cells().Where(c => c.Key <= 3), c => Assert.True(c.Value.receivePay1Obj!.activeSelf));
        // Level 3 has two premium prizes, and both must be marked as received.
        Assert.True(w.Cells()[3].receivePay2Obj!.activeSelf);
        Assert.False(tab.LvPrizeUI!.receiveAllBtn!.activeSelf);
    }

    /// <summary>
    /// Level 3 gives frames 2 and 3. A single claim wears the first of them, 2, where claim all
    /// wears the last, 3.
    /// </summary>
    [Fact]
    public void Claiming_one_level_marks_its_cell_and_wears_the_first_frame()
    {
        using var w = new PassWorld(server, PassWorld.Row(35, unlock: true, freeClaimed: [1, 2, 3]));
        w.Open();
        var three = w.Cells()[3];
        w.Host.Click(three.getBtnObj!);
        w.Until(() => MainUI.Instance!.GetPopupNull<AwardsPopupMgr>() is { gameObject.activeSelf: true }, "the reward popup");
        Assert.Equal(2, PlayerData.Instance.UserFrame);
        Assert.Equal((false, true, true), (three.getBtnObj!.activeSelf, three.receivePay1Obj!.activeSelf, three.receivePay2Obj!.activeSelf));
        // The premium claims are stored as bits, and level 3 is bit 17. No other bit may be set,
        // since only this level was claimed.
        Assert.Equal([1 << 17], w.Stored().state2);
        // The other open levels can still be claimed.
        Assert.True(w.Cells()[1].getBtnObj!.activeSelf);
    }

    [Fact]
    public void A_second_claim_the_queue_drops_as_a_repeat_gives_its_buttons_back()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        w.Open();
        var cells = w.Cells();
        // Taken before the claims, so the later count shows how many were really sent.
        int sent = server.Store.Requests("pass_edit").Count;
        // This claim turns the claim buttons off, so the second one is made by calling the cell's
        // handler directly.
        w.Host.Click(cells[1].getBtnObj!);
        // In the same frame as the first "pass_edit", so on any machine within the queue's half second: it drops
        // the repeat and says so.
        cells[2].OnClickReceive();
        // The first claim is still under way, so the buttons stay off here.
        Assert.False(cells[3].getBtn!.interactable);
        w.Until(() => cells[1].receiveFreeObj!.activeSelf, "level 1's claim");
        w.Until(() => cells[2].getBtn!.interactable && cells[3].getBtn!.interactable && w.Tab!.btnReceiveAll!.interactable, "the buttons back after the dropped repeat");
        Assert.True(cells[2].getBtnObj!.activeSelf);
        // One request in all: the repeat never reached the server, and level 2 still offers its
        // claim.
        Assert.Equal(sent + 1, server.Store.Requests("pass_edit").Count);
        // In the free claims level 1 is bit 19, and it stands alone.
        Assert.Equal([1 << 19], w.Stored().state1);
    }

    [Fact]
    public void After_the_exchange_window_claims_send_nothing_and_say_why()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        w.Open();
        // Only the client's clock is moved below, so it is the client that must stop the claims;
        // the count proves nothing was sent.
        int sent = server.Store.Requests("pass_edit").Count;
        // Season 4's exchange window closed on 8 January.
        NetWork.Timestamp = new DateTimeOffset(2027, 1, 9, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        w.Host.Click(w.Tab!.btnReceiveAll!.gameObject);
        w.Host.Step();
        Assert.Equal(PassWorld.T(PassPanelMgr.HintSeasonOver), w.Toast);
        // Gives the first toast time to go, so that the next one read belongs to the single claim.
        w.Seconds(2.5);
        w.Host.Click(w.Cells()[1].getBtnObj!);
        w.Host.Step();
        Assert.Equal(PassWorld.T(PassLvPrizeItem.HintExchangeClosed), w.Toast);
        // Leaves time for a wrongly sent claim to reach the server before the count is compared.
        w.Seconds(0.5);
        Assert.Equal(sent, server.Store.Requests("pass_edit").Count);
        Assert.Equal([], w.Stored().state1);
    }

    [Fact]
    public void The_missions_tab_keeps_the_track_selected_while_its_data_comes_then_toasts()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        var hub = w.Open();
        // Holds the missions' reply back so that the loading state can be observed.
        server.Faults.Set("pass_task", new Fault(FaultKind.Delay, Delay: TimeSpan.FromSeconds(0.6)), 1);
        hub.togMission!.isOn = true;
        w.Host.Step();
        // Switching the missions tab on is undone while the data loads: the track's toggle stays
        // on, the index stays 0 and the hub reports that it is loading.
        Assert.Equal((true, false, 0, true), (hub.togDesignerPass!.isOn, hub.togMission.isOn, hub.currentLabelIndex, hub.IsLoadingTab));
        w.Until(() => !hub.IsLoadingTab, "the missions' reply");
        w.Host.Step();
        Assert.Equal(PassWorld.T(FirstUIMgr.UnbuiltTextId), w.Toast);
        // The reply was read and kept although the tab does not open: its first mission has eight
        // fields parted by colons.
        Assert.Equal(8, hub.TaskBack!.missionPro[0].Split(':').Length);
        Assert.Equal((true, false, 0), (hub.togDesignerPass.isOn, hub.togMission.isOn, hub.currentLabelIndex));

        // The ranking tab: the toast, the track still selected.
        hub.togRank!.isOn = true;
        // Checked without a step, as this tab waits for no data and the selection must return at
        // once.
        Assert.Equal((true, false, 0), (hub.togDesignerPass.isOn, hub.togRank.isOn, hub.currentLabelIndex));
    }

    [Fact]
    public void A_season_closed_before_the_reply_opens_no_hub_and_leaves_nothing_subscribed()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        // The home found the season; the client's clock has moved past every window since.
        long closed = new DateTimeOffset(2025, 12, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Both clocks move here, so the server's answer and the client's own check agree that no
        // season is open.
        server.SetClock(closed);
        NetWork.Timestamp = closed;
        FirstUIMgr.Instance!.SeasonId = 0;
        MainUI.Instance!.ShowPassPanel(1, null, 0);
        w.Until(() => w.Toast == PassWorld.T(PassPanelMgr.HintSeasonOver), "the season's end hint");
        // One more frame, so that a hub opened and removed again would be gone before the search.
        w.Host.Step();
        Assert.Null(w.HubMgr);
        // Inactive panels are searched too, because a hidden hub left behind would still count.
        Assert.Empty(MainUI.Instance.fullPanelRoot!.GetComponentsInChildren<PassPanelMgr>(true));
        Assert.Equal(0, HubsListening());
    }

    /// <summary>How many hubs listen to the player's pass red-dot change.</summary>
    static int HubsListening()
    {
        // An event declared without its own accessors keeps its handlers in a private field of the
        // same name, which is reached here by reflection. If the field is missing or has no
        // handlers the list is empty and the count is 0, so giving the event custom accessors
        // would make the checks for 0 pass without testing anything.
        var field = typeof(PlayerData).GetField(nameof(PlayerData.OnPassRedChange), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var handlers = (field?.GetValue(PlayerData.Instance) as Delegate)?.GetInvocationList() ?? [];
        // Other listeners of the same event are left out by the type of their target.
        return handlers.Count(d => d.Target is PassPanelMgr);
    }

    [Fact]
    public void A_pass_info_reply_that_does_not_read_opens_no_hub()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        // The answer is valid JSON, but an array where the reply should be an object, so reading
        // it fails.
        server.Faults.Set("pass_info", PassWorld.Answer("[1,2]"), 1);
        MainUI.Instance!.ShowPassPanel(1, null, 0);
        w.Idle();
        // Half a second more in which a hub could still appear.
        w.Seconds(0.5);
        Assert.Null(w.HubMgr);
    }

    [Fact]
    public void Closing_the_hub_slides_it_out_and_ends_its_red_dot_subscription()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        var hub = w.Open();
        w.Host.Click(hub.btnClose!.gameObject);
        // The slide out needs time, and the hub is destroyed only at its end.
        w.Seconds(1);
        Assert.True(hub.IsDestroyed);
        // PlayerData outlives the hub, so a handler left on its event would keep calling a
        // destroyed panel.
        Assert.Equal(0, HubsListening());
    }
}
