using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Zorb.Window.Tests;

/// <summary>
/// The design room opened and closed again and again in the real window: what the process holds
/// resident after each close settles instead of climbing with the visits.
/// </summary>
public sealed class RoomMemoryWindowTests(ITestOutputHelper output)
{
    const int BackX = 86, BackY = 76;

    [WindowFact(needsInput: true)]
    public void Resident_memory_settles_over_visits_of_the_design_room()
    {
        int cycles = int.TryParse(Environment.GetEnvironmentVariable("ZORB_ROOM_CYCLES"), out var n) ? n : 30;
        var dataDir = MissionRoadTests.SeededPlayer("zorb-roommem-");
        using var app = MissionRoadTests.Start(dataDir);
        long home = ResidentMB(app.Pid);
        MissionRoadTests.IntoFirstCardsRoom(app);
        var closes = new List<long>();
        for (int visit = 1; visit <= cycles; visit++)
        {
            if (visit == cycles) LastVisitShows(app);
            PressUntil(app, BackX, BackY, () => Count(app, " closed") >= visit, "the room closed");
            closes.Add(ResidentMB(app.Pid));
            if (visit == cycles) break;
            MissionRoadTests.OpenCardsRoom(app);
        }
        output.WriteLine($"resident MB at the home {home}; after each close: {string.Join(" ", closes)}");
        // The host's own count at each close: the room's target and depth buffer are gone, and its meshes do not pile up.
        var census = Regex.Matches(app.Output, @"room: .* closed; gpu: (\d+) targets, (\d+) meshes, (\d+) textures")
            .Select(m => (targets: int.Parse(m.Groups[1].Value), meshes: int.Parse(m.Groups[2].Value))).ToList();
        output.WriteLine("gpu at each close: " + string.Join(" ", census));
        Assert.Equal(cycles, census.Count);
        Assert.All(census, c => Assert.Equal(0, c.targets));
        Assert.All(census, c => Assert.Equal(census[0].meshes, c.meshes));
        // Settled: the last ten visits hold not much more than the first. A process that grew with the
        // visits held 60 MB over its first close after thirty; a settled one 20 to 30 MB (a close reads ±10 MB).
        if (cycles >= 20)
        {
            double lastTen = closes.TakeLast(10).Average();
            Assert.True(lastTen - closes[0] < 45, $"resident size climbed from {closes[0]} MB to {lastTen:F0} MB over the visits");
        }
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The last visit still draws its room: a fresh target each visit, not a blank or stale one.</summary>
    static void LastVisitShows(AppRun app)
    {
        var shot = HomeRoad.Shot(app);
        if (Environment.GetEnvironmentVariable("ZORB_ROOM_SHOTS") is { } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(folder, "room-last-visit.png"), true);
        }
        var colours = new HashSet<(int, int, int)>();
        // The bare floor between the bubbles and the goals: lit, shaded, never one colour.
        for (int y = 560; y < 840; y += 10)
            for (int x = 600; x < 1250; x += 10)
                colours.Add(shot[x, y]);
        Assert.True(colours.Count > 20, $"the room picture looks flat: {colours.Count} colours");
    }

    static int Count(AppRun app, string text) => Regex.Matches(app.Output, "room: .*" + Regex.Escape(text)).Count;

    /// <summary>Presses until the game writes what the press leads to; a press a slow frame swallowed is pressed again.</summary>
    static void PressUntil(AppRun app, int x, int y, Func<bool> done, string what)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            app.Click(x, y);
            if (app.WaitForLine(_ => done(), TimeSpan.FromSeconds(6))) return;
        }
        HomeRoad.Shot(app);
        var kept = Path.Combine(Path.GetTempPath(), "zorb-roommem-" + Guid.NewGuid().ToString("N") + ".png");
        File.Copy(Path.Combine(app.DataDir, "shot.png"), kept);
        Assert.Fail($"never: {what} (the screen: {kept})\n{app.Output}");
    }

    static long ResidentMB(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        return 0;
    }
}
