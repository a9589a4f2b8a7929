namespace Zorb.Window.Tests;

/// <summary>The home screen at 1920x1080: the stars' common popup and the toast of an entry still to come, clicked for real.</summary>
public sealed class MainSceneTests
{
    const int White = 0xFFFFFF, Cream = 0xF6EFE4;
    // Cream under the common popup's half-black veil; the toast's dark pill over cream.
    const int VeiledCream = 0x7B7772, Toast = 0x4C4642;

    // Window pixels at 1920x1080: the stars in the top bar, the news entry on the right, bare floor below the stage.
    const int StarsX = 686, StarsY = 60, NewsX = 1780, NewsY = 540, FloorX = 960, FloorY = 1030;

    [WindowFact(needsInput: true)]
    public void The_stars_open_the_common_popup_over_a_veiled_home()
    {
        using var app = new AppRun(frames: 120, scene: "MainScene", size: (1920, 1080));
        app.WaitForWindow();
        // The home's first vote request holds touches until the loopback server answers.
        Thread.Sleep(1500);
        app.Click(StarsX, StarsY);
        var shot = app.Finish();

        Assert.DoesNotContain("[Error]", app.Output);
        shot.AssertColor(FloorX, FloorY, VeiledCream, "home under the veil", tolerance: 8);
        shot.AssertColor(560, 420, White, "popup card");
        shot.AssertColor(100, FloorY, VeiledCream, "beside the card", tolerance: 8);
    }

    [WindowFact(needsInput: true)]
    public void An_entry_still_to_come_answers_with_the_toast_and_leaves_the_home_usable()
    {
        using var app = new AppRun(frames: 90, scene: "MainScene", size: (1920, 1080));
        app.WaitForWindow();
        Thread.Sleep(1500);
        app.Click(NewsX, NewsY);
        var shot = app.Finish();

        Assert.DoesNotContain("[Error]", app.Output);
        shot.AssertColor(600, 930, Toast, "toast pill", tolerance: 10);
        shot.AssertColor(FloorX, FloorY, Cream, "home without a veil");
        shot.AssertColor(790, StarsY, White, "the stars' chip");
    }
}
