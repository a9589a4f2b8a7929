using StbImageSharp;

namespace Zorb.Window.Tests;

/// <summary>The sample screen's common popup and its picture from the loopback content server, in the real window.</summary>
public sealed class SampleShowcaseTests
{
    const int White = 0xFFFFFF, Accent = 0xE8825A, Cream = 0xF6EFE4;
    // White under the popup's half-black veil.
    const int Veiled = 0x7F7F7F;

    // Window pixels at 1280x720: the popup button, the popup's OK button and the answer line below the card.
    const int PopupX = 893, PopupY = 513, OkX = 730, OkY = 487;
    const int AnswerY0 = 640, AnswerY1 = 675;

    // The picture at its own 256 pixels, centred at (590, 590) on the 1920x1080 canvas, scaled by 2/3.
    const float PictureSize = 256f * 2 / 3, PictureLeft = 393.33f - PictureSize / 2, PictureTop = PictureLeft;

    [WindowFact(needsInput: true)]
    public void The_popup_button_opens_the_two_button_popup_above_a_veiled_screen()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Click(PopupX, PopupY);
        var shot = app.Finish();

        Assert.Contains("sample: popup shown", app.Output);
        shot.AssertColor(400, 420, White, "popup card over the picture");
        shot.AssertColor(640, 270, White, "popup card between title and text");
        shot.AssertColor(300, 560, Veiled, "sample card under the veil", tolerance: 8);
        shot.AssertColor(OkX, OkY + 20, Accent, "OK button");
        shot.AssertColor(550 - 60, OkY, 0xEDE6DD, "Cancel button");
        // The sparkles go on under the popup: particles draw in their node's place, so none show over its card.
        Assert.Equal(0, CountNear(shot, 800, 176, 936, 300, Accent, 40));
        // The answer line still reads its long first text.
        Assert.True(CountInk(shot, 752, AnswerY0, 800, AnswerY1, 0x7B7772) > 20, "the answer line changed before an answer");
    }

    [WindowFact(needsInput: true)]
    public void The_popups_ok_button_closes_it_and_the_answer_line_shows_the_choice()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Click(PopupX, PopupY);
        // OK takes clicks once the popup has bounced in; a loaded machine may be slow to show it.
        app.WaitForOutput("sample: popup shown");
        HomeRoad.ClickUntilLine(app, OkX, OkY, "sample: popup answered", "OK to take the click once the popup is in");
        // Off the button that lies under OK, which would otherwise show its hover tint.
        app.Xdotool("mousemove", "--window", "%1", "20", "700");
        var shot = app.Finish();

        Assert.Contains("sample: popup answered 12001", app.Output);
        Assert.DoesNotContain("sample: popup answered 12002", app.Output);
        shot.AssertColor(300, 560, White, "sample card without the veil");
        shot.AssertColor(640, 540, Accent, "click button without the veil");
        // "Popup answer: OK" is shorter than the first text: its right end is bare cream now.
        Assert.True(CountInk(shot, 560, AnswerY0, 720, AnswerY1, Cream) > 20, "no answer text");
        Assert.Equal(0, CountInk(shot, 752, AnswerY0, 800, AnswerY1, Cream));
    }

    [WindowFact(needsInput: true)]
    public void The_downloaded_furniture_picture_replaces_the_placeholder_once_it_has_come()
    {
        // Waited for on the game's line, not counted in frames: fifteen frames are a quarter of a second, less
        // than a loaded machine may take to fetch and decode the picture.
        using var app = new AppRun(frames: 0);
        app.WaitForOutput("sample: picture 'sofa-2d-harbour_sofa.jpg' 256x256");
        var shot = app.Finish();

        var source = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory,
            "content", "ServerFiles", "cdn", "furniture", "pictures", "sofa-2d-harbour_sofa.jpg")), ColorComponents.RedGreenBlueAlpha);
        int compared = 0;
        for (int sy = 2; sy < source.Height; sy += 3)
            for (int sx = 2; sx < source.Width; sx += 3)
            {
                // Only where the picture is flat around the point, so scaling and rounding do not matter.
                if (!Flat(source, sx, sy)) continue;
                var (r, g, b) = Pixel(source, sx, sy);
                int x = (int)(PictureLeft + (sx + 0.5f) * PictureSize / source.Width);
                int y = (int)(PictureTop + (sy + 0.5f) * PictureSize / source.Height);
                shot.AssertColor(x, y, (r << 16) | (g << 8) | b, $"picture pixel ({sx},{sy})", tolerance: 12);
                compared++;
            }
        Assert.True(compared >= 10, $"only {compared} flat points to compare");
        // The sample sofa is harbour blue: its lit front below the middle of the picture shows it.
        var (fr, fg, fb) = Pixel(source, source.Width / 2, source.Height * 5 / 8);
        Assert.True(fb > fr + 40 && fb > fg, $"the sofa's front is not blue: {fr},{fg},{fb}");
        shot.AssertColor((int)(PictureLeft + PictureSize / 2f), (int)(PictureTop + PictureSize * 5 / 8f), (fr << 16) | (fg << 8) | fb, "harbour blue sofa front", tolerance: 16);
    }

    static (int R, int G, int B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    static bool Flat(ImageResult img, int x, int y)
    {
        var (r, g, b) = Pixel(img, x, y);
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int nx = Math.Clamp(x + dx, 0, img.Width - 1), ny = Math.Clamp(y + dy, 0, img.Height - 1);
                var (nr, ng, nb) = Pixel(img, nx, ny);
                if (Math.Abs(nr - r) > 8 || Math.Abs(ng - g) > 8 || Math.Abs(nb - b) > 8) return false;
            }
        return true;
    }

    static int CountNear(Screenshot s, int x0, int y0, int x1, int y1, int rgb, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Distance(s[x, y], rgb) < tolerance) n++;
        return n;
    }

    /// <summary>Pixels of the region that differ clearly from its ground colour: the ink of text drawn on it.</summary>
    static int CountInk(Screenshot s, int x0, int y0, int x1, int y1, int ground) =>
        (x1 - x0) * (y1 - y0) - CountNear(s, x0, y0, x1, y1, ground, 40);

    static int Distance((int R, int G, int B) c, int rgb) =>
        Math.Max(Math.Abs(c.R - ((rgb >> 16) & 255)), Math.Max(Math.Abs(c.G - ((rgb >> 8) & 255)), Math.Abs(c.B - (rgb & 255))));
}
