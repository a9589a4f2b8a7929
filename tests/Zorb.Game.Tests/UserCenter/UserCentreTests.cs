/*
 * Exercises the user centre page through a headless scene: own and foreign accounts, navigation,
 * layout by screen shape, and the purchase panel opened from an inventory cell. Tests on the
 * shared loopback server build a CentreWorld, seed stock with Own or Other, show the page with
 * Open and switch pages with Tab, then read the live UI objects. The layout test needs no server
 * and builds its own host and scene instead. Nothing moves by itself, so the host has to be
 * stepped after a click or a panel change before the result is checked.
 */
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Game.Tests.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.UserCenter;

/// <summary>
/// The collection shares the server between its test classes, and xUnit does not run classes of one
/// collection in parallel, so one class's seeded users and stocks do not change during another's
/// test.
/// </summary>
[Collection("Loopback")]
public class UserCentreTests(LoopbackServerFixture server)
{
    const string Change = CentreWorld.Root + "/Panel/Panel/Change";

    [Fact]
    public void The_own_account_is_the_own_page_and_the_filter_shows_by_tab()
    {
        using var w = new CentreWorld(server);
        // No account and an account carrying the player's own id must both end as type 1, the own
        // page.
        foreach (var own in new[] { null, new AccountBean { userId = w.UserId } })
        {
            var centre = w.Open(own);
            // Values are compared as one tuple so that a failure shows them together.
            Assert.Equal((1, true, true), (centre.type, w.Host.IsVisible(Change), centre.allGo!.activeSelf));
            Assert.Equal((false, false), (centre.fiveGo!.activeSelf, centre.topGo!.activeSelf));
            w.Tab("Inventory");
            Assert.False(w.Host.IsVisible(Change));
            Assert.Equal((false, false, true), (centre.isOnBlog, centre.isOnWork, centre.isOnInventory));
            w.Tab("Works");
            Assert.True(w.Host.IsVisible(Change));
            // The page is hidden and time stepped on, so the second round opens it again and does
            // not inherit the Works tab from the first.
            w.Buy.World.UI.HidePanel(false);
            w.Host.StepSeconds(0.6);
        }
        // The filter's choice shows its mark alone.
        var page = w.Open();
        // Choosing Top moves the type from 1 to 3 and swaps the active mark from allGo to topGo.
        Assert.NotNull(w.Host.Click(Change + "/Top"));
        Assert.Equal((3, false, true), (page.type, page.allGo!.activeSelf, page.topGo!.activeSelf));
    }

    [Fact]
    public void Back_and_close_follow_the_stack_and_the_callback_runs_once_after_the_pages_are_cleared()
    {
        using var w = new CentreWorld(server);
        w.Own(CentreWorld.Stocks((100001, 1, 1)));
        var ui = w.Buy.World.UI;
        var first = w.Open();
        // With nothing beneath it the page offers close; the same page pushed over another panel
        // offers back instead, as checked below.
        Assert.Equal((true, false), (first.btnClose!.gameObject.activeSelf, first.btnBack!.gameObject.activeSelf));
        // Another panel over it, then the same page pushed for another owner: the back button.
        ui.ShowPanel<SettingMgr>()?.Init();
        w.Host.StepSeconds(0.6);
        var other = w.Other([]);
        bool? clearedFirst = null;
        int runs = 0;
        // The callback records whether the stock list is already null at the moment it runs, which
        // proves the order: pages cleared first, callback second.
        var again = w.Open(other, () => { runs++; clearedFirst = w.Inv.stockList is null; });
        // The push reuses the existing instance, so state left from the first owner would be
        // visible to the second.
        Assert.Same(first, again);
        Assert.Equal((false, true), (again.btnClose!.gameObject.activeSelf, again.btnBack!.gameObject.activeSelf));
        w.Tab("Inventory");
        w.Idle();
        // The list must be loaded here, or the later check that it was cleared would pass without
        // proving anything.
        Assert.NotNull(w.Inv.stockList);

        Assert.NotNull(w.Host.Click(CentreWorld.Root + "/Panel/Back"));
        w.Host.StepSeconds(1);
        Assert.Equal((1, true), (runs, clearedFirst));
        // Back on the first tab for the next showing.
        Assert.Equal((true, false), (again.isOnBlog, again.isOnInventory));
        // A further BackHide must find the callback already spent; the count stays at 1.
        again.BackHide();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_tap_left_of_the_page_where_the_avatar_will_stand_closes_it_and_the_help_opens_its_topic()
    {
        using var w = new CentreWorld(server);
        w.Open();
        Assert.NotNull(w.Host.Click(CentreWorld.Root + "/Panel/Help"));
        w.Host.Step(2);
        Assert.True(MainUI.Instance!.faqPanel!.activeInHierarchy);
        MainUI.Instance.HideFaq();
        w.Host.Step();
        // The point is in screen pixels, left of the page, and the tap must land on LeftClose
        // rather than on anything drawn over it.
        Assert.Equal("LeftClose", w.Host.ClickAt(new System.Numerics.Vector2(200, 540))?.name);
        w.Host.StepSeconds(1);
        Assert.Empty(MainUI.Instance.panelStack);
    }

    /// <summary>
    /// The rows are 16:9 (rate 0), a wider screen (rate 1) and 4:3 (rate -1). The 4:3 row expects
    /// the same three sizes as 16:9, so only the rate tells them apart.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 1438, 500, 316)]
    [InlineData(2340, 1080, 1, 1532, 530, 338)]
    [InlineData(1920, 1440, -1, 1438, 500, 316)]
    public void The_layout_takes_its_column_of_sizes_by_the_screens_shape(int width, int height, int rate, float panel, float tab, float cell)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        using var world = new MainSceneWorld(host);
        var centre = world.UI.ShowPanel<UserCenterMgr>()!;
        centre.Init(null, null);
        // The opening has to finish before sizes are read.
        host.StepSeconds(0.7);
        var fit = centre.GetComponent<UserCenterAdaptation>()!;
        Assert.Equal(rate, fit.Rate);
        Assert.Equal(panel, fit.panel!.sizeDelta.X);
        Assert.Equal(tab, fit.tabGrid!.cellSize.X);
        Assert.Equal(cell, fit.inventoryGrid!.cellSize.X);
        // These expectations come from the same table the page uses, so they prove that the values
        // were applied; the literal numbers in the rows pin the values themselves.
        var s = UserCenterAdaptation.For(rate);
        Assert.Equal(s.InventoryScale, fit.inventoryCell!.localScale.X);
        Assert.Equal(RateAdaptation.Instance!.GameHeight - 370, fit.blogNull!.preferredHeight);
        // Whole at every shape: the grid's four columns fit its view, and the type rail beside the page stays on the screen.
        var grid = fit.inventoryGrid;
        var view = (RectTransform)centre.inventoryUI!.furnitureUI!.transform;
        // The inventory has to be the shown tab, and laid out for two steps, before its view's
        // width means anything.
        centre.OnClickInventory(true);
        host.Step(2);
        // Four cells have three gaps between them: at rate 0 the cells alone take 4 * 316 = 1264,
        // and padding and spacing come on top.
        Assert.True(grid.padding.left + grid.padding.right + 4 * grid.cellSize.X + 3 * grid.spacing.X <= view.rect.width,
            $"four columns need more than the grid's {view.rect.width}");
        var rail = (RectTransform)centre.inventoryUI.transform.Find("Rail")!;
        Assert.True(LeftEdge(rail) >= 0, "the type rail runs off the screen's left edge");
        // The grid's row pitch is what the list measures a row by.
        Assert.Equal(s.InventoryCell.Y + s.InventorySpacing.Y, fit.inventoryCell.GetComponent<LayoutElement>()!.preferredHeight, 3);
    }

    /// <summary>A rect's left edge in screen pixels.</summary>
    static float LeftEdge(RectTransform rt) => rt.position.X - rt.rect.width * rt.pivot.X * rt.lossyScale.X;

    [Fact]
    public void A_tap_below_the_unlocking_level_opens_the_locked_panel_and_at_it_the_buyable_one()
    {
        using var w = new CentreWorld(server);
        // 100016 is the prize of level 5.
        const int Prize = 100016;
        w.Own(CentreWorld.Stocks((Prize, 1, 1)));
        // At level 5 the avatar is unlocked: its notice on the blog was seen before.
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        // The same piece is tapped twice: with no experience it is locked, and with exactly the
        // experience listed for level 5 it can be bought, so the threshold itself counts as
        // unlocked.
        foreach (var (exp, state) in new[] { (0, FurnitureSale.Locked), (LevelPrizeMeta.GetAll().First(l => l.Levels == 5).Exp, FurnitureSale.Buyable) })
        {
            PlayerData.Instance.Exp = exp;
            w.Open();
            w.Tab("Inventory");
            Assert.NotNull(w.Host.Click(w.Cell(0).gameObject));
            w.Host.StepSeconds(0.6);
            var panel = w.Buy.Open<BuyItemPanelMgr>()!;
            Assert.Equal(state, panel.CanBuy);
            Assert.Equal(state == FurnitureSale.Locked, panel.lockText!.gameObject.activeSelf);
            // A locked panel carries no purchase callback, while a buyable one must have it.
            Assert.Equal(state == FurnitureSale.Locked, panel.callBack is null);
            panel.CloseButton();
            w.Host.StepSeconds(0.6);
            // Both the purchase panel and the page are closed before the next round, so the page
            // is opened anew under the changed experience.
            w.Buy.World.UI.HidePanel(false);
            w.Host.StepSeconds(0.6);
        }
    }

    [Fact]
    public void The_buy_callback_writes_the_row_it_was_opened_for_and_a_reused_cell_keeps_its_own_count()
    {
        using var w = new CentreWorld(server);
        w.Own(CentreWorld.Stocks((100001, 1, 2), (100002, 7, 1)));
        w.Open();
        w.Tab("Inventory");
        var cell = w.Cell(0);
        var row = cell.bean!;
        w.Host.Click(cell.gameObject);
        w.Host.StepSeconds(0.6);
        // The callback is kept and called by hand, standing in for a purchase answer that arrives
        // late.
        var bought = w.Buy.Open<BuyItemPanelMgr>()!.callBack!;
        // The cell is refilled with another row before the purchase answers.
        var second = w.Inv.stockList![1];
        // The cell now shows the second row, whose count is 7, while the held callback still
        // belongs to the first.
        cell.Init(second, true);
        bought(4);
        // The first row takes the new count 4, but the text stays "7" because the cell no longer
        // shows that row.
        Assert.Equal((4, "7"), (row.count, cell.txtCount!.text));

        // On the row's own cell the count shows.
        cell.Init(row, true);
        w.Host.Click(cell.gameObject);
        w.Host.StepSeconds(0.6);
        w.Buy.Open<BuyItemPanelMgr>()!.callBack!(5);
        Assert.Equal((5, "5"), (row.count, cell.txtCount!.text));

        // Another user's row is never written.
        var theirs = new StockBean { id = 100001, count = 9, time = 1 };
        // The false flag marks the row as not the player's own; the callback still exists, yet
        // calling it with 6 leaves the count at 9.
        cell.Init(theirs, false);
        w.Host.Click(cell.gameObject);
        w.Host.StepSeconds(0.6);
        w.Buy.Open<BuyItemPanelMgr>()!.callBack!(6);
        Assert.Equal(9, theirs.count);
    }

    [Fact]
    public void A_type_without_its_icon_shows_the_empty_picture_and_logs_once()
    {
        using var w = new CentreWorld(server);
        w.Open();
        w.Tab("Inventory");
        var template = w.Inv.typeCellPrefab!;
        // Two cells with the same missing icon are built, because a single one could not show that
        // the log line is written only once.
        for (int i = 0; i < 2; i++)
        {
            var go = EngineObject.Instantiate(template, w.Inv.typeParent!);
            var cell = go.GetComponent<FurnitureTypeCell>()!;
            cell.Init(987_654, _ => { });
            Assert.Same(cell.sprTypeNull, cell.imgOff!.sprite);
            // Without this check, two null sprites would count as the same and the test would pass
            // with no picture at all.
            Assert.NotNull(cell.sprTypeNull);
        }
        Assert.Single(w.Host.Log.Lines, l => l.message.StartsWith("inventory: the type icon TypeIcon/987654", StringComparison.Ordinal));
    }

    [Fact]
    public void The_reward_panels_furniture_item_shows_its_picture_and_count()
    {
        using var w = new CentreWorld(server);
        var guide = GuideMgr.Instance!;
        guide.InitGuideReward(new RewardBean { stocks = [new() { id = 100001, count = 3 }] }, null);
        // The newest item is the last child, so whatever the content held before does not matter.
        var item = guide.content!.GetChild(guide.content.childCount - 1).GetComponent<FurnitureItem>()!;
        // The picture loads asynchronously; rimPhoto is enabled once it is there.
        Assert.True(w.Host.StepUntil(() => item.rimPhoto!.enabled), "the picture arrived");
        Assert.Equal("3", item.txtCount!.text);
    }
}
