using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A player at the career book's fourth title: the home's collection button opens the book on its
/// page, and the book's room button the collection room, ready, all with real clicks.
/// </summary>
public sealed class CollectionWindowTests
{
    // Window pixels at 1920x1080: the home's collection button, the book's room button.
    const int BookX = 1310, BookY = 1024, RoomX = 1810, RoomY = 130;
    const int Cream = 0xF6EFE4;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_COLLECTION_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_collection_button_opens_the_book_and_the_book_its_collection_room()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-collection-");
        Collector(dataDir);
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        Save(app, "home");

        HomeRoad.ClickUntilLine(app, BookX, BookY, "collection: the book opens", "the collection button");
        HomeRoad.WaitFor(app, "collection: the book is open at title 4");
        var book = HomeRoad.Settled(app);
        Save(app, "book");
        book.AssertColor(960, 300, Cream, "the book's page", tolerance: 12);

        HomeRoad.ClickUntilLine(app, RoomX, RoomY, "collection: the collection room opens", "the room button");
        HomeRoad.WaitFor(app, " ready, ");
        HomeRoad.Settled(app, "the room at rest");
        Save(app, "room");

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The seeded player at the book's fourth title and at the level that opens it.</summary>
    static void Collector(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        var level = DesignTables.Current.Levels.First(l => l.Levels >= 6);
        reply.account!.exp = Math.Max(reply.account.exp, level.Exp);
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", userId));
        store.Close();
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
