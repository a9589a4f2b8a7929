namespace Zorb.Window.Tests;

/// <summary>The sample's name field in the real window, typed into with real keys.</summary>
public sealed class InputFieldWindowTests
{
    // The field at 1280x720: x 521..812, y 231..289; its text area ends 16 px inside the right border.
    const int NameX = 667, NameY = 260, FieldLeft = 521, FieldRight = 812, FieldTop = 231, FieldBottom = 289;

    static bool Dark((int R, int G, int B) p) => p.R < 110 && p.G < 110 && p.B < 110;

    [WindowFact(needsInput: true)]
    public void Typing_past_the_fields_width_keeps_one_line_inside_the_field_and_shows_the_caret_at_the_end()
    {
        var shotPath = Path.Combine(Path.GetTempPath(), "zorb-field-" + Guid.NewGuid().ToString("N") + ".png");
        using var app = new AppRun(frames: 0, args: ["--screenshot", shotPath]);
        try
        {
            app.WaitForWindow();
            app.Click(NameX, NameY);
            app.Xdotool("type", "--delay", "30", "Wide Words Past The End");
            // End shows the caret at once (it restarts the blink); F12 then writes the screenshot. Slow frames between
            // the two can reach the blink's off half: End again, until the picture shows the caret or a few tries.
            Screenshot shot;
            for (int attempt = 0; ; attempt++)
            {
                int before = HomeRoad.Count(app.Output, "screenshot written: ");
                app.Xdotool("key", "--delay", "60", "End", "F12");
                app.Expect(app.WaitForLine(o => HomeRoad.Count(o, "screenshot written: ") > before, TimeSpan.FromSeconds(60)), "the screenshot F12 asks for");
                shot = new Screenshot(shotPath);
                if (Caret(shot) >= 24 || attempt >= 4) break;
            }
            app.RequestClose();
            Assert.Equal(0, app.WaitForExit());

            // Text inside the field, none of it wrapped below it or run past its right border.
            int inside = 0, below = 0, past = 0;
            for (int y = FieldTop + 4; y < FieldBottom - 4; y++)
                for (int x = FieldLeft + 4; x < FieldRight - 4; x++)
                    if (Dark(shot[x, y])) inside++;
            for (int y = FieldBottom + 2; y < FieldBottom + 60; y++)
                for (int x = FieldLeft; x < FieldRight; x++)
                    if (Dark(shot[x, y])) below++;
            for (int y = FieldTop; y < FieldBottom; y++)
                for (int x = FieldRight + 2; x < FieldRight + 60; x++)
                    if (Dark(shot[x, y])) past++;
            Assert.True(inside > 200, $"no text in the field ({inside} dark pixels)");
            Assert.Equal(0, below);
            Assert.Equal(0, past);

            int tallest = Caret(shot);
            Assert.True(tallest >= 24, $"no caret at the end of the text (tallest dark column {tallest} px)");
        }
        finally
        {
            File.Delete(shotPath);
        }
    }

    /// <summary>The caret: the tallest dark column near the end of the text area, taller than any glyph stroke.</summary>
    static int Caret(Screenshot shot)
    {
        int tallest = 0;
        for (int x = FieldRight - 40; x < FieldRight - 4; x++)
        {
            int run = 0;
            for (int y = FieldTop; y < FieldBottom; y++)
            {
                run = Dark(shot[x, y]) ? run + 1 : 0;
                tallest = Math.Max(tallest, run);
            }
        }
        return tallest;
    }

    [WindowFact(needsInput: true)]
    public void Ctrl_a_then_a_character_replaces_the_whole_text()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Click(NameX, NameY);
        app.Xdotool("type", "--delay", "40", "Adam");
        app.WaitForOutput("sample: name 'Adam'", 30);
        app.Xdotool("key", "--delay", "60", "ctrl+a");
        app.Xdotool("type", "--delay", "40", "Z");
        app.Finish();

        Assert.Contains("sample: name 'Adam'", app.Output);
        Assert.Contains("sample: name 'Z'", app.Output);
        Assert.DoesNotContain("sample: name 'AdamZ'", app.Output);
    }

    [WindowFact(needsInput: true)]
    public void Ctrl_c_and_ctrl_v_copy_and_paste_through_the_system_clipboard()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Click(NameX, NameY);
        app.Xdotool("type", "--delay", "40", "Bo");
        // A stalled frame takes the typed letters and the shortcuts together, and the shortcuts first:
        // the copy waits until the field holds what it copies.
        app.WaitForOutput("sample: name 'Bo'", 30);
        app.Xdotool("key", "--delay", "60", "ctrl+a", "ctrl+c", "End", "ctrl+v", "ctrl+v");
        app.Finish();

        Assert.Contains("sample: name 'BoBoBo'", app.Output);
    }
}
