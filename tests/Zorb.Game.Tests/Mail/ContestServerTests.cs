/*
 * Runs a real local server for each test and checks the contest and system mails it hands out. The
 * server reads its time from the clock field, so a test moves through a contest period by
 * assigning that field and then asking for the mail list again. Requests go through RawClient as a
 * game client would send them, while works are seeded and purses and read marks are checked
 * directly in the server's store. The ranking, tier and points rules are also tested on their own,
 * without a client. Players log in a day before the period starts, so its mails are still to come.
 */
using Zorb.Game.Tests.Startup;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.LocalServer.Mail;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The server's contest and system mails on a moved clock: when they come, what they carry, what they grant, to whom.</summary>
public class ContestServerTests : IAsyncLifetime
{
    const long Day = 86_400_000, Hour = 3_600_000;
    /// <summary>
    /// Static initializers run from top to bottom: Week needs Cal, and Span needs both, so keep
    /// these fields in this order.
    /// </summary>
    static readonly WeeklyCalendar Cal = WeeklyContest.Calendar;
    // A period well after the first one, its start a day after the players are made.
    static readonly int Week = Cal.IdAt(1_790_000_000_000L) + 1;
    /// <summary>
    /// A calendar without a span for Week would throw here, in the static initializer, and fail the
    /// whole class rather than one test.
    /// </summary>
    static readonly (long start, long end) Span = Cal.Span(Week)!.Value;
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and store and no mails
    /// or works leak between tests.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zorb-contest-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The server and the clients must use the same payload key.
    /// </summary>
    readonly string key = RawClient.NewKey();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    LocalServer.LocalServer server = null!;
    long clock = Span.start - Day;

    /// <summary>
    /// Port 0 lets the system pick a free port, which clients then read from server.Port. The clock
    /// is passed as a lambda over the field, not as a value, so later assignments reach the running
    /// server.
    /// </summary>
    public async Task InitializeAsync() => server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
    {
        Port = 0, DataDir = dataDir, PayloadKey = key, Clock = () => clock,
    });

    public async Task DisposeAsync()
    {
        // Stop the server before deleting, as it may still hold files in the folder. A folder that
        // cannot be deleted is left behind and does not fail the test.
        await server.StopAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    async Task<RawClient> Player(string account)
    {
        var c = new RawClient(server.Port, key);
        await c.Login(account);
        return c;
    }

    /// <summary>
    /// The reply's back field is itself JSON. A reply without mails becomes an empty list, so
    /// callers can filter it at once.
    /// </summary>
    static async Task<List<MailBean>> List(RawClient c) =>
        WireJson.Deserialize<MailListBack>((await c.Send("mail_list", new NormalInfoSend { value = 0, msg = "0" })).back)!.mails ?? [];

    /// <summary>The player's contest mails of the test's period, oldest first, as "type value".</summary>
    static async Task<List<string>> Contest(RawClient c) =>
        [.. (await List(c)).Where(m => m.type is >= 10 and <= 13 && m.value.Split(':')[0] == Week.ToString())
            .OrderBy(m => m.mailId).Select(m => $"{m.type} {m.value}")];

    /// <summary>
    /// Opens a contest mail by its id; depending on the mail, the reply carries the ranking or the
    /// reward.
    /// </summary>
    static async Task<MailWeeklyBack> Weekly(RawClient c, int mailId) =>
        WireJson.Deserialize<MailWeeklyBack>((await c.Send("mail_weekly", new NormalInfoSend { value = 0, msg = mailId.ToString() })).back)!;

    static async Task<NormalInfoBack> Claim(RawClient c, int mailId) =>
        WireJson.Deserialize<NormalInfoBack>((await c.Send("mail_edit", new NormalInfoSend { value = 0, msg = mailId.ToString() })).back)!;

    (int gold, int diamond) Purse(RawClient c)
    {
        // Read from the store and not from a reply, so the tests see what was really saved.
        var u = Players.FindById(server.Store, c.UserId)!.Reply.user!;
        return (u.gold, u.diamond);
    }

    [Fact]
    public async Task Three_players_works_give_the_four_contest_mails_at_their_moments_with_their_ranks()
    {
        var a = await Player("first");
        var b = await Player("third");
        var c = await Player("none");
        const long sample = 990_001;
        // The sample author never logs in, so the store needs a name for the ranking to show.
        WorksSeed.AddAuthor(server.Store, sample, "Sample");
        // a: two 5-star works (10 stars); the sample author 5 stars; b 3 stars; c nothing. A work outside the period does not count.
        WorksSeed.AddWorks(server.Store,
        [
            new SeedWork(90_001, a.UserId, Span.start + Hour, score: 100), new SeedWork(90_002, a.UserId, Span.start + 2 * Hour, score: 100),
            new SeedWork(90_003, sample, Span.start + Hour, score: 500), new SeedWork(90_004, b.UserId, Span.start + Hour, score: 300),
            new SeedWork(90_005, c.UserId, Span.start - Hour, score: 500), new SeedWork(90_006, c.UserId, Span.end, score: 500),
        ]);
        // The clock still stands a day before the start.
        Assert.Empty(await Contest(a));

        clock = Span.start + Hour;
        Assert.Equal([$"10 {Week}"], await Contest(a));

        clock = Span.start + WeeklyContest.ReminderDelay + Hour;
        // The value reads period, rank, points. A score of 100 is worth 5 stars, so two such works
        // make 10 stars, and at 100 points a star that is 1000.
        Assert.Equal([$"10 {Week}", $"11 {Week}:1:1000"], await Contest(a));
        Assert.Equal($"11 {Week}:3:300", (await Contest(b))[^1]);
        // Both works of c fall outside: one is an hour early, the other lies exactly on Span.end,
        // which no longer belongs to the period. Without a counted work, rank and points are 0.
        Assert.Equal($"11 {Week}:0:0", (await Contest(c))[^1]);
        var reminder = (await List(a)).Single(m => m.type == 11 && m.value.StartsWith(Week + ":"));
        var top = await Weekly(a, reminder.mailId);
        Assert.Equal([(a.UserId, 1000), (sample, 500), (b.UserId, 300)], top.accounts.Select(x => (x.userId, x.value)));
        Assert.Equal("Sample", top.accounts[1].name);
        // Asking for the ranking also marks the mail as read.
        Assert.True(MailSeed.IsRead(server.Store, reminder.mailId));
        // Nothing comes twice.
        Assert.Equal(2, (await Contest(a)).Count);

        clock = Span.end + Hour;
        Assert.Equal([$"10 {Week}", $"11 {Week}:1:1000", $"12 {Week}:1", $"13 {Week}:1"], await Contest(a));
        // A player without a rank gets the closing mail 13 with rank 0 but no reward mail 12.
        Assert.Equal([$"10 {Week}", $"11 {Week}:0:0", $"13 {Week}:0"], await Contest(c));

        // The reward mail grants the first tier once, to its owner only.
        var reward = (await List(a)).Single(m => m.type == 12 && m.value.StartsWith(Week + ":"));
        // Tried before the owner opens it, so the refusal comes from the wrong owner and not from
        // a reward already taken.
        Assert.Equal(MailClaims.Refused, (await Weekly(b, reward.mailId)).state);
        var before = Purse(a);
        var first = await Weekly(a, reward.mailId);
        // 9527 is the state of the reply that grants; opening the same mail again answers Opened
        // with an empty reward and leaves the purse alone.
        Assert.Equal(9527, first.state);
        Assert.Equal((WeeklyContest.TierRewards[0].gold, WeeklyContest.TierRewards[0].diamond), (first.reward.gold, first.reward.diamond));
        Assert.Equal((before.gold + first.reward.gold, before.diamond + first.reward.diamond), Purse(a));
        var again = await Weekly(a, reward.mailId);
        Assert.Equal((MailClaims.Opened, 0), (again.state, again.reward.gold));
        Assert.Equal((before.gold + first.reward.gold, before.diamond + first.reward.diamond), Purse(a));
        // A system claim does not open a contest mail.
        Assert.Equal(MailClaims.Refused, (await Claim(a, reward.mailId)).state);

        var end = (await List(a)).Single(m => m.type == 13 && m.value.StartsWith(Week + ":"));
        // The ranking lists a, the sample author and b; c has no stars and is left out.
        Assert.Equal(3, (await Weekly(a, end.mailId)).accounts.Count);
    }

    [Fact]
    public async Task Ties_go_to_the_earlier_last_work_then_the_lower_id()
    {
        // 5002 and 5003 tie on stars and time, so the lower id leads. 5001 has the same stars but
        // a later work and comes third. 5004 was earliest but scored 0, so it gets no rank.
        WorksSeed.AddWorks(server.Store,
        [
            new SeedWork(91_001, 5003, Span.start + 2 * Hour, score: 100), new SeedWork(91_002, 5002, Span.start + 2 * Hour, score: 100),
            new SeedWork(91_003, 5001, Span.start + 3 * Hour, score: 100), new SeedWork(91_004, 5004, Span.start + Hour, score: 0),
        ]);
        Assert.Equal([(5002L, 1), (5003L, 2), (5001L, 3)], WeeklyContest.Standings(server.Store, Week).Select(s => (s.UserId, s.Rank)));
    }

    /// <summary>
    /// The rows sit on both sides of each border: ranks 1 to 3 are tier 0, 4 to 20 tier 1, and 21
    /// starts tier 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    public void The_tiers(int rank, int tier) => Assert.Equal(tier, WeeklyContest.Tier(rank));

    [Theory]
    [InlineData(500, 5, 100)]   // 5 stars below period 6: × 20, shown × 0.05
    [InlineData(500, 6, 500)]   // from period 6: × 100, shown × 0.01
    [InlineData(100, 6, 100)]
    public void Points_are_stars_in_the_periods_factor(long hundredths, int week, long points) =>
        Assert.Equal(points, WeeklyContest.Points(hundredths, week));

    [Fact]
    public async Task A_new_player_finds_the_system_mails_and_each_claim_grants_once_to_its_owner()
    {
        var a = await Player("newcomer");
        var b = await Player("other");
        var mails = (await List(a)).Where(m => SystemMails.IsSystem(m.type)).ToList();
        // Sorting by mail id gives the order in which the mails were written, so this checks both
        // the set and its sequence.
        Assert.Equal([WelcomeMail.Type, SystemMails.Compensation, SystemMails.SeriesTask, SystemMails.LevelPrizes, SystemMails.Named],
            mails.OrderBy(m => m.mailId).Select(m => m.type));
        var named = mails.Single(m => m.type == SystemMails.Named);
        // Title and text travel as text ids which the client turns into words; the player's name
        // goes in value as Base64 of its UTF-8 bytes.
        Assert.Equal(("11290", "11291", "Player" + a.UserId), (named.title, named.text,
            System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(named.value))));
        var series = mails.Single(m => m.type == SystemMails.SeriesTask);
        var preview = WireJson.Deserialize<RewardBean>(series.reward)!;
        // Needed before the check below, which would pass on an empty list.
        Assert.NotEmpty(preview.stocks);
        Assert.All(preview.stocks, s => Assert.Equal(SystemMails.PreviewCount, s.count));

        var compensation = mails.Single(m => m.type == SystemMails.Compensation);
        // A refused claim must also leave the mail unread, or the owner would find it opened by
        // someone else.
        Assert.Equal(MailClaims.Refused, (await Claim(b, compensation.mailId)).state);
        Assert.False(MailSeed.IsRead(server.Store, compensation.mailId));
        var before = Purse(a);
        var first = await Claim(a, compensation.mailId);
        Assert.Equal((9527L, SystemMails.CompensationGift.diamond), (first.state, first.reward.diamond));
        Assert.Equal((before.gold, before.diamond + SystemMails.CompensationGift.diamond), Purse(a));
        Assert.True(MailSeed.IsRead(server.Store, compensation.mailId));
        var again = await Claim(a, compensation.mailId);
        Assert.Equal((MailClaims.Opened, 0), (again.state, again.reward.diamond));
        Assert.Equal((before.gold, before.diamond + SystemMails.CompensationGift.diamond), Purse(a));
        // A mail without a reward opens without a grant; a bad id is refused.
        Assert.Equal(MailClaims.Opened, (await Claim(a, named.mailId)).state);
        Assert.Equal(MailClaims.Refused, (await Claim(a, "x1")).state);
    }

    /// <summary>
    /// Takes the id as text, so that a malformed one such as "x1" can be sent.
    /// </summary>
    static async Task<NormalInfoBack> Claim(RawClient c, string mailId) =>
        WireJson.Deserialize<NormalInfoBack>((await c.Send("mail_edit", new NormalInfoSend { value = 0, msg = mailId })).back)!;

    [Fact]
    public async Task Levels_crossed_whose_row_sends_a_mail_add_a_level_unlock_mail_each()
    {
        var a = await Player("climber");
        // Level mails are written inside the caller's transaction. It must be committed before the
        // list is asked for, because the server reads through its own connection.
        using (var conn = server.Store.Open())
        using (var tx = conn.BeginTransaction(deferred: false))
        {
            SystemMails.AddLevelUps(new PlayerTx(conn, tx), a.UserId, 1, 3, clock);
            tx.Commit();
        }
        // Going from level 1 to 3 gives mails for 2 and 3: the old level is left out, the new one
        // counts.
        Assert.Equal(["2", "3"], (await List(a)).Where(m => m.type == SystemMails.LevelUnlock).OrderBy(m => m.mailId).Select(m => m.value));
    }
}
