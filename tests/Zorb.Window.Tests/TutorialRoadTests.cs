using System.Diagnostics;

namespace Zorb.Window.Tests;

/// <summary>
/// A new player's whole tutorial with real clicks, in one run from an empty data folder: the agreement,
/// the first room's narration, four pieces placed until both needs are met, Finish, the guide's Submit
/// step, the level-up, both pages of the first design's reward panel, the home's Design step, the level
/// wall, the mission card's Design step and the second mission's room. Every wait is on a line the game
/// writes or on the pixels of a polled screenshot; a press is repeated only where a swallowed one left
/// the screen as it was, so that a repeat cannot land on what the press opened.
/// </summary>
public sealed class TutorialRoadTests
{
    // Window pixels at 1920x1080.
    const int ButtonX = 960, ButtonY = 850;                 // the agreement's and the notice's button
    const int PageX = 960, PageY = 700, WallX = 960, WallY = 200; // a narration page; a spot of the first room's wall above it
    const int CellX = 1455, CellY = 418, CellMarkX = 1331, CellMarkY = 342; // the catalogue's first cell and its chosen mark
    const int FinishX = 1608, FinishY = 982;
    const int SubmitX = 1515, SubmitY = 872, PopupTopX = 960, PopupTopY = 120;
    const int LevelUpOkX = 960, LevelUpOkY = 949, FurnitureOkX = 960, FurnitureOkY = 829, SummaryOkX = 960, SummaryOkY = 919;
    const int DesignX = 1779, DesignY = 252, DesignFingerX = 1622, DesignFingerY = 244;
    const int LevelX = 960, LevelY = 389, LevelTileX = 860, LevelTileY = 330;
    const int CardDesignX = 1519, CardDesignY = 915, CardBodyX = 1517, CardBodyY = 462, CardFingerX = 1230, CardFingerY = 908;
    const int RoomX = 300, RoomY = 300;
    const int Accent = 0xE8825A, White = 0xFFFFFF;

    // The first room's bubbles whose pieces meet its needs: three cream pieces and a fourth to furnish it.
    static readonly (string Name, int X, int Y)[] FirstRoomPieces =
        [("plant", 160, 323), ("wall art", 563, 182), ("coffee table", 541, 630), ("rug", 848, 678)];

    static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    static bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 300;

    static bool Near((int R, int G, int B) c, int rgb, int tolerance = 24) =>
        Math.Abs(c.R - ((rgb >> 16) & 255)) <= tolerance && Math.Abs(c.G - ((rgb >> 8) & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance;

    /// <summary>F12 until a screenshot is written (the window has the keyboard from the last click).</summary>
    static Screenshot Shot(AppRun app, string name)
    {
        var path = app.ScreenshotPath;
        File.Delete(path);
        // The game says so once the file is written whole.
        var shot = HomeRoad.ShotBy(app, path, () => app.Xdotool("keydown", "F12", "sleep", "0.08", "keyup", "F12"), presses: 8);
        if (Environment.GetEnvironmentVariable("ZORB_KEEP_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, name + ".png"), true);
        return shot;
    }

    /// <summary>Polls screenshots until <paramref name="ready"/> holds.</summary>
    static Screenshot Until(AppRun app, string name, Func<Screenshot, bool> ready, TimeSpan? within = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var s = Shot(app, name);
            if (ready(s)) return s;
            Assert.True(clock.Elapsed < (within ?? Long), $"{name}: the screen never looked as expected:\n" + app.Output);
        }
    }

    /// <summary>Polls screenshots until <paramref name="ready"/> holds, for at most <paramref name="within"/>; false when it never did.</summary>
    static bool Within(AppRun app, string name, Func<Screenshot, bool> ready, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
            if (ready(Shot(app, name))) return true;
        return false;
    }

    /// <summary>
    /// Clicks (x, y) and waits for <paramref name="taken"/>; clicks again only while the screen still shows
    /// that the press was not taken (a slow frame on a loaded machine can swallow it whole).
    /// </summary>
    static void ClickUntil(AppRun app, int x, int y, string what, Func<Screenshot, bool> taken, int seconds = 15)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            app.Click(x, y);
            if (Within(app, what, taken, TimeSpan.FromSeconds(seconds))) return;
        }
        Assert.Fail($"{what}: the press was never taken:\n" + app.Output);
    }

    /// <summary>Clicks (x, y) until the game writes <paramref name="line"/>, waiting <paramref name="seconds"/> after each press.</summary>
    static void ClickUntilLine(AppRun app, int x, int y, string line, int seconds = 20)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int before = Count(app.Output, line);
            app.Click(x, y);
            if (app.WaitForLine(o => Count(o, line) > before, TimeSpan.FromSeconds(seconds))) return;
        }
        Assert.Fail(app.Failure($"the line \"{line}\""));
    }

    static int Count(string text, string line)
    {
        int n = 0;
        for (int i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Presses the agreement's and the notice's button, as each comes, until the game writes <paramref name="line"/>.</summary>
    static void PressUntil(AppRun app, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!app.Output.Contains(line, StringComparison.Ordinal))
        {
            app.Expect(clock.Elapsed < Long, $"the line \"{line}\"");
            app.Click(ButtonX, ButtonY);
            app.WaitForLine(o => o.Contains(line, StringComparison.Ordinal), TimeSpan.FromSeconds(2));
        }
    }

    [WindowFact(needsInput: true)]
    public void A_new_player_walks_the_whole_tutorial_from_an_empty_data_folder_into_the_second_missions_room()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-tutorial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
            app.WaitForWindow();
            app.WaitForOutput("first pack: unpacked", 60);
            app.WaitForOutput("update screen: content current, handing over", 60);
            app.WaitForOutput("agreement: shown", 60);
            PressUntil(app, " logged in");
            app.WaitForOutput("room: r10-0081 ready", 90);

            // The narration's two pages over the dimmed room; a press past the last one taps bare floor.
            Until(app, "narration", s => Dark(s[WallX, WallY]) && Near(s[PageX, 660], White, 8));
            for (int page = 0; page < 8 && Dark(Shot(app, "narration")[WallX, WallY]); page++)
            {
                app.Click(PageX, PageY);
                Within(app, "narration", s => !Dark(s[WallX, WallY]), TimeSpan.FromSeconds(4));
            }
            Until(app, "first-room", s => !Dark(s[WallX, WallY]));

            // One tap on a bubble chooses its spot, one tap on the catalogue's first cell places its piece.
            foreach (var (name, x, y) in FirstRoomPieces)
            {
                int topX = x, topY = y - 30;
                ClickUntil(app, x, y, name + ": the bubble chosen", s => Near(s[topX, topY], Accent));
                Until(app, name + ": its piece offered", s => !Dark(s[CellX, CellY]) && !Near(s[CellX, CellY], White, 4));
                ClickUntil(app, CellX, CellY, name + ": the piece chosen", s => Near(s[CellMarkX, CellMarkY], Accent));
                Until(app, name + ": placed", s => !Near(s[topX, topY], Accent) && !Near(s[topX, topY], White, 16));
            }
            var furnished = Until(app, "furnished", s => Near(s[FinishX - 150, FinishY], Accent));
            Assert.True(Near(furnished[FinishX - 150, FinishY], Accent), "both needs met: the Finish button is lit");

            // Finish opens the submission popup with the guide's Submit step: the popup dimmed, Submit lit in the hole.
            ClickUntilLine(app, FinishX, FinishY, "guide: space 1 shown", 30);
            var submitStep = Until(app, "submit-step", s => Dark(s[PopupTopX, PopupTopY]) && Near(s[SubmitX - 90, SubmitY], Accent));
            Assert.True(Dark(submitStep[RoomX, RoomY]), "the cover over the room and the popup");
            // The hotspot hides its cover as it takes the press: a second press only while the cover stays.
            ClickUntil(app, SubmitX, SubmitY, "the Submit step", s => !Dark(s[PopupTopX, PopupTopY]));
            app.WaitForOutput("submission: work ", 120);
            Assert.Contains("of mission 10001 stored", app.Output);

            // The level-up, then the reward panel's furniture page and its summary.
            var levelUp = Until(app, "level-up", s => Near(s[LevelUpOkX - 140, LevelUpOkY], Accent) && Near(s[400, 60], White, 8));
            Assert.True(Near(levelUp[400, 60], White, 8), "the level-up card");
            // Its button takes a press once its prize is revealed: the game says when.
            app.WaitForOutput(Zorb.Game.UpLvAnim.ButtonReadyLine, 60);
            ClickUntil(app, LevelUpOkX, LevelUpOkY, "the level-up's OK", s => !Near(s[LevelUpOkX - 140, LevelUpOkY], Accent), 20);
            Until(app, "reward-furniture", s => Near(s[FurnitureOkX - 140, FurnitureOkY], Accent) && !Near(s[SummaryOkX - 140, SummaryOkY], Accent));
            ClickUntil(app, FurnitureOkX, FurnitureOkY, "the furniture page's OK", s => Near(s[SummaryOkX - 140, SummaryOkY], Accent) && !Near(s[FurnitureOkX - 140, FurnitureOkY], Accent));
            var summary = Shot(app, "reward-summary");
            Assert.True(Near(summary[SummaryOkX - 140, SummaryOkY], Accent), "the summary's OK");
            // The closing sequence ignores presses; one past it falls on the home's cover, outside the hole.
            ClickUntilLine(app, SummaryOkX, SummaryOkY, "guide: space 2 shown", 20);

            // The home: dimmed, the Design entry bright in the hole, the finger beside it.
            var home = Until(app, "home-design-step", s => Dark(s[960, 540]) && Near(s[DesignX, DesignY], White, 8) && Near(s[DesignFingerX, DesignFingerY], White, 8));
            Assert.Contains("guide: space 2 over its control", app.Output);
            Assert.True(Dark(home[DesignX - 200, DesignY + 300]), "the cover beside the Design entry");
            ClickUntil(app, DesignX, DesignY, "the Design step", s => !Dark(s[960, 540]) && Near(s[LevelTileX, LevelTileY], 0xEF9464, 30), 20);
            // The wall takes its level's press once it has come in: a press while it still moves is lost.
            HomeRoad.Settled(app, r => Shot(r, "wall"), "the level wall at rest");

            // The level wall's next level opens the mission card under its step: the room picture dimmed, the
            // card's Design button lit in the hole, the finger beside it.
            ClickUntilLine(app, LevelX, LevelY, "guide: space 6 shown", 20);
            var card = Until(app, "card-step", s => Dark(s[RoomX, RoomY]) && Dark(s[CardBodyX, CardBodyY]) && Near(s[CardDesignX, CardDesignY], Accent) && Near(s[CardFingerX, CardFingerY], White, 8));
            Assert.True(Near(card[CardDesignX, CardDesignY], Accent), "the card's Design button in the hole");
            ClickUntil(app, CardDesignX, CardDesignY, "the card's Design step", s => !Dark(s[CardBodyX, CardBodyY]), 20);

            app.WaitForOutput("room: r02-0102 ready", 120);
            var room = Until(app, "second-room", s => !Dark(s[RoomX, RoomY]));
            Assert.False(Dark(room[RoomX, RoomY]), "the second mission's room under no cover");
            Assert.DoesNotContain("[Error]", app.Output);
            app.RequestClose();
            Assert.Equal(0, app.WaitForExit());
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
