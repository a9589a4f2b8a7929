namespace Zorb.Window.Tests;

/// <summary>The game from a fresh data folder: a second or two in, the update screen shows its bar, not an empty screen.</summary>
public sealed class UpdateScreenTests
{
    const int Accent = 0xE8825A;
    // Window pixels at 1920x1080: the bar's middle line, a point the fill has passed by then, and the track's far end.
    const int BarY = 910, FillX = 650, TrackX = 1280;

    [WindowFact]
    public void Mid_check_the_update_screen_shows_the_bars_fill_over_its_dark_track()
    {
        using var app = new AppRun(frames: 45, scene: "", size: (1920, 1080));
        var shot = app.Finish();
        shot.AssertColor(FillX, BarY, Accent, "the bar's fill");
        var (r, g, b) = shot[TrackX, BarY];
        var (r0, g0, b0) = shot[TrackX, BarY - 60];
        Assert.True(r + g + b < 300, $"the track is dark, got {r},{g},{b}");
        Assert.True(r0 + g0 + b0 - (r + g + b) > 90, $"the track ({r},{g},{b}) stands out from the background above it ({r0},{g0},{b0})");
        // The fill has not yet reached the track's far end: it is growing, not drawn full.
        Assert.NotEqual((r, g, b), shot[FillX, BarY]);
        Assert.DoesNotContain("[Error]", app.Output);
    }
}
