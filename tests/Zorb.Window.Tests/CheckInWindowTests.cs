using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The sign-in calendar on its real road: a player with three works logs in, the home opens the
/// calendar by itself on today's cell, and a click on the claim button stamps it and shows the reward.
/// </summary>
public sealed class CheckInWindowTests
{
    const int Accent = 0xE8825A, Orange = 0xE8825A, Green = 0x4CAF7A;
    const int TasksX = 140, TasksY = 514;
    const int StateX = 1480, ListTop = 245, Step = 250, CellHeight = 230;

    [WindowFact(needsInput: true)]
    public void The_calendar_opens_by_itself_after_login_and_its_claim_stamps_today()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-checkin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HomeRoad.PastGuideSettings(dataDir);
        // The player a first run makes; then it gets its works and yesterday's sign-in.
        var now = DateTime.UtcNow;
        MissionRoadTests.NewPlayer(dataDir, now);
        Seed(dataDir, now);

        using var app = Start(dataDir);
        int days = DateTime.DaysInMonth(now.Year, now.Month);
        // Today's cell is the second row of the list, except on the first and the last day of a month.
        int todayRow = now.Day == 1 ? 0 : now.Day == days ? 2 : 1;
        int Row(int row) => ListTop + row * Step + CellHeight / 2;
        var shot = HomeRoad.ShotUntil(app, s => s.Is(StateX - 100, Row(todayRow), Accent, 14), "the calendar's claim button", steady: true);
        Save(app, "checkin");
        Assert.True(HomeRoad.Ink(shot, 760, 60, 1160, 120) > 200, "the calendar's title");
        shot.AssertColor(StateX - 100, Row(todayRow), Accent, "today's claim button", tolerance: 14);
        if (todayRow > 0) shot.AssertColor(StateX + 40, Row(todayRow - 1), Green, "yesterday's claimed mark", tolerance: 16);
        if (todayRow < 2) Assert.True(Count(shot, StateX - 130, Row(todayRow + 1) + 30, StateX + 130, Row(todayRow + 1) + 75, Orange) > 150,
            "tomorrow's countdown");

        // A press lost in a slow frame leaves the button as it was: press until the day is stamped.
        HomeRoad.ClickUntilLine(app, StateX, Row(todayRow), "sign-in: day ", "today's claim button");
        var reward = HomeRoad.ShotUntil(app, s => s.Is(300, 300, 0xFFFFFF), "the reward popup", steady: true);
        Save(app, "checkin-reward");
        reward.AssertColor(300, 300, 0xFFFFFF, "the reward popup's card");

        // OK closes the reward; the home's tasks entry opens the daily tasks on the same day's record.
        app.Click(760, 923);
        HomeRoad.Settled(app);
        app.Click(TasksX, TasksY);
        var tasks = HomeRoad.ShotUntil(app, s => HomeRoad.Ink(s, 760, 50, 1160, 115) > 200, "the daily tasks", steady: true);
        Save(app, "tasks");
        Assert.True(HomeRoad.Ink(tasks, 760, 50, 1160, 115) > 200, "the daily tasks' title");

        // Closed, the home's diamonds open the store, whose first cell is the video of the day.
        // Each pressed again only while the screen shows it was not taken (the tasks' title still there; no store yet).
        HomeRoad.ClickUntil(app, 1650, 105, s => HomeRoad.Changed(tasks, s, 760, 50, 1160, 115), "the tasks' close");
        HomeRoad.Settled(app);
        HomeRoad.ClickUntil(app, 1560, 60, s => s.Is(455, 540, 0x4580C8, 16), "the home's diamonds");
        var store = HomeRoad.ShotUntil(app, s => s.Is(455, 540, 0x4580C8, 16), "the store's video cell", steady: true);
        Save(app, "store");
        // The store stands below the home's chips.
        store.AssertColor(455, 540, 0x4580C8, "the store's video cell", tolerance: 16);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [WindowFact(needsInput: true)]
    public void A_sign_in_the_server_refuses_shows_its_toast_and_keeps_the_calendar()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-checkin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HomeRoad.PastGuideSettings(dataDir);
        var now = DateTime.UtcNow;
        MissionRoadTests.NewPlayer(dataDir, now);
        Seed(dataDir, now);

        using var app = Start(dataDir);
        int days = DateTime.DaysInMonth(now.Year, now.Month);
        int todayRow = now.Day == 1 ? 0 : now.Day == days ? 2 : 1;
        int row = ListTop + todayRow * Step + CellHeight / 2;
        HomeRoad.ShotUntil(app, s => s.Is(StateX - 100, row, Accent, 14), "today's claim button", steady: true);
        // Today is claimed on the server behind the calendar's back (another device).
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        Assert.True(DailyRecord.SignToday(store, userId, new DateTimeOffset(now).ToUnixTimeMilliseconds()));
        store.Close();

        HomeRoad.ClickUntilLine(app, StateX, row, "sign-in: the claim was not granted", "today's claim button");
        // The button comes back once the refusal is shown.
        var shot = HomeRoad.ShotUntil(app, s => s.Is(StateX - 100, row, Accent, 14), "today's claim button back");
        Save(app, "checkin-refused");
        Assert.True(HomeRoad.Ink(shot, 760, 60, 1160, 120) > 200, "the calendar stays open");
        shot.AssertColor(StateX - 100, row, Accent, "today's claim button is back", tolerance: 14);
        Assert.DoesNotContain("sign-in: day ", app.Output);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static int Count(Screenshot s, int left, int top, int right, int bottom, int rgb)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, g, b) = s[x, y];
                if (Math.Abs(r - (rgb >> 16 & 255)) < 30 && Math.Abs(g - (rgb >> 8 & 255)) < 30 && Math.Abs(b - (rgb & 255)) < 30) n++;
            }
        return n;
    }

    static void Seed(string dataDir, DateTime now)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        reply.account!.works = 3;
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        if (now.Day > 1)
        {
            // Yesterday was claimed.
            long yesterday = new DateTimeOffset(now.AddDays(-1)).ToUnixTimeMilliseconds();
            DailyRecord.SignToday(store, userId, yesterday);
        }
        // Today's first design: one task claimable, and 30 points reach the first chest.
        DailyRecord.Seed(store, userId, new DateTimeOffset(now).ToUnixTimeMilliseconds(), new DailyBean { design = 1, jump = 30 });
        store.Close();
    }

    static void Save(AppRun app, string name)
    {
        var folder = Environment.GetEnvironmentVariable("ZORB_CHECKIN_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(folder, name + ".png"), true);
    }

    static AppRun Start(string dataDir)
    {
        var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        HomeRoad.ToHome(app);
        return app;
    }
}
