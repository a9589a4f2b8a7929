namespace Zorb.Window.Tests;

/// <summary>The sample screen's ten-thousand-row list and paged slider under a real wheel and a real drag.</summary>
public sealed class SampleListTests
{
    // Window pixels at 1280x720 (2/3 of the canvas): the list at the left edge, the slider at the right.
    const int ListX = 137, ListY = 360, SliderX = 1143, SliderY = 340;
    // The second card's colour, and a point of the card beside its icon.
    const int SecondCard = 0x7FB685, CardX = 1060, CardY = 250;

    [WindowFact(needsInput: true)]
    public void Wheel_turns_run_the_list_far_down_and_a_drag_turns_the_slider_to_its_next_card()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Xdotool("mousemove", "--window", "%1", ListX.ToString(), ListY.ToString(), "click", "--repeat", "40", "--delay", "150", "5");

        // A drag of 180 pixels to the left, the button held throughout. Each step is sent once a frame took the
        // one before: in one run of xdotool a slow frame began the drag late, near its end, and it turned back.
        app.ThenFrame("mousemove", "--window", "%1", SliderX.ToString(), SliderY.ToString());
        app.ThenFrame("mousedown", "1");
        for (int x = SliderX - 15; x >= SliderX - 180; x -= 55) app.ThenFrame("mousemove", "--window", "%1", x.ToString(), SliderY.ToString());
        app.ThenFrame("mouseup", "1");
        var shot = app.Finish();

        Assert.Contains("sample: rows 10000", app.Output);
        // The list logs its first pooled row every fifty rows; forty wheel notches run well past the first screens.
        var from = System.Text.RegularExpressions.Regex.Matches(app.Output, @"sample: rows from (\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.True(from.Count > 0 && from.Max() > 40, "the list did not run far down: " + string.Join(", ", from));
        Assert.Contains("sample: page 1", app.Output);
        Assert.DoesNotContain("sample: page 2", app.Output);
        shot.AssertColor(CardX, CardY, SecondCard, "the second card fills the slider", tolerance: 10);
    }
}
