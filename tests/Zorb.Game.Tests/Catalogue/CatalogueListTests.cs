/*
 * Drives the furniture catalogue of a room and checks which pieces it lists, in what order, and
 * how filtering, buying and scrolling change it. CatalogueWorld builds the real screen; a test
 * writes a small furniture table and the player's stock, then calls Select, which opens the list
 * for a slot. Later actions need a host step before the cells are read. In the id lists, 0 is the
 * empty pad cell that fills the last owned row.
 */
using Zorb.Platform;
using Zorb.Platform.UI;
namespace Zorb.Game.Tests.Catalogue;

using static CatalogueWorld;

public class CatalogueListTests
{
    [Fact]
    public void Owned_pieces_lead_newest_first_even_too_big_then_a_pad_then_the_shop_pieces_that_fit_and_sell()
    {
        using var w = new CatalogueWorld(slotSize: 1.5f);
        // The slot takes type 601 and edges up to 1.5. Of the shop pieces, 12 is too big, 13 goes
        // on sale after the world's date in June, 14 is limited and 15 is inactive, which leaves
        // 16 and 11, newest sale date first.
        w.Furniture(
            Piece(1, 601), Piece(2, 601, size: 2), Piece(3, 601), Piece(4, 602),
            Piece(11, 601), Piece(12, 601, size: 2), Piece(13, 601, date: "2026-07-01-00-00-00"),
            Piece(14, 601, limited: 103), Piece(15, 601, active: 0), Piece(16, 601, date: "2026-03-01-00-00-00"));
        // The times decide the owned order: 300, 200, 100 gives 2, 3, 1. Piece 4 is the newest but
        // has the wrong type.
        w.Own((1, 100), (2, 300), (3, 200), (4, 400));

        w.Select();

        Assert.Equal([2, 3, 1, 0, 16, 11], Ids(w.List.cellList));
        // The pad is not counted as an owned piece.
        Assert.Equal(3, w.List.typeOwnedCount);
        var owned = w.Cells(w.List.ownedRt);
        Assert.Equal([2, 3, 1, 0], owned.Select(c => c.meta!.FurnitureId));
        Assert.Equal([16, 11], w.Cells(w.List.shopRt).Select(c => c.meta!.FurnitureId));
        Assert.True(owned[0].bigGo!.activeSelf, "the too-big owned piece is marked");
        Assert.False(owned[1].bigGo!.activeSelf);
        Assert.True(owned[3].nullGo!.activeSelf, "the pad cell shows empty");
        Assert.False(w.List.noOwnedLabelRt!.gameObject.activeSelf);
        Assert.False(w.List.noShopRt!.gameObject.activeSelf);
        Assert.False(w.List.needPanel!.activeSelf);
    }

    /// <summary>
    /// Piece 22 drops out because its type does not suit the slot. Missions 10001 and 19995 keep
    /// the guide's order and its duplicates, while 19996 lists each piece once and puts a pad after
    /// the owned one.
    /// </summary>
    public static TheoryData<int, int[], int[], int[]> Tutorials => new()
    {
        // mission, guide table, owned, list
        { 10001, [21, 21, 22, 23], [21], [21, 21, 23] },
        { 19995, [23, 21, 21], [], [23, 21, 21] },
        { 19996, [21, 23, 23], [21], [21, 0, 23] },
        { 19997, [23, 21], [], [23, 21] },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void Tutorial_rooms_list_their_guide_table_without_the_shop(int mission, int[] guide, int[] owned, int[] expected)
    {
        using var w = new CatalogueWorld(mission);
        // Piece 24 would fit the slot but is in no guide table, so it must not appear.
        w.Furniture(Piece(21, 601), Piece(22, 602), Piece(23, 601), Piece(24, 601));
        w.Table("FurnitureGuide", [$"tutorial\t{mission}\t0\t{string.Join('|', guide)}"], FurnitureGuide.Reload);
        w.Own(owned.Select(id => (id, 1L)).ToArray());

        w.Select();

        Assert.Equal(expected, Ids(w.List.cellList));
    }

    /// <summary>
    /// Selected classes combine with "and": colours 201 and 202 keep 31 and 34 but not 32, which
    /// has only 201. Piece 33 is of type 645 and passes whatever is selected, so a list is empty
    /// only when the slot does not take that type.
    /// </summary>
    public static TheoryData<string, int[], int[], int[], int[]> Filters => new()
    {
        // case, slot types, colours, materials, list
        { "both colours", [601, 645], [201, 202], [], [34, 31, 33] },
        { "a colour and a material", [601, 645], [201], [302], [34, 33] },
        { "a colour nothing has, but type 645 passes", [601, 645], [205], [], [33] },
        { "a colour nothing has", [601], [205], [], [] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_selection_keeps_the_pieces_with_every_selected_class(string name, int[] types, int[] colours, int[] materials, int[] expected)
    {
        using var w = new CatalogueWorld(slotTypes: types);
        w.Furniture(Piece(31, 601, colours: "201|202"), Piece(32, 601, colours: "201"), Piece(33, 645, colours: "203"),
            Piece(34, 601, colours: "202|201", materials: "302"));
        w.Select();
        var need = new FiltrateNeed();
        need.colorNeeds.AddRange(colours);
        need.materalNeeds.AddRange(materials);

        w.List.FiltrateCallback(need);
        w.Host.Step();

        // The filter's outcome is in resultList.
        Assert.True(expected.SequenceEqual(Ids(w.List.resultList)), $"{name}: {string.Join(',', Ids(w.List.resultList))}");
        bool empty = expected.Length == 0;
        Assert.Equal(empty, w.List.noCellGo!.activeSelf);
        if (empty) Assert.Equal(TextContentMeta.GetText(11323), w.Host.TextOf(w.List.noCellGo.transform.Find("Text")!.gameObject));
        // Nothing on sale follows the unfiltered list.
        Assert.False(w.List.noShopRt!.gameObject.activeSelf, name);
        Assert.True(w.List.searchGo!.activeSelf && !w.List.noSearchGo!.activeSelf, name);
    }

    [Fact]
    public void The_filter_bars_reset_button_clears_the_selection_and_lists_the_slot_whole_again()
    {
        using var w = new CatalogueWorld();
        w.Furniture(Piece(31, 601, colours: "201"), Piece(32, 601, colours: "202"));
        FurnitureClassMeta.Reload("Meta/FurnitureClass.txt");
        var popup = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Filtrate/FiltratePopup")!, w.Canvas.transform).GetComponent<FiltrateMgr>()!;
        w.List.filtrateMgr = popup;
        w.Select();
        // SetNeed stores the selection in the popup and returns it for the list, so the reset has
        // to clear both sides.
        w.List.FiltrateCallback(popup.SetNeed([202], w.Room));
        w.Host.Step();
        Assert.Equal([32], Ids(w.List.resultList));
        Assert.True(w.Host.IsVisible(w.List.btnReset!.gameObject));

        w.Host.Click(w.List.btnReset.gameObject);

        Assert.False(popup.filtrateNeed.IsActive);
        Assert.Equal([32, 31], Ids(w.List.resultList));
        Assert.False(w.List.searchGo!.activeSelf);
        Assert.True(w.List.noSearchGo!.activeSelf);
    }

    [Theory]
    [InlineData(2026, 6, 15, false)]
    [InlineData(2026, 12, 27, true)]
    public void A_theme_piece_is_offered_only_while_its_theme_sells_and_shows_the_time_left(int y, int m, int d, bool offered)
    {
        using var w = new CatalogueWorld();
        // The world starts in June, so the clock is moved before the themes are loaded and the
        // slot is selected.
        NetWork.Timestamp = new DateTimeOffset(y, m, d, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        AutoActivityThemeMeta.Reload("Meta/AutoActivityTheme.txt");
        // The sample winter theme lists 100037 and sells from 20 December for three weeks.
        w.Furniture(Piece(100037, 601, limited: 103), Piece(5, 601));

        w.Select();

        Assert.Equal(offered ? [100037, 5] : [5], Ids(w.List.cellList));
        if (!offered) return;
        var cell = w.Cells(w.List.shopRt).First();
        Assert.True(cell.timeLabel!.activeSelf);
        Assert.Equal(GlobalTools.InitTime(w.List.themeGroup.Single().GetFurnitureTimeRemaining()), cell.timeTxt!.text);
        // On 27 December about two weeks of the sale are left, so the label counts in days.
        Assert.EndsWith("d", cell.timeTxt.text);
    }

    [Fact]
    public void The_first_owned_list_marks_its_guide_step_done_and_stores_it()
    {
        // The tenth character is the only 0, so index 9 is the one open step; the world pads the
        // rest with 2.
        using var w = new CatalogueWorld(guide1: "2222222220222");
        w.Furniture(Piece(1, 601), Piece(2, 602));
        // The player owns nothing yet, so this first list has only a shop piece and must leave the
        // step open.
        w.Room.slotDic[Slot].slotMeta.TypesId = [602];
        w.Select();
        Assert.Equal('0', PlayerData.Instance.guideDate1[9]);

        w.Own((1, 5));
        w.Room.slotDic[Slot].slotMeta.TypesId = [601];
        w.Select();

        Assert.Equal('2', PlayerData.Instance.guideDate1[9]);
        Assert.Equal(PlayerData.Instance.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(PlayerData.Instance.UserId)));
    }

    [Fact]
    public void The_collection_room_lists_unlocked_items_and_says_so_when_none_fit()
    {
        using var w = new CatalogueWorld(ModelList.CollectionMission);
        w.Table("FurnitureCareer", [Piece(41, 601), Piece(42, 602)], FurnitureCareerMeta.Reload);
        // The unlocked items are static and take the place of the player's stock in this room.
        // Item 42 has type 602, so nothing fits the slot at first.
        CollectionMgr.unlocked = [42];

        w.Select();

        Assert.Empty(w.List.cellList);
        Assert.True(w.List.noCellGo!.activeSelf);
        Assert.Equal(TextContentMeta.GetText(11014), w.Host.TextOf(w.List.noCellGo.transform.Find("Text")!.gameObject));
        Assert.False(w.List.noOwnedLabelRt!.gameObject.activeSelf);

        CollectionMgr.unlocked.Add(41);
        w.Select();
        Assert.Equal([41, 0], Ids(w.List.cellList));
    }

    [Fact]
    public void A_piece_bought_here_stays_in_the_shop_section_marked_then_leads_the_owned_at_the_next_slot()
    {
        using var w = new CatalogueWorld();
        w.Furniture(Piece(1, 601), Piece(11, 601), Piece(12, 601, date: "2026-02-01-00-00-00"));
        w.Own((1, 100));
        w.Select();
        Assert.Equal([1, 0, 12, 11], Ids(w.List.cellList));

        // The purchase goes into the stock first, then AddOwned tells the open list about it. The
        // piece leaves shopList at once but its cell stays, so nothing moves under the player's
        // finger until the slot is selected again.
        w.Own((11, 900));
        w.List.AddOwned(11);
        w.List.RefreshModel(0);
        w.Host.Step();
        Assert.Contains(11, w.Cells(w.List.shopRt).Select(c => c.meta!.FurnitureId));
        Assert.DoesNotContain(11, w.List.shopList);

        w.Room.SelectSlot(Slot, true);
        w.Host.Step();
        // Time 900 puts piece 11 ahead of piece 1, and two owned pieces fill their row without a
        // pad.
        Assert.Equal([11, 1, 12], Ids(w.List.cellList));
    }

    /// <summary>
    /// Rows hold two cells. With three owned pieces, entry 5 moves one place past the pad to
    /// position 6, which is row 3. Entry 9 of 10 would be row 4, but is held at 3 so that the view
    /// stays full.
    /// </summary>
    public static TheoryData<int, int, int, int> Rows => new()
    {
        // entry, list length, owned section, row
        { 0, 10, 0, 0 },
        { 9, 10, 0, 3 },
        { 2, 20, 3, 1 },
        { 5, 20, 3, 3 },
        { 6, 20, 4, 3 },
        { 1, 2, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_scroll_to_a_piece_aims_at_its_row_counting_the_pad_and_keeping_the_view_full(int i, int count, int owned, int row) =>
        Assert.Equal(row, ModelList.ScrollRow(i, count, owned));

    /// <summary>
    /// Two whole rows of 292 fit a page, so a step is 584; from the top the labels' 162 are added,
    /// giving 746. Content of 900 on a page of 600 stops at 300, and content no longer than the
    /// page gives null.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float?> Pages => new()
    {
        // position, page, row, labels, content, target
        { 0, 675, 292, 162, 3000, 746 },
        { 0, 600, 292, 0, 3000, 584 },
        { 584, 600, 292, 0, 3000, 1168 },
        { 0, 600, 292, 0, 900, 300 },
        { 0, 600, 292, 0, 600, null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Next_page_puts_a_row_boundary_at_the_top_or_stops_at_the_end(float p, float h, float c, float labels, float content, float? target) =>
        Assert.Equal(target, ModelList.NextPageTarget(p, h, c, labels, content));

    [Fact]
    public void The_arrow_pages_the_shown_list_and_a_scroll_to_a_far_piece_jumps_then_glides()
    {
        using var w = new CatalogueWorld();
        // The remainder keeps the day between 1 and 28, so all forty dates are valid.
        w.Furniture(Enumerable.Range(1, 40).Select(i => Piece(100 + i, 601, date: $"2026-01-{i % 28 + 1:00}-00-00-00")).ToArray());
        w.Select();
        float start = w.List.ContentRtAnchoredPos;

        w.Host.Click(w.List.btnNextPage!.gameObject);
        w.Host.StepSeconds(1.5);
        Assert.True(w.List.ContentRtAnchoredPos > start + 300, $"the arrow moved the list to {w.List.ContentRtAnchoredPos}");

        int far = w.List.cellList[30].FurnitureId;
        w.List.ScrollToModel(far, null);
        w.Host.Step(3);
        // The position is read between the jump and the end of the glide; reading it later would
        // leave no movement to see.
        float jumped = w.List.ContentRtAnchoredPos;
        w.Host.StepSeconds(2);
        Assert.InRange(w.List.CellPointer, 20, 32);
        Assert.True(w.List.ContentRtAnchoredPos > jumped, "the last stretch glides");
        Assert.Contains(far, w.Cells(w.List.shopRt).Select(c => c.meta!.FurnitureId));
    }
}
