/*
 * Builds a two-coloured picture in memory, checks that its readable copy matches it, then has the
 * main scene's share card capture a picture from it and probes that capture at fixed pixels. The
 * scene must be loaded and stepped before MainUI can supply the card, and the card is stepped
 * again until its capture appears. Near judges the colours, and At finds a pixel in the captured
 * bytes. The GPU graphics replace the shared service for the length of the test.
 */
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>The main scene's share card rendered by the GPU renderer of a hidden window.</summary>
[Collection(InProcessWindow.Name)]
public sealed class ShareCardGpuTests
{
    static readonly byte[] WorkColour = [40, 120, 200, 255];

    /// <summary>
    /// Compares the first three bytes, each on its own, and ignores alpha.
    /// </summary>
    static bool Near(ReadOnlySpan<byte> px, ReadOnlySpan<byte> colour, int tolerance) =>
        Math.Abs(px[0] - colour[0]) <= tolerance && Math.Abs(px[1] - colour[1]) <= tolerance && Math.Abs(px[2] - colour[2]) <= tolerance;

    [WindowFact]
    public void A_room_card_at_1920x1080_is_1080_square_with_its_logo_and_designer_over_the_work_and_the_copy_equals_its_source()
    {
        var previous = EngineServices.Graphics;
        using var window = new HiddenGlWindow();
        using var textures = new GpuTextures();
        using var host = new HeadlessHost(screenWidth: 1920, screenHeight: 1080, rethrow: false);
        using var graphics = new DesktopGraphics(textures);
        EngineServices.Graphics = graphics;
        try
        {
            PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
            PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
            host.LoadScene("MainScene");
            host.Step(2);
            CommonPopupMgr.Instance?.Hide();
            host.Step();

            var rgba = new byte[480 * 360 * 4];
            for (int i = 0; i < rgba.Length; i += 4) WorkColour.CopyTo(rgba, i);
            // A corner of its own, so the copy is seen the right way up.
            for (int y = 0; y < 40; y++) for (int x = 0; x < 40; x++) ((byte[])[250, 30, 30, 255]).CopyTo(rgba, (y * 480 + x) * 4);
            // The texture gets a clone of the bytes, so rgba stays an independent reference for
            // the comparison below.
            var work = new Texture2D(480, 360, (byte[])rgba.Clone()) { name = "work", isReadable = false };

            var copy = ShareWaterMark.ReadableCopy(work);
            Assert.Equal((480, 360), (copy.width, copy.height));
            long off = 0;
            for (int i = 0; i < rgba.Length; i++) off += Math.Abs(rgba[i] - copy.pixels![i]);
            // The limit is 691200 / 100 = 6912 summed over all bytes. A mirrored copy would go far
            // beyond it: the corner's 1600 pixels differ from the work by 210 + 90 + 170 = 470
            // each, and they would be wrong in two places.
            Assert.True(off <= rgba.Length / 100, $"the readable copy differs from its source ({off} off in all)");

            var share = MainUI.Instance!.GetShareImage()!;
            share.WorkScore = "4.50";
            share.init(false, true, work, "Ada Lovelace", "A quiet corner", null, false);
            byte[]? px = null;
            for (int i = 0; i < 5 && px is null; i++)
            {
                host.Step();
                // The pixels are cloned as soon as the capture is seen, so later checks read the
                // test's own array.
                if (share && share.Captured is { } c) { Assert.Equal((1080, 1080), (c.width, c.height)); px = (byte[])c.pixels!.Clone(); }
            }
            Assert.NotNull(px);
            ReadOnlySpan<byte> At(int x, int y) => px.AsSpan((y * 1080 + x) * 4, 4);

            // The work fills the picture area; the logo's plate and the designer's line differ from it.
            Assert.True(Near(At(540, 450), WorkColour, 6), $"the work at the middle: {string.Join(",", At(540, 450).ToArray())}");
            Assert.True(Near(At(1034, 102), [0xE8, 0x73, 0x4A], 8), $"the logo's plate: {string.Join(",", At(1034, 102).ToArray())}");
            int glyphs = 0, white = 0;
            for (int y = 1080 - 156; y < 1080 - 112; y++)
                for (int x = 40; x < 500; x++)
                {
                    // This must come before the count: the work's red is 40, so it would pass for
                    // a glyph below. The band is 460 by 44 pixels, 20240 in all.
                    if (Near(At(x, y), WorkColour, 30)) Assert.Fail($"the designer's line shows the work at ({x}, {y})");
                    if (At(x, y)[0] < 200) glyphs++;
                    else white++;
                }
            Assert.True(glyphs > 200 && white > 2000, $"the designer's line: {glyphs} glyph and {white} white pixels");
            Assert.True(Near(At(540, 1073), [0xE8, 0x73, 0x4A], 8), "the stripe under the captions");
        }
        finally
        {
            // Runs before the using variables are disposed, so the shared service no longer points
            // at these graphics when they go.
            EngineServices.Graphics = previous;
        }
    }
}
