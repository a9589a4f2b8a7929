/*
 * Drives the event system with synthetic pointer input and checks which object receives it, in
 * what order and how often. Input comes from the host's click and drag helpers or is queued on
 * `Input` by hand, in which case nothing is delivered until `host.Step` runs a frame. Button tests
 * count listener calls, while hover and drag tests read the log of a `PointerProbe`. Coordinates
 * given to the host and to `Input` are screen positions with y upwards and the centre at (960,
 * 540), whereas node positions count from the parent. Among siblings the later one lies on top, so
 * the order in which nodes are created matters.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>Takes the pointer only outside a hole, as the guide's dark mask does.</summary>
    sealed class HoleMask : MonoBehaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// While this is null the mask takes the pointer everywhere.
        /// </summary>
        public RectTransform? hole;
        /// <summary>
        /// True means the mask itself takes the pointer at this point; false lets the raycast go on
        /// to what lies below.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint) => hole is null || !hole.ContainsScreenPoint(screenPoint);
    }

    [Fact]
    public void Clicking_a_button_runs_its_listeners_and_reports_the_button()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int clicks = 0;
        var ok = UITest.Button("Ok", canvas.transform, Vector2.Zero, new(200, 80), () => clicks++);

        // Click returns the object that handled the click, which lets a test tell a hit on the
        // right button from a hit on something else.
        var got = host.Click("Canvas/Ok");

        Assert.Equal(1, clicks);
        Assert.Same(ok.gameObject, got);
    }

    [Fact]
    public void Presses_queued_between_two_frames_are_each_a_click()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int clicks = 0;
        UITest.Button("Ok", canvas.transform, Vector2.Zero, new(200, 80), () => clicks++);
        var p = new Vector2(960, 540);
        // All six events wait in the queue for one frame. Handling only the latest pointer state
        // of the frame would see one click or none.
        for (int i = 0; i < 3; i++) { Input.QueuePointerDown(p); Input.QueuePointerUp(p); }
        host.Step();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void A_covered_button_does_not_get_the_click()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int under = 0;
        UITest.Button("Under", canvas.transform, Vector2.Zero, new(200, 80), () => under++);
        // Created after the button, so it lies on top, and at 400 by 400 it hides the button
        // wholly.
        var cover = UITest.Node("Cover", canvas.transform, Vector2.Zero, new(400, 400));
        cover.gameObject.AddComponent<Image>();

        var got = host.Click("Canvas/Under");

        Assert.Equal(0, under);
        // The cover has an image but no click handler. It still stops the pointer, so nobody gets
        // the click and the result is null.
        Assert.Null(got);
        Assert.Same(cover.gameObject, host.RaycastAt(new(960, 540))[0].gameObject);
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_on_top_whatever_the_root_order()
    {
        using var host = UITest.Host();
        // Top is created before Bottom, so root order alone would put Bottom in front. Only the
        // sorting order can make Top win.
        var top = UITest.Canvas("Top", sortingOrder: 10);
        var bottom = UITest.Canvas("Bottom", sortingOrder: 0);
        int topClicks = 0, bottomClicks = 0;
        UITest.Button("B", top.transform, Vector2.Zero, new(100, 100), () => topClicks++);
        UITest.Button("B", bottom.transform, Vector2.Zero, new(100, 100), () => bottomClicks++);

        host.ClickAt(new(960, 540));

        Assert.Equal((1, 0), (topClicks, bottomClicks));
        var hits = host.RaycastAt(new(960, 540));
        // Hits are listed from front to back, and both buttons appear because a raycast reports
        // what lies underneath as well.
        Assert.Equal(new[] { "Top", "Bottom" }, hits.Select(h => h.gameObject!.transform.root.name).ToArray());
    }

    [Fact]
    public void A_raycast_filter_lets_a_click_through_its_hole_and_blocks_elsewhere()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int clicks = 0;
        var target = UITest.Button("Target", canvas.transform, new(300, 0), new(120, 120), () => clicks++);
        int other = 0;
        UITest.Button("Other", canvas.transform, new(-300, 0), new(120, 120), () => other++);
        // Stretched with no size of its own, the mask covers the whole canvas, and being created
        // last it lies over both buttons. The hole is the target's rectangle, so a click at the
        // target's centre passes while one on Other, 600 units to the left, is stopped.
        var maskRt = UITest.Stretch(UITest.Node("Mask", canvas.transform, Vector2.Zero, Vector2.Zero));
        maskRt.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        maskRt.gameObject.AddComponent<HoleMask>().hole = target.rectTransform;

        Assert.Same(target.gameObject, host.Click(target.gameObject));
        // Null because the mask took the pointer and has no click handler.
        Assert.Null(host.Click("Canvas/Other"));
        Assert.Equal((1, 0), (clicks, other));
    }

    [Fact]
    public void A_mask_clips_raycasts_of_its_children()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var view = UITest.Node("View", canvas.transform, Vector2.Zero, new(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var child = UITest.Button("Child", view, new(0, 150), new(100, 200));  // spans y 50..250 above centre; the view ends at 100

        // The child covers y 590 to 790 on the screen and the view 440 to 640, which leaves 590 to
        // 640 visible.
        var visible = host.VisibleRect(child.gameObject);
        Assert.Equal(590f, visible.yMin, 1);
        Assert.Equal(640f, visible.yMax, 1);
        Assert.True(host.Hits(child.gameObject, new(960, 620)));
        // The point (960, 700) lies inside the child's rectangle but above the view, so only
        // clipping by the mask can make the result empty.
        Assert.Empty(host.RaycastAt(new(960, 700)));
    }

    [Fact]
    public void A_group_that_blocks_no_raycasts_lets_the_pointer_through_to_what_is_below()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int clicks = 0;
        UITest.Button("Under", canvas.transform, Vector2.Zero, new(200, 80), () => clicks++);
        var overlay = UITest.Node("Overlay", canvas.transform, Vector2.Zero, new(400, 400));
        overlay.gameObject.AddComponent<Image>();
        // The overlay's image would stop the pointer as in the covered-button test; the group's
        // flag takes it out of raycasts though it is still drawn over the button.
        overlay.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;

        host.Click("Canvas/Under");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var scroll = ScrollRectTests.BuildList(canvas, out var content, 10);
        int clicks = 0;
        // The rows share one counter, so a click on a wrong row would show up too.
        foreach (Transform row in content) row.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var start = content.anchoredPosition;

        host.Drag(content.GetChild(1).gameObject, new Vector2(0, 150), frames: 6);

        Assert.Equal(0, clicks);
        // The pointer travels 150 units up; asking for more than 100 leaves room for movement
        // spent before the drag begins.
        Assert.True(content.anchoredPosition.Y > start.Y + 100, $"content at {content.anchoredPosition}");

        // A short press-and-release on the same row is still a click.
        scroll.StopMovement();
        host.Step(30);
        host.Click(content.GetChild(3).gameObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_moving_off_a_pressed_button_before_release_cancels_the_click()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int clicks = 0;
        UITest.Button("Ok", canvas.transform, Vector2.Zero, new(200, 80), () => clicks++);
        // The button reaches from x 860 to 1060 and the release is at 1360, so press and release
        // hit different places.
        host.DragFrom(new(960, 540), new(400, 0), frames: 4);
        Assert.Equal(0, clicks);
    }

    /// <summary>Writes down every pointer event it gets, in order.</summary>
    sealed class PointerProbe : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// The list belongs to the managed object, so a test can still read it after the
        /// component's game object has been destroyed.
        /// </summary>
        public readonly List<string> log = new();
        public void OnPointerEnter(PointerEventData e) => log.Add("enter");
        public void OnPointerExit(PointerEventData e) => log.Add("exit");
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        /// <summary>
        /// The position is rounded to a whole number, which shows how far a merged move got: a
        /// single entry with the last x means one event.
        /// </summary>
        public void OnDrag(PointerEventData e) => log.Add($"drag {e.position.X:0}");
        public void OnEndDrag(PointerEventData e) => log.Add("end");
    }

    /// <summary>
    /// The image is needed for the probe to be found by raycasts at all.
    /// </summary>
    static PointerProbe Probe(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UITest.Node(name, parent, position, size);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<PointerProbe>();
    }

    /// <summary>
    /// The pointer is moved once, before anything is there, and then stays still. Each later enter
    /// or exit must therefore come from the frame noticing a change in the scene. The steps build
    /// on each other, so the expected logs are cumulative and the order of the table matters.
    /// </summary>
    [Fact]
    public void Hover_follows_what_appears_goes_or_is_covered_under_a_still_pointer()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var target = Probe(canvas.transform, "Target", Vector2.Zero, new(200, 200));
        target.gameObject.SetActive(false);
        // Created after the target and larger, so it covers the target once it is active.
        var cover = Probe(canvas.transform, "Cover", Vector2.Zero, new(400, 400));
        cover.gameObject.SetActive(false);
        Input.QueuePointerMove(new(960, 540));
        host.Step();
        Assert.Empty(target.log);

        (string change, Action act, string[] target, string[] cover)[] steps =
        [
            ("appears", () => target.gameObject.SetActive(true), ["enter"], []),
            ("covered", () => cover.gameObject.SetActive(true), ["enter", "exit"], ["enter"]),
            ("uncovered", () => EngineObject.Destroy(cover.gameObject), ["enter", "exit", "enter"], ["enter"]),
            ("hidden", () => target.gameObject.SetActive(false), ["enter", "exit", "enter", "exit"], ["enter"]),
        ];
        foreach (var (change, act, expectTarget, expectCover) in steps)
        {
            act();
            host.Step(2);   // the frame of the change and one still frame: one event each, no repeats
            // A destroyed cover gets no exit of its own, but a target that is merely deactivated
            // does.
            Assert.True(expectTarget.SequenceEqual(target.log), $"{change}: target got {string.Join(",", target.log)}");
            Assert.True(expectCover.SequenceEqual(cover.log), $"{change}: cover got {string.Join(",", cover.log)}");
        }
    }

    [Fact]
    public void Moves_queued_in_one_frame_are_one_move_and_presses_between_them_keep_their_order()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var probe = Probe(canvas.transform, "Probe", Vector2.Zero, new(800, 400));
        // The press is handled in a frame of its own and its entries are cleared, so the next
        // frame's log holds only the effect of the moves.
        Input.QueuePointerMove(new(700, 540));
        Input.QueuePointerDown(new(700, 540));
        host.Step();
        probe.log.Clear();

        for (int i = 1; i <= 20; i++) Input.QueuePointerMove(new(700 + 10 * i, 540));
        // The counter is static and shared, so only the difference matters. It is read before the
        // two frames under test and compared after both.
        long lists = UIStats.hitListRebuilds;
        host.Step();
        // The twenty moves end at x = 700 + 200 = 900 and arrive as one drag at that last
        // position.
        Assert.Equal(["begin", "drag 900"], probe.log);

        probe.log.Clear();
        Input.QueuePointerUp(new(900, 540));
        for (int round = 0; round < 2; round++)
        {
            // No button is held here and the pointer stays over the probe, so these moves leave no
            // entry.
            for (int i = 0; i < 10; i++) Input.QueuePointerMove(new(1000 + i, 540));
            Input.QueuePointerDown(new(1000, 540));
            // Moves between press and release shift the pointer by one unit at most. That is too
            // little to begin a drag, so each round stays a plain click.
            for (int i = 0; i < 10; i++) Input.QueuePointerMove(new(1000 + (i % 2), 541));
            Input.QueuePointerUp(new(1001, 541));
        }
        host.Step();
        // The release of the drag (a control that drags itself still clicks), then two whole clicks.
        Assert.Equal(["drag 900", "up", "click", "end", "down", "up", "click", "down", "up", "click"], probe.log);
        Assert.Equal(0, UIStats.hitListRebuilds - lists);   // nothing changed shape: the same list served every event
    }

    /// <summary>
    /// Each case changes the tree in one way and looks for the badge at its new screen position.
    /// The first hit, before the change, means that the second must not rely on an outdated place.
    /// Panel and Inner have no graphic, and the badge lies outside both, so a search that skips a
    /// subtree by its parent's rectangle would miss it.
    /// </summary>
    [Theory]
    [InlineData("sticks out")]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("stretched parent grew")]
    [InlineData("pivot")]
    [InlineData("reparented")]
    public void A_raycast_finds_a_node_wherever_it_went_inside_or_outside_its_parent(string change)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var panel = UITest.Node("Panel", canvas.transform, new(-400, 0), new(200, 200));
        var inner = UITest.Stretch(UITest.Node("Inner", panel, Vector2.Zero, Vector2.Zero));
        var badge = UITest.Node("Badge", inner, new(150, 150), new(40, 40));   // past the panel's corner
        badge.gameObject.AddComponent<Image>();
        var elsewhere = UITest.Node("Elsewhere", canvas.transform, new(500, 0), new(10, 10));
        Assert.True(host.Hits(badge.gameObject, new(960 - 400 + 150, 540 + 150)));

        // The panel's centre starts at (560, 540) and the badge sits 150 units right and up of it,
        // at (710, 690). Growing the panel to 400 while moving it by (100, 100) keeps its lower
        // left corner in place and moves the centre by 100 each way. Setting the pivot to (0, 0)
        // puts that corner at (560, 540), with the same shift of the centre. The last arm serves
        // "reparented".
        Vector2 expected = change switch
        {
            "sticks out" => new(960 - 400 + 150, 540 + 150),
            "moved" => new(960 - 400 + 150, 540 - 300),
            "parent moved" => new(960 + 300 + 150, 540 + 150),
            "stretched parent grew" => new(960 - 400 + 150 + 100, 540 + 150 + 100),
            "pivot" => new(960 - 400 + 150 + 100, 540 + 150 + 100),
            _ => new(960 + 500 + 150, 540 + 150),
        };
        switch (change)
        {
            case "moved": badge.anchoredPosition = new(150, -300); break;
            case "parent moved": panel.anchoredPosition = new(300, 0); break;
            case "stretched parent grew": panel.sizeDelta = new(400, 400); panel.anchoredPosition = new(-300, 100); break;
            case "pivot": panel.pivot = new(0, 0); break;
            // Elsewhere is 10 units wide, and a stretched node adds its `sizeDelta` to that: 10 +
            // 190 gives Inner its old size of 200 around the new centre (1460, 540).
            case "reparented": inner.SetParent(elsewhere); UITest.Stretch(inner); inner.sizeDelta = new(190, 190); break;
        }
        host.Step();

        Assert.True(host.Hits(badge.gameObject, expected), $"{change}: nothing at {expected}");
    }
}

