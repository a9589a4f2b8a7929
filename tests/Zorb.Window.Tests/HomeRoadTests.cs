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
