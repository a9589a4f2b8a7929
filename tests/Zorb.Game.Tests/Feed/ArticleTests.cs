/*
 * Checks the featured-article strip, the article reader and the writing popup in two ways. The
 * first tests call static rule methods directly, with plain values and no server. The later ones
 * build a StripWorld, which seeds the loopback store, places the strip in the scene and lets the
 * test click through cards, reader and form. What the client did is then read from the visible
 * objects, from PlayerPrefs and from the requests the server logged for this device.
 */
using System.Numerics;
using System.Text;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Feed;

/// <summary>The featured-article strip, the reader and the writing popup: their rules, and a road through them against the loopback server.</summary>
[Collection("Loopback")]
public class ArticleTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Builds one page in which all the feeds belong to the same account. For id 11 the info record
    /// is "11:900001:1000:0:0::0:0:0", whose second field matches the userId in accounts.
    /// </summary>
    static FeedListBack Page(params long[] ids) => new()
    {
        feeds = ids.Select(id => new FeedBean { worksId = id, info = $"{id}:900001:1000:0:0::0:0:0" }).ToList(),
        accounts = [new AccountBean { userId = 900_001, name = "Mira Holt" }],
    };

    [Fact]
    public void The_writing_entrance_is_a_page_of_its_own_in_the_servers_order_only_from_the_writing_level()
    {
        var page = Page(11, ArticleItem.SubmitId, 12);
        // With false the submit entry stays where the server put it, here in the middle. With true
        // it is dropped and the remaining order is untouched.
        Assert.Equal([11L, ArticleItem.SubmitId, 12], ArticleSlider.Entries(page, false, ArticleItem.SubmitId).Select(e => e.worksId));
        Assert.Equal([11L, 12], ArticleSlider.Entries(page, true, ArticleItem.SubmitId).Select(e => e.worksId));
        // Entries also hands the page's accounts to DataCache, which is how the author's name can
        // be looked up here.
        Assert.Equal("Mira Holt", DataCache.Instance.GetplayerInfo(900_001)?.name);
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(40, true)]
    [InlineData(90, false)]
    [InlineData(0, true)]
    [InlineData(130, false)]
    [InlineData(140, true)]
    [InlineData(170, true)]
    public void A_drag_steeper_than_45_degrees_moves_the_feed_and_a_flatter_one_the_pages(float degrees, bool feed)
    {
        // Degrees are measured from the vertical: 0 is straight up and 90 is sideways. 40 gives
        // about (0.64, 0.77), more vertical than sideways, so the feed moves. 50 gives (0.77,
        // 0.64) and the pages move. 140 and 130 repeat the pair for a downward drag.
        float r = degrees * MathF.PI / 180;
        Assert.Equal(feed, ArticleScrollCtrl.OuterTakes(new Vector2(MathF.Sin(r), MathF.Cos(r)), 45, true));
    }

    /// <summary>
    /// The count is held between 0 and 4, so 7 becomes 4 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(-1, 0)]
    public void The_reader_waits_for_at_most_four_pictures(int good, int expected) => Assert.Equal(expected, ArticlePopupMgr.Expected(good));

    [Fact]
    public void Body_pictures_take_the_screen_width_keeping_their_shape()
    {
        // The height follows from width times shape: 2160 / 1000 = 2.16, and 3000 * 2.16 = 6480.
        // At a width of 1920 it is 5760.
        Assert.Equal((2160f, 6480f), ArticlePopupMgr.PictureSize(1000, 3000, 1, 2160));
        Assert.Equal((1920f, 5760f), ArticlePopupMgr.PictureSize(1000, 3000, 0, 1920));
    }

    /// <summary>
    /// Each refused row breaks a single rule, and 0 means the article may be sent. The first row
    /// matches on the day alone; the second has an earlier day, so its refusal can only come from
    /// the blank title.
    /// </summary>
    [Theory]
    [InlineData("261228", "261228", "Title", "Text", SubmitEssayMgr.OneADay)]
    [InlineData("261228", "261227", "   \t", "Text", SubmitEssayMgr.BlankTitle)]
    [InlineData("261228", "", "Title", "\n\n\n", SubmitEssayMgr.BlankText)]
    [InlineData("261228", "", "Title", "4000", 0)]
    [InlineData("261228", "", "Title", "4001", SubmitEssayMgr.TooLong)]
    [InlineData("261228", "", "Title", "wide", SubmitEssayMgr.TooLong)]
    public void Sending_is_refused_on_the_same_day_then_for_blanks_then_above_4000_bytes(string today, string last, string title, string content, int refusal)
    {
        // Attribute arguments must be constants, so the long texts are built here from short keys.
        // "wide" has only 1400 characters, but '€' takes three bytes in UTF-8, which makes 4200
        // and shows that the limit counts bytes.
        content = content switch { "4000" => new string('a', 4000), "4001" => new string('a', 4001), "wide" => new string('€', 1400), _ => content };
        Assert.Equal(refusal, SubmitEssayMgr.Refusal(today, last, title, content));
    }

    /// <summary>
    /// Null when no common popup is active. It only feeds a failure message, to tell which popup
    /// was in the way of a click.
    /// </summary>
    static string? PopupTitle => CommonPopupMgr.Instance?.popupGo is { activeSelf: true } ? CommonPopupMgr.Instance.popupUI?.txtTitle?.text : null;

    // ---- against the loopback server ----

    sealed class StripWorld : IDisposable
    {
        public readonly BuyWorld Buy;
        readonly LoopbackServerFixture server;

        /// <summary>
        /// BuyWorld comes first, because the seeding reads NetWork.Timestamp and the last line
        /// writes to PlayerData.Instance. The default experience is enough for the writing entrance
        /// to appear on the strip.
        /// </summary>
        public StripWorld(LoopbackServerFixture server, int exp = 5000)
        {
            this.server = server;
            Buy = new BuyWorld(server);
            SamplePlayers.SeedIfEmpty(server.Store, NetWork.Timestamp);
            foreach (var (id, name, head, e, score) in SampleWorks.Players) WorksSeed.AddAuthor(server.Store, id, name, e, score, head);
            SampleArticles.SeedIfEmpty(server.Store, NetWork.Timestamp);
            PlayerData.Instance.Exp = exp;
        }

        /// <summary>
        /// Counts by device id, so requests that other tests' devices left in the shared store are
        /// ignored.
        /// </summary>
        public int Asks(string face) => server.Store.Requests(face).Count(r => r.device == Buy.Host.Device.DeviceId);

        public ArticleSlider Strip()
        {
            // Where the feed will hold it: under the panels, below the popups.
            var panels = GameObject.Find("MainCanvas/MainPanel/PanelRoot")!;
            var strip = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/ArticleStrip")!, panels.transform);
            var slider = strip.GetComponentInChildren<ArticleSlider>()!;
            slider.Init();
            // The strip gets its entries from the server, so the network has to fall idle before
            // the cards are read. Two more frames then let them take their places.
            Buy.Idle();
            Buy.Host.Step(2);
            return slider;
        }

        /// <summary>
        /// Returns the cards in child order and drops children without an ArticleItem. There can be
        /// fewer cards than entries in dataList, so an index into the data needs a bounds check
        /// here.
        /// </summary>
        public List<ArticleItem> Cards(ArticleSlider s) =>
            Enumerable.Range(0, s.parentRt!.childCount).Select(i => s.parentRt.GetChild(i).GetComponent<ArticleItem>()).OfType<ArticleItem>().ToList();

        /// <summary>Types into the native text dialog and taps its Done button.</summary>
        public void Type(string text)
        {
            KeyboardPlugin.Instance!.ReceiveInputAction(text);
            Buy.Host.Step();
        }

        public void Dispose() => Buy.Dispose();
    }

    [Fact]
    public void The_strip_pages_the_articles_likes_one_and_opens_the_reader_with_its_pictures_then_input_comes_back()
    {
        using var w = new StripWorld(server);
        // The experience bar: empty at level 1 without experience, full at the top level (no threshold above).
        Assert.Equal(0, ArticlePopupMgr.ExpFill(0, 1));
        // Goes 10,000 above the highest threshold in the table, so the level found is the top one,
        // whatever the table holds.
        int top = LevelPrizeMeta.GetAll().Max(r => r.Exp) + 10_000;
        Assert.Equal(1, ArticlePopupMgr.ExpFill(top, LevelPrizeMeta.GetLv(top)));

        var strip = w.Strip();
        // One more than the samples: the extra entry is the writing entrance, which comes last.
        Assert.Equal(SampleArticles.Samples.Length + 1, strip.dataList!.Count);
        Assert.Equal(ArticleItem.SubmitId, strip.dataList[^1].worksId);
        Assert.Equal(strip.dataList.Count, strip.pageList!.Count);

        var cards = w.Cards(strip);
        var first = cards[0];
        Assert.True(first.userInfoGo!.activeSelf);
        var column = cards.First(c => c.feed!.works.userId == SampleArticles.ColumnAuthor);
        Assert.False(column.userInfoGo!.activeSelf);
        var shadowed = strip.dataList.FindIndex(f => f.worksId == 1_522_357_568);
        // The index belongs to dataList and may point beyond the cards that exist, in which case
        // the shadow is not checked.
        if (shadowed < cards.Count) Assert.True(cards[shadowed].shadowGo!.activeSelf);
        Assert.False(first.shadowGo!.activeSelf);

        // A like: one request however often tapped, the icon and "n Like" change.
        int likes = first.feed!.like, sent = w.Asks(ReplyEdit.Face);
        w.Buy.Host.Click(first.btnLike!.gameObject);
        // The second tap comes before Idle, while the first request is still out, so it must
        // neither send again nor count a second like.
        w.Buy.Host.Click(first.btnLike.gameObject);
        w.Buy.Idle();
        Assert.Equal(sent + 1, w.Asks(ReplyEdit.Face));
        Assert.Equal((1, likes + 1), (first.feed.liked, first.feed.like));
        Assert.Same(first.likePreIcon, first.imgLike!.sprite);
        Assert.Equal($"{likes + 1} {BuyWorld.T(FeedCount.LikeOne)}", first.txtLike!.text);

        // The cover opens the reader: input off until all four pictures answered, then on again.
        w.Buy.Host.Click(first.btnIcon!.gameObject);
        w.Buy.Until(() => w.Buy.World.UI.GetPopupNull<ArticlePopupMgr>() is { IsShown: true }, "the reader shown");
        var reader = w.Buy.World.UI.GetPopupNull<ArticlePopupMgr>()!;
        Assert.True(reader.gameObject.activeInHierarchy);
        // Input is switched off while the pictures load, so this shows that the reader switched it
        // back on once it was displayed.
        Assert.True(EventSystem.current.enabled);
        Assert.False(first.load2Go!.activeSelf);
        Assert.Equal(4, reader.rimArticle.Count(r => r!.gameObject.activeSelf && r.texture is not null));
        Assert.True(reader.userInfoGo!.gameObject.activeSelf);
        Assert.True(reader.followGo!.gameObject.activeSelf);
        Assert.Equal(1, w.Asks("article_edit"));

        // Follow through the social edit, then close: destroyed, pictures cleared.
        reader.contentRt!.anchoredPosition = new Vector2(0, reader.contentRt.rect.height - 1080);
        w.Buy.Host.Step(2);
        w.Buy.Host.Click(reader.followGo.gameObject);
        w.Buy.Idle();
        Assert.Contains(first.feed.works.userId, PlayerData.Instance.friendsIDList);
        Assert.True(reader.unFollowGo!.gameObject.activeSelf);
        // Click returns the object it actually hit, so this also proves that nothing covers the
        // close button.
        Assert.Same(reader.btnClose!.gameObject, w.Buy.Host.Click(reader.btnClose.gameObject));
        w.Buy.Host.Step(2);
        Assert.False(reader);
    }

    [Fact]
    public void A_reader_that_never_shows_gives_the_input_back_after_ten_seconds_and_its_late_answer_changes_nothing()
    {
        using var w = new StripWorld(server);
        var strip = w.Strip();
        var card = w.Cards(strip)[0];
        // The body pictures come from a server that takes the connection and never answers.
        var hang = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free one, read back from LocalEndpoint below. Nobody
        // accepts the connection, yet the system completes it, so the client waits for an answer
        // instead of failing at once.
        hang.Start();
        string address = ResourceURL.Instance.ArticlesPicUrl;
        ResourceURL.Instance.ArticlesPicUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)hang.LocalEndpoint).Port}/";
        card.feed!.worksId = 1_620_000_999;
        // Two pictures for the reader to wait for; with none it would have no reason to hang.
        card.feed.good = 2;
        w.Buy.Host.Click(card.btnIcon!.gameObject);
        w.Buy.Until(() => !EventSystem.current.enabled, "the input switched off");
        // Runs half a second past the reader's time limit, so the giving up has surely been due.
        w.Buy.Seconds(ArticleItem.ReaderWait + 0.5);
        Assert.True(EventSystem.current.enabled);
        Assert.False(card.load2Go!.activeSelf);
        w.Buy.Host.Step(2);
        Assert.Null(w.Buy.World.UI.GetPopupNull<ArticlePopupMgr>());
        // The dropped reader's loads were cancelled: nothing opens later.
        ResourceURL.Instance.ArticlesPicUrl = address;
        hang.Stop();
        // The listener is closed and the address restored by now, so a load that had survived
        // would have the time to open the reader late.
        w.Buy.Seconds(2);
        Assert.Null(w.Buy.World.UI.GetPopupNull<ArticlePopupMgr>());
        Assert.True(EventSystem.current.enabled);
    }

    [Fact]
    public void The_entrance_opens_the_writing_popup_at_once_an_empty_close_stores_nothing_and_a_title_alone_is_kept()
    {
        using var w = new StripWorld(server);
        var strip = w.Strip();
        strip.MoveNext(0.01f, false);
        // The entrance is the last entry, so the strip is moved on as many times as there are
        // entries. The card is then looked up by its id and not by position.
        for (int i = 0; i < strip.dataList!.Count; i++) { strip.MoveNext(0.01f, false); w.Buy.Host.Step(3); }
        var entrance = w.Cards(strip).First(c => c.feed!.worksId == ArticleItem.SubmitId);
        Assert.False(entrance.userInfoGo!.activeSelf || entrance.btnsGo!.activeSelf || entrance.shadowGo!.activeSelf);
        w.Buy.Host.Click(entrance.btnIcon!.gameObject);
        w.Buy.Host.Step(2);
        // The entrance makes no article request, whereas opening the reader makes one.
        Assert.Equal(0, w.Asks("article_edit"));
        var form = w.Buy.Open<SubmitEssayMgr>()!;
        Assert.True(form.photoItems[0]!.gameObject.activeSelf);
        Assert.False(form.photoItems[1]!.gameObject.activeSelf);
        string key = SubmitEssayMgr.Key(PlayerData.Instance.UserId, SubmitEssayMgr.RecordKey);

        w.Buy.Host.Click(form.btnClose!.gameObject);
        w.Buy.Host.Step(2);
        Assert.Equal("", PlayerPrefs.GetString(key, ""));

        // Clears guide segment 4, so that the hint about keeping the draft counts as not yet shown
        // and the next close brings it up.
        PlayerData.Instance.ConnetGuideData("0000000", 4);
        form = w.Buy.World.UI.ShowPopup<SubmitEssayMgr>(false)!;
        form.Init();
        form.OnClickTitle();
        w.Type("My first article");
        Assert.Equal("My first article", form.title);
        var hit = w.Buy.Host.Click(form.btnClose!.gameObject);
        // Names the object hit, its parents and any open popup, because a covered button would
        // otherwise fail without a clue.
        Assert.True(hit == form.btnClose.gameObject, $"{hit?.name} under {hit?.transform.parent?.name}/{hit?.transform.parent?.parent?.name}; popup {PopupTitle}");
        w.Buy.Host.Step(2);
        // The first closing of a filled form tells once that it is kept; its button saves and closes.
        Assert.Equal('1', PlayerData.Instance.GuideSegment(4)[SubmitEssayMgr.SaveHintGuide]);
        w.Buy.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
        w.Buy.Host.Step(2);
        // Reads the draft back from PlayerPrefs as the form stored it: the title alone, without a
        // text or images.
        var saved = WireJson.Deserialize<ArticleInfoSend>(PlayerPrefs.GetString(key, ""))!;
        Assert.Equal(("My first article", "", 0), (saved.title, saved.content, saved.imagefiles.Length));

        form = w.Buy.World.UI.ShowPopup<SubmitEssayMgr>(false)!;
        form.Init();
        Assert.Equal(("My first article", ""), (form.title, form.content));
        Assert.True(form.photoItems[0]!.gameObject.activeSelf);

        // With a text it is sent with no photos; the day is taken and the draft dropped.
        form.OnClickInfo();
        w.Type("Rooms I love 😀 and why.");
        // The emoji is removed but the blanks on both sides of it stay, hence two blanks in a row.
        Assert.Equal("Rooms I love  and why.", form.content);
        w.Buy.Host.Click(form.btnSubmit!.gameObject);
        w.Buy.Idle();
        w.Buy.Host.Step(2);
        Assert.Equal(1, w.Asks("article_send"));
        Assert.Equal("", PlayerPrefs.GetString(key, ""));
        // The stored day has the same yyMMdd form that Refusal compares, so a second article on
        // that day would be refused.
        Assert.Equal(NetWork.USATime.ToString("yyMMdd"), PlayerPrefs.GetString(SubmitEssayMgr.Key(PlayerData.Instance.UserId, SubmitEssayMgr.DateKey), ""));
    }
}
