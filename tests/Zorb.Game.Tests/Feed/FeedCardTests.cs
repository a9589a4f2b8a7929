/*
 * Drives the works feed's card against the loopback server and checks what it shows, stores and
 * sends. CardWorld wraps a BuyWorld, seeds the author and the works on the server, and hands out
 * Feed1Bean objects built from the same values. A test calls Init on a NewsCell, taps it or calls
 * its handlers, idles until replies are in, and then compares the bean, the widgets and the number
 * of requests. The server's store is shared through the fixture, so requests are counted by
 * device. An open popup has to be closed before the next title is read.
 */
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Feed;

/// <summary>The works feed's card against the loopback server: layout, counters, the 30-day rule, likes, shares and late replies.</summary>
[Collection("Loopback")]
public class FeedCardTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The seeded author, the works and Account use this one id, so the card is given an account
    /// that matches its work.
    /// </summary>
    const long Author = 900_002;

    /// <summary>
    /// A null result means there is no text to show. The singular word is used for exactly 1, and
    /// 999 is the last count written in full.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(-2, null)]
    [InlineData(1, "1 one")]
    [InlineData(2, "2 many")]
    [InlineData(999, "999 many")]
    [InlineData(1000, "999+ many")]
    public void Counters_hide_at_zero_and_cap_at_999(int count, string? shown) => Assert.Equal(shown, FeedCount.Format(count, "one", "many"));

    /// <summary>
    /// Owns its BuyWorld, so each test holds it in a using declaration and gets a world of its own;
    /// only the server is shared.
    /// </summary>
    sealed class CardWorld : IDisposable
    {
        public readonly BuyWorld Buy;
        readonly LoopbackServerFixture server;

        public CardWorld(LoopbackServerFixture server)
        {
            this.server = server;
            Buy = new BuyWorld(server);
            WorksSeed.AddAuthor(server.Store, Author, "Jonah Reyes", 300, 410, "photo02");
        }

        public long Now => NetWork.Timestamp;
        /// <summary>
        /// Counts this world's device only. Tests compare it with a count taken earlier, so
        /// requests made before the step under test do not matter.
        /// </summary>
        public int Asks(string face) => server.Store.Requests(face).Count(r => r.device == Buy.Host.Device.DeviceId);

        /// <summary>
        /// Puts a work on the server and returns the bean a feed page would hold for it. The
        /// comment count goes into the bean alone. isClearing starts as true, which keeps the card
        /// from asking for a score; the late-score test sets it to false to make it ask.
        /// </summary>
        public Feed1Bean Work(long ageMs, int like = 0, int share = 0, int all = 0, int missionId = 20003, int badge = 0, int score = 0)
        {
            // Random ids from 880000 to 979999 make it unlikely that works from different tests
            // meet in the shared store.
            long id = 880_000 + Random.Shared.Next(100_000);
            WorksSeed.AddWork(server.Store, new SeedWork(id, Author, Now - ageMs, missionId, "A bright room", score, 4, badge, like: like, share: share));
            return new Feed1Bean
            {
                worksId = id, like = like, share = share, all = all, isClearing = true,
                works = new WorksBean { worksId = id, userId = Author, time = Now - ageMs, missionId = missionId, text = "A bright room", badge = badge, score = score, type = 4 },
            };
        }

        public NewsCell Card()
        {
            var panels = GameObject.Find("MainCanvas/MainPanel/PanelRoot")!;
            var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/NewsCell")!, panels.transform);
            return go.GetComponent<NewsCell>()!;
        }

        public static AccountBean Account => new() { userId = Author, name = "Jonah Reyes", head = "photo02" };

        public void Dispose() => Buy.Dispose();
    }

    /// <summary>
    /// One like advances each daily task of type 6, so the summed progress grows by the number of
    /// such rows, however many the table holds.
    /// </summary>
    static int LikeRows => DailyTaskMeta.GetAll().Count(r => r.Type == 6);

    static int LikeTasks() => DailyTaskMeta.GetAll().Where(r => r.Type == 6).Sum(r => PlayerData.Instance.GetTaskNum(r.TaskId));

    /// <summary>
    /// Null when there is no popup manager or its popup is hidden, so this also tells whether a
    /// popup is open.
    /// </summary>
    static string? PopupTitle => CommonPopupMgr.Instance?.popupGo is { activeSelf: true } ? CommonPopupMgr.Instance.popupUI?.txtTitle?.text : null;

    /// <summary>
    /// Needs an open popup, since it reaches through the manager without a null check. The second's
    /// wait lets the popup go away, so that PopupTitle does not report the old one again.
    /// </summary>
    static void ClosePopup(CardWorld w)
    {
        w.Buy.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
        w.Buy.Seconds(1);
    }

    [Fact]
    public void A_like_toggles_the_icon_and_count_and_ignores_taps_until_its_reply()
    {
        using var w = new CardWorld(server);
        var feed = w.Work(3_600_000, like: 1);
        var card = w.Card();
        card.Init(feed, CardWorld.Account, true, null);
        w.Buy.Host.Step();
        int tasks = LikeTasks();

        int before = w.Asks(ReplyEdit.Face);
        w.Buy.Host.Click(card.btnLike!.gameObject);
        // This second tap comes before the world idles, while the first request is still
        // unanswered, so only one request may be added.
        w.Buy.Host.Click(card.btnLike.gameObject);
        w.Buy.Idle();
        Assert.Equal(before + 1, w.Asks(ReplyEdit.Face));
        Assert.Equal((1, 2), (feed.liked, feed.like));
        // Go by the use here, not the names: sharePreIcon is the picture of a liked work and
        // shareIcon that of one not liked.
        Assert.Same(card.sharePreIcon, card.imgLike!.sprite);
        Assert.Equal("2 " + BuyWorld.T(FeedCount.LikeMany), card.txtLike!.text);
        Assert.Equal(tasks + LikeRows, LikeTasks());

        // Taking the like back moves the count down and adds no daily progress.
        w.Buy.Host.Click(card.btnLike.gameObject);
        w.Buy.Idle();
        Assert.Equal((0, 1), (feed.liked, feed.like));
        Assert.Same(card.shareIcon, card.imgLike.sprite);
        Assert.Equal("1 " + BuyWorld.T(FeedCount.LikeOne), card.txtLike.text);
        Assert.Equal(tasks + LikeRows, LikeTasks());

        // A lost reply holds the button until the retried request answers; then the next tap is sent again.
        server.Faults.Set(ReplyEdit.Face, Fault.Drop, 1);
        // Only one request is dropped, so the retry that follows the closed popup gets through.
        w.Buy.Host.Click(card.btnLike.gameObject);
        w.Buy.Until(() => PopupTitle is not null, "the dropped like's error popup");
        ClosePopup(w);
        w.Buy.Idle();
        // Counted after the retry, so that the difference below is the new tap alone.
        int sent = w.Asks(ReplyEdit.Face);
        w.Buy.Host.Click(card.btnLike.gameObject);
        w.Buy.Idle();
        Assert.Equal(sent + 1, w.Asks(ReplyEdit.Face));
        // The retried like had brought the work to (1, 2), and this tap takes it back to (0, 1).
        Assert.Equal((0, 1), (feed.liked, feed.like));
    }

    [Fact]
    public void At_thirty_days_icons_hide_actions_refuse_and_an_untouched_work_has_no_separator()
    {
        using var w = new CardWorld(server);
        // One hour short of the limit, which leaves room for time passing during the test.
        var young = w.Work(ReplyEdit.ClosedAge - 3_600_000);
        var card = w.Card();
        card.Init(young, CardWorld.Account, true, null);
        Assert.True(card.iconGo!.activeSelf);
        Assert.True(card.lineGo!.activeSelf);
        // The like count is zero, so the counter's parent object is hidden as well as its text.
        Assert.False(card.txtLike!.transform.parent!.gameObject.activeSelf);

        var old = w.Work(ReplyEdit.ClosedAge);
        card.Init(old, CardWorld.Account, true, null);
        Assert.False(card.iconGo.activeSelf);
        Assert.False(card.lineGo.activeSelf);
        int before = w.Asks(ReplyEdit.Face);
        // The handlers are called directly because the icons are hidden at this age. The popup is
        // closed after each one, so every title read belongs to the action just tried.
        foreach (var act in new Action[] { card.OnClickLike, card.OnClickShare, card.OnClickLikeCount, card.OnClickShareCount, card.OnClickCommentCount })
        {
            act();
            w.Buy.Seconds(0.5);
            Assert.Equal(BuyWorld.T(ReplyEdit.ClosedTitle), PopupTitle);
            ClosePopup(w);
        }
        w.Buy.Idle();
        Assert.Equal(before, w.Asks(ReplyEdit.Face));

        // Just as closed as the work before, but its three comments give the separator a counter
        // to stand with.
        var commented = w.Work(ReplyEdit.ClosedAge + 1, all: 3);
        card.Init(commented, CardWorld.Account, true, null);
        Assert.True(card.lineGo.activeSelf);
        Assert.Equal("3 " + BuyWorld.T(FeedCount.CommentMany), card.txtComment!.text);
    }

    [Fact]
    public void Layout_by_the_first_scene_and_top_marks_in_the_feed_and_on_a_blog_page()
    {
        using var w = new CardWorld(server);
        var card = w.Card();
        var normal = w.Work(60_000);
        card.Init(normal, CardWorld.Account, true, null);
        Assert.Equal((false, NewsCell.NormalHeight), (card.isFullScene, (int)card.newCellLay!.preferredHeight));
        Assert.True(card.infoPanel!.activeSelf);
        Assert.False(card.infoPanelFull!.activeSelf);

        // Reusing the same card shows that Init switches the layout and does not rely on a fresh
        // prefab.
        var full = w.Work(60_000, missionId: FullSceneMission());
        card.Init(full, CardWorld.Account, true, null);
        Assert.Equal((true, NewsCell.FullHeight), (card.isFullScene, (int)card.newCellLay.preferredHeight));
        Assert.Equal(NewsCell.FullPicture, card.worksPhotoTf!.sizeDelta);
        Assert.True(card.infoPanelFull.activeSelf);

        var top = w.Work(60_000, badge: 1);
        // The third argument is false away from the feed. There a top design gets only its label,
        // while a system entry in the feed gets the band and the photo mark.
        card.Init(top, CardWorld.Account, false, null);
        Assert.False(card.topBackGo!.activeSelf);
        Assert.True(card.topLabelGo!.activeSelf);
        // The 4 is the type that Work gives to each bean.
        Assert.Equal(GlobalTools.InitTopText(4), card.txtTop!.text);
        top.isSystem = true;
        card.Init(top, CardWorld.Account, true, null);
        Assert.True(card.topBackGo.activeSelf && card.topPhotoGo!.activeSelf);

        // The author's page opens from the feed only.
        card.Init(normal, CardWorld.Account, false, null);
        card.OnClickUser();
        // The panel may be missing or merely inactive; the pattern turns both into null, so only a
        // visible page fails.
        Assert.Null(w.Buy.World.UI.GetPanel<UserCenterMgr>() is { } u && u.gameObject.activeInHierarchy ? u : null);
    }

    [Fact]
    public void On_a_wide_screen_a_recommended_entrys_band_stays_over_the_picture_whole()
    {
        using var w = new CardWorld(server);
        var card = w.Card();
        var band = card.topBackRect!;
        // Measured before Init, so the later comparison is with the size the prefab came with.
        float height = band.rect.height, width = card.worksPhotoTf!.rect.width;
        // The rate has to be set before Init, which lays out the band.
        RateAdaptation.Instance!.Rate = 1;
        var top = w.Work(60_000, badge: 1);
        top.isSystem = true;

        card.Init(top, CardWorld.Account, true, null);

        // Without this, a band with no height would pass the comparison below.
        Assert.True(height > 0);
        Assert.Equal((width, height), (band.rect.width, band.rect.height));
    }

    [Fact]
    public void A_late_score_settles_the_work_it_asked_for_and_leaves_a_recycled_card_alone()
    {
        using var w = new CardWorld(server);
        // Tutorial works vote for 24 hours: these are over and not settled yet, so the card asks for the score.
        var asked = w.Work(26 * 3_600_000L, missionId: 19997, score: 90);
        // Only this work is unsettled; the second one keeps isClearing true.
        asked.isClearing = false;
        var shown = w.Work(27 * 3_600_000L, missionId: 19997, score: 100);
        var card = w.Card();
        card.Init(asked, CardWorld.Account, true, null);
        // The card is given another work before the world idles, so the first work's score arrives
        // when the card no longer shows it.
        card.Init(shown, CardWorld.Account, true, null);
        w.Buy.Idle();
        w.Buy.Host.Step(2);
        Assert.True(asked.isClearing);
        Assert.Equal(90, asked.works.score);
        Assert.Same(shown, card.feed);
        // The card still reads 100, although the reply just settled the other work at 90.
        Assert.Equal(WorkScore.FormatScore(100), card.txtAwait!.text);
    }

    [Fact]
    public void A_share_that_writes_no_picture_counts_nothing_and_a_failed_share_reports_930_and_tells_the_player()
    {
        using var w = new CardWorld(server);
        var feed = w.Work(3_600_000, share: 2);
        var card = w.Card();
        card.Init(feed, CardWorld.Account, true, null);
        // Tapped before the room picture came: the share picture writes nothing, so nothing is counted.
        card.worksTex = null;
        int sent = w.Asks(ReplyEdit.Face);
        card.OnClickShare();
        w.Buy.Seconds(1);
        w.Buy.Idle();
        Assert.Equal(sent, w.Asks(ReplyEdit.Face));
        // The local count must stay as well: a rise without a request would leave the card ahead
        // of the server.
        Assert.Equal(2, feed.share);

        // The bridge's word on a share: success sends nothing more, failure reports and shows the popup.
        card.ShareSucceed("");
        w.Buy.Idle();
        Assert.Equal(sent, w.Asks(ReplyEdit.Face));
        card.ShareFail("no network");
        w.Buy.Idle();
        w.Buy.Seconds(0.5);
        Assert.Equal(BuyWorld.T(MailDesignCard.ShareFailTitle), PopupTitle);
        // The report goes outside the queue, on its own transfer: wait for the server to have it.
        w.Buy.Until(() => server.Store.Requests("launch_log").Any(r => r.device == w.Buy.Host.Device.DeviceId
            && WireJson.Deserialize<NormalInfoSend>(r.send)!.value == MailDesignCard.ShareFailReport), "the share failure's report");
    }

    /// <summary>
    /// Takes the mission from the loaded table by the rule that its first scene id is at least
    /// FullSceneId. Missions without scenes are skipped, and First throws if none qualifies.
    /// </summary>
    static int FullSceneMission() => MissionMeta.GetAll().First(m => m.Scene is { Length: > 0 } s && s[0] >= VoteMgr.FullSceneId).MissionId;

    /// <summary>
    /// A system entry is captioned even with no badge and the flag off. A badge of 1 needs the
    /// flag, which the card passes as captionTopDesign.
    /// </summary>
    [Theory]
    [InlineData(false, 0, false, null)]
    [InlineData(false, 1, true, "top")]
    [InlineData(true, 0, true, "top")]
    public void A_five_star_share_is_captioned_for_a_recommended_entry_or_a_top_design(bool system, int badge, bool card, string? caption)
    {
        long now = 1_800_000_000_000;
        // A tutorial work votes for 24 hours from its submission: this one is settled.
        var feed = new Feed1Bean { isSystem = system, works = new WorksBean { missionId = 19997, score = 100, badge = badge, type = 4, time = now - 25 * 3_600_000L } };
        var marks = WorksInfoMgr.ShareMarks(feed, now, captionTopDesign: card);
        // Score 100 on a vote that ended an hour ago gives the full-score mark in all three rows,
        // whatever the caption.
        Assert.True(marks.FullScore);
        Assert.Equal(caption is null ? null : GlobalTools.InitTopText(4), marks.TopTitle);
        // The work details keep their rule: a top design alone is not captioned there.
        if (!system) Assert.Null(WorksInfoMgr.ShareMarks(feed, now).TopTitle);
    }
}
