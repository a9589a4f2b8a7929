/*
 * Checks the arithmetic that turns a time into a numbered 14-day period, and a period's id back
 * into its start and end. All of it rests on one calendar whose first period is 10, and the
 * calendar's own Span and IdAt must agree with WeeklyMeta.
 */
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

public class WeeklyMetaTests
{
    static readonly WeeklyCalendar Calendar = new(20200102, 57_600, 10);
    /// <summary>
    /// The calendar's start day plus 57,600 seconds, which is 16:00 UTC.
    /// </summary>
    static readonly DateTime FirstStart = new(2020, 1, 2, 16, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData("2020-01-16T15:59:00", 10, 20200102, 60_000L)]
    [InlineData("2020-01-16T16:00:00", 11, 20200116, 1_209_600_000L)]
    [InlineData("2019-12-31T16:00:00", 10, 20200102, 1_382_400_000L)]   // 2 days before the start
    [InlineData("2019-12-13T16:00:00", 11, 20200116, 4_147_200_000L)]   // 20 days before: the distance counts
    public void The_period_that_holds_the_server_time(string now, int id, int startDay, long remaining)
    {
        var t = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        var period = WeeklyMeta.GetMeta(Calendar, t);
        Assert.Equal((id, startDay), (period.WeekID, period.StartDay));
        // Remaining time runs to the period's end even from before its start. From 2019-12-13, 20
        // days away, one whole period fits in the distance, so the id is 11, and its end on
        // 2020-01-30 is 48 days off.
        Assert.Equal(remaining, period.GetMissionTimeRemaining(t));
    }

    [Theory]
    [InlineData(29, null)]
    [InlineData(43, 10)]
    [InlineData(44, 11)]
    public void The_period_of_thirty_days_ago(int daysAfterStart, int? id)
    {
        // Thirty days are taken off first: day 43 becomes 13, still in period 10, and day 44
        // becomes 14, the start of 11. Day 29 falls before the calendar and gives null.
        Assert.Equal(id, WeeklyMeta.GetLastMonthMeta(Calendar, FirstStart.AddDays(daysAfterStart))?.WeekID);
    }

    [Fact]
    public void Ids_below_the_first_do_not_exist()
    {
        Assert.Null(WeeklyMeta.GetMeta(9, Calendar));
        Assert.Equal(20200130, WeeklyMeta.GetMeta(12, Calendar)!.StartDay);
    }

    [Theory]
    [InlineData("34", "17")]
    [InlineData("35", "1")]
    [InlineData("16", "16")]
    [InlineData("17", "17")]
    [InlineData("18", "1")]
    // An id that is not a number names no picture set rather than throwing.
    [InlineData("", "")]
    [InlineData("x7", "")]
    [InlineData("99999999999", "")]
    public void The_week_number_shown_runs_from_1_to_17(string id, string shown)
    {
        Assert.Equal(shown, WeeklyMeta.FormatWeekID(id));
    }

    [Fact]
    public void The_servers_span_is_the_clients_period()
    {
        foreach (int id in new[] { 10, 11, 37 })
        {
            var meta = WeeklyMeta.GetMeta(id, Calendar)!;
            Assert.Equal((meta.StartMs, meta.EndMs), Calendar.Span(id));
        }
        Assert.Null(Calendar.Span(9));
        Assert.Equal(11, Calendar.IdAt(new DateTimeOffset(FirstStart.AddDays(14)).ToUnixTimeMilliseconds()));
    }
}
