/*
 * Runs client calls against a real local server to check scores, cache clearing and usage events.
 * Each test opens a wire session, sets the user and takes a session from the server's store before
 * it sends anything. Answers arrive while the host is stepped, so the tests wait until idle or
 * until a count is reached. The server is shared by the collection, so each test uses its own user
 * id and compares counts with an earlier value or filters by user.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Wire;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because they share the
/// server and static client state.
/// </summary>
[Collection("Loopback")]
public class MissionFacesTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_work_whose_vote_ended_settles_its_score_once_through_info_works()
    {
        using var s = new WireSession(server);
        long me = 4_250_101, id = 4_250_777;
        PlayerData.Instance.UserId = me;
        s.Net.session = Sessions.Issue(server.Store, me, 1000);
        NetWork.Timestamp = 1_700_000_000_000;
        WorksSeed.AddWorks(server.Store, [new SeedWork(id, me, 100, missionId: 19997, score: 350, badge: 1)]);
        // Time 0 lies far before the fixed clock, so the vote is long over, while the bean carries
        // no score yet.
        var feed = new Feed1Bean { worksId = id, works = new WorksBean { worksId = id, userId = me, missionId = 19997, time = 0 } };
        var shown = new List<string>();
        int before = server.Store.Requests("info_works").Count;

        WorkGrade.Show(feed, (star, text) => shown.Add((star ? "star " : "wait ") + text));
        s.UntilIdle();
        // The feed is settled by now, so the same two texts appear without a second request.
        WorkGrade.Show(feed, (star, text) => shown.Add((star ? "star " : "wait ") + text));
        s.UntilIdle();

        // The blank comes first in both rounds, then the score of 350 shown as 3.50.
        Assert.Equal(["star " + WorkGrade.Blank, "star 3.50", "star " + WorkGrade.Blank, "star 3.50"], shown);
        Assert.Equal((350, 1, true), (feed.works.score, feed.works.badge, feed.isClearing));
        Assert.Equal(before + 1, server.Store.Requests("info_works").Count);

        // Still voting: the countdown, and no request.
        var fresh = new Feed1Bean { works = new WorksBean { worksId = id, missionId = 19997, time = NetWork.Timestamp - 23 * 3_600_000L } };
        WorkGrade.Show(fresh, (star, text) => shown.Add((star ? "star " : "wait ") + text));
        Assert.StartsWith("wait ", shown[^1]);
    }

    [Fact]
    public void Clear_cache_lists_the_files_changed_since_and_every_envelope_carries_the_newest_time()
    {
        using var s = new WireSession(server);
        long me = 4_250_102;
        PlayerData.Instance.UserId = me;
        s.Net.session = Sessions.Issue(server.Store, me, 1000);
        ClearCacheFace.AddChange(server.Store, "HouseBackCache/old.jpg", 5_000);
        ClearCacheFace.AddChange(server.Store, "HouseBackCache/new.jpg", 9_000_000_000_000);

        // Asks for changes after 6000: the one at 5000 is left out and only the newer file is
        // listed.
        var since = s.Request("clear_cache", "6000");
        s.UntilIdle();

        Assert.True(WireJson.TryDeserialize<NormalInfoBack>(since[0]!.back, out var back));
        Assert.Equal("HouseBackCache/new.jpg", back.extra);
        Assert.Equal(9_000_000_000_000, since[0]!.clearCacheTime);
        // The client keeps the newest time from the envelope.
        Assert.Equal(9_000_000_000_000, PlayerData.Instance.newCleanTime);
        // The store outlives the test, so the rows are removed; otherwise later envelopes would
        // still carry this time.
        server.Store.Execute("DELETE FROM cache_changes");
    }
}

[Collection("Loopback")]
public class MissionPageEventTests(LoopbackServerFixture server)
{
    [Fact]
    public void The_mission_page_event_reports_the_remembered_source_once_then_the_callers_own()
    {
        using var s = new WireSession(server);
        long me = 4_250_103;
        PlayerData.Instance.UserId = me;
        s.Net.session = Sessions.Issue(server.Store, me, 1000);
        var go = new Zorb.Platform.GameObject("SlideScrewHost");
        var host = go.AddComponent<ScrewImageCtrl>();
        // Adding the component is enough to publish it as the shared instance.
        Assert.Same(host, ScrewImageCtrl.instance);

        host.lastPage = ScrewImageCtrl.FROM_FLOWER;
        int Arrived() => server.Store.UsageEvents().Count(e => e.userId == me && e.name == "missionpage");
        // Usage events travel side by side, so each is awaited before the next.
        host.SendTaskPoint(ScrewImageCtrl.FROM_DESKTOP);
        s.Host.StepUntil(() => Arrived() >= 1);
        host.SendTaskPoint(ScrewImageCtrl.FROM_DESKTOP);
        s.Host.StepUntil(() => Arrived() >= 2);

        Assert.Equal([4, 2], server.Store.UsageEvents().Where(e => e.userId == me && e.name == "missionpage").Select(e => e.count));
        Assert.Equal(0, host.lastPage);
    }
}
