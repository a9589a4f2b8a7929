using System.Text.Json;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A seeded player furnishes a room, leaves it and comes back: the layout file holds the piece, and
/// the room shows again only once the piece is back in its slot.
/// </summary>
public sealed class RoomLayoutWindowTests
{
    const int WallArtX = 576, WallArtY = 167, FirstCellX = 1460, FirstCellY = 540, BackX = 90, BackY = 75;
    const int ArtLeft = 380, ArtTop = 200, ArtRight = 780, ArtBottom = 520;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_LAYOUT_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_piece_placed_before_leaving_is_back_in_its_slot_when_the_room_shows_again()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-layout-");
        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        Thread.Sleep(1500);
        var empty = HomeRoad.Shot(app);
        Save(app, "empty");

        app.Click(WallArtX, WallArtY);
        Thread.Sleep(2500);
        app.Click(FirstCellX, FirstCellY);
        Thread.Sleep(4000);
        var placed = HomeRoad.Shot(app);
        Save(app, "placed");
        int changed = Changed(empty, placed);
        Assert.True(changed > 500, $"the piece shows on the wall ({changed} changed samples)");
        var saved = Layout(dataDir);
        Assert.Contains(saved, s => s.index > 0 && s.modelId > 0);

        // Back to the mission panel (through the reminder the first time), then into the same room again.
        app.Click(BackX, BackY);
        Thread.Sleep(1500);
        var leaving = HomeRoad.Shot(app);
        Save(app, "leaving");
        if (Reminder(leaving))
        {
            app.Click(960, 760);
            Thread.Sleep(1500);
        }
        var panel = HomeRoad.Shot(app);
        Save(app, "panel");
        Assert.Equal(saved.Count, Layout(dataDir).Count);

        app.Click(MissionRoadTests.CardDesignX, MissionRoadTests.CardDesignY);
        for (int i = 0; i < 300 && Count(app.Output, " ready, ") < 2; i++) Thread.Sleep(50);
        Assert.Equal(2, Count(app.Output, " ready, "));
        // The restore ends before the room reports itself ready and shows.
        var tail = app.Output[app.Output.LastIndexOf("saved layout back", StringComparison.Ordinal)..];
        Assert.Contains(" ready, ", tail);
        Thread.Sleep(1500);
        var again = HomeRoad.Shot(app);
        Save(app, "again");
        int same = Changed(placed, again), back = Changed(empty, again);
        Assert.True(back > 500 && same < back / 4, $"the piece is back where it was ({back} changed from the empty room, {same} from the placed one)");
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

    /// <summary>The leave reminder's card in the middle of the screen.</summary>
    static bool Reminder(Screenshot s) => s[960, 540] is var (r, g, b) && r > 240 && g > 240 && b > 240;

    /// <summary>Samples of the wall-art area that differ between two shots.</summary>
    static int Changed(Screenshot a, Screenshot b)
    {
        int n = 0;
        for (int y = ArtTop; y < ArtBottom; y += 2)
            for (int x = ArtLeft; x < ArtRight; x += 2)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) n++;
            }
        return n;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
