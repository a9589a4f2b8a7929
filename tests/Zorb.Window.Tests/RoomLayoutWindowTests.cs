using System.Text.Json;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A seeded player furnishes a room, leaves it and comes back: the layout file holds the piece, and
/// the room shows again only once the piece is back in its slot.
/// </summary>
public sealed class RoomLayoutWindowTests
{
    // The wall-art bubble, the catalogue's second cell (the green meadow art), the back button, the reminder's leave button.
    const int WallArtX = 576, WallArtY = 167, SecondCellX = 1764, SecondCellY = 540, BackX = 90, BackY = 75, LeaveX = 960, LeaveY = 730;
    const int ArtLeft = 480, ArtTop = 190, ArtRight = 680, ArtBottom = 340;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_LAYOUT_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_piece_placed_before_leaving_is_back_in_its_slot_when_the_room_shows_again()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-layout-");
        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        var empty = HomeRoad.Settled(app);
        Save(app, "empty");

        app.Click(WallArtX, WallArtY);
        HomeRoad.Settled(app);
        app.Click(SecondCellX, SecondCellY);
        var placed = HomeRoad.Settled(app);
        Save(app, "placed");
        Assert.Equal(0, Green(empty));
        int hung = Green(placed);
        Assert.True(hung > 200, $"the green art hangs on the wall ({hung} green samples)");
        var saved = Layout(dataDir);
        Assert.Contains(saved, s => s.index > 0 && s.modelId > 0);

        // Back to the mission panel through the leave reminder, then into the same room again.
        // The back button opens the leave reminder: pressed again only while none has shown.
        HomeRoad.ClickUntilPopups(app, BackX, BackY, "shown", HomeRoad.Popups(app.Output, "shown") + 1, "the room's back button");
        HomeRoad.Settled(app);
        Save(app, "leaving");
        // The reminder stays until a press is taken, so a press again lands on it too; the room closes over
        // the panel it was opened from.
        HomeRoad.ClickUntilPopups(app, LeaveX, LeaveY, "closed", HomeRoad.Popups(app.Output, "closed") + 1, "the reminder's leave button");
        HomeRoad.WaitFor(app, " closed; gpu: ", 1);
        HomeRoad.Settled(app);
        Save(app, "panel");
        Assert.Equal(saved.Count, Layout(dataDir).Count);

        HomeRoad.ClickUntilLine(app, MissionRoadTests.CardDesignX, MissionRoadTests.CardDesignY, Zorb.Game.MissionRoad.OpeningLine, "the card's design button again");
        app.WaitForLine(o => Count(o, " ready, ") >= 2, TimeSpan.FromSeconds(60));
        Assert.Equal(2, Count(app.Output, " ready, "));
        // The restore ends before the room reports itself ready and shows.
        var tail = app.Output[app.Output.LastIndexOf("saved layout back", StringComparison.Ordinal)..];
        Assert.Contains(" ready, ", tail);
        var again = HomeRoad.Settled(app);
        Save(app, "again");
        int back = Green(again);
        Assert.True(Math.Abs(back - hung) < hung / 10, $"the art is back where it hung ({back} green samples, {hung} before)");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static List<SaveSlot> Layout(string dataDir)
    {
        var file = JsonSerializer.Deserialize<Serialization>(File.ReadAllText(Path.Combine(dataDir, "DesignStateSave")), WireJson.Options)!;
        return file.target.Single().saveSlotArray;
    }

    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Green samples of the wall-art area.</summary>
    static int Green(Screenshot s)
    {
        int n = 0;
        for (int y = ArtTop; y < ArtBottom; y += 2)
            for (int x = ArtLeft; x < ArtRight; x += 2)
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
