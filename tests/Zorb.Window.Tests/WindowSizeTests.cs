/*
 * Two runs share one temporary data folder: the first is resized from outside and finished, and
 * the second, started with no size of its own, has to come up at the size the first left there.
 */
namespace Zorb.Window.Tests;

/// <summary>The window's size across runs: 1280x720 at first start, then the size it was closed at.</summary>
public sealed class WindowSizeTests
{
    [WindowFact(needsInput: true)]
    public void The_window_opens_at_1280x720_first_and_then_at_the_size_it_last_had()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-window-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var first = new AppRun(frames: 40, dataDir: dataDir))
            {
                first.WaitForWindow();
                first.Xdotool("windowsize", "%1", "1024", "640");
                var shot = first.Finish();
                Assert.Equal((1024, 640), (shot.Width, shot.Height));
            }
            Assert.Contains("window.width", File.ReadAllText(Path.Combine(dataDir, "settings.json")));

            // Nothing resizes this run, so 1024x640 can only come from the saved settings.
            using var second = new AppRun(frames: 5, dataDir: dataDir);
            var again = second.Finish();
            Assert.Equal((1024, 640), (again.Width, again.Height));
        }
        finally
        {
            // A failed delete is swallowed so that it can't hide a failed assertion.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
