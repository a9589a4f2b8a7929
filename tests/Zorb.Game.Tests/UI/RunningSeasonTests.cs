/*
 * Sets the calendar to chosen days and checks which pass season the screen manager reports, with 0
 * for none.
 */
using Zorb.Game.Tests.Calendar;

namespace Zorb.Game.Tests.UI;

public class RunningSeasonTests
{
    const int Day = 86_400;

    /// <summary>
    /// Both lengths count from the start: a season begun on 5 January runs 30 days and its exchange
    /// closes after 37, on 11 February, so 6 February still gives 1.
    /// </summary>
    static ActivityPassMeta Season(int id, int start) =>
        new() { ActivityID = id, StartDate = start, ContinueTime = 30 * Day, EndContinueTime = 37 * Day };

    [Theory]
    [InlineData("before the first season", 20200104, 0)]
    [InlineData("its first day", 20200105, 1)]
    [InlineData("its exchange window, where the next season has not started", 20200206, 1)]
    [InlineData("between seasons", 20200301, 0)]
    [InlineData("two rows running at once: the first in table order", 20200410, 2)]
    public void The_screen_manager_names_the_first_started_season_with_an_open_exchange(string name, int today, int expected)
    {
        using var world = new CalendarWorld();
        world.Settings.PassStartID = 100;
        ActivityPassMeta.s_dict = CalendarWorld.Table(p => p.ActivityID, Season(1, 20200105), Season(2, 20200401), Season(3, 20200405));
        world.At(today);

        Assert.True(expected == MainUI.RunningPassSeason(), name);
    }
}
