namespace Zorb.Window.Tests;

/// <summary>The main scene's stand-in home screen at 1920x1080: its common popup and toast buttons, clicked for real.</summary>
public sealed class MainSceneTests
{
    const int White = 0xFFFFFF, Accent = 0xE8825A, Cream = 0xF6EFE4;
    // Cream under the common popup's half-black veil; the toast's dark pill over cream.
    const int VeiledCream = 0x7B7772, Toast = 0x4C4642;

    // Window pixels at 1920x1080: the placeholder's buttons sit in a row near the card's foot.
    const int RewardX = 560, PopupX = 960, ToastX = 1360, ButtonsY = 700;

    [WindowFact(needsInput: true)]
    public void The_common_popup_button_opens_the_popup_over_a_veiled_home()
    {
        using var app = new AppRun(frames: 60, scene: "MainScene", size: (1920, 1080));
        app.WaitForWindow();
        app.Click(PopupX, ButtonsY);
        var shot = app.Finish();

        Assert.DoesNotContain("[Error]", app.Output);
        shot.AssertColor(200, 540, VeiledCream, "home under the veil", tolerance: 8);
        shot.AssertColor(560, 420, White, "popup card");
        shot.AssertColor(960, 150, VeiledCream, "above the card", tolerance: 8);
    }

    [WindowFact(needsInput: true)]
    public void The_toast_button_shows_the_toast_above_the_home_and_leaves_the_home_usable()
    {
        using var app = new AppRun(frames: 45, scene: "MainScene", size: (1920, 1080));
        app.WaitForWindow();
        app.Click(ToastX, ButtonsY);
        var shot = app.Finish();

        Assert.DoesNotContain("[Error]", app.Output);
        shot.AssertColor(600, 930, Toast, "toast pill", tolerance: 10);
        shot.AssertColor(200, 540, Cream, "home without a veil");
        shot.AssertColor(RewardX, ButtonsY + 40, Accent, "reward button");
        shot.AssertColor(PopupX - 140, ButtonsY, White, "popup button's face");
    }
}
