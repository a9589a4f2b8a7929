/*
 * Checks which items reach the draw list, and which nodes take the pointer, when whole subtrees
 * are skipped by cached boxes. The tests share a pattern: build a tree, run a frame so that boxes
 * and matrices are cached, change something, then collect the list again and compare it in drawing
 * order. Running that earlier frame matters, since a change made before anything is cached would
 * not show whether the cache follows it. The long-list tests scroll a thousand rows under a
 * rectangular or a stencil mask and also count rebuilds.
 */
using System.Numerics;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>
/// The draw list and the hit tests pass over whole subtrees by their cached boxes: what is skipped
/// must be exactly what cannot show, however the tree changed since the boxes were computed.
/// </summary>
public class SubtreeCullingTests
{
    /// <summary>
    /// Gives the names in drawing order, which the tests compare as a sequence. It only collects
    /// and does not step the host. Items without a graphic, such as mask steps, are left out.
    /// </summary>
    static string[] Drawn()
    {
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        return items.Where(i => i.graphic != null).Select(i => i.graphic!.name).ToArray();
    }

    /// <summary>A triangle of its own, drawn wherever its points lie.</summary>
    sealed class Spike : Graphic
    {
        /// <summary>
        /// The points reach 3000 units right of the node while its rectangle is only 10 wide. Under
        /// a card at -3000 the tip lands on the middle of the screen, so culling by the rectangle
        /// would lose it.
        /// </summary>
        protected override bool OnPopulateMesh(UIMesh mesh)
        {
            mesh.AddVert(new(0, 0), Color.white);
            mesh.AddVert(new(3000, 0), Color.white);
            mesh.AddVert(new(3000, 10), Color.white);
            mesh.AddTriangle(0, 1, 2);
            return true;
        }
    }

    public sealed class Scene
    {
        public required Canvas canvas;
        public required RectTransform card, badge;
        /// <summary>
        /// Steps the host and returns the drawn names. A change calls it midway to have the boxes
        /// cached in the state it is about to alter.
        /// </summary>
        public required Func<string[]> frame;
    }

    /// <summary>
    /// A card 200 wide placed here ends at -2900, far left of the screen's edge at -960.
    /// </summary>
    const float Away = -3000;   // the screen is 1920 wide, the canvas's origin in its middle

    /// <summary>
    /// Each row holds a name, a change to the scene and the names expected in drawing order one
    /// frame later. In the grown child's row, a badge 6200 wide centred on -3000 spans -6100 to 100
    /// and so crosses the left half of the screen, while its card stays out of sight.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string[]> Changes => new()
    {
        { "moved away", s => s.card.anchoredPosition = new(Away, 0), [] },
        { "moved away and back", s => { s.card.anchoredPosition = new(Away, 0); Assert.Empty(s.frame()); s.card.anchoredPosition = Vector2.Zero; }, ["Card", "Badge"] },
        // The card's left part is on the screen (-170..30), its badge in the middle of it is not.
        { "partly on the screen", s => s.card.anchoredPosition = new(-1030, 0), ["Card"] },
        { "a child grown out onto the screen", s => { s.card.anchoredPosition = new(Away, 0); s.frame(); s.badge.sizeDelta = new(6200, 50); }, ["Badge"] },
        { "a child moved out onto the screen", s => { s.card.anchoredPosition = new(Away, 0); s.frame(); s.badge.anchoredPosition = new(-Away, 0); }, ["Badge"] },
        {
            "a stretched child grown with its parent", s =>
            {
                s.card.anchoredPosition = new(Away, 0);
                UITest.Stretch(s.badge);
                // The card grows onto the screen too, so its own image is turned off to leave the
                // badge as the only thing that can be drawn.
                s.card.GetComponent<Image>()!.enabled = false;
                Assert.Empty(s.frame());
                s.card.sizeDelta = new(6200, 200);  // now reaches 100 units past the screen's middle; the badge stretches with it
            },
            ["Badge"]
        },
        { "deactivated and activated again", s => { s.card.gameObject.SetActive(false); Assert.Empty(s.frame()); s.card.gameObject.SetActive(true); }, ["Card", "Badge"] },
        { "reparented onto the screen", s => { s.card.anchoredPosition = new(Away, 0); s.frame(); s.badge.SetParent(s.canvas.transform); }, ["Badge"] },
        {
            "overflowing text added under a card off the screen", s =>
            {
                s.card.anchoredPosition = new(Away, 0);
                var note = UITest.Node("Note", s.card, Vector2.Zero, new(10, 10));
                // Caches the boxes while the note has no graphic, so the text added next must
                // widen them.
                s.frame();
                var text = note.gameObject.AddComponent<Text>();
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
                text.text = "a line long enough to run onto the screen from far away";
            },
            ["Note"]
        },
        {
            "text turned to overflow later", s =>
            {
                s.card.anchoredPosition = new(Away, 0);
                var text = UITest.Node("Note", s.card, Vector2.Zero, new(10, 10)).gameObject.AddComponent<Text>();
                text.text = "a line";
                Assert.Empty(s.frame());
                // The text is short and its node lies 3000 units away, yet it is expected in the
                // list: once it may overflow, its rectangle no longer decides whether it is
                // culled.
                text.verticalOverflow = VerticalWrapMode.Overflow;
            },
            ["Note"]
        },
        {
            "a custom mesh added under a card off the screen", s =>
            {
                s.card.anchoredPosition = new(Away, 0);
                var spike = UITest.Node("Spike", s.card, Vector2.Zero, new(10, 10));
                s.frame();
                spike.gameObject.AddComponent<Spike>();
            },
            ["Spike"]
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_subtree_is_drawn_exactly_while_some_of_it_can_show(string change, Action<Scene> apply, string[] drawn)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var card = UITest.Node("Card", canvas.transform, Vector2.Zero, new(200, 200));
        card.gameObject.AddComponent<Image>();
        var badge = UITest.Node("Badge", card, Vector2.Zero, new(50, 50));
        badge.gameObject.AddComponent<Image>();
        string[] Frame() { host.Step(); return Drawn(); }
        // Shows that both are drawn, parent before child, and fills the caches before the change
        // is applied.
        Assert.Equal(["Card", "Badge"], Frame());

        apply(new Scene { canvas = canvas, card = card, badge = badge, frame = Frame });
        Assert.True(drawn.SequenceEqual(Frame()), change);
    }

    /// <summary>A 600x300 viewport (centred on the screen, 390..690 high) over rows of 100 units.</summary>
    static (RectTransform viewport, RectTransform content) List(int rows, bool roundMask = false)
    {
        var canvas = UITest.Canvas();
        var viewport = UITest.Node("Viewport", canvas.transform, Vector2.Zero, new(600, 300));
        if (roundMask)
        {
            viewport.gameObject.AddComponent<Image>().sprite = Sprite.Create(new Texture2D(8, 8) { name = "round" });
            viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        }
        else viewport.gameObject.AddComponent<RectMask2D>();
        var content = UITest.Node("Content", viewport, Vector2.Zero, new(600, rows * 100));
        // With pivot and anchors at the top, the content's y position is the distance scrolled.
        // The middle of row i then lies at screen height 690 + scroll - 50 - 100 * i.
        content.pivot = new Vector2(0.5f, 1);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        for (int i = 0; i < rows; i++)
        {
            // Rows are 96 high but 100 apart. The gap of 4 keeps a row that ends at the viewport's
            // edge from touching it.
            var row = UITest.Node("Row" + i, content, new(0, -50 - 100 * i), new(600, 96));
            row.anchorMin = row.anchorMax = new Vector2(0.5f, 1);
            row.gameObject.AddComponent<Image>();
            UITest.Button("Go" + i, row, new(250, 0), new(80, 60));
        }
        return (viewport, content);
    }

    static string[] Rows(string[] drawn) => drawn.Where(n => n.StartsWith("Row")).ToArray();

    /// <summary>
    /// Probes x = 1210, the middle of the column of Go buttons, and returns the frontmost name, or
    /// null where nothing is hit.
    /// </summary>
    static string? HitAt(float y) =>
        EventSystem.RaycastAll(new Vector2(960 + 250, y)).Select(r => r.gameObject!.name).FirstOrDefault();

    [Fact]
    public void A_long_list_draws_and_hits_the_rows_in_view_in_order_after_scrolling_and_reordering()
    {
        using var host = UITest.Host();
        var (_, content) = List(1000);
        host.Step();
        // Row3 spans 292 to 388, just below the viewport's lower edge at 390.
        Assert.Equal(["Row0", "Row1", "Row2"], Rows(Drawn()));

        // Scrolled to rows 500.5 .. 503.5: four rows show; the button of row 501 (its middle at 690 - 100) takes the pointer.
        content.anchoredPosition = new(0, 50_050);
        // The middle of row 500 lies on the top edge, 690 + 50050 - 50 - 50000 = 690, and that of
        // row 503 on the lower edge at 390, so half of each shows.
        host.Step();
        Assert.Equal(["Row500", "Row501", "Row502", "Row503"], Rows(Drawn()));
        Assert.Equal("Go501", HitAt(590));

        // Row 500 moved last among its siblings and left in its place: the rows are no longer in order,
        // and nothing in view may be lost for it. It now draws on top.
        content.Find("Row500")!.SetAsLastSibling();
        host.Step();
        Assert.Equal(["Row501", "Row502", "Row503", "Row500"], Rows(Drawn()));
        // The button of row 500 spans 660 to 720 and is cut at 690, so 670 is on its visible part.
        Assert.Equal("Go500", HitAt(670));

        // The last row laid over row 502, first among its siblings so drawn under it: both take the
        // pointer, row 502's button in front.
        content.Find("Row999")!.SetAsFirstSibling();
        ((RectTransform)content.Find("Row999")!).anchoredPosition = new(0, -50 - 100 * 502);
        host.Step();
        Assert.Equal(["Row999", "Row501", "Row502", "Row503", "Row500"], Rows(Drawn()));
        // The height 490 is the middle of row 502: 690 + 50050 - 50 - 50200. The row images are
        // hit there as well, so only the buttons are compared.
        Assert.Equal(["Go502", "Go999"], EventSystem.RaycastAll(new Vector2(960 + 250, 490)).Select(r => r.gameObject!.name).Where(n => n.StartsWith("Go")));

        // Both put back: in order again.
        content.Find("Row999")!.SetAsLastSibling();
        ((RectTransform)content.Find("Row999")!).anchoredPosition = new(0, -50 - 100 * 999);
        // Row 999 has to leave the front first. With it still there, index 500 would put row 500
        // before row 499.
        content.Find("Row500")!.SetSiblingIndex(500);
        host.Step();
        Assert.Equal(["Row500", "Row501", "Row502", "Row503"], Rows(Drawn()));
        Assert.Equal("Go500", HitAt(670));
    }

    [Fact]
    public void A_shape_mask_over_a_long_list_clips_the_rows_in_view_inside_its_stencil()
    {
        using var host = UITest.Host();
        var (_, content) = List(1000, roundMask: true);
        content.anchoredPosition = new(0, 20_000);
        host.Step();

        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        // Turns each item into a word: push or pop for a stencil step, otherwise the graphic's
        // name. The rows must fall between the two steps.
        var steps = items.Select(i => i.stencilMask != null ? (i.stencilPush ? "push" : "pop") : i.graphic!.name).Where(n => !n.StartsWith("Go")).ToArray();
        Assert.Equal(["Viewport", "push", "Row200", "Row201", "Row202", "pop"], steps);
        // The viewport is 600 x 300 around (960, 540), and the stencil mask also passes that
        // rectangle on as the clip.
        Assert.All(items.Where(i => i.graphic?.name.StartsWith("Row") == true), i => Assert.Equal(Rect.MinMax(660, 390, 1260, 690), i.clipRect));
    }

    [Fact]
    public void An_idle_frame_of_a_long_list_rebuilds_nothing_and_a_scrolled_one_only_what_comes_into_view()
    {
        using var host = UITest.Host();
        var (_, content) = List(1000);
        Input.QueuePointerMove(new Vector2(960, 540));  // hover is checked every frame, over the list
        host.Step(2);
        // Collecting can rebuild caches too, so it is done once before the counters are read.
        Drawn();

        // The counters run on across frames, so only differences from these values mean anything.
        long matrices = UIStats.worldMatrixRebuilds, boxes = UIStats.boundsRebuilds;
        host.Step();
        Drawn();
        Assert.Equal(0, UIStats.worldMatrixRebuilds - matrices);
        Assert.Equal(0, UIStats.boundsRebuilds - boxes);

        // A scroll of 300 rows: the content and the few rows in view are rebuilt, not the thousand.
        matrices = UIStats.worldMatrixRebuilds;
        boxes = UIStats.boundsRebuilds;
        content.anchoredPosition = new(0, 30_000);
        host.Step();
        Assert.Equal(["Row300", "Row301", "Row302"], Rows(Drawn()));
        // The lower bound shows that the scroll was noticed at all; one rebuild per row would give
        // about a thousand.
        Assert.InRange(UIStats.worldMatrixRebuilds - matrices, 1, 20);
        Assert.InRange(UIStats.boundsRebuilds - boxes, 1, 4);
    }

    [Fact]
    public void A_drawn_node_moved_to_a_new_parent_follows_that_parent_and_no_longer_the_old_one()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var from = UITest.Node("From", canvas.transform, new(-300, 0), new(100, 100));
        var to = UITest.Node("To", canvas.transform, new(300, 0), new(100, 100));
        var badge = UITest.Node("Badge", from, Vector2.Zero, new(50, 50));
        badge.gameObject.AddComponent<Image>();
        host.Step();
        Assert.Equal(["Badge"], Drawn());  // its matrix is cached under its first parent

        badge.SetParent(to);
        // Collected without a frame in between, so the list must cope with the new parent at once.
        Assert.Equal(["Badge"], Drawn());
        from.anchoredPosition = new(-3000, 0);
        to.anchoredPosition = new(0, 200);
        host.Step();
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        // The new parent is at (0, 200) from the centre, which gives (960, 740). Following the old
        // one would give x = -2040.
        Assert.Equal(new Vector2(960, 740), new Vector2(items.Single().localToWorld.M41, items.Single().localToWorld.M42));
    }

    [Fact]
    public void Particles_under_a_node_off_the_screen_still_draw()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var emitter = UITest.Node("Emitter", canvas.transform, new(Away, 0), new(10, 10));
        var effect = emitter.gameObject.AddComponent<ParticleSystem>();
        // Looping keeps the effect emitting through the frames stepped below.
        effect.loop = true;
        host.Step(3);
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        // The emitter's 10 x 10 rectangle is far off the screen, but it says nothing of where the
        // particles are, so the effect must stay in the list.
        Assert.Contains(items, i => i.particles == effect);
    }
}
