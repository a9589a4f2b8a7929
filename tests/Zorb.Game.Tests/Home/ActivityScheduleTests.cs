/*
 * Pins down the date rules of the three kinds of activity row: themes, room designs and special
 * offers. Theme and room rows carry four month-and-day slots that take turns by year, counted from
 * a start year in the settings, and "0" marks an empty slot. Special offers have no calendar date
 * and count from a moment passed in for the player. Each test sets the calendar and the clock
 * first, because the rows work out their answers from the current time.
 */
using Zorb.Game.Tests.Calendar;

namespace Zorb.Game.Tests.Home;

public class ActivityScheduleTests
{
    static AutoActivityThemeMeta Theme(string d1, string d2, string d3, string d4, int id = 101) =>
        new() { ActivityID = id, StartDate1 = d1, StartDate2 = d2, StartDate3 = d3, StartDate4 = d4, ContinueTime = 86_400, EndDate = 2 * 86_400 };

    /// <summary>
    /// Slots one to four serve 2020 to 2023, then the cycle repeats. In 2021 slot two is "0", so
    /// the start stays 20201220 from the year before; a date still ahead, such as 20201220 in June
    /// 2020, is taken as it is. 2019 precedes the start year and uses slot one. The id grows by
    /// 2000 every two years: 101, 2101, 4101.
    /// </summary>
    [Theory]
    [InlineData(20190601, 20191220, 101)]
    [InlineData(20200601, 20201220, 101)]
    [InlineData(20210601, 20201220, 101)]
    [InlineData(20220601, 20220315, 2101)]
    [InlineData(20230601, 20230701, 2101)]
    [InlineData(20240601, 20241220, 4101)]
    [InlineData(20250601, 20241220, 4101)]
    public void A_theme_row_takes_its_years_slot_or_the_previous_years_and_its_id_moves_every_two_years(int today, int start, int id)
    {
        using var world = new CalendarWorld();
        world.Settings.ThemeStartYear = 2020;
        world.At(today);
        var row = Theme("1220", "0", "0315", "0701");
        Assert.Equal((start, id), (row.FormatStartDate(), row.GetNewActivityID()));
    }

    /// <summary>
    /// Slot one is empty in 2020 and 2024, so the row looks back to slot four of the year before.
    /// 2019 has no such earlier slot to use and gives 0.
    /// </summary>
    [Theory]
    [InlineData(20200601, 20191201)]
    [InlineData(20240601, 20231201)]
    [InlineData(20190601, 0)]
    public void An_empty_first_slot_falls_back_to_the_fourth_of_the_year_before(int today, int start)
    {
        using var world = new CalendarWorld();
        world.Settings.ThemeStartYear = 2020;
        world.At(today);
        Assert.Equal(start, Theme("0", "0", "0", "1201").FormatStartDate());
    }

    [Fact]
    public void A_window_runs_at_both_ends_and_is_over_a_millisecond_later()
    {
        using var world = new CalendarWorld();
        world.Settings.ThemeStartYear = 2020;
        world.Settings.ThemeStartTime = 0;
        var row = Theme("0610", "0610", "0610", "0610");
        var start = new DateTime(2021, 6, 10, 0, 0, 0, DateTimeKind.Utc);
        // NetWork.Timestamp counts milliseconds from the Unix epoch in UTC, so window edges can be
        // tested to the millisecond.
        long ms(DateTime t) => (long)(t - DateTime.UnixEpoch).TotalMilliseconds;

        NetWork.Timestamp = ms(start);
        Assert.True(row.IsActivityNow());
        // The last instant, exactly one day after the start, still belongs to the window with 0 ms
        // left; the remaining time then turns negative.
        NetWork.Timestamp = ms(start.AddDays(1));
        Assert.Equal((true, false, 0L), (row.IsActivityNow(), row.IsActivityEnd(), row.GetMissionTimeRemaining()));
        NetWork.Timestamp += 1;
        Assert.Equal((false, true, -1L), (row.IsActivityNow(), row.IsActivityEnd(), row.GetMissionTimeRemaining()));
        Assert.True(row.IsFurnitureObtained());
        NetWork.Timestamp = ms(start) - 1;
        Assert.Equal((true, false), (row.IsFurnitureObtained(), row.IsFurnitureShelf()));
    }

    /// <summary>
    /// Counting from 2021, slot one serves 2021 and 2025, and the "0" slots of 2022 and 2024 give 0
    /// instead of the previous date.
    /// </summary>
    [Theory]
    [InlineData(20200601, 20200610)]
    [InlineData(20210601, 20210610)]
    [InlineData(20220601, 0)]
    [InlineData(20230601, 20230720)]
    [InlineData(20240601, 0)]
    [InlineData(20250601, 20250610)]
    public void A_room_design_row_never_looks_back_a_year(int today, int start)
    {
        using var world = new CalendarWorld();
        world.Settings.AMissionStartDate = 20210301;
        world.At(today);
        var row = new ActivityMissionMeta { StartDate1 = "0610", StartDate2 = "0", StartDate3 = "0720", StartDate4 = "0" };
        Assert.Equal(start, row.FormatStartDate());
        // A start of 0 means no run this year: the row counts as not started, as ended, and with
        // no time left.
        if (start == 0) Assert.Equal((false, true, 0L), (row.IsMissionStart(), row.IsMissionEnd(), row.GetMissionTimeRemaining()));
    }

    [Fact]
    public void A_special_offer_runs_for_its_length_from_the_players_start()
    {
        using var world = new CalendarWorld();
        world.At(20210601, 0);
        var login = NetWork.SystemTime;
        var row = new ActivitySpecialMeta { ContinueTime = 7 * 86_400 };
        Assert.Equal((true, 604_800_000L), (row.IsActivityNow(login), row.GetMissionTimeRemaining(login)));
        // A start one millisecond in the future is not running yet, and one more than seven days
        // old has ended.
        Assert.False(row.IsActivityNow(login.AddMilliseconds(1)));
        Assert.True(row.IsActivityEnd(login.AddDays(-7).AddMilliseconds(-1)));
    }
}
