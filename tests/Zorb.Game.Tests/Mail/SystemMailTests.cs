/*
 * Checks the system mail as a page model and as a live view. The page tests build blocks straight
 * from a mail and compare their kinds, texts and tiles, with only a headless host and the loaded
 * meta tables behind them. The view tests log a new player in on the loopback server, keep only
 * the wanted mail types, sign the client in and click rows in the mailbox. They then compare the
 * client's amounts, the row's state and the server's store, mainly to show that a reward is
 * granted once.
 */
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer.Faces;
using Zorb.LocalServer.Mail;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The system mail page's blocks by type, its tiles and its name fits.</summary>
public class SystemMailPageTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// constructor writes the preferences.
    /// </summary>
    readonly HeadlessHost host = new();

    /// <summary>
    /// The language is stored before the tables are initialised, so the texts compared here are
    /// read with English chosen.
    /// </summary>
    public SystemMailPageTests()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    public void Dispose() => host.Dispose();

    static SystemMailBlocks.Page Build(MailBean mail, int level = 3) => SystemMailBlocks.Build(mail, level);

    /// <summary>
    /// Turns a page into one line, so that a case can state the whole layout. A row carries its
    /// number of tiles, any other block only its kind, and a page without blocks gives an empty
    /// string.
    /// </summary>
    static string Shape(SystemMailBlocks.Page page) => string.Join(" ", page.Blocks.Select(b => b.Kind switch
    {
        SystemMailBlocks.Kind.Row => "Row" + b.Tiles!.Count,
        _ => b.Kind.ToString(),
    }));

    /// <summary>
    /// Gives n different pieces with ids from 100001 on, one of each, so each can have its own
    /// tile.
    /// </summary>
    static StockBean[] Pieces(int n) => [.. Enumerable.Range(1, n).Select(i => new StockBean { id = 100000 + i, count = 1 })];

    /// <summary>
    /// Each case holds a name, a mail and the expected layout. A "0" as path, text or reward stands
    /// for nothing and gives no block, and neither does a reward that can't be parsed. Four tiles
    /// break into 3 and 1, eight into 6 and 2. For type 100 the last column of the value is the
    /// level reached: 5 gives four rows, for levels 2 to 5, while 1 still gives one. The type 14
    /// case with gold and four pieces expects only four tiles.
    /// </summary>
    public static TheoryData<string, MailBean, string> Pages => new()
    {
        { "compensation of nothing", new() { type = 2, path = "0", text = "0", reward = "0" }, "" },
        { "compensation", new() { type = 2, path = "pic_1", text = "1", reward = WireJson.Serialize(new RewardBean { diamond = 5 }) }, "Top Explain Caption Row1" },
        { "a picture name from outside", new() { type = 0, path = "../x", text = "hi", reward = "0" }, "Explain" },
        { "4 currencies and 4 pieces", new() { type = 9, reward = WireJson.Serialize(new RewardBean { gold = 1, diamond = 1, power = 1, badage = 1, stocks = Pieces(4) }) },
            "Explain Caption Row6 Row2" },
        { "3 currencies and 1 piece", new() { type = 5, reward = WireJson.Serialize(new RewardBean { gold = 1, diamond = 1, power = 1, stocks = Pieces(1) }) },
            "Explain Caption Row3 Row1" },
        { "pieces only", new() { type = 0, text = "0", reward = WireJson.Serialize(new RewardBean { stocks = Pieces(4) }) }, "Caption Row3 Row1" },
        { "a reward that does not read", new() { type = 9, reward = "{gold:" }, "Explain" },
        { "level prizes to 1", new() { type = 100, value = "1" }, "Explain Level" },
        { "level prizes to 5", new() { type = 100, value = "0:5" }, "Explain Level Level Level Level" },
        { "level unlock of kind 90000", new() { type = 14, value = "2", reward = WireJson.Serialize(new RewardBean { stocks = Pieces(2) }) }, "Explain" },
        { "level unlock of its own kind", new() { type = 14, value = "3", reward = WireJson.Serialize(new RewardBean { gold = 5, stocks = Pieces(4) }) },
            "Explain Caption Row3 Row1" },
        { "level unlock of no row", new() { type = 14, value = "999", title = "t" }, "Explain" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_blocks_follow_the_type(string name, MailBean mail, string shape)
    {
        // The comparison is made by hand so that a failure names the case and shows the layout
        // that was built.
        Assert.True(Shape(Build(mail)) == shape, $"{name}: {Shape(Build(mail))}");
    }

    /// <summary>
    /// The title comes from the type, and for type 14 from its value: 2 takes text 90001 and 3
    /// takes 89943 + 3. A value without a row, such as 999, falls back to the mail's own title.
    /// </summary>
    [Fact]
    public void Titles_labels_and_level_rows_read_as_their_texts()
    {
        Assert.Equal(TextContentMeta.GetText(11113), Build(new() { type = 3 }).Title);
        Assert.Equal(TextContentMeta.GetText(90001), Build(new() { type = 14, value = "2" }).Title);
        Assert.Equal(TextContentMeta.GetText(3 + 89943), Build(new() { type = 14, value = "3" }).Title);
        Assert.Equal("t", Build(new() { type = 14, value = "999", title = "t" }).Title);
        // A badge amount of 1 is singular, 2 plural.
        string Label(int badges) => Build(new() { type = 9, reward = WireJson.Serialize(new RewardBean { badage = badges }) }).Blocks[2].Tiles![0].Label;
        Assert.Equal("1 " + TextContentMeta.GetText(11210), Label(1));
        Assert.Equal("2 " + TextContentMeta.GetText(11123), Label(2));
        var levels = Build(new() { type = 100, value = "5" }).Blocks.Where(b => b.Kind == SystemMailBlocks.Kind.Level).Select(b => b.Text);
        Assert.Equal(new[] { 2, 3, 4, 5 }.Select(l => TextContentMeta.GetText(11328).Replace("{0}", l.ToString())), levels);
        // Past the level limit the rows stop at the limit.
        int limit = ConfigMeta.Global.LevelLimit;
        // Rows start at level 2, so a value 10 past the limit still gives limit − 1 of them.
        Assert.Equal(limit - 1, Build(new() { type = 100, value = (limit + 10).ToString() }).Blocks.Count(b => b.Kind == SystemMailBlocks.Kind.Level));
    }

    /// <summary>
    /// The mail's own reward is "0", so what the page shows must come from the series named in its
    /// value. Only the pieces are counted five times; the gold is the prize's coin amount once.
    /// </summary>
    [Fact]
    public void The_series_preview_shows_the_series_prize_and_pieces_five_times_each()
    {
        var s = MissionSeriesMeta.GetAll().First();
        var page = Build(new() { type = 8, value = s.SeriesId.ToString(), reward = "0" });
        var shown = page.Shown!;
        // A series may have no prize, in which case no gold is expected. Ids of 0 are empty places
        // in the lists and are skipped, and the prize's furniture comes before the series' own
        // pieces.
        var prize = s.Prize > 0 ? PrizeMeta.Get(s.Prize) : null;
        Assert.Equal(prize?.Coin ?? 0, shown.gold);
        Assert.Equal((prize?.Furniture.Where(id => id != 0) ?? []).Concat(s.Prize1.Where(id => id != 0)), shown.stocks.Select(x => x.id));
        Assert.All(shown.stocks, x => Assert.Equal(5, x.count));
        // The server stores the same preview as the mail's reward.
        Assert.Equal(shown.stocks.Select(x => (x.id, x.count)), SystemMails.SeriesPreview(s.SeriesId).stocks.Select(x => (x.id, x.count)));
    }

    [Theory]
    [InlineData("Short", "Short")]
    [InlineData("abcdefghij", "abcdefghij")]        // reaches the width at the last character: whole
    [InlineData("abcdefghijk", "abcdefghi...")]
    [InlineData("abcdefgh\U0001F600z", "abcdefgh...")] // the cut lands inside the pair: before it
    public void A_name_is_fitted_at_its_width(string name, string shown)
    {
        // With 27.5 per character the width is 261.25, which lies between nine characters (247.5)
        // and ten (275). The tenth character therefore reaches the width. If it is the last one
        // the name stays whole, otherwise nine characters and the dots remain. The emoji fills
        // places nine and ten, so a cut after nine would split it and only eight are kept.
        Assert.Equal(shown, SystemMailBlocks.FitName(name, 10 * 27.5f - 27.5f * 0.5f, _ => 27.5f));
    }

    /// <summary>
    /// "Comfy chair" has exactly eleven characters and stays as it is. A longer name keeps its
    /// first eleven and gets the dots on top of them.
    /// </summary>
    [Theory]
    [InlineData("Comfy chair", "Comfy chair")]
    [InlineData("Comfy chairs!", "Comfy chair...")]
    [InlineData("Short", "Short")]
    public void A_prize_cell_name_keeps_eleven_characters(string name, string shown) => Assert.Equal(shown, SystemMailBlocks.CellName(name));
}

/// <summary>The system mail view through the mailbox on the loopback server: the claim, the grant, the popup.</summary>
[Collection("Loopback")]
public class SystemMailTests(LoopbackServerFixture server)
{

    /// <summary>
    /// Keeps the scene together with the player's id, so a test can look the player up on the
    /// server and still release the scene with one using.
    /// </summary>
    sealed record Road(MainSceneWorld World, long UserId) : IDisposable
    {
        public void Dispose() => World.Dispose();
    }

    /// <summary>A new player on the loopback server with only the new player's mails of these types left.</summary>
    Road Start(params int[] types)
    {
        server.Reset();
        var raw = new RawClient(server.Server.Port, server.PayloadKey);
        raw.Login("sysmail" + Guid.NewGuid().ToString("N")[..6]).GetAwaiter().GetResult();
        // The new player's mails exist once the login has returned, and the unwanted ones are
        // removed before the client signs in, so the mailbox opens with the chosen types alone.
        server.Store.Execute($"DELETE FROM mail WHERE user_id = $u AND \"type\" NOT IN ({string.Join(",", types)})", ("$u", raw.UserId));
        var host = new HeadlessHost();
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        Home.LoopbackSignIn.SignIn(server, raw.UserId);
        var p = Players.FindById(server.Store, raw.UserId)!.Reply;
        // Both amounts are copied from the server, so that a later comparison with the server's
        // record shows only what a claim changed.
        PlayerData.Instance.Diamond = p.user!.diamond;
        PlayerData.Instance.Gold = p.user.gold;
        return new Road(new MainSceneWorld(host), raw.UserId);
    }

    static MailSystemMgr Open(MainSceneWorld w) => MailRoad.Open(w);

    static MailButtonScr Row(MailSystemMgr m, int type) => MailRoad.Row(m, type);

    static AwardsPopupMgr? Awards() => MailRoad.Shown<AwardsPopupMgr>();

    static SystemMail? View() => MailRoad.Shown<SystemMail>();

    /// <summary>
    /// Opening the mail is itself the claim: view and popup appear together, and the diamonds are
    /// already added. The client's amount is checked against the server's record, so a grant on one
    /// side only would fail.
    /// </summary>
    [Fact]
    public void The_compensation_claim_grants_once_shows_the_reward_and_a_second_opening_claims_again_for_nothing()
    {
        using var road = Start(SystemMails.Compensation);
        var w = road.World;
        var box = Open(w);
        int diamonds = PlayerData.Instance.Diamond;
        var row = Row(box, SystemMails.Compensation);
        w.Host.Click(row.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is not null && Awards() is not null), "the view and the reward popup did not open");
        var view = View()!;
        Assert.Equal(TextContentMeta.GetText(11113), view.mailName!.text);
        Assert.Equal(5, view.m_list.Count);   // top, explanation, caption, a row, the end
        Assert.Equal(diamonds + SystemMails.CompensationGift.diamond, PlayerData.Instance.Diamond);
        Assert.Equal(PlayerData.Instance.Diamond, Players.FindById(server.Store, road.UserId)!.Reply.user!.diamond);
        // State 0 marks the mail as read on the client's row, and canClick shows that the mailbox
        // takes clicks again.
        Assert.Equal(0, row.saveBean!.state);
        Assert.True(MailSystemMgr.canClick);

        Assert.True(w.Host.StepUntil(() => Awards()!.transform.localScale.X > 0.99f && !w.ShadeOn), "the reward popup did not settle");
        w.Host.Click(Awards()!.confirmBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Awards() is null), "the reward popup stayed");
        w.Host.Click(view.closeButton!.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is null && Awards() is null));

        // Opened again: the claim goes, the server grants nothing, no popup.
        w.Host.Click(row.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is not null), "the view did not open again");
        w.Host.Step(5);
        Assert.Null(Awards());
        Assert.Equal(diamonds + SystemMails.CompensationGift.diamond, PlayerData.Instance.Diamond);
    }

    /// <summary>
    /// Covers the two ways a mail opens without a popup. The level prize still adds its gold
    /// quietly, while the named mail has nothing to grant and is only marked read, on the row and
    /// in the server's store.
    /// </summary>
    [Fact]
    public void A_level_prize_claim_applies_without_the_popup_and_a_mail_without_reward_opens_read()
    {
        using var road = Start(SystemMails.LevelPrizes, SystemMails.Named);
        var w = road.World;
        var box = Open(w);
        int gold = PlayerData.Instance.Gold;
        w.Host.Click(Row(box, SystemMails.LevelPrizes).gameObject);
        Assert.True(w.Host.StepUntil(() => View() is not null), "the level prize view did not open");
        // A few frames pass first, so that a popup opened slightly after the view would be
        // noticed.
        w.Host.Step(5);
        Assert.Null(Awards());
        Assert.Equal(gold + SystemMails.LevelPrizeGift.gold, PlayerData.Instance.Gold);
        w.Host.Click(View()!.closeButton!.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is null));

        var named = Row(box, SystemMails.Named);
        w.Host.Click(named.gameObject);
        Assert.True(w.Host.StepUntil(() => View() is not null), "the named mail did not open");
        Assert.Equal(0, named.saveBean!.state);
        Assert.True(MailSeed.IsRead(server.Store, named.saveBean.mailId));
        Assert.Null(Awards());
    }

    [Fact]
    public void A_claim_that_fails_lets_the_row_go_and_keeps_the_view_hidden()
    {
        using var road = Start(SystemMails.Compensation);
        var w = road.World;
        var box = Open(w);
        var row = Row(box, SystemMails.Compensation);
        // The session is refused: no reply reaches the view.
        server.Store.Execute("DELETE FROM sessions WHERE user_id = $u", ("$u", road.UserId));
        w.Host.Click(row.gameObject);
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.canClick), "the gate stayed closed");
        Assert.False(row.loadingGo!.activeSelf);
        Assert.Null(View());
        Assert.Equal(1, row.saveBean!.state);
    }
}
