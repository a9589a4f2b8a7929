using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Zorb.Window.Tests;

/// <summary>
/// The tutorial in the real window: a new player meets the first-run narration over the first
/// guide's room and pages through it with real clicks; on the next start a guide space frames the home's design entry.
/// </summary>
public sealed class GuideWindowTests
{
    const int White = 0xFFFFFF;
    // Window pixels at 1920x1080: the agreement's and the notice's button, a bare spot of the first
    // room's catalogue panel, the narration card's middle, and the home's design entry.
    const int ButtonX = 960, ButtonY = 850, RoomPanelX = 1800, RoomPanelY = 400;
    const int CardX = 960, CardY = 540, DesignX = 1780, DesignY = 252;

    static void WaitFor(AppRun app, string line, int seconds = 15) => app.WaitForOutput(line, seconds);

    /// <summary>F12 writes a screenshot; the window has the keyboard from the last click (a click here would page a narration).</summary>
    static Screenshot Shot(AppRun app, string name)
    {
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        var shot = HomeRoad.ShotBy(app, path, () => app.Xdotool("keydown", "F12", "sleep", "0.08", "keyup", "F12"));
        if (Environment.GetEnvironmentVariable("ZORB_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            File.Copy(path, Path.Combine(keep, name + ".png"), true);
            File.WriteAllText(Path.Combine(keep, name + ".txt"), app.Output);
        }
        return shot;
    }

    static bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 250;

    /// <summary>White seen through the narration's veil: clearly darker than white.</summary>
    static bool Veiled((int R, int G, int B) c) => c.R + c.G + c.B < 3 * 200;

    /// <summary>Dark glyph pixels in a rectangle: how much text is written there.</summary>
    static int Ink(Screenshot s, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 300) n++;
        return n;
    }

    [WindowFact(needsInput: true)]
    public void A_new_player_pages_through_the_first_narration_and_then_meets_a_guide_space_over_the_design_entry()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var shot = Path.Combine(dataDir, "shot.png");
        try
        {
            string player;
            using (var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", shot]))
            {
                app.WaitForWindow();
                WaitFor(app, "agreement: shown", 30);
                HomeRoad.ClickUntilLine(app, ButtonX, ButtonY, HomeRoad.NoticeShown, "the agreement's button");
                HomeRoad.PassNotice(app);
                WaitFor(app, " logged in", 30);
                player = Regex.Match(app.Output, @"login: player (\d+) logged in").Groups[1].Value;
                // The first guide's room opens over the home and the narration over the room.
                WaitFor(app, "room: r10-0081 ready", 30);
                var first = HomeRoad.ShotUntil(app, r => Shot(r, "guide-page-1"),
                    s => Veiled(s[RoomPanelX, RoomPanelY]) && s.Is(CardX - 500, CardY + 150, White), "the narration over the room", steady: true);
                Assert.True(Veiled(first[RoomPanelX, RoomPanelY]), "the narration's veil over the room");
                first.AssertColor(CardX - 500, CardY + 150, White, "the narration card");
                int firstInk = Ink(first, 460, 380, 1460, 640);
                Assert.True(firstInk > 500, "the first page's text");

                app.Click(CardX, CardY);
                var second = HomeRoad.Settled(app, r => Shot(r, "guide-page-2"));
                second.AssertColor(CardX - 500, CardY + 150, White, "the same card paged in place");
                Assert.True(Ink(second, 460, 380, 1460, 640) > 500, "the second page's text");
                Assert.NotEqual(firstInk, Ink(second, 460, 380, 1460, 640));

                app.Click(CardX, CardY);
                var home = HomeRoad.Settled(app, r => Shot(r, "guide-home"));
                home.AssertColor(RoomPanelX, RoomPanelY, White, "the room's catalogue panel, unveiled after the last page");
                app.RequestClose();
                Assert.Equal(0, app.WaitForExit());
                Assert.DoesNotContain("[Error]", app.Output);
            }

            // As if the first room had been designed: the next start shows the step after it.
            var settingsPath = Path.Combine(dataDir, "settings.json");
            var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
            var strings = settings["strings"]!.AsObject();
            string key = "Guide" + player;
            string guide = strings[key]!.GetValue<string>();
            strings[key] = "2" + guide[1..];
            File.WriteAllText(settingsPath, settings.ToJsonString());

            using (var again = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", shot]))
            {
                again.WaitForWindow();
                again.WaitForOutput("update screen: content current, handing over", 30);
                HomeRoad.PassNotice(again);
                WaitFor(again, " logged in", 30);
                WaitFor(again, "guide: space ", 30);
                // The space's cover takes this click: it only gives the window the keyboard.
                again.Click(1910, 1070);
                var space = HomeRoad.ShotUntil(again, r => Shot(r, "guide-space"), s => Dark(s[960, 540]), "the space's cover over the home", steady: true);
                Assert.True(Dark(space[960, 540]), "the space's dark cover over the home");
                Assert.False(Dark(space[DesignX, DesignY]), "the design entry seen through the hole");
                Assert.True(Ink(space, 900, 180, 1560, 330) > 300, "the space's label beside the entry");

                again.Click(DesignX, DesignY);
                var after = HomeRoad.Settled(again, r => Shot(r, "guide-after"));
                Assert.False(Dark(after[960, 540]), "the space hides once its hole is pressed");
                again.RequestClose();
                Assert.Equal(0, again.WaitForExit());
                Assert.DoesNotContain("[Error]", again.Output);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
