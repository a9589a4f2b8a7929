/*
 * Builds small UI trees in code, draws them with the renderer in a hidden GL window, then checks
 * the renderer's counters and the host's log. Each test follows one order: host, window, tree, one
 * host step, and only then the textures and the renderer that draws with them. The using
 * declarations unwind in reverse, so renderer and textures are disposed before the window they
 * were made under. The shared collection keeps these tests from running in parallel with others
 * that use the in-process window.
 */
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>The renderer in a real GL context, on trees built in code.</summary>
[Collection(InProcessWindow.Name)]
public sealed class UiRendererTests
{
    /// <summary>A graphic whose own triangles cannot be made.</summary>
    sealed class BrokenGraphic : Graphic
    {
        /// <summary>
        /// The log check looks for the type and object name, not for this message.
        /// </summary>
        protected override bool OnPopulateMesh(UIMesh mesh) => throw new InvalidOperationException("no mesh today");
    }

    [WindowFact]
    public void A_graphic_that_fails_to_draw_is_logged_once_and_the_rest_of_the_frame_still_draws()
    {
        using var host = new HeadlessHost(screenWidth: 64, screenHeight: 64, rethrow: false);
        using var window = new HiddenGlWindow();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        GameObject.CreateChild("Broken", canvas.transform).AddComponent<BrokenGraphic>();
        GameObject.CreateChild("Fine", canvas.transform).AddComponent<Image>();
        host.Step();

        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        // The second frame is the point: a failure logged on each draw would appear twice by then.
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(ViewTransform.Fit(64, 64, 64, 64));
            Raylib.EndDrawing();
        }

        // The one quad belongs to 'Fine', which comes after the failing graphic in the tree. It is
        // one frame's count, not the sum of both.
        Assert.Equal(1, renderer.QuadsDrawn);
        Assert.Single(host.Log.Lines, l => l.message.Contains("BrokenGraphic on 'Broken' failed"));
    }

    [WindowFact]
    public void Cards_of_pictures_labels_icons_and_plain_panels_draw_from_shared_pages_and_a_mask_flushes_once()
    {
        using var host = new HeadlessHost(screenWidth: 400, screenHeight: 400, rethrow: false);
        using var window = new HiddenGlWindow();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(400, 400);
        var list = (RectTransform)GameObject.CreateChild("List", canvas.transform).transform;
        list.sizeDelta = new Vector2(380, 380);
        list.gameObject.AddComponent<RectMask2D>();
        // A border of 4 on each side of the 16 pixel sprite leaves an 8 by 8 centre for the sliced
        // cards.
        var photo = Sprite.Create(new Texture2D(16, 16) { name = "photo" }, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
        var icon = new Texture2D(8, 8) { name = "icon" };
        for (int i = 0; i < 3; i++)
        {
            var card = (RectTransform)GameObject.CreateChild("Card" + i, list).transform;
            // Cards sit at 120, 0 and -120 and are 100 high, so 20 units separate them and none
            // overlaps another.
            card.anchoredPosition = new Vector2(0, 120 - 120 * i);
            card.sizeDelta = new Vector2(360, 100);
            var image = card.gameObject.AddComponent<Image>();
            image.sprite = photo;
            image.type = Image.Type.Sliced;
            GameObject.CreateChild("Label", card).AddComponent<Text>().text = "Card " + i;
            GameObject.CreateChild("Icon", card).AddComponent<RawImage>().texture = icon;
            GameObject.CreateChild("Badge", card).AddComponent<Image>().color = Color.red;
        }
        host.Step();

        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(ViewTransform.Fit(400, 400, 400, 400));
            Raylib.EndDrawing();
        }

        // One switch, to the atlas page both pictures share; text and plain quads need none.
        Assert.Equal(1, renderer.TextureSwitches);
        // Into the list's clip once and out of it at the end, not once per card.
        Assert.Equal(2, renderer.ClipFlushes);
        Assert.Equal(1, textures.AtlasPages);
    }
}
