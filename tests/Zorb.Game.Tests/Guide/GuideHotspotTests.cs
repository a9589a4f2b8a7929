/*
 * Exercises the guide's hotspots: a space that forwards a press to the control under its hole, the
 * mask drawn around that hole, and the rules that place it. The tests that need a running home
 * build a GuideWorld, show a space by number with InitSpace and then step the host, because the
 * hole reaches its place only at the end of a frame. The mask test builds a small canvas of its
 * own in a headless host, and the scale and placement theories call static functions with plain
 * numbers. Pointers are given in screen pixels, while the mask's corners are measured from the
 * middle of the canvas.
 */
using System.Numerics;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Guide;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// share static state such as the pointer queue and the scene that GameObject.Find searches.
/// </summary>
[Collection("Loopback")]
public class GuideHotspotTests(LoopbackServerFixture server)
{
    /// <summary>
    /// World rectangles double as screen positions in these tests, so the centre goes straight into
    /// the pointer calls. The cast throws if the object has no RectTransform.
    /// </summary>
    static Vector2 Middle(GameObject go) => ((RectTransform)go.transform).WorldRect().center;

    [Fact]
    public void The_design_space_forwards_a_press_and_release_inside_its_hole_once_and_hides()
    {
        using var w = new GuideWorld(server);
        w.Guide.InitSpace(2);
        // Before the space has been stepped its hole still has its old position, so the rectangles
        // compared below would differ.
        w.Host.Step(3);
        var space = w.Space(2);
        var design = GameObject.Find("MainCanvas/MainPanel/FirstUI/RightPanel/Design")!;
        var hole = space.transform.Find("Hole")!.gameObject;
        Assert.Equal(((RectTransform)design.transform).WorldRect(), ((RectTransform)hole.transform).WorldRect());
        int clicks = 0;
        design.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // Outside the hole the cover takes the press; nothing moves on.
        w.Host.ClickAt(new Vector2(960, 540));
        Assert.True(space.activeSelf);

        // A press that starts outside and is released inside does nothing either.
        Input.QueuePointerDown(new Vector2(960, 540));
        // The step between down and up puts them in separate frames, so the press belongs to the
        // cover and only the release falls in the hole.
        w.Host.Step();
        Input.QueuePointerUp(Middle(design));
        w.Host.Step();
        Assert.True(space.activeSelf);
        Assert.Equal(0, clicks);

        // Press and release both fall inside now. A count of 2 would mean that the control was
        // clicked both through the hotspot and by the pointer itself.
        w.Host.ClickAt(Middle(design));
        Assert.False(space.activeSelf);
        Assert.Equal(1, clicks);
        Assert.True(design.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void The_guide_finds_the_home_controls_by_the_names_the_home_keeps()
    {
        using var w = new GuideWorld(server);
        var home = FirstUIMgr.Instance!.transform;
        // Assert.Same compares the component itself, so a button of the same name elsewhere would
        // fail. A number without a control throws and names the number.
        foreach (var (number, path) in new[] { (1, "RightPanel/Story"), (2, "RightPanel/Design"), (7, "LeftPanel/BtnMission/Button"), (8, "RightPanel/News") })
            Assert.Same(home.Find(path)?.GetComponent<Button>(), GuidSpace.FindControl(number, w.P) ?? throw new Xunit.Sdk.XunitException($"no control {number}"));
        // These are placement rule ids, counted apart from the control numbers above; only the
        // existence of the target is checked.
        foreach (var id in new[] { 1, 2, 32 })
            Assert.NotNull(GameObject.Find(GuidePosCorrect.TargetPath(id, w.P)!));

        // Under its kept name the tasks button still opens the daily tasks.
        Assert.NotNull(w.Host.Click(home.Find("LeftPanel/BtnMission/Button")!.gameObject));
        // The value is a nullable bool, and Assert.True fails on null, so a popup that never
        // appeared fails just like a hidden one.
        Assert.True(w.World.UI.popupRoot!.GetComponentInChildren<DailyTaskMgr>()?.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_clicks_the_control_only_once()
    {
        using var w = new GuideWorld(server);
        w.Guide.InitSpace(2);
        w.Host.Step(3);
        var design = GameObject.Find("MainCanvas/MainPanel/FirstUI/RightPanel/Design")!;
        int clicks = 0;
        design.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // Both events are queued before a single step, so one frame handles the whole click and
        // must still forward it once.
        Input.QueuePointerDown(Middle(design));
        Input.QueuePointerUp(Middle(design));
        w.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(w.Space(2).activeSelf);
    }

    [Fact]
    public void A_skippable_space_without_a_control_continues_with_its_next_index_wherever_pressed()
    {
        using var w = new GuideWorld(server);
        var hot = w.Space(24).GetComponent<GuidSpace>()!;
        Assert.True(hot.canSkip);
        Assert.Null(hot.Control());
        // The index names the space that follows, and it is set before the space is shown. With no
        // control to forward to, a press can only lead on to space 25.
        hot.index = 25;
        w.Guide.InitSpace(24);
        w.Host.Step();
        w.Host.ClickAt(new Vector2(30, 30));
        w.Host.Step();
        Assert.False(w.Space(24).activeSelf);
        Assert.True(w.Space(25).activeSelf);
    }

    /// <summary>
    /// The three rows fit the smaller of width / 1920 and height / 1080: 1440 / 1920 = 0.75 at 4:3,
    /// while 2400 x 1080 keeps 1080 / 1080 = 1 and not 2400 / 1920 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1440, 1080, 0.75f)]
    [InlineData(2400, 1080, 1f)]
    public void The_hotspot_scale_follows_width_on_tall_screens_and_height_on_wide_ones(int width, int height, float scale) =>
        Assert.Equal(scale, GuidSpace.ScreenScale(width, height), 3);

    [Fact]
    public void The_mask_draws_eight_triangles_around_its_target_and_lets_pointers_through_the_hole_only()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var canvas = GameObject.CreateChild("Canvas", null!);
        canvas.AddComponent<Canvas>();
        var maskGo = GameObject.CreateChild("Mask", canvas.transform);
        var rt = (RectTransform)maskGo.transform;
        // Anchors at opposite corners with no size delta stretch the mask over the canvas, which
        // gives outer corners at ±960 and ±540.
        rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
        var mask = maskGo.AddComponent<OutMask>();
        var target = (RectTransform)GameObject.CreateChild("Target", canvas.transform).transform;
        // Centred on (300, 100), the target spans 200 to 400 across and 50 to 150 up. Its middle
        // on the screen is (960 + 300, 540 + 100) = (1260, 640).
        target.sizeDelta = new Vector2(200, 100);
        target.anchoredPosition = new Vector2(300, 100);
        host.Step();

        // No target: the plain rectangle, and every pointer is taken.
        var full = mask.GetCustomMesh()!;
        Assert.Equal((4, 6), (full.vertexCount, full.indices.Count));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(1260, 640)));

        mask.SetTarget(target);
        var mesh = mask.GetCustomMesh()!;
        Assert.Equal(new Vector3(200, 50, 0), mask.targetMin);
        Assert.Equal(new Vector3(400, 150, 0), mask.targetMax);
        Assert.Equal(8, mesh.vertexCount);
        // Vertices 0 to 3 are the mask's corners and 4 to 7 the hole's, both starting at the top
        // left and ending at the bottom left.
        Assert.Equal(new Vector2(-960, 540), mesh.positions[0]);
        Assert.Equal(new Vector2(200, 150), mesh.positions[4]);
        Assert.Equal(new Vector2(200, 50), mesh.positions[7]);
        // Each side of the hole takes two triangles: 4, 0, 1 and 4, 1, 5 fill the strip above it,
        // and the last pair wraps round to vertices 0 and 4.
        Assert.Equal([4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4], mesh.indices);
        Assert.False(mask.IsRaycastLocationValid(new Vector2(1260, 640)), "the hole's middle");
        Assert.True(mask.IsRaycastLocationValid(new Vector2(1000, 640)), "beside the hole");

        // The hole follows its target in the same frame.
        target.anchoredPosition = new Vector2(-300, 0);
        // No second SetTarget is made; one step moves the corner to (-300 - 100, 0 - 50).
        host.Step();
        Assert.Equal(new Vector3(-400, -50, 0), mask.targetMin);

        // A target of no size at the origin gives the full rectangle back.
        target.sizeDelta = Vector2.Zero;
        target.anchoredPosition = Vector2.Zero;
        host.Step();
        Assert.Equal(4, mask.GetCustomMesh()!.vertexCount);
    }

    /// <summary>
    /// Rule 7 gives 500 - 40 = 460 and 300 + 20 - 9 = 311. Rule 11 gives 10 - 20 = -10 in variant
    /// 0, but in variant 1 that result is lifted to 20, the same height that 40 - 20 reaches
    /// unaided. Rule 36 returns the target itself, and rule 31 returns null, meaning no placement.
    /// </summary>
    [Theory]
    // rule, variant, target, half size, expected
    [InlineData(7, 0, 500f, 300f, 40f, 20f, 460f, 311f)]
    [InlineData(11, 0, 500f, 10f, 40f, 20f, 460f, -10f)]
    [InlineData(11, 1, 500f, 10f, 40f, 20f, 460f, 20f)]
    [InlineData(11, 1, 500f, 40f, 40f, 20f, 460f, 20f)]
    [InlineData(36, 0, 500f, 300f, 40f, 20f, 500f, 300f)]
    [InlineData(31, 0, 500f, 300f, 40f, 20f, null, null)]
    public void Placement_rules_offset_from_the_target_in_canvas_units(int id, int variant, float tx, float ty, float hx, float hy, float? px, float? py)
    {
        // The odd vector (7, 8, 0) appears in no expected result, so a rule that returned it by
        // mistake would show.
        var p = GuidePosCorrect.Placement(id, new Vector3(tx, ty, 0), new Vector3(7, 8, 0), new Vector2(hx, hy), Vector2.Zero, 1, 1, variant);
        Assert.Equal(px is null ? null : new Vector3(px.Value, py!.Value, 0), p);
    }

    [Fact]
    public void Placement_offsets_scale_with_the_canvas()
    {
        // With no half size only the fixed offset is left: 9 units at scale 0.5 are 4.5, and 300 -
        // 4.5 = 295.5.
        var p = GuidePosCorrect.Placement(7, new Vector3(500, 300, 0), Vector3.Zero, Vector2.Zero, Vector2.Zero, 0.5f, 1, 0);
        Assert.Equal(new Vector3(500, 295.5f, 0), p);
    }

    [Theory]
    // rule, offset from the target in canvas units on a 2048 x 1536 screen, whose guide unit is 4/3 canvas units
    [InlineData(7, 0f, -12f)]        // 9 units down
    [InlineData(32, 12f, 60f)]       // 9 units right, and 60 / s units up: 60 canvas units on every screen
    [InlineData(35, 178f, 110f)]     // both divided by s
    public void On_a_screen_taller_than_16_9_the_rule_offsets_are_guide_units(int id, float x, float y)
    {
        var shape = RateAdaptation.Compute(2048, 1536);
        float k = shape.Scale, s = shape.ScaleXY.Y;
        var t = new Vector3(1000, 800, 0);
        var p = GuidePosCorrect.Placement(id, t, Vector3.Zero, Vector2.Zero, Vector2.Zero, k, s, 0)!.Value;
        // Dividing by k turns the screen distance back into the canvas units of the rows. For rule
        // 7 the 9 guide units become 9 x 4/3 = 12.
        Assert.Equal(x, (p.X - t.X) / k, 3);
        Assert.Equal(y, (p.Y - t.Y) / k, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2048, 1536)]    // taller than 16:9: the half size in guide units is the canvas half size over s
    public void The_design_entry_rule_places_only_at_the_end_of_its_first_frame(int width, int height)
    {
        using var w = new GuideWorld(server, width: width, height: height);
        var hole = (RectTransform)w.Space(2).transform.Find("Hole")!;
        // Read before InitSpace, so that the later inequality proves the hole moved and did not
        // merely start in the right place.
        var before = hole.position;
        w.Guide.InitSpace(2);
        var design = (RectTransform)GameObject.Find("MainCanvas/MainPanel/FirstUI/RightPanel/Design")!.transform;
        var placer = hole.GetComponent<GuidePosCorrect>()!;
        w.Host.Step();
        Assert.True(placer.updateFinish);
        Assert.NotEqual(before, hole.position);
        // The hole's position is compared with the lower left corner of the control, not with its
        // centre, to two decimals.
        Assert.Equal(design.WorldRect().min.X, hole.position.X, 2);
        Assert.Equal(design.WorldRect().min.Y, hole.position.Y, 2);
    }
}
