namespace Zorb.Window.Tests;

/// <summary>
/// The reward popup in the real window at 1920x1080, opened by a real click and closed by one.
/// It runs on the popup's own sample scene; the main scene's placeholder reward button opens the
/// same nine-row reward, so the checks hold there once its button sits where <see cref="OpenX"/>,
/// <see cref="OpenY"/> say.
/// </summary>
public sealed class AwardsPopupWindowTests
{
    const string Scene = "AwardsSample";
    const int OpenX = 960, OpenY = 540;
    // The confirm button under the nine-row grid, left of the video button.
    const int ConfirmX = 770, ConfirmY = 950;
    const int White = 0xFFFFFF, Cream = 0xF6EFE4, Accent = 0xE8734A;
    // Cream under the popup shadow (black at 60%).
    const int Shadowed = 0x625F5B;

    [WindowFact(needsInput: true)]
    public void A_click_opens_the_nine_row_reward_over_the_shadow_with_a_furniture_picture_from_the_server()
    {
        using var app = new AppRun(frames: 120, scene: Scene, size: (1920, 1080));
        app.WaitForWindow();
        app.Click(OpenX, OpenY);
        var shot = app.Finish();

        Assert.Contains("awards sample: popup shown", app.Output);
        Assert.DoesNotContain("[Error]", app.Output);
        shot.AssertColor(100, 540, Shadowed, "background under the shadow", tolerance: 10);
        shot.AssertColor(300, 150, White, "the card");
        shot.AssertColor(380, 330, Cream, "the first cell");
        shot.AssertColor(700, 950, Accent, "the confirm button");
        // The ninth cell (furniture 100003, the loopback server's small picture) peeks out under the
        // second row: neither cream nor white where its picture is drawn.
        var (r, g, b) = shot[506, 880];
        Assert.False(Near((r, g, b), Cream) || Near((r, g, b), White), $"no furniture picture in the ninth cell: #{r:X2}{g:X2}{b:X2}");
    }

    [WindowFact(needsInput: true)]
    public void A_click_on_confirm_closes_the_popup_and_lifts_the_shadow()
    {
        using var app = new AppRun(frames: 150, scene: Scene, size: (1920, 1080));
        app.WaitForWindow();
        app.Click(OpenX, OpenY);
        Thread.Sleep(1500);
        app.Click(ConfirmX, ConfirmY);
        var shot = app.Finish();

        Assert.Contains("awards sample: popup closed", app.Output);
        shot.AssertColor(100, 540, Cream, "background without the shadow");
        shot.AssertColor(300, 150, Cream, "no card");
    }

    static bool Near((int R, int G, int B) c, int rgb, int tolerance = 12) =>
        Math.Abs(c.R - (rgb >> 16 & 0xFF)) <= tolerance && Math.Abs(c.G - (rgb >> 8 & 0xFF)) <= tolerance && Math.Abs(c.B - (rgb & 0xFF)) <= tolerance;
}
