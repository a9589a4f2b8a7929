/*
 * Drives the shop panel as a player does and checks what is built, kept or reused while tabs
 * change, lists scroll and the panel closes. Label 1 is the new arrivals and label 3 the by-type
 * grid. Most checks take the day groups from ShopWorld before and after a step: the same objects
 * mean nothing was rebuilt, new ones mean a fresh build. Static flags on the views and the panel
 * tell whether a fill has ended or been stopped. The layout tests at the end use a main scene at a
 * given screen size instead of the loopback server.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Shop;

/// <summary>
/// Tests of one collection run in turn, so those that share this server do not overlap.
/// </summary>
[Collection("Loopback")]
public class ShopPanelTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Closing must leave all three stop flags set, and the next opening must give as many groups
    /// as before but none of the old objects.
    /// </summary>
    [Fact]
    public void The_home_button_opens_the_shop_on_its_new_arrivals_and_each_opening_builds_afresh()
    {
        using var w = new ShopWorld(server);
        var shop = w.Open();
        Assert.Equal(1, shop.LabelIndex);
        Assert.Equal(ShopPanelMgr.HelpFaq, shop.helpIndex);
        Assert.True(w.Host.IsVisible(ShopWorld.Panel + "/Tabs/New/On"));
        Assert.False(w.Host.IsVisible(ShopWorld.Panel + "/Tabs/Type/On"));
        Assert.False(w.Host.IsVisible(ShopWorld.Panel + "/Views/NewArrivals/Loading"));
        var first = w.Days();
        Assert.NotEmpty(first);
        Assert.All(first, g => Assert.True(g.itemCount() > 0));

        w.Host.Click(ShopWorld.Panel + "/Close");
        w.Buy.Seconds(1);
        Assert.True(ShopPanelMgr.threadStop);
        Assert.True(NewArrivalsView.isClose);
        Assert.True(TypeView.isClose);

        w.Open();
        var again = w.Days();
        Assert.Equal(first.Count, again.Count);
        // Passes only if no group of the second opening is one of the first, so a panel that
        // merely came back with its old groups would fail.
        Assert.DoesNotContain(again, first.Contains);
    }

    [Fact]
    public void Each_group_is_headed_by_its_own_day_even_when_its_first_piece_is_hot_on_another()
    {
        using var w = new ShopWorld(server);
        w.Open();
        var days = w.Days();
        Assert.Equal("Dec 25,2026", days[0].dataText!.text);
        Assert.All(days, g => Assert.Equal(ArrivalGroupScr.Header(NewArrivalsView.DayOf(g.useList)!), g.dataText!.text));
        // Guards the check above: at least one piece must be hot on a day other than its group's,
        // or the headers would match without proving anything.
        Assert.Contains(days.SelectMany(g => g.useList), m => m.HotActivateDate is { } hot && NewArrivalsView.DayOf(days.First(g => g.useList.Contains(m)).useList) != hot);
    }

    [Fact]
    public void A_fling_recycles_the_day_groups_and_the_by_type_cells_into_later_items()
    {
        using var w = new ShopWorld(server);
        var shop = w.Open();
        var arrivals = shop.newArrivalsView!;
        // Hidden cells are included, so this is the full set made before the scroll. Finding one
        // of them on show afterwards proves that cells are reused and not only created.
        var made = w.Host.Node(ShopWorld.Groups)!.GetComponentsInChildren<ItemScr>(true).ToHashSet();
        Fling(w, arrivals.ScrollRt!, 40);
        Assert.True(arrivals.CellPointer > 0, "the day groups recycled");
        var shown = w.Days().Select(g => g.hotTime).ToList();
        // Two groups with the same day would mean a recycled group was not given its new one.
        Assert.Equal(shown.Count, shown.Distinct().Count());
        Assert.True(w.Days().Count <= 5);
        // A recycled group refills the cells it has: each shows its own day's pieces on sale, in order,
        // and nothing of the day it showed before (a longer day's cells past the count wait hidden).
        foreach (var g in w.Days())
            Assert.Equal(g.useList.Where(m => m.IsFurnitureShelf() || FurnitureSale.IsPass(m)).ToList(),
                g.GetComponentsInChildren<ItemScr>().Select(c => c.saveMeta!).ToList());
        Assert.Contains(w.Days().SelectMany(g => g.GetComponentsInChildren<ItemScr>()), made.Contains);

        var grid = w.ByType();
        Fling(w, grid.ScrollRt!, 20);
        // A grid whose items all fit in its cells has nothing to recycle, so a short list passes
        // too.
        Assert.True(grid.CellPointer > 0 || grid.MyCellList!.Count <= grid.MaxCount, "the grid recycled");
    }

    /// <summary>
    /// The speed is set again before each frame, because inertia would otherwise slow the list down
    /// and the distance would fall short.
    /// </summary>
    static void Fling(ShopWorld w, ScrollRect scroll, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            scroll.inertia = true;
            scroll.velocity = new System.Numerics.Vector2(0, 6000);
            w.Host.Step();
        }
    }

    /// <summary>
    /// Three taps are told apart: to a tab already built, to the tab already on show, and back to
    /// the grid. None may build again, so the groups, the view object and its item count must all
    /// stay the same.
    /// </summary>
    [Fact]
    public void Tab_3_then_tab_1_does_not_rebuild_and_the_shown_tab_ignores_a_tap()
    {
        using var w = new ShopWorld(server);
        var shop = w.Open();
        var days = w.Days();
        var view = w.ByType();
        Assert.False(TypeView.isClose);
        Assert.Equal(3, shop.LabelIndex);
        Assert.True(w.Host.IsVisible(ShopWorld.Panel + "/Tabs/Type/Mark"));
        int built = view.useList.Count;
        // The view on top covers the other whole, which draws nothing beneath it.
        Assert.Equal((0f, 1f), (Alpha(shop.newArrivalsView!), Alpha(view)));
        // The grid opens on the lit button's type.
        Assert.True(view.typeListScr!.nowTypeButton!.IsLit);
        Assert.Equal(view.typeListScr.nowTypeButton.typeID, view.selectListIndex);

        w.Host.Click(ShopWorld.Panel + "/Tabs/New");
        w.Buy.Seconds(0.2);
        Assert.Equal(days, w.Days());
        Assert.Equal((1f, 0f), (Alpha(shop.newArrivalsView!), Alpha(view)));
        w.Host.Click(ShopWorld.Panel + "/Tabs/New");
        Assert.Equal(1, shop.LabelIndex);

        w.Host.Click(ShopWorld.Panel + "/Tabs/Type");
        w.Buy.Seconds(0.2);
        Assert.Same(view, shop.typeView);
        Assert.Equal(built, view.useList.Count);
    }

    static float Alpha(Zorb.Platform.Component view) => view.GetComponent<CanvasGroup>()?.alpha ?? 1;

    /// <summary>
    /// The race is a return to tab 1 while its first fill is still running, when the view has
    /// groups but is not finished.
    /// </summary>
    [Fact]
    public void Tab_1_again_during_the_first_fill_starts_no_second_build()
    {
        using var w = new ShopWorld(server);
        w.Host.Click(ShopWorld.Home);
        w.Buy.Until(() => w.Days().Count > 0, "the first groups arrived");
        var groups = w.Days();
        var shop = ShopPanelMgr.Instance!;
        // Both switches are called directly in one go, with no frame between them in which the
        // fill could end.
        shop.OnClickButton(3);
        shop.OnClickButton(1);
        w.Buy.Until(() => NewArrivalsView.isInitFinish && !NewArrivalsView.isClose, "the first fill ended");
        Assert.Equal(groups, w.Days());
    }

    [Fact]
    public void A_shop_with_nothing_to_show_ends_its_first_fill_at_once()
    {
        using var w = new ShopWorld(server);
        // The tables are static and other tests read them, so the full ones are kept and put back
        // in the finally block, before the world itself is disposed.
        var (furniture, hot) = (FurnitureMeta.s_dict, FurnitureHotIndexMeta.s_dict);
        try
        {
            FurnitureMeta.s_dict = new();
            FurnitureHotIndexMeta.s_dict = new();
            w.Open();
            Assert.Empty(w.Days());
            Assert.False(w.Host.IsVisible(ShopWorld.Panel + "/Views/NewArrivals/Loading"));
        }
        finally
        {
            (FurnitureMeta.s_dict, FurnitureHotIndexMeta.s_dict) = (furniture, hot);
        }
    }

    /// <summary>
    /// Waits for the first cells so that the close falls into a running fill, then checks that no
    /// more cells arrive.
    /// </summary>
    [Fact]
    public void A_close_during_the_first_fill_stops_it_within_a_frame_and_leaves_the_lists_idle()
    {
        using var w = new ShopWorld(server);
        w.Host.Click(ShopWorld.Home);
        w.Buy.Until(() => w.Days().Any(g => g.GetComponentsInChildren<ItemScr>().Length > 0), "the first cells arrived");
        w.Host.Click(ShopWorld.Panel + "/Close");
        // Taken right after the click and with hidden cells included, so a cell made in the next
        // two frames shows up even if it is not drawn.
        var counts = w.Days().Select(g => g.GetComponentsInChildren<ItemScr>(true).Length).ToList();
        w.Host.Step();
        w.Host.Step();
        Assert.Equal(counts, w.Days().Select(g => g.GetComponentsInChildren<ItemScr>(true).Length).ToList());
        w.Buy.Seconds(1);
        Assert.True(NewArrivalsView.isClose);
    }
}

/// <summary>
/// The same steps at three screen shapes: 2400 by 1080 gets the wide sizes, while 1920 and 1440 by
/// 1080 keep the normal ones.
/// </summary>
public class ShopLayoutTests
{
    [Theory]
    [InlineData(2400, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1440, 1080, false)]
    public void The_wide_layout_widens_the_content_tabs_groups_and_grid(int width, int height, bool wide)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost(screenWidth: width, screenHeight: height);
        // Declared after the host, so it is disposed first, while the host it runs on still
        // exists.
        using var world = new Zorb.Game.Tests.UI.MainSceneWorld(host);
        var shop = world.UI.ShowPanel<ShopPanelMgr>()!;
        shop.wakeShop();
        world.Seconds(1.5);
        Assert.Equal(wide, RateAdaptation.Instance!.Rate == 1);
        Assert.Equal(wide ? ShopPanelMgr.WideContentWidth : 1438, shop.contentPanel!.sizeDelta.X);
        Assert.Equal(wide ? ShopPanelMgr.WideTabWidth : 719, shop.topBtnNew!.sizeDelta.X);
        shop.OnClickButton(3);
        world.Seconds(0.5);
        var grid = shop.typeView!.content!.GetComponent<Zorb.Platform.UI.GridLayoutGroup>()!;
        // At the normal size four cells of 340 make 1360, and the three gaps must add the other
        // 36, 12 each, to reach 1396.
        Assert.Equal(wide ? TypeView.WideCell : new System.Numerics.Vector2(340, 350), grid.cellSize);
        // Four columns fill the grid's width exactly.
        Assert.Equal(wide ? TypeView.WideWidth : 1396, 4 * grid.cellSize.X + 3 * grid.spacing.X, 0.01);
    }
}
