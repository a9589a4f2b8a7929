/*
 * Follows the coin and power shortage popup through a real exchange with the loopback server. A
 * tap on Buy sends the request, a sale replaces the popup with the reward popup, and confirming
 * that reward runs the action the opener passed to Init. The counter ran in each test shows
 * whether and when that action was called. Half-second waits between steps let the popups finish
 * opening or closing before the next tap or check.
 */
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Buying;

[Collection("Loopback")]
public class ShortageFlowTests(LoopbackServerFixture server)
{
    const string Power = BuyWorld.Popups + "EnoughPopup(Clone)";

    /// <summary>
    /// Three missing power cost 3 x 5 = 15 diamonds, so power goes from 2 to 5 and diamonds from
    /// 100 to 85.
    /// </summary>
    [Fact]
    public void Power_bought_with_diamonds_shows_its_reward_then_runs_the_openers_action_once()
    {
        using var w = new BuyWorld(server);
        w.Purse(0, 100, 2);
        int ran = 0;
        w.World.UI.ShowPopup<EnoughPopup>(true)!.Init(0, 3, EnoughPopup.PowerKind, () => ran++, null);
        w.Seconds(0.6);
        w.Host.Click(Power + "/Buttons/Buy");
        // A second tap while the exchange travels pays nothing more.
        w.Host.Click(Power + "/Buttons/Buy");
        w.Until(() => w.Open<AwardsPopupMgr>() is not null, "the reward popup");
        Assert.Null(w.Host.Node(Power));
        Assert.Equal((5, 85), (PlayerData.Instance.Heart, PlayerData.Instance.Diamond));
        // Both taps together must leave one request, of kind 3 for 15 diamonds.
        Assert.Equal([(3, "15")], w.Purchases().Select(r => (r.value, r.ids[0])));
        // The opener's action waits for the reward to be confirmed; it has not run while the
        // reward popup is still open.
        Assert.Equal(0, ran);
        w.Seconds(0.6);
        w.Open<AwardsPopupMgr>()!.confirmBtn!.onClick.Invoke();
        w.Seconds(0.6);
        Assert.Equal(1, ran);
        w.Until(() => w.UsageEventsOf("power").Contains(3), "the usage event of the power purchase");
    }

    [Fact]
    public void A_refused_exchange_keeps_the_popup_open_and_says_so()
    {
        using var w = new BuyWorld(server);
        // The client believes in 300 diamonds; the server's record has 10.
        w.Purse(0, 10);
        // Raised after Purse so that only the client's copy changes: the popup lets the exchange
        // of 250 go out, and the server refuses it on its own 10.
        PlayerData.Instance.Diamond = 300;
        int ran = 0;
        var popup = w.World.UI.ShowPopup<EnoughPopup>(true)!;
        popup.Init(250, 0, EnoughPopup.CoinsKind, () => ran++, null);
        w.Seconds(0.6);
        w.Host.Click(BuyWorld.Popups + "EnoughPopup(Clone)/Buttons/Buy");
        w.Until(() => w.Toast is not null, "the failure toast");
        w.Idle();
        Assert.Equal(BuyWorld.T(FurniturePurchase.FailureText), w.Toast);
        Assert.True(w.Host.IsVisible(BuyWorld.Popups + "EnoughPopup(Clone)"));
        // The button must work again after a refusal, or the player could not retry without
        // reopening the popup.
        Assert.True(popup.buyBtn!.interactable);
        Assert.Null(w.Open<AwardsPopupMgr>());
        // The client keeps its own 300, because a refusal deducts nothing and does not correct the
        // balance shown.
        Assert.Equal((0, 300), (PlayerData.Instance.Gold, PlayerData.Instance.Diamond));
        Assert.Equal(0, ran);
    }

    [Fact]
    public void An_exchange_answered_after_the_popup_was_closed_still_shows_what_was_bought_and_retries_nothing()
    {
        using var w = new BuyWorld(server);
        w.Purse(0, 100);
        // The delay of 400 ms applies to one request and keeps the answer away long enough for the
        // popup to be closed first.
        server.Faults.Set("buy_normal", Zorb.LocalServer.Fault.Delayed(TimeSpan.FromMilliseconds(400)), times: 1);
        int ran = 0;
        var popup = w.World.UI.ShowPopup<EnoughPopup>(true)!;
        popup.Init(50, 0, EnoughPopup.CoinsKind, () => ran++, null);
        w.Seconds(0.6);
        w.Host.Click(BuyWorld.Popups + "EnoughPopup(Clone)/Buttons/Buy");
        // The loading shade keeps taps off while the request travels; a screen may still close it.
        popup.CloseBtn();
        w.Until(() => w.Open<AwardsPopupMgr>() is not null, "the reward popup");
        Assert.Equal((50, 50), (PlayerData.Instance.Gold, PlayerData.Instance.Diamond));
        w.Seconds(0.6);
        w.Open<AwardsPopupMgr>()!.confirmBtn!.onClick.Invoke();
        w.Seconds(0.6);
        // The purchase stands and its reward is shown, but closing the popup gave up the opener's
        // action, so even confirming the reward must not run it.
        Assert.Equal(0, ran);
    }

    [Fact]
    public void The_way_to_the_daily_tasks_closes_the_popup_and_counts_the_choice()
    {
        using var w = new BuyWorld(server);
        w.World.UI.ShowPopup<EnoughPopup>(true)!.Init(0, 3, EnoughPopup.PowerKind, null, _ => { });
        w.Seconds(0.6);
        w.Host.Click(Power + "/Buttons/Daily");
        w.Seconds(0.6);
        Assert.Null(w.Host.Node(Power));
        w.Until(() => w.UsageEventsOf("power").Contains(2), "the usage event of the daily tasks");
        // Choosing the daily tasks is only counted as a usage event; no purchase request may
        // result from it.
        Assert.Empty(w.Purchases());
    }
}
