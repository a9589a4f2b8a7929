using System.Text.Json;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A player past the tutorial with three works: the home's design entry opens the level wall, the next
/// level the mission panel, a real swipe moves the carousel and the design button opens the room.
/// </summary>
public sealed class MissionRoadTests
{
    // Window pixels at 1920x1080: the home's design entry; the wall's fourth level (the next one), first in the lower row.
    internal const int DesignX = 1770, DesignY = 236, NextLevelX = 400, NextLevelY = 745;
    // The card's design button and its info panel.
    internal const int CardDesignX = 1520, CardDesignY = 916, CardInfoX = 1700, CardInfoY = 470;
    const int Cream = 0xF6EFE4, PanelWhite = 0xFFFFFF, Accent = 0xE8825A;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_MISSION_SHOTS");

    /// <summary>The server's day for every run on this road: the cards, their rooms and needs follow the calendar, not the day the tests run.</summary>
    internal static readonly DateTimeOffset Day = new(2026, 12, 28, 2, 0, 0, TimeSpan.Zero);

    [WindowFact(needsInput: true)]
    public void The_design_entry_leads_through_the_wall_and_the_carousel_into_a_room()
    {
        var dataDir = SeededPlayer("zorb-missions-");

        using var app = Start(dataDir);
        HomeRoad.Shot(app);
        Save(app, "home");
        var wall = ToWall(app);
        Save(app, "wall");
        wall.AssertColor(960, 130, 0xF3D9C4, "the newest page's top band", tolerance: 12);
        Assert.True(HomeRoad.Ink(wall, 760, 50, 1160, 110) > 200, "the wall's title");

        app.Click(NextLevelX, NextLevelY);
        HomeRoad.WaitFor(app, "missions: panel shown");
        var panel = HomeRoad.ShotUntil(app, PanelSettled, "the mission panel in place", steady: true);
        Save(app, "panel");
        panel.AssertColor(CardInfoX, CardInfoY, PanelWhite, "the first card's info panel", tolerance: 10);
        panel.AssertColor(CardDesignX, CardDesignY, Accent, "the design button", tolerance: 16);
        Assert.True(HomeRoad.Ink(panel, 1220, 150, 1820, 225) > 300, "the mission's title");

        // A real swipe to the left moves to the second card: the wide page marker moves one place right.
        int before = Marker(panel, 0);
        Swipe(app, SwipeRight, SwipeLeft);
        var second = HomeRoad.Shot(app);
        // A swipe past half a card pages at any frame rate; one a slow frame lost whole is swiped again.
        for (int again = 0; again < 3 && !(Marker(second, 1) > Marker(second, 0)); again++)
        {
            Swipe(app, SwipeRight, SwipeLeft);
            second = HomeRoad.Shot(app);
        }
        Save(app, "second");
        Assert.True(Marker(second, 1) > Marker(second, 0) && before > Marker(second, 0), "the carousel did not page on the swipe");
        Swipe(app, SwipeLeft, SwipeRight);

        app.Click(CardDesignX, CardDesignY);
        HomeRoad.WaitFor(app, " ready, ");
        HomeRoad.Settled(app, "the room at rest");
        Save(app, "room");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // The ends of a swipe across the card's room picture: well over half the card's width apart.
    internal const int SwipeRight = 1170, SwipeLeft = 10;

    /// <summary>
    /// A finger laid on the room picture, dragged across it and lifted. The game starts a drag in the first
    /// frame that sees the finger moved, from where it then is, and moves the cards with it frame by frame;
    /// the card it lands on follows from how far the cards moved (past half a card) or how fast (a fling, as
    /// fast as a frame measured it). Each step (the pointer on the picture, the press, a short first move that
    /// begins the drag, the moves across, the lift) is sent once a frame has taken the one before, so that no
    /// slow frame sees two of them at once: the cards follow the finger more than half a card and are let go
    /// at rest, whatever the frame rate.
    /// </summary>
    internal static void Swipe(AppRun app, int fromX, int toX)
    {
        int firstX = fromX + Math.Sign(toX - fromX) * 50;
        app.ThenFrame("mousemove", "--window", "%1", fromX.ToString(), "600");
        app.ThenFrame("mousedown", "1");
        app.ThenFrame("mousemove", "--window", "%1", firstX.ToString(), "600");
        for (int i = 1; i <= 3; i++) app.ThenFrame("mousemove", "--window", "%1", (firstX + (toX - firstX) * i / 3).ToString(), "600");
        app.ThenFrame("mouseup", "1");
        // Looked at without a click, which would stop the carousel where it is.
        HomeRoad.Settled(app, r => r.Look(), "the carousel to come to rest after the swipe");
    }

    /// <summary>Light pixels of page marker <paramref name="index"/>'s slot in the row at the bottom: the current page's marker is the wide one.</summary>
    internal static int Marker(Screenshot s, int index)
    {
        int n = 0;
        for (int x = 0; x < 1920; x++)
            if (s[x, 1032] is var (r, g, b) && r + g + b > 690) n += MarkerAt(s, x) == index ? 1 : 0;
        return n;
    }

    /// <summary>Which marker a light pixel of the row belongs to, counting the light runs from the left.</summary>
    static int MarkerAt(Screenshot s, int x)
    {
        int run = -1;
        bool inside = false;
        for (int i = 0; i <= x; i++)
        {
            bool light = s[i, 1032] is var (r, g, b) && r + g + b > 690;
            if (light && !inside) run++;
            inside = light;
        }
        return run;
    }

    /// <summary>
    /// A data folder whose player the server knows, with its three works: the sign-in's account and the
    /// server's database are written as a first login leaves them, before the game ever starts.
    /// </summary>
    internal static string SeededPlayer(string prefix)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HomeRoad.PastGuideSettings(dataDir);
        NewPlayer(dataDir, Day);
        Seed(dataDir);
        return dataDir;
    }

    /// <summary>
    /// The player a first start makes, made without one: the first-run pack unpacked, the sign-in's account in
    /// the data folder and its player in the loopback server's database, the server's tables and sample works
    /// made at <paramref name="now"/>.
    /// </summary>
    internal static void NewPlayer(string dataDir, DateTimeOffset now)
    {
        FirstPack.Into(dataDir);
        var account = "local" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(Path.Combine(dataDir, "sdk"));
        File.WriteAllText(Path.Combine(dataDir, "sdk", "account.json"), JsonSerializer.Serialize(new { account, kind = 1, bound = false }));
        CreateServer(Path.Combine(dataDir, "server"), now);
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        Players.Create(store, account, loginType: 1, conductType: 0, now.ToUnixTimeMilliseconds());
        store.Close();
    }

    /// <summary>The game's loopback server started once on the folder and stopped: its tables and sample works are there.</summary>
    static void CreateServer(string serverDir, DateTimeOffset now)
    {
        var config = Zorb.Game.ZorbConfig.Load(Path.Combine(AppContext.BaseDirectory, Zorb.Game.ZorbConfig.FileName));
        var options = new LocalServerOptions
        {
            ListenSocket = LocalServer.LocalServer.BindLoopback(0),
            HandleSignals = false,
            DataDir = serverDir,
            PayloadKey = config.payloadKey,
            TestMode = config.isTest,
            Clock = () => now.ToUnixTimeMilliseconds(),
            SeedSampleWorks = true,
        };
        var server = LocalServer.LocalServer.StartAsync(options).GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>From the home: the design entry, the wall's next level, the first card's design button, until the room is ready.</summary>
    internal static void IntoFirstCardsRoom(AppRun app)
    {
        ToMissionPanel(app);
        OpenCardsRoom(app);
    }

    /// <summary>
    /// From the mission panel: the card's design button until the game starts opening its room (pressed
    /// again only while none opens: a press a slow frame lost leaves the panel), then until that room is ready.
    /// </summary>
    internal static void OpenCardsRoom(AppRun app)
    {
        int ready = HomeRoad.Count(app.Output, " ready, ");
        HomeRoad.ClickUntilLine(app, CardDesignX, CardDesignY, Zorb.Game.MissionRoad.OpeningLine, "the card's design button");
        HomeRoad.WaitFor(app, " ready, ", ready + 1);
    }

    /// <summary>From the home: the design entry until the wall shows, then the wall's next level until its mission panel has settled.</summary>
    internal static Screenshot ToMissionPanel(AppRun app)
    {
        ToWall(app);
        // A press lost in a slow frame leaves the wall; a second lands on the same level.
        HomeRoad.ClickUntilLine(app, NextLevelX, NextLevelY, "missions: panel shown", "the wall's next level");
        return HomeRoad.ShotUntil(app, PanelSettled, "the mission panel in place", steady: true);
    }

    /// <summary>From the home: the design entry until the level wall shows, in place.</summary>
    internal static Screenshot ToWall(AppRun app)
    {
        // Pressed again only when no wall has come for a long while: the press was lost, the home is still there.
        HomeRoad.ClickUntil(app, DesignX, DesignY, WallShown, "the design entry", seconds: 20);
        return HomeRoad.ShotUntil(app, WallShown, "the level wall in place", steady: true);
    }

    /// <summary>The level wall: its newest page's top band and its title.</summary>
    internal static bool WallShown(Screenshot s) => s.Is(960, 130, 0xF3D9C4, 12) && HomeRoad.Ink(s, 760, 50, 1160, 110) > 200;

    /// <summary>The mission panel: the first card's info panel, its design button and the mission's title.</summary>
    internal static bool PanelSettled(Screenshot s) =>
        s.Is(CardInfoX, CardInfoY, PanelWhite, 10) && s.Is(CardDesignX, CardDesignY, Accent, 16) && HomeRoad.Ink(s, 1220, 150, 1820, 225) > 300;

    internal static AppRun Start(string dataDir)
    {
        var clock = new Dictionary<string, string> { ["ZORB_TEST_CLOCK"] = Day.ToString("O", System.Globalization.CultureInfo.InvariantCulture) };
        var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(clock), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        HomeRoad.ToHome(app);
        return app;
    }

    /// <summary>The only player gets three settled works with pictures, the tutorial missions among them finished.</summary>
    internal static void Seed(string dataDir)
    {
        var serverDir = Path.Combine(dataDir, "server");
        var store = new ServerStore(serverDir);
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        reply.account!.works = 3;
        reply.account.exp = 900;
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        long day = 86_400_000, now = Day.ToUnixTimeMilliseconds();
        // Signed in today already, so the home's calendar does not open over the design entry.
        DailyRecord.SignToday(store, userId, now);
        int[] missions = [10000, 19999, 19997];
        var samples = Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "works");
        var works = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "works");
        Directory.CreateDirectory(works);
        for (int i = 0; i < 3; i++)
        {
            WorksSeed.AddWork(store, new SeedWork(9_000 + i, userId, now - (10 - i) * day, missions[i], score: 60 + 20 * i, badge: i == 2 ? 1 : 0));
            foreach (var suffix in new[] { "", "_small" })
                File.Copy(Path.Combine(samples, $"work0{i + 1}{suffix}.jpg"), Path.Combine(works, $"{userId}_{missions[i]}{suffix}.jpg"), true);
        }
        store.Close();
    }

    /// <summary>Keeps a copy of the last screenshot when a folder for them is given.</summary>
    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
