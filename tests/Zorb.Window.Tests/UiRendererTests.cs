using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>The renderer in a real GL context, on trees built in code.</summary>
public sealed class UiRendererTests
{
    /// <summary>A graphic whose own triangles cannot be made.</summary>
    sealed class BrokenGraphic : Graphic
    {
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
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(ViewTransform.Fit(64, 64, 64, 64));
            Raylib.EndDrawing();
        }

        Assert.Equal(1, renderer.QuadsDrawn);
        Assert.Single(host.Log.Lines, l => l.message.Contains("BrokenGraphic on 'Broken' failed"));
    }
}
