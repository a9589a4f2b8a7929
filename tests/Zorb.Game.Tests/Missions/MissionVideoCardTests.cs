/*
 * Covers the video bonus of a mission card from offer to payout. The first tests call the card's
 * static rules for the offer and the countdown, and one steps two cards past eight o'clock in a
 * DailyWorld. The claim tests use Road, which sets up a new player on the loopback server with an
 * offered card on screen and reads back the claims the server stored. There the order is click,
 * video end, claim, reply, and the tests differ in what happens between those steps.
 */
using Zorb.Game.Tests.Daily;
using Zorb.Game.Tests.Home;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

/// <summary>The mission card's video bonus: when it is offered, its countdown, and the claim against the loopback server.</summary>
[Collection("Loopback")]
public class MissionVideoCardTests(LoopbackServerFixture server)
{
    const int Live = 20012;

    /// <summary>
    /// The defaults allow the offer: the rule is open, two of two designs are done, and the 0 at
    /// the head of missionIds means nothing is claimed. A claim puts the mission's id in that
    /// place.
    /// </summary>
    static AdBean Rule(int head = 0, int cur = 2, int tar = 2, bool open = true) =>
        new() { id = 1, open = open, missionIds = [head], curNum = cur, tarNum = tar, reward = new RewardBean { gold = 100 } };

    /// <summary>
    /// The first row meets the conditions and each later one breaks a single one. A non-zero head
    /// blocks the offer even when it names another mission, and so does this mission further down
    /// the list. Flags of just "1" are enough, since this offer reads the first flag.
    /// </summary>
    public static TheoryData<string, string, AdBean?, int, bool> Offers => new()
    {
        { "all hold", "1:1:1:1:1", Rule(), Live, true },
        { "flag off", "0:1:1:1:1", Rule(), Live, false },
        { "no flags", "", Rule(), Live, false },
        { "no rule", "1", null, Live, false },
        { "rule closed", "1", Rule(open: false), Live, false },
        { "claimed today", "1", Rule(head: 20013), Live, false },
        { "too few designs", "1", Rule(cur: 1), Live, false },
        { "another card's bonus", "1", Rule(), 20013, false },
        { "credited before", "1", new AdBean { id = 1, open = true, missionIds = [0, Live], curNum = 2, tarNum = 2 }, Live, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_video_is_offered_only_when_every_condition_holds(string why, string flags, AdBean? rule, int showVideoID, bool offered)
    {
        Assert.True(offered == MissionItem.OffersVideo(flags, rule, showVideoID, Live), why);
    }

    /// <summary>
    /// At exactly eight the count is a full day, 86,400,000 ms, yet the clock shows 00:00:00
    /// because 24 hours wrap round to zero. At half past nine, 22 h 30 min remain until eight
    /// o'clock the next day.
    /// </summary>
    [Theory]
    [InlineData(7, 59, 59, "00:00:01", false)]
    [InlineData(8, 0, 0, "00:00:00", true)]
    [InlineData(9, 30, 0, "22:30:00", false)]
    [InlineData(0, 0, 0, "08:00:00", false)]
    public void The_countdown_runs_to_eight_oclock_of_the_server_clock(int h, int m, int s, string shown, bool reset)
    {
        long t = MissionItem.VideoCountdown(new DateTime(2027, 1, 4, h, m, s, DateTimeKind.Utc));
        Assert.Equal(shown, MissionItem.VideoClock(t));
        Assert.Equal(reset, t == 86_400_000);
    }

    [Fact]
    public void Only_the_offered_missions_card_shows_the_button_and_a_frame_past_eight_oclock_ends_the_offer()
    {
        using var w = new DailyWorld();
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 4, 7, 59, 58);
        PlayerData.Instance.AdFlags = "1:1:1:1:1";
        w.Rules.Init([Rule()]);
        w.Rules.showVideoID = Live;
        var offered = w.Open<MissionItem>("Prefab/Mission/MissionItem");
        var other = w.Open<MissionItem>("Prefab/Mission/MissionItem");
        offered.Init(MissionMeta.Get(Live)!, null, null!, 0, null);
        other.Init(MissionMeta.Get(20013)!, null, null!, 1, null);
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 4, 7, 59, 59);
        w.Host.Step();

        Assert.True(offered.isStartTime && offered.videoBtnGo!.activeSelf && offered.videoButton!.interactable);
        Assert.Equal(("00:00:01", MissionItem.DesignNarrowSize), (offered.timeVideoTxt!.text, ((RectTransform)offered.designBtnGo!.transform).sizeDelta));
        Assert.False(other.isStartTime || other.videoBtnGo!.activeSelf);
        Assert.Equal(MissionItem.DesignWideSize, ((RectTransform)other.designBtnGo!.transform).sizeDelta);

        // The frame steps from 07:59:59 to 08:00:02: the day turned over all the same.
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 4, 8, 0, 2);
        w.Host.Step();
        Assert.False(offered.isStartTime);
        Assert.False(offered.videoButton.interactable);
        // Passing eight withdraws the offered id and adds a 0 to the rule's list, so "0" becomes
        // "0,0".
        Assert.Equal((0, "0,0"), (w.Rules.showVideoID, string.Join(",", w.Rules.MissionAdBean!.missionIds)));
        // The frame has to disable the button; that it is hidden is checked only after a refresh.
        offered.RefreshState();
        Assert.False(offered.videoBtnGo.activeSelf);
    }

    /// <summary>
    /// The store is shared by the collection, so each Road makes its own player under a random
    /// name. Client and server clocks are set to the same noon, and the seeded record gives that
    /// player two designs for the day, which matches the target in Rule.
    /// </summary>
    sealed class Road : IDisposable
    {
        public readonly long UserId;
        public readonly LoopbackHome Home;
        public readonly HeadlessRewardedVideo Video;
        public readonly MissionItem Card;
        readonly LoopbackServerFixture server;

        public Road(LoopbackServerFixture server)
        {
            this.server = server;
            UserId = Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, 1000).UserId;
            Home = new LoopbackHome(server, UserId, Sessions.Issue(server.Store, UserId, 1000));
            long now = DailyWorld.Ms(2027, 1, 4, 12);
            server.SetClock(now);
            NetWork.Timestamp = now;
            DailyRecord.Seed(server.Store, UserId, now, new DailyBean { design = 2 });
            Video = (HeadlessRewardedVideo)RewardedVideo.Current;
            // Flags, rule and offered id must be in place before Card.Init, which sets the card up
            // from them.
            PlayerData.Instance.AdFlags = "1:1:1:1:1";
            AdVideoRule.Instance!.Init([Rule()]);
            AdVideoRule.Instance.showVideoID = Live;
            Card = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionItem")!, MainUI.Instance!.transform).GetComponent<MissionItem>()!;
            Card.Init(MissionMeta.Get(Live)!, null, null!, 0, null);
            Home.Host.Step();
        }

        /// <summary>
        /// Filtered by user, since other tests write to the same store.
        /// </summary>
        public List<NormalInfoSend> Claims() => server.Store.Requests().Where(q => q.face == "other_reward" && q.userId == UserId)
            .Select(q => WireJson.Deserialize<NormalInfoSend>(q.send)!).ToList();

        public void Dispose() => Home.Dispose();
    }

    /// <summary>
    /// Only Watched leads to a claim. The other two leave the offer standing, and the comparison of
    /// the popup title proves both that Failed opens text 13026 and that ClosedEarly does not.
    /// </summary>
    [Theory]
    [InlineData(VideoOutcome.Watched)]
    [InlineData(VideoOutcome.ClosedEarly)]
    [InlineData(VideoOutcome.Failed)]
    public void A_watched_video_claims_the_bonus_and_raises_the_coin_figure_and_nothing_else_does(VideoOutcome outcome)
    {
        using var r = new Road(server);
        r.Video.NextOutcome = outcome;
        int gold = PlayerData.Instance.Gold, coin = PrizeMeta.Get(r.Card.mission!.Prize)!.Coin;
        Assert.Equal($"+{coin:N0}", r.Card.txtGold!.text);

        r.Home.Host.Click(r.Card.videoBtnGo!);
        // The claim must carry the time of the click, so it is kept here for comparison with the
        // stored message.
        long clickTime = r.Card.clickTime;
        Assert.True(AdVideoRule.Instance!.IsLoad && r.Card.videoLoadingGo!.activeSelf);
        r.Home.Host.StepSeconds(1);
        r.Home.Idle();
        r.Home.Host.Step(2);
        Assert.False(r.Card.videoLoadingGo.activeSelf);

        if (outcome != VideoOutcome.Watched)
        {
            Assert.Empty(r.Claims());
            Assert.True(r.Card.isStartTime && r.Card.videoBtnGo!.activeSelf);
            Assert.Equal(outcome == VideoOutcome.Failed, r.Home.PopupTitle == TextContentMeta.GetText(13026));
            return;
        }
        Assert.Equal((11, $"1:{clickTime}:{Live}"), (r.Claims().Single().value, r.Claims().Single().msg));
        Assert.Equal(gold + 100, PlayerData.Instance.Gold);
        Assert.Equal(Live, AdVideoRule.Instance.GetAdBean(1)!.missionIds[0]);
        Assert.False(r.Card.videoBtnGo!.activeSelf);
        Assert.Equal(" 100", r.Card.videoAddTxt!.text);
        Assert.True(r.Card.videoAni!.IsPlaying("An_video"));
        r.Home.Host.StepSeconds(1.2);
        Assert.Equal($"+{coin + 100:N0}", r.Card.txtGold.text);
        Assert.False(r.Card.videoAddTxt.gameObject.activeSelf);

        // Shown again (a reopened panel): the raised figure with its mark, and no button.
        r.Card.Init(MissionMeta.Get(Live)!, null, null!, 0, null);
        Assert.Equal(($"+{coin + 100:N0}", true, false), (r.Card.txtGold.text, r.Card.videoCoinGo!.activeSelf, r.Card.videoBtnGo.activeSelf));
        // Drawing the raised figure again must not credit the coins a second time.
        Assert.Equal(gold + 100, (PlayerData.Instance.Gold));
    }

    [Fact]
    public void A_reply_that_comes_after_the_card_took_another_mission_credits_without_animating_it()
    {
        using var r = new Road(server);
        r.Home.Host.Click(r.Card.videoBtnGo!);
        // The video ends and its claim goes out; the carousel reuses the card before the reply.
        Assert.True(r.Home.Host.StepUntil(() => r.Claims().Count == 1 || NetWork.Instance!.CurrentMsg is not null));
        // The loop stopped once the claim was stored or in flight, so the card changes mission
        // before the reply is handled. The claim must still name the first mission and its rule
        // must record it, while the card, now on 20013, shows neither the added amount nor the
        // coin mark.
        r.Card.Init(MissionMeta.Get(20013)!, null, null!, 1, null);
        r.Home.Idle();
        r.Home.Host.StepSeconds(1);
        Assert.Equal($"1:{r.Card.clickTime}:{Live}", r.Claims().Single().msg);
        Assert.Equal(Live, AdVideoRule.Instance!.GetAdBean(1)!.missionIds[0]);
        Assert.False(r.Card.videoAddTxt!.gameObject.activeSelf);
        Assert.False(r.Card.videoCoinGo!.activeSelf);
    }

    [Fact]
    public void Changing_the_page_while_the_video_loads_drops_its_result()
    {
        using var r = new Road(server);
        r.Home.Host.Click(r.Card.videoBtnGo!);
        // Clearing IsLoad is how the test imitates a page change. NextOutcome is left alone, as in
        // the test above where a claim did go out, so the empty list comes from the cleared flag.
        AdVideoRule.Instance!.IsLoad = false;
        r.Home.Host.StepSeconds(1);
        r.Home.Idle();
        Assert.Empty(r.Claims());
        Assert.True(r.Card.isStartTime);
    }
}
