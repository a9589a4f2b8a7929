/*
 * Tests the daily task panel: its rows, activity bar, chests, video row and the reset at eight
 * UTC. Open sets the server clock, loads the day's counts and claim bits into PlayerData, then
 * creates the panel and initialises it, in that order. Tests then move the clock, press buttons or
 * change the rules, and compare the panel with PlayerData. Both can run the day check, so several
 * cases look at which of them gets there first.
 */
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Daily;

public class DailyTaskTests
{
    const string Enter = "Canvas/PublicPopup(Clone)/Card/Buttons/EnterHolder/Enter";

    /// <summary>
    /// The clock must be set before InitTask, as the loaded counts belong to the day it shows. The
    /// callback stands for a screen that opens the panel and handles Go itself; null leaves that to
    /// the panel.
    /// </summary>
    static DailyTaskMgr Open(DailyWorld w, long now, DailyBean daily, Action<int>? callback = null)
    {
        NetWork.Timestamp = now;
        PlayerData.Instance.InitTask(daily);
        var panel = w.Open<DailyTaskMgr>(DailyTaskMgr.TemplatePath);
        w.Host.Step();
        panel.Init(true, callback);
        w.Host.Step();
        return panel;
    }

    /// <summary>The task ids of the rows in list order.</summary>
    static List<int> Order(DailyTaskMgr panel)
    {
        var ids = new List<int>();
        // Sibling order is what the player sees, as rows are moved within the parent. Children
        // without a task, such as the video row, are passed over.
        for (int i = 0; i < panel.parent2Rt!.childCount; i++)
            if (panel.parent2Rt.GetChild(i).GetComponent<DailyTaskCell>() is { task: { } t }) ids.Add(t.TaskId);
        return ids;
    }

    /// <summary>
    /// Finds the row by id wherever it has moved to; Single throws if the id is missing or there
    /// twice.
    /// </summary>
    static DailyTaskCell Row(DailyTaskMgr panel, int taskId) => panel.taskList.Single(c => c.task!.TaskId == taskId);

    /// <summary>
    /// At eight exactly the countdown reads zero, and one second later it starts again at 23:59:59.
    /// Late in the evening it runs over midnight: 23:59:59 leaves 08:00:01.
    /// </summary>
    [Theory]
    [InlineData(7, 59, 59, "00:00:01")]
    [InlineData(8, 0, 0, "00:00:00")]
    [InlineData(8, 0, 1, "23:59:59")]
    [InlineData(0, 0, 0, "08:00:00")]
    [InlineData(23, 59, 59, "08:00:01")]
    public void The_countdown_reads_the_time_left_until_eight_utc(int h, int m, int s, string shown) =>
        Assert.Equal(shown, DailyTaskMgr.Countdown(DailyWorld.Ms(2026, 11, 10, h, m, s)));

    [Theory]
    [InlineData(0, false)]
    [InlineData(1500, false)]
    [InlineData(1500, true)]
    public void The_reset_clears_the_day_and_puts_moved_rows_back_in_order_even_when_the_tick_skips_eight_oclock(int afterEightMs, bool votedFirst)
    {
        using var w = new DailyWorld();
        // Task 1 claimed (moved last), task 8 (3 replies) claimable (moved first), 30 points.
        var panel = Open(w, DailyWorld.Ms(2026, 11, 10, 7, 59, 59), new DailyBean { design = 1, reply = 3, state = 0b1, jump = 30 });
        // The claimable row comes first and the claimed one last; the others keep their id order
        // between them.
        Assert.Equal([8, 2, 3, 4, 5, 6, 7, 1], Order(panel));
        Assert.Equal(DailyWorld.T(11486) + " 00:00:01", panel.txtTime!.text);
        Assert.True(panel.getAllGo!.activeSelf);

        NetWork.Timestamp = DailyWorld.Ms(2026, 11, 10, 8, 0, 0) + afterEightMs;
        var p = PlayerData.Instance;
        // Another screen may count an action first, which runs the day check before the panel's tick.
        if (votedFirst) p.TaskAddNum(4, 1);
        // Just over a second, enough for the panel's one-second tick to run once.
        w.Host.StepSeconds(1.05);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], Order(panel));
        Assert.All(panel.taskList, c => Assert.True(c.gotoGo!.activeSelf && !c.getGo!.activeSelf && !c.finishGo!.activeSelf));
        // Row 6 counts the votes. One cast after eight belongs to the new day, so the panel's
        // later tick must not clear it again.
        Assert.Equal(votedFirst ? "(1/10)" : "(0/10)", Row(panel, 6).txtProgress!.text);
        // The points and the reply count are back at zero, and the stored date is the day that
        // began at eight.
        Assert.Equal((0, 0, 20261110), (p.activityNum, p.GetTaskNum(8), p.TaskDate));
        Assert.Equal(0, panel.progressRt!.sizeDelta.X);
        Assert.True(panel.getNullGo!.activeSelf);
    }

    [Fact]
    public void A_count_past_its_target_shows_as_it_is_and_can_be_claimed_and_the_bar_runs_past_its_end()
    {
        using var w = new DailyWorld();
        var panel = Open(w, DailyWorld.Ms(2026, 11, 10), new DailyBean { reply = 5, jump = 130 });
        var row = Row(panel, 8);
        Assert.Equal("(5/3)", row.txtProgress!.text);
        Assert.True(row.getGo!.activeSelf && row.IsGet);
        Assert.Equal(8, Order(panel)[0]);
        // The bar is 985 wide at 100 points and is not clamped: 130 points give 1280.5.
        Assert.Equal(985f / 100 * 130, panel.progressRt!.sizeDelta.X, 3);
        // Every chest is reached: red dots, the last one's full background and its own icon.
        Assert.All(panel.actList, c => Assert.True(c.IsGet && c.redGo!.activeSelf));
        var last = panel.actList.Single(c => c.act!.Activity == panel.maxAct);
        Assert.Same(last.sprBack2Full, last.imgBack!.sprite);
        Assert.Same(last.sprGift4, last.imgIcon!.sprite);
        // Chests are placed along 910 units per 100 points, less 20, so the first one, at 25
        // points, sits at 207.5.
        Assert.Equal(new System.Numerics.Vector2(910f / 100 * 25 - 20, -32), panel.actList[0].cellRt!.anchoredPosition);
    }

    [Fact]
    public void A_claim_after_the_day_changed_is_not_sent_and_its_popup_refreshes_the_panel()
    {
        using var w = new DailyWorld();
        var panel = Open(w, DailyWorld.Ms(2026, 11, 10, 7), new DailyBean { design = 1 });
        // The clock jumps past eight with no step before the click, so the panel still shows
        // yesterday's claim button.
        NetWork.Timestamp = DailyWorld.Ms(2026, 11, 10, 8, 30);
        var row = Row(panel, 1);
        w.Host.Click(row.getGo!);
        w.Host.Step();
        Assert.Equal((DailyWorld.T(13070), DailyWorld.T(13073)), (w.PopupTitle, w.PopupInfo));
        // The refused claim leaves the old count in place; it is cleared only when the popup is
        // confirmed below.
        Assert.Equal(1, PlayerData.Instance.GetTaskNum(1));

        w.Host.Click(Enter);
        w.Host.Step();
        Assert.Equal(0, PlayerData.Instance.GetTaskNum(1));
        Assert.False(row.getGo!.activeSelf);
        Assert.True(panel.getNullGo!.activeSelf);
    }

    [Fact]
    public void The_same_day_number_a_month_later_is_a_new_day_for_tasks_and_video_counters()
    {
        using var w = new DailyWorld();
        var p = PlayerData.Instance;
        NetWork.Timestamp = DailyWorld.Ms(2026, 11, 9);
        p.InitTask(new DailyBean { design = 1, state = 1, jump = 20 });
        w.Rules.Init([new AdBean { id = 3, open = true, curNum = 2, tarNum = 3 }, new AdBean { id = 5, open = true, missionIds = [12], curNum = 1, tarNum = 1 }]);

        NetWork.Timestamp = DailyWorld.Ms(2026, 12, 9);
        p.CheckDailyTask();
        // Only the month differs between the two dates, so comparing the day number alone would
        // keep the old count, claim and points.
        Assert.Equal((0, false, 0), (p.GetTaskNum(1), p.GetTaskFinish(1), p.activityNum));
        Assert.Equal(0, w.Rules.GetAdBean(3)!.curNum);
        // The mission id survives the new day, with a 0 now in front of it.
        Assert.Equal([0, 12], w.Rules.GetAdBean(5)!.missionIds);
    }

    public static TheoryData<int, bool> Gos => new()
    {
        // task type, opened by the power shortage popup (its callback gets the type)
        { 7, false },
        { 4, true },
        { 1, true },
    };

    [Theory]
    [MemberData(nameof(Gos))]
    public void Go_hands_the_type_to_the_opener_or_closes_the_panel_for_a_type_without_a_screen(int type, bool withCallback)
    {
        using var w = new DailyWorld();
        var got = new List<int>();
        var panel = Open(w, DailyWorld.Ms(2026, 11, 10), new DailyBean(), withCallback ? got.Add : null);
        var row = Row(panel, 1);
        // The row is filled again with a made-up task so that each type can be tried; a target of
        // 9 against a count of 0 keeps its Go button showing.
        row.Init(new DailyTaskMeta { TaskId = 1, Type = type, Num = 9, Brief = 11801, Reward = 401 }, panel.gameObject, panel.shadeGo, null, panel.dailyCallback);
        w.Host.Click(row.gotoGo!);
        w.Host.Step(2);
        // The exact list also proves that the callback ran once and no more.
        Assert.Equal(withCallback ? [type] : [], got);
        Assert.True(panel == null || !panel.gameObject.activeSelf, "the panel closes");
    }

    [Fact]
    public void The_video_row_follows_its_switch_and_an_open_rule_and_a_closed_rule_leaves_it_as_it_is()
    {
        using var w = new DailyWorld();
        var p = PlayerData.Instance;
        w.Rules.Init([new AdBean { id = 4, open = false, reward = new RewardBean { diamond = 5 }, tarNum = 3 }]);
        p.AdFlags = "1:1:1:1:1";
        var panel = Open(w, DailyWorld.Ms(2026, 11, 10), new DailyBean());
        // The flags are all on here, so it is the closed rule alone that keeps the row away.
        Assert.Null(panel.videoGo);

        w.Rules.DailyAdBean!.open = true;
        // Opening the rule in place does not go through the flags, so the panel is asked directly
        // to look again.
        panel.InitVideoCell();
        var row = panel.videoGo!.GetComponent<DailyVideoCell>()!;
        Assert.Equal(0, row.transform.GetSiblingIndex());
        Assert.Equal((string.Format(DailyWorld.T(12130), 3), "5", "(0/3)"), (row.infoTxt!.text, row.prizeTxt!.text, row.progressTxt!.text));

        w.Rules.DailyAdBean.open = false;
        p.AdFlags = "1:1:1:1:0";
        // With the rule closed the panel leaves the row alone, even though the last flag has just
        // been switched off.
        Assert.NotNull(panel.videoGo);
        w.Rules.DailyAdBean.curNum = 3;
        w.Rules.DailyAdBean.open = true;
        p.AdFlags = "1:1:1:1:1";
        // The count has reached its target of 3, so the row moves from first place to last and
        // shows as finished. Assigning the flags is enough to bring this about; no step is needed.
        Assert.Equal(panel.parent2Rt!.childCount - 1, row.transform.GetSiblingIndex());
        Assert.True(row.finishGo!.activeSelf && !row.enterBtnGo!.activeSelf);

        // The rule is open this time, so switching off the fourth flag does remove the row.
        p.AdFlags = "1:1:1:0:1";
        Assert.Null(panel.videoGo);
    }

    [Theory]
    [InlineData(40, 13071)]
    [InlineData(100, 13072)]
    public void Nothing_to_claim_says_whether_the_day_is_done(int points, int text)
    {
        // 0xFF sets the claim bits of all eight tasks and 0xF those of the four chests. The day
        // counts as done at 100 points; 40 gives the other text.
        using var w = new DailyWorld();
        // Every task and chest claimed: only the points differ.
        var panel = Open(w, DailyWorld.Ms(2026, 11, 10), new DailyBean { state = 0xFF, state2 = 0xF, jump = points });
        Assert.True(panel.getNullGo!.activeSelf);
        w.Host.Click(panel.getNullGo);
        w.Host.Step();
        Assert.Equal((DailyWorld.T(13070), DailyWorld.T(text)), (w.PopupTitle, w.PopupInfo));
    }

    [Theory]
    [InlineData(1, '0', '2')]
    [InlineData(1, '2', '2')]
    [InlineData(0, '0', '0')]
    public void The_second_tutorial_track_marks_its_daily_step_on_the_first_opening(int track, char before, char after)
    {
        using var w = new DailyWorld();
        var p = PlayerData.Instance;
        p.UserId = 424242;
        p.ConductType = track;
        // Every step is marked '2' except index 4, the daily step, so any change can only come
        // from opening the panel.
        var guide = new string('2', 43).ToCharArray();
        guide[4] = before;
        p.ConnetGuideData(new string(guide), 1);
        Open(w, DailyWorld.Ms(2026, 11, 10), new DailyBean());
        Assert.Equal(after, p.guideDate1[4]);
        // The guide string is saved under the user's key only when the mark changed; a step
        // already at '2', or the first track, writes nothing.
        Assert.Equal(before != after, PlayerPrefs.GetString(PlayerData.GuideKey(p.UserId)).Length > 0);
    }
}
