/*
 * Exercises the loopback server's vote_works, info_stocks and reply_edit faces over the client's
 * own network layer, and checks both the replies and the rows they leave in the store. A test
 * opens Session first, because that clears the works and logs the player in, then seeds works and
 * sends its requests one at a time through Ask. Score reads the database directly, so a reply that
 * merely claims a change does not pass. The last test covers the sample works put into an empty
 * database.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Wire;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Vote;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the shared store and the
/// static PlayerData.Instance both need.
/// </summary>
[Collection("Loopback")]
public class VoteFacesTests(LoopbackServerFixture server) : IDisposable
{
    // The server is shared: later tests find no works of these.
    public void Dispose() => WorksSeed.Clear(server.Store);

    const long Me = 4_280_101;

    /// <summary>
    /// Logs in as Me on both sides: the id in PlayerData and a session issued by the store must
    /// name the same player. Works are cleared here too, so rows left by another class cannot be
    /// handed out; seeding therefore has to come after this call.
    /// </summary>
    WireSession Session()
    {
        var s = new WireSession(server);
        PlayerData.Instance.UserId = Me;
        s.Net.session = Sessions.Issue(server.Store, Me, 1000);
        WorksSeed.Clear(server.Store);
        return s;
    }

    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Sends one request and waits past the repeat guard, so the next one of the same face goes out.</summary>
    static T Ask<T>(WireSession s, string face, object record) where T : class
    {
        // Collecting the replies lets Single fail the test when the callback ran twice or not at
        // all.
        var replies = new List<BackBean?>();
        s.Net.NetWortRequest(face, WireJson.Serialize(record), b => replies.Add(b));
        s.UntilIdle();
        s.Host.StepSeconds(0.6);
        Assert.True(WireJson.TryDeserialize<T>(replies.Single()?.back, out var reply));
        return reply;
    }

    /// <summary>
    /// Single throws when the work has no row or more than one, so a missing seed cannot pass as a
    /// score.
    /// </summary>
    int Score(long id) => server.Store.Query("SELECT score FROM feed_works WHERE works_id = $w", r => r.GetInt32(0), ("$w", id)).Single();

    [Fact]
    public void A_vote_counts_once_per_player_and_moves_the_score_to_the_mean_of_design_and_likes()
    {
        using var s = Session();
        // Work 1 is 100 ms younger than work 2, which fixes the order they are handed out in:
        // newest first.
        WorksSeed.AddWorks(server.Store, [new SeedWork(1, 77, Now - 100, 20003, score: 80), new SeedWork(2, 78, Now - 200, 20003, score: 400)]);

        var first = Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { msg = "0" });
        Assert.Equal((1L, 80), (first.works!.worksId, first.works.score));

        // The message starts with the work's id and its author's id and ends with the mission.
        // Value 0 is a like and 1 a dislike, and the reply to a vote already carries the next
        // work.
        var afterLike = Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { value = 0, msg = "1:77:1:20003" });
        // (80 + 100 x 1/1) / 2
        Assert.Equal(90, Score(1));
        Assert.Equal(2L, afterLike.works!.worksId);

        // The same vote again changes nothing and still hands out only unrated works.
        var again = Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { value = 1, msg = "1:77:1:20003" });
        // The repeat is a dislike on purpose. Counted as a second vote it would give (80 + 50) / 2
        // = 65, and replacing the first it would give 40.
        Assert.Equal(90, Score(1));
        Assert.Equal(2L, again.works!.worksId);

        // A score above 100 is hundredths of a star and stays.
        var none = Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { value = 1, msg = "2:78:1:20003" });
        Assert.Equal(400, Score(2));
        Assert.Null(none.works);
        // Two rows for three votes sent: the repeat added none, while the vote on work 2 was
        // recorded although its score stayed.
        Assert.Equal(2, server.Store.Query("SELECT count(*) FROM work_votes WHERE user_id = $u", r => r.GetInt32(0), ("$u", Me)).Single());
    }

    [Fact]
    public void Other_players_votes_mix_into_the_score()
    {
        using var s = Session();
        WorksSeed.AddWorks(server.Store, [new SeedWork(1, 77, Now - 100, 20003, score: 60)]);
        foreach (var (user, like) in new[] { (900L, true), (901L, false), (902L, false) })
            server.Store.Execute("INSERT INTO work_votes (user_id, works_id, liked, time) VALUES ($u, 1, $l, 0)", ("$u", user), ("$l", like ? 1 : 0));
        // The tally has to agree with the three rows above, one like in three votes, so that the
        // new like makes it two in four.
        server.Store.Execute("INSERT INTO work_tally (works_id, design, likes, votes) VALUES (1, 60, 1, 3)");

        Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { value = 0, msg = "1:77:1:20003" });

        // (60 + 100 x 2/4) / 2
        Assert.Equal(55, Score(1));
    }

    [Fact]
    public void The_next_work_is_another_players_still_in_voting_and_of_the_named_mission()
    {
        using var s = Session();
        // Work 1 is the newest but the player's own, and work 2 is one second past the voting
        // period. Of the two left, work 3 is newer than work 4 but belongs to another mission.
        WorksSeed.AddWorks(server.Store,
        [
            new SeedWork(1, Me, Now - 10, 20003, score: 70),
            new SeedWork(2, 77, Now - VoteWorksFace.VotingMs - 1000, 20003, score: 70),
            new SeedWork(3, 77, Now - 500, 20007, score: 70),
            new SeedWork(4, 78, Now - 900, 20003, score: 0),
        ]);

        // Without a mission the newest eligible work wins: work 3 at 500 ms before work 4 at 900
        // ms.
        Assert.Equal(3L, Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { msg = "0" }).works!.worksId);
        var mission = Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { msg = "0", missionId = "20003" });
        // A work without a score yet still goes out as a work.
        Assert.Equal((4L, 1), (mission.works!.worksId, mission.works.score));
        Assert.Null(Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { msg = "0", missionId = "20008" }).works);
    }

    [Fact]
    public void Players_do_not_rate_their_own_works()
    {
        using var s = Session();
        WorksSeed.AddWorks(server.Store, [new SeedWork(1, Me, Now - 10, 20003, score: 70)]);

        // The author id in the message is the voter's own. A counted like would have moved the
        // score to (70 + 100) / 2 = 85.
        Ask<VoteWorksBack>(s, "vote_works", new NormalInfoSend { value = 0, msg = $"1:{Me}:1:20003" });

        Assert.Equal(70, Score(1));
    }

    [Fact]
    public void Info_stocks_lists_a_works_furniture_and_nothing_for_an_unknown_work()
    {
        using var s = Session();
        WorksSeed.AddWorks(server.Store, [new SeedWork(1, 77, Now, 20003)]);
        WorksSeed.AddStocks(server.Store, 1, [(100042, 1), (100031, 2)]);

        var known = Ask<StockListBack>(s, "info_stocks", new NormalInfoSend { msg = "1" });
        var unknown = Ask<StockListBack>(s, "info_stocks", new NormalInfoSend { msg = "99" });

        // The rows were seeded with the higher id first, so this also pins the reply's order by
        // furniture id.
        Assert.Equal([(100031, 2), (100042, 1)], known.stocks.Select(x => (x.id, x.count)));
        Assert.Empty(unknown.stocks);
    }

    [Fact]
    public void Reply_edit_counts_shares_and_switches_a_players_like_on_and_off()
    {
        using var s = Session();
        WorksSeed.AddWorks(server.Store, [new SeedWork(1, 77, Now, 20003, like: 5, share: 2)]);
        (int likes, int shares) Counts() => server.Store.Query("SELECT likes, shares FROM feed_works WHERE works_id = 1", r => (r.GetInt32(0), r.GetInt32(1))).Single();

        // A share lifts 2 to 3 and the first like 5 to 6, each without touching the other count.
        Assert.Equal(1, Ask<NormalInfoBack>(s, "reply_edit", ReplyEdit.Share(1, 77, Now)).state);
        Assert.Equal(1, Ask<NormalInfoBack>(s, "reply_edit", ReplyEdit.LikeWork(1, 77, Now)).state);
        Assert.Equal((6, 3), Counts());
        // A second like of the same work takes the first one back, 6 to 5, even when it is sent
        // with topDesign set.
        Assert.Equal(1, Ask<NormalInfoBack>(s, "reply_edit", ReplyEdit.LikeWork(1, 77, Now, topDesign: true)).state);
        Assert.Equal((5, 3), Counts());
        Assert.Equal(0, Ask<NormalInfoBack>(s, "reply_edit", ReplyEdit.LikeWork(99, 77, Now)).state);
        Assert.Equal(0, Ask<NormalInfoBack>(s, "reply_edit", ReplyEdit.Share(99, 77, Now)).state);
    }

    [Fact]
    public void An_empty_database_gets_the_sample_works_once_with_their_furniture()
    {
        using var s = Session();
        // Taken once, so that seeding and the range check below measure from the same moment.
        long now = Now;

        Assert.True(SampleWorks.SeedIfEmpty(server.Store, now));
        Assert.False(SampleWorks.SeedIfEmpty(server.Store, now));

        var works = server.Store.Query("SELECT user_id, mission_id, time FROM feed_works", r => (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2)));
        Assert.Equal(SampleWorks.Works.Length, works.Count);
        Assert.Equal(4, works.Select(w => w.Item1).Distinct().Count());
        // The lower bound is one millisecond inside the voting period, so a fresh sample can still
        // be handed out for voting.
        Assert.All(works, w => Assert.InRange(w.Item3, now - VoteWorksFace.VotingMs + 1, now));
        // Several pieces of the same furniture come back as one stock entry, hence the count of
        // distinct ids.
        Assert.Equal(SampleWorks.Works[0].pieces.Select(p => p.furnitureId).Distinct().Count(),
            Ask<StockListBack>(s, "info_stocks", new NormalInfoSend { msg = SampleWorks.FirstWorksId.ToString() }).stocks.Length);
        // Each sample's picture ships with the content server.
        var cdn = Path.Combine(AppContext.BaseDirectory, ContentFiles.SamplesFolder, "cdn", "works");
        Assert.All(SampleWorks.Works, w => Assert.True(File.Exists(Path.Combine(cdn, w.PictureName + ".jpg")) && File.Exists(Path.Combine(cdn, w.PictureName + "_small.jpg")), w.PictureName));
    }
}
