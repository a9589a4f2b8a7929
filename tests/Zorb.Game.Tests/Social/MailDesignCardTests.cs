/*
 * Opens the design cards a score mail shows and checks their texts, picture, share button,
 * furniture cells and fit to the screen. Feed builds the mail's record, Work its picture, and Open
 * pins the clock, fills the works cache if asked, shows the popup and calls Init on it. Caches and
 * catalogue tables are static, so a test puts the designer or extra rows in before it opens a
 * card. Ownership matters throughout: the card frees its own copy of the picture, while the mail's
 * texture has to survive.
 */
using System.Text;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Social;

/// <summary>The design cards of score mails and their furniture cells on a headless main scene.</summary>
public class MailDesignCardTests
{
    /// <summary>
    /// Ages in these tests are subtracted from Now, which Open also sets as the network time, so
    /// the results don't depend on the real clock.
    /// </summary>
    const long Now = 1_766_000_000_000, Designer = 4242, WorksId = 9001;
    const int Mission = 20038;

    /// <summary>
    /// The info string is split by colons, and the text goes in as Base64, whose alphabet has no
    /// colon, so the text can't break the record. The default text holds markup so that a test can
    /// see it escaped.
    /// </summary>
    static FeedBean Feed(long userId = Designer, long age = 86_400_000, string text = "A <i>quiet</i> corner") => new()
    {
        worksId = WorksId,
        share = 3,
        info = $"{WorksId}:{userId}:{Now - age}:{Mission}:0:{Convert.ToBase64String(Encoding.UTF8.GetBytes(text))}:3:100",
    };

    /// <summary>
    /// A null texture stands for a mail whose picture hasn't arrived yet.
    /// </summary>
    static RawImage MailPicture(MainSceneWorld w, Texture2D? tex)
    {
        var go = GameObject.CreateChild("MailPicture", w.UI.transform);
        var raw = go.AddComponent<RawImage>();
        raw.texture = tex;
        return raw;
    }

    static Texture2D Work()
    {
        // Red rises by 4 with each column, from 0 to 252, so a shifted or blank copy would differ
        // from the work. The texture is marked unreadable, which forces the card to make a copy
        // before it can use the pixels.
        var rgba = new byte[64 * 36 * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i / 4 % 64 * 4), 90, 160, 255);
        return new Texture2D(64, 36, rgba) { name = "mail work", isReadable = false };
    }

    /// <summary>
    /// The time and the cache entry are set before the popup exists, because Init reads them.
    /// Passing cached as false leaves the works cache without the design.
    /// </summary>
    static T Open<T>(MainSceneWorld w, FeedBean feed, StockBean[] stocks, Texture2D? shown, bool cached = true) where T : MailDesignCard
    {
        NetWork.Timestamp = Now;
        if (cached) DataCache.Instance.AddWorks(new Feed1Bean(feed));
        var card = w.UI.ShowPopup<T>(false)!;
        card.Init(feed, stocks, MailPicture(w, shown));
        return card;
    }

    static T Open<T>(MainSceneWorld w, StockBean[]? stocks = null, long age = 86_400_000) where T : MailDesignCard =>
        Open<T>(w, Feed(age: age), stocks ?? [], Work());

    /// <summary>
    /// The name contains markup, so an unescaped name would show up in the text comparisons.
    /// </summary>
    static void CacheDesigner(int frameId = 0) =>
        DataCache.Instance.SetPlayerList(new AccountBean { userId = Designer, name = "<b>Ada</b>", head = "0", frameId = frameId });

    [Theory]
    [InlineData("other")]
    [InlineData("own")]
    [InlineData("missing")]
    public void The_card_shows_the_design_its_designer_and_a_readable_copy_of_the_mail_s_picture(string who)
    {
        using var w = new MainSceneWorld();
        var p = PlayerData.Instance;
        // Not every frame's picture need exist among the resources, so the test takes the first
        // one that loads; otherwise the frame could stay hidden for the wrong reason.
        var frame = PortraitFrameMeta.GetAll().First(f => GlobalTools.LoadImg("PassPic/" + f.FramePic, ".png") != null);
        if (who == "other") CacheDesigner(frame.FrameID);
        var work = Work();
        var feed = Feed(userId: who == "own" ? p.UserId : Designer);
        var card = Open<MailDesign>(w, feed, [], work);

        // The card shows the mail's own texture but keeps a separate readable copy for sharing,
        // with the same bytes.
        Assert.Same(work, card.roomImage!.texture);
        var copy = card.shareTex!;
        Assert.True(copy.isReadable);
        Assert.Equal(PictureBytes(work), copy.pixels);
        Assert.Equal("A &lt;i&gt;quiet&lt;/i&gt; corner", card.text_shuoming!.text);
        Assert.Equal(ReplyEdit.Age(Now - 86_400_000, Now), card.text_time!.text);
        Assert.Equal(0, card.contentRt!.anchoredPosition.Y);
        Assert.False(card.loadingGo!.activeSelf);
        Assert.True(card.btnShare!.interactable);
        // Another player's name and frame come from the player cache, the player's own name from
        // PlayerData without a frame. A designer found in neither leaves the name empty and logs
        // one line.
        var (name, framed) = who switch { "other" => ("&lt;b&gt;Ada&lt;/b&gt;", true), "own" => (RichText.Escape(p.UserName), false), _ => ("", false) };
        Assert.Equal((name, framed), (card.text_name!.text, card.frameImg!.gameObject.activeSelf));
        Assert.Equal(who == "missing" ? 1 : 0, w.Host.Log.Lines.Count(l => l.message.Contains($"designer {Designer} is not in the player cache")));

        // The copy is the card's: freed with it; the mail's picture is not.
        card.CloseBtn();
        // An engine object compares as false once destroyed, so these checks tell the freed copy
        // from the surviving texture even though both references are still held.
        w.Host.Step(2);
        Assert.False(copy);
        Assert.True(work);
    }

    /// <summary>
    /// The work can't be read directly, so its expected bytes come from a temporary readable copy,
    /// destroyed even if reading it throws.
    /// </summary>
    static byte[] PictureBytes(Texture2D t)
    {
        var copy = ShareWaterMark.ReadableCopy(t);
        try { return copy.pixels!; }
        finally { EngineObject.DestroyImmediate(copy); }
    }

    /// <summary>
    /// With nothing cached, Init builds the entry from the feed and stores that same object in the
    /// works cache. The designer and mission are parsed out of the info string, while the share
    /// count comes from the feed's own field.
    /// </summary>
    [Fact]
    public void A_design_missing_from_the_works_cache_is_made_from_the_mail_s_record()
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        var card = Open<MailDesign>(w, Feed(), [], Work(), cached: false);
        Assert.Same(card.f1b, DataCache.Instance.GetWorks(WorksId));
        Assert.Equal((3, Designer, Mission), (card.f1b!.share, card.f1b.works.userId, card.f1b.works.missionId));
    }

    /// <summary>
    /// Thirty days are 30 * 86,400,000 = 2,592,000,000 milliseconds. The limit is exclusive: one
    /// millisecond less still shares, the exact value opens the closed notice instead.
    /// </summary>
    [Theory]
    [InlineData(false, 2_591_999_999L, true)]
    [InlineData(false, 2_592_000_000L, false)]
    [InlineData(true, 2_591_999_999L, true)]
    public void A_design_younger_than_30_days_shares_a_watermarked_top_design(bool full, long age, bool shares)
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        MailDesignCard card = full ? Open<MailDesignFull>(w, age: age) : Open<MailDesign>(w, age: age);
        card.Share();
        var share = GameObject.Find("MainCanvas")!.GetComponentInChildren<ShareWaterMark>(true);
        Assert.Equal(shares, share != null);
        Assert.Equal(!shares, CommonPopupMgr.Instance!.popupGo!.activeSelf);
        if (!shares)
        {
            Assert.Equal(TextContentMeta.GetText(ReplyEdit.ClosedTitle), CommonPopupMgr.Instance.popupUI!.txtTitle!.text);
            return;
        }
        // The share takes its full-scene layout from the kind of card, and uses the card's copy
        // itself, not another one.
        Assert.Equal((full, true, false), (share!.isFull, share.hasScore, share.isArticle));
        Assert.True(share.fullScore!.activeSelf);
        Assert.Equal((true, GlobalTools.InitTopText(3)), (share.topDesignTxt!.gameObject.activeSelf, share.topDesignTxt.text));
        Assert.Same(card.shareTex, share.picture);
        Assert.Equal($"{TextContentMeta.GetText(ShareWaterMark.DesignerWord)} &lt;b&gt;Ada&lt;/b&gt;", share.designerTxt!.text);
        // The copy being shared outlives the card until the share is done with it.
        var copy = card.shareTex!;
        // Closing the card hands the copy's lifetime over to the running share. One step later the
        // copy must still exist; it goes only when the share removes itself, within ten more
        // steps.
        card.CloseBtn();
        w.Host.Step();
        Assert.True(copy);
        for (int i = 0; i < 10 && share; i++) w.Host.Step();
        Assert.False(share);
        Assert.False(copy);
    }

    /// <summary>
    /// Share is also called directly, since a disabled button alone wouldn't prove that the method
    /// refuses to run without a picture.
    /// </summary>
    [Fact]
    public void The_share_button_waits_until_the_card_shows_a_picture()
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        var card = Open<MailDesign>(w, Feed(), [], null);
        Assert.False(card.btnShare!.interactable);
        card.Share();
        Assert.Null(GameObject.Find("MainCanvas")!.GetComponentInChildren<ShareWaterMark>(true));
    }

    /// <summary>Two rows of one type, one of a type listed before it and one of a type without a row.</summary>
    static (FurnitureMeta low, FurnitureMeta high, FurnitureMeta earlier, FurnitureMeta noType) Rows()
    {
        // The rows are picked from the real catalogue by their properties instead of by fixed ids.
        // The pair's type must have another type with a lower OrderBy, or there would be nothing
        // to list before it.
        var byType = FurnitureMeta.GetAll().Where(m => FurnitureTypeMeta.Get(m.FurnitureTypeId) != null).GroupBy(m => m.FurnitureTypeId).ToList();
        var pair = byType.First(g => g.Count() >= 2 && byType.Any(o => FurnitureTypeMeta.Get(o.Key)!.OrderBy < FurnitureTypeMeta.Get(g.Key)!.OrderBy));
        int order = FurnitureTypeMeta.Get(pair.Key)!.OrderBy;
        var earlier = byType.First(o => FurnitureTypeMeta.Get(o.Key)!.OrderBy < order).First();
        var two = pair.OrderBy(m => m.FurnitureId).Take(2).ToArray();
        var noType = new FurnitureMeta { FurnitureId = 999_001, FurnitureTypeId = 999_999, FurnitureFileName = "none", PriceDollar1 = 10 };
        // Added straight to the catalogue, so the id is known while its type 999999 has no row.
        // That separates this case from an id the catalogue lacks.
        FurnitureMeta.s_dict![noType.FurnitureId] = noType;
        return (two[0], two[1], earlier, noType);
    }

    static StockBean S(int id) => new() { id = id, count = 1 };

    /// <summary>
    /// The stocks are passed in a jumbled order so that the sorting has work to do. The piece
    /// without a type row goes last, and the unknown id is left out with a log line.
    /// </summary>
    [Fact]
    public void Cells_follow_the_type_order_then_the_newest_id_leave_out_unknown_ids_and_are_reused_on_a_refill()
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        var (low, high, earlier, noType) = Rows();
        var card = Open<MailDesign>(w, [S(noType.FurnitureId), S(low.FurnitureId), S(123_456_789), S(high.FurnitureId), S(earlier.FurnitureId)]);
        var parent = card.parent!;
        var shown = Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).GetComponent<ModelXiangqing>()!.meta!.FurnitureId).ToList();
        Assert.Equal([earlier.FurnitureId, high.FurnitureId, low.FurnitureId, noType.FurnitureId], shown);
        Assert.Single(w.Host.Log.Lines, l => l.message.Contains("furniture 123456789 has no catalogue row"));
        Assert.Single(w.Host.Log.Lines, l => l.message.Contains("furniture type 999999 has no row"));

        // A refill with fewer items must reuse the first cell's object and give it the new item,
        // not build another. The step before counting lets the surplus cells go.
        var first = parent.GetChild(0).gameObject;
        card.Init(Feed(), [S(low.FurnitureId)], MailPicture(w, Work()));
        w.Host.Step();
        Assert.Equal(1, parent.childCount);
        Assert.Same(first, parent.GetChild(0).gameObject);
        Assert.Equal(low.FurnitureId, first.GetComponent<ModelXiangqing>()!.meta!.FurnitureId);

        card.Init(Feed(), [], MailPicture(w, Work()));
        w.Host.Step();
        Assert.Equal(0, parent.childCount);
    }

    [Fact]
    public void A_cell_shows_diamonds_before_coins_and_an_unpriced_item_clears_what_the_last_one_showed()
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        var card = Open<MailDesign>(w, [S(FurnitureMeta.GetAll()[0].FurnitureId)]);
        var cell = card.parent!.GetChild(0).GetComponent<ModelXiangqing>()!;
        // One cell runs through the cases in order, so each starts from what the last one left.
        // The third has to clear the 300 and the coin icon of the second, and negative prices
        // count as no price.
        var cases = new (int diamond, int dollar, bool d, bool g, string count)[] { (5, 300, true, false, "5"), (0, 300, false, true, "300"), (0, 0, false, false, ""), (-1, -2, false, false, "") };
        foreach (var (diamond, dollar, d, g, count) in cases)
        {
            cell.Init(new FurnitureMeta { FurnitureId = 999_002, FurnitureFileName = "none", PriceDiamond1 = diamond, PriceDollar1 = dollar });
            Assert.Equal((d, g, count), (cell.Diamo!.activeSelf, cell.Gold!.activeSelf, cell.count!.text));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cell_opens_the_buy_panel_locked_below_the_item_s_unlock_level(bool below)
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        NetWork.Timestamp = Now;
        // An item on sale now made a level prize, so the panel's lock line shows while it is locked.
        var item = new FurnitureMeta { FurnitureId = 999_003, IsActivate = 1, ActivateDate = "2020-1-1-0-0-0", FurnitureFileName = "none", PriceDollar1 = 100 };
        FurnitureMeta.s_dict![item.FurnitureId] = item;
        // Checked before the item is made a level prize, so it holds without the prize row.
        Assert.Equal(FurnitureSale.Locked, FurnitureSale.PanelState(item, 3, out _));
        // The prize level must be at least 3 and within the configured limit, if there is one, so
        // that the player can reach it in the unlocked case.
        var prize = LevelPrizeMeta.GetAll().First(r => r.Levels >= 3 && r.Levels <= (ConfigMeta.Get(1)?.LevelLimit ?? int.MaxValue));
        prize.FurnitureId = [.. prize.FurnitureId, item.FurnitureId];
        LevelPrizeMeta.s_dict = new(LevelPrizeMeta.s_dict!);
        int id = item.FurnitureId, b = GlobalTools.GetFurnitureLV(id);
        // At level 1 there would be no lower level to test from.
        Assert.True(b >= 2);
        var p = PlayerData.Instance;
        p.Exp = 0;
        // Experience goes up in steps of 50 until the level table reports the unlock level, so the
        // test needs no knowledge of the table's thresholds. It is set before the panel opens.
        if (!below) while (LevelPrizeMeta.GetLv(p.Exp) < b) p.Exp += 50;
        var card = Open<MailDesign>(w, [S(id)]);
        card.parent!.GetChild(0).GetComponent<ModelXiangqing>()!.OnClickInfo();
        var panel = w.UI.popupRoot!.GetComponentInChildren<BuyItemPanelMgr>()!;
        Assert.Same(FurnitureMeta.Get(id), panel.meta);
        Assert.Equal(below, panel.lockText!.gameObject.activeSelf);
        if (below) Assert.Contains(b.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.lockText.text);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]   // taller than 16:9
    [InlineData(2400, 1080)]   // wider
    public void The_cards_fit_the_screen_shape(int width, int height)
    {
        using var w = new MainSceneWorld(width: width, height: height);
        CacheDesigner();
        var shape = RateAdaptation.Instance!;
        var card = Open<MailDesign>(w);
        var template = Resources.Load<GameObject>("Prefab/Mail/DesignItem")!.GetComponent<MailDesign>()!;
        // The bars span the game's width and keep a 480 to 43 ratio: a width of 1920 gives 172.
        var bar = new System.Numerics.Vector2(shape.GameWidth, shape.GameWidth * 43 / 480);
        Assert.Equal((bar, bar), (card.topImg!.sizeDelta, card.bottomImg!.sizeDelta));
        // Whole-number arithmetic, as the card's positions are expected to be: a game width of
        // 2400 would give 480 * 17 / 42 = 194.
        int c = (shape.GameWidth - 1920) * 17 / 42;
        // Rate -1 gives the works area a fixed size and position. Rate 1 keeps the template's size
        // but moves the works area right and the info area left by c. Any other rate leaves the
        // template's values.
        var (worksSize, worksX, infoX) = shape.Rate switch
        {
            -1 => (new System.Numerics.Vector2(1276, 1063), 20f, template.infoRt!.anchoredPosition.X),
            1 => (template.worksRt!.sizeDelta, (float)c, (float)-c),
            _ => (template.worksRt!.sizeDelta, template.worksRt.anchoredPosition.X, template.infoRt!.anchoredPosition.X),
        };
        Assert.Equal((worksSize, worksX, infoX), (card.worksRt!.sizeDelta, card.worksRt.anchoredPosition.X, card.infoRt!.anchoredPosition.X));
        card.CloseBtn();

        // The full-scene card sizes its bottom bar and lays its scroll content out in the same frame.
        var full = Open<MailDesignFull>(w, [S(FurnitureMeta.GetAll()[0].FurnitureId), S(FurnitureMeta.GetAll()[1].FurnitureId)]);
        // The content height must match its preferred height without a step in between, so the
        // layout can't be left to the next frame. The lower bound shows that it grew beyond 791 +
        // 212 + 270 = 1273.
        Assert.Equal(bar, full.bottomImg!.sizeDelta);
        Assert.Equal(LayoutUtility.GetPreferredHeight(full.contentRt!), full.contentRt!.rect.height, 0.5f);
        Assert.True(full.contentRt.rect.height > 791 + 212 + 270);
    }

    /// <summary>
    /// With an advance of 20, for example, n is 14: fourteen letters stay whole although the last
    /// one crosses the limit, while sixteen become thirteen and three dots.
    /// </summary>
    [Fact]
    public void Names_are_cut_at_275_units_never_at_the_first_or_last_character_nor_inside_a_surrogate_pair()
    {
        using var w = new MainSceneWorld();
        CacheDesigner();
        var card = Open<MailDesign>(w, [S(FurnitureMeta.GetAll()[0].FurnitureId)]);
        var txt = card.parent!.GetChild(0).GetComponent<ModelXiangqing>()!.jiajuname!;
        var font = txt.fontAsset!;
        Assert.True(font.GetCharacterInfo('W', out var ci, txt.fontSize, FontStyle.Normal));
        int n = (int)Math.Ceiling(275f / ci.advance);   // the n-th 'W' reaches 275
        Assert.Equal(new string('W', n), ModelXiangqing.FitName(txt, new string('W', n)));
        Assert.Equal(new string('W', n - 1) + "...", ModelXiangqing.FitName(txt, new string('W', n + 2)));
        txt.fontSize = 400;   // the first character alone reaches 275
        Assert.Equal("WWW", ModelXiangqing.FitName(txt, "WWW"));

        // A cut that keeps only the first half of the pair loses that half as well, and a cut
        // after the whole pair leaves it alone.
        const string pair = "\uD83D\uDECB";
        Assert.Equal("ab...", ModelXiangqing.KeepPairs("ab\uD83D...", "ab" + pair + "cd"));
        Assert.Equal("ab" + pair + "...", ModelXiangqing.KeepPairs("ab" + pair + "...", "ab" + pair + "cd"));
    }
}
