/*
 * Drives the recharge popup through a headless host and checks its tabs, badges, goods list, video
 * cell and purchases. A test builds a PurchaseWorld on the shared loopback server, opens the
 * popup, then clicks, drags or answers in place of the payment SDK. Assertions read the popup's
 * own fields, the calls recorded on the bridge and, for a purchase, the server's balance. State
 * that shapes the opening is set before Open, while baselines and event counters are taken after
 * it.
 */
using System.Numerics;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Economy;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because they write
/// static state such as PlayerData.Instance and ShopRechargeMeta.s_dict.
/// </summary>
[Collection("Loopback")]
public class RechargeScreenTests(LoopbackServerFixture server)
{
    static RechargeMgr Open(PurchaseWorld w, int tab)
    {
        var popup = RechargeMgr.Open(tab)!;
        w.World.Seconds(0.6);
        return popup;
    }

    /// <summary>
    /// Grows as the list scrolls down: the diamond section starts at cardHeight and the coin
    /// section at cardHeight + diamondHeight.
    /// </summary>
    static float Y(RechargeMgr popup) => popup.contentRt!.anchoredPosition.Y;

    /// <summary>
    /// Same order as Toggles (card, diamond, coin, power), so one expected tuple serves for both
    /// the flags and the widgets.
    /// </summary>
    static (bool card, bool diam, bool cash, bool power) Tabs(RechargeMgr p) => (p.isOnCard, p.isOnDiam, p.isOnCash, p.isOnPower);

    static (bool, bool, bool, bool) Toggles(RechargeMgr p) => (p.togCard!.isOn, p.togDiam!.isOn, p.togCash!.isOn, p.togPower!.isOn);

    [Fact]
    public void The_coin_entry_lands_on_the_coin_section_and_scrolling_back_up_turns_the_card_tab_on_where_the_list_stands()
    {
        using var w = new PurchaseWorld(server);
        var popup = Open(w, RechargeMgr.TabCash);
        Assert.Equal((false, false, true, false), Tabs(popup));
        Assert.Equal((false, false, true, false), Toggles(popup));
        Assert.Equal(popup.cardHeight + popup.diamondHeight, Y(popup), 1);
        Assert.True(w.Host.IsVisible(popup.cashUI!.cellList[0].gameObject));

        // The player drags the list back up above half the card section.
        w.Host.Drag(popup.ScrollRt!.gameObject, new Vector2(0, -(Y(popup) - popup.cardHeight * 0.3f)), 20);
        // The drag covers Y minus 0.3 of the card height, so it aims at 30% of that section, under
        // the 50% limit asserted below. With heights of 1000 and 800 the list starts at 1800,
        // moves by 1500 and should stand near 300.
        w.World.Seconds(0.5);
        float stood = Y(popup);
        Assert.True(stood < popup.cardHeight * 0.5f, $"the list stands at {stood}");
        Assert.Equal((true, false, false, false), Tabs(popup));
        Assert.Equal((true, false, false, false), Toggles(popup));
        // Waiting again shows that a tab turned on by scrolling does not in turn pull the list to
        // the start of its section, as a tapped tab does.
        w.World.Seconds(0.5);
        Assert.Equal(stood, Y(popup), 1);

        // A tap on a tab scrolls to its section.
        w.Host.Click(popup.togDiam!.gameObject);
        w.World.Seconds(0.2);
        Assert.Equal((false, true, false, false), Tabs(popup));
        Assert.Equal(popup.cardHeight, Y(popup), 1);
    }

    [Fact]
    public void With_the_sections_shorter_than_the_list_two_bands_hold_and_the_tab_changes_once()
    {
        using var w = new PurchaseWorld(server);
        var popup = Open(w, RechargeMgr.TabDiam);
        // With only the card section left, the content is too short for the scroll bands to stay
        // apart. RefreshPanel has to follow, so that the popup works with the reduced content.
        foreach (var section in new Component[] { popup.diamondUI!, popup.cashUI!, popup.powerUI! }) section.gameObject.SetActive(false);
        popup.RefreshPanel();
        int loads = 0;
        AdVideoRule.Instance!.OnLoadChange += () => loads++;
        // Baseline taken after RefreshPanel, so only changes made during the next second count. A
        // tab flickering between the two bands would raise the difference above 1.
        int before = popup.scrollTabChanges;
        w.World.Seconds(1);
        // At the top both the card's band and the last band hold: the last wins, once.
        Assert.Equal(1, popup.scrollTabChanges - before);
        Assert.Equal((false, false, false, true), Tabs(popup));
        Assert.InRange(loads, 1, 2);
    }

    /// <summary>
    /// The last two rows differ only in the seen flag, so they show that '2' alone silences a
    /// running offer. Rows two and three keep the offer off, which leaves one possible cause for
    /// each lit badge.
    /// </summary>
    public static TheoryData<bool, bool, char, bool, bool, bool> Badges => new()
    {
        // card claimable, video pending, special offer seen flag, offer runs => card badge, diamond badge
        { false, false, '0', false, false, false },
        { true, false, '2', false, true, false },
        { false, true, '2', false, false, true },
        { false, false, '0', true, false, true },
        { false, false, '2', true, false, false },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void The_tabs_badges_show_a_claimable_card_a_pending_video_and_an_unseen_offer(bool card, bool video, char seen, bool offer, bool cardRed, bool diamondRed)
    {
        using var w = new PurchaseWorld(server);
        var p = PlayerData.Instance;
        // The clock is set ahead of the NowDay reads below. On day 100 a claimable card gets
        // cardDay 99 and cardEnd 105.
        NetWork.Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        p.cardDay = card ? NetWork.NowDay - 1 : 0;
        p.cardEnd = card ? NetWork.NowDay + 5 : 0;
        p.IsGetCard = card;
        p.IsAdRed = video;
        // The seen flag is the character at index 5 of newGuide, so '2' gives "000002", the same
        // string that closing the popup leaves behind.
        p.newGuide = "00000" + seen;
        FirstUIMgr.Instance!.SpecialNowID = offer ? 5 : 0;
        var popup = Open(w, RechargeMgr.TabCash);
        Assert.Equal((cardRed, diamondRed), (popup.cardRed!.activeSelf, popup.diamondRed!.activeSelf));
    }

    [Fact]
    public void Closing_marks_the_offer_seen_and_help_opens_the_stores_faq_entry()
    {
        using var w = new PurchaseWorld(server);
        PlayerData.Instance.newGuide = "000000";
        var popup = Open(w, RechargeMgr.TabDiam);
        // Raised by hand so that the False after the help tap proves the tap cleared it. It is
        // raised again before the close for the same reason.
        AdVideoRule.Instance!.IsLoad = true;
        w.Host.Click(popup.helpBtn!.gameObject);
        w.World.Seconds(0.3);
        Assert.True(w.World.UI.faqPanel!.activeSelf);
        Assert.False(AdVideoRule.Instance.IsLoad);
        var faq = w.World.UI.faqPanel.GetComponent<FaqPopupMgr>()!;
        Assert.Equal(FaqPopupMgr.Children(RechargeMgr.FaqId)[0].Title, faq.txtTitle!.text);
        w.Host.Click(faq.backButton!.gameObject);
        w.World.Seconds(0.3);

        AdVideoRule.Instance.IsLoad = true;
        w.Host.Click(popup.closeBtn!.gameObject);
        w.World.Seconds(0.5);
        Assert.Equal("000002", PlayerData.Instance.newGuide);
        Assert.False(AdVideoRule.Instance.IsLoad);
        // Relies on the engine object's conversion to bool, which turns false once the popup is
        // destroyed.
        Assert.False(popup);
    }

    [Fact]
    public void The_packs_leave_out_the_monthly_card_and_keep_the_display_order()
    {
        using var w = new PurchaseWorld(server);
        var popup = Open(w, RechargeMgr.TabDiam);
        var listed = popup.diamondUI!.cellList.Select(c => c.recharge!.GoodsId).ToList();
        Assert.DoesNotContain(PurchaseMembers.CardGoodsId, listed);
        // The expected order is worked out from the table itself: goods 7, the monthly card, is
        // dropped and the rest is sorted by the By column.
        Assert.Equal(ShopRechargeMeta.GetAll().Where(r => r.GoodsId != 7).OrderBy(r => r.By).Select(r => r.GoodsId), listed);
        var cell = popup.diamondUI.cellList[1];
        Assert.Equal("US$4.99", cell.txtValue!.text);
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(3, true)]
    public void One_video_cell_at_most_whatever_the_packs_first_or_last_by_its_rule_and_gone_on_a_zero_flag(int packs, bool preset)
    {
        using var w = new PurchaseWorld(server);
        // The table is static and shared with other tests, so the finally block puts it back even
        // when an assertion fails.
        var all = ShopRechargeMeta.s_dict;
        try
        {
            // Key 7 stays in the table but gets no cell. With packs = 3 the keys 1, 2, 3 and 7
            // remain and three cells are expected.
            ShopRechargeMeta.s_dict = new(all!.Where(r => r.Key == 7 || r.Key <= packs));
            AdVideoRule.Instance!.RechargeAdBean = new AdBean { id = 3, open = true, pu = preset, tarNum = 3 };
            // All flags start at zero, so the first child count holds packs only.
            PlayerData.Instance.AdFlags = "0:0:0:0:0";
            var popup = Open(w, RechargeMgr.TabDiam);
            var store = popup.diamondUI!;
            store.videoGo = GameObject.CreateChild("VideoTemplate", popup.transform);
            store.videoGo.SetActive(false);
            Assert.Equal(packs, store.parentRt!.childCount);

            // Setting the same flags three times must still leave a single video cell, not one per
            // change.
            for (int change = 0; change < 3; change++) PlayerData.Instance.AdFlags = "1:1:1:1:1";
            w.World.Seconds(0.1);
            var videos = store.parentRt.Cast<Transform>().Where(c => c.gameObject.name.StartsWith("VideoTemplate")).ToList();
            Assert.Single(videos);
            // Without preset the cell comes first, at index 0. With preset and three packs it
            // comes last, at index 3.
            Assert.Equal(preset ? packs : 0, videos[0].GetSiblingIndex());

            // Only the third of the five flags drops to 0, which shows that this one governs the
            // cell.
            PlayerData.Instance.AdFlags = "1:1:0:1:1";
            w.World.Seconds(0.1);
            Assert.Equal(packs, store.parentRt.childCount);
            Assert.Null(store.videoCellGo);
        }
        finally
        {
            ShopRechargeMeta.s_dict = all;
        }
    }

    [Fact]
    public void A_pack_click_while_another_purchase_runs_starts_nothing()
    {
        using var w = new PurchaseWorld(server);
        var popup = Open(w, RechargeMgr.TabDiam);
        Assert.True(w.Buy(3));
        // Counted after the first purchase has begun, so its own StartPembPay call is already part
        // of the baseline.
        int pays = w.Bridge.Calls.Count(c => c.Method == "StartPembPay");
        w.Host.Click(popup.diamondUI!.cellList[0].buyBtn!.gameObject);
        w.World.Seconds(0.3);
        Assert.Equal(pays, w.Bridge.Calls.Count(c => c.Method == "StartPembPay"));
        Assert.Equal(PurchaseWorld.Text(13057), w.Notice);
        // Still 3: the refused click did not overwrite the goods of the running purchase.
        Assert.Equal(3, w.Flow.goodsId);
    }

    [Fact]
    public void A_pack_bought_in_the_store_is_claimed_credited_on_the_server_and_redraws_the_cells()
    {
        using var w = new PurchaseWorld(server);
        w.BoughtBefore();
        var popup = Open(w, RechargeMgr.TabDiam);
        var cell = popup.diamondUI!.cellList.Single(c => c.recharge!.GoodsId == 2);
        int before = w.ServerDiamonds;
        w.Host.Click(cell.buyBtn!.gameObject);
        w.World.Seconds(0.1);
        Assert.True(popup.diamondUI.shadeGo!.activeSelf);
        Assert.Contains(w.Bridge.Calls, c => c.Method == "StartPembPay" && c.Argument.Contains(PurchaseWorld.Product(2) + "-PAY_GOOGLE-shoprecharge:2"));
        // The order is recorded as paid on the server before the SDK reports success, since the
        // client's claim is then checked against it.
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:2");
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(2, order));
        w.World.Seconds(5.5);
        w.Idle();
        w.World.Seconds(0.6);

        Assert.NotNull(w.Reward);
        Assert.Equal(330, w.RewardDiamonds);
        Assert.Equal(330, PlayerData.Instance.Diamond);
        // The server balance is compared as a difference, whereas the client's Diamond is compared
        // with the full 330.
        Assert.Equal(before + 330, w.ServerDiamonds);
        // Goods n owns bit n - 1 of rech, so goods 2 sets 1L << 1.
        Assert.Equal(1L << 1, PlayerData.Instance.rech & (1L << 1));
        Assert.False(popup.diamondUI.shadeGo.activeSelf);
    }

    [Fact]
    public void The_cards_and_the_packs_price_queries_each_keep_their_own_answer()
    {
        using var w = new PurchaseWorld(server);
        Open(w, RechargeMgr.TabDiam);
        var asked = w.Bridge.Calls.Where(c => c.Method == "QuerySkuLocalPrice").Select(c => c.Argument).ToList();
        string card = PurchaseWorld.Product(7), pack = PurchaseWorld.Product(3);
        Assert.Contains(card, asked);
        // The card's product is asked for alone, while the packs travel in one argument joined by
        // '-', which is why this check splits it.
        Assert.Contains(asked, a => a.Split('-').Contains(pack));

        w.Sdk.QuerySkuLocalPriceSucceed($"EUR 5,49:{card}");
        w.Sdk.QuerySkuLocalPriceSucceed($"EUR 1,09:{PurchaseWorld.Product(1)}-EUR 10,99:{pack}");
        // The packs' answer arrives second and must not wipe the card's price. Entries read
        // "price:product" and are joined by '-', so the comma inside a price does no harm.
        Assert.Equal(("EUR 5,49", "EUR 10,99"), (GlobalTools.GetLocalPrize(card), GlobalTools.GetLocalPrize(pack)));
    }
}
