namespace Zorb.Window.Tests;

/// <summary>
/// A player whose collection has opened and who has never used it: the home's flower button opens
/// the grid, the tutorial's introduction and free draw, the draw's notice, the tutorial flower's detail
/// and its unlock, all with real clicks.
/// </summary>
public sealed class FlowerWindowTests
{
    // Window pixels at 1920x1080: the home's flower button, step 2's button, the draw button, the
    // tutorial flower's cell (third row, third column), the detail's upgrade button and its card.
    const int FlowersX = 1530, FlowersY = 1024, NextX = 960, NextY = 630, DrawX = 1710, DrawY = 60;
    const int CellX = 806, CellY = 879, UpgradeX = 1270, UpgradeY = 840;
    const int Cream = 0xF6EFE4, Card = 0xFFF8EF;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_FLOWER_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_flower_button_leads_through_the_draw_to_the_first_flowers_unlock()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-flowers-");
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        Save(app, "home");

        HomeRoad.ClickUntilLine(app, FlowersX, FlowersY, "flowers: the collection opens", "the flower button");
        HomeRoad.WaitFor(app, "flowers: tutorial step 2 shown");
        var intro = HomeRoad.Settled(app);
        Save(app, "intro");
        intro.AssertColor(NextX, NextY, 0xE8825A, "the introduction's button", tolerance: 20);

        HomeRoad.ClickUntilLine(app, NextX, NextY, "flowers: tutorial step 3 shown", "the introduction's button");
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, DrawX, DrawY, "flowers: a notice of", "the free draw");
        HomeRoad.Shot(app);
        Save(app, "notice");
        HomeRoad.WaitFor(app, "flowers: tutorial step 4 shown");
        var grid = HomeRoad.Settled(app);
        Save(app, "grid");
        // The lit hole shows the tutorial flower's white card; around it the mask darkens the cream screen.
        grid.AssertColor(CellX - 116, CellY, 0xFFFFFF, "the tutorial flower's card in the hole", tolerance: 12);
        Assert.False(grid.Is(200, 700, Cream, 12), "the mask darkens the grid outside the hole");
        Assert.True(HomeRoad.Ink(grid, 1560, 30, 1860, 90) > 50, "the draw button's countdown");

        HomeRoad.ClickUntilLine(app, CellX, CellY, "flowers: tutorial step 5 shown", "the tutorial flower's cell");
        var detail = HomeRoad.Settled(app);
        Save(app, "detail");
        // Step 5 lights the upgrade button alone; the name stands on the dimmed card.
        detail.AssertColor(UpgradeX - 80, UpgradeY, 0xE8825A, "the lit upgrade button", tolerance: 16);
        Assert.False(detail.Is(1500, 250, Card, 10), "the mask dims the detail's card");
        Assert.True(HomeRoad.Ink(detail, 930, 190, 1500, 260) > 100, "the flower's name");

        HomeRoad.ClickUntilLine(app, UpgradeX, UpgradeY, "flowers: 900015 rose to star 1", "the upgrade button");
        HomeRoad.WaitFor(app, "flowers: tutorial step 5 done");
        HomeRoad.WaitFor(app, "popup: AwardsPopup(Clone) shown");
        var unlocked = HomeRoad.Settled(app);
        Save(app, "unlocked");
        // The unlock's reward: the flower itself, one piece, in the reward popup.
        unlocked.AssertColor(960, 922, 0xE8825A, "the reward popup's button", tolerance: 16);
        Assert.True(HomeRoad.Ink(unlocked, 760, 60, 1160, 130) > 100, "the reward popup's title");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
