/*
 * Drives the furniture purchase panel through the headless main scene against the loopback server.
 * Each test builds a BuyWorld, which resets the server and freezes the clocks, then sets the
 * purse, pass or guide state and opens the panel on a sample piece. Presses go through the host's
 * nodes, and results are read from three places: the panel's texts and state, PlayerData in the
 * client, and the player's record and requests in the server's store. Whatever the panel reads on
 * opening has to be set before OpenPanel.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;

namespace Zorb.Game.Tests.Buying;

[Collection("Loopback")]
public class BuyPanelTests(LoopbackServerFixture server)
{
    const string Buy = BuyWorld.Panel + "/Buttons/Buy";
    const string NotForSale = BuyWorld.Panel + "/Buttons/NotForSale";

    /// <summary>
    /// Outside the winter sale, which runs from 20 December to 10 January.
    /// </summary>
    static readonly DateTime Midsummer = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    static readonly DateTime AfterSeason4 = new(2027, 2, 1, 12, 0, 0, DateTimeKind.Utc);

    // Sample pieces: 100001 coins, 100602 inactive, 100604 sold from 2099, 100606 theme piece of the
    // winter sale (20 December for 21 days), 100607 pass piece of season 4 (level 5), 100608 its never-sold twin.
    // piece, caller's state, moment (0 Christmas, 1 midsummer, 2 after season 4), pass level taken (-1: no pass), state, buy group, not-for-sale group
    [Theory]
    [InlineData(100001, 1, 0, -1, 1, true, false)]
    [InlineData(100001, 2, 0, -1, 2, true, false)]
    [InlineData(100001, 0, 0, -1, 0, false, true)]
    [InlineData(100602, 1, 0, -1, 4, false, true)]
    [InlineData(100604, 1, 0, -1, 4, false, true)]
    [InlineData(100606, 1, 0, -1, 2, true, false)]
    [InlineData(100606, 1, 1, -1, 4, false, true)]
    [InlineData(100607, 1, 0, 5, 2, true, false)]
    [InlineData(100607, 1, 0, 0, 4, false, true)]
    [InlineData(100608, 1, 0, 5, 4, false, true)]
    [InlineData(100607, 1, 1, 0, 4, false, true)]
    [InlineData(100607, 1, 2, 5, 5, false, true)]
    public void The_sale_state_follows_the_row_the_theme_sales_and_the_pass(int id, int canBuy, int moment, int passLevel,
        int state, bool buyGroup, bool notForSale)
    {
        using var w = new BuyWorld(server, moment switch { 1 => Midsummer, 2 => AfterSeason4, _ => BuyWorld.Christmas });
        // Level 0 still gives the player season 4 but takes no prize, so the pass piece stays
        // unsold (state 4); with level 5 taken it sells (state 2).
        if (passLevel >= 0) w.PassPlayer(4, passLevel);
        var panel = w.OpenPanel(id, canBuy);
        // The state passed in is a request the panel may override: 100602 is opened with 1 and
        // ends at 4, while the coin piece keeps the 0, 1 or 2 it was given.
        Assert.Equal(state, panel.CanBuy);
        Assert.Equal(buyGroup, w.Host.IsVisible(Buy));
        Assert.Equal(notForSale, w.Host.IsVisible(NotForSale));
        // The winter sale shows its time left: from Christmas noon to its end on 10 January.
        Assert.Equal(id == 100606 && moment == 0, w.Host.IsVisible(BuyWorld.Panel + "/Picture/Time"));
        // 20 December plus 21 days is midnight on 10 January, 15 days and 12 hours after Christmas
        // noon; the half day is dropped.
        if (id == 100606 && moment == 0) Assert.Equal("15d", w.Host.TextOf(BuyWorld.Panel + "/Picture/Time/Text"));
    }

    [Fact]
    public void A_level_lock_hides_both_groups_and_names_the_level()
    {
        using var w = new BuyWorld(server);
        // State 3 is the level lock, and 12 is the level put into the lock text.
        w.OpenPanel(100001, 3, 12);
        Assert.False(w.Host.IsVisible(Buy));
        Assert.False(w.Host.IsVisible(NotForSale));
        Assert.Equal(BuyWorld.T(11275).Replace("{0}", "12"), w.Host.TextOf(BuyWorld.Panel + "/Info/Lock"));
    }

    // piece, hours before the moment the clock is set to (0: Christmas), pass season of the player (-1: none), hint
    [Theory]
    [InlineData(100602, 0, -1, "14018")]
    [InlineData(100603, 0, -1, "14060")]
    [InlineData(100604, 30, -1, "14021:1")]
    [InlineData(100604, 5.5, -1, "14020:5")]
    [InlineData(100001, 0, -1, "14019")]
    [InlineData(100607, 0, 0, "14058")]
    [InlineData(100607, 0, 4, "14057")]
    [InlineData(100608, 0, 4, "14059")]
    public void What_is_not_sold_here_says_why_and_sends_nothing(int id, double hoursAhead, int season, string hint)
    {
        using var w = new BuyWorld(server);
        // Both clocks move back from the sale's start on 1 January 2099: 30 hours before it the
        // hint counts 1 day, 5.5 hours before it 5 hours, both rounded down.
        if (hoursAhead > 0) w.SetClock(new DateTime(2099, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(-hoursAhead));
        if (season >= 0) w.PassPlayer(season, 0);
        // The coin piece is for sale, so the caller has to pass 0 to bring up the not-for-sale
        // button.
        w.OpenPanel(id, id == 100001 ? 0 : 1);
        w.Host.Click(NotForSale);
        // The part after the colon, if there is one, is the number that fills the text's
        // placeholder.
        var parts = hint.Split(':');
        var expected = BuyWorld.T(int.Parse(parts[0]));
        if (parts.Length > 1) expected = expected.Replace("{0}", parts[1]);
        Assert.Equal(expected, w.Toast);
        // Leaves time for a request sent by mistake to reach the server's log before the log is
        // checked.
        w.Seconds(0.5);
        Assert.Empty(w.Purchases());
    }

    [Fact]
    public void A_closed_season_says_so()
    {
        using var w = new BuyWorld(server, AfterSeason4);
        w.OpenPanel(100607);
        w.Host.Click(NotForSale);
        Assert.Equal(BuyWorld.T(14053), w.Toast);
    }

    [Fact]
    public void Buying_takes_the_servers_price_shows_the_new_count_and_stays_open_to_buy_again()
    {
        using var w = new BuyWorld(server);
        w.Purse(1000, 50);
        var counts = new List<int>();
        // The callback receives the owned count after the purchase, not the number bought, so two
        // purchases give 1 and then 2.
        var panel = w.OpenPanel(100001, callBack: counts.Add);
        Assert.Equal("300", w.Host.TextOf(BuyWorld.Panel + "/Info/Price/Amount"));
        Assert.False(w.Host.IsVisible(BuyWorld.Panel + "/Info/Owned"));

        // A double tap: the first press takes the button, the second finds it taking no clicks.
        w.Host.Click(Buy);
        w.Host.Click(Buy);
        Assert.False(panel.buyButton!.interactable);
        w.Until(() => counts.Count == 1, "the purchase's reply");
        // A second request from the double tap would still be queued or under way here; waiting
        // for idle makes the single entry below mean something.
        w.Idle();
        Assert.Single(w.Purchases());
        Assert.Equal(0, w.Purchases()[0].value);
        Assert.Equal(["100001"], w.Purchases()[0].ids);
        Assert.Equal([1], counts);
        Assert.Equal(700, PlayerData.Instance.Gold);
        // The store must agree with the client: 1000 - 300 = 700 coins and one copy.
        Assert.Equal((700, 1), (w.Stored.user!.gold, w.StoredCount(100001)));
        Assert.Equal("1", w.Host.TextOf(BuyWorld.Panel + "/Info/Owned/Value"));
        Assert.True(panel.buyButton.interactable);

        w.Seconds(2);
        w.Host.Click(Buy);
        w.Until(() => counts.Count == 2, "the second purchase");
        Assert.Equal([1, 2], counts);
        Assert.Equal(400, PlayerData.Instance.Gold);
        w.Host.Click(BuyWorld.Panel + "/Close");
        w.Seconds(0.5);
        Assert.Null(w.Host.Node(BuyWorld.Panel));
    }

    [Fact]
    public void A_coin_shortage_is_made_up_with_diamonds_and_the_purchase_runs_again()
    {
        using var w = new BuyWorld(server);
        // The piece costs 300 coins, so 100 leaves 200 missing; they cost 200 diamonds, and 500 -
        // 200 = 300 remain.
        w.Purse(100, 500);
        var counts = new List<int>();
        w.OpenPanel(100001, callBack: counts.Add);
        w.Host.Click(Buy);
        w.Seconds(0.6);
        var coins = w.Open<EnoughPopup>()!;
        Assert.Equal((200, 0, 200), (coins.coinsCount, coins.numID, coins.diamondsCount));
        // The shortage is found in the client, before any purchase is sent.
        Assert.Empty(w.Purchases());

        w.Host.Click(BuyWorld.Popups + "EnoughPopup(Clone)/Buttons/Buy");
        w.Until(() => w.Open<AwardsPopupMgr>() is not null, "the reward popup of the exchange");
        // 100 + 200 coins, not yet spent: the purchase itself follows once the reward popup is
        // confirmed.
        Assert.Equal(300, PlayerData.Instance.Gold);
        w.Seconds(0.6);
        w.Open<AwardsPopupMgr>()!.confirmBtn!.onClick.Invoke();
        w.Until(() => counts.Count == 1, "the purchase after the exchange");
        w.Idle();

        // The order matters: the exchange (value 2, with the coin amount as its id) has to reach
        // the server before the purchase (value 0, with the piece's id).
        Assert.Equal([(2, "200"), (0, "100001")], w.Purchases().Select(r => (r.value, r.ids[0])));
        Assert.Equal((0, 300), (PlayerData.Instance.Gold, PlayerData.Instance.Diamond));
        Assert.Equal((0, 300, 1), (w.Stored.user!.gold, w.Stored.user.diamond, w.StoredCount(100001)));
    }

    [Fact]
    public void A_diamond_shortage_asks_for_the_missing_diamonds_first()
    {
        using var w = new BuyWorld(server);
        w.Purse(0, 80);
        var panel = w.OpenPanel(100600);
        Assert.Equal("120", w.Host.TextOf(BuyWorld.Panel + "/Info/Price/Amount"));
        Assert.Same(panel.diamond, panel.valueImg!.sprite);
        w.Host.Click(Buy);
        w.Seconds(0.6);
        // The price is 120 diamonds and the player has 80.
        Assert.Equal(40, w.Open<EnoughDiamondsPopup>()!.diamondsCount);
        Assert.Equal(-1, panel.CanBuy);
        Assert.Null(w.Open<EnoughPopup>());
    }

    /// <summary>
    /// Each row carries an action instead of a value, because the fault must be armed inside the
    /// test, after the world's constructor has reset the server.
    /// </summary>
    public static TheoryData<string, int, Action<LoopbackServerFixture>> Refusals => new()
    {
        // The client's table says 10 coins; the server keeps its own 12,000.
        { "a price the server did not set", 100601, _ => FurnitureMeta.Get(100601)!.PriceDollar1 = 10 },
        { "an envelope that ends the session", 100001, s => s.Faults.Set("buy_normal", Fault.WithState(2), times: 1) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_failed_purchase_gives_the_button_back_owns_nothing_and_says_so(string why, int id, Action<LoopbackServerFixture> arm)
    {
        using var w = new BuyWorld(server);
        // 500 coins cover both the lowered price of 10 and the coin piece's 300, so no shortage
        // popup comes before the request.
        w.Purse(500, 0);
        // The table row is shared by the other tests, so its price is kept here and put back in
        // the finally block even when an assertion fails.
        int price = FurnitureMeta.Get(100601)!.PriceDollar1;
        try
        {
            // Before OpenPanel, so that the panel opens with the changed price.
            arm(server);
            var counts = new List<int>();
            var panel = w.OpenPanel(id, callBack: counts.Add);
            w.Host.Click(Buy);
            Assert.False(panel.buyButton!.interactable);
            w.Until(() => panel.buyButton!.interactable, $"the button back ({why})");
            Assert.Equal(BuyWorld.T(FurniturePurchase.FailureText), w.Toast);
            Assert.Empty(counts);
            Assert.False(w.Host.IsVisible(BuyWorld.Panel + "/Info/Owned"));
            Assert.Null(PlayerData.Instance.GetStock(id));
            Assert.Equal(500, PlayerData.Instance.Gold);
            // The session-ending answer comes after the server's own sale: that copy is the next login's.
            if (id == 100601) Assert.Equal((500, 0), (w.Stored.user!.gold, w.StoredCount(id)));
        }
        finally
        {
            FurnitureMeta.Get(100601)!.PriceDollar1 = price;
        }
    }

    // piece, first guide done, the badge shown ("" none)
    [Theory]
    [InlineData(100605, true, "Limited")]
    [InlineData(100606, true, "Limited")]
    [InlineData(100607, true, "Pass")]
    [InlineData(100038, true, "Prize")]
    [InlineData(100001, true, "")]
    [InlineData(100605, false, "")]
    public void The_panel_wears_the_pieces_badge_once_the_first_guide_is_done(int id, bool guideDone, string badge)
    {
        using var w = new BuyWorld(server);
        // Set after the constructor, which marks the guides done, and before the panel opens.
        PlayerData.Instance.guideDate1 = (guideDone ? "2" : "0") + new string('2', 42);
        w.OpenPanel(id);
        // Collects whichever badges are visible, so a second one would give something like
        // "New,Limited" and fail.
        var shown = new[] { "New", "Hot", "Limited", "Prize", "Pass" }.Where(b => w.Host.IsVisible(BuyWorld.Panel + "/Picture/Badges/" + b));
        Assert.Equal(badge, string.Join(",", shown));
    }

    [Fact]
    public void A_thousands_price_is_grouped_with_commas()
    {
        using var w = new BuyWorld(server);
        var panel = w.OpenPanel(100601);
        Assert.Equal("12,000", w.Host.TextOf(BuyWorld.Panel + "/Info/Price/Amount"));
        // The sprite tells the currency: coins here, diamonds for piece 100600.
        Assert.Same(panel.coin, panel.valueImg!.sprite);
        Assert.Equal(FurnitureNameMeta.GetName(1601), w.Host.TextOf(BuyWorld.Panel + "/Info/Name"));
    }
}
