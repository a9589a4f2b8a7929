namespace Zorb.Window.Tests;

/// <summary>The sample screen in the real window: what it draws where, how it takes clicks and typing, and how it survives a resize.</summary>
public sealed class SampleScreenTests
{
    const int Cream = 0xF6EFE4, White = 0xFFFFFF, Accent = 0xE8825A, Bar = 0x101010;

    // Window pixels of the sample at 1280x720 (the 1920x1080 canvas scaled by 2/3).
    const int ButtonX = 640, ButtonY = 513, NameX = 667, NameY = 260;

    [WindowFact]
    public void The_sample_screen_draws_its_panels_images_and_text_where_the_scene_places_them()
    {
        using var app = new AppRun(frames: 10);
        var shot = app.Finish();

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        shot.AssertColor(20, 100, Cream, "background");
        shot.AssertColor(640, 340, White, "card");
        shot.AssertColor(275, 129, Cream, "card's rounded corner");
        shot.AssertColor(560, 540, Accent, "button");
        shot.AssertColor(353, 207, Accent, "filled part of the progress ring");
        shot.AssertColor(425, 300, White, "unfilled quarter of the progress ring");
        // The canvas group halves the swatch: #3A3430 over cream.
        shot.AssertColor(80, 40, 0x989189, "half-faded swatch", tolerance: 10);
        // The released picture draws nothing and says so once.
        shot.AssertColor(80, 680, Cream, "released picture");
        Assert.Contains("released-picture", app.Output);
        // The button's label is white text on the accent.
        Assert.True(CountNear(shot, 580, 495, 700, 530, White) > 40, "no white label text on the button");
        // The list is clipped by its mask: items below its viewport do not show under it.
        shot.AssertColor(893, 463, White, "card below the clipped list");
        // The slider's fill reaches 40% of its track; the rest of the track shows.
        shot.AssertColor(540, 433, Accent, "slider fill");
        shot.AssertColor(740, 433, 0xE5DDD2, "slider track");
    }

    [WindowFact(needsInput: true)]
    public void Quick_clicks_on_the_button_each_count_and_the_counter_shows_it()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Click(ButtonX, ButtonY, times: 3);
        var shot = app.Finish();

        Assert.Contains("sample: clicks 3", app.Output);
        Assert.DoesNotContain("sample: clicks 4", app.Output);
        using var before = new AppRun(frames: 10);
        var untouched = before.Finish();
        Assert.True(Differs(shot, untouched, 560, 360, 720, 400), "the counter looks the same after three clicks");
    }

    [WindowFact(needsInput: true)]
    public void Typing_into_the_name_field_edits_its_text_and_escape_ends_the_edit_without_closing_the_window()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Click(NameX, NameY);
        TypeUntil(app, "Adaz");
        TypeUntil(app, "Ada");
        // Escape pressed again only while the field has not said its edit ended: a second one would reach the screen.
        int ended = Edits(app.Output);
        for (int attempt = 0; ; attempt++)
        {
            app.Xdotool("key", "Escape");
            if (app.WaitForLine(o => Edits(o) > ended, TimeSpan.FromSeconds(15))) break;
            app.Expect(attempt < 3, "the name field's edit to end on Escape");
        }
        app.Xdotool("type", "--delay", "40", "q");
        app.Finish();

        Assert.Contains("sample: name 'Adaz'", app.Output);
        Assert.Contains("sample: name 'Ada'", app.Output);
        Assert.DoesNotContain("sample: name 'Adaq'", app.Output);
    }

    [WindowFact(needsInput: true)]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Xdotool("mousemove", "--window", "%1", "893", "380", "click", "--repeat", "4", "--delay", "150", "5");
        var scrolled = app.Finish();
        using var before = new AppRun(frames: 10);
        var untouched = before.Finish();

        // The first item's row moved up under the mask; the card outside the list did not change.
        Assert.True(Differs(scrolled, untouched, 815, 300, 975, 345), "the list did not move under the wheel");
        Assert.False(Differs(scrolled, untouched, 480, 150, 770, 200), "the title changed while scrolling the list");
    }

    [WindowFact(needsInput: true)]
    public void A_resize_scales_the_whole_canvas_into_the_window_with_bars_around_it()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Xdotool("windowsize", "%1", "1000", "1000");
        var shot = app.Finish();

        Assert.Equal((1000, 1000), (shot.Width, shot.Height));
        // 1280x720 fits 1000 wide: scale 0.78125, the picture 562 high, centred.
        shot.AssertColor(500, 100, Bar, "bar above");
        shot.AssertColor(500, 900, Bar, "bar below");
        shot.AssertColor(10, 500, Cream, "left edge of the canvas");
        shot.AssertColor(990, 500, Cream, "right edge of the canvas");
        shot.AssertColor(500, 219 + (int)(340 * 0.78125), White, "card");
        shot.AssertColor(440, 219 + (int)(540 * 0.78125), Accent, "button");
    }

    const string NameLine = "sample: name '";

    static int Edits(string output) => HomeRoad.Count(output, "sample: name edit ended at ");

    /// <summary>What the name field last echoed; null before its first change.</summary>
    static string? Name(string output)
    {
        int at = output.LastIndexOf(NameLine, StringComparison.Ordinal);
        if (at < 0) return null;
        at += NameLine.Length;
        return output[at..output.IndexOf('\'', at)];
    }

    /// <summary>
    /// Brings the name field to <paramref name="target"/> a key at a time, each key waited on until the field echoes
    /// it: a key a slow frame lost is pressed again, and a wrong text (a key taken after its time-out) is mended.
    /// </summary>
    static void TypeUntil(AppRun app, string target)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            var shown = Name(app.Output);
            var text = shown ?? "";
            if (text == target && shown is not null) return;
            app.Expect(clock.Elapsed < TimeSpan.FromSeconds(120), $"the name field to read '{target}'");
            int echoes = HomeRoad.Count(app.Output, NameLine);
            if (target.StartsWith(text, StringComparison.Ordinal) && text.Length < target.Length)
            {
                // Nothing echoed yet after a key: the click that gives the field the keyboard was lost.
                if (shown is null && attempt > 0) app.Click(NameX, NameY);
                app.Xdotool("type", target[text.Length].ToString());
            }
            else app.Xdotool("key", "BackSpace");
            app.WaitForLine(o => HomeRoad.Count(o, NameLine) > echoes, TimeSpan.FromSeconds(10));
        }
    }

    static int CountNear(Screenshot s, int x0, int y0, int x1, int y1, int rgb)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = s[x, y];
                if (Math.Abs(r - ((rgb >> 16) & 255)) < 20 && Math.Abs(g - ((rgb >> 8) & 255)) < 20 && Math.Abs(b - (rgb & 255)) < 20) n++;
            }
        return n;
    }

    static bool Differs(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (a[x, y] != b[x, y]) return true;
        return false;
    }
}
