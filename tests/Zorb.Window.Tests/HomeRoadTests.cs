using System.Text.Json;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>The game started for real in a folder where the agreement was accepted and the guide skipped: past the notice and the login to the home.</summary>
static class HomeRoad
{
    // Window pixels at 1920x1080: the notice's button; the home's stars, news entry and bare floor.
    public const int NoticeX = 960, NoticeY = 850;
    public const int StarsX = 686, StarsY = 60, NewsX = 1780, NewsY = 540, FloorX = 960, FloorY = 1030;

    /// <param name="prepare">Writes more into the data folder before the game starts.</param>
    /// <summary>The settings as the agreement's button and the guide's skip leave them.</summary>
    public static void PastGuideSettings(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), JsonSerializer.Serialize(new
        {
            strings = new Dictionary<string, string> { ["SetLanguage_"] = "English" },
            ints = new Dictionary<string, int> { ["UserAgreement"] = 1, ["SKIP_GUIDE"] = 0 },
            floats = new Dictionary<string, float>(),
        }));

    /// <summary>Changes the stored record of the one player seeded into <paramref name="store"/>; its user id.</summary>
    public static long ChangeSeededPlayer(ServerStore store, Action<LoginInfoBack> change)
    {
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        PlayerPurse.UpdatePlayer(store, userId, reply => { change(reply); return (true, 0); });
        return userId;
    }

    /// <summary>Raises the record's experience to at least <paramref name="level"/>'s.</summary>
    public static void AtLeastLevel(LoginInfoBack reply, int level) =>
        reply.account!.exp = Math.Max(reply.account.exp, DesignTables.Current.Levels.First(l => l.Levels >= level).Exp);

    public static AppRun Start(int frames = 0, Action<string>? prepare = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        PastGuideSettings(dataDir);
        FirstPack.Into(dataDir);
        prepare?.Invoke(dataDir);
        var app = new AppRun(frames, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(),
            args: frames == 0 ? ["--screenshot", Path.Combine(dataDir, "shot.png")] : []);
        ToHome(app);
        return app;
    }

    /// <summary>From the start to the home: the update screen's hand-over, the notice's button, the login, the home's first answer.</summary>
    public static void ToHome(AppRun app)
    {
        app.WaitForWindow();
        app.WaitForOutput("update screen: content current, handing over", 30);
        PassNotice(app);
        WaitFor(app, " logged in");
        // The home holds touches until the loopback server answers its first request.
        WaitFor(app, HomeReady);
    }

    public const string NoticeShown = "notice: shown", NoticeClosed = "notice: closed", HomeReady = "home: ready";

    /// <summary>Waits until the app has written a line holding <paramref name="line"/>.</summary>
    public static void WaitFor(AppRun app, string line) => app.WaitForOutput(line, 30);

    /// <summary>Waits until the app has written <paramref name="line"/> at least <paramref name="times"/> times.</summary>
    public static void WaitFor(AppRun app, string line, int times) =>
        app.Expect(app.WaitForLine(o => Count(o, line) >= times, TimeSpan.FromSeconds(60)), $"the line \"{line}\" written {times} times");

    /// <summary>How often <paramref name="line"/> occurs in <paramref name="text"/>.</summary>
    public static int Count(string text, string line)
    {
        int n = 0;
        for (int i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until <paramref name="done"/> holds: on what the game writes, never a fixed time.</summary>
    public static void Until(Func<bool> done, string what, AppRun app, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            app.Expect(clock.Elapsed.TotalSeconds < seconds * 2, what);
            app.WaitForLine(_ => false, TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>
    /// Takes screenshots until one shows what is asked and returns it; a loaded machine makes each take a while.
    /// Steady, the screen must also have come to rest: the same picture in every screenshot over <see cref="Rest"/>
    /// (a pause of the game's, a picture asked for after half a second, ends sooner), or what is asked seen three
    /// times running over <see cref="MovingRest"/> where something on it never stops moving.
    /// </summary>
    public static Screenshot ShotUntil(AppRun app, Func<Screenshot, bool> shows, string what, double seconds = 60, bool steady = false) =>
        ShotUntil(app, Shot, shows, what, seconds, steady);

    /// <summary>The same with the test's own way of taking a screenshot.</summary>
    public static Screenshot ShotUntil(AppRun app, Func<AppRun, Screenshot> take, Func<Screenshot, bool> shows, string what, double seconds = 60, bool steady = false)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Screenshot? last = null;
        int run = 0;
        TimeSpan since = TimeSpan.Zero, unchangedSince = TimeSpan.Zero;
        while (true)
        {
            var shot = take(app);
            var at = clock.Elapsed;
            bool seen = shows(shot);
            app.Note($"looked for {what}: {(seen ? "seen" : "not yet")}");
            if (seen)
            {
                if (run++ == 0) since = at;
                // A screen that keeps moving is taken as at rest only once its moves have had their time: a
                // run of screenshots spans that much however quickly they come.
                bool restless = run >= 3 && at - since >= MovingRest;
                bool unchanged = last is not null && shot.SameAs(last);
                if (!unchanged) unchangedSince = at;
                if (!steady || restless || (unchanged && at - unchangedSince >= Rest)) return shot;
            }
            else run = 0;
            last = run > 0 ? shot : null;
            app.Expect(clock.Elapsed.TotalSeconds < seconds * 2, what);
        }
    }

    /// <summary>How long a screen must show the same picture to be at rest: about what two screenshots with a corner press each spanned.</summary>
    public static readonly TimeSpan Rest = TimeSpan.FromSeconds(0.75);

    /// <summary>How long a screen that never stops moving is watched before it is taken as at rest.</summary>
    public static readonly TimeSpan MovingRest = TimeSpan.FromSeconds(2.6);

    /// <summary>Takes screenshots until the screen has come to rest after what the test did; returns the last.</summary>
    public static Screenshot Settled(AppRun app, string what = "the screen to come to rest") => ShotUntil(app, _ => true, what, steady: true);

    /// <summary>The same with the test's own way of taking a screenshot.</summary>
    public static Screenshot Settled(AppRun app, Func<AppRun, Screenshot> take, string what = "the screen to come to rest") =>
        ShotUntil(app, take, _ => true, what, steady: true);

    /// <summary>
    /// Presses for a screenshot until the game says it wrote one (a loaded machine can lose a short press), then reads it.
    /// </summary>
    public static Screenshot ShotBy(AppRun app, string path, Action press, int presses = 4)
    {
        for (int attempt = 0; ; attempt++)
        {
            int before = Count(app.Output, ScreenshotWritten);
            press();
            if (app.WaitForLine(o => Count(o, ScreenshotWritten) > before, TimeSpan.FromSeconds(20))) break;
            app.Expect(attempt < presses, "the screenshot F12 asks for");
        }
        app.LastShot = path;
        return new Screenshot(path);
    }

    /// <summary>Passes the notice of the <paramref name="nth"/> start-up in this run: once it shows, its button until it closes.</summary>
    public static void PassNotice(AppRun app, int nth = 1)
    {
        WaitFor(app, NoticeShown, nth);
        if (Count(app.Output, NoticeClosed) >= nth) return;
        // A press before the notice has come in, or in a slow frame, is lost; the notice stays until one
        // is taken, and closes in the frame that takes it, so a press again lands on it too.
        for (int attempt = 0; ; attempt++)
        {
            app.Click(NoticeX, NoticeY);
            if (app.WaitForLine(o => Count(o, NoticeClosed) >= nth, TimeSpan.FromSeconds(4))) return;
            app.Expect(attempt < 12, "the notice to close on its button");
        }
    }

    /// <summary>
    /// Clicks until the screen shows the press was taken. A slow frame on a loaded machine can swallow a
    /// press whole; the caller presses again only where a second press cannot land on what the first opened.
    /// </summary>
    public static Screenshot ClickUntil(AppRun app, int x, int y, Func<Screenshot, bool> taken, string what, double seconds = 15)
    {
        for (int attempt = 0; ; attempt++)
        {
            app.Click(x, y);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var shot = Shot(app);
                if (taken(shot)) return shot;
            }
            app.Expect(attempt < 3, $"the press to be taken: {what}");
        }
    }

    /// <summary>
    /// Clicks until the game writes <paramref name="line"/>: where a control takes clicks only once it has
    /// come in, and a second press can land on nothing else.
    /// </summary>
    public static void ClickUntilLine(AppRun app, int x, int y, string line, string what)
    {
        int before = Count(app.Output, line);
        for (int attempt = 0; ; attempt++)
        {
            app.Click(x, y);
            if (app.WaitForLine(o => Count(o, line) > before, TimeSpan.FromSeconds(10))) return;
            app.Expect(attempt < 5, what);
        }
    }

    /// <summary>Clicks a catalogue cell and waits until the room says its model stands in the slot (a model loads a while).</summary>
    public static void PlaceFirstCell(AppRun app, int x, int y)
    {
        int before = Count(app.Output, Furnished);
        app.Click(x, y);
        app.Expect(app.WaitForLine(o => Count(o, Furnished) > before, TimeSpan.FromSeconds(60)), "the chosen piece to stand in the room");
        Settled(app, "the room at rest with the piece");
    }

    const string Furnished = " holds furniture ";

    /// <summary>How many popups the game has said are <paramref name="what"/> ("shown": in place and taking touches; "closed").</summary>
    public static int Popups(string output, string what) =>
        System.Text.RegularExpressions.Regex.Matches(output, $@"popup: \S+ {what}\b").Count;

    /// <summary>Waits until <paramref name="count"/> popups have been <paramref name="what"/> in this run.</summary>
    public static void WaitForPopups(AppRun app, string what, int count) =>
        app.Expect(app.WaitForLine(o => Popups(o, what) >= count, TimeSpan.FromSeconds(60)), $"popup number {count} {what}");

    /// <summary>Clicks a popup's button until the game says the popup count reached <paramref name="count"/>: a lost press leaves the popup where it was.</summary>
    public static void ClickUntilPopups(AppRun app, int x, int y, string what, int count, string button)
    {
        for (int attempt = 0; ; attempt++)
        {
            app.Click(x, y);
            if (app.WaitForLine(o => Popups(o, what) >= count, TimeSpan.FromSeconds(8))) return;
            app.Expect(attempt < 5, $"{button} to be taken");
        }
    }

    /// <summary>
    /// Gives the window the keyboard with a press on the bare corner, holds F12 and reads the screenshot it writes;
    /// right after another screenshot, with nothing sent between, F12 alone (the press would find what the last one left).
    /// </summary>
    public static Screenshot Shot(AppRun app)
    {
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        // One xdotool run for both. The corner's press only gives the window the keyboard, so it is held
        // briefly (a slow frame that misses it loses nothing), and what it sets off has ended before the
        // picture; F12 is held for a few frames, as a person presses it, since the window reads keys once a
        // frame; a press a slow frame missed is pressed again.
        var keys = app.CornerPressed ? F12Alone : CornerThenF12;
        var shot = ShotBy(app, path, () => app.Xdotool(keys));
        app.CornerPressed = true;
        return shot;
    }

    // A screenshot right after another, nothing sent between: the window has the keyboard, the pointer rests on the corner.
    static readonly string[] F12Alone = ["windowfocus", "--sync", "%1", "keydown", "F12", "sleep", "0.05", "keyup", "F12"];

    static readonly string[] CornerThenF12 =
        ["mousemove", "--window", "%1", "1900", "1060", "sleep", "0.05", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.2",
         "keydown", "F12", "sleep", "0.15", "keyup", "F12"];

    const string ScreenshotWritten = "screenshot written: ";

    /// <summary>Keeps a copy of the last screenshot as <paramref name="name"/> in <paramref name="folder"/>, when one is given.</summary>
    public static void Save(AppRun app, string? folder, string name)
    {
        if (folder is null) return;
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(folder, name + ".png"), true);
    }

    /// <summary>Whether any pixel of the rectangle differs between two pictures: a press taken where the game writes nothing.</summary>
    public static bool Changed(Screenshot before, Screenshot after, int left, int top, int right, int bottom)
    {
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (before[x, y] != after[x, y]) return true;
        return false;
    }

    /// <summary>Dark glyph pixels inside a rectangle: how much text is written there.</summary>
    public static int Ink(Screenshot s, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 300) n++;
        return n;
    }
}

public sealed class HomeRoadTests
{
    const int White = 0xFFFFFF, VeiledCream = 0x7B7772;

    [WindowFact(needsInput: true)]
    public void The_login_leads_to_the_home_whose_counts_are_written_and_whose_stars_open_their_popup()
    {
        using var app = HomeRoad.Start();
        var home = HomeRoad.Shot(app);
        // Stars, power, gold, diamonds and medals: each chip's amount is written.
        foreach (int left in new[] { 640, 920, 1200, 1480, 1750 })
            Assert.True(HomeRoad.Ink(home, left, 40, left + 140, 80) > 60, $"no amount in the chip at x {left}");

        app.Click(HomeRoad.StarsX, HomeRoad.StarsY);
        var popup = HomeRoad.ShotUntil(app, s => s.Is(560, 420, White), "the stars' popup", steady: true);
        popup.AssertColor(HomeRoad.FloorX, HomeRoad.FloorY, VeiledCream, "the home under the veil", tolerance: 8);
        popup.AssertColor(560, 420, White, "the popup card");
        Assert.True(HomeRoad.Ink(popup, 560, 300, 1360, 700) > 400, "the popup's title and message");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }
}
