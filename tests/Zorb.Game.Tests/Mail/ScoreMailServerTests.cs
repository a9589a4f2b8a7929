/*
 * Checks the server's side of score mails by sending raw requests and reading the store
 * afterwards. A test usually creates a player during the voting, adds works with Work, moves the
 * clock past the voting's end and lists the mails; that list request is what makes the due ones.
 * Settle and Buy then act on a mail's id, and Stored shows what the player really owns. The order
 * matters: a mail must exist before it is settled, and be settled before its discounted piece can
 * be sold. Players and their mails stay in the shared store, while Dispose clears the seeded
 * works.
 */
using System.Text;
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.LocalServer.Mail;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>
/// The server's score mails: made once when a work's voting ends, settled once by their owner with the prize
/// at 4 stars and more, and the discounted piece sold once below 4 stars; nothing the client sends decides.
/// </summary>
[Collection("Loopback")]
public class ScoreMailServerTests(LoopbackServerFixture server) : IDisposable
{
    // Mission 20000 opens on 21 December 2026 and its voting ends on the 26th at midnight.
    static readonly long Dec23 = Ms(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Dec23 lies inside the voting of mission 20000 and Dec27 after its end, so moving the clock
    /// from one to the other makes its mails due.
    /// </summary>
    static readonly long Dec27 = Ms(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc));
    const int Mission = 20000, Sofa = 100001;

    public void Dispose() => WorksSeed.Clear(server.Store);

    static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    ServerStore Store => server.Store;

    /// <summary>
    /// Creates the player and the session directly in the store, without a login, and clears the
    /// mailbox so that a test sees only its own mails. Each call also resets the fixture and sets
    /// its clock: a second player made in mid-test must be given the current moment, or the time
    /// would jump back. The first player's rows survive that, and the tests count on it.
    /// </summary>
    RawClient Player(long now, int gold = 1000, int diamond = 10)
    {
        server.Reset();
        server.SetClock(now);
        var p = Players.Create(Store, "scored" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        PlayerPurse.UpdatePlayer(Store, p.UserId, r =>
        {
            r.user!.gold = gold;
            r.user.diamond = diamond;
            return (true, true);
        });
        MailSeed.Clear(Store, p.UserId);
        return new RawClient(server.Server.Port, server.PayloadKey) { UserId = p.UserId, Session = Sessions.Issue(Store, p.UserId, now) };
    }

    /// <summary>
    /// Asks for the whole mailbox and keeps type 7. The request also runs the step that makes due
    /// mails, so calling this is what turns a finished work into a mail.
    /// </summary>
    static async Task<List<MailBean>> ScoreMails(RawClient c)
    {
        var back = await c.Send("mail_list", new NormalInfoSend { value = 0, msg = "0" });
        return [.. (WireJson.Deserialize<MailListBack>(back.back)!.mails ?? []).Where(m => m.type == 7)];
    }

    /// <summary>
    /// Sends nothing but the mail's id; score, prize and rating must come from the server's own
    /// data.
    /// </summary>
    static async Task<MailSettleBack> Settle(RawClient c, long mailId) =>
        WireJson.Deserialize<MailSettleBack>((await c.Send(MailSettleFace.FaceName, new NormalInfoSend { value = 0, msg = mailId.ToString() })).back)!;

    static async Task<BuyInfoBack> Buy(RawClient c, long mailId) =>
        WireJson.Deserialize<BuyInfoBack>((await c.Send("buy_normal", new NormalListSend { value = BuyNormalFace.ScoreMailOffer, ids = [mailId.ToString()] })).back)!;

    /// <summary>
    /// Read from the store, not from a reply, so a grant that was announced but not saved would
    /// show.
    /// </summary>
    LoginInfoBack Stored(long user) => Players.FindById(Store, user)!.Reply;

    long seedId = 700_000;

    /// <summary>
    /// Ids count up from 700,001 in each test, and a test finds a work again by its distance from
    /// seedId. Without a time the work is an hour older than Dec23; a time of 0 means the same.
    /// </summary>
    void Work(long user, int score, int mission = Mission, long time = 0) =>
        WorksSeed.AddWork(Store, new SeedWork(++seedId, user, time == 0 ? Dec23 - 3_600_000 : time, mission, score: score));

    [Fact]
    public async Task A_work_is_mailed_once_when_its_voting_ends_and_a_deleted_mail_is_not_made_again()
    {
        var c = Player(Dec23);
        Work(c.UserId, 85);
        Assert.Empty(await ScoreMails(c));
        server.SetClock(Dec27);
        var mail = Assert.Single(await ScoreMails(c));
        // 432,000 seconds are five days, so the mail is stamped with the 26th at midnight, the end
        // of the voting, and not with the later moment at which it was made.
        var end = DesignTables.Moment(20261221, 432_000)!.Value;
        Assert.Equal((1, "20000", "85", end), (mail.state, mail.text, mail.value, mail.time));
        Assert.Single(await ScoreMails(c));

        // Settling marks the mail as read, which the deletion needs. The work is still stored when
        // the list runs the step again, yet no second mail appears.
        await Settle(c, mail.mailId);
        await c.Send("mail_edit", new NormalInfoSend { value = MailEditFace.DeleteRead, msg = "0" });
        Assert.Empty(await ScoreMails(c));
    }

    [Fact]
    public async Task The_first_guides_works_are_mailed_at_once()
    {
        var c = Player(Dec23);
        var design = DesignTables.Current;
        foreach (var (mission, scene) in new[] { (10001, 10081), (19995, 32471) })
        {
            var back = await c.Send(WorksSendFace.FaceName, new WorksInfoSend
            {
                id = mission, scene = scene.ToString(), type = DesignTables.RoomType(design.SceneNames[scene]),
                text = Convert.ToBase64String(Encoding.UTF8.GetBytes("first")), stocks = [new StockBean { id = Sofa, count = 1 }],
            });
            Assert.Equal(9527, WireJson.Deserialize<WorksInfoBack>(back.back)!.state);
        }
        var mails = await ScoreMails(c);
        Assert.Equal(["10001", "19995"], mails.Select(m => m.text).Order());
        // The clock still stands at Dec23 and the window's upper bound is strict, so a mail
        // stamped with that very moment would not be listed.
        Assert.All(mails, m => Assert.True(m.time < Dec23));
    }

    [Fact]
    public async Task The_first_settlement_grants_the_prize_at_4_stars_once_with_the_top_designs_and_the_rating()
    {
        var c = Player(Dec23);
        Work(c.UserId, 85);
        // Other works of the mission: the best four by score, then the earlier.
        for (int i = 0; i < 5; i++) Work(880_301 + i, 50 + 10 * (i % 3), time: Dec23 - 7_200_000 + i);
        WorksSeed.AddAuthor(Store, 880_301, "Sunny Loft");
        Store.Execute("INSERT INTO work_likes (user_id, works_id) VALUES ($u, $w)", ("$u", c.UserId), ("$w", seedId - 2));
        server.SetClock(Dec27);
        var mail = Assert.Single(await ScoreMails(c));

        var first = await Settle(c, mail.mailId);
        Assert.Equal(MailSettleFace.Settled, first.state);
        Assert.Equal([(Sofa, 1)], first.reward.stocks.Select(s => (s.id, s.count)));
        // The rating is the score in hundredths of a star: 85 / 20 = 4.25, so 425.
        Assert.Equal((c.UserId, Mission, 85, 425), (first.works.userId, first.works.missionId, first.works.score, first.works.userScore));
        Assert.Equal(4, first.feeds.Count);
        Assert.Equal([70, 60, 60, 50], first.feeds.Select(f => new Feed1Bean(f).works.score));
        // Two works share the score 50 and one place is left. The earlier one, 700,002, takes it;
        // the player's own work with 85 is not among the four.
        Assert.Equal(seedId - 4, first.feeds[3].worksId);
        // seedId - 2 is work 700,004, the one with 70 points that the player liked above.
        Assert.Equal(1, first.feeds.Single(f => f.worksId == seedId - 2).liked);
        Assert.Equal("Sunny Loft", first.accounts.Single(a => a.userId == 880_301).name);
        Assert.Equal(1, Stored(c.UserId).stocks.Single(s => s.id == Sofa).count);
        Assert.Equal(425, Stored(c.UserId).account!.score);
        Assert.Equal(1, MailSeed.IsRead(Store, mail.mailId) == true ? 1 : 0);

        var again = await Settle(c, mail.mailId);
        // The second settlement answers with its own state and an empty reward, and the store
        // still holds one sofa.
        Assert.Equal((MailSettleFace.Before, 0), (again.state, again.reward.stocks.Length));
        Assert.Equal(1, Stored(c.UserId).stocks.Single(s => s.id == Sofa).count);
    }

    /// <summary>
    /// Scores up to 100 are divided by 20, higher ones by 100: 80 and 400 would both be 4 stars.
    /// The row with 501 gives 5.01 and still earns the five-star diamonds.
    /// </summary>
    [Theory]
    [InlineData(79, 0, 0)]     // 3.95 stars: nothing
    [InlineData(80, 1, 0)]     // 4.00: the piece
    [InlineData(100, 1, 30)]   // 5.00: the piece and the five-star row's diamonds
    [InlineData(460, 1, 0)]    // 4.60 above 100
    [InlineData(501, 1, 30)]
    public async Task The_star_threshold_decides_the_grant(int score, int pieces, int diamonds)
    {
        var c = Player(Dec23);
        Work(c.UserId, score);
        server.SetClock(Dec27);
        var back = await Settle(c, Assert.Single(await ScoreMails(c)).mailId);
        Assert.Equal(MailSettleFace.Settled, back.state);
        Assert.Equal((pieces, diamonds), (back.reward.stocks.Sum(s => s.count), back.reward.diamond));
        // Player starts with 10 diamonds, so the store must hold exactly the prize on top of them.
        Assert.Equal(10 + diamonds, Stored(c.UserId).user!.diamond);
    }

    [Fact]
    public async Task Another_players_mail_or_a_system_mail_is_refused_and_nothing_changes()
    {
        var owner = Player(Dec23);
        Work(owner.UserId, 90);
        server.SetClock(Dec27);
        var mail = Assert.Single(await ScoreMails(owner));
        var other = Player(Dec27);
        var before = Stored(other.UserId).stocks.Length;
        Assert.Equal(MailSettleFace.Refused, (await Settle(other, mail.mailId)).state);
        Assert.Equal(before, Stored(other.UserId).stocks.Length);
        // The refused try must not use up the owner's mail: it is still unread.
        Assert.False(MailSeed.IsRead(Store, mail.mailId));
        // The owner's own mail, but of another type, so ownership alone is not enough; the id -1
        // then stands for a mail that does not exist.
        int system = MailSeed.Add(Store, owner.UserId, [new MailBean { type = 2, state = 1, time = Dec27 - 1000 }])[0];
        Assert.Equal(MailSettleFace.Refused, (await Settle(owner, system)).state);
        Assert.Equal(MailSettleFace.Refused, (await Settle(owner, -1)).state);
    }

    [Fact]
    public async Task The_discounted_piece_sells_once_below_4_stars_to_the_owner_of_a_settled_mail()
    {
        var c = Player(Dec23, gold: 1000);
        Work(c.UserId, 70);
        Work(c.UserId, 85, mission: 20001);
        server.SetClock(Dec27);
        var mails = await ScoreMails(c);
        // 70 points are 3.5 stars and come under the discount; 85 are 4.25 and do not.
        var low = mails.Single(m => m.value == "70");
        var high = mails.Single(m => m.value == "85");

        // Not settled yet: refused.
        Assert.Equal(BuyNormalFace.Refused, (await Buy(c, low.mailId)).state);
        await Settle(c, low.mailId);
        await Settle(c, high.mailId);
        var other = Player(Dec27, gold: 1000);
        Assert.Equal(BuyNormalFace.Refused, (await Buy(other, low.mailId)).state);
        Assert.Equal(BuyNormalFace.Refused, (await Buy(c, high.mailId)).state);
        // Three refusals, for an unsettled mail, another player's mail and a mail of 4 stars or
        // more, have cost the owner nothing.
        Assert.Equal(1000, Stored(c.UserId).user!.gold);

        var sold = await Buy(c, low.mailId);
        Assert.Equal(BuyNormalFace.Sold, sold.state);
        // The oak sofa's 300 coins at 80 %.
        Assert.Equal((240, 0), (sold.del.gold, sold.del.diamond));
        Assert.Equal([(Sofa, 1)], sold.add.stocks.Select(s => (s.id, s.count)));
        // 300 coins at 80 % are 240, and 1000 - 240 leaves 760.
        Assert.Equal(760, Stored(c.UserId).user!.gold);
        // The sale is recorded in the mail's value, which grows from "70" to "70:70:1"; the next
        // purchase with the same mail is refused.
        Assert.Equal("70:70:1", (await ScoreMails(c)).Single(m => m.mailId == low.mailId).value);

        Assert.Equal(BuyNormalFace.Refused, (await Buy(c, low.mailId)).state);
        Assert.Equal(760, Stored(c.UserId).user!.gold);
    }

    [Fact]
    public async Task A_short_purse_buys_nothing()
    {
        // One coin short of the price of 240.
        var c = Player(Dec23, gold: 239);
        Work(c.UserId, 70);
        server.SetClock(Dec27);
        var mail = Assert.Single(await ScoreMails(c));
        await Settle(c, mail.mailId);
        Assert.Equal(BuyNormalFace.Refused, (await Buy(c, mail.mailId)).state);
        // A failed purchase leaves both sides as they were: the gold is not touched and the mail's
        // value carries no mark of a sale.
        Assert.Equal((239, "70"), (Stored(c.UserId).user!.gold, Assert.Single(await ScoreMails(c)).value));
    }

    /// <summary>
    /// The second number is the time in milliseconds from submission to the end of the voting: none
    /// for 10001 and 19995, one day for 10000 and 19999. A -1 marks a mission whose voting ends at
    /// a fixed moment whenever the work was sent: 3650 days and one more after 1 January 2026.
    /// </summary>
    [Theory]
    [InlineData(10001, 0L)]
    [InlineData(19995, 0L)]
    [InlineData(10000, 86_400_000L)]
    [InlineData(19999, 86_400_000L)]
    [InlineData(19998, -1L)]
    public void Voting_ends_by_the_missions_rule(int mission, long after)
    {
        long submitted = Dec23;
        // Written with its full name, because ScoreMails alone means the helper method of this
        // class.
        long end = Zorb.LocalServer.Mail.ScoreMails.VoteEnd(DesignTables.Current, mission, submitted);
        if (after >= 0) Assert.Equal(submitted + after, end);
        else Assert.Equal(DesignTables.Moment(20260101, 315_360_000L + 86_400), end);
    }
}
