/*
 * Checks the awards popup: which rows a reward or prize turns into, how the grid is laid out for
 * their number, and what each cell shows. Tests build an AwardsWorld on a headless host, call one
 * of the popup's Init overloads and step the host before reading cells and layout. Rows and the
 * calls to the screen manager are available straight after Init. Several tests call Init twice on
 * the same popup, since it is reused and must not keep sizes, scroll position or cells from its
 * earlier content.
 */
using Zorb.Protocol;
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

public class AwardsPopupTests
{
    /// <summary>
    /// There is no assertion here, so the test fails only if Validate throws.
    /// </summary>
    [Fact]
    public void The_templates_build()
    {
        using var host = new HeadlessHost();
        TemplateLoader.Validate(AwardsPopupMgr.TemplatePath);
        TemplateLoader.Validate("Prefab/Other/AwardsPopupCell");
    }

    /// <summary>
    /// The listed counts fall into three sizes: up to 3 rows use 352-wide cells, 4 to 8 use 316,
    /// and 9 or more use 284 and scroll. The fourth column starts at 7 rows. Make-up rewards have
    /// another tips text, so the tips move up, from -286 to -206 with three rows, and with six rows
    /// the grid moves up as well.
    /// </summary>
    public static TheoryData<int, bool, float, float, int, bool, float, float, float, float> Sizes => new()
    {
        // kinds, make-up, cell w, h, columns, scrolls, grid y, tips y, buttons y, tips x
        { 1, false, 352, 296, 3, false, -454, -286, -833, 0 },
        { 3, false, 352, 296, 3, false, -454, -286, -833, 0 },
        { 3, true, 352, 296, 3, false, -454, -206, -833, -9 },
        { 4, false, 316, 270, 3, false, -454, -316, -860, 0 },
        { 6, true, 316, 270, 3, false, -404, -283, -860, -9 },
        { 7, false, 316, 270, 4, false, -454, -316, -860, 0 },
        { 8, false, 316, 270, 4, false, -454, -316, -860, 0 },
        { 9, false, 284, 243, 4, true, -454, -316, -860, 0 },
        { 12, false, 284, 243, 4, true, -454, -316, -860, 0 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_grid_and_layout_follow_the_number_of_rows(int kinds, bool makeUp, float w, float h, int columns, bool scrolls,
        float gridY, float tipsY, float buttonsY, float tipsX)
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        world.Popup.Init(AwardsWorld.Kinds(kinds), null, makeUp, false);
        host.Step();

        var p = world.Popup;
        Assert.Equal(kinds, world.ActiveCells().Count);
        Assert.Equal(new Vector2(w, h), p.grid!.cellSize);
        Assert.Equal(new Vector2(18, 18), p.grid.spacing);
        Assert.Equal(columns, p.grid.constraintCount);
        Assert.Equal(scrolls, p.scroll!.vertical);
        // The content grows to fit its cells only when the grid scrolls; otherwise its height is
        // left to the popup.
        Assert.Equal(scrolls ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained, p.fitter!.verticalFit);
        Assert.Equal(gridY, p.gridRect!.anchoredPosition.Y);
        Assert.Equal(new Vector2(tipsX, tipsY), p.tipsRect!.anchoredPosition);
        Assert.Equal(buttonsY, p.buttonsRect!.anchoredPosition.Y);
        Assert.Equal(new Vector2(1376, 80), p.tipsRect.sizeDelta);
        Assert.Equal(AwardsWorld.T(makeUp ? 13153 : 13025), p.titleTxt!.text);
        Assert.Equal(AwardsWorld.T(makeUp ? 13145 : 11487), p.tipsTxt!.text);
        Assert.True(host.IsVisible(AwardsWorld.Buttons + "/Confirm"));
        Assert.False(host.IsVisible(AwardsWorld.Buttons + "/Close"));
    }

    [Fact]
    public void Cells_are_reused_and_the_extra_ones_go_when_the_popup_shows_fewer_rows()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        world.Popup.Init(AwardsWorld.Kinds(9), null, false, false);
        host.Step();
        var first = world.ActiveCells()[0];
        world.Popup.Init(AwardsWorld.Kinds(2), null, false, false);
        host.Step();
        // childCount includes inactive children, so a count of 2 means the seven surplus cells
        // were removed and not just hidden.
        Assert.Equal(2, world.Popup.cellParent!.childCount);
        // The same object must still be in first place, which shows that cells are refilled and
        // not rebuilt.
        Assert.Same(first, world.ActiveCells()[0]);
    }

    [Fact]
    public void A_popup_reused_after_a_scrolled_grid_gives_its_fixed_grid_the_views_height_at_the_top()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        var p = world.Popup;
        p.Init(AwardsWorld.Kinds(9), null, false, false);
        host.Step();
        var content = p.scroll!.content!;
        float view = p.scroll.viewport!.rect.height;
        // A precondition: if the nine-row content were no taller than the view, the height check
        // after the second Init would prove nothing.
        Assert.True(content.sizeDelta.Y > view, "nine rows fit their preferred height");
        // Puts the list 150 units away from its top, as a player's scroll would, so that the reset
        // below has something to undo.
        content.anchoredPosition = new Vector2(0, 150);

        p.Init(AwardsWorld.Kinds(1), null, false, false);
        host.Step();
        Assert.Equal(view, content.sizeDelta.Y);
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }

    /// <summary>
    /// Each case sets one currency and leaves the others at zero, and a zero amount makes no row,
    /// so the cell under test is at index 0. The first two cases cover the singular and the plural
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 0, "1 Medal")]
    [InlineData(5, 0, 0, 0, 0, 0, "5 Medals")]
    [InlineData(0, 40, 0, 0, 0, 0, "40 Diamonds")]
    [InlineData(0, 0, 300, 0, 0, 0, "300 Coins")]
    [InlineData(0, 0, 0, 6, 0, 0, "6 Power")]
    [InlineData(0, 0, 0, 0, 3, 0, "3 Clovers")]
    [InlineData(0, 0, 0, 0, 0, 70, "70 Avatar cash")]
    public void A_currency_cell_names_its_amount_with_its_unit(int badges, int diamonds, int coins, int power, int clovers, int cash, string name)
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        world.Popup.Init(new RewardBean { badage = badges, diamond = diamonds, gold = coins, power = power, clover = clovers, cash = cash }, null, false, false);
        host.Step();
        var cell = world.Cell(0);
        Assert.Equal(name, cell.nameTxt!.text);
        // The name already holds the amount, so the separate count label stays hidden for
        // currencies.
        Assert.False(cell.countGo!.activeSelf);
        var icons = new[] { cell.badgeIcon, cell.diamondIcon, cell.goldIcon, cell.powerIcon, cell.cloverIcon, cell.cashIcon };
        // Cells are reused, so a currency has to switch on its own icon and leave the other five
        // off.
        Assert.Single(icons, i => i!.activeSelf);
    }

    [Fact]
    public void The_received_reward_starts_the_gain_animations_of_the_four_counted_currencies_only()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        world.Popup.Init(new RewardBean { diamond = 4, gold = 5, badage = 6, power = 7, clover = 8, cash = 9, point = 10 }, null, false, false);
        // Read before any step: the animations start during Init. Clovers, cash and pass points
        // get rows, as the next check shows, but no animation.
        Assert.Equal(["diamonds 4", "coins 5", "badges 6", "power 7"], world.Screens.Calls);
        Assert.Equal([1, 2, 3, 4, 5, 6, 8], world.Popup.Rows.Select(r => r.id));
    }

    [Theory]
    [InlineData(0, " ", false)]
    [InlineData(1, "25 Pass points", true)]
    public void Pass_points_show_the_running_season_or_a_blank_cell_without_one(int season, string name, bool picture)
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        // Set before Init because the cell takes its name and picture from the season that is
        // running when it is filled; 0 means no season.
        world.Screens.SeasonId = season;
        world.Popup.Init(new RewardBean { point = 25 }, null, false, false);
        host.Step();
        var cell = world.Cell(0);
        Assert.Equal(name, cell.nameTxt!.text);
        Assert.Equal(picture, cell.pic!.enabled && cell.pic.texture is not null);
    }

    [Fact]
    public void Frames_and_flower_pieces_show_their_packaged_pictures()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        world.Popup.Init(new RewardBean { frame = [2], flowers = [new FlowerPieceBean { id = 900001, count = 3 }] }, null, false, false);
        host.Step();
        Assert.Equal(" ", world.Cell(0).nameTxt!.text);
        // Only the last part of the texture's name is compared, so the folder it was loaded from
        // does not matter.
        Assert.Equal("frame_leaf_part", world.Cell(0).pic!.texture!.name.Split('/')[^1]);
        Assert.Equal("3 Flower pieces", world.Cell(1).nameTxt!.text);
        Assert.NotNull(world.Cell(1).pic!.texture);
    }

    [Fact]
    public void Items_without_a_table_row_are_left_out_and_logged()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        // Each list pairs an id that has a table row with one that has none. The unknown ones must
        // vanish without taking the known ones or the coins with them.
        var reward = new RewardBean
        {
            gold = 10,
            stocks = [new StockBean { id = 100001, count = 2 }, new StockBean { id = 199999, count = 1 }],
            avatarStocks = [new AvatarStockBean { id = 1009 }, new AvatarStockBean { id = 9999 }],
        };
        world.Popup.Init(reward, null, false, false);
        host.Step();
        Assert.Equal([2, 100001, 1009], world.Popup.Rows.Select(r => r.id));
        Assert.Equal(3, world.ActiveCells().Count);
        Assert.True(host.Log.Contains("199999") && host.Log.Contains("9999 has no clothes row"));
        Assert.Equal("2", world.Cell(1).countTxt!.text);
        Assert.Equal("Oak sofa", world.Cell(1).nameTxt!.text);
        // The avatar item was given no count, and its cell reads 1.
        Assert.Equal("1", world.Cell(2).countTxt!.text);
    }

    /// <summary>
    /// Each character advances by 1 here, so the limit equals the position at which the cut falls.
    /// With 3 the sum reaches the limit at "c", which is dropped, leaving "ab" and the dots. A cut
    /// at the first character would leave no name, and one at the last would save no room.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "ab...")]       // the sum reaches the limit at the third character
    [InlineData("abcdef", 1, "abcdef")]      // at the first character: not cut
    [InlineData("abcdef", 6, "abcdef")]      // at the last character: not cut
    [InlineData("abcdef", 7, "abcdef")]      // never reached
    [InlineData("", 1, "")]
    public void A_name_is_cut_where_its_advances_reach_the_limit_unless_that_is_its_first_or_last_character(string name, float limit, string shown)
    {
        Assert.Equal(shown, AwardsPopupCell.CutName(name, _ => 1f, limit));
    }

    [Theory]
    [InlineData(2, AwardsPopupCell.CutFew, 352)]
    [InlineData(5, AwardsPopupCell.CutMany, 316)]
    public void A_long_furniture_name_is_cut_in_the_real_font_where_it_reaches_the_cell_width(int rows, float limit, float preferred)
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        const string name = "Extraordinarily comfortable harbour sofa with cushions";
        var meta = FurnitureMeta.Get(100001)!;
        // Changes the loaded name row in place, so the cell finds the long name through the usual
        // lookup from furniture to name.
        FurnitureNameMeta.Get(meta.FurnitureNameId)!.FurnitureName = name;
        // One row fewer than the case asks for, since the sofa added next makes up the number. The
        // total selects the limit: CutFew with 2 rows, CutMany with 5.
        var reward = AwardsWorld.Kinds(rows - 1);
        reward.stocks = [.. reward.stocks, new StockBean { id = 100001, count = 1 }];
        world.Popup.Init(reward, null, false, false);
        host.Step();

        // Currency cells hide their count, so the one cell with a visible count is the sofa.
        var cell = world.ActiveCells().Select(c => c.GetComponent<AwardsPopupCell>()!).Single(c => c.countGo!.activeSelf);
        var shown = cell.nameTxt!.text;
        Assert.EndsWith("...", shown);
        var kept = shown[..^3];
        Assert.StartsWith(kept, name);
        // Measures as the cut does, by adding up glyph advances in the label's own font, size and
        // style; a character the font lacks adds nothing.
        float Width(string s) => s.Sum(c => cell.nameTxt.fontAsset!.GetCharacterInfo(c, out var i, cell.nameTxt.fontSize, cell.nameTxt.fontStyle) ? i.advance : 0);
        // Pins the cut to one exact place: the kept text stays below the limit, and one more
        // character would reach it.
        Assert.True(Width(kept) < limit && Width(name[..(kept.Length + 1)]) >= limit, $"cut at {kept.Length}");
        Assert.Equal(preferred, cell.nameLayout!.preferredWidth);

        // A furniture item shown alone has room to spare, so its full name appears and the label
        // gets a far wider preferred width. This also shows that the earlier cut is undone on
        // reuse.
        world.Popup.Init(new RewardBean { stocks = [new StockBean { id = 100001, count = 1 }] }, null, false, false);
        host.Step();
        Assert.Equal(name, world.Cell(0).nameTxt!.text);
        Assert.Equal(1352, world.Cell(0).nameLayout!.preferredWidth);
    }

    [Fact]
    public void A_prize_preview_shows_its_currencies_and_furniture_with_a_zero_count_reading_five()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        // Furniture and FurNums are matched by position. The zero coins must give no row, while
        // the zero count for 100002 must read as 5.
        var prize = new PrizeMeta { PrizeId = 1, Diamond = 5, Coin = 0, Furniture = [100001, 100002], FurNums = [3, 0] };
        world.Popup.Init(prize, isAct: true, num: 4);
        host.Step();
        Assert.Equal([1, 100001, 100002], world.Popup.Rows.Select(r => r.id));
        Assert.Equal([5, 3, 5], world.Popup.Rows.Select(r => r.count));
        Assert.Equal(new Vector2(120, 18), world.Popup.grid!.spacing);
        Assert.Equal(new Vector2(0, -270), world.Popup.tipsRect!.anchoredPosition);
        Assert.Equal(new Vector2(1310, 35), world.Popup.tipsRect.sizeDelta);
        Assert.Equal(AwardsWorld.T(13042), world.Popup.titleTxt!.text);
        // The tips text is filled with the num argument, 4 here, and the configured MActNums.
        Assert.Equal(string.Format(AwardsWorld.T(11607), 4, ConfigMeta.Global.MActNums), world.Popup.tipsTxt!.text);
        // A preview grants nothing to confirm, so Close takes the place of the Confirm button that
        // a received reward shows.
        Assert.True(host.IsVisible(AwardsWorld.Buttons + "/Close"));
        Assert.False(host.IsVisible(AwardsWorld.Buttons + "/Confirm"));

        // A furniture id of 0 marks an empty slot and gives no row, which leaves the coins alone.
        // With isAct false the tips line is hidden and its position changes.
        world.Popup.Init(new PrizeMeta { Coin = 9, Furniture = [0], FurNums = [0] }, isAct: false, num: 0);
        host.Step();
        Assert.Equal([2], world.Popup.Rows.Select(r => r.id));
        Assert.False(host.IsVisible(AwardsWorld.Card + "/TipsFrame/Tips"));
        Assert.Equal(new Vector2(0, -206), world.Popup.tipsRect.anchoredPosition);
    }

    [Fact]
    public void Confirm_closes_through_the_screen_manager_and_then_runs_the_callback()
    {
        using var host = new HeadlessHost();
        var world = new AwardsWorld(host);
        // Set by hand so the test can see that closing the popup clears it.
        world.Rules.IsLoad = true;
        int closed = 0;
        world.Popup.Init(AwardsWorld.Kinds(2), () => closed++, false, false);
        host.Step();
        host.Click(AwardsWorld.Buttons + "/Confirm");
        host.Step();
        // The calls are sorted first, so this checks which calls were made and not their sequence.
        // The amounts are those that Kinds(2) puts in the reward: 10 diamonds and 11 coins.
        Assert.Equal(["coins 11", "diamonds 10", "hide"], world.Screens.Calls.OrderBy(c => c));
        Assert.Equal(1, closed);
        Assert.False(world.Rules.IsLoad);
        Assert.Null(host.Node(AwardsWorld.Root));
    }
}
