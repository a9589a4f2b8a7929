using System.Text.Json;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A first look at a room leaves an empty layout behind; the next visit replays that empty layout and
/// must still save what the player then places, so the third visit finds it.
/// </summary>
public sealed class EmptyVisitLayoutWindowTests
{
    // The wall-art bubble, the back button, the reminder's leave button (as in the layout road).
    const int WallArtX = 576, WallArtY = 167, SecondCellX = 1764, SecondCellY = 540, BackX = 90, BackY = 75, LeaveX = 960, LeaveY = 730;
    const int Accent = 0xE8825A, FinishX = 1400, FinishY = 983;
    static readonly (int left, int top, int right, int bottom) Art = (480, 190, 680, 340), SecondCell = (1640, 430, 1880, 590);

    // Another room's layout as an earlier build wrote it: it must read and stay the same.
    const string Earlier = "{\"missionAndUserId\":\"30007_r01-0000_1\",\"saveSlotArray\":[{\"index\":101,\"modelId\":100045}]}";

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_LAYOUT_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_piece_placed_on_the_visit_after_an_empty_one_is_there_on_the_next()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-empty-visit-");
        var file = Path.Combine(dataDir, "DesignStateSave");
        File.WriteAllText(file, "{\"target\":[" + Earlier + "]}");
        using var app = MissionRoadTests.Start(dataDir);

        // First look: in and straight out; an empty room leaves without the reminder.
        MissionRoadTests.IntoFirstCardsRoom(app);
        Until(app, InRoom, "the room with its catalogue", "first");
        app.Click(BackX, BackY);
        HomeRoad.Until(() => Layouts(file).Count >= 2, "the first visit's layout written", app);
        var first = Layouts(file);
        Assert.Equal(2, first.Count);
        Assert.Equal("30007_r01-0000_1", first[0].missionAndUserId);
        Assert.Empty(first[1].saveSlotArray);
        string room = first[1].missionAndUserId;

        // Second visit: its empty layout replays, then a piece goes on the wall and is saved.
        Enter(app, 2);
        app.Click(WallArtX, WallArtY);
        Until(app, s => Green(s, SecondCell) > 100, "the catalogue shows the meadow art", "catalogue");
        app.Click(SecondCellX, SecondCellY);
        HomeRoad.Until(() => Slots(file, room).Count > 0, "the piece placed after an empty replay saved", app, 15);
        var placed = Slots(file, room);
        int hung = 0;
        Until(app, s => (hung = Green(s, Art)) > 200, "the art hangs on the wall", "placed");

        app.Click(BackX, BackY);
        Until(app, s => Near(s[LeaveX - 140, LeaveY], Accent), "the leave reminder shows", "leaving");   // beside the word on the button
        // Pressing again where the closed reminder stood hits only the room or the panel's backdrop.
        HomeRoad.ClickUntil(app, LeaveX, LeaveY, s => !Near(s[LeaveX - 140, LeaveY], Accent), "the leave reminder's button");

        // Third visit: the piece is back in its slot, and the earlier room's layout reads as it was written.
        Enter(app, 3);
        int back = 0;
        Until(app, s => Math.Abs((back = Green(s, Art)) - hung) < hung / 10, $"the art is back where it hung ({hung} green samples)", "again");
        Assert.Equal(placed.Select(s => (s.index, s.modelId)), Slots(file, room).Select(s => (s.index, s.modelId)));
        Assert.StartsWith("{\"target\":[" + Earlier + ",", File.ReadAllText(file));
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>From the mission panel: waits for the card's design button to be in place, clicks it, waits for the room.</summary>
    static void Enter(AppRun app, int visit)
    {
        Until(app, s => Near(s[MissionRoadTests.CardDesignX, MissionRoadTests.CardDesignY], Accent), "the card's design button is in place", "panel" + visit);
        app.Click(MissionRoadTests.CardDesignX, MissionRoadTests.CardDesignY);
        UntilCount(app, " ready, ", visit);
        Until(app, InRoom, "the room with its catalogue", "room" + visit);
    }

    /// <summary>The catalogue's grey finish button, shown with the room once it is revealed.</summary>
    static bool InRoom(Screenshot s) => s[FinishX, FinishY] is var (r, g, b) && Math.Abs(r - g) < 6 && Math.Abs(g - b) < 6 && r is > 100 and < 160;

    static void UntilCount(AppRun app, string line, int count) =>
        HomeRoad.Until(() => Count(app.Output, line) >= count, $"\"{line}\" written {count} times", app);

    /// <summary>Takes screenshots until one shows what is asked; the last is kept under <paramref name="name"/>.</summary>
    static void Until(AppRun app, Func<Screenshot, bool> shows, string what, string name)
    {
        try { HomeRoad.ShotUntil(app, shows, what); }
        finally { Save(app, name); }
    }

    static List<SaveState> Layouts(string file)
    {
        try { return JsonSerializer.Deserialize<Serialization>(File.ReadAllText(file), WireJson.Options)!.target; }
        catch (IOException) { return []; }   // being replaced this very moment
    }

    static List<SaveSlot> Slots(string file, string key) =>
        Layouts(file).SingleOrDefault(e => e.missionAndUserId == key)?.saveSlotArray ?? [];

    static bool Near((int R, int G, int B) c, int rgb) =>
        Math.Abs(c.R - (rgb >> 16)) < 12 && Math.Abs(c.G - ((rgb >> 8) & 0xFF)) < 12 && Math.Abs(c.B - (rgb & 0xFF)) < 12;

    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    static int Green(Screenshot s, (int left, int top, int right, int bottom) area)
    {
        int n = 0;
        for (int y = area.top; y < area.bottom; y += 2)
            for (int x = area.left; x < area.right; x += 2)
                if (s[x, y] is var (r, g, b) && g > r + 25 && g > b + 25) n++;
        return n;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
