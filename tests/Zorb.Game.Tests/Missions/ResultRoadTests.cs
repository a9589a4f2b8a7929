/*
 * Runs the result popup against a loopback server and checks both ends, the client's popup and
 * gold and the server's stored requests. Each test builds a Road, which creates a player in the
 * server's store, signs a home in as that player and lays a ResultWorld over the home's scene.
 * Tests then click the popup, or send "other_reward" themselves, and step the host until replies
 * and animations have run. The server is shared by the collection, so lookups in its store are
 * filtered by the Road's user id.
 */
using Zorb.Game.Tests.Home;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

/// <summary>The result popup's roads that reach the loopback server: the video bonus and voting.</summary>
[Collection("Loopback")]
public class ResultRoadTests(LoopbackServerFixture server)
{
    /// <summary>
    /// One signed-in player with the result scene and a video rule ready. The order in the
    /// constructor matters: the session needs the user, the home needs the session, and ResultWorld
    /// borrows the home's scene instead of making its own.
    /// </summary>
    sealed class Road : IDisposable
    {
        public readonly long UserId;
        public readonly LoopbackHome Home;
        readonly LoopbackServerFixture server;
        public readonly ResultWorld World;
        public readonly HeadlessRewardedVideo Video;

        public Road(LoopbackServerFixture server, int works = 5)
        {
            this.server = server;
            // A random account name keeps players apart in the shared store.
            UserId = Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, 1000).UserId;
            Home = new LoopbackHome(server, UserId, Sessions.Issue(server.Store, UserId, 1000));
            World = new ResultWorld(works, world: Home.World, userId: UserId);
            Video = (HeadlessRewardedVideo)RewardedVideo.Current;
            PlayerData.Instance.AdFlags = "1:1:1:1:1";
            // The rule is deep-copied because the next lines change it, and OtherRewardFace.Rules
            // is shared by every test in the process.
            var rule = GlobalTools.DeepCopy(OtherRewardFace.Rules.Single(r => r.id == OtherRewardFace.SubmissionPlacement))!;
            rule.curNum = rule.tarNum;
            rule.pu = false;
            AdVideoRule.Instance!.Init([rule]);
        }

        /// <summary>A work of the mission the server stored at that time, as "works_send" stores it.</summary>
        public void Submitted(int missionId, long at) => server.Store.Execute(
            """
            INSERT INTO feed_works (works_id, user_id, time, mission_id, worth, text, type, score, badge, recommended, likes, shares, comments)
            VALUES ((SELECT COALESCE(MAX(works_id), 0) + 1 FROM feed_works), $u, $t, $m, 0, '', 0, 0, 0, 0, 0, 0, 0)
            """,
            ("$u", UserId), ("$t", at), ("$m", missionId));

        /// <summary>
        /// ResultWorld was handed its scene, so its Dispose leaves that scene alone and the home's
        /// Dispose comes last.
        /// </summary>
        public void Dispose()
        {
            World.Dispose();
            Home.Dispose();
        }
    }

    /// <summary>
    /// One click path with three endings. The checks up to the claim lookup are common; after it
    /// only Watched may send a claim, add gold and hide the video button.
    /// </summary>
    [Theory]
    [InlineData(VideoOutcome.Watched)]
    [InlineData(VideoOutcome.ClosedEarly)]
    [InlineData(VideoOutcome.Failed)]
    public void The_video_bonus_is_claimed_only_when_watched_and_then_counts_the_gold_up(VideoOutcome outcome)
    {
        using var r = new Road(server);
        r.Submitted(ResultWorld.StandardMission, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        r.Video.NextOutcome = outcome;
        var popup = ResultPopupTests.Open(r.World, 10, new RewardBean { gold = 20 });
        // The popup gets two seconds to finish opening before the gold is read, so the later
        // difference is the video bonus alone.
        r.Home.Host.StepSeconds(2);
        int gold = PlayerData.Instance.Gold;

        r.Home.Host.Click(popup.btnVideo!.gameObject);
        // Kept because the claim must carry this same click time.
        long clickTime = popup.clickTime;
        Assert.True(AdVideoRule.Instance!.IsLoad);
        Assert.True(popup.videoLoadingGo!.activeSelf);
        // Time for the video to end, then for the requests to settle, then two frames for the
        // popup to take the result.
        r.Home.Host.StepSeconds(1.5);
        r.Home.Idle();
        r.Home.Host.Step(2);
        Assert.False(popup.videoLoadingGo.activeSelf);

        var claims = server.Store.Requests().Where(q => q.face == "other_reward" && q.userId == r.UserId).ToList();
        if (outcome == VideoOutcome.Watched)
        {
            var send = WireJson.Deserialize<NormalInfoSend>(Assert.Single(claims).send)!;
            // The message is placement, click time and mission, such as "5:<clickTime>:10003".
            Assert.Equal((11, $"5:{clickTime}:{ResultWorld.StandardMission}"), (send.value, send.msg));
            // The player's gold rises by 100 at once, while the popup still shows the bonus and
            // counts its own text up over the next second: 20 + 100 = 120.
            Assert.Equal(gold + 100, PlayerData.Instance.Gold);
            Assert.False(popup.toVideoGo!.activeSelf);
            Assert.Equal(ResultWorld.StandardMission, AdVideoRule.Instance.GetAdBean(5)!.missionIds[0]);
            Assert.Equal("100", popup.txtVideo!.text);
            r.Home.Host.StepSeconds(1);
            Assert.Equal("120 Coins", popup.txtGold!.text);
            Assert.False(popup.txtVideo.gameObject.activeSelf);
        }
        else
        {
            Assert.Empty(claims);
            Assert.True(popup.toVideoGo!.activeSelf);
            Assert.Equal("20 Coins", popup.txtGold!.text);
        }
        // Compares two booleans, so the popup titled 13026 must be there after Failed and absent
        // after the other two outcomes.
        Assert.Equal(outcome == VideoOutcome.Failed, r.Home.PopupTitle == TextContentMeta.GetText(13026));
        // Usage events arrive on a request of their own, so they are waited for. 5003 follows
        // every click, 5007 is expected after a failure.
        r.Home.Until(() => server.Store.UsageEvents().Any(e => e.name == "ad" && e.count == 5003 && e.userId == r.UserId), "the click's usage event");
        if (outcome == VideoOutcome.Failed)
            r.Home.Until(() => server.Store.UsageEvents().Any(e => e.name == "ad" && e.count == 5007 && e.userId == r.UserId), "the failure's usage event");
    }

    [Fact]
    public void The_server_grants_one_submission_bonus_a_day_and_refuses_a_claim_that_is_not_placement_time_mission()
    {
        using var r = new Road(server);
        // The server's clock is pinned, and the first two works lie one second before it, on the
        // same US day. The third lies a day later, for the last claim.
        long now = 1_766_000_000_000 + Random.Shared.Next(1000);
        server.SetClock(now);
        r.Submitted(10003, now - 1000);
        r.Submitted(10004, now - 1000);
        r.Submitted(10003, now + 86_400_000);
        var replies = new List<BackBean?>();
        // The first claim is good and the second is well formed but comes after the day's grant.
        // The rest lack the mission, have a time or a mission that is no number, or carry a fourth
        // field.
        foreach (var msg in new[] { "5:111:10003", "5:222:10004", "5:333", "5:x:10003", "5:444:abc", "5:555:10003:1" })
        {
            NetWork.Instance!.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 11, msg = msg }), replies.Add);
            r.Home.Idle();
            r.Home.Host.StepSeconds(0.6);   // past the client's repeat filter
        }
        var states = replies.Select(b => WireJson.Deserialize<NormalInfoBack>(b!.back)!.state).ToList();
        // State 0 is a grant and 1 a refusal.
        Assert.Equal([0L, 1, 1, 1, 1, 1], states);
        Assert.Equal(100, WireJson.Deserialize<NormalInfoBack>(replies[0]!.back)!.reward.gold);
        // A refusal may come without a reward object, which counts as 0 gold.
        Assert.All(replies.Skip(1), b => Assert.Equal(0, WireJson.Deserialize<NormalInfoBack>(b!.back)!.reward?.gold ?? 0));
        // Refused claims leave the day's count at one.
        Assert.Equal(1, OtherRewardFace.Claimed(server.Store, r.UserId, 5, OtherRewardFace.UsDay(now)));

        // The next US-time day opens it again.
        server.SetClock(now + 86_400_000);
        NetWork.Instance!.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 11, msg = "5:666:10003" }), replies.Add);
        r.Home.Idle();
        Assert.Equal(0, WireJson.Deserialize<NormalInfoBack>(replies[^1]!.back)!.state);
    }

    [Fact]
    public void Going_to_vote_opens_voting_then_leaves_without_the_callback_and_hides_the_wall()
    {
        using var r = new Road(server);
        // Counts runs of the popup's close callback, which must stay at 0 because leaving for
        // voting is not a close.
        int closed = 0;
        var popup = ResultPopupTests.Open(r.World, 10, new RewardBean(), callback: () => closed++);
        r.Home.Host.StepSeconds(2);
        r.Home.Host.Click(popup.btnToVote!.gameObject);
        var vote = r.World.UI.GetFullPanel<VoteMgr>();
        Assert.True(vote!.gameObject.activeSelf);
        // Voting is already open here while the result popup still waits behind its loading mark;
        // it leaves later.
        Assert.True(popup.loadingGo!.activeSelf);

        r.Home.Until(() => r.World.Result is null, "the result popup did not leave for voting");
        Assert.False(r.World.Wall.gameObject.activeSelf);
        Assert.True(vote.gameObject.activeSelf);
        Assert.Equal(0, closed);
    }
}
