/*
 * Checks when seasons start, run, end and close their exchange as a two-year cycle of eight
 * seasons repeats. World puts the seasons into ActivityPassMeta's static table, and each test
 * moves the server clock before reading a row. The rows depend on each other through the table, as
 * the last season's exchange marks the end of the cycle.
 */
namespace Zorb.Game.Tests.Calendar;

public class SeasonScheduleTests
{
    const int Day = 86_400;

    /// <summary>
    /// Both lengths count from the season's start, so the default exchange closes seven days after
    /// the season ends.
    /// </summary>
    static ActivityPassMeta Season(int id, int start, int length = 30 * Day, int exchange = 37 * Day) =>
        new() { ActivityID = id, StartDate = start, ContinueTime = length, EndContinueTime = exchange };

    /// <summary>Eight seasons from 20200105; the last starts 20211101 and its exchange ends at midnight starting 2021-12-31.</summary>
    static CalendarWorld World()
    {
        var world = new CalendarWorld();
        int[] starts = [20200105, 20200401, 20200701, 20201001, 20210101, 20210401, 20210701];
        var rows = starts.Select((s, i) => Season(i + 1, s)).ToList();
        rows.Add(Season(8, 20211101, 30 * Day, 60 * Day));
        // A ninth row lies outside the cycle and must keep its date when the others move.
        rows.Add(Season(9, 20200105));
        ActivityPassMeta.s_dict = CalendarWorld.Table(p => p.ActivityID, [.. rows]);
        return world;
    }

    /// <summary>
    /// The shift is a whole number of two-year steps from 2020: 2022 and 2023 add two years, 2024
    /// adds four. The moment just after closing still lies in 2021, so it adds none. The eighth
    /// season moves from November 2021 to November 2023.
    /// </summary>
    [Theory]
    [InlineData("before the cycle's last exchange closes", 20211230, 43_200, 1, 20200105)]
    [InlineData("at the moment it closes", 20211231, 0, 1, 20200105)]
    [InlineData("just after it closes", 20211231, 1, 1, 20200105)]
    [InlineData("the first repeat", 20220201, 0, 1, 20220105)]
    [InlineData("the second year of the first repeat", 20230601, 0, 1, 20220105)]
    [InlineData("the second repeat", 20240201, 0, 1, 20240105)]
    [InlineData("the last season of the cycle repeats too", 20220201, 0, 8, 20231101)]
    [InlineData("a season after the cycle keeps its date", 20220201, 0, 9, 20200105)]
    public void FormatStartDate_moves_by_two_years_once_the_cycle_is_over(string name, int today, int seconds, int season, int date)
    {
        using var world = World();
        world.At(today, seconds);

        var row = ActivityPassMeta.Get(season)!;
        Assert.True(date == row.FormatStartDate(row.StartDate), name);
    }

    [Fact]
    public void A_season_below_PassStartID_keeps_its_date()
    {
        using var world = World();
        world.Settings.PassStartID = 2;
        // Without the raised PassStartID, season 1 would have moved to 2030 by this date.
        world.At(20300101);

        Assert.Equal(20200105, ActivityPassMeta.Get(1)!.FormatStartDate(20200105));
    }

    /// <summary>
    /// Season 1 runs until 4 February and its exchange until 11 February. IsPassExchange checks
    /// only the closing side, so it is already true before the season starts.
    /// </summary>
    [Theory]
    [InlineData("before the start", 20200104, false, false, false, true)]
    [InlineData("the first day", 20200105, true, true, false, true)]
    [InlineData("after the season, in the exchange window", 20200206, true, false, true, true)]
    [InlineData("after the exchange window", 20200212, true, false, true, false)]
    [InlineData("the repeat two years later", 20220110, true, true, false, true)]
    public void Season_windows_follow_the_server_clock(string name, int today, bool started, bool running, bool over, bool exchange)
    {
        using var world = World();
        world.At(today);

        var row = ActivityPassMeta.Get(1)!;
        Assert.True(started == row.IsPassStart(), name);
        Assert.True(running == row.IsPassNow(), name);
        Assert.True(over == row.IsPassEnd(), name);
        Assert.True(exchange == row.IsPassExchange(), name);
    }

    [Fact]
    public void The_end_and_the_time_left_follow_the_current_instance()
    {
        using var world = World();
        var row = ActivityPassMeta.Get(1)!;
        row.StartTime = 3_600;
        // The 2022 instance starts on 5 January at 01:00, so 30 days later is exactly this moment
        // and nothing is left.
        world.At(20220204, 3_600);

        Assert.Equal(new DateTime(2022, 2, 4, 1, 0, 0, DateTimeKind.Utc), row.GetPassEndTime());
        Assert.Equal(0L, row.GetPassTimeRemaining());
        world.At(20220204, 3_601);
        Assert.Equal(-1_000L, row.GetPassTimeRemaining());
        Assert.True(ActivityPassMeta.IsClose(20220204, 3_600));
        // The clock stands at second 3,601, so a moment one second ahead is not yet closed.
        Assert.False(ActivityPassMeta.IsClose(20220204, 3_602));
    }

    [Fact]
    public void A_season_moved_onto_29_February_of_a_common_year_starts_on_1_March()
    {
        using var world = World();
        var row = ActivityPassMeta.Get(2)!;
        row.StartDate = 20200229;
        world.At(20220301, 60);

        Assert.Equal(20220229, row.FormatStartDate(row.StartDate));
        Assert.True(row.IsPassNow());
        // The 30 days count from 1 March, the day the missing 29 February turns into.
        Assert.Equal(new DateTime(2022, 3, 31, 0, 0, 0, DateTimeKind.Utc), row.GetPassEndTime());
    }
}
