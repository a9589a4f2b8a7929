using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Zorb.Window.Tests;

/// <summary>
/// A new player's road with real clicks: from an empty data folder into the first tutorial room, then,
/// on the next start as the first design leaves the player, from the home's Design step through the
/// level wall to the mission card's step and on into the second mission's room. Every wait is on a
/// line the game writes or on the pixels of a polled screenshot.
/// </summary>
public sealed class TutorialRoadTests
{
    // Window pixels at 1920x1080: the agreement's and notice's button, the home's Design entry, the
    // wall's first level, the card's Design button and a spot of the room picture left of the card.
    const int ButtonX = 960, ButtonY = 850, DesignX = 1780, DesignY = 252, LevelX = 400, LevelY = 389;
    const int CardDesignX = 1519, CardDesignY = 915, RoomX = 300, RoomY = 300;
    const int Accent = 0xE8825A;

    static bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 250;

    static bool Near((int R, int G, int B) c, int rgb, int tolerance) =>
        Math.Abs(c.R - ((rgb >> 16) & 255)) <= tolerance && Math.Abs(c.G - ((rgb >> 8) & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance;

    /// <summary>F12 until a screenshot is written (the window has the keyboard from the last click).</summary>
    static Screenshot Shot(AppRun app, string name)
    {
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "no screenshot:\n" + app.Output);
            app.Xdotool("keydown", "F12", "sleep", "0.08", "keyup", "F12");
            for (int i = 0; i < 40 && !File.Exists(path); i++) Thread.Sleep(25);
        }
        // Written once the file can be read whole.
        Screenshot? shot = null;
        while (shot is null)
        {
            try { shot = new Screenshot(path); }
            catch (Exception) when (clock.Elapsed < TimeSpan.FromSeconds(20)) { Thread.Sleep(25); }
        }
        if (Environment.GetEnvironmentVariable("ZORB_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name + ".png"), true);
        return shot;
    }

    /// <summary>Polls screenshots until <paramref name="ready"/> holds.</summary>
    static Screenshot Until(AppRun app, string name, Func<Screenshot, bool> ready, int seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var s = Shot(app, name);
            if (ready(s)) return s;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), $"{name}: the screen never looked as expected:\n" + app.Output);
        }
    }

    /// <summary>Presses the agreement's and the notice's button, as each comes, until the game writes <paramref name="line"/>.</summary>
    static void PressUntil(AppRun app, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!app.Output.Contains(line, StringComparison.Ordinal))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"the app never wrote \"{line}\":\n" + app.Output);
            app.Click(ButtonX, ButtonY);
        }
    }

    [WindowFact(needsInput: true)]
    public void A_new_player_walks_from_the_first_room_through_the_design_steps_into_the_second_missions_room()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-tutorial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var shot = Path.Combine(dataDir, "shot.png");
        try
        {
            using (var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, args: ["--screenshot", shot]))
            {
                app.WaitForWindow();
                app.WaitForOutput("agreement: shown", 30);
                PressUntil(app, " logged in");
                app.WaitForOutput("room: r10-0081 ready", 30);
                app.RequestClose();
                Assert.Equal(0, app.WaitForExit());
                Assert.DoesNotContain("[Error]", app.Output);
            }

            // The first design's own needs are content that is being reworked; the road goes on as the
            // first design leaves the guide string: its first step done.
            var settingsPath = Path.Combine(dataDir, "settings.json");
            var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
            var strings = settings["strings"]!.AsObject();
            var key = strings.Select(p => p.Key).Single(k => k.StartsWith("Guide", StringComparison.Ordinal));
            strings[key] = "2" + strings[key]!.GetValue<string>()[1..];
            File.WriteAllText(settingsPath, settings.ToJsonString());

            using (var again = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, args: ["--screenshot", shot]))
            {
                again.WaitForWindow();
                again.WaitForOutput("update screen: content current, handing over", 30);
                PressUntil(again, "guide: space 4 shown");
                // The step's cover takes this click: it only gives the window the keyboard.
                again.Click(1910, 1070);
                var home = Until(again, "home-design-step", s => Dark(s[960, 540]) && !Dark(s[DesignX, DesignY]));
                Assert.False(Dark(home[DesignX, DesignY]), "the Design entry seen through the hole");

                again.Click(DesignX, DesignY);
                // The wall: its first level's warm tile, no cover over it.
                Until(again, "wall", s => !Dark(s[960, 540]) && s[LevelX, LevelY - 60] is var (r, g, b) && r > 200 && r > b + 60);
                again.Click(LevelX, LevelY);
                again.WaitForOutput("guide: space 6 shown", 30);
                // The card's step: the room picture dimmed, the Design button bright in the hole.
                var card = Until(again, "card-step", s => Dark(s[RoomX, RoomY]) && Near(s[CardDesignX, CardDesignY], Accent, 24));
                Assert.True(Dark(card[RoomX, RoomY]), "the cover over the card");

                again.Click(CardDesignX, CardDesignY);
                again.WaitForOutput("room: r02-0102 ready", 30);
                var room = Until(again, "second-room", s => !Dark(s[RoomX, RoomY]));
                Assert.False(Dark(room[RoomX, RoomY]), "the second mission's room under no cover");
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
