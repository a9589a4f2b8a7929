using System.Text.Json;

namespace Zorb.Window.Tests;

/// <summary>
/// A player past the tutorial opens the first mission card, a regular mission: its needs show as rows
/// over the room, and the finish button, not yet finishable, opens them in the needs popup.
/// </summary>
public sealed class RoomNeedsWindowTests
{
    // Window pixels at 1920x1080: the needs popup's close button and its rows.
    const int PopupCloseX = 1384, PopupCloseY = 266;
    const int PopupLeft = 590, PopupTop = 400, PopupRight = 1330, PopupBottom = 660;
    // The full room's unfinished sprite, the standard room's greyed button, the popup's card.
    const int Stone = 0xB9AFA5, Grey = 0x7C7C7C, PanelWhite = 0xFFFFFF;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_NEEDS_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_regular_missions_room_shows_its_need_rows_and_the_finish_button_opens_them_in_the_needs_popup()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-needs-");

        using var app = MissionRoadTests.Start(dataDir);
        // The first card is the newest regular mission; the day decides which room it has.
        MissionRoadTests.IntoFirstCardsRoom(app);
        bool full = IsFullRoom(app.Output);
        var room = HomeRoad.Settled(app);
        Save(app, "needs-rows");
        var (left, top, right, bottom) = full ? (24, 984, 1124, 1056) : (24, 898, 564, 1056);
        Assert.True(Teal(room, left, top, right, bottom) > 400, "the need rows at the bottom left");
        Assert.True(Teal(room, PopupLeft, PopupTop, PopupRight, PopupBottom) < 50, "no needs popup yet");
        if (app.Output.Contains("room: r02-0102 ready", StringComparison.Ordinal))
        {
            // A wall art piece from the catalogue: the slots' row counts it.
            app.Click(576, 167);
            HomeRoad.Settled(app);
            app.Click(1460, 540);
            var placed = HomeRoad.Settled(app);
            Save(app, "needs-placed");
            int changed = 0;
            for (int y = 984; y < 1056; y++)
                for (int x = 100; x < 564; x++)
                    if (placed[x, y] != room[x, y]) changed++;
            Assert.True(changed > 50, "the slots' row did not count the placed piece");
            room = placed;
        }
        var (finishX, finishY) = full ? (1770, 76) : (1608, 984);
        room.AssertColor(finishX + 60, finishY, full ? Stone : Grey, "the finish button, not yet finishable", tolerance: 10);

        app.Click(finishX, finishY);
        // Its card comes first and its rows fill in after (later still on a loaded machine): looked at until both show.
        var popup = HomeRoad.ShotUntil(app, s => s.Is(960, 300, PanelWhite, 8) && Teal(s, PopupLeft, PopupTop, PopupRight, PopupBottom) > 400,
            "the needs popup with its rows", steady: true);
        Save(app, "needs-popup");
        popup.AssertColor(960, 300, PanelWhite, "the needs card", tolerance: 8);
        Assert.True(Teal(popup, PopupLeft, PopupTop, PopupRight, PopupBottom) > 400, "the needs rows in the popup");

        // Pressed again only when the popup stayed a long while: the press was lost.
        HomeRoad.ClickUntil(app, PopupCloseX, PopupCloseY, s => Teal(s, PopupLeft, PopupTop, PopupRight, PopupBottom) < 50, "the needs popup's close");
        var closed = HomeRoad.Settled(app);
        Assert.True(Teal(closed, PopupLeft, PopupTop, PopupRight, PopupBottom) < 50, "the popup closed");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Whether the room the log names is a full room: its scene row's id is above 29999.</summary>
    static bool IsFullRoom(string output)
    {
        var line = output.Split('\n').First(l => l.Contains(" ready, ", StringComparison.Ordinal) && l.Contains("room: ", StringComparison.Ordinal));
        var scene = line[(line.IndexOf("room: ", StringComparison.Ordinal) + 6)..].Split(' ')[0];
        var rows = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "TypeIcon.txt"));
        var cells = rows.Select(r => r.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)).First(c => c.Length > 2 && c[2] == scene);
        return int.Parse(cells[1]) > 29999;
    }

    /// <summary>Pixels of the rows' teal inside a rectangle.</summary>
    static int Teal(Screenshot s, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r < 60 && g > 160 && b > 160) n++;
        return n;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
