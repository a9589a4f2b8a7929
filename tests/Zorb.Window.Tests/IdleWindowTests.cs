using System.Text.Json;
using System.Text.RegularExpressions;
using Zorb.Platform.Desktop.Hosting;

namespace Zorb.Window.Tests;

/// <summary>
/// The window at rest presents about once a second and nothing while hidden, yet a real click is
/// shown at once, and the picture a quiet second leaves is the one a full redraw makes.
/// </summary>
public sealed partial class IdleWindowTests
{
    [GeneratedRegex(@"zorb: frames made (\d+), presented (\d+), on a change (\d+)")]
    private static partial Regex FrameLine();

    /// <summary>The home, with the host's test settings for counting frames and writing its keep-alive pictures.</summary>
    static AppRun StartHome(bool keepAliveShots = false) => HomeRoad.Start(prepare: dir =>
    {
        var path = Path.Combine(dir, "settings.json");
        var settings = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, JsonElement>>>(File.ReadAllText(path))!;
        settings["ints"][DesktopHost.FrameLogKey] = JsonSerializer.SerializeToElement(1);
        if (keepAliveShots) settings["ints"][DesktopHost.KeepAliveShotKey] = JsonSerializer.SerializeToElement(1);
        File.WriteAllText(path, JsonSerializer.Serialize(settings));
    });

    /// <summary>The seconds of frame counts written after <paramref name="from"/> characters of output.</summary>
    static List<(int made, int presented, int onChange)> Seconds(AppRun app, int from) =>
        FrameLine().Matches(app.Output[from..]).Select(m => (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value))).ToList();

    /// <summary>Waits for <paramref name="count"/> more seconds of frame counts and returns them.</summary>
    static List<(int made, int presented, int onChange)> NextSeconds(AppRun app, int count)
    {
        int from = app.Output.Length;
        HomeRoad.Until(() => Seconds(app, from).Count >= count, $"{count} seconds of frame counts", app, seconds: count * 3 + 10);
        return Seconds(app, from).Take(count).ToList();
    }

    /// <summary>Waits until a whole second went by without a presented frame beyond the keep-alive one.</summary>
    static void UntilAtRest(AppRun app) =>
        HomeRoad.Until(() => Seconds(app, 0) is { Count: > 0 } s && s[^1].presented <= 1, "a second at rest", app, seconds: 60);

    [WindowFact(needsInput: true)]
    public void The_idle_home_presents_about_once_a_second_and_a_real_click_presents_at_once()
    {
        using var app = StartHome();
        var idle = HomeRoad.Shot(app);

        // Held down, the stars' chip shows its pressed tint; the press frame was presented, as the screenshot's F12 is another input.
        int from = app.Output.Length, pressedAt = from;  // for the failure message
        app.Xdotool("mousemove", "--window", "%1", HomeRoad.StarsX.ToString(), HomeRoad.StarsY.ToString(), "mousedown", "1");
        HomeRoad.Until(() => Seconds(app, from).Count >= 1, "a second after the press", app);
        Assert.True(Seconds(app, from)[0].onChange >= 1, "the press was not presented at once");
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        int shots = HomeRoad.Count(app.Output, "screenshot written: ");
        app.Xdotool("keydown", "F12", "sleep", "0.15", "keyup", "F12");
        HomeRoad.Until(() => HomeRoad.Count(app.Output, "screenshot written: ") > shots, "the screenshot of the press", app);
        var pressed = new Screenshot(path);
        from = app.Output.Length;
        app.Xdotool("mouseup", "1");
        int darker = 0;
        for (int y = 30; y < 90; y++)
            for (int x = 580; x < 800; x++)
                if (Sum(idle[x, y]) - Sum(pressed[x, y]) > 30) darker++;
        Assert.True(darker > 2000, $"the chip under the pressed pointer is not tinted ({darker} pixels darker)");

        // Released, the click opens the popup, presented on its change.
        HomeRoad.Until(() => Seconds(app, from).Count >= 1, "a second after the release", app);
        Assert.True(Seconds(app, from)[0].onChange >= 1, "the release was not presented: " + string.Join(" ", Seconds(app, pressedAt)));
        HomeRoad.ShotUntil(app, s => s.Is(560, 420, 0xFFFFFF), "the stars popup's card");

        // At rest under the popup (the home's mission slideshow pauses while it is covered), about once a second.
        UntilAtRest(app);
        var seconds = NextSeconds(app, 10);
        int presented = seconds.Sum(s => s.presented), made = seconds.Sum(s => s.made);
        Assert.InRange(presented, 7, 14);
        // The game goes on at its rate meanwhile (a loaded machine makes fewer).
        Assert.True(made > 100, $"only {made} frames made in ten seconds");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
    }

    [WindowFact(needsInput: true)]
    public void A_hidden_window_presents_nothing_while_the_game_runs_and_presents_at_once_when_shown()
    {
        using var app = StartHome();
        UntilAtRest(app);
        app.Xdotool("windowunmap", "%1");
        var hidden = NextSeconds(app, 3);
        Assert.All(hidden.Skip(1), s => Assert.Equal(0, s.presented));
        Assert.All(hidden.Skip(1), s => Assert.True(s.made > 5, $"the game stopped while hidden ({s.made} frames)"));
        int from = app.Output.Length;
        app.Xdotool("windowmap", "%1");
        // Shown again it presents within the first second, as a window uncovered shows its picture within the keep-alive.
        HomeRoad.Until(() => Seconds(app, from).Count >= 1, "a second after showing", app);
        Assert.True(Seconds(app, from)[0].presented >= 1, "the shown window presented nothing");
        var shot = HomeRoad.Shot(app);
        Assert.True(HomeRoad.Ink(shot, 640, 40, 780, 80) > 60, "the home is not drawn after the window came back");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
    }

    [WindowFact(needsInput: true)]
    public void The_picture_left_by_a_quiet_second_is_the_one_a_full_redraw_makes()
    {
        using var app = StartHome(keepAliveShots: true);
        // The home's slideshow slides every few seconds; it rests under a popup, the home drawn beneath it.
        app.Click(HomeRoad.StarsX, HomeRoad.StarsY);
        HomeRoad.ShotUntil(app, s => s.Is(560, 420, 0xFFFFFF), "the stars popup's card");
        AssertKeepAliveIsFullRedraw(app, "the stars popup");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
    }

    [WindowFact(needsInput: true)]
    public void The_room_and_its_catalogue_list_after_a_quiet_second_are_what_a_full_redraw_makes()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-idle-room-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // A fresh player past the agreement: the first guide opens the living room.
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), JsonSerializer.Serialize(new
        {
            strings = new Dictionary<string, string> { ["SetLanguage_"] = "English" },
            ints = new Dictionary<string, int> { ["UserAgreement"] = 1, [DesktopHost.FrameLogKey] = 1, [DesktopHost.KeepAliveShotKey] = 1 },
            floats = new Dictionary<string, float>(),
        }));
        FirstPack.Into(dataDir);
        using var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        app.WaitForWindow();
        HomeRoad.PassNotice(app);
        HomeRoad.WaitFor(app, "room: r10-0081 ready, 7 slots");
        // The guide's two-page narration over the room, paged until the catalogue panel shows.
        HomeRoad.ClickUntil(app, 960, 540, s => s.Is(1800, 400, 0xFFFFFF), "the narration paged", seconds: 4);
        AssertKeepAliveIsFullRedraw(app, "the room");
        var before = HomeRoad.Shot(app);
        // The sofa's bubble: its slot's pieces fill the catalogue's list.
        HomeRoad.ClickUntil(app, 534, 402, s => HomeRoad.Ink(s, 1300, 250, 1900, 900) != HomeRoad.Ink(before, 1300, 250, 1900, 900), "the sofa's list");
        AssertKeepAliveIsFullRedraw(app, "the catalogue list");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Compares the picture kept at rest, presented again to keep the window alive, with the F12 picture drawn in full just after.</summary>
    static void AssertKeepAliveIsFullRedraw(AppRun app, string what)
    {
        HomeRoad.Shot(app);  // gives the window the keyboard and lets the screen settle
        var keepAlive = Path.Combine(app.DataDir, "keepalive.png");
        var copy = Path.Combine(app.DataDir, "quiet.png");
        // The first keep-alive of a quiet spell draws the screen and keeps it; the second presents what was kept.
        for (int i = 0; i < 2; i++)
        {
            int from = app.Output.Length;
            File.WriteAllText(Path.Combine(app.DataDir, "keepalive.request"), "");
            HomeRoad.Until(() => app.Output[from..].Contains("keep-alive picture written", StringComparison.Ordinal), $"a keep-alive picture of {what}", app);
        }
        File.Copy(keepAlive, copy, overwrite: true);
        var quiet = new Screenshot(copy);
        var full = HomeRoad.Shot(app);
        Assert.Equal((full.Width, full.Height), (quiet.Width, quiet.Height));
        int differ = 0;
        for (int y = 0; y < full.Height; y++)
            for (int x = 0; x < full.Width; x++)
                if (full[x, y] != quiet[x, y]) differ++;
        Assert.True(differ == 0, $"{what}: {differ} pixels of the quiet picture differ from a full redraw");
    }

    static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;
}
