using System.Text.RegularExpressions;

namespace Zorb.Window.Tests;

/// <summary>The game from a fresh data folder: the agreement and the notice, each passed by a real click, to the main scene.</summary>
public sealed class LoginRoadTests
{
    const int Accent = 0xE8825A, Cream = 0xF6EFE4;
    // Window pixels at 1920x1080: the button of the agreement and of the notice, and a band of
    // their text boxes that only the agreement's long text reaches.
    const int ButtonX = 960, ButtonY = 850, BandTop = 520, BandBottom = 700, BandLeft = 420, BandRight = 1500;

    internal static Screenshot Shot(AppRun app, string path)
    {
        File.Delete(path);
        // A click on the bare corner gives the window the keyboard; F12 then writes the screenshot.
        app.Click(1900, 1060);
        // A key held through a slow frame still counts; a loaded machine may still lose one, so try again.
        for (int attempt = 0; attempt < 3 && !File.Exists(path); attempt++)
        {
            app.Xdotool("keydown", "F12", "sleep", "0.08", "keyup", "F12");
            for (int i = 0; i < 60 && !File.Exists(path); i++) Thread.Sleep(50);
        }
        Thread.Sleep(200);
        Assert.True(File.Exists(path), "no screenshot:\n" + app.Output);
        return new Screenshot(path);
    }

    static int DarkInBand(Screenshot s)
    {
        int dark = 0;
        for (int y = BandTop; y < BandBottom; y++)
            for (int x = BandLeft; x < BandRight; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 300) dark++;
        return dark;
    }

    static void WaitFor(AppRun app, string line)
    {
        for (int i = 0; i < 200 && !app.Output.Contains(line, StringComparison.Ordinal); i++) Thread.Sleep(50);
        Assert.Contains(line, app.Output);
    }

    static string Player(AppRun app)
    {
        WaitFor(app, " logged in");
        return Regex.Match(app.Output, @"login: player (\d+) logged in").Groups[1].Value;
    }

    [WindowFact(needsInput: true)]
    public void From_a_fresh_folder_the_agreement_and_the_notice_lead_to_the_main_scene_and_a_second_start_finds_the_same_player()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-road-" + Guid.NewGuid().ToString("N"));
        var shotPath = Path.Combine(dataDir, "step.png");
        try
        {
            string player;
            using (var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, args: ["--screenshot", shotPath]))
            {
                app.WaitForWindow();
                WaitFor(app, "agreement: shown");
                var agreement = Shot(app, shotPath);
                agreement.AssertColor(ButtonX - 160, ButtonY, Accent, "the agree button");
                Assert.True(DarkInBand(agreement) > 400, "the agreement's text");
                app.Click(ButtonX, ButtonY);

                Thread.Sleep(1500);
                var notice = Shot(app, shotPath);
                notice.AssertColor(ButtonX - 160, ButtonY, Accent, "the notice's button");
                Assert.True(DarkInBand(notice) < 50, "the short notice, not the agreement");
                app.Click(ButtonX, ButtonY);

                player = Player(app);
                Thread.Sleep(1500);
                // A new player's home opens the first tutorial room; its popup shows over the home.
                Shot(app, shotPath).AssertColor(560, 420, 0xFFFFFF, "the first-run popup over the main scene's home");
                app.RequestClose();
                Assert.Equal(0, app.WaitForExit());
                Assert.DoesNotContain("[Error]", app.Output);
            }
            using (var again = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, args: ["--screenshot", shotPath]))
            {
                again.WaitForWindow();
                again.WaitForOutput("update screen: content current, handing over", 30);
                Thread.Sleep(2000);
                var first = Shot(again, shotPath);
                Assert.True(DarkInBand(first) < 50, "no agreement the second time");
                again.Click(ButtonX, ButtonY);
                Assert.Equal(player, Player(again));
                again.RequestClose();
                Assert.Equal(0, again.WaitForExit());
                Assert.DoesNotContain("agreement: shown", again.Output);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
