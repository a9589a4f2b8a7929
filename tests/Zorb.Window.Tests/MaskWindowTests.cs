/*
 * Builds small scenes of masked red squares, draws them in a real window and checks single pixels.
 * Masked makes a clipping node, Fill the red child under it, and Shoot turns the current scene
 * into a Screenshot. Each test opens the host and window, builds its canvas and steps the host
 * before calling Shoot, whose textures need the window's GL context.
 */
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>Masks clipping by shape, drawn by the renderer into a real window and read back from its screenshot.</summary>
[Collection(InProcessWindow.Name)]
public sealed class MaskWindowTests
{
    const int Size = 200;
    /// <summary>
    /// Background repeats the clear colour in Shoot, and Red the colour Fill paints; changing one
    /// side alone breaks the checks.
    /// </summary>
    const int Background = 0x2040A0, Red = 0xFF0000;

    /// <summary>A white disc filling its square, transparent outside: the sprite of a round photo frame.</summary>
    static Sprite Disc()
    {
        const int n = 64;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distances run from pixel centres and are compared with the squared radius, 64 *
                // 64 / 4 = 1024. Pixel (0, 0) gives 1984.5 and is transparent; pixel (0, 31) gives
                // 992.5 and is opaque.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                int i = (y * n + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = dx * dx + dy * dy <= n * n / 4f ? (byte)255 : (byte)0;
            }
        return Sprite.Create(new Texture2D(n, n, rgba) { name = "disc" });
    }

    /// <summary>
    /// A null shape leaves the whole rectangle as the mask. Position and rotation, in degrees, are
    /// relative to the parent, so nested masks add up.
    /// </summary>
    static RectTransform Masked(Transform parent, Vector2 pos, float size, Sprite? shape, float rotation = 0)
    {
        var mask = (RectTransform)GameObject.CreateChild("Mask", parent).transform;
        mask.anchoredPosition = pos;
        mask.sizeDelta = new Vector2(size, size);
        mask.localEulerAngles = new Vector3(0, 0, rotation);
        mask.gameObject.AddComponent<Image>().sprite = shape;
        // The mask's own image stays undrawn, so red inside it comes from the child.
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        return mask;
    }

    static void Fill(Transform parent, float size)
    {
        var rt = (RectTransform)GameObject.CreateChild("Photo", parent).transform;
        rt.sizeDelta = new Vector2(size, size);
        rt.localEulerAngles = Vector3.Zero;
        rt.gameObject.AddComponent<Image>().color = Color.red;
    }

    static Screenshot Shoot(string name)
    {
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        var path = Path.Combine(Path.GetTempPath(), $"zorb-mask-{name}-{Guid.NewGuid():N}.png");
        try
        {
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0x20, 0x40, 0xA0, 255));
                renderer.Draw(ViewTransform.Fit(Size, Size, Size, Size));
                if (frame == 1) ScreenshotWriter.Write(path);
                Raylib.EndDrawing();
            }
            // Constructed before the finally block deletes the file, so the picture must be read
            // in here.
            return new Screenshot(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [WindowFact]
    public void A_mask_with_a_round_sprite_shows_its_child_only_inside_the_circle()
    {
        using var host = new HeadlessHost(screenWidth: Size, screenHeight: Size);
        using var window = new VisibleGlWindow(Size, Size);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(Size, Size);
        // The circle's radius is 80 around (100, 100), so it reaches up to y = 20. The corner (24,
        // 24) is inside the 20 to 180 square but about 107 from the centre.
        Fill(Masked(canvas.transform, Vector2.Zero, 160, Disc()), 160);
        host.Step();

        var shot = Shoot("round");

        shot.AssertColor(100, 100, Red, "centre of the round photo");
        shot.AssertColor(100, 25, Red, "top of the circle");
        // The masked square's corners lie outside the circle: the background shows.
        foreach (var (x, y) in new[] { (24, 24), (175, 24), (24, 175), (175, 175) })
            shot.AssertColor(x, y, Background, "corner of the masked square");
    }

    [WindowFact]
    public void A_rotated_mask_clips_to_its_rotated_square_and_nested_masks_intersect()
    {
        using var host = new HeadlessHost(screenWidth: Size, screenHeight: Size);
        using var window = new VisibleGlWindow(Size, Size);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(Size, Size);
        // A diamond (a square turned 45 degrees) holding a disc placed off to its right: only their overlap shows.
        var diamond = Masked(canvas.transform, Vector2.Zero, 100, null, rotation: 45);
        // The opposite turn cancels the diamond's, leaving the disc and its photo upright.
        var inner = Masked(diamond, Vector2.Zero, 120, Disc(), rotation: -45);
        // Turned by 45 degrees, (30, -30) becomes about (42, 0): the disc, radius 60, spans about
        // x = 82 to 202.
        inner.anchoredPosition = new Vector2(30, -30); // in the diamond's turned space: to the right on screen
        // The photo reaches from about x = 42 past the right edge, so only the masks can hide it
        // at 60 and 175.
        Fill(inner, 200);
        host.Step();

        var shot = Shoot("nested");

        // At y = 100 the diamond spans about x = 29 to 171, its half diagonal being about 71; 110
        // lies in both shapes.
        shot.AssertColor(110, 100, Red, "inside both masks");
        shot.AssertColor(100, 40, Background, "in the diamond's bounding square but outside the diamond");
        shot.AssertColor(60, 100, Background, "inside the diamond but outside the disc");
        shot.AssertColor(175, 100, Background, "inside the disc but outside the diamond");
    }
}
