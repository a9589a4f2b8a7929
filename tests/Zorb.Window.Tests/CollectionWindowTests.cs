using Zorb.LocalServer;

namespace Zorb.Window.Tests;

/// <summary>
/// A player at the career book's fourth title: the home's collection button opens the book on its
/// page, the book's room button the collection room, whose catalogue lists the unlocked piece of a
/// slot; the piece stands as the player's own (no "not bought" mark) and the finish button leads back
/// to the book, all with real clicks.
/// </summary>
public sealed class CollectionWindowTests
{
    // Window pixels at 1920x1080: the home's collection button, the book's room button; in the room the
    // desk's bubble, the catalogue's first cell (beside a bubble on the left the panel stands on the
    // right) and the finish button.
    const int BookX = 1310, BookY = 1024, RoomX = 1810, RoomY = 130;
    const int DeskX = 555, DeskY = 369, CellX = 1437, CellY = 277, FinishX = 1709, FinishY = 75;
    const int Cream = 0xF6EFE4, Coin = 0xF4B93E;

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

        HomeRoad.ClickUntilLine(app, DeskX, DeskY, "room: slot 102 chosen for the catalogue", "the desk's bubble");
        HomeRoad.ShotUntil(app, ListShot, s => Wood(s, 1310, 180, 1570, 370) > 2000, "the unlocked desk in the catalogue", steady: true);
        Save(app, "listed");
        HomeRoad.ClickUntilLine(app, CellX, CellY, "room: slot 102 holds furniture ", "the desk's cell");
        var placed = HomeRoad.Settled(app, ListShot, "the room with the desk");
        Save(app, "placed");
        Assert.True(Wood(placed, 380, 400, 720, 600) > 2000, "the desk does not stand in the room");
        Assert.Equal(0, Count(placed, 0, 0, 1270, 1080, Coin));

        HomeRoad.ClickUntilLine(app, FinishX, FinishY, "collection: back in the book", "the finish button");
        var back = HomeRoad.Settled(app, "the book again");
        Save(app, "back");
        back.AssertColor(960, 300, Cream, "the book's page after the room", tolerance: 12);

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The seeded player at the book's fourth title and at the level that opens it.</summary>
    static void Collector(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = HomeRoad.ChangeSeededPlayer(store, reply => HomeRoad.AtLeastLevel(reply, 6));
        store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", userId));
        store.Close();
    }

    /// <summary>
    /// A screenshot whose focusing press lands on the catalogue's empty list: on the window's corner it
    /// would be a tap on the room, which takes the selection away.
    /// </summary>
    static Screenshot ListShot(AppRun app)
    {
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        return HomeRoad.ShotBy(app, path, () => app.Xdotool(ListThenF12));
    }

    static readonly string[] ListThenF12 =
        ["mousemove", "--window", "%1", "1800", "600", "sleep", "0.05", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.2",
         "keydown", "F12", "sleep", "0.15", "keyup", "F12"];

    /// <summary>Pixels of the pieces' brown wood inside a rectangle.</summary>
    static int Wood(Screenshot s, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r - b > 40 && r < 215 && g < 180) n++;
        return n;
    }

    /// <summary>Pixels near a colour inside a rectangle: the "not bought" mark's coin.</summary>
    static int Count(Screenshot s, int left, int top, int right, int bottom, int rgb) => s.Count(left, top, right, bottom, rgb, 30);

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
