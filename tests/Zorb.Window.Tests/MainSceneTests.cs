namespace Zorb.Window.Tests;

/// <summary>The home screen at 1920x1080 reached through the login: the stars' common popup and the toast of an entry still to come, clicked for real.</summary>
public sealed class MainSceneTests
{
    const int White = 0xFFFFFF, Cream = 0xF6EFE4;
    // Cream under the common popup's half-black veil; the toast's dark pill.
    const int VeiledCream = 0x7B7772, Toast = 0x4C4642;

    [WindowFact(needsInput: true)]
    public void The_stars_open_the_common_popup_over_a_veiled_home()
    {
        using var app = HomeRoad.Start();
        app.Click(HomeRoad.StarsX, HomeRoad.StarsY);
        var shot = HomeRoad.ShotUntil(app, s => s.Is(560, 420, White), "the stars' popup", steady: true);

        shot.AssertColor(HomeRoad.FloorX, HomeRoad.FloorY, VeiledCream, "home under the veil", tolerance: 8);
        shot.AssertColor(560, 420, White, "popup card");
        shot.AssertColor(1700, 1060, VeiledCream, "beside the card", tolerance: 8);
        app.RequestClose();
        app.WaitForExit();
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }

    [WindowFact(needsInput: true)]
    public void An_entry_still_to_come_answers_with_the_toast_and_leaves_the_home_usable()
    {
        using var app = HomeRoad.Start();
        // A press lost in a slow frame says nothing; the entry says it is still to come when it is taken.
        // The theme entry's popup is still to come (the news entry it used to be opens the news hub now).
        HomeRoad.ClickUntilLine(app, 310, 923, " is not part of this build yet", "the theme entry");
        // The toast goes again by itself: seen while it stands, on the picture of the frame that took the release
        // (a click waits on one) or, when it came a frame later, on the next ones, looked at with F12 alone (no
        // press on the corner first) so that they come quickly.
        var taken = Path.Combine(app.DataDir, "shot.png");
        var shot = File.Exists(taken) && new Screenshot(taken) is var released && released.Is(600, 930, Toast, 10)
            ? released : HomeRoad.ShotUntil(app, r => r.Look(), s => s.Is(600, 930, Toast, 10), "the toast");

        shot.AssertColor(600, 930, Toast, "toast pill", tolerance: 10);
        shot.AssertColor(HomeRoad.FloorX, HomeRoad.FloorY, Cream, "home without a veil");
        shot.AssertColor(790, HomeRoad.StarsY, White, "the stars' chip");
        app.RequestClose();
        app.WaitForExit();
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }
}
