using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Window.Tests;

/// <summary>
/// A score mail on its real road: the seeded player's work scored 85 on a sample mission whose voting
/// ended before the test clock, beside sample players' works on it. The mail button, the score row, the
/// count-up to 4.25 with the prize block and the reward popup; the popup closed, a top design's card
/// opened and shared (its picture file written).
/// </summary>
public sealed class ScoreMailWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_SCORE_SHOTS");
    const int MailX = 140, MailY = 380;
    const int FrameX = 184, RowTop = 232, RowHeight = 172;
    const int AwardsX = 960, AwardsY = 922;
    /// <summary>The sample mission: voting ended two days before the test clock.</summary>
    const int Mission = 20000;
    const long WorkId = 9_100;
    const int Gold = 0xF6C344, Teal = 0x02BEC4;

    static int RowY(int row) => RowTop + RowHeight * row + RowHeight / 2;

    [WindowFact(needsInput: true)]
    public void The_score_row_counts_up_to_the_score_shows_the_prize_and_opens_a_top_design_to_share()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-score-");
        long userId = Seed(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, MailX, MailY, "popup: MailPanel(Clone) shown", "the mail button");
        HomeRoad.ShotUntil(app, s => s.Is(FrameX, RowY(0), 0xE2F6F7, 12), "the first row", steady: true);

        HomeRoad.ClickUntilLine(app, FrameX + 400, RowY(0), "at 4.25 stars (Four)", "the score mail's row");
        HomeRoad.WaitFor(app, "popup: AwardsPopup(Clone) shown");
        var counted = HomeRoad.Settled(app, "the counted score and its reward");
        Save(app, "score-reward");
        counted.AssertColor(AwardsX, AwardsY, 0xE8825A, "the reward popup's button", tolerance: 16);
        HomeRoad.ClickUntilLine(app, AwardsX, AwardsY, "popup: AwardsPopup(Clone) closed", "the reward popup's button");
        var view = HomeRoad.ShotUntil(app, s => Count(s, 1280, 196, 1880, 500, Gold, 40) > 4000, "the four filled stars", steady: true);
        Save(app, "score");
        // Four whole stars and a quarter: gold fills in the star row, the count in the accent, the prize block's card.
        Assert.True(Count(view, 1280, 196, 1880, 500, Gold, 40) > 4000, "the star fills");
        Assert.True(Count(view, 1280, 250, 1880, 330, Teal, 40) > 800, "the counted score");
        view.AssertColor(1850, 780, 0xFFFFFF, "the prize block", tolerance: 8);

        // The first top design opens as a card; its share writes the picture.
        HomeRoad.ClickUntilLine(app, 230, 960, "popup: DesignItem(Clone) shown", "the first top design");
        var card = HomeRoad.Settled(app, "the design card");
        Save(app, "design-card");
        Assert.DoesNotContain("[Error]", app.Output);
        HomeRoad.ClickUntilLine(app, ShareX, ShareY, "sdk stand-in: picture shared to", "the card's share");
        Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, "ShareImage")));

        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var stocks = Players.FindById(store, userId)!.Reply.stocks;
        store.Close();
        Assert.Contains(stocks, s => s.id == 100001 && s.count >= 1);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    const int ShareX = 1596, ShareY = 810;

    /// <summary>The player's work scored 85 on the sample mission and three sample authors' works on it, with pictures.</summary>
    static long Seed(string dataDir)
    {
        var serverDir = Path.Combine(dataDir, "server");
        var store = new ServerStore(serverDir);
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        long day = 86_400_000, now = MissionRoadTests.Day.ToUnixTimeMilliseconds();
        var samples = Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "works");
        var works = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "works");
        Directory.CreateDirectory(works);
        var authors = new[] { (userId, 85, "work01"), (880_201L, 80, "work02"), (880_202L, 70, "work03"), (880_203L, 60, "work01") };
        for (int i = 0; i < authors.Length; i++)
        {
            var (author, score, picture) = authors[i];
            WorksSeed.AddWork(store, new SeedWork(WorkId + i, author, now - 6 * day + i * 3_600_000, Mission, score: score));
            foreach (var suffix in new[] { "", "_small" })
                File.Copy(Path.Combine(samples, picture + suffix + ".jpg"), Path.Combine(works, $"{author}_{Mission}{suffix}.jpg"), true);
        }
        foreach (var (id, name) in new[] { (880_201L, "Sunny Loft"), (880_202L, "Maple Nook"), (880_203L, "Harbour Home") })
            WorksSeed.AddAuthor(store, id, name, exp: 400);
        // The mails due at the login come now, and the contest's of the days the run may reach are counted sent:
        // the road's score mail stays alone in the mailbox.
        Zorb.LocalServer.Mail.MailStore.RunDue(store, userId, now, throttled: false);
        int week = Zorb.LocalServer.Mail.WeeklyContest.Calendar.IdAt(now);
        for (int id = week - 1; id <= week + 1; id++)
            for (int type = 10; type <= 13; type++)
                store.Execute("INSERT OR IGNORE INTO weekly_mails (user_id, week_id, type) VALUES ($u, $w, $t)", ("$u", userId), ("$w", id), ("$t", type));
        store.Execute("DELETE FROM mail WHERE user_id = $u AND id NOT IN (SELECT mail_id FROM score_mails WHERE works_id = $w)",
            ("$u", userId), ("$w", WorkId));
        store.Close();
        return userId;
    }

    // Strictly inside the tolerance.
    static int Count(Screenshot s, int left, int top, int right, int bottom, int rgb, int tolerance) =>
        s.Count(left, top, right, bottom, rgb, tolerance - 1);

    static void Save(AppRun app, string name) => HomeRoad.Save(app, ShotsFolder, name);
}
