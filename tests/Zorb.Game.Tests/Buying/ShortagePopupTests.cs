/*
 * Tests what the two shortage popups show and how they lead into each other, inside a headless
 * main scene and without a server. EnoughDiamondsPopup offers the recharge packs large enough for
 * a diamond shortfall; EnoughPopup turns missing coins or power into a diamond price. When the
 * purse cannot pay that price, Buy opens the diamond popup for the difference. Each test shows a
 * popup, calls Init, lets the scene run for about half a second and then reads the nodes by path.
 */
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Buying;

public class ShortagePopupTests
{
    /// <summary>
    /// Node paths include the (Clone) suffix that an instantiated template carries in its name; a
    /// renamed template or node breaks the lookups below.
    /// </summary>
    const string Root = MainSceneWorld.Panel + "/PopupRoot/";
    const string Diamonds = Root + "EnoughDiamondsPopup(Clone)";
    const string Coins = Root + "EnoughPopup(Clone)";

    static string T(int id) => TextContentMeta.GetText(id);

    // The sample packs (diamonds + bonus): 1: 60, 2: 330, 3: 750, 4: 1600, 5: 4300, 6: 9200, 7: the monthly card.
    [Theory]
    [InlineData(0, "1 2 3 4 5 6")]
    [InlineData(-50, "1 2 3 4 5 6")]
    [InlineData(330, "2 3 4 5 6")]
    [InlineData(331, "3 4 5 6")]
    [InlineData(1200, "4 5 6")]
    [InlineData(9201, "")]
    public void The_diamond_popup_lists_the_packs_that_alone_cover_the_shortfall(int shortfall, string goods)
    {
        using var w = new MainSceneWorld();
        var popup = w.UI.ShowPopup<EnoughDiamondsPopup>(true)!;
        popup.Init(shortfall, null);
        w.Seconds(0.5);

        // A cell exists for each of the six packs whatever the shortfall, and the filter only
        // hides some; the monthly card, 7, gets no cell.
        Assert.Equal([1, 2, 3, 4, 5, 6], popup.cellList.Select(c => c.recharge!.GoodsId));
        var shown = popup.cellList.Where(c => w.Host.IsVisible(c.gameObject)).Select(c => c.recharge!.GoodsId);
        // A pack equal to the shortfall still counts: 330 keeps pack 2, and 331 drops it. An empty
        // list of goods splits into no ids, which is the case of 9201, above the largest pack.
        Assert.Equal(goods.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse), shown);
        Assert.Equal(shortfall.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Host.TextOf(Diamonds + "/Miss/Amount"));
        Assert.False(w.Host.IsVisible(Diamonds + "/Activity"));
    }

    [Fact]
    public void A_pack_shows_its_bonus_folded_in_its_badges_and_its_price()
    {
        using var w = new MainSceneWorld();
        var popup = w.UI.ShowPopup<EnoughDiamondsPopup>(true)!;
        popup.Init(10, null);
        w.Seconds(0.5);
        var plain = popup.cellList.Single(c => c.recharge!.GoodsId == 1);
        var most = popup.cellList.Single(c => c.recharge!.GoodsId == 3);
        var best = popup.cellList.Single(c => c.recharge!.GoodsId == 5);

        // The name shows diamonds and bonus as one sum, with a thousands separator from 1,000 on.
        // Pack 1 has no bonus, so its prize badge is switched off.
        Assert.Equal("60 " + T(11051), plain.txtName!.text);
        Assert.False(plain.prizeGo!.activeSelf);
        Assert.Equal("US$0.99", plain.txtValue!.text);
        Assert.Equal("4,300 " + T(11051), best.txtName!.text);
        Assert.Equal("+23% " + T(11146), best.txtPrize!.text);
        Assert.Equal((true, false, true), (most.mostGo!.activeSelf, most.bestGo!.activeSelf, most.backGo!.activeSelf));
        Assert.Equal((false, true, false), (best.mostGo!.activeSelf, best.bestGo!.activeSelf, best.backGo!.activeSelf));
    }

    /// <summary>
    /// A first Init with 5000 leaves only pack 6 (9,200) visible; the second with 100 must bring
    /// back packs 2 to 5. Cells hidden by the first call therefore have to be shown again, not just
    /// hidden further.
    /// </summary>
    [Fact]
    public void The_same_popup_opened_again_filters_its_cells_again_without_rebuilding_them()
    {
        using var w = new MainSceneWorld();
        var popup = w.UI.ShowPopup<EnoughDiamondsPopup>(true)!;
        popup.Init(5000, null);
        var cells = popup.cellList.ToList();
        popup.Init(100, null);
        w.Seconds(0.5);
        Assert.Equal(cells, popup.cellList);
        // Counting the children catches cells added a second time beside the listed ones.
        Assert.Equal(6, popup.parentRt!.childCount);
        Assert.Equal(5, popup.cellList.Count(c => c.gameObject.activeSelf));
    }

    [Fact]
    public void Closing_the_diamond_popup_destroys_it_and_runs_nothing()
    {
        using var w = new MainSceneWorld();
        int ran = 0;
        w.UI.ShowPopup<EnoughDiamondsPopup>(true)!.Init(20, () => ran++);
        w.Seconds(0.6);
        w.Host.Click(Diamonds + "/Close");
        w.Seconds(0.6);
        Assert.Null(w.Host.Node(Diamonds));
        // The action given to Init belongs to a completed purchase, so closing must not call it.
        Assert.Equal(0, ran);
    }

    // kind, coin shortfall, power shortfall, diamond price, title, source, remaining, unit
    [Theory]
    [InlineData(0, 250, 0, 250, 11238, 11243, 11241, 11052)]
    [InlineData(1, 0, 3, 15, 11239, 11244, 11242, 11053)]
    public void The_coin_and_power_popup_prices_the_shortfall_in_diamonds(int kind, int coins, int power, int price,
        int title, int source, int remaining, int unit)
    {
        using var w = new MainSceneWorld();
        var popup = w.UI.ShowPopup<EnoughPopup>(true)!;
        popup.Init(coins, power, kind, null, null);
        w.Seconds(0.6);

        // Coins cost one diamond each, so 250 missing cost 250; power costs five each, so 3
        // missing cost 15.
        Assert.Equal(price, popup.diamondsCount);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Host.TextOf(Coins + "/Price/Amount"));
        Assert.Equal(T(title), w.Host.TextOf(Coins + "/Title"));
        Assert.Equal(T(source), w.Host.TextOf(Coins + "/Source"));
        Assert.Equal(T(remaining), w.Host.TextOf(Coins + "/Remaining"));
        Assert.Equal($"{(kind == 0 ? coins : power)} {T(unit)}", w.Host.TextOf(Coins + "/Miss"));
        // Only a power shortage offers the way to the daily tasks.
        Assert.Equal(kind == 1, w.Host.IsVisible(Coins + "/Buttons/Daily"));
        // The kind is also the index into imgList, so the order of the sprites there has to match
        // the kinds: coins at 0, power at 1.
        Assert.Same(popup.imgList[kind], popup.imgItem!.sprite);
    }

    [Fact]
    public void Without_the_diamonds_the_coin_popup_asks_for_exactly_the_missing_diamonds()
    {
        using var w = new MainSceneWorld();
        // The price is 100 diamonds and the purse holds 40, so the next popup has to ask for 100 -
        // 40 = 60, not for the whole price.
        PlayerData.Instance.Diamond = 40;
        w.UI.ShowPopup<EnoughPopup>(true)!.Init(100, 0, 0, null, null);
        w.Seconds(0.6);
        w.Host.Click(Coins + "/Buttons/Buy");
        w.Seconds(0.6);
        var diamonds = w.UI.GetPopupNull<EnoughDiamondsPopup>()!;
        Assert.Equal(60, diamonds.diamondsCount);
        Assert.True(w.Host.IsVisible(Diamonds));
        // The coin popup stays open beneath, so the player can return to it after getting
        // diamonds.
        Assert.True(w.Host.IsVisible(Coins));
    }

    [Fact]
    public void The_templates_build()
    {
        // The host has to exist before the templates are validated, although nothing here calls it
        // directly.
        using var host = new HeadlessHost();
        TemplateLoader.Validate("Prefab/Enough/EnoughDiamondsPopup");
        TemplateLoader.Validate("Prefab/Enough/EnoughPopup");
        TemplateLoader.Validate("Prefab/Recharge/DiamondCell");
    }
}
