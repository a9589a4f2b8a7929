using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A design mission from end to end with real clicks: a player past the tutorial with furniture in
/// stock goes from the level wall into a mission's room, places owned pieces, finishes and submits;
/// the new work flies onto the wall, the result popup follows, and the server took the pieces.
/// </summary>
public sealed class SubmissionRoadTests
{
    // The dining room's pieces: table, a chair, sideboard, a white wall art piece; one of each kind the daily needs ask for.
    internal const int Table = 100042, Chair = 100031, Sideboard = 100043, WallArt = 100036;
    internal static readonly int[] Owned = [Table, Chair, Sideboard, WallArt];
    const string DiningRoom = "r02-0102";

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_SUBMIT_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_mission_is_furnished_from_stock_finished_and_submitted_to_the_wall_and_the_result()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-submit-");
        long userId = GiveStock(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        // On the road's fixed day the first card is the dining room's.
        MissionRoadTests.IntoFirstCardsRoom(app);
        HomeRoad.Settled(app);
        Save(app, "room");
        Assert.Contains("room: " + DiningRoom + " ready", app.Output);
        // A bubble, then the catalogue's first cell: the table, the sideboard, the chair the table brings, the wall art.
        void Place(int bubbleX, int bubbleY, string? shot)
        {
            // A bubble pressed again chooses the same spot: pressed until the room says it chose one.
            HomeRoad.ClickUntilLine(app, bubbleX, bubbleY, Zorb.Game.ShopViewCore.SlotChosenLine, "the bubble");
            HomeRoad.Settled(app);
            HomeRoad.PlaceFirstCell(app, 1455, 347);
            if (shot is null) return;
            HomeRoad.Settled(app);
            Save(app, shot);
        }
        Place(538, 468, "table");
        Place(1052, 306, "sideboard");
        Place(516, 479, null);
        Place(576, 167, null);
        var furnished = HomeRoad.Shot(app);
        furnished.AssertColor(FinishX - 150, FinishY, Accent, "the finish button, finishable", tolerance: 16);
        app.Click(FinishX, FinishY);
        var popup = HomeRoad.ShotUntil(app, s => s.Is(SubmitX, SubmitY, Accent, 16), "the submission popup", steady: true);
        Save(app, "popup");
        popup.AssertColor(SubmitX, SubmitY, Accent, "the submit button", tolerance: 16);

        app.Click(SubmitX, SubmitY);
        HomeRoad.WaitFor(app, "submission: work ");
        // The new work shown large over the wall before it flies onto its level.
        // Seen while it stands over the wall: it flies on by itself.
        // Its frame comes before its picture, which is drawn from the stored work: looked at until both show.
        var fly = HomeRoad.ShotUntil(app, s => Enumerable.Range(550, 40).Any(x => Near(s[x, 540], White, 12))
            && Brightness(s, 600, 340, 1320, 740) > Brightness(s, 0, 860, 400, 1060) + 50
            && Count(s, 580, 320, 1340, 760, c => c.G > c.R + 30 && c.B > c.R + 20) > 500, "the new work shown large over the wall");
        Save(app, "fly-in");
        // Framed in white and bright over the dimmed wall, showing the room's own colours: its teal sideboard.
        Assert.True(Enumerable.Range(550, 40).Any(x => Near(fly[x, 540], White, 12)), "the work's white frame");
        Assert.True(Brightness(fly, 600, 340, 1320, 740) > Brightness(fly, 0, 860, 400, 1060) + 50, "the work is not shown over the dimmed wall");
        Assert.True(Count(fly, 580, 320, 1340, 760, c => c.G > c.R + 30 && c.B > c.R + 20) > 500, "the submitted room's sideboard is not in the picture");

        var result = HomeRoad.ShotUntil(app, IsResult, "the result", steady: true);
        Save(app, "result");
        result.AssertColor(400, 760, White, "the result card", tolerance: 10);
        result.AssertColor(1524, 965, Accent, "the result's OK button", tolerance: 12);
        Assert.True(HomeRoad.Ink(result, 500, 520, 1420, 620) > 400, "the counters' labels");

        // The design lifted the player past a level: its popup follows the result's.
        app.Click(1524, 965);
        // Its bar fills and its prize is revealed before its button takes a click: the game says when.
        HomeRoad.WaitFor(app, Zorb.Game.UpLvAnim.ButtonReadyLine);
        var levelUp = HomeRoad.Settled(app);
        Save(app, "level-up");
        levelUp.AssertColor(960, 300, White, "the level-up card", tolerance: 10);
        // Pressed again only while the game has not taken it: a press during the prize's reveal is lost,
        // and the reveal's flash crosses the card, so only the game's word says the button was taken.
        HomeRoad.ClickUntilLine(app, 1189, 949, "level-up: closing", "the level-up popup's button");
        var wall = HomeRoad.Settled(app);
        Save(app, "wall");
        Assert.False(Near(wall[960, 300], White, 10), "the level-up popup stayed");
        // The new work is level 4 of the wall, its picture the submitted room with its teal sideboard.
        Assert.True(Count(wall, 180, 635, 620, 880, c => c.G > c.R + 30 && c.B > c.R + 20) > 200, "the new work is not on the wall");

        // The server took the placed pieces from the player's stock rows: one of each, the chair copies at the table counted once.
        var stored = StoredStock(dataDir, userId);
        Assert.Equal([1, 1, 1, 1], Owned.Select(id => stored.GetValueOrDefault(id)));
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    const int FinishX = 1608, FinishY = 984, SubmitX = 1390, SubmitY = 872;
    const int White = 0xFFFFFF, Accent = 0xE8825A;

    /// <summary>The result popup is up once its card and its OK button are drawn.</summary>
    static bool IsResult(Screenshot s) => Near(s[400, 760], White, 10) && Near(s[1524, 965], Accent, 12);

    static double Brightness(Screenshot s, int left, int top, int right, int bottom)
    {
        long sum = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b)) sum += r + g + b;
        return sum / 3.0 / ((right - left) * (bottom - top));
    }

    static int Count(Screenshot s, int left, int top, int right, int bottom, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (test(s[x, y])) n++;
        return n;
    }

    static bool Near((int R, int G, int B) c, int rgb, int tolerance) =>
        Math.Abs(c.R - ((rgb >> 16) & 255)) <= tolerance && Math.Abs(c.G - ((rgb >> 8) & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance;

    /// <summary>The player's stock rows as the server keeps them.</summary>
    static Dictionary<int, int> StoredStock(string dataDir, long userId)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        try
        {
            var json = store.Query("SELECT reply FROM players WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).Single();
            var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
            return reply.stocks.GroupBy(s => s.id).ToDictionary(g => g.Key, g => g.Sum(s => s.count));
        }
        finally
        {
            store.Close();
        }
    }

    /// <summary>The seeded player gets two of each dining room piece in the server's stock rows; returns the player's id.</summary>
    static long GiveStock(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        reply.stocks = [.. Owned.Select(id => new StockBean { id = id, count = 2, time = 1 })];
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        store.Close();
        return userId;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
