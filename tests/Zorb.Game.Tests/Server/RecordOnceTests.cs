/*
 * Checks on a shared loopback server that repeated, resent or simultaneous requests count once in
 * the store. Player resets that server, sets its clock and creates a signed-in player, so it comes
 * first in a test, before works are seeded or requests sent. Submit, Share and the like loop go
 * over HTTP as the game's requests do, while Record, Works and Column read the tables directly to
 * show what did or did not change. The rename race calls its face in process, and the login race
 * starts from an empty server with accounts of its own.
 */
using System.Text;
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>
/// The loopback server's record counts each act once: a mission's prize, a share, a like; and two
/// requests of one player at once, or many first logins at once, never undo each other.
/// </summary>
[Collection("Loopback")]
public class RecordOnceTests(LoopbackServerFixture server)
{
    // Mission 20003 (layout 10102, "r02": room type 4) takes submissions on Christmas Day 2026.
    static readonly long Christmas = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    /// <summary>
    /// One day in milliseconds, added to or taken from Christmas to land on a neighbouring day.
    /// </summary>
    const long Day = 86_400_000L;
    /// <summary>
    /// Mission is the one the Room designs are made for; FirstGuide goes with layout 10081. Sofa
    /// and Lamp are the pieces the tests give and place.
    /// </summary>
    const int Mission = 20003, FirstGuide = 10001, Sofa = 100001, Lamp = 100005;

    ServerStore Store => server.Store;

    /// <summary>A signed-in player with power, coins and these pieces.</summary>
    RawClient Player(long now, params (int id, int count)[] stocks)
    {
        // The server is shared by the tests, so the old rows go first, and the clock is set before
        // anything is created or signed in.
        server.Reset();
        server.SetClock(now);
        var p = Players.Create(Store, "once" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        PlayerPurse.UpdatePlayer(Store, p.UserId, r =>
        {
            r.user!.gold = 1000;
            r.user.power = 30;
            r.stocks = [.. stocks.Select(s => new StockBean { id = s.id, count = s.count, time = 1 })];
            return (true, true);
        });
        // The inner client only carries the user id; Again issues the session and returns the
        // client that is used.
        return Again(new RawClient(server.Server.Port, server.PayloadKey) { UserId = p.UserId }, now);
    }

    /// <summary>The same player on another device and session, as after a restart.</summary>
    RawClient Again(RawClient client, long now) =>
        new(server.Server.Port, server.PayloadKey) { UserId = client.UserId, Session = Sessions.Issue(Store, client.UserId, now) };

    /// <summary>
    /// Builds a submission whose score and text are fixed, so tests differ only in mission, layout,
    /// type and pieces. The text travels as Base64 of its UTF-8 bytes.
    /// </summary>
    static WorksInfoSend Design(int mission, string scene, int type, params (int id, int count)[] placed) => new()
    {
        id = mission, score = 90, type = type, scene = scene,
        text = Convert.ToBase64String(Encoding.UTF8.GetBytes("Sunny corner")),
        stocks = [.. placed.Select(p => new StockBean { id = p.id, count = p.count })],
    };

    /// <summary>
    /// A design with the layout and type the mission takes; only the pieces vary, and no arguments
    /// give an empty room.
    /// </summary>
    static WorksInfoSend Room(params (int id, int count)[] placed) => Design(Mission, "10102", 4, placed);

    /// <summary>
    /// Checks the envelope's state and leaves the reply's own state to the caller. The raw JSON is
    /// returned as well, so two replies can be compared to the letter.
    /// </summary>
    static async Task<(string json, WorksInfoBack reply)> Submit(RawClient client, WorksInfoSend design)
    {
        var back = await client.Send(WorksSendFace.FaceName, design);
        Assert.Equal(9527, back.state);
        return (back.back, WireJson.Deserialize<WorksInfoBack>(back.back)!);
    }

    /// <summary>
    /// The player's stored text as it is: two equal readings mean that no coin, power or piece in
    /// it changed.
    /// </summary>
    string Record(long user) => Store.Query("SELECT reply FROM players WHERE user_id = $u", r => r.GetString(0), ("$u", user)).Single();

    int Works(long user) => Store.Query("SELECT count(*) FROM feed_works WHERE user_id = $u", r => r.GetInt32(0), ("$u", user)).Single();

    [Fact]
    public async Task A_mission_is_paid_once_and_a_later_submission_gets_the_first_reply()
    {
        var client = Player(Christmas, (Sofa, 2), (Lamp, 1));
        var (json, first) = await Submit(client, Room((Sofa, 1)));
        Assert.Equal(WorksSendFace.Accepted, first.state);
        // Makes sure a prize was paid at all; otherwise an unchanged record later would prove
        // nothing.
        Assert.True(first.add.gold > 0);
        string record = Record(client.UserId);

        // Another design of the same mission from a new session: the first reply, nothing paid or taken.
        foreach (var design in new[] { Room((Sofa, 1)), Room((Lamp, 1)), Room() })
        {
            // The last design is an empty room, which a first submission would be refused for.
            // Getting the first reply shows that the mission's record is looked up before the
            // design is judged.
            var (again, _) = await Submit(Again(client, Christmas), design);
            Assert.Equal(json, again);
        }
        Assert.Equal(record, Record(client.UserId));
        Assert.Equal(1, Works(client.UserId));
        var today = DailyRecord.Today(Store, client.UserId, Christmas);
        // One design and one used, although four submissions were sent.
        Assert.Equal((1, 1), (today.design, today.used));
    }

    [Fact]
    public async Task A_work_kept_before_the_missions_record_still_counts_as_the_missions_submission()
    {
        var client = Player(Christmas, (Sofa, 1));
        // The next free id, or 1 when the table is empty.
        long old = Store.Query("SELECT COALESCE(MAX(works_id), 0) + 1 FROM feed_works", r => r.GetInt64(0)).Single();
        // The work is put in the feed alone, a day earlier, so it is the only trace of the
        // submission.
        WorksSeed.AddWork(Store, new SeedWork(old, client.UserId, Christmas - Day, Mission));
        string record = Record(client.UserId);
        var (_, reply) = await Submit(client, Room((Sofa, 1)));
        Assert.Equal((WorksSendFace.Accepted, old), (reply.state, reply.worksId));
        // The old work's id comes back, but no prize is paid and no piece is taken.
        Assert.Equal(record, Record(client.UserId));
    }

    /// <summary>
    /// Each row gives the reason, the design and the expected state. A piece with count 0 is as
    /// good as none. The guide's layout is sent with its own type 1, and the unknown layout with
    /// type 0, the value RoomType gives names it cannot place, so the layout and not the type is at
    /// fault there.
    /// </summary>
    public static TheoryData<string, WorksInfoSend, int> Refusals => new()
    {
        { "no piece placed", Room(), WorksSendFace.EmptyRoom },
        { "only pieces of no count", Room((Sofa, 0)), WorksSendFace.EmptyRoom },
        { "a type the layout does not give", Design(Mission, "10102", 1, (Sofa, 1)), WorksSendFace.Malformed },
        { "the first guide's layout", Design(Mission, "10081", 1, (Sofa, 1)), WorksSendFace.Malformed },
        { "a layout of no table", Design(Mission, "99999", 0, (Sofa, 1)), WorksSendFace.Malformed },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_design_the_mission_does_not_take_changes_nothing(string why, WorksInfoSend design, int state)
    {
        var client = Player(Christmas, (Sofa, 1));
        string record = Record(client.UserId);
        var (_, reply) = await Submit(client, design);
        // The reason is passed as the message so that a failure names its row.
        Assert.True(state == reply.state, why);
        Assert.Equal(record, Record(client.UserId));
        Assert.Equal(0, Works(client.UserId));
        // The refusal does not use up the mission: the design it takes is accepted after.
        Assert.Equal(WorksSendFace.Accepted, (await Submit(client, Room((Sofa, 1)))).reply.state);
    }

    /// <summary>
    /// Only the prefix before the hyphen counts: "r02" gives 4, "r10" gives 1 and "r13" gives 7. A
    /// prefix without a type, a name of another form and one that is too short give 0.
    /// </summary>
    [Theory]
    [InlineData("r02-0102", 4)]
    [InlineData("r10-0081", 1)]
    [InlineData("r13-0001", 7)]
    [InlineData("r04-0404", 0)]
    [InlineData("LivSunnyLoft", 0)]
    [InlineData("r0", 0)]
    public void The_room_type_is_the_layout_names_prefix(string scene, int type) => Assert.Equal(type, DesignTables.RoomType(scene));

    [Fact]
    public async Task The_first_guide_room_whose_reply_was_lost_gets_its_reply_at_the_next_start()
    {
        // This player owns no pieces, yet the guide's room below places two and is accepted.
        var client = Player(Christmas);
        var design = Design(FirstGuide, "10081", 1, (Sofa, 1), (Lamp, 1));
        // The server does the work and then drops the connection, once, so the next request gets
        // its answer.
        server.Faults.Set(WorksSendFace.FaceName, Fault.HandleThenDrop, times: 1);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.Send(WorksSendFace.FaceName, design));
        string record = Record(client.UserId);
        // Single throws unless exactly one work was stored, which proves that the dropped request
        // was carried out.
        long works = Store.Query("SELECT works_id FROM feed_works WHERE user_id = $u", r => r.GetInt64(0), ("$u", client.UserId)).Single();

        // The next start reopens the room; its submission is a new request the next day.
        var (_, reply) = await Submit(Again(client, Christmas + Day), design);
        Assert.Equal((WorksSendFace.Accepted, works), (reply.state, reply.worksId));
        // The reply names the pieces given the first time, while the unchanged record below shows
        // they are not given again.
        Assert.NotEmpty(reply.add.stocks);
        Assert.Equal(record, Record(client.UserId));
        Assert.Equal(1, Works(client.UserId));
    }

    /// <summary>A work of another player for the share and like tests.</summary>
    long SeedWork(long now)
    {
        // Each call takes the id after the highest, so two calls in a row give two works.
        long id = Store.Query("SELECT COALESCE(MAX(works_id), 0) + 1 FROM feed_works", r => r.GetInt64(0)).Single();
        WorksSeed.AddWork(Store, new SeedWork(id, 42, now - Day, Mission));
        return id;
    }

    /// <summary>
    /// A column name cannot be an SQL parameter, so it is set into the text; the callers pass only
    /// fixed names.
    /// </summary>
    long Column(string column, long worksId) =>
        Store.Query($"SELECT {column} FROM feed_works WHERE works_id = $w", r => r.GetInt64(0), ("$w", worksId)).Single();

    [Fact]
    public async Task A_share_counts_once_a_player_work_and_day()
    {
        var client = Player(Christmas);
        long work = SeedWork(Christmas), other = SeedWork(Christmas);
        // Answers the reply's state: 1 when the share is added to a work, 0 when it is a repeat or
        // names no work.
        async Task<long> Share(long worksId) =>
            WireJson.Deserialize<NormalInfoBack>((await client.Send("reply_edit", new ReplyInfoSend { worksId = worksId, type = ReplyInfoSend.Share, text = "0" })).back)!.state;

        // The awaits run from left to right, one after the other, so the first share is the one
        // that counts.
        Assert.Equal(new long[] { 1, 0, 0 }, new[] { await Share(work), await Share(work), await Share(work) });
        Assert.Equal(1, await Share(other));
        // The submission popup's share, of no work yet, counts for the day's task alone.
        Assert.Equal(new long[] { 0, 0 }, new[] { await Share(0), await Share(0) });
        Assert.Equal((1, 1), (Column("shares", work), Column("shares", other)));
        // Three: one for each of the two works and one for work 0. The repeats add nothing.
        Assert.Equal(3, DailyRecord.Today(Store, client.UserId, Christmas).share);
        Assert.True(ReplyEditFace.SharedToday(Store, client.UserId, work, Christmas));
        Assert.True(ReplyEditFace.SharedToday(Store, client.UserId, 0, Christmas));

        // The next US-time day counts anew.
        server.SetClock(Christmas + Day);
        Assert.Equal(new long[] { 1, 0, 0 }, new[] { await Share(work), await Share(work), await Share(0) });
        // The work's own count runs on over the days, 1 + 1, while the day's count starts again.
        Assert.Equal(2, Column("shares", work));
        // Two: the work and work 0, each once on the new day.
        Assert.Equal(2, DailyRecord.Today(Store, client.UserId, Christmas + Day).share);
        Assert.False(ReplyEditFace.SharedToday(Store, client.UserId, other, Christmas + Day));
    }

    [Fact]
    public async Task A_like_switched_on_and_off_counts_once_for_the_days_task()
    {
        var client = Player(Christmas);
        long work = SeedWork(Christmas);
        for (int i = 0; i < 20; i++)
        {
            var back = await client.Send("reply_edit", new ReplyInfoSend { worksId = work, type = ReplyInfoSend.LikeWork, text = "0" });
            Assert.Equal(1, WireJson.Deserialize<NormalInfoBack>(back.back)!.state);
            // Every call flips the like: on at an even i, off at an odd one.
            Assert.Equal(i % 2 == 0 ? 1 : 0, Column("likes", work));
        }
        // Ten of the twenty calls switched the like on, and the day's task still counts one.
        Assert.Equal(1, DailyRecord.Today(Store, client.UserId, Christmas).like);
    }

    [Fact]
    public void Renames_racing_purse_changes_of_one_player_all_count()
    {
        var client = Player(Christmas);
        long user = client.UserId;
        int diamonds = Players.FindById(Store, user)!.Reply.user!.diamond;
        var face = new EditFaceFace();
        const int Each = 30;
        var states = new long[Each];
        // Sixty turns on up to eight threads: even ones rename, odd ones add a diamond, thirty of
        // each. Both write the same player's record, so a write based on an old reading would undo
        // the other's change.
        Parallel.For(0, Each * 2, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (i % 2 == 1)
            {
                // A purchase's credit as every purse face makes it.
                PlayerPurse.Update(Store, user, u => { u.diamond += 1; return (true, true); });
                return;
            }
            var send = new SendBean { userId = user, face = "edit_face", send = WireJson.Serialize(new NormalInfoSend { value = EditFaceFace.Rename, msg = "Name" + i }) };
            // The face is called directly, without a request over HTTP, so the threads meet in the
            // store.
            var back = face.Handle(new FaceContext(send, null, Christmas, Store, new ServerLog(false)));
            // Even i from 0 to 58 map to slots 0 to 29; each turn has its own slot, so the array
            // needs no lock.
            states[i / 2] = WireJson.Deserialize<NormalInfoBack>(back.back)!.state;
        });
        Assert.All(states, s => Assert.Equal(NormalInfoBack.Success, s));
        var stored = Players.FindById(Store, user)!.Reply;
        // A lost credit would leave fewer than the thirty added.
        Assert.Equal(diamonds + Each, stored.user!.diamond);
        // Which rename comes last is open, so only the start of the name is checked.
        Assert.StartsWith("Name", stored.account!.name);
    }

    [Fact]
    public async Task Simultaneous_first_logins_get_ids_of_their_own()
    {
        // With the players cleared, each account below has to be created by its login.
        server.Reset();
        var accounts = Enumerable.Range(0, 100).Select(_ => "first" + Guid.NewGuid().ToString("N")[..12]).ToArray();
        // Every account logs in twice at once, as two taps of a slow login would.
        var logins = accounts.Concat(accounts).Select(a => Task.Run(async () =>
        {
            // Each login has a client of its own with no user id or session, as on a first start.
            var client = new RawClient(server.Server.Port, server.PayloadKey);
            return (account: a, id: (await client.Login(a)).account!.userId);
        })).ToArray();
        var ids = await Task.WhenAll(logins);
        // 200 logins of 100 accounts must give 100 ids. Together with the next check, this rules
        // out an id shared by two accounts as well as an account created twice.
        Assert.Equal(100, ids.Select(x => x.id).Distinct().Count());
        Assert.All(ids.GroupBy(x => x.account), g => Assert.Single(g.Select(x => x.id).Distinct()));
        Assert.All(accounts, a => Assert.NotNull(Players.FindByAccount(Store, a)));
    }
}
