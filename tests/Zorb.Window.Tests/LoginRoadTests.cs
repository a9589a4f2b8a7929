using System.Text.RegularExpressions;

namespace Zorb.Window.Tests;

/// <summary>The game from a fresh data folder: the agreement and the notice, each passed by a real click, to the main scene.</summary>
public sealed class LoginRoadTests
{
    const int Accent = 0xE8825A, White = 0xFFFFFF;
    // Window pixels at 1920x1080: the button of the agreement and of the notice, and a band of
    // their text boxes that only the agreement's long text reaches.
    const int ButtonX = 960, ButtonY = 850, BandTop = 520, BandBottom = 700, BandLeft = 420, BandRight = 1500;

    internal static Screenshot Shot(AppRun app, string path)
    {
        File.Delete(path);
        // The pointer goes to the bare corner, off every control it would light; keys go to the window focused
        // first (AppRun.Xdotool), so F12 then writes the screenshot. A loaded machine may still lose one: again.
        return HomeRoad.ShotBy(app, path, () => app.Xdotool("mousemove", "--window", "%1", "1900", "1060", "keydown", "F12", "sleep", "0.08", "keyup", "F12"));
    }

    static int DarkInBand(Screenshot s)
    {
        int dark = 0;
        for (int y = BandTop; y < BandBottom; y++)
            for (int x = BandLeft; x < BandRight; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 300) dark++;
        return dark;
    }

    static void WaitFor(AppRun app, string line) => app.WaitForOutput(line, 30);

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
            using (var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", shotPath]))
            {
                app.WaitForWindow();
                WaitFor(app, "agreement: shown");
                var agreement = Shot(app, shotPath);
                agreement.AssertColor(ButtonX - 160, ButtonY, Accent, "the agree button");
                Assert.True(DarkInBand(agreement) > 400, "the agreement's text");
                // A press lost in a slow frame leaves the agreement up; the notice's button stands where its button was.
                HomeRoad.ClickUntilLine(app, ButtonX, ButtonY, HomeRoad.NoticeShown, "the agree button");

                WaitFor(app, HomeRoad.NoticeShown);
                var notice = HomeRoad.Settled(app, r => Shot(r, shotPath));
                notice.AssertColor(ButtonX - 160, ButtonY, Accent, "the notice's button");
                Assert.True(DarkInBand(notice) < 50, "the short notice, not the agreement");
                HomeRoad.PassNotice(app);

                player = Player(app);
                // A fresh player's home opens the first guide's room, and the first narration's card over it.
                WaitFor(app, "room: r10-0081 ready");
                HomeRoad.ShotUntil(app, r => Shot(r, shotPath), s => s.Is(560, 420, White), "the first narration's card", steady: true)
                    .AssertColor(560, 420, White, "the first narration's card over the first room");
                app.RequestClose();
                Assert.Equal(0, app.WaitForExit());
                Assert.DoesNotContain("[Error]", app.Output);
            }
            using (var again = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", shotPath]))
            {
                again.WaitForWindow();
                again.WaitForOutput("update screen: content current, handing over", 30);
                WaitFor(again, HomeRoad.NoticeShown);
                var first = HomeRoad.Settled(again, r => Shot(r, shotPath));
                Assert.True(DarkInBand(first) < 50, "no agreement the second time");
                HomeRoad.PassNotice(again);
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
