using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;
using System.Numerics;

namespace Zorb.Game.Tests.Feed;

/// <summary>
/// The news hub and its works feed on the headless main scene against the loopback server, opened with
/// the home's news button: the first visit, the tabs, the red dot, the pull to refresh, older pages and
/// the card on the centre line.
/// </summary>
[Collection("Loopback")]
public class NewsHubTests(LoopbackServerFixture server)
{
    const long AuthorA = 910_001, AuthorB = 910_002;

    internal sealed class HubWorld : IDisposable
    {
        public readonly BuyWorld Buy;
        readonly LoopbackServerFixture server;
        long nextId = 940_000;

        public HubWorld(LoopbackServerFixture server, int works = 3, string? guide = null, int width = 1920, int height = 1080)
        {
            this.server = server;
            Buy = new BuyWorld(server, width: width, height: height);
            // The feed shows only this test's works; the others' come back when it ends.
            server.Store.Execute("CREATE TABLE IF NOT EXISTS feed_works_aside AS SELECT * FROM feed_works WHERE 0; "
                + "DELETE FROM feed_works_aside; INSERT INTO feed_works_aside SELECT * FROM feed_works; DELETE FROM feed_works;");
            if (guide != null) PlayerData.Instance.ConnetGuideData(guide, 1);
            WorksSeed.AddAuthor(server.Store, AuthorA, "Mara Quist", 300, 410, "photo02");
            WorksSeed.AddAuthor(server.Store, AuthorB, "Ivo Brenner", 300, 410, "photo03");
            Seed(works);
        }

        public HeadlessHost Host => Buy.Host;

        /// <summary>Works newest first from a minute ago, authors alternating from A.</summary>
        public void Seed(int count, long ageMs = 60_000, bool recommended = false)
        {
            long now = NetWork.Timestamp;
            for (int i = 0; i < count; i++)
                WorksSeed.AddWork(server.Store, new SeedWork(nextId++, i % 2 == 0 ? AuthorA : AuthorB, now - ageMs - i * 60_000L, 20003,
                    "Room " + i, 80, 4, recommended: recommended));
        }

        public int Asks(string face) => server.Store.Requests(face).Count(r => r.device == Host.Device.DeviceId);
        public int FeedAsks => server.Store.Requests("info_feed").Count(r => r.device == Host.Device.DeviceId && WireJson.Deserialize<NormalInfoSend>(r.send)!.value != ArticleStrip);
        const int ArticleStrip = 2;

        public MainUI UI => Buy.World.UI;
        public NewsPanelMgr? Hub => UI.panelStack.Count > 0 ? UI.panelStack.Peek().GetComponent<NewsPanelMgr>() : null;
        public NewsUI Feed => UI.panelRoot!.gameObject.GetComponentInChildren<NewsUI>(true)!;

        public void TapNews() => Host.Click(FirstUIMgr.Instance!.transform.Find("RightPanel/News")!.gameObject);

        public NewsPanelMgr Open()
        {
            TapNews();
            Assert.True(Host.StepUntil(() => Hub is { } h && h.isActiveAndEnabled && Buy.Net.CurrentMsg is null),
                "the hub with its first page; the log: " + string.Join("\n", Host.Log.Lines.TakeLast(15).Select(l => l.message)));
            Buy.Seconds(0.7);
            return Hub!;
        }

        public List<NewsCell> Cards() => Feed.parentRt!.gameObject.GetComponentsInChildren<NewsCell>(false).ToList();

        /// <summary>A feed answer that is no page: accepted by the connection, unreadable to the cache.</summary>
        public static Fault Broken => Zorb.Game.Tests.Room.SubmissionWorld.Answer("{ not a page");

        public void Dispose()
        {
            server.Store.Execute("DELETE FROM feed_works; INSERT INTO feed_works SELECT * FROM feed_works_aside;");
            Buy.Dispose();
        }
    }

    [Fact]
    public void The_news_button_shows_the_hub_with_its_first_page_and_marks_the_news_seen()
    {
        using var w = new HubWorld(server);
        var p = PlayerData.Instance;
        p.NewsTime = NetWork.Timestamp;
        p.OldNewsTime = 1;
        w.TapNews();
        // Past the guide the hub waits for its first page: nothing is stacked while it is on its way.
        Assert.Null(w.Hub);
        var hub = w.Open();
        Assert.Equal(3, w.Cards().Count);
        Assert.Equal([AuthorA, AuthorB, AuthorA], w.Cards().Select(c => c.feed!.works.userId));
        Assert.Equal("Mara Quist", w.Cards()[0].txtName!.text);
        Assert.Equal(p.NewsTime, p.OldNewsTime);
        // The usage event goes beside the request queue: waited for until it has landed.
        w.Buy.Until(() => w.Buy.UsageEventsOf(NewsPanelMgr.UsageEvent).Count > 0, "the feed's usage event");
        Assert.Equal([0], w.Buy.UsageEventsOf(NewsPanelMgr.UsageEvent));
        Assert.Equal((true, false, false), (hub.isOnNews, hub.isOnRank, hub.isOnMsg));
        Assert.True(hub.btnClose!.gameObject.activeSelf);
        Assert.False(hub.btnBack!.gameObject.activeSelf);
        Assert.Equal(0, w.Asks("info_guide"));

        w.Host.Click(hub.btnClose.gameObject);
        w.Buy.Seconds(1);
        Assert.True(w.UI.IsNullPanel());
        Assert.False(hub, "the closed hub is destroyed, so the next opening loads again");
    }

    [Fact]
    public void The_first_visit_shows_the_hub_at_once_with_its_narration_and_tells_the_server_once()
    {
        var guide = new string('2', 43).Remove(NewsPanelMgr.GuideChar, 1).Insert(NewsPanelMgr.GuideChar, "0");
        using var w = new HubWorld(server, guide: guide);
        w.TapNews();
        // Shown before the page arrives, in guide mode.
        Assert.NotNull(w.Hub);
        Assert.True(w.Feed.isGuide);
        var p = PlayerData.Instance;
        Assert.Equal('2', p.guideDate1[NewsPanelMgr.GuideChar]);
        Assert.Equal(p.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(p.UserId)));
        var narration = GuideMgr.Instance!;
        Assert.True(w.Host.StepUntil(() => narration.fullScreenText!.text == TextContentMeta.GetText(NewsPanelMgr.GuideText)), "the narration");
        w.Buy.Idle();
        Assert.Equal(1, w.Asks("info_guide"));
        var sent = WireJson.Deserialize<NormalInfoSend>(server.Store.Requests("info_guide").Last(r => r.device == w.Host.Device.DeviceId).send)!;
        Assert.Equal((PlayerData.GuideSaveValue, p.guideDate), (sent.value, sent.msg));
        Assert.Equal(3, w.Cards().Count);
        w.Host.Click(narration.fullScreenButton!.gameObject);

        w.Host.Click(w.Hub!.btnClose!.gameObject);
        w.Buy.Seconds(1);
        var again = w.Open();
        Assert.False(again.isGuide);
        Assert.False(w.Feed.isGuide);
        w.Buy.Idle();
        Assert.Equal(1, w.Asks("info_guide"));
    }

    [Fact]
    public void Tabs_retapped_ranked_and_the_red_dot_held_off_once_messages_were_seen()
    {
        using var w = new HubWorld(server, works: 12);
        var p = PlayerData.Instance;
        // A notice newer than any this device has seen.
        DataCache.Instance.readMsg = null;
        DataCache.Instance.InitReadState(new MsgNewBean { sign = "old", time = NetWork.Timestamp - 10_000, state = 1 });
        p.MsgTime = NetWork.Timestamp;
        var hub = w.Open();
        Assert.True(hub.msgRedGo!.activeSelf, "the red dot for the newer notice");

        // The current feed tab tapped again: back to the top, nothing asked.
        var feed = w.Feed;
        feed.ContentRtAnchoredPos = 3000;
        w.Host.Step();
        int asks = w.FeedAsks;
        w.Host.Click(hub.togFirst!.gameObject);
        w.Buy.Until(() => feed.ContentRtAnchoredPos <= 0.5f, "the feed back at its top");
        Assert.True(hub.togFirst.isOn);
        Assert.Equal(asks, w.FeedAsks);

        // The rankings: the toast, logged at most once, and the feed stays.
        int RankLines() => w.Host.Log.Lines.Count(l => l.message.Contains("RankingUI is not part of this build"));
        var logged = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            w.Host.Click(hub.togRank!.gameObject);
            w.Host.Step();
            Assert.Equal(BuyWorld.T(FirstUIMgr.UnbuiltTextId), w.Buy.Toast);
            Assert.Equal((true, false, true), (hub.isOnNews, hub.togRank.isOn, hub.togFirst.isOn));
            Assert.True(hub.newsGo!.activeSelf);
            logged.Add(RankLines());
        }
        Assert.Equal(logged[0], logged[1]);
        Assert.True(logged[1] <= 1);

        // The messages: the dot goes and stays off for a newer notice, a second tap changes nothing.
        w.Host.Click(hub.msgRank!.gameObject);
        w.Host.Step();
        Assert.Equal((false, true), (hub.isOnNews, hub.isOnMsg));
        Assert.Equal((false, true), (hub.newsGo!.activeSelf, hub.messageGo!.activeSelf));
        Assert.False(hub.msgRedGo.activeSelf);
        w.Host.Click(hub.msgRank.gameObject);
        w.Host.Step();
        Assert.Equal((true, true), (hub.msgRank.isOn, hub.messageGo.activeSelf));
        p.MsgTime = NetWork.Timestamp + 5000;
        Assert.False(hub.msgRedGo.activeSelf);
        Assert.Equal(NewsPanelMgr.HelpFeed, hub.helpId);

        // Back to the feed once the notices have come: its entries are kept, nothing is asked.
        w.Buy.Idle();
        asks = w.FeedAsks;
        w.Host.Click(hub.togFirst.gameObject);
        w.Host.Step();
        Assert.Equal((true, false, true), (hub.isOnNews, hub.isOnMsg, hub.newsGo.activeSelf));
        Assert.Equal(12, feed.feedList.Count);
        w.Buy.Idle();
        Assert.Equal(asks, w.FeedAsks);
        Assert.False(hub.msgRedGo.activeSelf, "still off while the hub is open");

        // Closing lets the dot come back for a newer notice.
        w.Host.Click(hub.btnClose!.gameObject);
        w.Buy.Seconds(1);
        w.Buy.Idle();
        p.MsgTime = NetWork.Timestamp + 5000;
        Assert.False(DataCache.Instance.isMessage);
        Assert.True(DataCache.Instance.GetMsgRed());
    }

    [Fact]
    public void Help_and_the_left_area_with_the_avatar_off()
    {
        using var w = new HubWorld(server);
        var hub = w.Open();
        w.Host.Click(hub.btnHelp!.gameObject);
        w.Host.Step();
        Assert.True(w.UI.faqPanel!.activeSelf);
        Assert.Equal(NewsPanelMgr.HelpFeed, hub.helpId);
        w.UI.HideFaq();
        // The player has no avatar yet: the area left of the panel closes it.
        w.Host.ClickAt(new Vector2(200, 540));
        w.Buy.Seconds(1);
        Assert.True(w.UI.IsNullPanel());
    }

    [Fact]
    public void An_empty_first_page_still_shows_the_hub_and_a_failed_one_is_asked_again_at_the_next_tap()
    {
        using var w = new HubWorld(server, works: 0);
        // The strip's request goes first; both it and the feed's first page come broken.
        server.Faults.Set("info_feed", HubWorld.Broken, 2);
        w.TapNews();
        w.Buy.Idle();
        w.Buy.Seconds(1);
        Assert.Null(w.Hub);
        int asks = w.FeedAsks;

        var hub = w.Open();
        Assert.Equal(asks + 1, w.FeedAsks);
        Assert.Empty(w.Cards());
        Assert.True(hub.newsGo!.activeSelf);
    }

    [Fact]
    public void A_second_tap_while_the_first_page_is_on_its_way_asks_once_and_stacks_the_hub_once()
    {
        using var w = new HubWorld(server);
        server.Faults.Set("info_feed", Fault.Delayed(TimeSpan.FromSeconds(0.4)), 3);
        w.TapNews();
        w.Host.Step();
        w.TapNews();
        w.Open();
        w.Buy.Idle();
        Assert.Equal(1, w.FeedAsks);
        Assert.Single(w.UI.panelStack);
        Assert.Equal(3, w.Feed.feedList.Count);
    }

    [Theory]
    [InlineData(150, false)]
    [InlineData(151, true)]
    public void A_pull_past_150_refreshes_with_the_mark_until_the_reply(float pull, bool refreshes)
    {
        using var w = new HubWorld(server);
        w.Open();
        var feed = w.Feed;
        w.Seed(2, ageMs: -1000);
        int asks = w.FeedAsks;
        server.Faults.Set("info_feed", Fault.Delayed(TimeSpan.FromSeconds(0.5)), 1);
        feed.ContentRtAnchoredPos = -pull;
        feed.OnEndDrag(null!);
        Assert.Equal(refreshes, feed.loadGo!.activeSelf);
        Assert.Equal(!refreshes, feed.scrollRect!.inertia);
        w.Host.Step();
        Assert.Equal(refreshes, feed.loadGo.activeSelf);
        w.Buy.Idle();
        w.Host.Step();
        Assert.Equal(asks + (refreshes ? 1 : 0), w.FeedAsks);
        Assert.False(feed.loadGo.activeSelf);
        Assert.Equal(refreshes ? 5 : 3, feed.feedList.Count);
        Assert.Single(w.UI.panelStack);
    }

    [Fact]
    public void A_refresh_with_nothing_new_rebuilds_the_same_list_and_a_failed_one_keeps_it()
    {
        using var w = new HubWorld(server, works: 4);
        w.Open();
        var feed = w.Feed;
        var before = feed.feedList.Select(f => f.worksId).ToList();
        feed.ContentRtAnchoredPos = -200;
        feed.OnEndDrag(null!);
        w.Buy.Idle();
        w.Host.Step();
        Assert.Equal(before, feed.feedList.Select(f => f.worksId));
        Assert.Equal(4, w.Cards().Count);

        // An answer that is no page: the mark goes, the list can be flung again, the entries stay.
        server.Faults.Set("info_feed", HubWorld.Broken, 1);
        feed.ContentRtAnchoredPos = -200;
        feed.OnEndDrag(null!);
        Assert.False(feed.scrollRect!.inertia);
        w.Buy.Idle();
        w.Host.Step();
        Assert.False(feed.loadGo!.activeSelf);
        Assert.True(feed.scrollRect.inertia);
        Assert.Equal(before, feed.feedList.Select(f => f.worksId));
        Assert.Equal(4, w.Cards().Count);
    }

    [Fact]
    public void Older_pages_join_at_the_end_with_at_most_the_pool_of_cards_and_an_empty_page_ends_the_feed()
    {
        using var w = new HubWorld(server, works: 45);
        w.Open();
        var feed = w.Feed;
        Assert.Equal(30, feed.feedList.Count);
        Assert.Equal(feed.RowNum, w.Cards().Count);
        for (int i = 0; i < 200 && feed.feedList.Count < 45; i++)
        {
            feed.ContentRtAnchoredPos += 900;
            w.Host.Step();
            w.Buy.Idle();
        }
        Assert.Equal(45, feed.feedList.Count);
        Assert.Equal(45, feed.feedList.Select(f => f.worksId).Distinct().Count());
        Assert.True(w.Cards().Count <= feed.RowNum);

        // At the end an empty page comes once; the list does not ask again until it grows.
        for (int i = 0; i < 40; i++)
        {
            feed.ContentRtAnchoredPos += 900;
            w.Host.Step();
            w.Buy.Idle();
        }
        int asks = w.FeedAsks;
        for (int i = 0; i < 20; i++)
        {
            feed.ContentRtAnchoredPos += 50;
            w.Host.Step();
        }
        w.Buy.Idle();
        Assert.Equal(asks, w.FeedAsks);
        Assert.Equal(45, feed.feedList.Count);
    }

    [Fact]
    public void Cards_show_the_cached_entry_of_their_work_and_recommended_entries_as_they_came()
    {
        using var w = new HubWorld(server, works: 2);
        w.Seed(1, ageMs: 3_600_000, recommended: true);
        w.Open();
        var cards = w.Cards();
        Assert.True(cards[0].feed!.isSystem, "the recommended entry on top");
        Assert.Same(cards[0].feed, w.Feed.feedList[0]);
        // An ordinary entry is the cache's object, so a like on a work shows on every card of it.
        Assert.Same(DataCache.Instance.GetWorks(cards[1].feed!.worksId), cards[1].feed);
        Assert.Equal(AuthorB, cards[2].account!.userId);
    }

    static string? PopupTitle => CommonPopupMgr.Instance?.popupGo is { activeSelf: true } ? CommonPopupMgr.Instance.popupUI?.txtTitle?.text : null;

    /// <summary>A player whose avatar is unlocked and shown: past its level and its guide step, the settings switch on.</summary>
    static void AvatarOn(bool isLow = false)
    {
        PlayerData.Instance.Exp = LevelPrizeMeta.GetAll().Max(r => r.Exp);
        PlayerPrefs.SetInt("Avatar", 1);
        if (RemoteTextureManager.Instance is { } pictures) pictures.isLow = isLow;
    }

    [Fact]
    public void The_card_resting_across_the_centre_line_chooses_whose_avatar_shows_after_a_fifth_of_a_second()
    {
        using var w = new HubWorld(server, works: 8);
        AvatarOn();
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        w.Open();
        var feed = w.Feed;
        // The first avatar is the first entry's author, at once.
        Assert.Equal(AuthorA, feed.userId);
        Assert.True(feed.isCanUpdate, "the detection runs while the avatar is unlocked");

        // A card of the other author laid across the centre line: taken only once the list has rested 0.2 s.
        var card = w.Cards().First(c => c.userId == AuthorB);
        float scale = ListParts.CanvasScale(feed.transform);
        feed.ContentRtAnchoredPos += (card.transform.position.Y - feed.centerPos) / scale * -1 + 100;
        w.Host.Step();
        Assert.Equal(AuthorA, feed.userId);
        w.Buy.Seconds(0.1);
        Assert.Equal(AuthorA, feed.userId);
        w.Buy.Seconds(0.2);
        Assert.Equal(AuthorB, feed.userId);

        // Moving within the same author's card chooses nobody new; the detection stops with the feed hidden.
        feed.ContentRtAnchoredPos += 50;
        w.Buy.Seconds(0.5);
        Assert.Equal(AuthorB, feed.userId);
        feed.gameObject.SetActive(false);
        Assert.False(feed.isCanUpdate);
    }

    [Fact]
    public void The_avatar_notice_shows_once_and_on_a_low_memory_device_after_three_then_six_counted_falls_then_never()
    {
        using var w = new HubWorld(server);
        AvatarOn(isLow: true);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 0);
        PlayerPrefs.SetInt(AvatarNotice.MaxFallKey, 3);
        PlayerPrefs.SetInt(AvatarNotice.CurFallKey, 3);
        string title = BuyWorld.T(AvatarNotice.TitleId);

        // cur, max stored before the opening; whether the notice shows; max, cur after it
        (int cur, int max, bool shows, int maxAfter, int curAfter)[] openings =
        [
            (3, 3, true, 6, 0),
            (5, 6, false, 6, 5),
            (6, 6, true, AvatarNotice.Never, 0),
            (50, AvatarNotice.Never, false, AvatarNotice.Never, 50),
        ];
        foreach (var (cur, max, shows, maxAfter, curAfter) in openings)
        {
            PlayerPrefs.SetInt(AvatarNotice.MaxFallKey, max);
            PlayerPrefs.SetInt(AvatarNotice.CurFallKey, cur);
            var hub = w.Open();
            Assert.Equal(shows ? title : null, PopupTitle);
            Assert.Equal((maxAfter, curAfter), (PlayerPrefs.GetInt(AvatarNotice.MaxFallKey, 3), PlayerPrefs.GetInt(AvatarNotice.CurFallKey, 0)));
            Assert.Equal(1, PlayerPrefs.GetInt(AvatarNotice.ShownKey, 0));
            if (shows) w.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
            w.Host.Click(hub.btnClose!.gameObject);
            w.Buy.Seconds(1);
        }

        // With the avatar switched off in the settings, or its guide step not yet reached, nothing is due and no avatar is chosen.
        var p = PlayerData.Instance;
        foreach (var (avatar, guide39) in new[] { (0, '2'), (1, '0') })
        {
            PlayerPrefs.SetInt("Avatar", avatar);
            p.ConnetGuideData(p.guideDate1.Remove(39, 1).Insert(39, guide39.ToString()), 1);
            PlayerPrefs.SetInt(AvatarNotice.MaxFallKey, 3);
            PlayerPrefs.SetInt(AvatarNotice.CurFallKey, 3);
            var hub = w.Open();
            Assert.Null(PopupTitle);
            Assert.Equal(0, w.Feed.userId);
            Assert.Equal(guide39 != '0', w.Feed.isCanUpdate);
            w.Host.Click(hub.btnClose!.gameObject);
            w.Buy.Seconds(1);
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(1280, 1024)]
    public void The_hub_its_tabs_strip_and_cards_stay_whole_at_every_screen_shape(int width, int height)
    {
        using var w = new HubWorld(server, works: 4, width: width, height: height);
        var hub = w.Open();
        w.Buy.Seconds(1);
        var panel = ((RectTransform)hub.transform.Find("Panel")!).WorldRect();
        Assert.True(panel.xMin >= -1 && panel.xMax <= width + 1 && panel.height >= height - 1, $"the panel {panel} on the screen");
        bool wide = RateAdaptation.Instance!.Rate == 1;
        float scale = ListParts.CanvasScale(hub.transform);
        Assert.Equal((wide ? 1532 : 1438) * scale, panel.width, 1f);

        static void Inside(Rect outer, RectTransform rt, string what)
        {
            var r = rt.WorldRect();
            Assert.True(r.xMin >= outer.xMin - 1 && r.xMax <= outer.xMax + 1, $"{what} {r} inside {outer}");
        }
        foreach (var tab in new[] { hub.togFirst!, hub.togRank!, hub.msgRank! }) Inside(panel, (RectTransform)tab.transform, tab.name);
        var view = ((RectTransform)w.Feed.ContentRt!.parent!).WorldRect();
        Inside(panel, (RectTransform)w.Feed.ContentRt.parent!, "the feed's viewport");
        var strip = (RectTransform)w.Feed.articleSlider!.transform;
        Inside(view, strip, "the article strip");
        Assert.Equal(strip.rect.width, w.Feed.articleSlider.sliderDistance, 1f);
        var cards = w.Cards();
        Assert.NotEmpty(cards);
        foreach (var card in cards.Take(2))
        {
            var cardRect = ((RectTransform)card.transform).WorldRect();
            Inside(view, (RectTransform)card.transform, "a card");
            // Every text and picture the card shows lies within it, whatever its width.
            foreach (var g in card.gameObject.GetComponentsInChildren<Graphic>(false))
                if (g.transform is RectTransform rt && g.enabled && rt != card.transform) Inside(cardRect, rt, g.gameObject.name);
        }
    }
}
