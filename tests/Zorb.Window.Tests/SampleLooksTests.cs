namespace Zorb.Window.Tests;

/// <summary>The sample screen keeps what it draws where it belongs: sparkles in the card, list text in its rounded panel.</summary>
public sealed class SampleLooksTests
{
    // Window pixels at 1280x720: the card's top edge and right edge, the list's panel and (a pixel short of) its corner radius.
    const int CardTop = 127, CardRight = 1006, ListLeft = 808, ListRight = 979, ListTop = 288, ListBottom = 452, Corner = 12;

    static bool Ink((int R, int G, int B) p) => p.R < 150 && p.G < 150 && p.B < 150;
    // A sparkle over the cream background, however faded: redder than cream and clearly off it.
    static bool Accentish((int R, int G, int B) p) => p.R - p.B > 30 && 246 - p.G + 228 - p.B > 24;

    [WindowFact]
    public void The_sparkles_stay_inside_the_card()
    {
        using var app = new AppRun(frames: 60);
        var shot = app.Finish();
        int outside = 0;
        for (int y = 40; y < CardTop - 1; y++)
            for (int x = 760; x < 1060; x++)
                if (Accentish(shot[x, y])) outside++;
        for (int y = CardTop; y < 330; y++)
            for (int x = CardRight + 2; x < 1060; x++)
                if (Accentish(shot[x, y])) outside++;
        Assert.Equal(0, outside);
    }

    [WindowFact(needsInput: true)]
    public void Scrolled_list_text_stays_clear_of_the_panels_rounded_ends()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        // One notch leaves a row across the bottom edge of what the list shows.
        app.Xdotool("mousemove", "--window", "%1", "893", "380", "click", "--delay", "30", "5");
        var shot = app.Finish();

        int ink = 0;
        for (int x = ListLeft; x < ListRight; x++)
        {
            for (int y = ListTop; y < ListTop + Corner; y++) if (Ink(shot[x, y])) ink++;
            for (int y = ListBottom - Corner; y < ListBottom; y++) if (Ink(shot[x, y])) ink++;
        }
        Assert.Equal(0, ink);
        // The rows themselves still show in the middle of the panel.
        int rows = 0;
        for (int x = ListLeft; x < ListRight; x++)
            for (int y = ListTop + Corner; y < ListBottom - Corner; y++)
                if (Ink(shot[x, y])) rows++;
        Assert.True(rows > 100, $"no list text in the panel ({rows} dark pixels)");
    }
}
