/*
 * Checks what a camera draws into a render texture by rendering on demand and reading the pixels
 * back. Each test builds a Rig, which swaps a DesktopGraphics into EngineServices.Graphics, sets
 * up its scene, steps the host where there are scene objects to draw, then renders and reads
 * through RenderTexture.active. Tests share state through that static service and through the
 * active target, so each puts both back before it ends. Pixel rows in textures count down from the
 * top, while UI positions and screen points count up from the bottom, hence the flips between the
 * two.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.UI;

namespace Zorb.Window.Tests;

/// <summary>Canvases drawn by a camera into GPU targets over its 3D, multisampled targets, blits and read-back, in a hidden window.</summary>
[Collection(InProcessWindow.Name)]
public sealed class OffscreenCanvasWindowTests
{
    /// <summary>
    /// Owns the window, the host and the graphics objects for one test. Field initialisers run in
    /// the order written and before the constructor body, so the window exists before the GPU
    /// textures and graphics are made.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        readonly HiddenGlWindow window = new();
        public readonly GpuTextures Textures = new();
        public readonly DesktopGraphics Graphics;
        /// <summary>
        /// Read before the constructor makes the host, so Dispose restores the service as it stood
        /// before this rig, whatever was installed in between.
        /// </summary>
        readonly IGraphics previous = EngineServices.Graphics;

        public Rig(int width, int height)
        {
            Host = new HeadlessHost(screenWidth: width, screenHeight: height, rethrow: false);
            Graphics = new DesktopGraphics(Textures);
            EngineServices.Graphics = Graphics;
        }

        /// <summary>
        /// The service goes back first, so nothing reaches the disposed graphics through it.
        /// Graphics then goes before the Textures it was built on, and the window outlives both.
        /// </summary>
        public void Dispose()
        {
            EngineServices.Graphics = previous;
            Graphics.Dispose();
            Textures.Dispose();
            window.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The reference resolution equals the target's size, so one canvas unit is one pixel; the
    /// pixel positions the tests check rely on that.
    /// </summary>
    static Canvas CameraCanvas(int width, int height, Camera camera)
    {
        var canvas = new GameObject("MainCanvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(width, height);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        return canvas;
    }

    /// <summary>
    /// One point serves as both anchors and the pivot, so a node hangs from the matching corner or
    /// centre of its parent. With anchor (1, 1), position zero and size 60x60 it fills the parent's
    /// top right 60 pixels. Positive y in the position goes up. The cast throws if the child has no
    /// RectTransform.
    /// </summary>
    static T Node<T>(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// White all over with only the alpha cutting the shape. Distances are taken from pixel
    /// centres: for n = 64 the limit is 32 squared, 1024, so pixel (0, 0) at 31.5 both ways gives
    /// 1984.5 and is clear, while (32, 32) gives 0.5 and is solid.
    /// </summary>
    static Sprite Disc(int n)
    {
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                int i = (y * n + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = dx * dx + dy * dy <= n * n / 4f ? (byte)255 : (byte)0;
            }
        return Sprite.Create(new Texture2D(n, n, rgba) { name = "disc" });
    }

    /// <summary>A green square in the world, lit by a white ambient light, facing a camera at the origin looking along +z.</summary>
    static Camera MarkerScene(Vector3 marker)
    {
        new GameObject("Ambient").AddComponent<Light>().type = LightType.Ambient;
        var go = new GameObject("Marker");
        go.transform.position = marker;
        var mesh = new Mesh { name = "marker" };
        mesh.SetGeometry([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)], null, null, [[0, 1, 2, 0, 2, 3]]);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Double-sided, so the square shows whichever way its triangles wind towards the camera.
        go.AddComponent<MeshRenderer>().sharedMaterials = [new Material { color = new Color(0, 1, 0, 1), doubleSided = true }];
        var cam = new GameObject("ShareCamera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0, 0, 0, 1);
        // Disabled, because the tests draw this camera themselves with Render once a target is
        // set.
        cam.enabled = false;
        return cam;
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha. The default tolerance is about 30
    /// levels of 255, which leaves room for rounding and blending but still tells the pure test
    /// colours apart.
    /// </summary>
    static bool Near(Color c, float r, float g, float b, float tolerance = 0.12f) =>
        MathF.Abs(c.r - r) < tolerance && MathF.Abs(c.g - g) < tolerance && MathF.Abs(c.b - b) < tolerance;

    [WindowFact]
    public void A_card_over_the_3D_reads_back_from_screen_sized_targets_of_either_shape_at_its_projected_place()
    {
        CardOverMarker(1920, 1080);
        CardOverMarker(1080, 1920);
    }

    /// <summary>
    /// Builds the scene for one screen shape, captures it once, then checks both the whole picture
    /// and a 600x600 cut at the card's projected place.
    /// </summary>
    static void CardOverMarker(int width, int height)
    {
        using var rig = new Rig(width, height);
        var cam = MarkerScene(new Vector3(-1f, 2.2f, 5));
        var canvas = CameraCanvas(width, height, cam);
        // A 600x600 card in the middle: white, four coloured corners, a line of text, a red square masked to a disc.
        var card = Node<Image>("Card", canvas.transform, new Vector2(0.5f, 0.5f), default, new Vector2(600, 600));
        // Moves the pivot to the top left corner and shifts the card by half its size to keep it
        // centred. The card's position is now that corner, which the cut-out below starts from.
        card.rectTransform.pivot = new Vector2(0, 1);
        card.rectTransform.anchoredPosition = new Vector2(-300, 300);
        var corners = new (Vector2 anchor, Color color)[]
        {
            (new(0, 1), new Color(1, 0, 0, 1)), (new(1, 1), new Color(0, 0, 1, 1)), (new(0, 0), new Color(1, 1, 0, 1)), (new(1, 0), new Color(1, 0, 1, 1)),
        };
        foreach (var (anchor, color) in corners) Node<Image>("Corner", card.transform, anchor, default, new Vector2(60, 60)).color = color;
        var text = Node<Text>("Title", card.transform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(560, 80));
        text.text = "Zorb share";
        text.fontSize = 60;
        text.color = new Color(0, 0, 0, 1);
        // The disc's centre lies at (300, 340) in the cut-out, with radius 100. The 240 square
        // overfills the 200 box, so any missing red is the mask's doing: the point 95 left and 95
        // up is inside the square but about 134 from the centre, and must show the white card.
        var mask = Node<Image>("Mask", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(200, 200));
        mask.sprite = Disc(64);
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var square = Node<Image>("Square", mask.transform, new Vector2(0.5f, 0.5f), default, new Vector2(240, 240));
        square.color = new Color(1, 0, 0, 1);
        rig.Host.Step();

        // The size is read before the target is assigned, so it comes from the screen and not from
        // the target itself.
        var rt = RenderTexture.GetTemporary(cam.pixelWidth, cam.pixelHeight, 24, 8);
        cam.targetTexture = rt;
        cam.Render();
        // ReadPixels copies from the active target, so it must be set before both reads and
        // cleared before the target is released.
        RenderTexture.active = rt;
        var whole = new Texture2D(width, height);
        whole.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        var p = RectTransformUtility.WorldToScreenPoint(Camera.main, card.rectTransform.position);
        var shot = new Texture2D(600, 600);
        // The screen point counts up from the bottom and the rectangle down from the top. At
        // 1920x1080 the corner is at (660, 840), so the cut starts at (660, 240); at 1080x1920 it
        // is at (240, 1260) and starts at (240, 660).
        shot.ReadPixels(new Rect(p.X, height - p.Y, 600, 600), 0, 0);
        RenderTexture.active = null;
        cam.targetTexture = null;
        RenderTexture.ReleaseTemporary(rt);
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens"));
        // Written ahead of the assertions, so the picture is there to look at when one of them
        // fails.
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screens", $"offscreen-{width}x{height}.jpg"), whole.EncodeToJPG(90));

        // The marker up and to the left of the middle, where the camera projects it: 3D the same way up as the UI.
        var m = cam.WorldToScreenPoint(new Vector3(-1f, 2.2f, 5));
        Assert.True(m.Y > height / 2 + 100, $"marker projected at {m}");
        var marker = whole.GetPixel((int)m.X, height - 1 - (int)m.Y);
        Assert.True(marker.g > 0.3f && marker.r < 0.1f && marker.b < 0.1f, $"marker {marker}");
        Assert.True(Near(whole.GetPixel(5, 5), 0, 0, 0), "the clear colour around");

        Assert.True(Near(shot.GetPixel(10, 10), 1, 0, 0), $"top left {shot.GetPixel(10, 10)}");
        Assert.True(Near(shot.GetPixel(589, 10), 0, 0, 1), $"top right {shot.GetPixel(589, 10)}");
        Assert.True(Near(shot.GetPixel(10, 589), 1, 1, 0), $"bottom left {shot.GetPixel(10, 589)}");
        Assert.True(Near(shot.GetPixel(589, 589), 1, 0, 1), $"bottom right {shot.GetPixel(589, 589)}");
        Assert.True(Near(shot.GetPixel(300, 200), 1, 1, 1), "the card's white between");
        int dark = 0;
        for (int y = 40; y < 120; y++)
            for (int x = 20; x < 580; x++)
                if (shot.GetPixel(x, y).r < 0.3f) dark++;
        Assert.True(dark > 300, $"the title's glyphs: {dark} dark pixels");
        // The disc's centre is red; the corner of its box, inside the square, is cut away by the shape.
        Assert.True(Near(shot.GetPixel(300, 340), 1, 0, 0), $"disc centre {shot.GetPixel(300, 340)}");
        Assert.True(Near(shot.GetPixel(300 - 95, 340 - 95), 1, 1, 1), $"outside the disc {shot.GetPixel(205, 245)}");
    }

    [WindowFact]
    public void A_slanted_edge_has_in_between_values_at_8_samples_and_none_at_1()
    {
        using var rig = new Rig(256, 256);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0, 0, 0, 1);
        cam.enabled = false;
        var canvas = CameraCanvas(256, 256, cam);
        var slab = Node<Image>("Slab", canvas.transform, new Vector2(0.5f, 0.5f), default, new Vector2(120, 120));
        // The turn makes the edges cross pixels at a slant; upright edges on whole pixels would
        // give no partly covered pixels even with many samples. The turned slab spans roughly 53
        // to 203 both ways, clear of the 40x40 corner picture.
        slab.rectTransform.localEulerAngles = new Vector3(0, 0, 17);
        // A picture of the target being rendered, in the top-left corner: left out of that render.
        var self = Node<RawImage>("Self", canvas.transform, new Vector2(0, 1), default, new Vector2(40, 40));
        rig.Host.Step();
        // Renders into a fresh target with the given sample count and counts pixels whose red byte
        // is neither near black nor near white. The step of 4 visits the red byte of each RGBA
        // pixel.
        int InBetween(int samples)
        {
            var rt = new RenderTexture(256, 256) { antiAliasing = samples };
            self.texture = rt;
            cam.targetTexture = rt;
            cam.Render();
            RenderTexture.active = rt;
            var pic = new Texture2D(256, 256);
            pic.ReadPixels(new Rect(0, 0, 256, 256), 0, 0);
            RenderTexture.active = null;
            cam.targetTexture = null;
            EngineObject.DestroyImmediate(rt);
            int n = 0;
            for (int i = 0; i < pic.pixels!.Length; i += 4)
                if (pic.pixels[i] is > 20 and < 235) n++;
            return n;
        }
        Assert.Equal(0, InBetween(1));
        Assert.True(InBetween(8) > 100, "the edge is smoothed");
        // Both renders meet this case with different targets, yet exactly one line is expected, so
        // the message must not repeat for each render.
        Assert.Single(rig.Host.Log.Lines, l => l.message.Contains("'Self' shows the target its camera is rendering"));
    }

    [WindowFact]
    public void Blit_reads_back_uploaded_unreadable_pictures_of_their_own_texture_and_of_an_atlas_cell()
    {
        using var rig = new Rig(64, 64);
        foreach (var (w, h) in new[] { (300, 200), (20, 12) })
        {
            // Quadrants: red, green / blue, white.
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    // Four different colours make a flip in either direction show up. For 20x12
                    // the split is at x = 10 and y = 6, and the checks at (5, 3), (15, 3), (5, 9)
                    // and (15, 9) fall well inside the quadrants, away from blended borders.
                    bool right = x >= w / 2, low = y >= h / 2;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (low, right) switch
                    {
                        (false, false) => ((byte)255, (byte)0, (byte)0, (byte)255),
                        (false, true) => ((byte)0, (byte)255, (byte)0, (byte)255),
                        (true, false) => ((byte)0, (byte)0, (byte)255, (byte)255),
                        _ => ((byte)255, (byte)255, (byte)255, (byte)255),
                    };
                }
            var picture = new Texture2D(w, h, rgba) { name = $"work {w}x{h}", isReadable = false };
            Assert.True(rig.Textures.TryGet(picture, out var gpu));
            // A picture with both sides within the atlas limit must occupy only part of a
            // texture's width, a U range below 1; a larger one must not.
            Assert.Equal(w <= GpuTextures.AtlasMaxSide && h <= GpuTextures.AtlasMaxSide, gpu.Id != 0 && (gpu.U1 - gpu.U0) < 1);

            var copy = Zorb.Game.ShareWaterMark.ReadableCopy(picture);
            Assert.Equal((w, h), (copy.width, copy.height));
            Assert.True(Near(copy.GetPixel(w / 4, h / 4), 1, 0, 0, 0.05f), $"{w}x{h} top left {copy.GetPixel(w / 4, h / 4)}");
            Assert.True(Near(copy.GetPixel(3 * w / 4, h / 4), 0, 1, 0, 0.05f), $"{w}x{h} top right");
            Assert.True(Near(copy.GetPixel(w / 4, 3 * h / 4), 0, 0, 1, 0.05f), $"{w}x{h} bottom left");
            Assert.True(Near(copy.GetPixel(3 * w / 4, 3 * h / 4), 1, 1, 1, 0.05f), $"{w}x{h} bottom right");
            // The source still has no pixels in memory after the copy, so making it readable must
            // not change the picture itself.
            Assert.Null(picture.pixels);
        }
    }

    [WindowFact]
    public void Twenty_captures_leave_the_GPU_counts_and_live_targets_where_they_were()
    {
        using var rig = new Rig(1920, 1080);
        var cam = MarkerScene(new Vector3(0, 0, 5));
        var canvas = CameraCanvas(1920, 1080, cam);
        canvas.worldCamera = null;
        Node<Image>("Card", canvas.transform, new Vector2(0.5f, 0.5f), default, new Vector2(1080, 1080)).color = new Color(1, 1, 1, 1);
        Node<RawImage>("Work", canvas.transform, new Vector2(0.5f, 0.5f), default, new Vector2(900, 900)).texture =
            new Texture2D(300, 300) { name = "work", isReadable = false };
        rig.Host.Step();
        // One full capture: the canvas is lent to the capture camera only for the render, and the
        // active target and the camera's own target are put back before the temporary is released.
        void Capture()
        {
            canvas.worldCamera = cam;
            var rt = RenderTexture.GetTemporary(cam.pixelWidth, cam.pixelHeight, 24, 8);
            cam.targetTexture = rt;
            var previous = RenderTexture.active;
            RenderTexture.active = rt;
            var picture = new Texture2D(1080, 1080);
            cam.Render();
            // The centred square of the 1920 wide screen: (1920 - 1080) / 2 = 420.
            picture.ReadPixels(new Rect(420, 0, 1080, 1080), 0, 0);
            RenderTexture.active = previous;
            cam.targetTexture = null;
            RenderTexture.ReleaseTemporary(rt);
            canvas.worldCamera = Camera.main;
            Assert.NotEmpty(picture.EncodeToJPG(75));
            EngineObject.Destroy(picture);
        }
        // Steps past the frames a released temporary target is kept for, then forces a sweep, so
        // the counts read afterwards hold no target merely waiting for reuse.
        void Settle()
        {
            rig.Host.Step(RenderTexture.TemporaryKeepFrames + 2);
            rig.Graphics.Sweep(now: true);
        }
        // A first capture before the baseline lets lasting uploads, such as the work picture's, be
        // counted in it and not mistaken for growth.
        Capture();
        Settle();
        var before = (rig.Graphics.Targets.Count, rig.Textures.Count, rig.Textures.MemoryBytes, rig.Graphics.Targets.MemoryBytes, RenderTexture.Live);
        for (int i = 0; i < 20; i++)
        {
            Capture();
            rig.Host.Step();
        }
        Settle();
        Assert.Equal(before, (rig.Graphics.Targets.Count, rig.Textures.Count, rig.Textures.MemoryBytes, rig.Graphics.Targets.MemoryBytes, RenderTexture.Live));
        // Equal counts alone would also pass if the first capture had left a target behind in the
        // baseline, so zero is checked as well.
        Assert.Equal(0, rig.Graphics.Targets.Count);
    }
}
