/*
 * Checks the exchange of diamonds for coins or power, from the client's popups down to the
 * server's pricing. The UI tests build a PurchaseWorld on the shared loopback server, open the
 * recharge popup on a tab, click a cell and then follow either the shortage popup or the
 * confirmation. Client and server keep separate balances: PlayerData.Instance is what the popups
 * judge by, while the store's player record is what the server charges, so tests set or compare
 * both on purpose. The last theory skips UI and HTTP and calls the handler directly through
 * Exchange.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Economy;

[Collection("Loopback")]
public class ExchangeTests(LoopbackServerFixture server)
{
    static RechargeMgr Open(PurchaseWorld w, int tab)
    {
        // The 0.6 s lets the popup finish coming up before a test reads or clicks its cells.
        var popup = RechargeMgr.Open(tab)!;
        w.World.Seconds(0.6);
        return popup;
    }

    /// <summary>
    /// Quantity and price both follow from the id: goods 3 gives Num 30 for 3 diamonds. That lets a
    /// cell's text prove which row it shows.
    /// </summary>
    static ShopConvertMeta Row(int goods, int type, int by) => new() { GoodsId = goods, Type = type, Num = goods * 10, Diamonds = goods, By = by };

    [Fact]
    public void Each_section_lists_only_its_type_in_display_order()
    {
        using var w = new PurchaseWorld(server);
        // Type 1 holds goods 1 (By 3) and 3 (By 1), so ascending By gives 3, 1. Goods 2 and 5 tie
        // on By 1 and must keep the order 2, 5. Goods 4 has type 3 and must appear in neither
        // list.
        ShopConvertMeta.s_dict = new() { [1] = Row(1, 1, 3), [2] = Row(2, 2, 1), [3] = Row(3, 1, 1), [4] = Row(4, 3, 0), [5] = Row(5, 2, 1) };
        var popup = Open(w, RechargeMgr.TabCash);
        Assert.Equal([3, 1], popup.cashUI!.convertList.Select(r => r.GoodsId));
        Assert.Equal([2, 5], popup.powerUI!.convertList.Select(r => r.GoodsId));
        Assert.Equal($"{30:N0} {TextContentMeta.GetText(11052)}", popup.cashUI.cellList[0].txtName!.text);
        Assert.Equal($"{20:N0} {TextContentMeta.GetText(11053)}", popup.powerUI.cellList[0].txtName!.text);
    }

    [Fact]
    public void Short_of_diamonds_the_shortage_popup_sells_a_pack_and_the_click_repeats_into_the_confirmation()
    {
        using var w = new PurchaseWorld(server);
        // Marks an earlier purchase, so the pack grants its plain 60 diamonds and no
        // first-purchase bonus.
        w.BoughtBefore();
        var p = PlayerData.Instance;
        // Only the client's balance changes here; the server still holds the starting purse. With
        // 90 held and a price of 100 the popup must report 10 missing.
        p.Diamond = 90;
        var popup = Open(w, RechargeMgr.TabCash);
        var coins = popup.cashUI!.cellList.Single(c => c.convert!.Diamonds == 100);
        w.Host.Click(coins.gameObject);
        w.World.Seconds(0.5);
        var shortage = w.World.UI.GetPopupNull<EnoughDiamondsPopup>()!;
        Assert.True(shortage.gameObject.activeSelf);
        Assert.Equal(10, shortage.diamondsCount);

        // The smallest pack covers it: bought there, the popup closes and the reward shows.
        var pack = shortage.cellList.Single(c => c.recharge!.GoodsId == 1);
        w.Host.Click(pack.buyBtn!.gameObject);
        Assert.True(shortage.shadeGo!.activeSelf);
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:1");
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(1, order));
        // The claim goes out 5 s after the store's success call, so the wait has to exceed that
        // before Idle can drain the request.
        w.World.Seconds(5.5);
        w.Idle();
        w.World.Seconds(0.6);
        // Tests the object itself and not its activeSelf: the popup must be gone, not merely
        // hidden.
        Assert.False(shortage);
        Assert.Equal(60, w.RewardDiamonds);
        // 90 held plus the pack's 60 makes 150, enough for the 100 asked, which is why the
        // repeated click no longer meets the shortage popup.
        Assert.Equal(150, p.Diamond);
        Assert.Null(w.Notice);

        // Its close repeats the cell's click: now the confirmation, whose OK sends one id.
        w.CloseReward();
        Assert.Equal(TextContentMeta.GetText(13059), w.Notice);
        Assert.Equal("100", CommonPopupMgr.Instance!.popupUI!.txtDiam1!.text);
        w.Host.Click(CommonPopupMgr.Instance.popupUI.btnConfirm!.gameObject);
        w.Idle();
        // The store is shared by the collection's tests, so requests are narrowed to this device.
        // Single also proves that the repeated click sent one request, not two.
        var sent = server.Store.Requests("buy_normal").Where(r => r.device == w.Host.Device.DeviceId).Single();
        var ask = WireJson.Deserialize<NormalListSend>(sent.send)!;
        Assert.Equal(1, ask.value);
        Assert.Equal([coins.convert!.GoodsId.ToString()], ask.ids);
        // The server priced it by its own table: the pack's 60 diamonds paid the 100 with its starting ones.
        var user = Players.FindById(server.Store, w.UserId)!.Reply.user!;
        // The server never saw the client's 90, so its sum starts from the starting purse. That
        // purse needs at least 40 diamonds for the exchange to be accepted after the 60 arrive.
        Assert.Equal((StartingPurse.Current.Diamonds + 60 - 100, StartingPurse.Current.Coins + 12000), (user.diamond, user.gold));
    }

    [Fact]
    public void A_shortage_popup_pack_granted_with_the_first_purchase_bonus_leaves_the_popup_open()
    {
        // BoughtBefore is left out here, so the purchase counts as the first one and brings the
        // bonus.
        using var w = new PurchaseWorld(server);
        int repeats = 0;
        var shortage = w.World.UI.ShowPopup<EnoughDiamondsPopup>()!;
        // The callback stands for the click that would be repeated once the shortage is covered;
        // counting it shows whether the popup ran it.
        shortage.Init(10, () => repeats++);
        w.World.Seconds(0.5);
        w.Host.Click(shortage.cellList[0].buyBtn!.gameObject);
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:1");
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(1, order));
        w.World.Seconds(5.5);
        w.Idle();
        w.World.Seconds(0.6);
        Assert.True(shortage && shortage.gameObject.activeSelf);
        // The shade went up with the purchase and must come down again, or the popup left open
        // could not be used.
        Assert.False(shortage.shadeGo!.activeSelf);
        w.CloseReward();
        // The bonus grant brings a second reward popup, so two closes are needed before the repeat
        // count is final.
        w.CloseReward();
        Assert.Equal(0, repeats);
        Assert.Equal(120, PlayerData.Instance.Diamond);
    }

    [Fact]
    public void A_confirmed_exchange_is_priced_by_the_server_and_its_reply_applied_with_the_reward()
    {
        using var w = new PurchaseWorld(server);
        var p = PlayerData.Instance;
        // Puts the client level with the server, so the same subtraction of 25 can be checked on
        // both sides.
        p.Diamond = StartingPurse.Current.Diamonds;
        var before = Players.FindById(server.Store, w.UserId)!.Reply.user!;
        int power = p.Heart;
        var popup = Open(w, RechargeMgr.TabPower);
        var cell = popup.powerUI!.cellList.Single(c => c.convert!.GoodsId == 5);
        w.Host.Click(cell.gameObject);
        Assert.Equal(TextContentMeta.GetText(13061), w.Notice);
        w.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnConfirm!.gameObject);
        w.Idle();
        w.World.Seconds(0.6);
        // The client's figures come from the applied reply: 25 diamonds off and 30 power on, the
        // same change the stored player shows below.
        Assert.Equal((StartingPurse.Current.Diamonds - 25, power + 30), (p.Diamond, p.Heart));
        Assert.Contains(w.Reward!.Rows, r => r.count == 30);
        var after = Players.FindById(server.Store, w.UserId)!.Reply.user!;
        Assert.Equal((before.diamond - 25, before.power + 30), (after.diamond, after.power));
    }

    [Theory]
    [InlineData(RechargeMgr.TabCash, "Card/BuyCash/CashLabel", 11052)]
    [InlineData(RechargeMgr.TabPower, "Card/BuyPower/PowerLabel", 11053)]
    public void The_exchange_confirmation_names_what_the_diamonds_buy(int tab, string label, int unit)
    {
        using var w = new PurchaseWorld(server);
        // Enough diamonds for the first cell, so the click leads to the confirmation and not to
        // the shortage popup.
        PlayerData.Instance.Diamond = 10_000;
        var popup = Open(w, tab);
        var cells = tab == RechargeMgr.TabCash ? popup.cashUI!.cellList : popup.powerUI!.cellList;
        w.Host.Click(cells[0].gameObject);
        var ui = CommonPopupMgr.Instance!.popupUI!;
        // The diamond label is looked up beside the unit label under the same parent, so a match
        // proves both belong to the one visible group.
        var group = ui.transform.Find(label)!.parent!;
        Assert.True(w.Host.IsVisible(group.gameObject));
        Assert.Equal(TextContentMeta.GetText(11051), group.Find("DiamondsLabel")!.GetComponent<Zorb.Platform.UI.Text>()!.text);
        Assert.Equal(TextContentMeta.GetText(unit), ui.transform.Find(label)!.GetComponent<Zorb.Platform.UI.Text>()!.text);
    }

    /// <summary>
    /// Runs the handler in process with a hand-made context; null and 0 fill the arguments these
    /// cases do not depend on.
    /// </summary>
    static BackBean Exchange(LoopbackServerFixture server, long user, params string[] ids) =>
        BuyNormalExchange.Handle(new FaceContext(new SendBean { userId = user, face = "buy_normal" }, null, 0, server.Store, new ServerLog(false)),
            new NormalListSend { value = BuyNormalExchange.Value, ids = [.. ids] });

    /// <summary>
    /// Goods 1 costs 10, so 100 leaves 90; goods 3 costs exactly 100 and leaves 0, while 90 held is
    /// refused. A list of two ids and an empty list are refused as well. Refused rows return state
    /// 1 and change no balance.
    /// </summary>
    [Theory]
    // diamonds held, ids => state, coins and power added, diamonds left
    [InlineData(100, "1", 9527, 1000, 0, 90)]
    [InlineData(100, "5", 9527, 0, 30, 75)]
    [InlineData(100, "3", 9527, 12000, 0, 0)]
    [InlineData(90, "3", 1, 0, 0, 90)]
    [InlineData(100, "9", 1, 0, 0, 100)]
    [InlineData(100, "1,2", 1, 0, 0, 100)]
    [InlineData(100, "", 1, 0, 0, 100)]
    public void The_server_prices_an_exchange_by_its_own_table_and_refuses_what_the_diamonds_do_not_cover(int held, string ids, int state, int coins, int power, int left)
    {
        // A random account name gives each row its own player in the shared store.
        var player = Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, 0);
        // Writes the balance straight into the stored reply. It must come before the read below,
        // which is the baseline for coins and power.
        server.Store.Execute("UPDATE players SET reply = json_set(reply, '$.user.diamond', $d) WHERE user_id = $u", ("$d", held), ("$u", player.UserId));
        var before = Players.FindById(server.Store, player.UserId)!.Reply.user!;
        // RemoveEmptyEntries turns the empty string into no ids at all, not into one blank id.
        var reply = WireJson.Deserialize<BuyInfoBack>(Exchange(server, player.UserId, ids.Split(',', StringSplitOptions.RemoveEmptyEntries)).back)!;
        var after = Players.FindById(server.Store, player.UserId)!.Reply.user!;
        Assert.Equal(state, reply.state);
        Assert.Equal((coins, power), (reply.add.gold, reply.add.power));
        // The reply reports the price as a deduction, so it is 0 when the exchange is refused.
        Assert.Equal(held - left, reply.del.diamond);
        Assert.Equal((left, before.gold + coins, before.power + power), (after.diamond, after.gold, after.power));
    }
}
