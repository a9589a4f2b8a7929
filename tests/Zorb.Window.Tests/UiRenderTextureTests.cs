/*
 * Draws a small canvas through UiRenderer into a real 100 by 100 window and judges the result by
 * pixel colours, flush counts and GPU object counts. Each test owns a Fixture, which installs its
 * own graphics service for the test's duration and puts the earlier one back on disposal. Tests
 * add pictures with Add, fill render textures with Marked and call Shoot, which steps the host,
 * draws and returns the screenshot. Changes to the scene are seen only by the next Shoot.
 */
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Zorb.Window.Tests;

/// <summary>Render textures and the greyscale material in the UI renderer, drawn into a real window and read from its screenshot.</summary>
[Collection(InProcessWindow.Name)]
public sealed class UiRenderTextureTests
{
    const int Size = 100;
    const int Background = 0x204020, Blue = 0x0000FF, Red = 0xFF0000, Green = 0x00FF00;

    /// <summary>
    /// Holds the host, window and GPU objects of one test. Field initializers run in the order
    /// written, before the constructor body, so the window is open before the GPU classes are
    /// created.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(screenWidth: Size, screenHeight: Size, rethrow: false);
        readonly VisibleGlWindow window = new(Size, Size);
        public readonly GpuTextures Textures = new();
        public readonly DesktopGraphics Graphics;
        public readonly UiRenderer Renderer;
        public readonly Canvas Canvas;
        /// <summary>
        /// Read before the constructor body replaces the global service, so Dispose can restore
        /// what was there.
        /// </summary>
        readonly IGraphics previous = EngineServices.Graphics;

        public Fixture()
        {
            Graphics = new DesktopGraphics(Textures);
            EngineServices.Graphics = Graphics;
            Renderer = new UiRenderer(Textures);
            Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            // Reference, host screen and window share one size, so a canvas unit is a pixel: a
            // picture at x = -36 is centred on pixel 50 - 36 = 14.
            Canvas.referenceResolution = new Vector2(Size, Size);
        }

        /// <summary>A picture at a place on the canvas (centre-anchored, canvas units).</summary>
        public T Add<T>(string name, Vector2 pos, Vector2 size) where T : Graphic, new()
        {
            var rt = (RectTransform)GameObject.CreateChild(name, Canvas.transform).transform;
            rt.anchoredPosition = pos;
            rt.sizeDelta = size;
            return rt.gameObject.AddComponent<T>();
        }

        /// <summary>Blue all over, red in its bottom fifth and a green square in its top-left corner, drawn straight into the target.</summary>
        public RenderTexture Marked(int w, int h)
        {
            // At 50 by 40 the red band is rows 32 to 39 and the green square 10 by 10. The three
            // colours make a flip or mirror visible, as no two ends look alike.
            var target = new RenderTexture(w, h) { name = "marked" };
            Assert.True(Graphics.Targets.TryGet(target, out var gl));
            Raylib.BeginTextureMode(gl);
            Raylib.ClearBackground(new RColor(0, 0, 255, 255));
            Raylib.DrawRectangle(0, h - h / 5, w, h / 5, new RColor(255, 0, 0, 255));
            Raylib.DrawRectangle(0, 0, w / 5, h / 4, new RColor(0, 255, 0, 255));
            Raylib.EndTextureMode();
            return target;
        }

        /// <summary>
        /// Steps the host once, then draws the same scene twice and captures the second frame,
        /// after the UI is drawn and before EndDrawing presents it. Counters that cover one Draw
        /// therefore describe that last frame.
        /// </summary>
        public Screenshot Shoot()
        {
            Host.Step();
            var path = Path.Combine(Path.GetTempPath(), $"zorb-uirt-{Guid.NewGuid():N}.png");
            try
            {
                for (int frame = 0; frame < 2; frame++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new RColor(0x20, 0x40, 0x20, 255));
                    Renderer.Draw(ViewTransform.Fit(Size, Size, Size, Size));
                    if (frame == 1) ScreenshotWriter.Write(path);
                    Raylib.EndDrawing();
                }
                // The screenshot is constructed before the finally block deletes the file, so its
                // constructor has to read the pixels at once.
                return new Screenshot(path);
            }
            finally
            {
                File.Delete(path);
            }
        }

        /// <summary>
        /// The global service is restored first, so nothing later reaches the disposed one; the
        /// renderer, graphics and textures go while the window they draw into still exists.
        /// </summary>
        public void Dispose()
        {
            EngineServices.Graphics = previous;
            Renderer.Dispose();
            Graphics.Dispose();
            Textures.Dispose();
            window.Dispose();
            Host.Dispose();
        }
    }

    [WindowFact]
    public void A_render_texture_shows_upright_in_a_raw_image_as_its_readback_does()
    {
        using var f = new Fixture();
        var target = f.Marked(50, 40);
        f.Add<RawImage>("Picture", Vector2.Zero, new Vector2(Size, Size)).texture = target;

        // The readback puts the target's bottom rows at the bottom of the picture...
        RenderTexture.active = target;
        // ReadPixels takes its pixels from RenderTexture.active, so the target stays active until
        // the copy is done and is released before the UI is drawn.
        var pic = new Texture2D(50, 40);
        pic.ReadPixels(new Rect(0, 0, 50, 40), 0, 0);
        RenderTexture.active = null;
        Assert.Equal(Color.red, pic.GetPixel(25, pic.height - 1));
        Assert.Equal(Color.green, pic.GetPixel(2, 2));

        // ...and the screen shows it the same way up, not mirrored top to bottom.
        var shot = f.Shoot();
        // The 50 by 40 target is stretched to 100 by 100, so its red band covers screen rows 80 to
        // 99 and its green square 20 by 25 pixels.
        shot.AssertColor(50, 97, Red, "the target's bottom rows at the picture's bottom");
        shot.AssertColor(50, 40, Blue, "the target's middle");
        shot.AssertColor(5, 5, Green, "the target's top-left corner");
        shot.AssertColor(5, 97, Red, "the bottom-left corner, under the green square");
        // A render texture is never packed into an atlas page.
        Assert.Equal(0, f.Textures.Count);
    }

    [WindowFact]
    public void The_grey_material_draws_equal_channels_and_flushes_only_where_it_starts_and_ends()
    {
        using var f = new Fixture();
        var grey = Material.Shared(Material.UIGrey);
        f.Add<Image>("Plain", new Vector2(-36, 0), new Vector2(20, 80)).color = Color.red;
        f.Add<Image>("Grey1", new Vector2(-12, 0), new Vector2(20, 80)).material = grey;
        // Add returns the component, but the chained assignment above spends it on the material,
        // so the image is looked up by name to set its colour.
        f.Canvas.transform.Find("Grey1")!.GetComponent<Image>()!.color = Color.red;
        var raw = f.Add<RawImage>("Grey2", new Vector2(12, 0), new Vector2(20, 80));
        raw.texture = f.Marked(20, 80);
        raw.material = grey;
        f.Add<Image>("After", new Vector2(36, 0), new Vector2(20, 80)).color = Color.green;

        // The four pictures are centred on x = 14, 38, 62 and 86 and span rows 10 to 89; the red
        // band of Grey2 starts at row 74, so row 88 samples it.
        var shot = f.Shoot();

        shot.AssertColor(14, 50, Red, "the plain image before the grey ones");
        shot.AssertColor(86, 50, Green, "the plain image after them: the grey variant does not leak");
        foreach (var (x, y, what) in new[] { (38, 50, "a greyed red image"), (62, 50, "a greyed render texture's blue"), (62, 88, "its red bottom") })
        {
            var (r, g, b) = shot[x, y];
            // Equal channels alone would also pass for black, hence r > 10; the background fails
            // because its green is 32 above its red.
            Assert.True(Math.Abs(r - g) <= 2 && Math.Abs(g - b) <= 2 && r > 10, $"{what}: #{r:X2}{g:X2}{b:X2}");
        }
        // Into the grey variant once for both greyed pictures, and out of it once.
        Assert.Equal(2, f.Renderer.ClipFlushes);
    }

    [WindowFact]
    public void A_destroyed_render_texture_draws_nothing_logs_once_and_open_close_cycles_leave_the_gpu_counts()
    {
        using var f = new Fixture();
        var raw = f.Add<RawImage>("Picture", Vector2.Zero, new Vector2(Size, Size));
        var target = f.Marked(50, 40);
        raw.texture = target;
        // Drawn once while alive, so the later frames cover a target that disappears while the
        // image still refers to it.
        f.Shoot();
        EngineObject.Destroy(target);
        f.Shoot();
        // Two shots after the destruction make four draws, which is what gives the single log line
        // below its meaning.
        var shot = f.Shoot();
        shot.AssertColor(50, 97, Background, "where the destroyed target's red was");
        shot.AssertColor(50, 40, Background, "where its blue was");
        Assert.Single(f.Host.Log.Lines, l => l.message.Contains("render texture 'marked' was destroyed"));
        EngineObject.Destroy(raw.gameObject);
        f.Shoot();
        f.Graphics.Sweep(now: true);
        // The baseline is taken after a forced sweep with the first picture gone, so only what the
        // cycles leave behind can change it.
        int targets = f.Graphics.Targets.Count, textures = f.Textures.Count;

        for (int i = 0; i < 20; i++)
        {
            var view = f.Add<RawImage>("View" + i, Vector2.Zero, new Vector2(Size, Size));
            var rt = f.Marked(64, 54);
            view.texture = rt;
            // Row 50 of the screen falls on row 27 of the 54-row target, above its red band and
            // right of the green square.
            f.Shoot().AssertColor(50, 50, Blue, "an open view");
            EngineObject.Destroy(view.gameObject);
            EngineObject.Destroy(rt);
            f.Shoot();
        }
        f.Graphics.Sweep(now: true);
        // One object kept per cycle would show here as 20 more than the baseline.
        Assert.Equal((targets, textures), (f.Graphics.Targets.Count, f.Textures.Count));
    }
}
