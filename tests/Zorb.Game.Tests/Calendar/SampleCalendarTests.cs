/*
 * Walks the sample tables day by day through six years and checks that a player always has an open
 * repeating mission, missions for the next day and a running season. LoadSample loads the tables,
 * Moments yields the dates and times of day, and each test sets NetWork.Timestamp before asking,
 * because the open and running checks read that clock.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Calendar;

public class SampleCalendarTests
{
    /// <summary>
    /// Midnight, noon and the last second of the day, in seconds; the two ends catch windows that
    /// leave a gap at a day change.
    /// </summary>
    static readonly long[] TimesOfDay = [0, 43_200, 86_399];

    /// <summary>Every day from the sample calendar's first year through the second repeat, a leap year among them.</summary>
    public static TheoryData<int> Years => new() { 2026, 2027, 2028, 2029, 2030, 2031 };

    /// <summary>
    /// The host comes first and the language is stored before Init loads the tables. The caller
    /// owns the host and disposes it.
    /// </summary>
    static HeadlessHost LoadSample()
    {
        var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        return host;
    }

    static IEnumerable<(int date, long seconds)> Moments(int year)
    {
        for (var day = new DateTime(year, 1, 1); day.Year == year; day = day.AddDays(1))
            foreach (var seconds in TimesOfDay)
                yield return (ServerCalendar.ToDate(day), seconds);
    }

    [Theory]
    [MemberData(nameof(Years))]
    public void Every_moment_offers_an_open_repeating_mission_and_tomorrow_has_missions(int year)
    {
        using var host = LoadSample();
        int firstRepeating = ConfigMeta.Global.MissionStartId;

        foreach (var (date, seconds) in Moments(year))
        {
            NetWork.Timestamp = ServerCalendar.Moment(date, seconds)!.Value;
            var day = MissionIndexMeta.Get(date);
            Assert.True(day is not null, $"{date} has no missions");
            var rows = day.Design.Select(MissionMeta.Get).ToList();
            Assert.True(rows.All(r => r is not null), $"{date} names a mission that does not exist");
            // Missions with ids below the first repeating one do not count, since they cannot keep
            // the calendar filled.
            var open = rows.Where(r => r!.MissionId >= firstRepeating && r.IsMissionNow()).ToList();
            Assert.True(open.Count > 0, $"{date} {seconds}s has no open repeating mission");
            // Tomorrow is worked out from the clock, so 31 December also checks the first day of
            // the following year.
            int tomorrow = ServerCalendar.ToDate(ServerCalendar.ToDateTime(NetWork.Timestamp).Date.AddDays(1));
            Assert.True(MissionIndexMeta.Get(tomorrow) is not null, $"{tomorrow} has no missions");
        }
    }

    [Theory]
    [MemberData(nameof(Years))]
    public void Every_moment_has_a_running_season(int year)
    {
        using var host = LoadSample();

        foreach (var (date, seconds) in Moments(year))
        {
            NetWork.Timestamp = ServerCalendar.Moment(date, seconds)!.Value;
            Assert.True(ActivityPassMeta.GetAll().Any(p => p.IsPassNow()), $"{date} {seconds}s has no running season");
        }
    }
}
