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
        hidden.gameObject.SetActive(false);
        var ignored = Child(list, "Ignored", new(100, 500));
        ignored.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        Assert.Equal(20 + 40 + 5 + 60 + 30, list.rect.height, 2);
        Assert.Equal(-20f, a.anchoredPosition.Y + a.rect.height * (1 - a.pivot.Y), 2);   // top edge under the padding
        Assert.Equal(-(20 + 40 + 5), b.anchoredPosition.Y + b.rect.height * (1 - b.pivot.Y), 2);
        Assert.Equal(10f, a.anchoredPosition.X - a.rect.width * a.pivot.X, 2);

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
        g.childForceExpandWidth = false;
        g.spacing = 10;
        var fixedW = Child(row, "Fixed", Vector2.Zero);
        var le = fixedW.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 120;
        var grow = Child(row, "Grow", Vector2.Zero);
        grow.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal(120f, fixedW.rect.width, 2);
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
        var cells = Enumerable.Range(0, 7).Select(i => Child(gridRt, "C" + i, new(10, 10))).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(gridRt);

        (float left, float top) Corner(RectTransform c) => (c.anchoredPosition.X - c.rect.width * c.pivot.X, -(c.anchoredPosition.Y + c.rect.height * (1 - c.pivot.Y)));
        Assert.Equal((5f, 7f), Corner(cells[0]));
        Assert.Equal((5f + 2 * 110, 7f), Corner(cells[2]));
        Assert.Equal((5f, 7f + 70), Corner(cells[3]));
        Assert.Equal((5f, 7f + 140), Corner(cells[6]));
        Assert.Equal(new Vector2(100, 50), cells[6].rect.size);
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
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        host.Step();
        float shortWidth = label.rect.width;

        text.text = "Hi there, a longer label";
        host.Step();

        Assert.True(shortWidth > 10);
        Assert.True(label.rect.width > shortWidth * 3, $"{shortWidth} -> {label.rect.width}");
        Assert.Equal(text.preferredWidth, label.rect.width, 2);
    }
}
