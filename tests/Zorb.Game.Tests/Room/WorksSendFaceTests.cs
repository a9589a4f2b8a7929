/*
 * Sends designs to the loopback server's works-send face and checks both the reply and what the
 * store holds afterwards. Player creates a fresh account with a known purse and stock, Design
 * builds the request with false numbers, and Submit sends it and unpacks the inner reply; Stored,
 * StoredJson and Count then read the database directly. Most tests go over the wire through
 * RawClient, while the concurrency test calls the face itself from two threads. The server and its
 * store are shared with the rest of the collection, so works are cleared after each test.
 */
using System.Text;
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The loopback server judges a submitted design by its own tables and keeps it for the feed and voting.</summary>
[Collection("Loopback")]
public class WorksSendFaceTests(LoopbackServerFixture server) : IDisposable
{
    // Mission 20003 takes submissions from 24 December 2026 until four hours before its voting closes on the 29th.
    static readonly long Christmas = Ms(new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// By the tables the server uses, the sofa is worth 300 and the lamp 924 (900 coins and 24
    /// diamonds); the expected experience and scores below rest on these values.
    /// </summary>
    const int Mission = 20003, Sofa = 100001, Lamp = 100005, Rug = 100030;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after each one and keeps its
    /// works out of later feeds and votes.
    /// </summary>
    public void Dispose() => WorksSeed.Clear(server.Store);

    /// <summary>
    /// Needs a DateTime of kind Utc. An unspecified kind would be read as local time and shift the
    /// result with the machine's time zone.
    /// </summary>
    static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    ServerStore Store => server.Store;

    /// <summary>A signed-in player the server knows, with this purse, power, experience and furniture.</summary>
    RawClient Player(long now, int power = 30, int exp = 40, params (int id, int count)[] stocks)
    {
        // Sets the shared server to this player's moment. A test may call Player again, as for the
        // voter below, and still relies on the players and works stored earlier.
        server.Reset();
        server.SetClock(now);
        // The random suffix keeps names apart, since players from other tests may share the store.
        var p = Players.Create(Store, "designer" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        PlayerPurse.UpdatePlayer(Store, p.UserId, r =>
        {
            r.user!.gold = 1000;
            r.user.diamond = 10;
            r.user.power = power;
            r.account!.exp = exp;
            // Starting from 2 lets a test see the count of works rise to 3.
            r.account.works = 2;
            r.stocks = [.. stocks.Select(s => new StockBean { id = s.id, count = s.count, time = 1 })];
            return (true, true);
        });
        // The session is issued at the same moment as the server clock, so it is valid for the
        // requests that follow.
        return new RawClient(server.Server.Port, server.PayloadKey) { UserId = p.UserId, Session = Sessions.Issue(Store, p.UserId, now) };
    }

    /// <summary>A design as a client would send it, with its own (here absurd) numbers, in the mission's room (the first guide's "r10", else "r02").</summary>
    static WorksInfoSend Design(int mission, params (int id, int count)[] placed) => new()
    {
        id = mission, score = 37, diamond = 99_999, gold = 99_999, type = mission == 10001 ? 1 : 4, scene = mission == 10001 ? "10081" : "10102",
        text = Convert.ToBase64String(Encoding.UTF8.GetBytes("Warm oak, soft light")),
        stocks = [.. placed.Select(p => new StockBean { id = p.id, count = p.count })],
        bubbles = [.. placed.Select((p, i) => new BubbleBean { id = 101 + i, typeList = [601], furnitureId = p.id })],
        num = placed.Length,
    };

    static async Task<WorksInfoBack> Submit(RawClient client, WorksInfoSend design)
    {
        // The answer has two layers: 9527 on the envelope says the request was handled, and the
        // inner record's own state says whether the work was accepted. A rejected session fails
        // here, so the refusal test sends directly instead.
        var back = await client.Send(WorksSendFace.FaceName, design);
        Assert.Equal(9527, back.state);
        return WireJson.Deserialize<WorksInfoBack>(back.back)!;
    }

    LoginInfoBack Stored(long user) => Players.FindById(Store, user)!.Reply;

    /// <summary>
    /// The raw text lets a test show that no field of the record changed, including ones it does
    /// not know about.
    /// </summary>
    string StoredJson(long user) => Store.Query("SELECT reply FROM players WHERE user_id = $u", r => r.GetString(0), ("$u", user)).Single();

    /// <summary>
    /// A table name cannot be an SQL parameter, so it goes into the query text; callers pass
    /// literals.
    /// </summary>
    long Count(string table) => Store.Query($"SELECT count(*) FROM {table}", r => r.GetInt64(0)).Single();

    [Fact]
    public async Task An_accepted_work_is_kept_for_voting_and_the_feed_and_the_record_changes_as_the_client_applies_the_reply()
    {
        // The voter below must be handed exactly this work, so works left over from earlier must
        // be gone first.
        WorksSeed.Clear(Store);
        var client = Player(Christmas, stocks: [(Sofa, 3), (Lamp, 1), (Rug, 2)]);
        // Taken before the submission, because the client's side is replayed from this copy
        // further down.
        var before = Stored(client.UserId);

        var reply = await Submit(client, Design(Mission, (Sofa, 1), (Lamp, 1)));

        Assert.Equal((WorksSendFace.Accepted, Christmas), (reply.state, reply.time));
        Assert.True(reply.worksId > 0);
        // Worth 300 + 900 coins and 24 diamonds: experience 40 + 1224 reaches level 7 (1050 to 1399).
        Assert.Equal(1264, reply.exp);
        Assert.Equal((200, 0, 0), (reply.add.gold, reply.add.diamond, reply.add.power));
        Assert.Equal(5, reply.del.power);
        Assert.Equal([(Sofa, 1), (Lamp, 1)], reply.del.stocks.Select(s => (s.id, s.count)));
        // The prizes of levels 2 to 7.
        Assert.Equal((81, 2850, 30), (reply.level.diamond, reply.level.gold, reply.level.power));

        // The stored record is what the client makes of its own copy with the reply.
        using var host = new HeadlessHost();
        var own = PlayerData.Instance;
        Assert.True(own.Init(before), own.InitError);
        // Same two steps as the client: first the work's prize and cost, then the level prizes.
        // Coins are 1000 + 200 + 2850 = 4050, diamonds 10 + 81 = 91, and power 30 - 5 + 30 = 55.
        own.ReceiveRewardBackdata(reply.add, reply.del);
        own.ReceiveRewardBackdata(reply.level, null);
        var after = Stored(client.UserId);
        Assert.Equal((own.Gold, own.Diamond, own.Heart), (after.user!.gold, after.user.diamond, after.user.power));
        Assert.Equal((4050, 91, 55), (after.user.gold, after.user.diamond, after.user.power));
        // Both sides are sorted, since only the contents must agree here, not the order.
        Assert.Equal(own.GetStockAll().Select(s => (s.id, s.count)).Order(), after.stocks.Select(s => (s.id, s.count)).Order());
        // One of three sofas is used, the only lamp is used up so its entry disappears, and the
        // rugs are untouched.
        Assert.Equal([(Sofa, 2), (Rug, 2)], after.stocks.Select(s => (s.id, s.count)));
        Assert.Equal((1264, 3), (after.account!.exp, after.account.works));
        // Mission 20003 is written as 10003, followed by the layout it was furnished in.
        Assert.Equal("10003:10102", after.user.works);

        // Another player is handed the work to vote on, sees its furniture, and the feed lists it.
        var voter = Player(Christmas);
        var vote = WireJson.Deserialize<VoteWorksBack>((await voter.Send("vote_works", new NormalInfoSend { msg = "0" })).back)!;
        Assert.Equal((reply.worksId, client.UserId, Mission), (vote.works!.worksId, vote.works.userId, vote.works.missionId));
        Assert.Equal("Warm oak, soft light", Encoding.UTF8.GetString(Convert.FromBase64String(vote.works.text)));
        // This is the author's experience after the work; the voter's own is still 40.
        Assert.Equal(1264, vote.user!.exp);
        var stocks = WireJson.Deserialize<StockListBack>((await voter.Send("info_stocks", new NormalInfoSend { msg = reply.worksId.ToString() })).back)!;
        Assert.Equal([(Sofa, 1), (Lamp, 1)], stocks.stocks.Select(s => (s.id, s.count)).Order());
        var feed = WireJson.Deserialize<FeedListBack>((await voter.Send("info_feed", new NormalInfoSend { value = 0, msg = "0:0:0" })).back)!;
        Assert.Contains(feed.feeds, f => f.worksId == reply.worksId);
        var today = DailyRecord.Today(Store, client.UserId, Christmas);
        // One design today, with two pieces used in it.
        Assert.Equal((1, 2), (today.design, today.used));
    }

    // experience before, after, levels crossed' diamonds, coins and power
    [Theory]
    [InlineData(21_700, 23_249, 39, 1750, 5)]
    [InlineData(23_249, 23_249, 0, 0, 0)]
    public async Task Experience_stops_short_of_the_level_above_the_limit(int exp, int expAfter, int diamonds, int coins, int power)
    {
        // Two lamps are worth 1848.
        var client = Player(Christmas, exp: exp, stocks: [(Lamp, 2)]);
        // 21,700 + 1848 would be 23,548, so experience is held at 23,249 and the prizes are those
        // of the levels crossed on the way. A player already at 23,249 gains nothing and gets no
        // prize again.
        var reply = await Submit(client, Design(Mission, (Lamp, 2)));
        Assert.Equal(expAfter, reply.exp);
        Assert.Equal((diamonds, coins, power), (reply.level.diamond, reply.level.gold, reply.level.power));
        Assert.Equal(expAfter, Stored(client.UserId).account!.exp);
    }

    [Fact]
    public async Task The_server_recomputes_value_and_score_whatever_the_ownsends()
    {
        // An ordinary mission: the shipped curve scores a design worth 924 at 46, not the 37 the client claims.
        var client = Player(Christmas, stocks: [(Lamp, 1)]);
        var reply = await Submit(client, Design(Mission, (Lamp, 1)));
        // Reads the stored row, because the reply does not show which score the server kept.
        var row = Store.Query("SELECT score, worth FROM feed_works WHERE works_id = $w", r => (r.GetInt32(0), r.GetInt32(1)), ("$w", reply.worksId)).Single();
        Assert.Equal((46, 924), row);
        Assert.Equal(40 + 924, reply.exp);

        // A tutorial room keeps a score inside its range and draws one for any other.
        foreach (var (claimed, kept) in new[] { (90, true), (86, true), (95, false), (100, false), (0, false) })
        {
            // A new player for each claim, so an earlier submission of the same room, its spent
            // sofa or its experience cannot affect the next.
            var tutorial = Player(Christmas, stocks: [(Sofa, 1)]);
            var design = Design(10001, (Sofa, 1));
            design.score = claimed;
            var back = await Submit(tutorial, design);
            Assert.Equal(WorksSendFace.Accepted, back.state);
            int score = Store.Query("SELECT score FROM feed_works WHERE works_id = $w", r => r.GetInt32(0), ("$w", back.worksId)).Single();
            // The same range as the client's for mission 10001, 86 up to but not including 95. A
            // claim of 95 is therefore just outside and is drawn anew, while 86 is kept.
            Assert.InRange(score, 86, 94);
            if (kept) Assert.Equal(claimed, score);
        }
    }

    [Fact]
    public async Task The_first_guide_room_submits_the_tutorials_pieces_unbought()
    {
        // Owns one sofa but places two and a lamp, which an ordinary mission refuses as not owned.
        var client = Player(Christmas, stocks: [(Sofa, 1)]);
        var reply = await Submit(client, Design(10001, (Sofa, 2), (Lamp, 1)));
        Assert.Equal(WorksSendFace.Accepted, reply.state);
        // What is owned goes as the client's own copy goes: the sofa's entry falls to nothing and leaves;
        // what stays is the first work's prize, the furniture its reward panel shows.
        Assert.Equal([100036, 100046], Stored(client.UserId).stocks.Select(s => s.id).Order());
        Assert.Equal(Stored(client.UserId).stocks.Select(s => s.id).Order(), reply.add.stocks.Select(s => s.id).Order());
        // Level 2 starts at 50: the work takes the player there, as its level-up popup shows, not by the pieces' worth.
        Assert.Equal((50, 50), (reply.exp, Stored(client.UserId).account!.exp));
    }

    /// <summary>
    /// Each row is a reason, the server's time and the expected state. The reason also selects the
    /// setup in the test below, so its text must match there exactly. 9528 is an envelope state;
    /// the others belong to the inner reply.
    /// </summary>
    public static TheoryData<string, long, int> Refusals => new()
    {
        { "no session", Christmas, 9528 },
        { "before the mission opens", Ms(new DateTime(2026, 12, 23, 23, 59, 0, DateTimeKind.Utc)), WorksSendFace.Closed },
        { "under four hours of voting left", Ms(new DateTime(2026, 12, 28, 20, 0, 1, DateTimeKind.Utc)), WorksSendFace.Closed },
        { "a later year's instance", Christmas, WorksSendFace.Closed },
        { "no power", Christmas, WorksSendFace.NoPower },
        { "a piece placed more often than owned", Christmas, WorksSendFace.NotOwned },
        { "a piece not owned", Christmas, WorksSendFace.NotOwned },
        { "a mission of no table", Christmas, WorksSendFace.Malformed },
        { "a scene that is no layout", Christmas, WorksSendFace.Malformed },
        { "a description that is not Base64", Christmas, WorksSendFace.Malformed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_submission_changes_nothing(string why, long now, int state)
    {
        // A submission costs 5 power, so 4 is one short.
        var client = Player(now, power: why == "no power" ? 4 : 30, stocks: [(Sofa, 1), (Lamp, 1)]);
        // Rows about time, power, session, scene or text use the last arm: a design that would be
        // accepted if that one thing were not wrong.
        var design = why switch
        {
            "a piece placed more often than owned" => Design(Mission, (Sofa, 2)),
            "a piece not owned" => Design(Mission, (Sofa, 1), (Rug, 1)),
            "a later year's instance" => Design(Mission + 100, (Sofa, 1)),
            "a mission of no table" => Design(12345, (Sofa, 1)),
            _ => Design(Mission, (Sofa, 1), (Lamp, 1)),
        };
        if (why == "a scene that is no layout") design.scene = "../10102";
        if (why == "a description that is not Base64") design.text = "not base64!";
        // Replaced only after the player was set up with a valid session.
        if (why == "no session") client.Session = "stale";
        // Taken after the setup and before the request, so any difference later comes from the
        // refused submission.
        string record = StoredJson(client.UserId);
        long works = Count("feed_works"), stocks = Count("work_stocks"), authors = Count("feed_authors");

        var back = await client.Send(WorksSendFace.FaceName, design);

        // A bad session is turned away at the envelope, so there is no inner reply to read; the
        // other refusals come in a handled envelope with the reason inside.
        if (state == 9528) Assert.Equal(9528, back.state);
        else Assert.Equal((9527, state), (back.state, WireJson.Deserialize<WorksInfoBack>(back.back)!.state));
        Assert.Equal(record, StoredJson(client.UserId));
        Assert.Equal((works, stocks, authors), (Count("feed_works"), Count("work_stocks"), Count("feed_authors")));
        // A refusal must not use up any of the day's designs either.
        Assert.Equal(0, DailyRecord.Today(Store, client.UserId, now).design);
    }

    [Fact]
    public void Two_submissions_at_once_cannot_both_use_one_piece()
    {
        var client = Player(Christmas, stocks: [(Lamp, 1)]);
        var face = new WorksSendFace();
        var states = new int[2];
        // The two requests differ in mission and session id, and 30 power covers both at 5 each,
        // so the single lamp is all they compete for.
        Parallel.For(0, 2, i =>
        {
            var send = new SendBean
            {
                userId = client.UserId, face = WorksSendFace.FaceName, sessionId = i.ToString(),
                send = WireJson.Serialize(Design(i == 0 ? Mission : 20000, (Lamp, 1))),
            };
            var context = new FaceContext(send, null, Christmas, Store, new ServerLog(false));
            states[i] = WireJson.Deserialize<WorksInfoBack>(face.Handle(context).back)!.state;
        });
        // Either thread may win, so the states are put in descending order before comparing; what
        // matters is exactly one acceptance and one refusal.
        Assert.Equal([WorksSendFace.Accepted, WorksSendFace.NotOwned], states.Order().Reverse());
        // The lamp was spent once and its entry is gone, and the next check finds a single stored
        // work.
        Assert.Empty(Stored(client.UserId).stocks);
        Assert.Equal(1, Store.Query("SELECT count(*) FROM feed_works WHERE user_id = $u", r => r.GetInt32(0), ("$u", client.UserId)).Single());
    }

    [Fact]
    public async Task A_request_sent_again_after_its_reply_was_lost_is_answered_as_the_first_time()
    {
        var client = Player(Christmas, stocks: [(Sofa, 1), (Lamp, 1)]);
        // The server carries out the request and then drops the connection, once. The client sees
        // a failure although the work is already stored.
        server.Faults.Set(WorksSendFace.FaceName, Fault.HandleThenDrop, times: 1);
        var design = Design(Mission, (Sofa, 1));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.Send(WorksSendFace.FaceName, design));
        // Read after the lost reply, so it already includes the first submission. If the retry
        // were carried out again, the sofa, power and experience would change and this comparison
        // would fail.
        string record = StoredJson(client.UserId);

        // The client's retry: the very same envelope.
        var first = await Submit(client, design);
        Assert.Equal(WorksSendFace.Accepted, first.state);
        Assert.Equal(record, StoredJson(client.UserId));
        Assert.Equal(1, Store.Query("SELECT count(*) FROM feed_works WHERE user_id = $u", r => r.GetInt32(0), ("$u", client.UserId)).Single());

        // A new request for another mission is a new submission.
        var next = new RawClient(server.Server.Port, server.PayloadKey) { UserId = client.UserId, Session = client.Session };
        // The sofa went with the first work, so the new request is judged afresh and refused.
        var second = await Submit(next, Design(20000, (Sofa, 1)));
        Assert.Equal(WorksSendFace.NotOwned, second.state);
        // The refusal spent nothing and did not close mission 20000, so the lamp is still there
        // and the work is accepted.
        var third = await Submit(next, Design(20000, (Lamp, 1)));
        Assert.Equal(WorksSendFace.Accepted, third.state);
        Assert.NotEqual(first.worksId, third.worksId);
    }

    // the record's submitted missions and weekly series before and after a design for 20000 (series 101) in layout 10102
    [Theory]
    [InlineData("0", "0", "10000:10102", "101:20000")]
    [InlineData("10003:10103:10000:30021", "101:20001", "10003:10103:10000:10102", "101:20001:20000")]
    [InlineData("10003:10103", "102:20005", "10003:10103:10000:10102", "101:20000")]
    public async Task The_record_remembers_the_mission_and_its_weekly_series_in_the_forms_the_login_reads(string works, string series,
        string worksAfter, string seriesAfter)
    {
        var client = Player(Christmas, stocks: [(Sofa, 1)]);
        // Puts the starting record in place before the submission. "0" stands for an empty list
        // and is replaced, not extended.
        PlayerPurse.Update(Store, client.UserId, u => { u.works = works; u.series = series; return (true, true); });
        Assert.Equal(WorksSendFace.Accepted, (await Submit(client, Design(20000, (Sofa, 1)))).state);
        var user = Stored(client.UserId).user!;
        // In the second row the entry for 10000 changes its layout from 30021 to 10102 without a
        // second entry, and 20000 joins the missions of series 101. In the third, the stored
        // series is 102, so it is dropped and a new list starts at 101.
        Assert.Equal((worksAfter, seriesAfter), (user.works, user.series));
    }
}
