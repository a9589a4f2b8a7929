/*
 * Checks the weekly contest mail, first as a page model and then through the mailbox on the
 * loopback server. The page tests build mails of types 10 to 13 around the current period and
 * compare blocks, texts, tiers, scores and leaderboard pairs. The view test seeds a reward mail,
 * opens it and follows the client's gold through the grant, a late second call and a second
 * opening. A mail's value holds the period, the rank and the score, separated by colons, and the
 * later columns may be missing.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer.Mail;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The weekly contest mail's blocks by type and rank, its tiers, scores and leaderboard rows.</summary>
public class WeeklyMailPageTests : IDisposable
{
    readonly HeadlessHost host = new();

    public WeeklyMailPageTests()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The tests take the running period from the tables instead of naming one, so the expected
    /// texts are built from the same record as the page.
    /// </summary>
    static readonly int Week = WeeklyMeta.GetMeta().WeekID;

    /// <summary>
    /// The mail is dated one day after the period's start, which fixes the days left whatever the
    /// real date is.
    /// </summary>
    static WeeklyMailBlocks.Page Build(int type, string value, int accounts = 3) =>
        WeeklyMailBlocks.Build(new MailBean { type = type, value = value, time = WeeklyMeta.GetMeta(Week)!.StartMs + 86_400_000 }, accounts);

    static string Shape(WeeklyMailBlocks.Page p) => string.Join(" ", p.Blocks.Select(b => b.Kind));

    /// <summary>
    /// Ranks 1 to 30, 31 to 100 and beyond 100 have their own texts, with the limits 30 and 100 in
    /// the better group. Rank 0 is not treated as the best one: it reads like 101.
    /// </summary>
    [Theory]
    [InlineData(30, 11285, 11286)]
    [InlineData(31, 11269, 11270)]
    [InlineData(100, 11269, 11270)]
    [InlineData(101, 11271, 11284)]
    [InlineData(0, 11271, 11284)]
    public void The_reminder_speaks_of_the_rank(int rank, int headline, int explain)
    {
        var page = Build(11, $"{Week}:{rank}:777");
        Assert.Equal("Headline Top3 Explain Jiangli", Shape(page));
        var meta = WeeklyMeta.GetMeta(Week)!;
        string s = MailTexts.FormatTime(meta.StartMs), e = MailTexts.FormatTime(meta.EndMs);
        int d = MailTexts.DaysLeft(meta, meta.StartMs + 86_400_000);
        // Text 11271 takes only the days left, the other headlines take the rank too. In the same
        // way explanation 11284 takes the end, the rank and the score, the others the period and
        // its times. Index 2 is the explanation because Top3 stands between the two.
        Assert.Equal(headline == 11271 ? MailTexts.Format(headline, d) : MailTexts.Format(headline, rank, d), page.Blocks[0].Text);
        Assert.Equal(explain == 11284 ? MailTexts.Format(explain, e, rank, "777") : MailTexts.Format(explain, Week.ToString(), e, s, e), page.Blocks[2].Text);
        Assert.Equal(14, d);
    }

    /// <summary>
    /// Type 10 ignores a rank in its value and reports 0. Type 11 drops the Top3 block when there
    /// are no accounts. Type 13 leaves out the leaderboard for a single account, and its text names
    /// the following period with its start and end, so the tables must hold that period as well.
    /// </summary>
    [Fact]
    public void Each_type_has_its_blocks()
    {
        Assert.Equal("Explain Jiangli", Shape(Build(10, $"{Week}")));
        Assert.Equal(0, Build(10, $"{Week}:5").Rank);
        Assert.Equal("Headline Explain Jiangli", Shape(Build(11, $"{Week}:3:0", accounts: 0)));
        Assert.Equal("Explain Jiangli2", Shape(Build(12, $"{Week}:4")));
        Assert.Equal("Explain Jiangli", Shape(Build(13, $"{Week}:4", accounts: 1)));
        Assert.Equal("Explain Jiangli Leaderboard", Shape(Build(13, $"{Week}:0", accounts: 5)));
        Assert.Equal(MailTexts.Format(11288, Week.ToString(), 4, (Week + 1).ToString(),
            MailTexts.FormatTime(WeeklyMeta.GetMeta(Week + 1)!.StartMs), MailTexts.FormatTime(WeeklyMeta.GetMeta(Week + 1)!.EndMs)),
            Build(13, $"{Week}:4").Blocks[0].Text);
        Assert.Equal(MailTexts.Format(11268, Week.ToString()), Build(11, $"{Week}:4:1").Title);
    }

    /// <summary>
    /// The period "x" can't be read, so the page has none and counts 0 days. The rank of 40 still
    /// picks the texts, and the raw "x" stands where the period's number would be.
    /// </summary>
    [Fact]
    public void A_mail_without_a_period_shows_its_times_empty_and_no_days()
    {
        var page = Build(11, "x:40:5");
        Assert.Null(page.Period);
        Assert.Equal(MailTexts.Format(11269, 40, 0), page.Blocks[0].Text);
        Assert.Equal(MailTexts.Format(11270, "x", "", "", ""), page.Blocks[2].Text);
        Assert.Equal("", WeeklyMeta.FormatWeekID("x"));
    }

    /// <summary>
    /// Type 12 shows one tier by rank: up to 3, from 4 to 20, and from 21 on. Type 13 shows all
    /// three whatever the rank.
    /// </summary>
    [Theory]
    [InlineData(3, true, false, false)]
    [InlineData(4, false, true, false)]
    [InlineData(20, false, true, false)]
    [InlineData(21, false, false, true)]
    public void The_reward_mail_shows_only_the_players_tier(int rank, bool one, bool two, bool three)
    {
        Assert.Equal((one, two, three), WeeklyMailBlocks.Tiers(12, rank));
        Assert.Equal((true, true, true), WeeklyMailBlocks.Tiers(13, rank));
    }

    /// <summary>
    /// The factor changes between periods 5 and 6. A value of 100 is 5.00 stars in period 5 at 0.05
    /// a point but 1.00 in period 6 at 0.01, where 5.00 takes 500.
    /// </summary>
    [Theory]
    [InlineData(5, 100, "5.00")]
    [InlineData(6, 500, "5.00")]
    [InlineData(6, 100, "1.00")]
    public void A_score_reads_in_its_periods_factor(int week, int value, string shown) =>
        Assert.Equal(shown, WeeklyMailBlocks.Stars(value, new WeeklyMeta { WeekID = week }));

    /// <summary>
    /// Each row holds the left index, the right index and whether there is a right one. An odd
    /// count leaves the last account alone with −1 on its right: five accounts give two pairs and
    /// index 4 by itself.
    /// </summary>
    [Fact]
    public void The_leaderboard_pairs_the_accounts()
    {
        Assert.Equal([(0, -1, false)], WeeklyMailBlocks.Rows(1));
        Assert.Equal([(0, 1, true), (2, 3, true), (4, -1, false)], WeeklyMailBlocks.Rows(5));
        Assert.Equal([(0, 1, true), (2, 3, true)], WeeklyMailBlocks.Rows(4));
    }

    [Theory]
    [InlineData("2026-03-02T16:00:00", "Mar 2,8:00 am")]   // a period's start
    [InlineData("2026-03-02T03:00:00", "Mar 1,7:00 pm")]   // the day before in UTC−8
    public void Contest_times_read_in_utc_minus_8(string utc, string shown)
    {
        // The strings carry no zone. These flags read them as UTC; otherwise DateTimeOffset would
        // take them as local time and the result would change with the machine.
        var t = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(shown, MailTexts.FormatTime(new DateTimeOffset(t).ToUnixTimeMilliseconds()));
    }
}

/// <summary>The weekly contest mail through the mailbox on the loopback server: the reward mail grants once, the closing mail's leaderboard.</summary>
[Collection("Loopback")]
public class WeeklyMailTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The server's clock in Unix milliseconds; the seeded mails are dated a minute or two before
    /// it.
    /// </summary>
    const long Now = 1_790_000_000_000;

    /// <summary>A new player of the server whose mailbox holds these mails alone.</summary>
    MainSceneWorld Start(params MailBean[] mails)
    {
        server.Reset();
        server.SetClock(Now);
        var raw = new Startup.RawClient(server.Server.Port, server.PayloadKey);
        raw.Login("weekly" + Guid.NewGuid().ToString("N")[..6]).GetAwaiter().GetResult();
        // The mailbox is emptied before the given mails are added, which removes whatever the new
        // account received at login.
        MailSeed.Clear(server.Store, raw.UserId);
        MailSeed.Add(server.Store, raw.UserId, mails);
        var host = new HeadlessHost();
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        Home.LoopbackSignIn.SignIn(server, raw.UserId);
        // Starts the client from the server's gold, so the test can compare sums before and after
        // the claim.
        PlayerData.Instance.Gold = Zorb.LocalServer.Faces.Players.FindById(server.Store, raw.UserId)!.Reply.user!.gold;
        return new MainSceneWorld(host);
    }

    static MailSystemMgr Open(MainSceneWorld w) => MailRoad.Open(w);

    static MailButtonScr Row(MailSystemMgr m, int type) => MailRoad.Row(m, type);

    static AwardsPopupMgr? Awards() => MailRoad.Shown<AwardsPopupMgr>();

    static MailOfWeekly? View() => MailRoad.Shown<MailOfWeekly>();

    [Fact]
    public void The_reward_mail_shows_the_tier_and_grants_once_and_a_bare_reply_grants_nothing()
    {
        // Index 1 is the second tier, which fits rank 4 in the mail's value. Contents and picture
        // must agree, so only the second of the three pictures may be active.
        var tier = WeeklyContest.TierRewards[1];
        int week = WeeklyMeta.GetMeta().WeekID - 1;
        using var w = Start(
            new MailBean { type = 12, state = 1, time = Now - 60_000, value = $"{week}:4", reward = WireJson.Serialize(tier) },
            new MailBean { type = 10, state = 1, time = Now - 120_000, value = $"{week}" });
        var box = Open(w);
        int gold = PlayerData.Instance.Gold;
        var row = Row(box, 12);
        w.Host.Click(row.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is not null && Awards() is not null), "the reward mail did not open with its reward");
        var view = View()!;
        var pictures = view.m_list.Select(g => g.GetComponent<WeekJiangli>()).Single(j => j != null)!;
        Assert.Equal((false, true, false), (pictures.one!.gameObject.activeSelf, pictures.two!.gameObject.activeSelf, pictures.three!.gameObject.activeSelf));
        Assert.Equal(gold + tier.gold, PlayerData.Instance.Gold);
        Assert.Equal(0, row.saveBean!.state);
        Assert.True(w.Host.StepUntil(() => Awards()!.transform.localScale.X > 0.99f && !w.ShadeOn));
        w.Host.Click(Awards()!.confirmBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Awards() is null));
        // The fallback's late call opens nothing twice and grants nothing more.
        view.OpenPanel();
        w.Host.Step(3);
        Assert.Equal(gold + tier.gold, PlayerData.Instance.Gold);
        w.Host.Click(view.closeButton!.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is null));

        // Opened again, the server answers without a reward: nothing is granted.
        w.Host.Click(row.gameObject);
        // The row is at state 0 here, and only the reply could bring a reward. The client must not
        // fall back on the one stored in the mail itself.
        Assert.True(w.Host.StepUntil(() => View() is not null));
        w.Host.Step(5);
        Assert.Null(Awards());
        Assert.Equal(gold + tier.gold, PlayerData.Instance.Gold);
    }
}
