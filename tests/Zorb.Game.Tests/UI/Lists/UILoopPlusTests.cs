/*
 * Drives the looping list with frames, drags, flings and wheel turns and checks which items its
 * small pool of cells holds. Screen wires a PlusList to a ListScreen, starts it on the integers
 * from 0 up, so that an item's value is also its index, and runs one frame. The tests then move
 * the content and compare what must agree: CellPointer, the data index of the pool's first cell;
 * the top spacer's height; and the items the cell maker reports as shown. The expected heights
 * rest on rows of 100 units.
 */
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI.Lists;

/// <summary>The screen of the tests: it fills cells through the shared maker and drives the list every frame.</summary>
internal sealed class PlusList : UILoopPlus<int>
{
    public CellMaker Cells = null!;
    /// <summary>
    /// Counts runs of the end hook, so a test can tell one run at the end of the data from a run in
    /// every frame spent there.
    /// </summary>
    public int Ends;
    public Action<List<int>>? OnEnd = null;
    /// <summary>
    /// A null LowCellRt yields a new cell, while a cell handed in is filled again; that reuse is
    /// why Cells.Made stays at the pool size during scrolling.
    /// </summary>
    protected override RectTransform CreateCellFunc(int CellData, RectTransform ParentRt, RectTransform? LowCellRt) => Cells.Fill(CellData, LowCellRt);
    protected override void CleanCellFunc(RectTransform ParentRt) => Cells.Clean();
    protected override void AddCellFunc(List<int> CellList) { Ends++; OnEnd?.Invoke(CellList); }
    /// <summary>
    /// The recycling is done in BaseUpdate, so it happens only because the frame's Update is
    /// forwarded to it here.
    /// </summary>
    protected override void Update() => BaseUpdate();
}

public class UILoopPlusTests
{
    /// <summary>
    /// The fields are set before InitUILoop because the pool is built from them: 7 rows of 2
    /// columns give 14 places. The step after it lets the list run one frame before a test looks at
    /// it.
    /// </summary>
    internal static ListScreen<PlusList> Screen(int rows, int count, int columns = 1)
    {
        var s = new ListScreen<PlusList>(columns: columns);
        var l = s.List;
        (l.RowNum, l.ColumnNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (rows, columns, s.Content, s.Top, s.Bottom, s.Cells);
        l.InitUILoop(Enumerable.Range(0, count).ToList());
        s.Host.Step();
        return s;
    }

    // Pool rows, items: a short list makes one cell per item; two rows never recycle nor reach the end hook.
    [Theory]
    [InlineData(8, 0)]
    [InlineData(8, 5)]
    [InlineData(2, 10)]
    public void A_small_pool_or_list_makes_one_cell_per_item_and_never_recycles(int rows, int count)
    {
        using var s = Screen(rows, count);
        for (int i = 0; i < 4; i++) s.DragBy(250);
        s.Host.StepSeconds(1);

        // The smaller number wins: 8 rows with 5 items make 5 cells, 2 rows with 10 items make 2.
        Assert.Equal(Math.Min(rows, count), s.Cells.Made);
        Assert.Equal(0, s.List.CellPointer);
        Assert.Equal(0, s.List.Ends);
        Assert.Empty(s.Cells.Refilled);
    }

    [Fact]
    public void Dragging_down_a_long_list_recycles_rows_and_keeps_the_visible_items_in_order()
    {
        using var s = Screen(rows: 8, count: 100);
        for (int i = 0; i < 6; i++) s.DragBy(300, frames: 12);

        var l = s.List;
        Assert.True(l.CellPointer > 0, "rows moved forward");
        Assert.Equal(8, s.Cells.Made);
        Assert.Equal(Enumerable.Range(l.CellPointer, 8), s.Cells.Shown());
        // The top spacer stands for exactly the rows recycled off the start.
        Assert.Equal(l.CellPointer * 100f, s.Top.preferredHeight);
        // Three rows stay before the visible start, and less than four.
        float lead = l.ContentRtAnchoredPos - s.Top.preferredHeight;
        // The difference is the part of the pool already scrolled past. With CellPointer at 15 the
        // spacer is 1500, so a position of 1700 would give a lead of 200, two rows.
        Assert.InRange(lead, 100, 300);

        // These drags add up to 3000 units back against 1800 forward, enough to reach the start;
        // the wait lets the content come to rest there.
        for (int i = 0; i < 10; i++) s.DragBy(-300, frames: 12);
        s.Host.StepSeconds(1.5);
        Assert.Equal(0, l.CellPointer);
        Assert.Equal(0f, s.Top.preferredHeight);
        Assert.Equal(Enumerable.Range(0, 8), s.Cells.Shown());
        Assert.Equal(8, s.Cells.Made);
    }

    [Fact]
    public void The_end_hook_runs_once_and_again_only_after_the_data_grew()
    {
        using var s = Screen(rows: 8, count: 12);
        var l = s.List;
        for (int i = 0; i < 6; i++) s.DragBy(250);
        Assert.Equal(1, l.Ends);
        // The content already rests at the end, so further drags must not run the hook again while
        // the count is still 12.
        for (int i = 0; i < 3; i++) s.DragBy(250);
        Assert.Equal(1, l.Ends);

        // The screen appends the next page straight to the list object it owns.
        l.MyCellList!.AddRange(Enumerable.Range(12, 10));
        for (int i = 0; i < 10; i++) s.DragBy(250);
        Assert.Equal(2, l.Ends);
        Assert.Contains(21, s.Cells.Shown());
        // OldCellCount has followed the growth from 12 to 22 items, the count for which the hook
        // has now run.
        Assert.Equal(22, l.OldCellCount);
    }

    [Fact]
    public void Two_columns_move_two_cells_at_a_time_and_the_last_cells_past_the_end_are_destroyed()
    {
        // Seven rows of two give 14 places, and 23 items fill 12 rows. The last pointer is
        // therefore (12 - 7) * 2 = 10, and place 13 would need item 23, one past the end.
        using var s = Screen(rows: 7, count: 23, columns: 2);
        var l = s.List;
        var pointers = new List<int> { l.CellPointer };
        for (int i = 0; i < 20; i++)
        {
            // A drag of 60 is shorter than a row, so the pointer is sampled often enough to record
            // each step of 2.
            s.DragBy(60, frames: 3);
            if (l.CellPointer != pointers[^1]) pointers.Add(l.CellPointer);
        }
        Assert.Equal(new[] { 0, 2, 4 }, pointers.Take(3));
        Assert.All(pointers, p => Assert.Equal(0, p % 2));
        Assert.Equal(l.CellPointer / 2 * 100f, s.Top.preferredHeight);
        // 23 items: the last row holds one item and its other cell is gone.
        Assert.Equal(10, l.CellPointer);
        Assert.Null(l.ShowCellRt[13]);
        Assert.Equal(13, s.Cells.Shown().Count);

        for (int i = 0; i < 12; i++) s.DragBy(-200);
        s.Host.StepSeconds(1.5);
        Assert.Equal(0, l.CellPointer);
        Assert.Equal(Enumerable.Range(0, 14), s.Cells.Shown());
        Assert.Equal(15, s.Cells.Made);  // a new cell for the destroyed place
    }

    // Removed index, items, whether the list is first scrolled down, then the items shown afterwards.
    public static TheoryData<int, int, bool, int[]> Removals => new()
    {
        { 0, 20, false, [1, 2, 3, 4, 5, 6, 7, 8] },
        { 3, 20, false, [0, 1, 2, 4, 5, 6, 7, 8] },
        { 7, 20, false, [0, 1, 2, 3, 4, 5, 6, 8] },
        { 4, 6, false, [0, 1, 2, 3, 5] },
        { 5, 6, false, [0, 1, 2, 3, 4] },
        { 11, 12, true, [3, 4, 5, 6, 7, 8, 9, 10] },
    };

    /// <summary>
    /// Items after the removed one move up: without item 3 of 20 the pool takes in item 8. When the
    /// pool already ends at the last item, it refills from the front instead: with 12 items
    /// scrolled to pointer 4, removing 11 brings in item 3. With only 6 items there is no neighbour
    /// to take, and 5 cells remain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_cell_drops_its_item_and_refills_from_the_neighbours(int item, int count, bool scrolled, int[] shown)
    {
        using var s = Screen(rows: 8, count: count);
        var l = s.List;
        if (scrolled) for (int i = 0; i < 6; i++) s.DragBy(250);
        // The item's value is its data index, so subtracting the pointer gives its place in the
        // pool: item 11 at pointer 4 is in place 7.
        var cell = l.ShowCellRt[item - l.CellPointer]!;

        var data = l.RemoveCell(cell);
        s.Host.Step();

        Assert.DoesNotContain(item, data);
        Assert.Equal(count - 1, data.Count);
        Assert.Equal(shown, s.Cells.Shown());
        Assert.True(l.MaxCount <= 8);
        // Place plus pointer must still find each cell's item in the shortened data. After item 3
        // is removed, place 3 at pointer 0 reads data[3], which is now 4.
        Assert.Equal(shown, l.ShowCellRt.Take(l.MaxCount).Select(c => data[l.ShowCellRt.IndexOf(c) + l.CellPointer]));
    }

    [Fact]
    public void Removing_a_cell_that_is_not_in_the_pool_shrinks_a_spacer_and_leaves_the_pool()
    {
        using var s = Screen(rows: 8, count: 30);
        // The list is scrolled first so that the top spacer has height to lose.
        for (int i = 0; i < 4; i++) s.DragBy(250);
        var l = s.List;
        float top = s.Top.preferredHeight;
        var stranger = s.Cells.Fill(99, null);

        l.RemoveCell(stranger);
        l.RemoveCell(null);

        // The two calls together take off one row of 100: the unknown cell costs a row, null costs
        // nothing.
        Assert.Equal(top - 100, s.Top.preferredHeight);
        Assert.Equal(30, l.MyCellList!.Count);
    }

    [Fact]
    public void A_programmatic_scroll_lands_on_its_target_and_a_press_stops_it()
    {
        using var s = Screen(rows: 8, count: 100);
        var l = s.List;
        l.SpeedinessStart(1500);
        Assert.False(s.Scroll.inertia);
        s.Host.StepSeconds(1.2);
        Assert.Equal(1500f, l.ContentRtAnchoredPos);
        Assert.False(l.IsSpeedinessUp);
        Assert.Equal(Enumerable.Range(l.CellPointer, 8), s.Cells.Shown());

        l.SpeedinessStart(0);
        // Three frames leave the scroll still under way, so the press has something to stop.
        s.Host.Step(3);
        Assert.True(l.IsSpeedinessDown);
        s.Host.ClickAt(s.Middle);
        float stopped = l.ContentRtAnchoredPos;
        Assert.False(l.IsSpeedinessDown);
        Assert.InRange(stopped, 1, 1499);
        s.Host.Step(5);
        // A precision of 0 compares the positions rounded to whole units.
        Assert.Equal(stopped, l.ContentRtAnchoredPos, 0);

        // A drag switches inertia back on.
        s.DragBy(100);
        Assert.True(s.Scroll.inertia);
    }

    [Fact]
    public void The_scroll_to_the_end_of_a_long_list_ends_at_its_last_item()
    {
        using var s = Screen(rows: 8, count: 300);
        var l = s.List;
        l.SpeedinessToBottom();
        s.Host.StepSeconds(3);
        Assert.False(l.IsSpeedinessUp);
        // The last full pool starts at 300 - 8 = 292 and ends with item 299.
        Assert.Equal(292, l.CellPointer);
        Assert.Contains(299, s.Cells.Shown());
        Assert.Equal(1, l.Ends);
    }

    [Fact]
    public void The_scroll_to_the_end_of_a_list_that_fits_its_view_does_nothing()
    {
        using var s = Screen(rows: 8, count: 3);
        // Three rows take 300 units and fit the view, so there is no distance to scroll and no
        // flag is raised.
        s.List.SpeedinessToBottom();
        s.Host.Step(10);
        Assert.Equal(0f, s.List.ContentRtAnchoredPos);
        Assert.False(s.List.IsSpeedinessUp);
    }

    [Fact]
    public void Flings_and_wheel_turns_run_through_ten_thousand_rows_with_one_pool()
    {
        using var s = Screen(rows: 8, count: 10_000);
        var l = s.List;
        for (int i = 0; i < 10; i++) s.Fling(300);
        s.Host.StepSeconds(2);
        int afterFlings = l.CellPointer;
        Assert.True(afterFlings > 20, $"flings reached item {afterFlings}");
        for (int i = 0; i < 30; i++) s.Wheel(120);
        s.Host.Step(3);
        Assert.True(l.CellPointer > afterFlings + 20, "the wheel moved further down");
        Assert.Equal(8, s.Cells.Made);
        // Made and Alive both at 8 show that no cell was replaced on the way, not only that the
        // pool kept its size.
        Assert.Equal(8, s.Cells.Alive);
        Assert.Equal(Enumerable.Range(l.CellPointer, 8), s.Cells.Shown());
    }

    [Fact]
    public void AddLoop_starts_a_list_without_data_and_fills_the_pool_until_it_is_full()
    {
        using var s = new ListScreen<PlusList>();
        var l = s.List;
        (l.RowNum, l.ContentRt, l.TopCube, l.BottomCube, l.Cells) = (3, s.Content, s.Top, s.Bottom, s.Cells);

        // AddLoop is called without InitUILoop, so the first call has to create the data and start
        // the loop. The fourth item goes into the data only, since the 3 places are taken.
        var data = l.AddLoop(7);
        l.AddLoop(8);
        l.AddLoop(9);
        l.AddLoop(10);

        Assert.Equal([7, 8, 9, 10], data);
        Assert.True(l.IsStartLoop);
        Assert.Equal(3, l.MaxCount);
        Assert.Equal(3, s.Cells.Made);

        l.CleanCell();
        s.Host.Step();
        Assert.Equal(0, s.Cells.Alive);
        Assert.False(l.IsStartLoop);
    }
}
