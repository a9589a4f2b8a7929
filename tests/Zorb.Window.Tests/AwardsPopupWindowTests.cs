namespace Zorb.Window.Tests;

/// <summary>
/// The reward popup in the real window at 1920x1080: the main scene's placeholder opens its
/// nine-row sample reward, F12 records it mid-run, and a click on its confirm button closes it.
/// </summary>
public sealed class AwardsPopupWindowTests
{
    // Window pixels at 1920x1080.
    const int RewardX = 560, RewardY = 700;
    const int ConfirmX = 960, ConfirmY = 950;
    const int White = 0xFFFFFF, Cream = 0xF6EFE4, Accent = 0xE8825A;
    // Cream under the popup shadow (black at 60%).
    const int Shadowed = 0x625F5B;

    // The home has no button of its own that shows a reward; the real road is the claim of a paid
    // order that a reply lists, which waits for the loopback server to list open orders.
    [WindowFact(needsInput: true, Skip = "no home road to the reward popup until replies list open orders")]
    public void The_reward_button_opens_nine_rows_over_the_shadow_and_confirm_closes_them()
    {
        using var app = new AppRun(frames: 600, scene: "MainScene", size: (1920, 1080));
        app.WaitForWindow();
        Tap(app, RewardX, RewardY);
        Thread.Sleep(1500);
        // Scroll the grid to its end so the ninth cell, the furniture, shows whole.
        app.Xdotool("mousemove", "--window", "%1", "960", "600", "click", "--repeat", "8", "--delay", "40", "5");
        Thread.Sleep(1500);
        var open = Snapshot(app);

        open.AssertColor(100, 540, Shadowed, "the placeholder under the shadow", tolerance: 10);
        open.AssertColor(300, 150, White, "the card");
        open.AssertColor(ConfirmX - 120, ConfirmY, Accent, "the confirm button");
        // Scrolled to the end: the second row of four cells above the third row's single cell.
        open.AssertColor(380, 420, Cream, "a cell of the second row");
        open.AssertColor(1290, 420, Cream, "the eighth cell");
        open.AssertColor(380, 660, Cream, "the ninth cell");
        open.AssertColor(800, 700, White, "no tenth cell");
        // The ninth cell's picture is furniture 100003's small picture from the loopback server.
        var (r, g, b) = open[506, 718];
        Assert.False(Near((r, g, b), Cream) || Near((r, g, b), White), $"no furniture picture in the ninth cell: #{r:X2}{g:X2}{b:X2}");

        Thread.Sleep(500);
        Tap(app, ConfirmX, ConfirmY);
        var closed = app.Finish();

        Assert.DoesNotContain("[Error]", app.Output);
        closed.AssertColor(100, 540, Cream, "the placeholder without the shadow");
        closed.AssertColor(300, 150, Cream, "no card");
        closed.AssertColor(RewardX, RewardY + 40, Accent, "the reward button again");
    }

    /// <summary>Presses F12 (held for a few frames, so a busy frame cannot miss it) and reads the screenshot the app writes into its data folder.</summary>
    static Screenshot Snapshot(AppRun app)
    {
        var folder = Path.Combine(app.DataDir, "screenshots");
        for (int press = 0; press < 3; press++)
        {
            app.Xdotool("keydown", "--window", "%1", "F12", "sleep", "0.1", "keyup", "--window", "%1", "F12");
            for (int i = 0; i < 20; i++)
            {
                var file = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").FirstOrDefault() : null;
                if (file is not null)
                {
                    Thread.Sleep(300); // let the writer finish the file
                    return new Screenshot(file);
                }
                Thread.Sleep(100);
            }
        }
        Assert.Fail("F12 wrote no screenshot:\n" + app.Output);
        return null!;
    }

    // A press held for about 80 ms, so a frame slowed by the screenshot writer still sees it.
    static void Tap(AppRun app, int x, int y) =>
        app.Xdotool("mousemove", "--window", "%1", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.08", "mouseup", "1");

    static bool Near((int R, int G, int B) c, int rgb, int tolerance = 12) =>
        Math.Abs(c.R - (rgb >> 16 & 0xFF)) <= tolerance && Math.Abs(c.G - (rgb >> 8 & 0xFF)) <= tolerance && Math.Abs(c.B - (rgb & 0xFF)) <= tolerance;
}
