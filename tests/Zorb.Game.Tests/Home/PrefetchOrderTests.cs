using Zorb.Game.Tests.Calendar;

namespace Zorb.Game.Tests.Home;

public class PrefetchOrderTests
{
    const int Day = 86_400;

    static MissionMeta Fixed(int id, int type, int days, int start = 20200601, int[]? limit = null) => new()
    {
        MissionId = id, Type = type, MissionStartDate = start, MissionStartTime = 0,
        // Open from midnight of the start; closing at noon of the day chosen, so today's noon leaves whole days.
        MissionEndTime = (int)((ServerCalendar.Moment(20200610, 43_200 + (long)days * Day)!.Value - ServerCalendar.Moment(start, 0)!.Value) / 1000),
        Back = "bg" + id, Limit = limit ?? [1],
    };

    [Fact]
    public void The_prefetch_takes_the_tutorial_rooms_then_three_missions_by_kind_then_closing_time_with_unfinished_first()
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(
            new MissionMeta { MissionId = 19999, Back = "tut19999", MissionStartDate = 20190101 },
            new MissionMeta { MissionId = 10000, Back = "tut10000", MissionStartDate = 20190101 },
            Fixed(101, type: 4, days: 1),
            Fixed(102, type: 1, days: 3),
            Fixed(103, type: 200, days: 2),
            Fixed(104, type: 1, days: 2),
            Fixed(105, type: 7, days: 5, limit: [99]),
            // The next ids of the rotation: 106 is not open yet, 107 has no row, 108 waits.
            Fixed(106, type: 1, days: 9, start: 20200615),
            Fixed(108, type: 4, days: 9, start: 20200615),
            Fixed(199, type: 1, days: -2));
        MissionIndexMeta.s_dict = CalendarWorld.Table(d => d.IndexId, new MissionIndexMeta { IndexId = 20200610, Design = [105, 101, 102, 199, 103, 104, 150] });
        var p = PlayerData.Instance;
        p.Clean();
        p.ConductType = 0;
        p.guideDate1 = new string('2', 11) + '0' + new string('2', 31);
        p.AddMission(104, 5);

        // Kind first (type 1, above 100, type 4, others), closing time within a kind, unfinished before
        // finished, and a mission above the player's level never.
        Assert.Equal(["tut19999", "tut10000", "bg102", "bg103", "bg101"], FirstUIMgr.PrefetchBacks(p));

        // Past the tutorial, and once every open mission but one is done, the next missions fill in.
        p.guideDate1 = new string('2', 43);
        p.AddMission(102, 1);
        p.AddMission(103, 2);
        Assert.Equal(["bg101", "bg106", "bg108"], FirstUIMgr.PrefetchBacks(p));
    }

    [Fact]
    public void A_day_without_enough_missions_prefetches_what_there_is()
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(Fixed(101, type: 1, days: 1));
        MissionIndexMeta.s_dict = CalendarWorld.Table(d => d.IndexId, new MissionIndexMeta { IndexId = 20200610, Design = [101] });
        var p = PlayerData.Instance;
        p.Clean();
        p.guideDate1 = new string('2', 43);
        Assert.Equal(["bg101"], FirstUIMgr.PrefetchBacks(p));

        MissionIndexMeta.s_dict = CalendarWorld.Table(d => d.IndexId, new MissionIndexMeta { IndexId = 20200611, Design = [101] });
        Assert.Empty(FirstUIMgr.PrefetchBacks(p));
    }
}
