/*
 * Checks how mission rows repeat over the years: live ids fold back onto table rows, a row gets
 * the start date of one of its periods, and the server clock decides whether the mission is open
 * or its voting is over. Each test first builds a CalendarWorld and then sets the table, settings
 * or clock it needs, because MissionMeta's answers depend on them. Theories pass the case name as
 * the assert message, so a failure names its case.
 */
namespace Zorb.Game.Tests.Calendar;

public class MissionCalendarTests
{
    /// <summary>
    /// The fold keeps the remainder inside the range: 79999 is 59999 past 20000, and 59999 % 100 =
    /// 99 gives row 20099. Activity ids divide by 72 even though the count is 100: 90100 is 100
    /// past 90000, and 100 % 72 = 28 gives 90028. A count of 0 must skip the division.
    /// </summary>
    [Theory]
    [InlineData("a repeating id one period on", 20150, 100, 20050)]
    [InlineData("the first repeating id", 20000, 100, 20000)]
    [InlineData("the last repeating id", 79999, 100, 20099)]
    [InlineData("an id below the repeating range", 19999, 100, 19999)]
    [InlineData("the first fixed id", 80000, 100, 80000)]
    [InlineData("a fixed id", 85000, 100, 85000)]
    [InlineData("the last fixed id", 89999, 100, 89999)]
    [InlineData("an activity id one period on", 90100, 100, 90028)]
    [InlineData("the first activity id", 90000, 100, 90000)]
    [InlineData("a repeating id with no wrapping", 20150, 0, 20150)]
    public void Live_ids_fold_onto_their_rows(string name, int live, int idCount, int row)
    {
        using var world = new CalendarWorld();
        world.Settings.MissionIdMun = idCount;

        Assert.True(row == MissionMeta.RowId(live), name);
    }

    [Fact]
    public void Get_answers_the_folded_row_or_nothing()
    {
        using var world = new CalendarWorld();
        world.Missions(CalendarWorld.Mission(20050), CalendarWorld.Mission(90028, 20200601, step: 72));

        Assert.Equal(20050, MissionMeta.Get(20150)?.MissionId);
        Assert.Equal(90028, MissionMeta.Get(90100)?.MissionId);
        // Row 20051 is not in the table, so Get gives null, while the folding itself still answers
        // an id without looking for a row.
        Assert.Null(MissionMeta.Get(20051));
        Assert.Equal(20051, MissionMeta.GetMissionRealID(20051));
    }

    /// <summary>
    /// The cycle is two years long and starts in 2020. An odd year points at the next even year,
    /// except in January, when the instance of the year before still counts: January 2023 gives
    /// 2022, June 2023 gives 2024.
    /// </summary>
    [Theory]
    [InlineData("an odd year in January keeps last year's instance", 20230115, 20220310)]
    [InlineData("an odd year after January looks to next year", 20230601, 20240310)]
    [InlineData("an even year", 20240601, 20240310)]
    [InlineData("an even year in January", 20240115, 20240310)]
    [InlineData("the first year", 20200101, 20200310)]
    [InlineData("before the calendar starts the row's own date holds", 20191231, 20190101)]
    public void RefreshStartDate_of_a_repeating_row(string name, int today, int start)
    {
        using var world = new CalendarWorld();
        world.At(today);

        Assert.True(start == CalendarWorld.Mission(20050).RefreshStartDate(), name);
    }

    /// <summary>
    /// With the clock in January 2023, a two-year row gives 2022 but an activity row gives 2023. An
    /// AutoStartDate of 0 turns repeating off, leaving the row's own 20190101.
    /// </summary>
    [Theory]
    [InlineData("a row of the fixed range repeats like a repeating one", 85000, 20200310, 20220310)]
    [InlineData("a row below the repeating range", 19999, 20200310, 20190101)]
    [InlineData("a row that does not repeat", 20050, 0, 20190101)]
    [InlineData("an activity row repeats every year", 90028, 20200601, 20230601)]
    [InlineData("an activity row that does not repeat", 90028, 0, 20190101)]
    public void RefreshStartDate_of_other_rows(string name, int id, int autoStart, int start)
    {
        using var world = new CalendarWorld();
        world.At(20230115);

        Assert.True(start == CalendarWorld.Mission(id, autoStart).RefreshStartDate(), name);
    }

    /// <summary>
    /// The period comes from the live id and not from the clock: 20350 is 350 past 20000, so period
    /// index 3 adds six years to 2020. For activity ids 90144 is two steps of 72, which gives 2024.
    /// </summary>
    [Theory]
    [InlineData("an activity id of the second period", 90073, 20200601, 20220601)]
    [InlineData("an activity id of the first period", 90071, 20200601, 20200601)]
    [InlineData("an activity id steps by 72, not by the settings' count", 90144, 20200601, 20240601)]
    [InlineData("a repeating id of the fourth period", 20350, 20200310, 20260310)]
    [InlineData("a repeating id of the first period", 20050, 20200310, 20200310)]
    [InlineData("a fixed id keeps the row's own date", 85000, 20200310, 20190101)]
    [InlineData("a row that does not repeat keeps its own date", 20150, 0, 20190101)]
    [InlineData("a period before the calendar starts keeps its own date", 20050, 20180310, 20190101)]
    public void RefreshStartDate_of_a_live_id(string name, int live, int autoStart, int start)
    {
        using var world = new CalendarWorld();
        // A count of 50 would put 90071 in the second period; the expected 2020 shows that 72 is
        // used.
        world.Settings.AMissionIdMun = 50;
        world.At(20230115);

        Assert.True(start == CalendarWorld.Mission(20050, autoStart).RefreshStartDate(live), name);
    }

    /// <summary>
    /// Each two-year period adds 100 to the row id: 2024 is two periods after 2020, so 20050
    /// becomes 20250. The tenth period, 2038, adds 900; from 2040 on the row id itself comes back.
    /// The activity row also moves by 200 here, not by multiples of 72.
    /// </summary>
    [Theory]
    [InlineData("the third period", 20240501, 20050, 20250)]
    [InlineData("the first period", 20210101, 20050, 20050)]
    [InlineData("before AutoStartDate", 20200309, 20050, 20050)]
    [InlineData("on AutoStartDate", 20200310, 20050, 20050)]
    [InlineData("the tenth period", 20381231, 20050, 20950)]
    [InlineData("after the tenth period", 20400101, 20050, 20050)]
    [InlineData("a fixed row", 20240501, 85000, 85000)]
    [InlineData("a row below the repeating range", 20240501, 19999, 19999)]
    [InlineData("an activity row", 20240501, 90028, 90228)]
    public void GetMissionID_names_the_current_period(string name, int today, int id, int live)
    {
        using var world = new CalendarWorld();
        world.At(today);

        Assert.True(live == CalendarWorld.Mission(id).GetMissionID(), name);
    }

    /// <summary>
    /// Both ends are inclusive: the mission is still open exactly one day after its start. Voting
    /// time is added to the mission's end, so it runs out 1 + 2 days after 10 March, and is over
    /// only once that moment has passed.
    /// </summary>
    [Theory]
    [InlineData("before submission opens", 20240309, false, false, false)]
    [InlineData("at the opening moment", 20240310, true, true, false)]
    [InlineData("at the closing moment", 20240311, true, true, false)]
    [InlineData("during voting", 20240312, true, false, false)]
    [InlineData("at the end of voting", 20240313, true, false, false)]
    [InlineData("after voting", 20240313.5, true, false, true)]
    public void A_mission_opens_closes_and_ends_voting_by_the_server_clock(string name, double day, bool started, bool open, bool voteOver)
    {
        using var world = new CalendarWorld();
        var row = CalendarWorld.Mission(20050);
        row.MissionEndTime = 86_400;
        row.VoteEndTime = 2 * 86_400;
        // The fraction of the number is the time of day: 20240313.5 becomes 20240313 and 43,200
        // seconds.
        int date = (int)day;
        world.At(date, (long)((day - date) * 86_400));

        Assert.True(started == row.IsMissionStart(), name);
        Assert.True(open == row.IsMissionNow(), name);
        Assert.True(voteOver == row.IsVoteEnd(), name);
    }

    [Fact]
    public void Remaining_times_count_whole_milliseconds_and_go_negative()
    {
        using var world = new CalendarWorld();
        var row = CalendarWorld.Mission(20050);
        row.MissionStartTime = 3_600;
        row.MissionEndTime = 86_400;
        row.VoteEndTime = 30 * 86_400;
        world.At(20240310, 0);

        Assert.Equal(3_600_000L, row.GetStartTimeRemaining());
        // The mission's length counts from its start time, so 3,600 + 86,400 seconds remain.
        Assert.Equal(90_000_000L, row.GetMissionTimeRemaining());
        // Another 30 days make 2,682,000 seconds, whose milliseconds exceed an int, so the result
        // has to be a long. The live id 20250 selects the 2024 period.
        Assert.Equal(2_682_000_000L, row.GetVoteTimeRemaining(20250));
        world.At(20240311, 7_200);
        Assert.Equal(-3_600_000L, row.GetMissionTimeRemaining());
    }

    [Fact]
    public void A_date_of_zero_is_never_open_and_voting_is_over()
    {
        using var world = new CalendarWorld();
        world.At(20240310);
        // An id below the repeating range keeps its own date, so the 0 reaches the time checks
        // unchanged.
        var row = CalendarWorld.Mission(19999, ownDate: 0);

        Assert.True(MissionMeta.IsVEnd(0, 0, 100, 100));
        Assert.False(MissionMeta.IsStart(0, 0));
        Assert.False(MissionMeta.IsNow(0, 0, int.MaxValue));
        Assert.Equal(0, row.GetStartTimeRemaining());
        Assert.Equal(0, row.GetMissionTimeRemaining());
        Assert.Equal(0, row.GetVoteTimeRemaining(19999));
    }

    [Fact]
    public void A_start_on_29_February_of_a_common_year_opens_on_1_March()
    {
        using var world = new CalendarWorld();
        var row = CalendarWorld.Mission(20050, autoStartDate: 20200229);
        row.MissionEndTime = 86_400;
        world.At(20220301, 60);

        // The date number is moved by year alone and may name a day that does not exist. Only its
        // conversion to a moment makes it 1 March, so 60 seconds into that day 86,340 seconds are
        // left.
        Assert.Equal(20220229, row.RefreshStartDate());
        Assert.True(row.IsMissionNow());
        Assert.Equal(86_340_000L, row.GetMissionTimeRemaining());
    }
}
