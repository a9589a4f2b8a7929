/*
 * Covers the path a screenshot of the UI takes: a canvas is handed to a camera, fitted to its
 * render texture, drawn there and read back. Scene builds the common canvas and answers whether
 * the window would still draw it or hit it. A canvas belongs to a target only while it is in
 * camera mode and its camera has a target; otherwise it belongs to the window. Other tests cover
 * the pool of temporary targets, Graphics.Blit, and textures whose pixels are not readable.
 * Cameras are mostly created disabled so that explicit Render calls decide what is drawn.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.Tests.UI;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Render3D;

/// <summary>Canvases drawn by a camera into a target, temporary targets, blits and read-back on the headless host.</summary>
public class OffscreenCanvasTests
{
    static readonly Color Clear = new(0, 0, 0, 1);

    /// <summary>A 1920x1080 reference canvas matching height, with a red full-size backdrop and a button-sized image in its centre.</summary>
    sealed class Scene
    {
        public readonly Canvas Canvas = UITest.Canvas();
        public readonly Image Backdrop, Middle;

        public Scene()
        {
            // Scale follows height alone, so a 1080 high reference on a 1920 high target gives
            // 1920 / 1080, whatever the width.
            Canvas.matchWidthOrHeight = 1;
            Backdrop = UITest.Stretch(UITest.Node("Backdrop", Canvas.transform, default, default)).gameObject.AddComponent<Image>();
            Backdrop.color = new Color(1, 0, 0, 1);
            Middle = UITest.Node("Middle", Canvas.transform, default, new Vector2(100, 100)).gameObject.AddComponent<Image>();
            Middle.color = new Color(0, 0, 1, 1);
        }

        /// <summary>
        /// Collects the window's draw list afresh on each call, so it reflects the canvas's mode
        /// and camera at that moment.
        /// </summary>
        public bool InWindowList()
        {
            var items = new List<UIDrawItem>();
            UIDrawList.Collect(items);
            return items.Any(i => i.graphic == Middle);
        }

        /// <summary>
        /// Casts at the centre of a 1920x1080 window, where the middle image lies when the window
        /// owns the canvas.
        /// </summary>
        public bool TakesHits()
        {
            var hits = new List<RaycastResult>();
            HitTargets.Raycast(new Vector2(960, 540), hits);
            return hits.Any(h => h.graphic == Middle);
        }
    }

    static Camera MakeCamera(string name, RenderTexture? target, bool enabled = true)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.targetTexture = target;
        cam.backgroundColor = Clear;
        cam.enabled = enabled;
        return cam;
    }

    /// <summary>
    /// For the 1080x1920 target the scale is about 1.778, so the canvas is 1080 / 1.778 = 607.5
    /// units wide and still 1080 high. An overlay ignores its camera, so the last row keeps the
    /// window's size and scale.
    /// </summary>
    public static TheoryData<string, RenderMode, int, int, float, float, float, bool> Fittings => new()
    {
        // what points the canvas, its mode, target size (0: none), the canvas size and scale, whether the window draws it
        { "overlay", RenderMode.ScreenSpaceOverlay, -1, 0, 1920, 1080, 1, true },
        { "camera mode without a camera", RenderMode.ScreenSpaceCamera, -1, 0, 1920, 1080, 1, true },
        { "a window camera", RenderMode.ScreenSpaceCamera, 0, 0, 1920, 1080, 1, true },
        { "a 1080x1920 target", RenderMode.ScreenSpaceCamera, 1080, 1920, 1080 / (1920 / 1080f), 1080, 1920 / 1080f, false },
        { "a 1920x1080 target", RenderMode.ScreenSpaceCamera, 1920, 1080, 1920, 1080, 1, false },
        { "an overlay given a target camera", RenderMode.ScreenSpaceOverlay, 1080, 1920, 1920, 1080, 1, true },
    };

    [Theory]
    [MemberData(nameof(Fittings))]
    public void A_canvas_is_fitted_drawn_and_raycast_where_its_mode_and_camera_put_it(string what, RenderMode mode, int w, int h, float width, float height, float scale, bool onWindow)
    {
        using var host = UITest.Host();
        var s = new Scene();
        s.Canvas.renderMode = mode;
        // A negative width means no camera, zero means a camera without a target, and any other
        // width gives it a target of that size.
        Camera? cam = w < 0 ? null : MakeCamera("cam", w == 0 ? null : new RenderTexture(w, h), enabled: false);
        s.Canvas.worldCamera = cam;
        // The step fits the canvas before its size is read. The camera is disabled, so the target
        // is filled only by the Render that follows.
        host.Step();
        if (cam?.targetTexture != null) cam.Render();

        var size = s.Canvas.rectTransform.rect.size;
        Assert.True(MathF.Abs(size.X - width) < 0.5f && MathF.Abs(size.Y - height) < 0.5f, $"{what}: {size}");
        Assert.Equal(scale, s.Canvas.scaleFactor, 3);
        Assert.Equal(onWindow, s.InWindowList());
        Assert.Equal(onWindow, s.TakesHits());
        if (cam?.targetTexture is { } target)
        {
            Assert.Equal(onWindow ? 0 : 1, host.Graphics.LastCanvases);
            // Drawn into the target: the blue centre at the target's centre, red around it.
            var px = target.cpuPixels!;
            // Pixels are 4 bytes each in row order. In the 1080x1920 target the centre is pixel
            // 960 * 1080 + 540, and that index times 4 is the offset of its red byte.
            int centre = (target.height / 2 * target.width + target.width / 2) * 4;
            // When the window keeps the canvas, the camera leaves only its black clear colour in
            // the target.
            Assert.Equal(onWindow ? (0, 0, 0) : (0, 0, 255), (px[centre], px[centre + 1], px[centre + 2]));
            Assert.Equal(onWindow ? 0 : 255, px[0]);
        }
    }

    [Fact]
    public void Pointed_at_a_camera_and_back_within_one_end_of_frame_step_the_window_loses_nothing()
    {
        using var host = UITest.Host();
        var s = new Scene();
        s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var cam = MakeCamera("ShareCamera", null, enabled: false);
        host.Step();
        var before = new List<UIDrawItem>();
        UIDrawList.Collect(before);

        // Point, render, read, point back: what a capture does at the end of a frame.
        var rt = RenderTexture.GetTemporary(1080, 1920, 24, 8);
        s.Canvas.worldCamera = cam;
        cam.targetTexture = rt;
        // No step runs between pointing the canvas at the camera and these checks, so the switch
        // must take effect at once for both drawing and hits.
        Assert.False(s.InWindowList());
        Assert.False(s.TakesHits());
        cam.Render();
        Assert.Equal(1, host.Graphics.LastCanvases);
        // The middle image's centre, projected through the (absent) main camera, is where its blue landed.
        var p = RectTransformUtility.WorldToScreenPoint(Camera.main, s.Middle.rectTransform.position);
        // The canvas is now laid out in target pixels, so its centre is half of 1080x1920.
        Assert.Equal(new Vector2(540, 960), p);
        RenderTexture.active = rt;
        var pic = new Texture2D(2, 2);
        // p.Y is turned over because ReadPixels counts rows from the top. With p at (540, 960) the
        // 2x2 block starts at (539, 959) and lies around the centre, well inside the blue image.
        pic.ReadPixels(new Rect(p.X - 1, rt.height - p.Y - 1, 2, 2), 0, 0);
        Assert.Equal(new Color(0, 0, 1, 1), pic.GetPixel(0, 0));
        // The target is detached from the active slot and from the camera before it returns to the
        // pool, so neither still refers to a texture that a later GetTemporary may hand out.
        RenderTexture.active = null;
        cam.targetTexture = null;
        RenderTexture.ReleaseTemporary(rt);
        s.Canvas.worldCamera = Camera.main;

        host.Step();
        var after = new List<UIDrawItem>();
        UIDrawList.Collect(after);
        // Comparing graphics together with their matrices catches a missing or reordered item and
        // also a canvas left at the target's scale.
        Assert.Equal(before.Select(i => (i.graphic, i.localToWorld)), after.Select(i => (i.graphic, i.localToWorld)));
        Assert.True(s.TakesHits());
    }

    [Fact]
    public void A_canvas_whose_camera_is_destroyed_is_an_overlay_again()
    {
        using var host = UITest.Host();
        var s = new Scene();
        s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var cam = MakeCamera("cam", new RenderTexture(1080, 1920));
        s.Canvas.worldCamera = cam;
        host.Step();
        Assert.False(s.TakesHits());
        // The height is 1080 both on the target and in the window, so the full size checked at the
        // end is what shows the width going from 607.5 back to 1920.
        Assert.Equal(1080, s.Canvas.rectTransform.rect.height, 1);

        EngineObject.Destroy(cam.gameObject);
        // The step carries out the destruction and refits the canvas to the window.
        host.Step();
        Assert.True(s.InWindowList());
        Assert.True(s.TakesHits());
        Assert.Equal(new Vector2(1920, 1080), s.Canvas.rectTransform.rect.size);
    }

    [Fact]
    public void The_camera_draws_pictures_blended_and_clipped_by_rect_masks_and_leaves_out_its_own_target()
    {
        using var host = UITest.Host(200, 100);
        var canvas = UITest.Canvas();
        // Reference, window and target are all 200x100, so one canvas unit is one pixel and
        // positions can be worked out by hand from the centre at (100, 50).
        canvas.referenceResolution = new Vector2(200, 100);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var rt = new RenderTexture(200, 100);
        var cam = MakeCamera("cam", rt, enabled: false);
        canvas.worldCamera = cam;
        // A 2x1 picture (left green, right white) given up to the host, under a half-clear red tint.
        var picture = new Texture2D(2, 1, [0, 255, 0, 255, 255, 255, 255, 255]) { isReadable = false };
        // Giving up the pixels must not stop the picture from being drawn, as the colour checks
        // further down show.
        Assert.Null(picture.pixels);
        var raw = UITest.Node("Picture", canvas.transform, new Vector2(-50, 0), new Vector2(100, 100)).gameObject.AddComponent<RawImage>();
        raw.texture = picture;
        // A mask over the right half of the screen, holding a half-transparent red square across its edge.
        var mask = UITest.Node("Mask", canvas.transform, new Vector2(50, 0), new Vector2(100, 100));
        mask.gameObject.AddComponent<RectMask2D>();
        // Placed relative to the mask, whose centre is at x 150, so the square's centre is at 125
        // and it covers x 100 to 150 and y 25 to 75.
        var red = UITest.Node("Red", mask, new Vector2(-25, 0), new Vector2(50, 50)).gameObject.AddComponent<Image>();
        red.color = new Color(1, 0, 0, 0.5f);
        var self = UITest.Node("Self", canvas.transform, new Vector2(90, 40), new Vector2(20, 20)).gameObject.AddComponent<RawImage>();
        self.texture = rt;
        var label = UITest.Node("Label", canvas.transform, new Vector2(50, -40), new Vector2(100, 20)).gameObject.AddComponent<Text>();
        label.text = "no glyphs";
        host.Step();
        // Rendered twice so that the single log line expected below proves the warning is not
        // repeated on each render.
        cam.Render();
        cam.Render();

        (int, int, int, int) At(int x, int yFromTop)
        {
            int i = (yFromTop * 200 + x) * 4;
            return (rt.cpuPixels![i], rt.cpuPixels[i + 1], rt.cpuPixels[i + 2], rt.cpuPixels[i + 3]);
        }
        Assert.Equal((0, 255, 0, 255), At(10, 50));     // the picture's left half
        Assert.Equal((255, 255, 255, 255), At(90, 50)); // its right half
        // Half of 255 over black rounds to 128, while the alpha stays full because the clear
        // colour is opaque.
        Assert.Equal((128, 0, 0, 255), At(110, 50));    // red at half over the black clear, inside the mask
        Assert.Equal((0, 0, 0, 255), At(199, 0));       // the picture showing the target itself is left out
        Assert.Equal((0, 0, 0, 255), At(150, 90));      // text draws no glyphs here
        Assert.Single(host.Log.Lines, l => l.message.Contains("shows the target its camera is rendering"));

        // The same square outside the mask's left edge is cut there.
        red.rectTransform.anchoredPosition = new Vector2(-50, 0);
        // The square now spans x 75 to 125 and the mask starts at 100. Pixel 90 must therefore
        // show the white picture, while 105 is still red.
        cam.Render();
        Assert.Equal((255, 255, 255, 255), At(90, 50));
        Assert.Equal((128, 0, 0, 255), At(105, 50));
    }

    [Fact]
    public void Multisampled_renders_can_be_made_to_come_out_as_the_clear_colour_alone()
    {
        using var host = UITest.Host(100, 100);
        var s = new Scene();
        s.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var cam = MakeCamera("cam", null, enabled: false);
        s.Canvas.worldCamera = cam;
        host.Graphics.MultisampledRendersBlank = true;
        // The same canvas is drawn at 8 samples and at 1. The switch must blank only the
        // multisampled render, so the blue byte of the centre pixel is 0 and then 255. The canvas
        // is refitted by Render itself, since no step runs here.
        foreach (var (samples, blue) in new[] { (8, 0), (1, 255) })
        {
            var rt = new RenderTexture(100, 100) { antiAliasing = samples };
            cam.targetTexture = rt;
            cam.Render();
            Assert.Equal(blue, rt.cpuPixels![(50 * 100 + 50) * 4 + 2]);
        }
    }

    [Fact]
    public void Temporaries_are_pooled_by_size_depth_and_samples_and_destroyed_when_not_asked_for()
    {
        using var host = UITest.Host();
        int live = RenderTexture.Live;
        var a = RenderTexture.GetTemporary(64, 32, 24, 8);
        Assert.Equal((64, 32, 24, 8), (a.width, a.height, a.depth, a.antiAliasing));
        Assert.Equal(live + 1, RenderTexture.Live);
        RenderTexture.ReleaseTemporary(a);
        host.Step();
        // A released texture with the same size, depth and sample count is handed out again. Each
        // request in the loop below differs in one of these and must get a new texture, so with a
        // four temporaries are live.
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 24, 8));
        foreach (var (w, h, d, aa) in new[] { (32, 64, 24, 8), (64, 32, 0, 8), (64, 32, 24, 1) })
            Assert.NotSame(a, RenderTexture.GetTemporary(w, h, d, aa));
        Assert.Equal(live + 4, RenderTexture.Live);

        // Released twice, or never lent: ignored and logged.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8) { name = "own" });
        // The second release of a must not put it in the pool twice, or two borrowers could be
        // given the same texture.
        Assert.Equal(1, RenderTexture.TemporariesPooled);
        Assert.Contains(host.Log.Lines, l => l.message.Contains("'own', which is not a temporary"));

        // One frame beyond the keep time is enough for the idle texture to be destroyed. Lent
        // textures do not age out, so the total goes from five to four.
        host.Step(RenderTexture.TemporaryKeepFrames + 1);
        Assert.True(a.IsDestroyed);
        Assert.Equal(live + 4, RenderTexture.Live);  // the other three still lent, and "own"

        // One bad argument per row: zero width, height 9000, depth 8 and 3 samples. The live count
        // afterwards shows that a refused request leaves no texture behind.
        foreach (var (w, h, d, aa) in new[] { (0, 8, 0, 1), (8, 9000, 0, 1), (8, 8, 8, 1), (8, 8, 0, 3) })
            Assert.ThrowsAny<ArgumentException>(() => RenderTexture.GetTemporary(w, h, d, aa));
        Assert.Equal(live + 4, RenderTexture.Live);

        // A reset frees the pool, lent ones too.
        Engine.Reset();
        // Only the texture made with new survives, because it was never part of the pool.
        Assert.Equal(live + 1, RenderTexture.Live);
    }

    [Fact]
    public void Blit_stretches_any_source_over_the_target_and_leaves_it_active()
    {
        using var host = UITest.Host();
        byte[] quad = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];  // red green / blue white
        var readable = new Texture2D(2, 2, (byte[])quad.Clone());
        // Each texture gets its own clone of the bytes, so the two do not share an array.
        var unreadable = new Texture2D(2, 2, (byte[])quad.Clone()) { isReadable = false };
        var target = new RenderTexture(2, 2);
        // Fills the target first so that it can serve as the third kind of source in the loop.
        Graphics.Blit(readable, target);
        var viaTarget = new RenderTexture(2, 2);
        foreach (var (what, source) in new (string, Texture)[] { ("readable", readable), ("unreadable", unreadable), ("target", target) })
        {
            var dest = new RenderTexture(4, 4);
            Graphics.Blit(source, dest);
            Assert.Same(dest, RenderTexture.active);
            var back = new Texture2D(4, 4);
            back.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
            // Scaling 2x2 to 4x4 turns each source pixel into a 2x2 block. The four samples take
            // one pixel from each block, and they also show that the top row stays on top.
            Assert.True(new Color(1, 0, 0, 1) == back.GetPixel(1, 1), what);
            Assert.True(new Color(0, 1, 0, 1) == back.GetPixel(2, 0), what);
            Assert.True(new Color(0, 0, 1, 1) == back.GetPixel(0, 3), what);
            Assert.True(new Color(1, 1, 1, 1) == back.GetPixel(3, 2), what);
        }
        // A texture cannot be its own source and target, and a destroyed source is refused with a
        // different exception type.
        Assert.Throws<ArgumentException>(() => Graphics.Blit(target, target));
        EngineObject.DestroyImmediate(readable);
        Assert.Throws<InvalidOperationException>(() => Graphics.Blit(readable, viaTarget));
    }

    [Fact]
    public void An_unreadable_picture_has_no_pixels_from_the_start_and_refuses_reads_and_encoding()
    {
        using var host = UITest.Host();
        var rgba = Enumerable.Repeat((byte)200, 16 * 8 * 4).ToArray();
        var picture = new Texture2D(16, 8, rgba) { isReadable = false };
        Assert.Null(picture.pixels);
        Assert.Throws<InvalidOperationException>(() => picture.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => picture.EncodeToJPG(75));

        var readable = new Texture2D(16, 8, (byte[])rgba.Clone());
        var decoded = ImageCodec.Decode(readable.EncodeToJPG(75));
        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        // JPEG is lossy, so the decoded value is checked within 5 of the original 200 and not for
        // equality.
        Assert.InRange(decoded.Rgba[0], 195, 205);
    }
}
