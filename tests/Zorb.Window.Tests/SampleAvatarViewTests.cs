namespace Zorb.Window.Tests;

/// <summary>The sample screen's avatar under real input: opened, dressed by a click on "Dress", turned by a drag.</summary>
public sealed class SampleAvatarViewTests
{
    // Window pixels at 1280x720 (2/3 of the canvas): the avatar button right of the room button, "Dress" under the picture.
    const int OpenX = 813, OpenY = 40, DressX = 547, DressY = 620, PictureX = 640, PictureY = 300;

    [WindowFact(needsInput: true)]
    public void Dress_puts_the_items_on_and_a_drag_turns_the_dressed_avatar()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        HomeRoad.ClickUntilLine(app, OpenX, OpenY, "sample: avatar built", "the avatar button");
        HomeRoad.ClickUntilLine(app, DressX, DressY, "sample: avatar dressed", "the dress button");
        // A finger's drag to the right across the picture, in steps a frame can see.
        app.Xdotool("mousemove", "--window", "%1", PictureX.ToString(), PictureY.ToString(), "sleep", "0.25", "mousedown", "1", "sleep", "0.3",
            "mousemove", "--window", "%1", (PictureX + 40).ToString(), PictureY.ToString(), "sleep", "0.3",
            "mousemove", "--window", "%1", (PictureX + 80).ToString(), PictureY.ToString(), "sleep", "0.3",
            "mousemove", "--window", "%1", (PictureX + 120).ToString(), PictureY.ToString(), "sleep", "0.3", "mouseup", "1");
        app.WaitForOutput("sample: avatar turned");
        var shot = app.Finish();

        Assert.Contains("sample: avatar dressed with 8 parts", app.Output);
        Assert.DoesNotContain("sample: avatar turned 0", app.Output);
        // The blue top on the torso at the picture's middle, the dark trousers below it.
        shot.AssertColor(PictureX, 222, 0x5A8FC8, "the top on the dressed avatar", tolerance: 70);
        shot.AssertColor(PictureX + 10, 360, 0x3C4A6B, "the trousers on the dressed avatar", tolerance: 60);
    }
}
