/*
 * Tests the reward popup: its counters and their timing, the line about the next level, the
 * buttons for voting and the video bonus, closing, and the fit to tall screens. Open shows it over
 * a ResultWorld built with a given number of works. Experience, ad flags and the video rule are
 * shared static state that the popup reads, so a test sets them before calling Open. Time passes
 * only as the host is stepped, which lets the tests check the moments between animations.
 */
using System.Numerics;
using Zorb.Game.Tests.Calendar;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

public class ResultPopupTests
{
    static LevelPrizeMeta Level(int level, int exp) => new() { LevelId = level, Levels = level, Exp = exp };

    /// <summary>Levels 1 to 3 below a limit of 3, and the cap row of level 4 at 600.</summary>
    static void SmallLadder()
    {
        // Exp is the total needed for a level, not the step from the one before: with 250 the
        // player is at level 2 and lacks 300 - 250 = 50 for level 3.
        ConfigMeta.Global.LevelLimit = 3;
        LevelPrizeMeta.s_dict = CalendarWorld.Table(l => l.LevelId, Level(1, 0), Level(2, 100), Level(3, 300), Level(4, 600));
    }

    internal static GainExpAnim Open(ResultWorld w, int exp, RewardBean reward, bool isUpLv = false, int missionId = ResultWorld.StandardMission, int type = 0, Action? callback = null)
    {
        var popup = w.UI.ShowAnimTop<GainExpAnim>()!;
        popup.Init(exp, reward, isUpLv, missionId, type, callback);
        return popup;
    }

    /// <summary>
    /// A counter is hidden by switching off the parent of its text, so the parent is what gets
    /// tested. The result follows the order of this array.
    /// </summary>
    static List<string> Shown(GainExpAnim p) =>
        new[] { p.txtExp, p.txtDaim, p.txtGold, p.txtBadge, p.txtHeart }.Where(t => t!.transform.parent!.gameObject.activeSelf).Select(t => t!.text).ToList();

    /// <summary>
    /// Zero and negative counts are left out, so -4 EXP with four other rewards makes four counters
    /// and moves the row to 130. With three or fewer it stays at 0.
    /// </summary>
    public static TheoryData<int, RewardBean, string[], float> Counters => new()
    {
        { 0, new RewardBean(), [], 0 },
        { 30, new RewardBean { gold = 50, badage = 1 }, ["30 EXP", "50 Coins", "1 Medal"], 0 },
        { 30, new RewardBean { diamond = 5, gold = 50, badage = 2 }, ["30 EXP", "5 Diamonds", "50 Coins", "2 Medals"], 130 },
        { -4, new RewardBean { diamond = 5, gold = 50, badage = 2, power = 3 }, ["5 Diamonds", "50 Coins", "2 Medals", "3 Power"], 130 },
        { 30, new RewardBean { diamond = 5, gold = 50, badage = 2, power = 3 }, ["30 EXP", "5 Diamonds", "50 Coins", "2 Medals", "3 Power"], 130 },
        { 0, new RewardBean { gold = -10, power = 2 }, ["2 Power"], 0 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void Only_counts_above_zero_are_shown_in_order_and_four_or_more_shift_the_row(int exp, RewardBean reward, string[] labels, float rowX)
    {
        using var w = new ResultWorld(4);
        var popup = Open(w, exp, reward);
        Assert.Equal(labels, Shown(popup));
        Assert.Equal(new Vector2(rowX, 0), popup.prizeRt!.anchoredPosition);
        Assert.Equal(labels.Length, popup.animList.Count);
        Assert.True(popup.shadeGo!.activeSelf);

        // The counters come in 0.7 s after the start, then 0.2 s apart; the shade lifts after the last.
        w.Host.StepSeconds(0.6);
        Assert.All(popup.animList, a => Assert.False(a.isPlaying));
        // The last of n counters starts at 0.7 + 0.2 × (n - 1) s. With five that is 1.5 s, and
        // this step ends at 0.6 + 1.15 = 1.75 s, late enough for the shade to be gone.
        w.Host.StepSeconds(0.2 * labels.Length + 0.15);
        Assert.All(popup.animList, a => Assert.True(a.GetComponent<CanvasGroup>()!.alpha > 0 || a.isPlaying));
        Assert.False(popup.shadeGo.activeSelf);
    }

    /// <summary>
    /// With the cap row at 600, a total of 598 still lacks 2, but 599 already counts as the top
    /// level.
    /// </summary>
    [Theory]
    [InlineData(0, "100 EXP to level 2")]
    [InlineData(250, "50 EXP to level 3")]
    [InlineData(598, "2 EXP to level 4")]
    [InlineData(599, "You have reached the top level.")]
    [InlineData(5000, "You have reached the top level.")]
    public void The_next_level_line_says_what_is_missing_until_one_below_the_cap(int exp, string line)
    {
        using var w = new ResultWorld(4);
        SmallLadder();
        PlayerData.Instance.Exp = exp;
        var popup = Open(w, 10, new RewardBean());
        Assert.Equal(line, popup.txtInfo!.text);
        Assert.True(popup.txtInfo.gameObject.activeSelf);
    }

    /// <summary>
    /// Nine works do not help when the level rose: the vote button is hidden, and the next-level
    /// line with it.
    /// </summary>
    [Theory]
    [InlineData(3, ResultWorld.StandardMission, false, false)]
    [InlineData(4, ResultWorld.StandardMission, false, true)]
    [InlineData(4, 19999, false, false)]
    [InlineData(9, ResultWorld.StandardMission, true, false)]
    public void The_way_to_voting_needs_four_works_no_tutorial_mission_and_no_level_up(int works, int missionId, bool isUpLv, bool shown)
    {
        using var w = new ResultWorld(works);
        var popup = Open(w, 10, new RewardBean(), isUpLv, missionId);
        Assert.Equal(shown, popup.toVoteGo!.activeSelf);
        if (isUpLv) Assert.False(popup.txtInfo!.gameObject.activeSelf);
    }

    /// <summary>
    /// This offer reads the fifth flag and the rule with id 5. It is refused for missions 10000 and
    /// 19999, for kind 2 but not 4, after a claim (a non-zero head) and below the day's target.
    /// With five works the vote button shows and the video button sits at -636 beside it; after a
    /// level rise the vote button is gone and x is -36.
    /// </summary>
    public static TheoryData<string, bool, int, int, int, int, int, bool, bool, float> Videos => new()
    {
        // ad flags, open, mission, kind, claimed head, day's submissions, target, level rose, shown, x
        { "1:1:1:1:1", true, ResultWorld.StandardMission, 0, 0, 2, 2, false, true, -636 },
        { "1:1:1:1:1", true, ResultWorld.StandardMission, 0, 0, 2, 2, true, true, -36 },
        { "1:1:1:1:0", true, ResultWorld.StandardMission, 0, 0, 2, 2, false, false, 0 },
        { "1:1:1:1:1", false, ResultWorld.StandardMission, 0, 0, 2, 2, false, false, 0 },
        { "1:1:1:1:1", true, 10000, 0, 0, 2, 2, false, false, 0 },
        { "1:1:1:1:1", true, 19999, 0, 0, 2, 2, false, false, 0 },
        { "1:1:1:1:1", true, ResultWorld.StandardMission, 2, 0, 2, 2, false, false, 0 },
        { "1:1:1:1:1", true, ResultWorld.StandardMission, 4, 0, 2, 2, false, true, -636 },
        { "1:1:1:1:1", true, ResultWorld.StandardMission, 0, 10003, 2, 2, false, false, 0 },
        { "1:1:1:1:1", true, ResultWorld.StandardMission, 0, 0, 1, 2, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void The_video_bonus_is_offered_only_under_the_day_s_rule_and_sits_beside_the_vote_button(
        string flags, bool open, int missionId, int type, int head, int curNum, int tarNum, bool isUpLv, bool shown, float x)
    {
        using var w = new ResultWorld(5);
        PlayerData.Instance.AdFlags = flags;
        AdVideoRule.Instance!.Init([new AdBean { id = 5, open = open, missionIds = [head], curNum = curNum, tarNum = tarNum, reward = new RewardBean { gold = 100 } }]);
        var popup = Open(w, 10, new RewardBean { gold = 20 }, isUpLv, missionId, type);
        Assert.Equal(shown, popup.toVideoGo!.activeSelf);
        if (shown)
        {
            Assert.Equal(new Vector2(x, -425), ((RectTransform)popup.toVideoGo.transform).anchoredPosition);
            Assert.Equal("+100", popup.txtVideoGold!.text);
        }

        // A change of the flags redraws the button at once.
        PlayerData.Instance.AdFlags = "0:0:0:0:0";
        Assert.False(popup.toVideoGo.activeSelf);
    }

    /// <summary>
    /// The callback runs between 0.6 and 0.8 s after the click, so at 0.6 s it must not have come
    /// yet. Without a callback, closing uses up the pending PassUpgrade, which must then be null.
    /// </summary>
    [Fact]
    public void Closing_runs_the_callback_only_after_the_end_clip_and_without_one_shows_the_pending_pass_level()
    {
        using var w = new ResultWorld(4);
        int closed = 0;
        var popup = Open(w, 10, new RewardBean(), callback: () => closed++);
        // Two seconds let the counter come in and the shade lift before the click.
        w.Host.StepSeconds(2);
        w.Host.Click(popup.btnHide!.gameObject);
        Assert.True(popup.animMain!.IsPlaying("GainExp_end"));
        w.Host.StepSeconds(0.6);
        Assert.Equal(0, closed);
        w.Host.StepSeconds(0.2);
        Assert.Equal(1, closed);
        Assert.Null(w.Result);

        w.UI.PassUpgrade = "3:4";
        var second = Open(w, 10, new RewardBean());
        w.Host.StepSeconds(2);
        w.Host.Click(second.btnHide!.gameObject);
        w.Host.StepSeconds(0.8);
        Assert.Null(w.UI.PassUpgrade);
        Assert.Null(w.Result);
    }

    /// <summary>
    /// The numbers fit a layout 1920 units wide that is scaled to the screen's width. A 1440 by
    /// 1080 screen is then 1080 × 1920 / 1440 = 1440 units high, 360 more than 1080, and each bar
    /// takes half, 180. At 1080 wide the height is 1920, which gives 840 / 2 = 420.
    /// </summary>
    [Theory]
    [InlineData(1920, 0)]
    [InlineData(1440, 180)]
    [InlineData(1080, 420)]
    public void Tall_screens_stretch_the_top_and_bottom_bars_and_move_the_strip_up(int width, float bar)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost(screenWidth: width, screenHeight: 1080);
        using var w = new ResultWorld(4, host: host);
        var popup = Open(w, 10, new RewardBean());
        Assert.Equal(bar, popup.top!.sizeDelta.Y);
        Assert.Equal(bar, popup.bottom!.sizeDelta.Y);
        Assert.Equal(bar, popup.img2!.anchoredPosition.Y);
    }
}
