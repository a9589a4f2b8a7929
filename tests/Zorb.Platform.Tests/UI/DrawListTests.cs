/*
 * Builds small UI trees in a headless host, steps a frame and checks the list of draw items the
 * renderer would receive. The tests open a host first, since the canvas, the nodes and the static
 * draw list are reached without passing it along. Nodes are then laid out in canvas units on a
 * screen whose centre is (960, 540), and `host.Step` brings the tree up to date before `Collect`
 * reads it. The expected values follow from the arithmetic of node positions and sizes, so
 * changing a number in a setup means working out its assertions again.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>What the draw list hands the renderer: culled graphics, the tints of control states, the clips of nested masks.</summary>
public class DrawListTests
{
    /// <summary>
    /// Fills a fresh list from the static draw list, so two calls in one test can be compared
    /// without sharing items. Callers step the host after their last change and before calling
    /// this.
    /// </summary>
    static List<UIDrawItem> Collect()
    {
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        return items;
    }

    /// <summary>
    /// Keeps draw order, which the callers compare against. An item without a graphic compares null
    /// with true and drops out.
    /// </summary>
    static string[] Names(IEnumerable<UIDrawItem> items, string prefix) =>
        items.Where(i => i.graphic?.name.StartsWith(prefix) == true).Select(i => i.graphic!.name).ToArray();

    /// <summary>A 600x300 viewport under a rectangle mask and 1,000 rows of 100 units, each a picture, two texts and a button.</summary>
    static RectTransform LongList(Canvas canvas)
    {
        var viewport = UITest.Node("Viewport", canvas.transform, Vector2.Zero, new(600, 300));
        viewport.gameObject.AddComponent<RectMask2D>();
        // 1,000 rows of 100 units make the height of 100,000. With pivot and anchors at the top
        // centre, the content's top edge lies on the viewport's top edge at position zero, and a
        // positive y scrolls down the list by that amount.
        var content = UITest.Node("Content", viewport, Vector2.Zero, new(600, 100_000));
        content.pivot = new Vector2(0.5f, 1);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        for (int i = 0; i < 1000; i++)
        {
            // The anchor set on the next line makes y count from the content's top: row i is
            // centred at -50 - 100i and is 96 high, so row 2 covers -202 to -298 and row 3 starts
            // at -302. The gap of 4 units keeps rows from touching the viewport's edge at -300.
            var row = UITest.Node("Row" + i, content, new(0, -50 - 100 * i), new(600, 96));
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1);
            row.gameObject.AddComponent<Image>();
            UITest.Node("Pic" + i, row, new(-250, 0), new(80, 80)).gameObject.AddComponent<Image>();
            UITest.Node("Name" + i, row, new(0, 20), new(300, 40)).gameObject.AddComponent<Text>().text = "Player " + i;
            UITest.Node("Line" + i, row, new(0, -20), new(300, 40)).gameObject.AddComponent<Text>().text = "level " + i;
            UITest.Button("Go" + i, row, new(250, 0), new(80, 60));
        }
        return content;
    }

    [Fact]
    public void A_long_list_in_a_masked_viewport_draws_only_the_rows_it_shows()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var content = LongList(canvas);
        host.Step();

        var items = Collect();
        // The viewport shows 0 to -300, which holds rows 0 to 2 whole and misses row 3 by 2 units.
        Assert.Equal(new[] { "Row0", "Row1", "Row2" }, Names(items, "Row"));
        Assert.InRange(items.Count, 3 * 5, 3 * 5 + 2); // three rows of five graphics, the canvas has none

        // Scrolled 50 rows and a half down: row 50 is cut in half at the top, row 53 at the bottom.
        content.anchoredPosition = new(0, 5050);
        host.Step();
        Assert.Equal(new[] { "Row50", "Row51", "Row52", "Row53" }, Names(Collect(), "Row"));

        // A badge sticking up out of the first row below the viewport still shows.
        content.anchoredPosition = new(0, 0);
        // Row 3 is centred at -350, so the badge covers -270 to -310 and its upper 30 units are
        // inside the viewport while its row is outside. Culling a whole subtree by its parent's
        // rectangle would lose it.
        var badge = UITest.Node("Badge", content.Find("Row3")!, new(0, 60), new(40, 40));
        badge.gameObject.AddComponent<Image>();
        host.Step();
        Assert.Equal(new[] { "Badge" }, Names(Collect(), "Badge"));
    }

    [Fact]
    public void A_graphic_wholly_off_the_screen_is_left_out_and_one_partly_on_it_stays()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        // The screen reaches 960 units to each side of the centre. Left covers -1200 to -1000 and
        // Right 1000 to 1200, both outside; Edge covers -1050 to -850 and crosses the border.
        foreach (var (name, x) in new[] { ("Left", -1100f), ("Edge", -950f), ("Middle", 0f), ("Right", 1100f) })
            UITest.Node(name, canvas.transform, new(x, 0), new(200, 200)).gameObject.AddComponent<Image>();
        // Text set to overflow may draw beyond its rectangle: it is kept.
        var wide = UITest.Node("Overflowing", canvas.transform, new(-1100, 0), new(10, 10)).gameObject.AddComponent<Text>();
        wide.horizontalOverflow = HorizontalWrapMode.Overflow;
        wide.text = "a long line that runs onto the screen";
        host.Step();

        Assert.Equal(new[] { "Edge", "Middle", "Overflowing" }, Collect().Select(i => i.graphic!.name).ToArray());
    }

    static Sprite Round() => Sprite.Create(new Texture2D(8, 8) { name = "round" });

    /// <summary>
    /// Outer clips by rectangle only, while Photo and Head are shape masks nested in it, so one
    /// tree shows both the clip rectangles and the stencil levels. The node After proves that the
    /// levels are back at 0 once the masks have closed.
    /// </summary>
    [Fact]
    public void Masks_nest_by_intersection_and_shape_masks_open_and_close_a_stencil_level_each()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var outer = UITest.Node("Outer", canvas.transform, Vector2.Zero, new(400, 400));
        outer.gameObject.AddComponent<Image>();
        outer.gameObject.AddComponent<RectMask2D>();
        var photo = UITest.Node("Photo", outer, new(150, 0), new(200, 200));
        photo.gameObject.AddComponent<Image>().sprite = Round();
        photo.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var head = UITest.Node("Head", photo, Vector2.Zero, new(100, 100));
        head.gameObject.AddComponent<Image>().sprite = Round();
        head.gameObject.AddComponent<Mask>();
        UITest.Node("Face", head, Vector2.Zero, new(300, 300)).gameObject.AddComponent<Image>();
        UITest.Node("After", outer, Vector2.Zero, new(50, 50)).gameObject.AddComponent<Image>();
        host.Step();

        // Writes each item as a short word with its stencil depth. The mask is tested first
        // because a push or pop step is named after its mask, not after a graphic.
        var steps = Collect().Select(i => i.stencilMask is { } m ? (i.stencilPush ? "push " : "pop ") + m.name + i.stencilDepth : i.graphic!.name + i.stencilDepth).ToArray();
        // A mask's own graphic, its push and its pop carry the depth outside the mask, and its
        // children carry one more: Photo is 0, Head 1, Face 2. The pops come in reverse order of
        // the pushes.
        Assert.Equal(new[] { "Outer0", "Photo0", "push Photo0", "Head1", "push Head1", "Face2", "pop Head1", "pop Photo0", "After0" }, steps);

        var items = Collect();
        var face = items.Single(i => i.graphic?.name == "Face");
        // Outer (760..1160) meets Photo (1010..1210) and Head (1060..1160) across; screen centre 960, 540.
        Assert.Equal(Rect.MinMax(1060, 490, 1160, 590), face.clipRect);
        // With `showMaskGraphic` off the item stays in the list and is only marked invisible.
        Assert.False(items.Single(i => i.graphic?.name == "Photo").visible);
    }

    [Fact]
    public void A_mask_turned_on_its_node_clips_by_shape_and_a_rectangle_mask_stays_a_rectangle()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        // Both nodes are turned by 45 degrees, so neither outline is an upright rectangle; only
        // the kind of mask differs.
        foreach (var (name, rect) in new[] { ("Turned", false), ("TurnedRect", true) })
        {
            var node = UITest.Node(name, canvas.transform, Vector2.Zero, new(100, 100));
            node.localEulerAngles = new Vector3(0, 0, 45);
            node.gameObject.AddComponent<Image>();
            if (rect) node.gameObject.AddComponent<RectMask2D>();
            else node.gameObject.AddComponent<Mask>();
            UITest.Node(name + "Child", node, Vector2.Zero, new(100, 100)).gameObject.AddComponent<Image>();
        }
        // A mask that lies off the screen: nothing under it is collected.
        var away = UITest.Node("Away", canvas.transform, new(3000, 0), new(100, 100));
        away.gameObject.AddComponent<RectMask2D>();
        // The offset of -3000 cancels the parent's 3000 and puts this node at the screen centre.
        // Its own rectangle is on the screen, so only the mask above it can keep it out of the
        // list.
        UITest.Node("Lost", away, new(-3000, 0), new(100, 100)).gameObject.AddComponent<Image>();
        host.Step();

        var items = Collect();
        // One push and one pop.
        Assert.Equal(2, items.Count(i => i.stencilMask?.name == "Turned"));
        Assert.DoesNotContain(items, i => i.stencilMask?.name == "TurnedRect");
        var clip = items.Single(i => i.graphic?.name == "TurnedRectChild").clipRect;
        Assert.Equal(100 * MathF.Sqrt(2), clip.width, 2); // the turned square's bounding box
        Assert.DoesNotContain(items, i => i.graphic?.name == "Lost");
    }
}
