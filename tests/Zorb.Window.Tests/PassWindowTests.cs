using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Window.Tests;

/// <summary>
/// The season pass by real clicks: the seeded player with 35 points of season 4 opens the hub from
/// the home's pass button, claims every reached level and closes the reward popup; the track shows
/// level 3 and three claimed cells, and the server's pass row holds their claim bits.
/// </summary>
public sealed class PassWindowTests
{
    // Window pixels at 1920x1080: the home's pass button, the track's claim-all button, the reward
    // popup's button, the free entries of levels 1 to 4 and the level ring.
    const int PassX = 141, PassY = 236, AllX = 1374, AllY = 1000, OkX = 960, OkY = 950;
    static readonly int[] CellX = [780, 1001, 1222, 1443];
    const int FreeY = 305, RingX = 160, RingY = 390;
    const int Accent = 0xE8825A;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_PASS_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_pass_button_opens_the_track_and_claim_all_takes_the_reached_levels()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-pass-");
        long user = SeedPass(dataDir, 35);
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);

        HomeRoad.ClickUntilLine(app, PassX, PassY, PassShown, "the home's pass button");
        var track = HomeRoad.ShotUntil(app, s => s.Is(AllX, AllY, Accent, 16), "the track with its claim-all button", steady: true);
        Save(app, "track");
        track.AssertColor(RingX, RingY, Accent, "the level ring", tolerance: 20);

        HomeRoad.ClickUntilLine(app, AllX, AllY, "pass: claimed levels 1 to 3", "the claim-all button");
        HomeRoad.WaitFor(app, "popup: AwardsPopup(Clone) shown");
        var reward = HomeRoad.Settled(app);
        Save(app, "reward");
        reward.AssertColor(OkX, OkY, Accent, "the reward popup's button", tolerance: 16);

        HomeRoad.ClickUntil(app, OkX, OkY, s => !s.Is(OkX, OkY, Accent, 16), "the reward popup's button");
        var claimed = HomeRoad.Settled(app);
        Save(app, "claimed");
        for (int i = 0; i < 3; i++) Assert.True(Claimed(claimed, i), $"level {i + 1}'s free prize shows no claimed mark");
        Assert.False(Claimed(claimed, 3), "level 4 is not reached, yet it shows claimed");
        Assert.False(claimed.Is(AllX, AllY, Accent, 16), "the claim-all button stays after everything was claimed");

        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var stored = store.Query("SELECT state1 FROM pass_season WHERE user_id = $u", r => r.GetString(0), ("$u", user)).Single();
        store.Close();
        Assert.Equal("917504", stored);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    const string PassShown = "pass: hub shown, season 4 at level 3";

    /// <summary>A claimed free entry wears a dark disc over its picture.</summary>
    static bool Claimed(Screenshot s, int cell) => s[CellX[cell] - 55, FreeY] is var (r, g, b) && r + g + b < 450;

    /// <summary>The seeded player's pass row of the season running on the test's day.</summary>
    static long SeedPass(string dataDir, int points)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long user = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        PassStore.Seed(store, user, MissionRoadTests.Day.ToUnixTimeMilliseconds(), new PassStore.Row { point = points });
        store.Close();
        return user;
    }

    static void Save(AppRun app, string name) => HomeRoad.Save(app, ShotsFolder, name);
}
