namespace Zorb.Window.Tests;

/// <summary>The sample screen's 3D view under real clicks: opened, turned, drawn in the picture.</summary>
public sealed class SampleRoomViewTests
{
    // Window pixels at 1280x720 (2/3 of the canvas): the button at the top centre, the turn button under the picture.
    const int OpenX = 640, OpenY = 40, TurnX = 540, TurnY = 553;

    [WindowFact(needsInput: true)]
    public void The_room_button_opens_the_room_and_turn_renders_it_turned()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        // A press the screen did not take leaves the view shut; pressed again on an open view, the button changes nothing.
        HomeRoad.ClickUntilLine(app, OpenX, OpenY, "sample: room view shown", "the room button");
        app.WaitForOutput("sample: room loaded", 60);
        // The room's first frames are slow: a lost press does not turn it, so press until it turns.
        HomeRoad.ClickUntilLine(app, TurnX, TurnY, "sample: room turned", "the turn button");
        var shot = app.Finish();

        Assert.True(app.Output.Contains("sample: room loaded"), app.Output);
        Assert.Contains("sample: room turned 30", app.Output);
        // The floor fills the bottom of the picture (warm tan), the room's clear colour the top.
        shot.AssertColor(640, 495, 0xC8A27A, "the floor at the bottom of the room picture", tolerance: 60);
    }
}
