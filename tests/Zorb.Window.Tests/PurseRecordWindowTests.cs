using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The purse survives a restart: the seeded player claims a daily task and watches the tasks' video
/// on the home, closes the game by its close button and starts it again; the home's chips show the
/// same figures as before the close.
/// </summary>
public sealed class PurseRecordWindowTests
{
    const int TasksX = 140, TasksY = 514, ClaimX = 1539, ClaimY = 670, WatchX = 1539, WatchY = 504, CloseX = 1649, CloseY = 104;
    // The reward popup's OK; a point of it above the tasks' "Claim all" button, which has the same colour.
    const int OkX = 959, OkY = 923, OkTopY = 881;
    const int Accent = 0xE8825A, Blue = 0x4580C8;
    // The video overlay's progress bar end and close button.
    const int BarEndX = 1450, BarY = 559, VideoCloseX = 1849, VideoCloseY = 69;

    static bool RewardShown(Screenshot s) => s.Is(OkX, OkTopY, Accent, 14);

    [WindowFact(needsInput: true)]
    public void A_claimed_task_and_video_show_the_same_purse_after_a_restart()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-purse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HomeRoad.PastGuideSettings(dataDir);
        MissionRoadTests.NewPlayer(dataDir, DateTimeOffset.UtcNow);
        Seed(dataDir, DateTime.UtcNow);

        Screenshot before, after;
        using (var app = Start(dataDir))
        {
            before = Saved(app, Home(app), "home-before");
            Save(app, HomeRoad.ClickUntil(app, TasksX, TasksY, s => Differing(before, s, (400, 200, 1500, 800)) > 100_000, "the daily tasks"), "tasks");
            // The claim button, pressed until the server stored the claim.
            HomeRoad.ClickUntil(app, ClaimX, ClaimY, _ => Record(dataDir).state != 0, "the task's claim");
            Save(app, HomeRoad.ShotUntil(app, RewardShown, "the task's reward popup"), "task-reward");
            HomeRoad.ClickUntil(app, OkX, OkY, s => !RewardShown(s), "the task reward's OK");
            // The video runs to its end (its bar full), then its close button collects the reward.
            HomeRoad.ClickUntil(app, WatchX, WatchY, s => s.Is(960, 200, 0x000000, 8), "the video's start");
            Save(app, HomeRoad.ShotUntil(app, s => s.Is(BarEndX, BarY, Accent, 30), "the video's end"), "watched");
            HomeRoad.ClickUntil(app, VideoCloseX, VideoCloseY, s => !s.Is(960, 200, 0x000000, 8), "the video's close");
            HomeRoad.Until(() => Videos(dataDir) == 1, "the video's bonus stored", app);
            Save(app, HomeRoad.ShotUntil(app, RewardShown, "the video's reward popup"), "video-reward");
            HomeRoad.ClickUntil(app, OkX, OkY, s => !RewardShown(s), "the video reward's OK");
            HomeRoad.ClickUntil(app, CloseX, CloseY, s => !s.Is(WatchX, WatchY, Blue, 20) && !s.Is(OkX, OkY, Accent, 14), "the tasks' close");
            after = Saved(app, HomeRoad.Shot(app), "home-after");
            Assert.DoesNotContain("[Error]", app.Output);
            app.RequestClose();
            Assert.Equal(0, app.WaitForExit());
        }
        foreach (var (name, chip) in Chips)
            Assert.True(Differing(before, after, chip) > 50, $"the {name} did not change on the home");

        // Started again: the home shows what it showed before the close.
        using (var again = Start(dataDir))
        {
            var shown = Saved(again, Home(again), "home-restarted");
            foreach (var (name, chip) in Chips)
                Assert.True(Differing(after, shown, chip) == 0, $"the {name} after the restart differs from before the close");
            again.RequestClose();
            Assert.Equal(0, again.WaitForExit());
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // The home's chips: their figures, without the icons and the notice dots.
    static readonly (string, (int left, int top, int right, int bottom))[] Chips =
        [("power", (900, 30, 1085, 92)), ("coins", (1180, 30, 1365, 92)), ("diamonds", (1460, 30, 1620, 92))];

    static int Differing(Screenshot a, Screenshot b, (int left, int top, int right, int bottom) r)
    {
        int n = 0;
        for (int y = r.top; y < r.bottom; y++)
            for (int x = r.left; x < r.right; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    static void Seed(string dataDir, DateTime now)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        long ms = new DateTimeOffset(now).ToUnixTimeMilliseconds();
        // Signed in today already, so the calendar stays shut; today's first design makes the first task claimable.
        DailyRecord.SignToday(store, userId, ms);
        DailyRecord.Seed(store, userId, ms, new DailyBean { design = 1 });
        store.Close();
    }

    static DailyBean Record(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        try
        {
            long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
            return DailyRecord.Today(store, userId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        finally { store.Close(); }
    }

    static int Videos(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        try { return store.Query("SELECT COUNT(*) FROM video_reward", r => r.GetInt32(0)).Single(); }
        finally { store.Close(); }
    }

    /// <summary>The home once its chips show their figures.</summary>
    static Screenshot Home(AppRun app) =>
        HomeRoad.ShotUntil(app, s => Chips.All(c => HomeRoad.Ink(s, c.Item2.left, c.Item2.top, c.Item2.right, c.Item2.bottom) > 60), "the home's figures");

    static Screenshot Saved(AppRun app, Screenshot shot, string name)
    {
        Save(app, shot, name);
        return shot;
    }

    static void Save(AppRun app, Screenshot shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("ZORB_PURSE_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(folder, name + ".png"), true);
    }

    static AppRun Start(string dataDir)
    {
        var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        app.WaitForWindow();
        app.WaitForOutput("update screen: content current, handing over", 30);
        HomeRoad.PassNotice(app);
        app.WaitForOutput(" logged in", 30);
        return app;
    }
}
