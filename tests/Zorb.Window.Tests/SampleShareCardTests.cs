using System.Text.RegularExpressions;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>The sample screen's share card under a real click: captured off screen, written as a JPEG and shown.</summary>
public sealed partial class SampleShareCardTests
{
    // Window pixels at 1920x1080: the button beside "3D room", and the shown picture's parts (640 px for the card's 1080).
    const int ShareX = 1480, ShareY = 60;

    [GeneratedRegex(@"sample: share card written (\S+\.jpg)")]
    private static partial Regex Written();

    [WindowFact(needsInput: true)]
    public void Share_card_writes_the_card_as_a_1080_square_JPEG_and_shows_it()
    {
        using var app = new AppRun(frames: 0, size: (1920, 1080));
        app.WaitForWindow();
        HomeRoad.ClickUntilLine(app, ShareX, ShareY, "sample: share card written", "the share card button");
        var shot = app.Finish();

        var path = Written().Match(app.Output).Groups[1].Value;
        var jpeg = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1080, 1080), (jpeg.Width, jpeg.Height));
        // The card's work picture (unreadable, read by the GPU): its floor in the file and in the shown picture.
        int i = (700 * 1080 + 540) * 4;
        Assert.True(Math.Abs(jpeg.Rgba[i] - 200) < 20 && Math.Abs(jpeg.Rgba[i + 1] - 162) < 20 && Math.Abs(jpeg.Rgba[i + 2] - 122) < 20,
            $"the floor in the file: {jpeg.Rgba[i]}, {jpeg.Rgba[i + 1]}, {jpeg.Rgba[i + 2]}");
        shot.AssertColor(960, 575, 0xC8A27A, "the work's floor in the shown card", tolerance: 30);
        shot.AssertColor(960, 145, 0x3A3430, "the view's panel around the shown card", tolerance: 12);
        shot.AssertColor(100, 1000, 0x94908A, "the sample screen, dimmed under the view", tolerance: 20);
    }
}
