using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.LocalServer.Mail;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The contest and system mails on their real road: a seeded player whose works and the sample
/// authors' works stand in the contest period that ended before the test clock opens the reward mail
/// (its tier's picture and the reward), the closing mail (its leaderboard) and the compensation mail
/// (its top picture, prize row and reward); the server's record rose by both rewards.
/// </summary>
public sealed class ContestMailWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_CONTEST_SHOTS");
    const int MailX = 140, MailY = 380;
    const int FrameX = 184, RowTop = 232, RowHeight = 172;
    const int CloseX = 1824, CloseY = 86, AwardsX = 960, AwardsY = 922;
    const int Teal = 0x02BEC4, Card = 0xFFFFFF;

    static int RowY(int row) => RowTop + RowHeight * row + RowHeight / 2;

    [WindowFact(needsInput: true)]
    public void The_reward_the_closing_and_the_compensation_mails_open_with_their_blocks_and_rewards()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-contest-");
        var (userId, before) = Seed(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, MailX, MailY, "popup: MailPanel(Clone) shown", "the mail button");
        HomeRoad.ShotUntil(app, s => s.Is(FrameX, RowY(0), 0xE2F6F7, 12), "the first row", steady: true);

        // Rows, newest first: the compensation mail, the running period's opening, the closing mail, the reward mail.
        HomeRoad.ClickUntilLine(app, FrameX + 400, RowY(3), "mail: reward of weekly mail", "the reward mail's row");
        HomeRoad.WaitFor(app, "popup: AwardsPopup(Clone) shown");
        var reward = HomeRoad.Settled(app, "the reward mail and its reward");
        Save(app, "contest-reward");
        reward.AssertColor(AwardsX, AwardsY, 0xE8825A, "the reward popup's button", tolerance: 16);
        HomeRoad.ClickUntilLine(app, AwardsX, AwardsY, "popup: AwardsPopup(Clone) closed", "the reward popup's button");
        var tier = HomeRoad.ShotUntil(app, s => s.Is(CloseX, CloseY + 38, Card, 8), "the reward mail without the popup", steady: true);
        Save(app, "contest-tier");
        // The first tier's gold cup on its podium, in the middle of the picture block.
        Assert.True(Count(tier, 760, 300, 1160, 900, 0xE8B234, 40) > 800, "the tier's cup");
        HomeRoad.ClickUntilLine(app, CloseX, CloseY, "popup: WeekMail(Clone) closed", "the weekly view's close");

        HomeRoad.ClickUntilLine(app, FrameX + 400, RowY(2), "(type 13) built", "the closing mail's row");
        var board = HomeRoad.ShotUntil(app, s => s.Is(CloseX, CloseY + 38, Card, 8), "the closing mail", steady: true);
        Save(app, "contest-leaderboard");
        Assert.True(Count(board, 200, 200, 1720, 1000, 0xE8825A, 30) > 300, "the leaderboard's scores");
        HomeRoad.ClickUntilLine(app, CloseX, CloseY, "popup: WeekMail(Clone) closed", "the weekly view's close");

        HomeRoad.ClickUntilLine(app, FrameX + 400, RowY(0), "mail: reward of mail", "the compensation mail's row");
        // The second reward popup of the run: the first one's line was written long ago.
        HomeRoad.WaitFor(app, "popup: AwardsPopup(Clone) shown", 2);
        Save(app, "compensation-reward");
        HomeRoad.ClickUntilLine(app, AwardsX, AwardsY, "popup: AwardsPopup(Clone) closed", "the reward popup's button");
        var compensation = HomeRoad.ShotUntil(app, s => s.Is(CloseX, CloseY + 38, Card, 8) && s.Is(880, 480, 0xE8825A, 40), "the compensation mail's gift", steady: true);
        Save(app, "compensation");
        Assert.True(Count(compensation, 400, 220, 1520, 660, Teal, 40) > 5000, "the top picture");
        HomeRoad.ClickUntilLine(app, CloseX, CloseY, "popup: SystemMail(Clone) closed", "the system view's close");

        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var after = Players.FindById(store, userId)!.Reply.user!;
        store.Close();
        var tierReward = WeeklyContest.TierRewards[0];
        Assert.Equal((before.gold + tierReward.gold, before.diamond + tierReward.diamond + SystemMails.CompensationGift.diamond), (after.gold, after.diamond));
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The player made before the last period, its two works and three sample authors' lesser works in
    /// it, its contest mails come due now, then the compensation mail; the player's gold and diamonds.
    /// </summary>
    static (long userId, (int gold, int diamond) purse) Seed(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        long now = MissionRoadTests.Day.ToUnixTimeMilliseconds();
        var cal = WeeklyContest.Calendar;
        int last = cal.IdAt(now) - 1;
        var (start, _) = cal.Span(last)!.Value;
        MailSeed.Clear(store, userId);
        store.Execute("UPDATE players SET created = $t WHERE user_id = $u", ("$t", start - 86_400_000), ("$u", userId));
        WorksSeed.AddWorks(store,
        [
            new SeedWork(880_001, userId, start + 3_600_000, score: 100), new SeedWork(880_002, userId, start + 7_200_000, score: 90),
            new SeedWork(880_003, 880_101, start + 3_600_000, score: 80), new SeedWork(880_004, 880_102, start + 3_600_000, score: 60),
            new SeedWork(880_005, 880_103, start + 3_600_000, score: 40),
        ]);
        foreach (var (id, name) in new[] { (880_101L, "Sunny Loft"), (880_102L, "Maple Nook"), (880_103L, "Harbour Home") })
            WorksSeed.AddAuthor(store, id, name, exp: 400);
        MailStore.RunDue(store, userId, now, throttled: false);
        // The seeded works' score mails came due as well; this road lists the contest's alone.
        store.Execute("DELETE FROM mail WHERE user_id = $u AND type = 7", ("$u", userId));
        MailSeed.Add(store, userId, [new MailBean
        {
            type = SystemMails.Compensation, state = 1, time = now - 60_000, path = SystemMails.CompensationPicture, text = "1",
            reward = WireJson.Serialize(SystemMails.CompensationGift),
        }]);
        var u = Players.FindById(store, userId)!.Reply.user!;
        store.Close();
        return (userId, (u.gold, u.diamond));
    }

    // Strictly inside the tolerance.
    static int Count(Screenshot s, int left, int top, int right, int bottom, int rgb, int tolerance) =>
        s.Count(left, top, right, bottom, rgb, tolerance - 1);

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
