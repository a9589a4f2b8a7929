using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>Screenshots of a headless main scene drawn into a visible GL window at its own size.</summary>
static class MainSceneShot
{
    /// <summary>Draws two frames and keeps the second; a copy goes to <paramref name="shotsFolder"/> when one is given.</summary>
    public static Screenshot Shoot(UiRenderer renderer, int width, int height, string name, string? shotsFolder)
    {
        // Without a server the session check's popup and the home's waiting indicator would cover the screens.
        CommonPopupMgr.Instance?.Hide();
        MainUI.Instance?.loadingGo?.SetActive(false);
        var path = Path.Combine(Path.GetTempPath(), $"zorb-scene-{name}-{Guid.NewGuid():N}.png");
        try
        {
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0xF6, 0xEF, 0xE4, 255));
                renderer.Draw(ViewTransform.Fit(width, height, width, height));
                if (frame == 1) ScreenshotWriter.Write(path);
                Raylib.EndDrawing();
            }
            if (shotsFolder is not null)
            {
                Directory.CreateDirectory(shotsFolder);
                File.Copy(path, Path.Combine(shotsFolder, name + ".png"), true);
            }
            return new Screenshot(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Clicks a button, again when the session check's popup came up over it in the click's own frames: with no
    /// server the check fails on its own real-time clock, in any frame.
    /// </summary>
    public static void ClickThrough(HeadlessHost host, GameObject button)
    {
        GameObject? hit = null;
        for (int tries = 0; tries < 3 && hit != button; tries++)
        {
            CommonPopupMgr.Instance?.Hide();
            MainUI.Instance?.loadingGo?.SetActive(false);
            hit = host.Click(button);
        }
        Assert.Same(button, hit);
    }
}
