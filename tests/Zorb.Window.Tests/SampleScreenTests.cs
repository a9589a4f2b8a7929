namespace Zorb.Window.Tests;

/// <summary>The sample screen in the real window: what it draws where, and how it survives a resize.</summary>
public sealed class SampleScreenTests
{
    const int Cream = 0xF6EFE4, White = 0xFFFFFF, Accent = 0xE8825A, Bar = 0x101010;

    [WindowFact]
    public void The_sample_screen_draws_its_panels_and_images_where_the_template_places_them()
    {
        using var app = new AppRun(frames: 10);
        var shot = app.Finish();

        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        shot.AssertColor(20, 20, Cream, "background");
        shot.AssertColor(640, 200, White, "card");
        shot.AssertColor(275, 129, Cream, "card's rounded corner");
        shot.AssertColor(640, 513, Accent, "button");
        shot.AssertColor(353, 207, Accent, "filled part of the progress ring");
        shot.AssertColor(433, 287, White, "unfilled quarter of the progress ring");
        Assert.Contains("Textures/missing-picture", app.Output);
    }

    [WindowFact(needsInput: true)]
    public void A_resize_scales_the_whole_canvas_into_the_window_with_bars_around_it()
    {
        using var app = new AppRun(frames: 45);
        app.WaitForWindow();
        app.Xdotool("windowsize", "%1", "1000", "1000");
        var shot = app.Finish();

        Assert.Equal((1000, 1000), (shot.Width, shot.Height));
        // 1280x720 fits 1000 wide: scale 0.78125, the picture 562 high, centred.
        shot.AssertColor(500, 100, Bar, "bar above");
        shot.AssertColor(500, 900, Bar, "bar below");
        shot.AssertColor(10, 500, Cream, "left edge of the canvas");
        shot.AssertColor(990, 500, Cream, "right edge of the canvas");
        shot.AssertColor(500, 360, White, "card");
        shot.AssertColor(500, 219 + (int)(513 * 0.78125), Accent, "button");
    }
}
