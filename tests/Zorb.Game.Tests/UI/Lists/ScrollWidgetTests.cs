/*
 * Tests small helper components that sit on scroll views: one hands a drag to the outer or inner
 * of two nested views, one restores inertia, and one clips particles to the list's mask. Each test
 * builds a bare canvas with View, attaches the component, steps the host once so the scene
 * settles, then feeds pointer or wheel input and reads the result. View turns inertia off and
 * leaves movement unrestricted, so content moves with the input alone, with no glide or spring
 * back.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI.Lists;

public class ScrollWidgetTests
{
    static RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A scroll view of <paramref name="view"/> with content of <paramref name="content"/>, both centred.</summary>
    static ScrollRect View(string name, Transform parent, Vector2 view, Vector2 content, bool vertical)
    {
        var rt = Node(name, parent, view);
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<RectMask2D>();
        var c = Node("Content", rt, content);
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        scroll.content = c;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        scroll.inertia = false;
        return scroll;
    }

    // Degrees of the drag from the vertical, the judge angle; which view moves. A judge angle other
    // than 45 shows this rule, not the event system's hand-off by axis, decides.
    [Theory]
    [InlineData(30, 45, true)]
    [InlineData(60, 45, false)]
    [InlineData(150, 45, true)]
    [InlineData(30, 20, false)]
    [InlineData(60, 70, true)]
    public void A_drag_goes_to_the_outer_view_within_the_judge_angle_and_to_the_inner_one_beyond(float degrees, float judgeAngle, bool outerMoves)
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var outer = View("Outer", canvas.transform, new(800, 800), new(800, 3000), vertical: true);
        var inner = View("Inner", outer.content!, new(600, 300), new(3000, 300), vertical: false);
        var ctrl = inner.gameObject.AddComponent<ScrollDirectionCtrl>();
        (ctrl.outsideSr, ctrl.insideSr, ctrl.judgeAngle) = (outer, inner, judgeAngle);
        host.Step();
        var outerStart = outer.content!.anchoredPosition;
        var innerStart = inner.content!.anchoredPosition;

        float rad = degrees * MathF.PI / 180;
        // The angle is measured from straight up: 30 degrees gives about (100, 173) and 150 gives
        // (100, -173). Both lean 30 degrees from the vertical, so with a judge angle of 45 both go
        // to the outer view, whichever way the finger travels.
        var move = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * 200;
        var start = host.ScreenPointOf(inner.gameObject);
        Input.QueuePointerMove(start);
        Input.QueuePointerDown(start);
        host.Step();
        // Ten moves of 20 units, one per frame. The finger stays down afterwards so the choice can
        // be read before the release undoes it.
        for (int i = 1; i <= 10; i++)
        {
            Input.QueuePointerMove(start + move * (i / 10f));
            host.Step();
        }
        Assert.Equal(outerMoves, ctrl.isOut);
        // During the drag the view that lost is disabled, which keeps it from following the same
        // finger.
        Assert.Equal(outerMoves, outer.enabled);
        Assert.Equal(!outerMoves, inner.enabled);
        Input.QueuePointerUp(start + move);
        host.Step();

        // The outer view scrolls on Y and the inner on X, so each is compared on its own axis.
        // After the release isOut is cleared and both views are enabled again, ready for a new
        // choice.
        Assert.Equal(outerMoves, outer.content.anchoredPosition.Y != outerStart.Y);
        Assert.Equal(!outerMoves, inner.content.anchoredPosition.X != innerStart.X);
        Assert.False(ctrl.isOut);
        Assert.True(outer.enabled && inner.enabled);
    }

    [Fact]
    public void A_press_on_the_inner_view_that_never_drags_gives_it_back()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var outer = View("Outer", canvas.transform, new(800, 800), new(800, 3000), vertical: true);
        var inner = View("Inner", outer.content!, new(600, 300), new(3000, 300), vertical: false);
        var ctrl = inner.gameObject.AddComponent<ScrollDirectionCtrl>();
        (ctrl.outsideSr, ctrl.insideSr) = (outer, inner);
        host.Step();
        // A click presses and releases at one point, so no drag begins or ends. The inner view
        // must still be usable afterwards, without help from the drag-end path.
        host.ClickAt(host.ScreenPointOf(inner.gameObject));
        host.Step();
        Assert.True(inner.enabled);
    }

    [Fact]
    public void The_end_of_a_drag_switches_inertia_back_on()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = View("List", canvas.transform, new(400, 400), new(400, 2000), vertical: true);
        view.gameObject.AddComponent<InertiaCtrl>();
        host.Step();
        host.DragFrom(host.ScreenPointOf(view.gameObject), new Vector2(0, 150));
        // View created the list with inertia off, so finding it on here shows that InertiaCtrl
        // switched it.
        Assert.True(view.inertia);
    }

    [Fact]
    public void A_particle_effect_in_a_list_is_clipped_to_the_mask_and_follows_it_on_scroll()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = View("List", canvas.transform, new(400, 300), new(400, 2000), vertical: true);
        var effect = GameObject.CreateChild("Sparkles", view.content!);
        var particles = effect.AddComponent<ParticleSystem>();
        effect.AddComponent<ParticleMask>();
        host.Step();

        Assert.True(particles.useClipRect);
        // The 400x300 view is centred at (960, 540), which gives 760 to 1160 across and 390 to 690
        // up.
        Assert.Equal(Rect.MinMax(760, 390, 1160, 690), particles.clipRect);

        // The panel slides aside and the player scrolls: the clip follows the mask.
        ((RectTransform)view.transform).anchoredPosition = new Vector2(100, 0);
        host.Scroll(view.gameObject, new Vector2(0, -50));
        host.Step();
        // Moving the view 100 to the right shifts both x edges by 100. The wheel moves the content
        // and not the mask, so the y edges stay.
        Assert.Equal(Rect.MinMax(860, 390, 1260, 690), particles.clipRect);
    }
}
