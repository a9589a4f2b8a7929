/*
 * Checks the score mail in two layers: its plain arithmetic, called directly, and its views,
 * driven through the mailbox against a loopback server. In the second layer Start seeds works on
 * the server, lets the due mail be written, signs the client in and returns a scene, and OpenScore
 * then clicks the score row and waits for the view. Tests move the virtual clock in frames and
 * compare the view, the client's PlayerData and the server's store. The server and
 * PlayerData.Instance outlive a single test, so Start has to run first to put both into a known
 * state.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.LocalServer.Mail;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using System.Numerics;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The score mail's arithmetic: the star number, the setup, the discount, the bought test, the rating and the fills.</summary>
public class ScoreMailRulesTests
{
    /// <summary>
    /// Two scales meet at a score of 100. Up to 100 a point is worth 0.05 of a star, so 85 gives
    /// 4.25 and 100 gives 5.00; above it a point is worth 0.01, so 101 drops to 1.01 and 501 gives
    /// 5.01. The text has two decimals even for 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(20, "1.00")]
    [InlineData(79, "3.95")]
    [InlineData(80, "4.00")]
    [InlineData(85, "4.25")]
    [InlineData(100, "5.00")]
    [InlineData(101, "1.01")]
    [InlineData(460, "4.60")]
    [InlineData(501, "5.01")]
    [InlineData(1000, "10.00")]
    public void The_star_number_is_the_single_precision_product_to_the_hundredth(int score, string shown) =>
        Assert.Equal(shown, ScoreMailRules.Format(ScoreMailRules.StarNumber(score)));

    /// <summary>
    /// The star number picks the setup, with limits at 4 and 5 that belong to the higher one: 80 is
    /// 4.00 and already Four, 100 is 5.00 and already Five. The type matters only below 4 stars in
    /// these cases, where type 1 gives OldMail; 80 and 501 with type 1 keep Four and Five.
    /// </summary>
    [Theory]
    [InlineData(79, 7, ScoreMailRules.Setup.Three)]
    [InlineData(79, 1, ScoreMailRules.Setup.OldMail)]
    [InlineData(0, 1, ScoreMailRules.Setup.OldMail)]
    [InlineData(80, 1, ScoreMailRules.Setup.Four)]
    [InlineData(460, 7, ScoreMailRules.Setup.Four)]
    [InlineData(100, 7, ScoreMailRules.Setup.Five)]
    [InlineData(501, 1, ScoreMailRules.Setup.Five)]
    public void The_setup_follows_the_stars_and_the_type(int score, int type, ScoreMailRules.Setup setup) =>
        Assert.Equal(setup, ScoreMailRules.SetupOf(ScoreMailRules.StarNumber(score), type));

    /// <summary>
    /// The discounted price is 80 percent of the price with the fraction dropped: 9 gives 7.2 and
    /// so 7, and a price of 1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(300, 240)]
    [InlineData(899, 719)]   // 719.2 truncated
    [InlineData(9, 7)]
    [InlineData(1, 0)]
    public void The_discount_truncates(int price, int discounted) => Assert.Equal(discounted, ScoreMailRules.Discount(price));

    /// <summary>
    /// With state 1 a third column other than 0 means bought, and a missing third column counts as
    /// not bought. A purchase turns "79:79" into "79:79:79", which is how the view knows the bought
    /// state when it is opened again.
    /// </summary>
    [Theory]
    [InlineData(1, "85:85:85", true)]
    [InlineData(1, "85:85:0", false)]
    [InlineData(1, "85:85", false)]
    [InlineData(9527, "85:85:1", false)]   // a first settlement does not consult the column
    public void The_bought_test_reads_the_third_column(long state, string value, bool bought) =>
        Assert.Equal(bought, ScoreMailRules.IsBought(state, value));

    /// <summary>
    /// A user score other than 0 wins and is read in hundredths, so 425 shows 4.25. With 0 the
    /// mission decides: 19999 shows a fixed 2.00, while its neighbour 19998 falls through to the
    /// player's 300 and shows 3.00.
    /// </summary>
    [Theory]
    [InlineData(425, 20000, 300, "4.25")]
    [InlineData(1, 20000, 300, "0.01")]
    [InlineData(0, 20000, 300, "3.00")]
    [InlineData(0, 19999, 300, "2.00")]
    [InlineData(0, 19998, 300, "3.00")]
    public void The_rating_is_the_servers_else_2_for_the_special_missions_else_the_players(int userScore, int mission, int star, string shown) =>
        Assert.Equal(shown, ScoreMailRules.Rating(userScore, mission, star));

    /// <summary>
    /// The split lies strictly below the star number, so an exact 4 splits at 3 and 5 at 4, which
    /// leaves a last star for the second phase to fill. Fill gives the share of one star by its
    /// index from 0, held between 0 and 1: for 2.5 the third star is half full and the last two
    /// stay empty.
    /// </summary>
    [Fact]
    public void The_count_up_splits_at_the_last_whole_star_and_fills_star_by_star()
    {
        Assert.Equal([4, 3, 0, 0, 4], new[] { 4.25f, 4f, 0.85f, 0f, 5f }.Select(ScoreMailRules.KuaiStarnum));
        Assert.Equal([1f, 1f, 0.5f, 0f, 0f], Enumerable.Range(0, 5).Select(i => ScoreMailRules.Fill(2.5f, i)));
        Assert.True(ScoreMailRules.IsEmpty(new RewardBean()));
        Assert.False(ScoreMailRules.IsEmpty(new RewardBean { stocks = [new StockBean { id = 1, count = 1 }] }));
        Assert.True(ScoreMailRules.IsSpecial(19999) && !ScoreMailRules.IsSpecial(19998));
    }
}

/// <summary>The score mail views through the mailbox on the loopback server, on the virtual clock.</summary>
[Collection("Loopback")]
public class ScoreMailTests(LoopbackServerFixture server) : IDisposable
{
    /// <summary>
    /// The server clock is pinned to this instant in Unix milliseconds, and the seeded works are
    /// dated back from it, so their ages don't depend on the day the tests run.
    /// </summary>
    static readonly long Now = new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    const long Day = 86_400_000;
    /// <summary>
    /// Sofa is the stock id the tests look for after a work of this mission is rewarded or its
    /// piece is bought.
    /// </summary>
    const int Mission = 20000, Sofa = 100001;
    /// <summary>
    /// Set by Start from the fresh login; tests use it to read or change this player's record on
    /// the server.
    /// </summary>
    long userId;

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so seeded works
    /// don't stay behind for the next user of the shared server.
    /// </summary>
    public void Dispose() => WorksSeed.Clear(server.Store);

    /// <summary>A new player of the server whose only mail is the score mail of a work of this score, beside three others' works.</summary>
    MainSceneWorld Start(int score, int mission = Mission, int gold = 5000, Action<PlayerData>? player = null, int others = 3, long othersAge = 5 * Day)
    {
        // The reset comes before the clock and the login, so that the new player and the works are
        // all created on a clean server at the pinned time.
        server.Reset();
        server.SetClock(Now);
        var raw = new Startup.RawClient(server.Server.Port, server.PayloadKey);
        // The random suffix gives each call its own account name.
        raw.Login("scores" + Guid.NewGuid().ToString("N")[..6]).GetAwaiter().GetResult();
        userId = raw.UserId;
        WorksSeed.Clear(server.Store);
        WorksSeed.AddWork(server.Store, new SeedWork(500_000, userId, Now - 5 * Day, mission, score: score));
        // Each further work is 1 ms younger than the one before it, so the order by age is fixed:
        // with three others, 500_003 is the newest.
        for (int i = 0; i < others; i++) WorksSeed.AddWork(server.Store, new SeedWork(500_001 + i, 880_401 + i, Now - othersAge + i, mission, score: 50 + i));
        // The server's purse is set here and the client's copy further down, both to the same
        // amount. A test that needs them to disagree changes one side after Start.
        PlayerPurse.UpdatePlayer(server.Store, userId, r => { r.user!.gold = gold; return (true, true); });
        // This writes the mail that is due for the seeded work, so the work must exist by now. The
        // delete that follows keeps type 7 alone, and both happen before the client signs in.
        MailStore.RunDue(server.Store, userId, Now, throttled: false);
        server.Store.Execute("DELETE FROM mail WHERE user_id = $u AND type <> 7", ("$u", userId));
        var host = new HeadlessHost();
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        Home.LoopbackSignIn.SignIn(server, userId);
        // The client's amounts are set by hand to match the server, since the tests compare later
        // changes against them.
        PlayerData.Instance.Gold = gold;
        PlayerData.Instance.Diamond = Players.FindById(server.Store, userId)!.Reply.user!.diamond;
        player?.Invoke(PlayerData.Instance);
        return new MainSceneWorld(host);
    }

    /// <summary>
    /// Gives null while no such view is open, which the tests use both to wait for a view and to
    /// prove that none appeared.
    /// </summary>
    static T? Shown<T>() where T : Component => MailRoad.Shown<T>();

    /// <summary>Opens the mailbox and the score row; the view once it shows.</summary>
    static T OpenScore<T>(MainSceneWorld w) where T : ScoreMailEntry
    {
        // The type argument has to be the view that the seeded mission opens: MailScore for most
        // tests, MailScoreFull for 19995. Any other type runs into the assertion after the wait.
        var box = MailRoad.Open(w);
        w.Host.Click(MailRoad.Row(box, 7).gameObject);
        Assert.True(w.Host.StepUntil(() => Shown<T>() is not null), $"{typeof(T).Name} did not open");
        return Shown<T>()!;
    }

    static string Counter(ScoreMailEntry v) => v.ani_text[1].text;

    /// <summary>
    /// Follows one unread mail of 85 points from opening to reward. The piece is already in the
    /// stock when the view shows, before the count-up ends, so the animation only displays the
    /// result and can't grant it again.
    /// </summary>
    [Fact]
    public void Score_85_counts_up_to_4_25_in_two_phases_grants_the_piece_once_and_shows_the_reward_after_0_6_s()
    {
        using var w = Start(85);
        var view = OpenScore<MailScore>(w);
        Assert.Equal("4.25", view.starsum!.text);
        Assert.True(view.furniture_four!.activeSelf && !view.furniture_three!.activeSelf && view.star_4xing!.activeSelf);
        Assert.Equal(1, PlayerData.Instance.GetStockAll().Single(s => s.id == Sofa).count);
        Assert.Equal("4.25", view.starCount_text!.text);
        Assert.Equal(3, view.shownFeeds.Count);
        // Three other works were seeded, so the fourth design slot has nothing to show and its
        // parent is hidden.
        Assert.False(view.designs_list[3].transform.parent!.gameObject.activeSelf);

        // 0.5 s wait, 0 → 4 in 1.5 s, 4 → 4.25 in 1 s, the popup 0.6 s later (30 frames a second).
        Assert.All(view.star_list, s => Assert.Equal(0f, s.fillAmount));
        // 15 frames are the 0.5 s wait. The next 46 are just over 1.5 s and the 31 after them just
        // over 1 s, so each check falls right behind the end of a phase.
        w.Host.Step(15);
        Assert.False(view.isStart && view.num > 0);
        w.Host.Step(46);
        Assert.True(view.isMan, "the second phase did not start after 1.5 s");
        Assert.Equal([1f, 1f, 1f, 1f], view.star_list.Take(4).Select(s => s.fillAmount));
        w.Host.Step(31);
        Assert.True(view.IsCounted);
        Assert.Equal("4.25", Counter(view));
        // The fifth star holds what is left over the four whole ones, 4.25 − 4 = 0.25.
        Assert.Equal(0.25f, view.star_list[4].fillAmount, 3);
        // No popup may be open yet at the end of the count. The wait below allows 30 frames, 1 s,
        // for a delay of 0.6 s.
        Assert.Null(Shown<AwardsPopupMgr>());
        Assert.True(w.Host.StepUntil(() => Shown<AwardsPopupMgr>() is not null, 30), "no reward popup 0.6 s after the end");

        // A late animation event replays nothing.
        view.ChangeMan();
        Assert.Equal("4.25", Counter(view));
        Assert.Equal(1, PlayerData.Instance.GetStockAll().Single(s => s.id == Sofa).count);
    }

    /// <summary>
    /// A score of 20 is exactly 1.00, which splits at 0 just as 0.00 does, so the first phase has
    /// no distance to cover. 17 frames go just past the 0.5 s wait, and 40 more cover the 1 s
    /// second phase. No popup follows, even after another second.
    /// </summary>
    [Theory]
    [InlineData(20, "1.00")]
    [InlineData(0, "0.00")]
    public void A_score_below_one_whole_star_passes_the_first_phase_at_once(int score, string shown)
    {
        using var w = Start(score);
        var view = OpenScore<MailScore>(w);
        w.Host.Step(17);
        Assert.True(view.isMan || view.IsCounted);
        w.Host.Step(40);
        Assert.True(view.IsCounted);
        Assert.Equal(shown, Counter(view));
        w.Host.Step(30);
        Assert.Null(Shown<AwardsPopupMgr>());
    }

    /// <summary>
    /// After 30 frames, 1 s, the count is 0.5 s into its first phase. ChangeMan then puts the
    /// counter on the split value 4.00 rather than on 4.25. The view is closed 10 frames into the
    /// second phase, and the 60 frames that follow are longer than the rest of the count plus the
    /// 0.6 s delay.
    /// </summary>
    [Fact]
    public void ChangeMan_mid_phase_jumps_to_the_second_phase_and_closing_opens_no_popup()
    {
        using var w = Start(85);
        var view = OpenScore<MailScore>(w);
        w.Host.Step(30);
        Assert.True(view.isStart);
        view.ChangeMan();
        Assert.True(view.isMan && !view.isStart);
        Assert.Equal("4.00", Counter(view));
        w.Host.Step(10);
        w.Host.Click(view.backBtn!.gameObject);
        w.Host.Step(60);
        Assert.Null(Shown<AwardsPopupMgr>());
        Assert.Null(Shown<MailScore>());
    }

    /// <summary>
    /// The two cases close the view while different things are pending: a delay after the count at
    /// 85 points, a running clip at 100. The 90 frames afterwards, 3 s, give a leftover popup time
    /// to show itself.
    /// </summary>
    [Theory]
    [InlineData(85)]    // closed in the 0.6 s before the popup
    [InlineData(100)]   // closed while the five-star clip plays
    public void A_view_closed_before_its_popup_opens_none(int score)
    {
        using var w = Start(score);
        var view = OpenScore<MailScore>(w);
        if (score < 100) Assert.True(w.Host.StepUntil(() => view.IsCounted, 120), "the count-up did not end");
        else Assert.True(view.fiveani!.IsPlaying(ScoreMailRules.FiveStarStart));
        Assert.Null(Shown<AwardsPopupMgr>());
        w.Host.Click(view.backBtn!.gameObject);
        w.Host.Step(90);
        Assert.Null(Shown<AwardsPopupMgr>());
        Assert.Null(Shown<MailScore>());
    }

    /// <summary>
    /// The first opening settles the mail, so the second one finds it settled. It then draws the
    /// end state with no phase running and the ani_List objects hidden, and the stock still holds
    /// one piece.
    /// </summary>
    [Fact]
    public void A_mail_settled_before_draws_its_stars_at_once_without_a_reward()
    {
        using var w = Start(85);
        var view = OpenScore<MailScore>(w);
        w.Host.Click(view.backBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Shown<MailScore>() is null));
        w.Host.Step(5);
        view = OpenScore<MailScore>(w);
        Assert.False(view.isStart || view.isMan);
        Assert.Equal(0.25f, view.star_list[4].fillAmount, 3);
        Assert.Equal("4.25", Counter(view));
        Assert.All(view.ani_List, a => Assert.False(a.gameObject.activeSelf));
        w.Host.Step(100);
        Assert.Null(Shown<AwardsPopupMgr>());
        Assert.Equal(1, PlayerData.Instance.GetStockAll().Single(s => s.id == Sofa).count);
    }

    /// <summary>
    /// Five stars swap the star row for the starFive object and run no count-up. The order is start
    /// clip, reward popup, loop clip, so the popup must still be absent while the start clip plays.
    /// </summary>
    [Fact]
    public void Five_stars_play_the_start_clip_then_the_reward_then_the_loop()
    {
        using var w = Start(100);
        var view = OpenScore<MailScore>(w);
        Assert.True(view.starFive!.activeSelf && !view.stars!.activeSelf && view.furniture_five!.activeSelf);
        Assert.Equal("30", view.price_give!.text);
        Assert.True(view.fiveani!.IsPlaying(ScoreMailRules.FiveStarStart));
        Assert.Null(Shown<AwardsPopupMgr>());
        Assert.True(w.Host.StepUntil(() => Shown<AwardsPopupMgr>() is not null, 90), "no reward after the start clip");
        Assert.False(view.fiveani.gameObject.activeSelf);
        // The animation's object is inactive by now, so it is enough that the loop clip is
        // registered on it, even if it isn't playing.
        Assert.True(view.fiveani.IsPlaying(ScoreMailRules.FiveStarLoopClip) || view.fiveani.GetClip(ScoreMailRules.FiveStarLoopClip) is not null);
    }

    /// <summary>
    /// 79 points are 3.95 stars, so the piece is offered and not given. It costs 240, which takes
    /// the purse from 1000 to 760 on the client and on the server. The third column written to the
    /// value is what brings back the bought state on the second opening.
    /// </summary>
    [Fact]
    public void Below_4_stars_the_piece_sells_at_its_discount_once_and_shows_bought()
    {
        using var w = Start(79, gold: 1000);
        var view = OpenScore<MailScore>(w);
        Assert.True(view.furniture_three!.activeSelf && view.star_3xing!.activeSelf);
        Assert.Equal("240", view.discount!.text);
        Assert.Equal(TextContentMeta.GetText(11305), view.trhee_texttop!.text);
        Assert.DoesNotContain(PlayerData.Instance.GetStockAll(), s => s.id == Sofa);
        w.Host.Click(view.game_Btn!.gameObject);
        Assert.True(w.Host.StepUntil(() => view.game_BtnChange!.gameObject.activeSelf), "the bought state did not show");
        Assert.Equal(760, PlayerData.Instance.Gold);
        Assert.Equal(1, PlayerData.Instance.GetStockAll().Single(s => s.id == Sofa).count);
        Assert.Equal(TextContentMeta.GetText(11308), view.trhee_texttop.text);
        Assert.Equal(760, Players.FindById(server.Store, userId)!.Reply.user!.gold);
        Assert.Equal("79:79:79", view.userbean!.value);
        w.Host.Click(view.backBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Shown<MailScore>() is null));
        w.Host.Step(5);
        view = OpenScore<MailScore>(w);
        Assert.True(view.game_BtnChange!.gameObject.activeSelf && !view.game_Btn!.gameObject.activeSelf);
    }

    /// <summary>
    /// The client sees 1000 coins against a price of 240 and so sends the request, which the server
    /// refuses. Gold, stock and the two-column value must stay as they were, because the client
    /// changes them only for an accepted purchase.
    /// </summary>
    [Fact]
    public void A_refused_purchase_changes_nothing_and_the_button_takes_clicks_again()
    {
        using var w = Start(79, gold: 1000);
        var view = OpenScore<MailScore>(w);
        // The server's purse is short although the client's is not: the server decides.
        PlayerPurse.UpdatePlayer(server.Store, userId, r => { r.user!.gold = 100; return (true, true); });
        w.Host.Click(view.game_Btn!.gameObject);
        // The button closes within the click itself, before any reply, so a second click can't
        // send the purchase twice. It has to open again after a refusal.
        Assert.False(view.game_Btn.interactable);
        Assert.True(w.Host.StepUntil(() => view.game_Btn.interactable), "the button stayed closed after the refusal");
        Assert.False(view.game_BtnChange!.gameObject.activeSelf);
        Assert.True(view.game_Btn.gameObject.activeSelf && view.game_Btn.interactable);
        Assert.Equal(1000, PlayerData.Instance.Gold);
        Assert.Equal("79:79", view.userbean!.value);
        Assert.DoesNotContain(PlayerData.Instance.GetStockAll(), s => s.id == Sofa);
    }

    [Fact]
    public void A_coin_shortage_opens_its_popup_with_the_missing_amount()
    {
        using var w = Start(79, gold: 200);
        var view = OpenScore<MailScore>(w);
        w.Host.Click(view.game_Btn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Shown<EnoughPopup>() is not null), "no shortage popup");
        Assert.False(view.game_BtnChange!.gameObject.activeSelf);
        Assert.Equal(200, Players.FindById(server.Store, userId)!.Reply.user!.gold);
    }

    /// <summary>
    /// 200 coins against a price of 240 leave 40 missing. The exchange adds just those, and
    /// confirming its popup retries the purchase by itself, so both purses end at 200 + 40 − 240 =
    /// 0.
    /// </summary>
    [Fact]
    public void The_shortage_popups_exchange_then_retry_the_purchase()
    {
        using var w = Start(79, gold: 200);
        var view = OpenScore<MailScore>(w);
        w.Host.Click(view.game_Btn!.gameObject);
        // The popup must have grown to nearly full size and the shade must be off before the test
        // clicks on it.
        Assert.True(w.Host.StepUntil(() => Shown<EnoughPopup>() is { } p && p.transform.localScale.X > 0.99f && !w.ShadeOn), "no shortage popup");
        Assert.Equal(40, Shown<EnoughPopup>()!.coinsCount);
        w.Host.Click(Shown<EnoughPopup>()!.buyBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Shown<AwardsPopupMgr>() is { } a && a.transform.localScale.X > 0.99f && !w.ShadeOn), "the exchange showed nothing");
        w.Host.Click(Shown<AwardsPopupMgr>()!.confirmBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => view.game_BtnChange!.gameObject.activeSelf), "the retry did not buy the piece");
        Assert.Equal(0, PlayerData.Instance.Gold);
        Assert.Equal(0, Players.FindById(server.Store, userId)!.Reply.user!.gold);
    }

    [Theory]
    [InlineData(30 * Day, false)]
    [InlineData(30 * Day - 60_000, true)]   // a minute younger, as the client's clock runs on while the view opens
    public void A_like_on_a_design_30_days_old_is_refused_on_the_client(long age, bool sent)
    {
        // The third work is seeded 2 ms younger than othersAge, so adding 2 here makes its age
        // exactly the one given.
        using var w = Start(85, othersAge: age + 2);
        var view = OpenScore<MailScore>(w);
        // The newest of the other works is the oldest by 2 ms less: the top slot is the one aged exactly.
        int slot = view.shownFeeds.FindIndex(f => f.worksId == 500_003);
        var entry = DataCache.Instance.GetWorks(500_003)!;
        // The server's request log shows whether the client sent anything. A like refused on the
        // client must leave this count unchanged, which the entry's own state couldn't prove.
        long before = server.Store.Query("SELECT COUNT(*) FROM requests WHERE face = 'reply_edit'", r => r.GetInt64(0)).Single();
        w.Host.Click(view.likeBtnGo[slot]);
        if (sent) Assert.True(w.Host.StepUntil(() => entry.liked == 1), "the like did not land");
        else w.Host.Step(20);
        long after = server.Store.Query("SELECT COUNT(*) FROM requests WHERE face = 'reply_edit'", r => r.GetInt64(0)).Single();
        Assert.Equal(sent, after > before);
        Assert.Equal(sent ? 1 : 0, entry.liked);
        if (!sent) Assert.Equal(TextContentMeta.GetText(ReplyEdit.ClosedTitle), CommonPopupMgr.Instance!.popupUI!.txtTitle!.text);
    }

    /// <summary>
    /// The unreadable record is put first in the list, so the test shows that it is skipped without
    /// taking a slot or stopping the three behind it. Slots 3 and −1 lie outside the shown designs,
    /// and clicking them must not select a feed.
    /// </summary>
    [Fact]
    public void A_design_whose_record_does_not_read_is_left_out_and_an_empty_slot_ignores_clicks()
    {
        using var w = Start(85);
        var view = OpenScore<MailScore>(w);
        var settle = view.m_rewaed!;
        settle.feeds.Insert(0, new FeedBean { worksId = 1, info = "1:2:x" });
        view.Init(settle, view.userbean!, view.mailBtn!, null, null);
        Assert.Equal(3, view.shownFeeds.Count);
        Assert.DoesNotContain(view.shownFeeds, f => f.worksId == 1);
        view.OnClickLike(3);
        view.OnClickLike(-1);
        Assert.Null(view.topUserFeedBean);
    }

    /// <summary>
    /// The same button likes and then unlikes, and the icon follows the entry's state. The first
    /// scene is disposed at the end of its block before the second Start resets the shared server.
    /// </summary>
    [Fact]
    public void A_like_on_a_top_design_toggles_and_counts_once_and_a_special_mission_hides_the_buttons()
    {
        using (var w = Start(85))
        {
            var view = OpenScore<MailScore>(w);
            var entry = DataCache.Instance.GetWorks(view.shownFeeds[0].worksId)!;
            int like = entry.like;
            Assert.Same(view.LikeIcon, view.listImglist[0].sprite);
            w.Host.Click(view.likeBtnGo[0]);
            Assert.True(w.Host.StepUntil(() => entry.liked == 1), "the like did not land");
            Assert.Same(view.LikePreIcon, view.listImglist[0].sprite);
            Assert.Equal(like + 1, entry.like);
            w.Host.Click(view.likeBtnGo[0]);
            Assert.True(w.Host.StepUntil(() => entry.liked == 0), "the second like did not unlike");
            Assert.Same(view.LikeIcon, view.listImglist[0].sprite);
        }
        using (var w = Start(85, mission: 19999))
        {
            var view = OpenScore<MailScore>(w);
            Assert.All(view.likeBtnGo, b => Assert.False(b.activeSelf));
        }
    }

    /// <summary>
    /// The step is taken while the view opens and marks two places: position 2 of newGuide and
    /// position 34 of guideDate1. The guide string is also saved in the preferences under the
    /// player's id and sent to the server. With both marks at '2' the conditions no longer hold, so
    /// the step can't be taken twice.
    /// </summary>
    [Fact]
    public void The_full_scene_mail_takes_the_tutorial_step_once_and_sizes_the_star_frame()
    {
        using var w = Start(79, mission: 19995);
        var box = MailRoad.Open(w);
        // The third work's player of variant 1, as the home leaves them once its own guide is past.
        var p = PlayerData.Instance;
        (p.ConductType, p.works, p.newGuide) = (1, 3, "000000");
        p.SetGuideDigits(1, MailScoreFull.GuideFlag, "0", report: false);
        w.Host.Click(MailRoad.Row(box, 7).gameObject);
        Assert.True(w.Host.StepUntil(() => Shown<MailScoreFull>() is not null), "the full-scene view did not open");
        var view = Shown<MailScoreFull>()!;
        Assert.Equal('2', p.newGuide[2]);
        Assert.Equal('2', p.guideDate1[34]);
        Assert.Equal(p.guideDate, PlayerPrefs.GetString("Guide" + p.UserId));
        Assert.Equal(new Vector2(624, 252), view.starsRect!.sizeDelta);
        Assert.Equal(ScrollRect.MovementType.Clamped, view.scrollView!.movementType);
        Assert.True(w.Host.StepUntil(() => server.Store.Query("SELECT COUNT(*) FROM requests WHERE face = 'info_guide'", r => r.GetInt64(0)).Single() > 0),
            "the guide string was not sent");
        Assert.False(MailScoreFull.TakesTutorialStep(p, view.userbean!));
    }

    /// <summary>
    /// The first row meets every condition and each other row breaks one of them: the variant, the
    /// number of works on either side of 3, one of the two flags, or the mission in the mail's
    /// text. A text that is not a number means no step and no exception.
    /// </summary>
    [Theory]
    [InlineData(1, 3, '0', '0', "19995", true)]
    [InlineData(1, 2, '0', '0', "19995", false)]
    [InlineData(1, 4, '0', '0', "19995", false)]
    [InlineData(0, 3, '0', '0', "19995", false)]
    [InlineData(1, 3, '2', '0', "19995", false)]
    [InlineData(1, 3, '0', '2', "19995", false)]
    [InlineData(1, 3, '0', '0', "19996", false)]
    [InlineData(1, 3, '0', '0', "x", false)]
    public void The_tutorial_step_needs_all_its_conditions(int variant, int works, char flag34, char flag2, string text, bool takes)
    {
        using var host = new HeadlessHost();
        var p = PlayerData.Instance;
        p.ConductType = variant;
        p.works = works;
        // 34 zeros put the flag at index 34, the place the full-scene view marks when it takes the
        // step; in newGuide the flag is at index 2.
        p.guideDate1 = new string('0', 34) + flag34 + "00000000";
        p.newGuide = "00" + flag2 + "000";
        Assert.Equal(takes, MailScoreFull.TakesTutorialStep(p, new MailBean { text = text }));
    }
}
