/*
 * Checks how PlayerData decodes the compact progress values of a login: bit words for sign-in days
 * and pass prizes, a packed card word, colon-separated mission and series texts, and the level
 * prize text. The parsers called as static methods are tested by value alone; the others change
 * the PlayerData singleton and read its clock from NetWork.Timestamp, which is set before they
 * run. The last test follows the daily tasks through counting, claiming and the change of day.
 */
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

public class ProgressMapTests
{
    /// <summary>
    /// UTC milliseconds, at noon unless an hour is given, which keeps the date clear of the
    /// eight-hour shift used for daily tasks.
    /// </summary>
    static long Ms(int y, int m, int d, int h = 12) => new DateTimeOffset(y, m, d, h, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    [Fact]
    public void Sign_in_bits_give_the_claimed_days_of_the_server_month()
    {
        using var host = new HeadlessHost();
        NetWork.Timestamp = Ms(2026, 11, 15);
        var pd = PlayerData.Instance;

        // Bit 0 is day 1, so 5, binary 101, claims days 1 and 3. November gives 30 entries.
        pd.InitCheckIn(5);

        Assert.Equal(30, pd.checkInDic.Count);
        Assert.True(pd.GetCheckInGet(1));
        Assert.False(pd.GetCheckInGet(2));
        Assert.True(pd.GetCheckInGet(3));
        Assert.All(Enumerable.Range(4, 27), d => Assert.False(pd.GetCheckInGet(d)));
        // A day outside the month reads as not claimed instead of failing, and setting it adds the
        // entry.
        Assert.False(pd.GetCheckInGet(31));
        pd.SetCheckInGet(31, true);
        Assert.True(pd.GetCheckInGet(31));
    }

    // Day numbers count UTC days from 2018-06-02 as day 1.
    [Theory]
    [InlineData(100, 130, 110, true)]
    [InlineData(100, 130, 100, false)]
    [InlineData(100, 130, 131, false)]
    [InlineData(130, 130, 131, false)]
    [InlineData(100, 130, 130, true)]
    public void The_card_word_tells_whether_today_is_claimable(int cardDay, int cardEnd, int today, bool claimable)
    {
        using var host = new HeadlessHost();
        // One hour into the wanted day: day 1 is epoch day 17684, so today = 110 falls on epoch
        // day 17793.
        NetWork.Timestamp = (17684L + today - 1) * 86_400_000L + 3_600_000L;
        var pd = PlayerData.Instance;
        int changes = 0;
        pd.OnCardChange += () => changes++;

        // The end day sits above bit 16 and the card day in the low 16 bits. Today is claimable
        // when it is after the card day and no later than the end day: with 100 and 130, day 130
        // still counts but 100 and 131 do not. The event is raised only when claimable.
        pd.InitCard((long)cardEnd << 16 | (uint)cardDay);

        Assert.Equal(today, NetWork.NowDay);
        Assert.Equal((cardDay, cardEnd, claimable), (pd.cardDay, pd.cardEnd, pd.IsGetCard));
        Assert.Equal(claimable ? 1 : 0, changes);
    }

    /// <summary>
    /// A word covers 20 levels, with bit 19 for the first and bit 0 for the last. 0x80000 therefore
    /// marks level 1, and 0x80001 in the second word marks levels 21 and 40. Level 41 has no word
    /// and reads 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0x80000 }, new int[0], 1, 1, 0)]
    [InlineData(new[] { 0x80000 }, new int[0], 2, 0, 0)]
    [InlineData(new[] { 0x80000 }, new int[0], 21, 0, 0)]
    [InlineData(new[] { 1 }, new[] { 0, 0x80001 }, 20, 1, 0)]
    [InlineData(new[] { 1 }, new[] { 0, 0x80001 }, 21, 0, 1)]
    [InlineData(new[] { 1 }, new[] { 0, 0x80001 }, 40, 0, 1)]
    [InlineData(new[] { 1 }, new[] { 0, 0x80001 }, 41, 0, 0)]
    public void Pass_claim_bits_run_from_bit_19_down_per_word(int[] free, int[] pay, int level, int freeState, int payState)
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;

        pd.InitPassLvPrize(free.ToList(), pay.ToList());

        // The longer list decides the size: one free word and two pay words give 40 free entries,
        // the last 20 of them unclaimed.
        Assert.Equal(Math.Max(free.Length, pay.Length) * 20, pd.passPrizeFreeDic.Count);
        Assert.Equal((freeState, payState), (pd.GetPrizeReceiveFree(level), pd.GetPrizeReceivePay(level)));
    }

    /// <summary>
    /// The first number of a pair is added to 10000 to give the mission, so 5:30102 becomes
    /// 10005=30102. A last number without a partner is dropped, which leaves "7" empty.
    /// </summary>
    [Theory]
    [InlineData("1:30021:5:30102", "10001=30021 10005=30102")]
    [InlineData("7", "")]
    [InlineData("0", "")]
    [InlineData("", "")]
    [InlineData("1:30021:5", "10001=30021")]
    public void Works_pairs_map_missions_to_their_scenes(string works, string expected)
    {
        var map = PlayerData.ParseMissions(works);
        Assert.Equal(expected, string.Join(' ', map.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    /// <summary>
    /// The first number is the series and the rest are its missions. A series alone is kept with no
    /// missions, while "0" and empty text give no series.
    /// </summary>
    [Theory]
    [InlineData("101:19995:19996", "101=19995,19996")]
    [InlineData("101", "101=")]
    [InlineData("0", "")]
    [InlineData("", "")]
    public void Series_text_gives_one_series_and_its_missions(string series, string expected)
    {
        var map = PlayerData.ParseSeries(series);
        Assert.Equal(expected, string.Join(' ', map.Select(kv => $"{kv.Key}={string.Join(',', kv.Value)}")));
    }

    [Fact]
    public void Series_of_100_or_less_are_not_recorded()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        pd.AddSeries(100, 19995);
        Assert.Empty(pd.seriesDic);
        pd.AddSeries(101, 19995);
        Assert.True(pd.IsSeriesFinish(101, 19995));
        Assert.False(pd.IsSeriesFinish(101, 19996));
    }

    /// <summary>
    /// The last three digits count the leading ones, the digits before them are copied after those,
    /// and zeros fill up to 60. "21003" gives 111, then 21.
    /// </summary>
    [Theory]
    [InlineData("21003", "11121")]
    [InlineData("000", "")]
    [InlineData("005", "11111")]
    [InlineData("060", "")]
    public void Level_text_expands_to_sixty_prize_states(string level, string head)
    {
        string expanded = PlayerData.ExpandLevelPrize(level);
        // Sixty ones are built here because an attribute argument must be a constant.
        if (level == "060") head = new string('1', 60);
        Assert.Equal(head.PadRight(60, '0'), expanded);
    }

    /// <summary>
    /// Refused in turn for having fewer than three digits, for a count of 61 where 60 fit, and for
    /// a letter among the states.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("1061")]
    [InlineData("1a003")]
    public void Level_text_that_breaks_the_form_is_refused(string level) =>
        Assert.Throws<FormatException>(() => PlayerData.ExpandLevelPrize(level));

    [Fact]
    public void Daily_tasks_count_claim_and_reset_at_the_server_day_minus_eight_hours()
    {
        using var host = new HeadlessHost();
        // The task targets and chest thresholds come from these tables, so they are loaded before
        // InitTask.
        DailyTaskMeta.Reload("Meta/DailyTask.txt");
        DailyTaskActivityMeta.Reload("Meta/DailyTaskActivity.txt");
        // 07:00 UTC on the 10th is still the 9th for the daily tasks.
        NetWork.Timestamp = Ms(2026, 11, 10, 7);
        var pd = PlayerData.Instance;
        pd.Clean();
        int raised = 0;
        pd.OnTaskCountChange += () => raised++;

        // Tasks 1 to 3 take today's design count; task 1 (target 1) is claimed by bit 0; task 4
        // (furniture used, target 10) is not reached yet; chest 1 opens at 25 points.
        pd.InitTask(new DailyBean { jump = 30, design = 1, used = 0, state = 0b1 });
        Assert.Equal(20261109, pd.TaskDate);
        Assert.True(pd.GetTaskFinish(1));
        Assert.Equal(1, pd.GetTaskNum(2));
        Assert.Equal(0, pd.GetTaskNum(4));
        Assert.Equal(1, pd.TaskCount);
        Assert.Equal(1, raised);

        // The first argument is a kind of action, not a task number: kind 2 feeds task 4. Ten of
        // them reach its target of 10, so one more item is waiting, and claiming task 4 takes it
        // off again.
        pd.TaskAddNum(2, 10);
        Assert.Equal((2, 2), (pd.TaskCount, raised));
        pd.TaskFinish(4);
        Assert.Equal((1, 3), (pd.TaskCount, raised));

        // Past 08:00 UTC the new day resets every task and chest before counting.
        NetWork.Timestamp = Ms(2026, 11, 10, 8) + 1;
        pd.TaskAddNum(2, 1);
        Assert.Equal(20261110, pd.TaskDate);
        // The reset comes before the add, so task 4 holds 1 and not 11, and its claim is gone too.
        Assert.Equal(1, pd.GetTaskNum(4));
        Assert.False(pd.GetTaskFinish(1));
        Assert.False(pd.GetTaskFinish(4));
        Assert.Equal(0, pd.GetActivityNum());
        Assert.Equal((0, 4), (pd.TaskCount, raised));
    }
}
