/*
 * Runs the other list variants through the same kind of screen and checks where each differs: chat
 * order, scroll actions, sideways columns, the shop's stop and close flags, and a pool that
 * outlives its data. Each small subclass hands cell making to a shared CellMaker and forwards
 * Update to BaseUpdate. Screen lets a test wire the list before the first frame; Arrivals builds
 * its own, because it needs markers in place before the list starts. Several flags the shop lists
 * read are static, so tests set or reset them around their use.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI.Lists;

/// <summary>
/// Data index 0 is the newest message and must stand last, so the display order is the reverse of
/// the data order. Items 0 to 7 therefore show as 7 down to 0.
/// </summary>
internal sealed class ChatList : UILoopChat<int>
{
    public CellMaker Cells = null!;
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        // As the chat screen does: every cell it fills goes first, so the newest message ends up last.
        var cell = Cells.Fill(CellData, LowCellRt);
        // Moving the cell on each fill, not only when it is new, keeps a recycled cell in the
        // right position as well.
        cell.SetAsFirstSibling();
        return cell;
    }
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { }
    protected override void Update() => BaseUpdate();
}

internal sealed class CommentList : UILoopComment<int>
{
    public CellMaker Cells = null!;
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt) => Cells.Fill(CellData, LowCellRt);
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { }
    protected override void Update() => BaseUpdate();
}

internal sealed class PassList : UILoopPass<int>
{
    public CellMaker Cells = null!;
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt) => Cells.Fill(CellData, LowCellRt);
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { }
    protected override void Update() => BaseUpdate();
}

internal sealed class GridList : AllUILoopPlus<int>
{
    public CellMaker Cells = null!;
    /// <summary>Raises the shop's stop flag once this many cells exist, as a closing shop does mid-start.</summary>
    public int StopAfter = int.MaxValue;
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var cell = Cells.Fill(CellData, LowCellRt);
        // Made is checked after the fill, so the cell that reaches the limit still counts: with
        // StopAfter at 3 the pool keeps three cells. The flag is static and stays raised until a
        // test lowers it.
        if (Cells.Made >= StopAfter) ShopPanelMgr.threadStop = true;
        return cell;
    }
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { }
    protected override void Update() => BaseUpdate();
}

internal sealed class ArrivalsList : ShopUILoopPlus<int>
{
    public CellMaker Cells = null!;
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt) => Cells.Fill(CellData, LowCellRt);
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { }
    protected override void Update() => BaseUpdate();
}

internal sealed class FixedGrid : CoreUILoop<int>
{
    public CellMaker Cells = null!;
    /// <summary>
    /// Counts the grid cells built, so a test can show that a second InitUILoop reuses the pool
    /// instead of building another.
    /// </summary>
    public int Grids;
    /// <summary>
    /// Pool cells are built before they have an item, so -1 serves as the number until
    /// RefreshCellFunc gives them one.
    /// </summary>
    protected override RectTransform InitGrid()
    {
        Grids++;
        return Cells.Fill(-1, null);
    }
    /// <summary>
    /// Only the name changes on a refresh; the cell object stays the same, and its name tells the
    /// assertions which item it holds.
    /// </summary>
    protected override void RefreshCellFunc(int CellData, RectTransform cell) => cell.gameObject.name = "Cell" + CellData;
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt) => Cells.Fill(CellData, LowCellRt);
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { }
    protected override void Update() => BaseUpdate();
}

public class VariantTests
{
    /// <summary>
    /// The wire callback runs before the first step, so the first Update already finds the fields
    /// that callback sets. The caller disposes the returned screen.
    /// </summary>
    static ListScreen<TList> Screen<TList>(Action<TList, ListScreen<TList>> wire, bool vertical = true, int columns = 1, float viewSize = 400, HeadlessHost? host = null, bool fromBottom = false)
        where TList : Behaviour, new()
    {
        var s = new ListScreen<TList>(vertical: vertical, columns: columns, viewSize: viewSize, host: host, fromBottom: fromBottom);
        wire(s.List, s);
        s.Host.Step();
        return s;
    }

    static List<int> Items(int n) => Enumerable.Range(0, n).ToList();

    [Fact]
    public void A_chat_insert_into_a_full_pool_keeps_the_cells_and_into_a_roomy_one_makes_the_first()
    {
        // Ten items overfill 4 places. The insert at data index 0 shifts each item up by one, so
        // the pointer must go from 0 to 1 for the same cells to keep the same items.
        using var full = Screen<ChatList>((l, s) =>
        {
            (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (4, s.Content, s.Top, s.Bottom, s.Cells);
            l.InitUILoop(Items(10));
        });
        var before = full.Cells.Shown();
        full.List.InsertLoop(100);
        Assert.Equal(1, full.List.CellPointer);
        Assert.Equal(before, full.Cells.Shown());
        Assert.Equal(100, full.List.MyCellList![0]);
        // Resting at the newest end, the next frame brings the new message into the pool.
        full.Host.Step();
        Assert.Equal(0, full.List.CellPointer);
        Assert.Contains(100, full.Cells.Shown());
        // Still 4 cells made: the new message took over a recycled cell.
        Assert.Equal(4, full.Cells.Made);

        using var roomy = Screen<ChatList>((l, s) =>
        {
            (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (8, s.Content, s.Top, s.Bottom, s.Cells);
            l.InitUILoop(Items(3));
        });
        // Three items leave 5 of the 8 places free, so the insert makes a fourth cell at place 0
        // and the pointer need not move.
        roomy.List.InsertLoop(100);
        roomy.Host.Step();
        Assert.Equal(0, roomy.List.CellPointer);
        Assert.Equal(4, roomy.List.MaxCount);
        Assert.Equal("Cell100", roomy.List.ShowCellRt[0]!.gameObject.name);
        // Place 0 of the pool is the last cell on display, so the new message is read from the end
        // of Shown.
        Assert.Equal(100, roomy.Cells.Shown()[^1]);
    }

    [Fact]
    public void Dragging_a_chat_down_brings_older_messages_in_above_and_back_to_the_newest_below()
    {
        using var s = Screen<ChatList>((l, s) =>
        {
            (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (8, s.Content, s.Top, s.Bottom, s.Cells);
            l.InitUILoop(Items(100));
        }, fromBottom: true);
        var l = s.List;
        Assert.Equal(Enumerable.Range(0, 8).Reverse(), s.Cells.Shown());

        // Negative drags lead away from the newest end here, the opposite of the plain list,
        // because the chat rests at its bottom.
        for (int i = 0; i < 6; i++) s.DragBy(-300, frames: 12);
        Assert.True(l.CellPointer > 0, "older messages came in");
        Assert.Equal(Enumerable.Range(l.CellPointer, 8).Reverse(), s.Cells.Shown());
        Assert.Equal(l.CellPointer * 100f, s.Top.preferredHeight);
        // Two rows stay beyond the visible end, and less than three.
        Assert.InRange(l.ContentRtAnchoredPos - s.Top.preferredHeight, 100, 200);

        for (int i = 0; i < 10; i++) s.DragBy(300, frames: 12);
        s.Host.StepSeconds(1.5);
        Assert.Equal(0, l.CellPointer);
        Assert.Equal(Enumerable.Range(0, 8).Reverse(), s.Cells.Shown());
        Assert.Equal(8, s.Cells.Made);
    }

    [Fact]
    public void The_chat_position_grows_toward_older_messages()
    {
        // Only the content and row count are wired, as the position property needs no data and no
        // cells.
        using var s = Screen<ChatList>((l, s) => (l.ContentRt, l.RowNum) = (s.Content, 4));
        s.List.ContentRtAnchoredPos = 250;
        // The property flips the sign both ways: writing 250 stores -250 in the content, and
        // reading turns it back to 250.
        Assert.Equal(-250f, s.Content.anchoredPosition.Y);
        Assert.Equal(250f, s.List.ContentRtAnchoredPos);
    }

    [Fact]
    public void A_comment_scroll_runs_its_action_once_on_the_way_down_the_thread_and_never_on_the_way_back()
    {
        using var s = Screen<CommentList>((l, s) =>
        {
            (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (8, s.Content, s.Top, s.Bottom, s.Cells);
            l.InitUILoop(Items(100));
        });
        var l = s.List;
        int calls = 0;
        // The action runs for a scroll toward larger positions, here 0 to 900. The later scroll
        // from 900 to 100 takes an action too, but must land without running it, so the count
        // stays at 1.
        l.SpeedinessStart(900, () => calls++);
        s.Host.StepSeconds(1.5);
        Assert.Equal(1, calls);
        Assert.Equal(900f, l.ContentRtAnchoredPos);

        l.SpeedinessStart(100, () => calls++);
        s.Host.StepSeconds(1.5);
        Assert.Equal(1, calls);
        Assert.Equal(100f, l.ContentRtAnchoredPos);

        // The screen reaches pooled cells and puts one of its own in another's place.
        var mine = s.Cells.Fill(500, null);
        // The place is looked up from the cell itself, so it is 2, and after AddShowCell the same
        // place must return the new cell. Place 99 lies outside the 8 of the pool and gives null,
        // while a null cell gives -1.
        int at = l.FindLabelIndex(l.ShowCellRt[2]);
        l.AddShowCell(mine, at);
        Assert.Same(mine.gameObject, l.FindPosCell(2));
        Assert.Null(l.FindPosCell(99));
        Assert.Equal(-1, l.FindLabelIndex(null));
    }

    [Fact]
    public void The_pass_track_moves_its_cells_a_column_at_a_time()
    {
        using var s = Screen<PassList>((l, s) =>
        {
            (l.RowNum, l.ColumnNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (2, 4, s.Content, s.Top, s.Bottom, s.Cells);
            l.InitUILoop(Items(40));
        }, vertical: false, columns: 2, viewSize: 150);
        // In this sideways list RowNum is the number of cells in a column: 2 by 4 makes the 8
        // cells, and each recycled column moves the pointer by 2.
        var l = s.List;
        Assert.Equal(8, s.Cells.Made);
        var pointers = new List<int> { 0 };
        for (int i = 0; i < 12; i++)
        {
            s.DragBy(60, vertical: false, frames: 3);
            if (l.CellPointer != pointers[^1]) pointers.Add(l.CellPointer);
        }
        Assert.Equal(new[] { 0, 2, 4 }, pointers.Take(3));
        // The spacer grows in width here. At pointer 4 two columns have gone, so it is 4 / 2 * 100
        // = 200 wide.
        Assert.Equal(l.CellPointer / 2 * 100f, s.Top.preferredWidth);
        Assert.Equal(8, s.Cells.Made);
        // Both sides are sorted, so the check is about which items are present and not about their
        // order among the siblings.
        Assert.Equal(Enumerable.Range(l.CellPointer, 8).Order(), s.Cells.Shown().Order());
    }

    /// <summary>
    /// The stop limit is set before InitUILoop, since the cells it counts are made during that
    /// call.
    /// </summary>
    static ListScreen<GridList> Grid(int count, int stopAfter = int.MaxValue, HeadlessHost? host = null) => Screen<GridList>((l, s) =>
    {
        (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells, l.StopAfter) = (8, s.Content, s.Top, s.Bottom, s.Cells, stopAfter);
        l.InitUILoop(Items(count));
    }, host: host);

    [Fact]
    public void The_shop_grid_recycles_only_while_the_content_moves()
    {
        using var s = Grid(100);
        var l = s.List;
        // Unrestricted movement keeps the scroll view from pulling the content back, so the jump
        // to 500 is the one change of position.
        s.Scroll.movementType = ScrollRect.MovementType.Unrestricted;
        l.ContentRtAnchoredPos = 500;
        s.Host.Step(3);
        // At 500 the content is five rows past the start, yet the pointer stays at 0 because
        // scrollDirection reports no movement.
        Assert.Equal(0, l.CellPointer);
        Assert.Equal(0, l.scrollDirection);

        for (int i = 0; i < 4; i++) s.DragBy(200);
        Assert.True(l.CellPointer > 0);
        Assert.Equal(Enumerable.Range(l.CellPointer, 8), s.Cells.Shown());
        // Going back covers 1800 units against 500 set and 800 dragged, so the content passes the
        // start and the pointer has to return to 0.
        for (int i = 0; i < 6; i++) s.DragBy(-300);
        s.Host.StepSeconds(1.5);
        Assert.Equal(0, l.CellPointer);
        Assert.Equal(8, s.Cells.Made);
    }

    [Fact]
    public void A_grid_start_cut_short_by_the_closing_shop_holds_only_the_cells_it_made()
    {
        using var s = Grid(100, stopAfter: 3);
        var l = s.List;
        try
        {
            Assert.Equal(3, l.MaxCount);
            Assert.Equal(3, s.Cells.Made);
            for (int i = 0; i < 4; i++) s.DragBy(250);
            s.Host.StepSeconds(1);
            // Drags after the cut must not fill the missing 5 places.
            Assert.Equal(3, s.Cells.Alive);

            // While the by-type view is closed the grid idles, whatever the content does.
            ShopPanelMgr.threadStop = false;
            l.InitUILoop(Items(100));
            TypeView.isClose = true;
            for (int i = 0; i < 4; i++) s.DragBy(250);
            Assert.Equal(0, l.CellPointer);
        }
        finally
        {
            // Both flags are static and would go on affecting grids in later tests, so they are
            // lowered even when an assertion throws.
            ShopPanelMgr.threadStop = false;
            TypeView.isClose = false;
        }
    }

    static ListScreen<ArrivalsList> Arrivals(HeadlessHost host, int count = 60)
    {
        // The flag is static and another test raises it, so it is lowered before each start.
        NewArrivalsView.isClose = false;
        var s = new ListScreen<ArrivalsList>(viewSize: 1080, host: host);
        // The markers beside the cells' content, placed in canvas units from the canvas centre.
        var holder = s.Scroll.transform;
        foreach (var (name, y) in new[] { ("t", 1000f), ("b", -800f) })
            ((RectTransform)GameObject.CreateChild(name, holder).transform).anchoredPosition = new Vector2(0, y);
        var l = s.List;
        (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (3, s.Content, s.Top, s.Bottom, s.Cells);
        // The first frame runs with the markers and fields in place but no data; the list is
        // started after it, and a second frame completes the start.
        s.Host.Step();
        l.InitUILoop(Items(count));
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// The bounds are in canvas units, so they must not change with the window: 1000 + 300 = 1300
    /// above and -800 - 300 = -1100 below.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    [InlineData(2400, 1080)]
    public void The_picture_band_lies_300_units_beyond_the_markers_at_any_window_size(int width, int height)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        using var s = Arrivals(host);
        // Three rows were asked for, but the list raises the number to 5 on starting and passes
        // the same value to NewArrivalsView.
        Assert.Equal(5, s.List.RowNum);
        Assert.Equal(5, NewArrivalsView.initTotalNum);
        // The bounds are static on a generic type, so they are read from the int version, the one
        // ArrivalsList derives from.
        Assert.Equal(1300, ShopUILoopPlus<int>.topImgShowPos);
        Assert.Equal(-1100, ShopUILoopPlus<int>.bottomImgShowPos);
    }

    [Fact]
    public void The_new_arrivals_list_moves_at_most_one_row_a_frame_and_idles_while_closed()
    {
        using var host = new HeadlessHost();
        using var s = Arrivals(host);
        var l = s.List;
        var pointers = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            s.Wheel(400);
            pointers.Add(l.CellPointer);
        }
        Assert.True(pointers[^1] > 0);
        // Each pointer is paired with the next one. A run of 0, 1, 1, 2 passes; a jump from 0 to 2
        // or a step back fails.
        Assert.All(pointers.Zip(pointers.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(Enumerable.Range(l.CellPointer, 5), s.Cells.Shown());

        NewArrivalsView.isClose = true;
        int stopped = l.CellPointer;
        for (int i = 0; i < 5; i++) s.Wheel(400);
        Assert.Equal(stopped, l.CellPointer);
        NewArrivalsView.isClose = false;
        Assert.True(l.checkShowCount([]));
        // With 5 rows in the pool a count of 5 means loaded and 4 does not.
        Assert.True(l.IsLoadEnd(5));
        Assert.False(l.IsLoadEnd(4));
    }

    [Fact]
    public void The_fixed_grid_refreshes_its_one_pool_and_hides_what_a_shorter_list_leaves()
    {
        using var s = Screen<FixedGrid>((l, s) =>
        {
            (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (8, s.Content, s.Top, s.Bottom, s.Cells);
            l.InitUILoop(Items(100));
        });
        var l = s.List;
        for (int i = 0; i < 5; i++) s.DragBy(250);
        Assert.True(l.CellPointer > 0);
        Assert.Equal(Enumerable.Range(l.CellPointer, 8), s.Cells.Shown());

        l.InitUILoop(Items(3));
        s.Host.Step();
        // The count covers both starts: 8 cells were built for the 100 items, and none for the
        // list of 3.
        Assert.Equal(8, l.Grids);
        Assert.Equal(8, s.Cells.Alive);
        // The other 5 cells are still alive but hidden, and Shown leaves them out.
        Assert.Equal([0, 1, 2], s.Cells.Shown());

        l.InitUILoop(Items(100));
        int calls = 0;
        l.SpeedinessStart(2000, () => calls++);
        s.Host.Step(3);
        l.SpeedinessStop();
        // The second stop finds no scroll under way and must not run the action again, which
        // leaves a single call in total.
        l.SpeedinessStop();
        s.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(8, l.Grids);
    }
}
