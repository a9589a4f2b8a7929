/*
 * Checks how layout groups, grids, size fitters and layout elements size and place their children,
 * and when a layout pass runs. A test builds a host first and a canvas second, hangs nodes from
 * the canvas, and then either forces a rebuild at once or steps the host so that the frame does
 * it. Rows come from Child, and the tests about stacked lists share Column for the parent and Top
 * to read a row's place. The expected values are sums of paddings, gaps and child sizes, so a
 * changed input shows up as a different number. Two tests also compare running counters in UIStats
 * from before and after a step, to prove how much layout work a frame did.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class LayoutTests
{
    static RectTransform Child(Transform parent, string name, Vector2 size)
    {
        var rt = UITest.Node(name, parent, Vector2.Zero, size);
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    [Fact]
    public void A_vertical_group_with_a_fitter_has_its_size_right_after_an_immediate_rebuild()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        // The starting height of 10 is far from the expected result, so a right height can only
        // come from the fitter.
        var list = UITest.Node("List", canvas.transform, Vector2.Zero, new(300, 10));
        list.pivot = new(0.5f, 1);
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 20, 30);
        group.spacing = 5;
        group.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Child(list, "A", new(100, 40));
        var b = Child(list, "B", new(100, 60));
        var hidden = Child(list, "Hidden", new(100, 500));
        // An inactive child and one with ignoreLayout must both be left out of the sum. They are
        // 500 high, so counting either by mistake would add 505 with its gap.
        hidden.gameObject.SetActive(false);
        var ignored = Child(list, "Ignored", new(100, 500));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        // No frame is stepped before the first checks: the sizes must be ready when this call
        // returns.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // Top padding, A, one gap, B and bottom padding make 155. The single gap shows that the
        // skipped children leave no spacing behind either.
        Assert.Equal(20 + 40 + 5 + 60 + 30, list.rect.height, 2);
        // anchoredPosition is where the pivot sits, so the part of the height above the pivot is
        // added to reach the top edge. With a centred pivot, A lies at -40 and its top at -40 + 20
        // = -20.
        Assert.Equal(-20f, a.anchoredPosition.Y + a.rect.height * (1 - a.pivot.Y), 2);   // top edge under the padding
        Assert.Equal(-(20 + 40 + 5), b.anchoredPosition.Y + b.rect.height * (1 - b.pivot.Y), 2);
        Assert.Equal(10f, a.anchoredPosition.X - a.rect.width * a.pivot.X, 2);

        // Nothing asks for a rebuild here. Activating the child must itself mark the list, which
        // then grows by a gap and the child, 155 + 5 + 500 = 660.
        hidden.gameObject.SetActive(true);
        host.Step();  // the rebuild before drawing sees the new child
        Assert.Equal(20 + 40 + 5 + 60 + 5 + 500 + 30, list.rect.height, 2);
    }

    [Fact]
    public void Controlled_children_take_preferred_and_flexible_sizes()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var row = UITest.Node("Row", canvas.transform, Vector2.Zero, new(500, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        // Spare width must go only to the child that asks for it through flexibleWidth, so forced
        // expansion is turned off.
        g.childForceExpandWidth = false;
        g.spacing = 10;
        // Both children start at zero size, so the widths and heights read below are the group's
        // work.
        var fixedW = Child(row, "Fixed", Vector2.Zero);
        var le = fixedW.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 120;
        var grow = Child(row, "Grow", Vector2.Zero);
        grow.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(120f, fixedW.rect.width, 2);
        // The flexible child takes what the fixed one and the gap leave: 500 - 120 - 10 = 370. Its
        // height is the full 100 of the row, because the group controls that axis too.
        Assert.Equal(500 - 120 - 10, grow.rect.width, 2);
        Assert.Equal(100f, grow.rect.height, 2);
    }

    [Fact]
    public void A_grid_with_a_fixed_column_count_fills_rows_left_to_right()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var gridRt = UITest.Node("Grid", canvas.transform, Vector2.Zero, new(1000, 1000));
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(100, 50);
        grid.spacing = new(10, 20);
        grid.padding = new RectOffset(5, 0, 7, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        // The cells are made 10 by 10 to show that the grid overwrites a child's own size with
        // cellSize. Seven cells in three columns give rows of 3, 3 and 1.
        var cells = Enumerable.Range(0, 7).Select(i => Child(gridRt, "C" + i, new(10, 10))).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(gridRt);

        (float left, float top) Corner(RectTransform c) => (c.anchoredPosition.X - c.rect.width * c.pivot.X, -(c.anchoredPosition.Y + c.rect.height * (1 - c.pivot.Y)));
        // One step across is 100 + 10 = 110 and one step down is 50 + 20 = 70. Cell 2 therefore
        // ends the first row at x 225, cell 3 wraps to the left edge at y 77, and cell 6 stands
        // alone in the third row at y 147.
        Assert.Equal((5f, 7f), Corner(cells[0]));
        Assert.Equal((5f + 2 * 110, 7f), Corner(cells[2]));
        Assert.Equal((5f, 7f + 70), Corner(cells[3]));
        Assert.Equal((5f, 7f + 140), Corner(cells[6]));
        Assert.Equal(new Vector2(100, 50), cells[6].rect.size);
        // Three rows and two gaps under the top padding make 197; the bottom padding is 0.
        Assert.Equal(7 + 3 * 50 + 2 * 20, grid.preferredHeight, 2);
    }

    [Fact]
    public void A_fitted_text_grows_when_its_text_changes_before_the_next_draw()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var label = UITest.Node("Label", canvas.transform, Vector2.Zero, new(10, 10));
        var text = label.gameObject.AddComponent<Text>();
        text.text = "Hi";
        // With overflow the text doesn't wrap at the node's width of 10, so its preferred width is
        // that of the whole line.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        float shortWidth = label.rect.width;

        text.text = "Hi there, a longer label";
        host.Step();

        Assert.True(shortWidth > 10);
        // The text goes from 2 to 24 characters. The factor of 3 is kept loose so that the check
        // doesn't hang on the exact widths of the letters; the next line has the exact one.
        Assert.True(label.rect.width > shortWidth * 3, $"{shortWidth} -> {label.rect.width}");
        Assert.Equal(text.preferredWidth, label.rect.width, 2);
    }

    /// <summary>A column from the top of the canvas: rows keep their own heights, the group places them.</summary>
    static (RectTransform column, VerticalLayoutGroup group) Column(Transform canvas, float spacing = 0)
    {
        var column = UITest.Node("Column", canvas, Vector2.Zero, new(400, 1000));
        // Anchors and pivot at the top edge keep that edge still when the height changes.
        column.anchorMin = column.anchorMax = column.pivot = new(0.5f, 1);
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        // Rows can be made with width 0, since the group sets it. Their heights are left alone, so
        // the size passed to Child is what gets stacked.
        group.childControlWidth = true;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        return (column, group);
    }

    /// <summary>The distance from the column's top edge to a row's top edge.</summary>
    static float Top(RectTransform row) => -(row.anchoredPosition.Y + row.rect.height * (1 - row.pivot.Y));

    [Theory]
    [InlineData("SetAsFirstSibling")]
    [InlineData("SetSiblingIndex")]
    [InlineData("SetAsLastSibling")]
    public void A_reordered_row_is_laid_out_in_its_new_slot_in_the_next_frame(string how)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (column, _) = Column(canvas.transform);
        // Three different heights make each order give different places: C A B puts the tops at 0,
        // 40 and 50, while A B C puts them at 0, 10 and 30.
        var a = Child(column, "A", new(0, 10));
        var b = Child(column, "B", new(0, 20));
        var c = Child(column, "C", new(0, 40));
        host.Step();

        switch (how)
        {
            case "SetAsFirstSibling": c.SetAsFirstSibling(); break;         // C A B
            case "SetSiblingIndex": c.SetSiblingIndex(1); break;           // A C B
            default: a.SetAsLastSibling(); break;                          // B C A
        }
        host.Step();

        // The expected order is read back from the hierarchy, so one loop serves all three cases.
        // With no spacing, each top is the sum of the heights before it.
        var order = Enumerable.Range(0, column.childCount).Select(i => (RectTransform)column.GetChild(i)).ToArray();
        float y = 0;
        foreach (var row in order)
        {
            Assert.Equal(y, Top(row), 2);
            y += row.rect.height;
        }
    }

    [Fact]
    public void A_row_destroyed_and_replaced_by_one_of_the_same_size_in_one_frame_closes_the_gap()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (column, _) = Column(canvas.transform, spacing: 5);
        var rows = Enumerable.Range(0, 3).Select(i => Child(column, "R" + i, new(0, 30))).ToList();
        host.Step();

        // The row count and the total height, 3 * 30 + 2 * 5 = 100, end as they began. A change
        // test that looked only at those would leave the old places standing.
        EngineObject.Destroy(rows[1].gameObject);
        var added = Child(column, "New", new(0, 30));
        host.Step();

        Assert.Equal(0f, Top(rows[0]), 2);
        // The last old row moves up from 70 to 35, and the new one takes the slot at 70.
        Assert.Equal(35f, Top(rows[2]), 2);
        Assert.Equal(70f, Top(added), 2);
    }

    [Fact]
    public void A_fitted_card_that_grows_moves_the_cards_below_it_in_the_same_frame()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (column, _) = Column(canvas.transform, spacing: 10);
        // Each card sizes itself to its lines (a mail or a feed entry); the column leaves card heights alone.
        var cards = Enumerable.Range(0, 3).Select(i =>
        {
            var card = Child(column, "Card" + i, new(0, 10));
            var inner = card.gameObject.AddComponent<VerticalLayoutGroup>();
            inner.childControlHeight = true;
            inner.childForceExpandHeight = false;
            card.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            Child(card, "Line", Vector2.Zero).gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
            return card;
        }).ToArray();
        host.Step();
        // Each card has fitted itself from 10 to its line's 40, so cards follow each other every
        // 40 + 10 units.
        Assert.Equal(new[] { 0f, 50f, 100f }, cards.Select(Top));

        // The first card becomes 40 + 60 = 100 high, which must push the others to 110 and 160
        // within one step: inner sizes have to be settled before the column places its cards.
        var extra = Child(cards[0], "Line2", Vector2.Zero);
        extra.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        long before = UIStats.layoutRebuilds;
        host.Step();

        Assert.Equal(100f, cards[0].rect.height, 2);
        Assert.Equal(new[] { 0f, 110f, 160f }, cards.Select(Top));
        Assert.Equal(1, UIStats.layoutRebuilds - before);   // one root, one pass
    }

    [Fact]
    public void A_frame_with_no_change_does_no_layout_and_a_change_rebuilds_only_its_root()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (column, _) = Column(canvas.transform);
        for (int i = 0; i < 5; i++) Child(column, "R" + i, new(0, 30));
        // The label lies outside the column, so it is a layout root of its own and its rebuilds
        // can be told from the column's.
        var label = UITest.Node("Label", canvas.transform, new(0, -300), new(10, 10));
        var text = label.gameObject.AddComponent<Text>();
        text.text = "Hi";
        label.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step(2);

        // The counters are static and keep running, so only differences from this point mean
        // anything.
        long layouts = UIStats.layoutRebuilds, matrices = UIStats.worldMatrixRebuilds;
        host.Step(3);
        Assert.Equal((0L, 0L), (UIStats.layoutRebuilds - layouts, UIStats.worldMatrixRebuilds - matrices));

        // Values that do not change are not changes.
        text.text = "Hi";
        ((RectTransform)column.GetChild(0)).sizeDelta = ((RectTransform)column.GetChild(0)).sizeDelta;
        // Both setters above were given the value already held, which must not mark anything. The
        // count is still taken from the first baseline.
        host.Step();
        Assert.Equal(0L, UIStats.layoutRebuilds - layouts);

        text.text = "Hi there";
        host.Step();
        // Exactly one rebuild since the baseline is the label's own; a second would mean that the
        // untouched column was laid out too.
        Assert.Equal(1L, UIStats.layoutRebuilds - layouts);
        Assert.Equal(text.preferredWidth, label.rect.width, 2);
    }

    [Theory]
    [InlineData("padding")]
    [InlineData("spacing")]
    [InlineData("element")]
    [InlineData("ignore")]
    [InlineData("screen")]
    public void A_changed_layout_input_lays_the_column_out_again(string what)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (column, group) = Column(canvas.transform);
        // Overrides what Column sets, because row heights come from LayoutElement here and the
        // "element" case depends on it.
        group.childControlHeight = true;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var r = Child(column, "R" + i, Vector2.Zero);
            r.gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
            return r;
        }).ToArray();
        // Stretched across the canvas, so a new screen size is a new column width.
        column.anchorMin = new(0, 1);
        column.anchorMax = new(1, 1);
        // On the stretched axis sizeDelta is added to the parent's width, giving canvas width -
        // 100. Vertically the anchors coincide, so 1000 is the height itself.
        column.sizeDelta = new(-100, 1000);
        host.Step();
        Assert.Equal(60f, Top(rows[2]), 2);

        switch (what)
        {
            // Changes a field inside the RectOffset without assigning padding again, so the group
            // has to notice a change within the object it holds.
            case "padding": group.padding.top = 7; break;
            case "spacing": group.spacing = 3.5f; break;
            case "element": rows[0].GetComponent<LayoutElement>()!.preferredHeight = 37; break;
            case "ignore": rows[1].GetComponent<LayoutElement>()!.ignoreLayout = true; break;
            case "screen": host.Device.ScreenWidth = 1000; break;
        }
        host.Step();

        // Three cases are tuned to the same answer: 7 + 60 for padding, 60 + 2 * 3.5 for spacing
        // and 37 + 30 for the element. Ignoring the middle row leaves one row of 30 above, and a
        // new screen width moves no row down.
        float expected = what switch { "screen" => 60, "ignore" => 30, _ => 67 };
        Assert.Equal(expected, Top(rows[2]), 2);
        // The canvas width is read afresh, so the same check covers the resized screen.
        Assert.Equal(canvas.GetComponent<RectTransform>()!.rect.width - 100, rows[2].rect.width, 2);
    }
}

