/*
 * Checks how a Camera works out the parts of the window it must still draw when an opaque UI panel
 * hides the rest. The table test feeds Camera.Uncovered a window, a cover and a scale and compares
 * the rectangles written into a caller's buffer. The other test builds a live canvas, panel and
 * camera, then switches one condition at a time and asks CoveredRect whether the panel still
 * counts as a cover. It puts each condition back before it tries the next, so a null result has
 * one cause.
 */
using System.Numerics;
using Zorb.Platform.Tests.UI;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Render3D;

/// <summary>A screen camera under an opaque panel draws only what the panel leaves showing.</summary>
public class CameraCoverTests
{
    /// <summary>
    /// Windows and pieces are x, y, width, height, while covers are min and max edges before
    /// scaling. Cover edges round inwards: at half scale 1001 becomes 500.5 and then 501, so the
    /// left piece is 501 wide. A cover from 10.2 to 10.8 rounds to 11 and 10, which is empty, and
    /// the window stays whole.
    /// </summary>
    public static TheoryData<string, (int, int, int, int), Rect?, float, (int, int, int, int)[]> Pieces => new()
    {
        { "no cover", (0, 0, 1920, 1080), null, 1f, [(0, 0, 1920, 1080)] },
        // A wardrobe on the right with a margin all round: the columns whole, the strips between them.
        { "a panel with margins", (0, 0, 1920, 1080), Rect.MinMax(1160, 24, 1896, 1056), 1f,
            [(0, 0, 1160, 1080), (1896, 0, 24, 1080), (1160, 0, 736, 24), (1160, 1056, 736, 24)] },
        // A picture letterboxed at half scale: edges that fall inside a pixel leave that pixel drawn.
        { "half scale, offset, rounded inwards", (100, 50, 960, 540), Rect.MinMax(1001, 0, 1920, 1081), 0.5f,
            [(100, 50, 501, 540)] },
        { "covered whole", (0, 0, 1920, 1080), Rect.MinMax(-10, -10, 1930, 1090), 1f, [] },
        { "off the picture", (0, 0, 1920, 1080), Rect.MinMax(2000, 0, 2100, 1080), 1f, [(0, 0, 1920, 1080)] },
        { "thinner than a pixel", (0, 0, 1920, 1080), Rect.MinMax(10.2f, 0, 10.8f, 1080), 1f, [(0, 0, 1920, 1080)] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void The_window_pass_draws_the_pieces_a_cover_leaves(string what, (int, int, int, int) window, Rect? cover, float scale, (int, int, int, int)[] expected)
    {
        // Four slots are enough for two columns and two strips. Only the first n are filled, so
        // the comparison takes n and also checks their order.
        var into = new (int x, int y, int w, int h)[4];
        int n = Camera.Uncovered(window, cover, scale, into);
        Assert.True(expected.SequenceEqual(into.Take(n).Select(p => (p.x, p.y, p.w, p.h))), $"{what}: {string.Join(" ", into.Take(n))}");
    }

    [Fact]
    public void A_cover_counts_only_while_it_shows_whole_and_opaque()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var panel = UITest.Node("Panel", canvas.transform, Vector2.Zero, new Vector2(400, 200));
        var image = panel.gameObject.AddComponent<Image>();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.coveredBy = panel;
        cam.coverInset = 10;
        host.Step();
        // The 400x200 panel centred on 1920x1080 spans 760 to 1160 and 440 to 640, and the inset
        // of 10 moves each edge inwards.
        Assert.Equal(Rect.MinMax(770, 450, 1150, 630), cam.CoveredRect());

        image.color = new Color(1, 1, 1, 0.99f);
        Assert.Null(cam.CoveredRect());
        image.color = Color.white;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;                                  // a fade above it
        Assert.Null(cam.CoveredRect());
        group.alpha = 1;
        Assert.NotNull(cam.CoveredRect());
        image.enabled = false;
        Assert.Null(cam.CoveredRect());
        image.enabled = true;
        panel.gameObject.SetActive(false);
        Assert.Null(cam.CoveredRect());
        panel.gameObject.SetActive(true);
        cam.coverInset = 250;                                // inset past its middle
        Assert.Null(cam.CoveredRect());
        cam.coverInset = 10;
        EngineObject.DestroyImmediate(panel.gameObject);
        Assert.Null(cam.CoveredRect());
    }
}
