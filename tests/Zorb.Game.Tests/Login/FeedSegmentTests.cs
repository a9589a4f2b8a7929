/*
 * Checks how DataCache turns info_feed replies from a loopback server into lists of works. The
 * shared feed is held as segments, runs of entries from oldest segment to newest, with
 * allWorkListIndex naming the current one; a designer's works go to worksDic under the user id. A
 * test builds a Feed, which logs a player in, then seeds works and asks for a refresh or an older
 * page. Replies arrive only while the session is pumped, so requests issued back to back are in
 * flight together, and several tests rely on that.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Wire;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with one another, which matters here
/// because the server fixture and the DataCache and PlayerData singletons are shared state.
/// </summary>
[Collection("Loopback")]
public class FeedSegmentTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Base time in Unix milliseconds. Expected values are written as offsets from it, so 300
    /// stands for T + 300.
    /// </summary>
    const long T = 1_790_000_000_000L;

    sealed class Feed : IDisposable
    {
        public readonly WireSession Session;
        public readonly DataCache Cache;

        /// <summary>
        /// The order matters: the store is emptied before a test seeds it, and Init runs before the
        /// first request because a successful login drops the feed lists a previous test left in
        /// the DataCache singleton. The clock is set 10 seconds past T, beyond the literal offsets
        /// used below, which reach 1100.
        /// </summary>
        public Feed(LoopbackServerFixture server)
        {
            Session = new WireSession(server);
            WorksSeed.Clear(server.Store);
            server.SetClock(T + 10_000);
            Assert.True(PlayerData.Instance.Init(LoginReplies.Complete()));
            server.SignIn(LoginReplies.UserId);
            Cache = DataCache.Instance;
        }

        /// <summary>
        /// Turns a callback request into a blocking call: it issues the request, then pumps the
        /// session until the callback has stored a list. An empty list counts as an answer, since
        /// only null means waiting. Use it only where a callback is expected; tests about dropped
        /// replies pump with UntilIdle instead.
        /// </summary>
        public List<Feed1Bean> Run(Action<Action<List<Feed1Bean>>> ask)
        {
            List<Feed1Bean>? got = null;
            ask(list => got = list);
            Session.Until(() => got != null, "the feed answered");
            return got!;
        }

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// The id and the time both grow with first + i, so a higher id is a newer work. Works(1, 3,
    /// step: 100) gives ids 1 to 3 at offsets 100, 200 and 300, while Works(301, 2) gives ids 301
    /// and 302 at offsets 301 and 302.
    /// </summary>
    static IEnumerable<SeedWork> Works(int first, int count, int step = 1, long userId = 7, bool recommended = false) =>
        Enumerable.Range(0, count).Select(i => new SeedWork(first + i, userId, T + (first + i) * step, missionId: 10000, recommended: recommended));

    static long[] Times(IEnumerable<Feed1Bean> list) => list.Select(f => f.works.time - T).ToArray();

    /// <summary>
    /// With 20 added, the new entries join the 3 held, giving 23 in one segment. With 21, a second
    /// segment starts and holds the 21 new entries plus the repeated 300, giving 22, while the old
    /// segment stays below it.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 23)]
    [InlineData(21, 2, 22)]
    public void A_refresh_merges_up_to_20_new_entries_and_starts_a_segment_past_that(int added, int segments, int inCurrent)
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100));       // 100, 200, 300
        Assert.Equal([300L, 200, 100], Times(f.Run(f.Cache.RefresAllWorkList)));

        WorksSeed.AddWorks(server.Store, Works(301, added));             // 301 and up; the reply also holds 300 again
        var delivered = f.Run(f.Cache.RefresAllWorkList);

        Assert.Equal(segments, f.Cache.allWorkList!.Count);
        Assert.Equal(segments - 1, f.Cache.allWorkListIndex);
        var current = f.Cache.allWorkList[f.Cache.allWorkListIndex];
        Assert.Equal(inCurrent, current.feeds.Count);
        // The callback receives the whole current segment, not just the new entries.
        Assert.Equal(current.feeds, delivered);
        Assert.Equal(current.feeds.Select(e => e.worksId).Distinct().Count(), current.feeds.Count);
        // The segment's time bounds must match its contents, because minTime is where the next
        // older page starts.
        Assert.Equal((300L + added, current.feeds[^1].works.time - T), (current.maxTime - T, current.minTime - T));
    }

    [Fact]
    public void The_overlap_of_a_refresh_is_dropped_and_an_older_page_joins_the_segment_below()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100));
        f.Run(f.Cache.RefresAllWorkList);
        WorksSeed.AddWorks(server.Store, Works(301, 21));
        f.Run(f.Cache.RefresAllWorkList);
        Assert.Equal(2, f.Cache.allWorkList!.Count);

        var older = f.Run(f.Cache.LoadAllWorkList);

        // The entry at 300 is already the last one of the upper segment, so only 200 and 100 are
        // delivered.
        Assert.Equal([200L, 100], Times(older));
        var only = Assert.Single(f.Cache.allWorkList);
        Assert.Equal(0, f.Cache.allWorkListIndex);
        // The upper segment's 22 entries and the 2 older ones make 24, which is 3 + 21 with the
        // entry at 300 counted once. The two segments have become one, so the index falls back to
        // 0.
        Assert.Equal(24, only.feeds.Count);
        Assert.Equal(Times(only.feeds).OrderDescending(), Times(only.feeds));
        Assert.Equal(100L, only.minTime - T);
        // The request carries the oldest time of the current segment, T + 300, and 22, the number
        // of entries that segment held before the page arrived.
        Assert.Equal($"1:{T + 300}:22", Sent(f).Last());
    }

    [Fact]
    public void Loading_older_works_before_any_refresh_refreshes()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 2, step: 100));

        var got = f.Run(f.Cache.LoadAllWorkList);

        Assert.Equal([200L, 100], Times(got));
        // With no segment there is no oldest time to continue from, so the request that goes out
        // is the refresh form, with zeros in all three fields.
        Assert.Equal(["0:0:0"], Sent(f));
        Assert.Single(f.Cache.allWorkList!);
    }

    [Fact]
    public void Recommended_works_come_first_and_are_not_stored_as_feed_entries()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100));
        WorksSeed.AddWorks(server.Store, [
            new SeedWork(900, 8, T + 900, missionId: 10000, recommended: true),
            new SeedWork(50, 8, T + 50, missionId: 10000, recommended: true),
            new SeedWork(250, 8, T + 250, missionId: 10000, recommended: true),
            new SeedWork(150, 8, T + 150, missionId: 10000, recommended: true),
        ]);

        var got = f.Run(f.Cache.RefresAllWorkList);

        // The two newest recommended works, 900 and 250, lead the list even though 300 is newer
        // than 250. The other two, 150 and 50, are sorted by time among the normal entries and
        // keep isSystem set.
        Assert.Equal([900L, 250, 300, 200, 150, 100, 50], Times(got));
        Assert.Equal([true, true, false, false, true, false, true], got.Select(e => e.isSystem));
        Assert.Null(f.Cache.GetWorks(900));
        Assert.NotNull(f.Cache.GetWorks(1));
    }

    [Fact]
    public void A_designer_reply_lands_in_its_own_list_and_only_the_latest_request_calls_back()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100, userId: 21));
        WorksSeed.AddWorks(server.Store, Works(10, 2, step: 100, userId: 22));
        LocalServer.WorksSeed.AddAuthor(server.Store, 21, "Cy");
        var calls = new List<string>();

        // Both requests go out before either reply is read. The second call replaces the callback
        // of the first, yet the first reply must still fill its own designer's list.
        f.Cache.LoadWorkList(21, l => calls.Add("21:" + l.Count), 1, false);
        f.Cache.LoadWorkList(22, l => calls.Add("22:" + l.Count), 1, false);
        f.Session.UntilIdle();

        Assert.Equal(["22:2"], calls);
        Assert.Equal(3, f.Cache.worksDic![21].feeds!.Count);
        Assert.Equal(2, f.Cache.worksDic[22].feeds!.Count);
        Assert.Equal("Cy", f.Cache.GetplayerInfo(21)!.name);

        // Asked again with the same type outside the user centre: from memory, no request.
        int before = Sent(f).Count;
        f.Cache.LoadWorkList(21, l => calls.Add("21 again:" + l.Count), 1, false);
        // No pumping happens between the call and this check, so the callback has to run inside
        // LoadWorkList itself.
        Assert.Equal("21 again:3", calls[^1]);
        Assert.Equal(before, Sent(f).Count);
    }

    [Fact]
    public void A_list_asked_for_again_while_its_first_page_is_on_the_way_gets_that_page_when_it_lands()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100, userId: 21));
        var calls = new List<string>();

        // A preload that ignores the answer, then a screen asking before the reply has landed.
        f.Cache.LoadWorkList(21, _ => { }, 1, false);
        f.Cache.LoadWorkList(21, l => calls.Add("screen:" + l.Count), 1, false);
        f.Session.UntilIdle();

        // The second call answers at once with the empty list held so far, then again with 3
        // entries when the page lands. It sends nothing itself, so one request serves both calls.
        Assert.Equal(["screen:0", "screen:3"], calls);
        Assert.Single(Sent(f));
    }

    [Fact]
    public void A_list_asked_for_again_after_another_one_still_gets_its_first_page_when_it_lands()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100, userId: 21));
        WorksSeed.AddWorks(server.Store, Works(10, 2, step: 100, userId: 22));
        var calls = new List<string>();

        // A, B, A: the screen comes back to the first designer before either page has landed.
        f.Cache.LoadWorkList(21, l => calls.Add("21:" + l.Count), 1, false);
        f.Cache.LoadWorkList(22, l => calls.Add("22:" + l.Count), 1, false);
        f.Cache.LoadWorkList(21, l => calls.Add("21 again:" + l.Count), 1, false);
        f.Session.UntilIdle();

        // Coming back to designer 21 makes its newest callback the active one: it gets the empty
        // list at once and the page later. The earlier callbacks for 21 and 22 stay silent, and
        // the third call adds no request.
        Assert.Equal(["21 again:0", "21 again:3"], calls);
        Assert.Equal(2, Sent(f).Count);
        Assert.Equal(2, f.Cache.worksDic![22].feeds!.Count);
    }

    [Fact]
    public void A_designers_next_page_continues_below_the_oldest_entry_held()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, InfoFeedPage + 5, userId: 21));

        // Offsets run from 1 to the page size plus 5 and the newest come first, so the first page
        // stops at 6 and leaves exactly 5 to 1 for the next one.
        var first = f.Run(cb => f.Cache.LoadWorkList(21, cb, 1, true));
        var next = f.Run(cb => f.Cache.NextWorkList(21, cb, 1));

        Assert.Equal(InfoFeedPage, first.Count);
        Assert.Equal([5L, 4, 3, 2, 1], Times(next));
        Assert.Equal(InfoFeedPage + 5, f.Cache.worksDic![21].feeds!.Count);
        Assert.Equal(1L, f.Cache.worksDic[21].minTime - T);
    }

    [Fact]
    public void A_refresh_and_an_older_page_in_flight_together_each_answer_the_one_that_asked()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, InfoFeedPage + 5));
        f.Run(f.Cache.RefresAllWorkList);
        WorksSeed.AddWorks(server.Store, Works(InfoFeedPage + 6, 2));
        List<Feed1Bean>? fresh = null, older = null;

        // Both requests are outstanding at once, so a reply has to be matched to its own request;
        // a single shared callback would hand one page to the wrong caller.
        f.Cache.RefresAllWorkList(l => fresh = l);
        f.Cache.LoadAllWorkList(l => older = l);
        f.Session.Until(() => fresh != null && older != null, "both pages answered");

        Assert.Equal(InfoFeedPage + 7, Times(fresh!)[0]);
        Assert.Equal([5L, 4, 3, 2, 1], Times(older!));
    }

    [Fact]
    public void An_older_page_landing_after_a_refresh_started_a_newer_segment_continues_its_own_segment_only()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, InfoFeedPage + 5));
        f.Run(f.Cache.RefresAllWorkList);
        var first = f.Cache.allWorkList![0];
        WorksSeed.AddWorks(server.Store, Works(1000, 25));
        List<Feed1Bean>? fresh = null, older = null;

        f.Cache.RefresAllWorkList(l => fresh = l);      // answered first: a new segment
        f.Cache.LoadAllWorkList(l => older = l);        // asked below the first segment
        f.Session.Until(() => fresh != null, "the refresh answered");
        f.Session.UntilIdle();

        // The older page belongs to a segment that is no longer current, so its callback is not
        // run. The entries are still added to that segment, which grows to the page size plus 5
        // and reaches down to offset 1.
        Assert.Null(older);
        Assert.Equal(2, f.Cache.allWorkList!.Count);
        // Had the late page been appended to the newest segment, the gap between the two segments
        // would be hidden and the works inside it would not be asked for.
        Assert.DoesNotContain(f.Cache.allWorkList[1].feeds, e => e.works.time < first.maxTime);
        Assert.Same(first, f.Cache.allWorkList[0]);
        Assert.Equal(InfoFeedPage + 5, first.feeds.Count);
        Assert.Equal(1L, first.minTime - T);
    }

    [Fact]
    public void A_feed_reply_that_arrives_after_the_next_login_lands_nowhere()
    {
        using var f = new Feed(server);
        WorksSeed.AddWorks(server.Store, Works(1, 3, step: 100, userId: 21));
        var calls = new List<int>();

        f.Cache.RefresAllWorkList(l => calls.Add(l.Count));
        f.Cache.LoadWorkList(21, l => calls.Add(l.Count), 1, false);
        // The player changes while two replies are still on the way. The request for 99 then
        // creates a new worksDic, so a late reply for 21 would have somewhere to land if it were
        // not rejected.
        var other = LoginReplies.Complete();
        other.account!.userId = 56;
        Assert.True(PlayerData.Instance.Init(other));
        f.Session.Server.SignIn(56);
        f.Cache.LoadWorkList(99, _ => { }, 1, false);     // the new player's first list
        f.Session.UntilIdle();

        Assert.Empty(calls);
        Assert.Null(f.Cache.allWorkList);
        Assert.Equal([99L], f.Cache.worksDic!.Keys);
        // Works looked up by id are not tied to a player, so this one is still found after the
        // change of login.
        Assert.NotNull(f.Cache.GetWorks(1));
    }

    /// <summary>
    /// Taken from the server's own page size, so the expected counts follow it if it changes.
    /// </summary>
    const int InfoFeedPage = LocalServer.Faces.InfoFeedFace.PageSize;

    /// <summary>
    /// Gives the msg text of the info_feed requests that reached the server, in the order Arrived
    /// lists them. Shared feed and designer requests both use this face, so the counts cover both.
    /// </summary>
    static List<string> Sent(Feed f) => f.Session.Arrived().Where(r => r.face == "info_feed")
        .Select(r => WireJson.Deserialize<NormalInfoSend>(r.send)!.msg).ToList();
}
