using System.Text;
using Zorb.Game.Tests.Startup;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>
/// What a brand-new player finds on a server that seeds its samples at start-up: the feed's recommended top designs on
/// top, the sample works and articles with counters that are their rows, and the designers' lists.
/// </summary>
public class SampleFeedTests
{
    static readonly long Now = RecordRig.Jan4;

    sealed class Rig : IAsyncDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "zorb-samplefeed-" + Guid.NewGuid().ToString("N"));
        public readonly string Key = RawClient.NewKey();
        readonly string account = "acct" + Guid.NewGuid().ToString("N")[..12];
        public LocalServer.LocalServer Server = null!;
        public RawClient Client = null!;

        public static async Task<Rig> Start()
        {
            var rig = new Rig();
            await rig.Restart();
            return rig;
        }

        /// <summary>Starts the server on the folder, seeding as the game's loopback server does, and logs a new client in.</summary>
        public async Task Restart()
        {
            if (Server != null) await Server.DisposeAsync();
            Server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
            {
                Port = 0, DataDir = Dir, PayloadKey = Key, Clock = () => Now, SeedSampleWorks = true,
            });
            await Login();
        }

        /// <summary>A fresh login of the same account, as after a restart of the game.</summary>
        public async Task Login()
        {
            Client = new RawClient(Server.Port, Key);
            await Client.Login(account);
        }

        public ServerStore Store => Server.Store;

        public async Task<FeedListBack> Feed(int value, string msg) =>
            WireJson.Deserialize<FeedListBack>((await Client.Send("info_feed", new NormalInfoSend { value = value, msg = msg })).back)!;

        public async Task<long> Edit(ReplyInfoSend send) =>
            WireJson.Deserialize<NormalInfoBack>((await Client.Send("reply_edit", send)).back)!.state;

        public int Count(string sql, long id) => Store.Query(sql, r => r.GetInt32(0), ("$w", id))[0];

        public async ValueTask DisposeAsync()
        {
            await Server.DisposeAsync();
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    static long[] Ids(IEnumerable<FeedBean> feeds) => feeds.Select(f => f.worksId).ToArray();

    static readonly SampleWork[] Recommended = SampleWorks.Works.Where(w => w.recommended).ToArray();

    static long IdOf(SampleWork w) => SampleWorks.FirstWorksId + Array.IndexOf(SampleWorks.Works, w);

    /// <summary>The rows behind an entry's counters: likes, shares, first-level comments, all comments.</summary>
    static (int like, int share, int reply, int all) Rows(Rig rig, long id) => (
        rig.Count("SELECT count(*) FROM work_likes WHERE works_id = $w", id),
        rig.Count("SELECT count(*) FROM player_acts WHERE act = 'share' AND works_id = $w", id),
        rig.Count("SELECT count(*) FROM comments WHERE works_id = $w AND parent_id = 0", id),
        rig.Count("SELECT count(*) FROM comments WHERE works_id = $w", id));

    [Fact]
    public async Task A_new_players_first_feed_page_has_the_two_recommended_top_designs_first_then_the_newest_works_and_the_articles()
    {
        await using var rig = await Rig.Start();
        var page = await rig.Feed(0, "0:0:0");

        // The recommended ones come apart from the works, newest first; none of them is among the works.
        Assert.Equal(Recommended.Select(IdOf).ToArray(), Ids(page.recs));
        Assert.Equal(2, Recommended.Length);
        var regular = SampleWorks.Works.Where(w => !w.recommended).Select(IdOf).ToHashSet();
        Assert.Equal(regular.Count, page.feeds.Count);
        Assert.All(page.feeds, f => Assert.Contains(f.worksId, regular));

        // As the client lays them out: the two on top as top designs of a room type with a caption, then the works newest first.
        var list = DataCache.WithRecommended(
            page.feeds.Select(f => new Feed1Bean(f)).ToList(), page.recs.Select(f => new Feed1Bean(f) { isSystem = true }).ToList());
        Assert.Equal(Ids(page.recs), list.Take(2).Select(f => f.worksId));
        Assert.All(list.Take(2), f => Assert.True(f.isSystem && f.works.badge == 1 && f.works.type is >= 1 and <= 11 && f.works.score == 100,
            $"{f.worksId}: type {f.works.type}, badge {f.works.badge}, score {f.works.score}"));
        var times = list.Skip(2).Select(f => f.works.time).ToArray();
        Assert.Equal(times.OrderByDescending(t => t), times);
        // Both room kinds among the top designs: a card of each height.
        Assert.Equal(2, Recommended.Select(w => w.room).Distinct().Count());

        // Every author comes with the page, and the next older page is empty: the first held them all.
        var authors = list.Select(f => f.works.userId).Distinct();
        Assert.All(authors, a => Assert.Contains(page.accounts, x => x.userId == a && x.name.Length > 0));
        Assert.Empty((await rig.Feed(0, $"1:{times[^1]}:{page.index}")).feeds);

        // The strip above the feed holds the sample articles, then the writing entrance.
        Assert.Equal(SampleArticles.Samples.Select(s => s.id).Append(Articles.WritingEntrance), Ids((await rig.Feed(2, "0:0:0")).feeds));
    }

    [Fact]
    public async Task Every_counter_is_its_rows_and_a_players_like_and_comment_land_beside_them_after_a_new_login()
    {
        await using var rig = await Rig.Start();
        var page = await rig.Feed(0, "0:0:0");
        var entries = page.recs.Concat(page.feeds).Concat((await rig.Feed(2, "0:0:0")).feeds.SkipLast(1)).ToList();
        Assert.Equal(SampleWorks.Works.Length + SampleArticles.Samples.Length, entries.Count);
        foreach (var f in entries)
        {
            Assert.Equal(Rows(rig, f.worksId), (f.like, f.share, f.reply, f.all));
            Assert.True(f.like > 0 && f.all > 0 && f.liked == 0, $"{f.worksId}: {f.like} likes, {f.all} comments, liked {f.liked}");
        }
        Assert.All(page.recs, f => Assert.True(f.share > 0 && f.like > page.feeds.Max(w => w.like), $"{f.worksId}: {f.like} likes, {f.share} shares"));

        // The player likes and comments on the first top design and shares it.
        var top = page.recs[0];
        long author = new Feed1Bean(top).works.userId;
        string text = Convert.ToBase64String(Encoding.UTF8.GetBytes("Wonderful table!"));
        Assert.Equal(1, await rig.Edit(new ReplyInfoSend { worksId = top.worksId, type = ReplyInfoSend.LikeWork, authorId = author, text = "0" }));
        Assert.True(await rig.Edit(new ReplyInfoSend { worksId = top.worksId, type = ReplyInfoSend.Comment, authorId = author, text = text }) > 0);
        Assert.Equal(1, await rig.Edit(new ReplyInfoSend { worksId = top.worksId, type = ReplyInfoSend.Share, authorId = author, text = "0" }));

        // A new login shows them on top of the seeded ones, the like as the player's own.
        await rig.Login();
        var after = (await rig.Feed(0, "0:0:0")).recs[0];
        Assert.Equal((top.like + 1, top.share + 1, top.reply + 1, top.all + 1, 1), (after.like, after.share, after.reply, after.all, after.liked));
        Assert.Equal(Rows(rig, top.worksId), (after.like, after.share, after.reply, after.all));
    }

    [Fact]
    public async Task Another_players_like_and_comment_seeded_through_the_face_land_on_the_players_own_work_as_rows()
    {
        await using var rig = await Rig.Start();
        long me = rig.Client.UserId, fan = SamplePlayers.FirstId, works = 7_000_001;
        WorksSeed.AddWork(rig.Store, new SeedWork(works, me, Now - 3_600_000L, 20003, "Mine", type: 4));
        var like = new ReplyInfoSend { worksId = works, type = ReplyInfoSend.LikeWork, authorId = me, text = "0" };
        string text = Convert.ToBase64String(Encoding.UTF8.GetBytes("Lovely!"));
        Assert.Equal(1, WorksSeed.ReplyAs(rig.Store, fan, like, Now));
        Assert.True(WorksSeed.ReplyAs(rig.Store, fan, new ReplyInfoSend { worksId = works, type = ReplyInfoSend.Comment, authorId = me, text = text }, Now) > 0);
        // A work the server does not know, or a text that is not Base64, is refused as from a client.
        Assert.Equal(0, WorksSeed.ReplyAs(rig.Store, fan, new ReplyInfoSend { worksId = works + 1, type = ReplyInfoSend.Comment, authorId = me, text = text }, Now));
        Assert.Equal(0, WorksSeed.ReplyAs(rig.Store, fan, new ReplyInfoSend { worksId = works, type = ReplyInfoSend.Comment, authorId = me, text = "not base64!" }, Now));

        var own = Assert.Single((await rig.Feed(1, $"{me}:0:0")).feeds);
        Assert.Equal((1, 0, 1, 1, 0), (own.like, own.share, own.reply, own.all, own.liked));
        Assert.Equal(Rows(rig, works), (own.like, own.share, own.reply, own.all));
        Assert.Equal(fan, rig.Store.Query("SELECT user_id FROM comments WHERE works_id = $w", r => r.GetInt64(0), ("$w", works)).Single());
        // The like is a toggle, as from a client.
        Assert.Equal(1, WorksSeed.ReplyAs(rig.Store, fan, like, Now));
        Assert.Equal(0, Assert.Single((await rig.Feed(1, $"{me}:0:0")).feeds).like);
    }

    [Fact]
    public void The_top_designs_read_on_the_clients_tables_as_settled_works_captioned_with_their_room_one_of_each_card_layout()
    {
        using var host = new Platform.Hosting.HeadlessHost();
        Platform.PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        long saved = NetWork.Timestamp;
        try
        {
            foreach (var at in new[] { new DateTime(2026, 12, 28), new DateTime(2027, 1, 4), new DateTime(2027, 6, 1) })
            {
                NetWork.Timestamp = new DateTimeOffset(at, TimeSpan.Zero).ToUnixTimeMilliseconds();
                Assert.All(Recommended, w => Assert.True(MissionMeta.Get(w.missionId)!.GetVoteTimeRemaining(w.missionId) <= 0, $"{w.missionId} still votes at {at:d}"));
            }
            // Each work is stored with its room's type, and a top design's caption names that room.
            Assert.All(SampleWorks.Works, w => Assert.Equal(DesignScore.RoomType(w.room), w.type));
            Assert.All(Recommended, w => Assert.Contains(TextContentMeta.GetText(MissionItem.RoomType(w.room)!.Value.text).ToLowerInvariant(),
                GlobalTools.InitTopText(w.type).ToLowerInvariant()));
            Assert.Single(Recommended, w => MissionMeta.Get(w.missionId)!.Scene[0] >= 30000);
        }
        finally
        {
            NetWork.Timestamp = saved;
        }
    }

    [Fact]
    public async Task A_designers_list_holds_their_works_newest_first_and_their_summary_counts_them()
    {
        await using var rig = await Rig.Start();
        foreach (var (userId, name, _, _, _) in SampleWorks.Players)
        {
            var own = SampleWorks.Works.Where(w => w.userId == userId).Select(IdOf).ToHashSet();
            var list = await rig.Feed(1, $"{userId}:0:0");
            Assert.Equal(own.Order(), Ids(list.feeds).Order());
            var times = list.feeds.Select(f => new Feed1Bean(f).works.time).ToArray();
            Assert.Equal(times.OrderByDescending(t => t), times);
            var summary = Assert.Single(WireJson.Deserialize<AccountListBack>((await rig.Client.Send("info_user",
                new NormalListSend { ids = [userId.ToString()] })).back)!.users);
            Assert.Equal((name, own.Count), (summary.name, summary.works));
            Assert.Equal(SampleWorks.Works.Count(w => w.userId == userId && w.recommended), summary.rec);
        }
        // A player who only comments and likes has a page with no works.
        Assert.Empty((await rig.Feed(1, $"{SamplePlayers.FirstId}:0:0")).feeds);
    }

    [Fact]
    public async Task A_database_with_the_older_samples_gains_the_recommended_ones_counted_as_rows_and_keeps_the_rest()
    {
        await using var rig = await Rig.Start();
        var before = await rig.Feed(0, "0:0:0");
        // A database seeded before the recommended works existed.
        foreach (long id in Recommended.Select(IdOf))
            rig.Store.Execute("""
                DELETE FROM feed_works WHERE works_id = $w; DELETE FROM work_stocks WHERE works_id = $w; DELETE FROM work_likes WHERE works_id = $w;
                DELETE FROM player_acts WHERE works_id = $w; DELETE FROM comments WHERE works_id = $w;
                """, ("$w", id));
        Assert.Empty((await rig.Feed(0, "0:0:0")).recs);

        await rig.Restart();
        var after = await rig.Feed(0, "0:0:0");
        Assert.Equal(Ids(before.recs), Ids(after.recs));
        foreach (var f in after.recs) Assert.Equal(Rows(rig, f.worksId), (f.like, f.share, f.reply, f.all));
        Assert.All(after.recs, f => Assert.True(f.like > 0 && f.share > 0 && f.all > 0));
        // The other works are as they were: no second round of likes, shares or comments.
        Assert.Equal(before.feeds.Select(f => (f.worksId, f.like, f.share, f.all)), after.feeds.Select(f => (f.worksId, f.like, f.share, f.all)));
    }
}
