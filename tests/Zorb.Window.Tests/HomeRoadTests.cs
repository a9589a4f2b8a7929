using System.Text.Json;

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

    public static AppRun Start(int frames = 0, Action<string>? prepare = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        PastGuideSettings(dataDir);
        prepare?.Invoke(dataDir);
        var app = new AppRun(frames, scene: "", size: (1920, 1080), dataDir: dataDir,
            args: frames == 0 ? ["--screenshot", Path.Combine(dataDir, "shot.png")] : []);
        app.WaitForWindow();
        app.WaitForOutput("update screen: content current, handing over", 30);
        Thread.Sleep(1500);
        app.Click(NoticeX, NoticeY);
        WaitFor(app, " logged in");
        // The home's first vote holds touches until the loopback server answers.
        Thread.Sleep(2000);
        return app;
    }

    public static void WaitFor(AppRun app, string line)
    {
        for (int i = 0; i < 300 && !app.Output.Contains(line, StringComparison.Ordinal); i++) Thread.Sleep(50);
        Assert.Contains(line, app.Output);
    }

    /// <summary>Waits until <paramref name="done"/> holds: on what the game writes, never a fixed time.</summary>
    public static void Until(Func<bool> done, string what, AppRun? app = null, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"never: {what}\n" + app?.Output);
            Thread.Sleep(50);
        }
    }

    /// <summary>Takes screenshots until one shows what is asked and returns it; a loaded machine makes each take a while.</summary>
    public static Screenshot ShotUntil(AppRun app, Func<Screenshot, bool> shows, string what, double seconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var shot = Shot(app);
            if (shows(shot)) return shot;
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"never seen: {what}\n" + app.Output);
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
            Assert.True(attempt < 3, $"the press was never taken: {what}\n" + app.Output);
        }
    }

    /// <summary>Gives the window the keyboard with a click on the bare corner, holds F12 and reads the screenshot it writes.</summary>
    public static Screenshot Shot(AppRun app)
    {
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        app.Click(1900, 1060);
        // Held for a few frames, as a person presses it: the window reads keys once a frame.
        app.Xdotool("keydown", "F12");
        Thread.Sleep(150);
        app.Xdotool("keyup", "F12");
        for (int i = 0; i < 100 && !File.Exists(path); i++) Thread.Sleep(50);
        Thread.Sleep(200);
        Assert.True(File.Exists(path), "no screenshot:\n" + app.Output);
        return new Screenshot(path);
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
        Thread.Sleep(1200);
        var popup = HomeRoad.Shot(app);
        popup.AssertColor(HomeRoad.FloorX, HomeRoad.FloorY, VeiledCream, "the home under the veil", tolerance: 8);
        popup.AssertColor(560, 420, White, "the popup card");
        Assert.True(HomeRoad.Ink(popup, 560, 300, 1360, 700) > 400, "the popup's title and message");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }
}
