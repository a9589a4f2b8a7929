/*
 * Covers which missions a player is offered and in what order. The tests fill the static mission
 * and index tables, set the server clock and prepare the player singleton, then compare the ids
 * that Choose returns. Inside the tutorial a fixed pair per guide variant replaces the calendar.
 * Outside it, running missions come first, then a few upcoming ones from the index rows, then
 * finished ones. The last tests cover the video bonus pick and the level lock.
 */
using Zorb.Protocol;
using Zorb.Game.Tests.Calendar;

namespace Zorb.Game.Tests.Missions;

public class MissionOfferTests
{
    /// <summary>
    /// Seconds in a day. Fixed counts the end from the start: days 1 with a start on 1 June ends at
    /// noon on 11 June, 10.5 days or 907,200 seconds later.
    /// </summary>
    const int Day = 86_400;

    // A fixed-date mission open from midnight of its start until noon `days` after 10 June.
    static MissionMeta Fixed(int id, int type, int days, int start = 20200601, int[]? limit = null) => new()
    {
        MissionId = id, Type = type, MissionStartDate = start, MissionStartTime = 0,
        MissionEndTime = (int)((ServerCalendar.Moment(20200610, 43_200 + (long)days * Day)!.Value - ServerCalendar.Moment(start, 0)!.Value) / 1000),
        Back = "bg" + id, Limit = limit ?? [1],
    };

    /// <summary>
    /// The player is a singleton, so Clean comes first to drop what an earlier test left behind.
    /// </summary>
    static PlayerData Player(int works = 5)
    {
        var p = PlayerData.Instance;
        p.Clean();
        p.guideDate1 = new string('2', 43);
        p.works = works;
        return p;
    }

    /// <summary>
    /// Replaces the whole index table, so a day that is not passed has no row.
    /// </summary>
    static void Index(params (int date, int[] design)[] days) =>
        MissionIndexMeta.s_dict = CalendarWorld.Table(d => d.IndexId, days.Select(d => new MissionIndexMeta { IndexId = d.date, Design = d.design }).ToArray());

    static int[] Ids(IEnumerable<MissionMeta> list) => list.Select(m => m.MissionId).ToArray();

    /// <summary>
    /// Running missions come by type in the order 1, 200, 4, 0, so 102, 103, 101, then 105 and 106.
    /// The upcoming places go to 107, 108 and 109, which leaves none for 110; 107 then drops out by
    /// its level and is not replaced. 104 is finished and goes behind the upcoming ones. The
    /// unknown 150 and the repeated 108 add nothing.
    /// </summary>
    [Fact]
    public void Running_missions_go_by_kind_then_time_left_then_three_upcoming_unfinished_first_within_level()
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(
            Fixed(101, type: 4, days: 1),
            Fixed(102, type: 1, days: 3),
            Fixed(103, type: 200, days: 2),
            Fixed(104, type: 1, days: 2),
            Fixed(105, type: 0, days: 2),
            Fixed(106, type: 0, days: 2), // ties with 105: design-id order holds
            Fixed(107, type: 2, days: 9, start: 20200615, limit: [99]),
            Fixed(108, type: 1, days: 9, start: 20200615),
            Fixed(109, type: 4, days: 9, start: 20200616),
            Fixed(110, type: 0, days: 9, start: 20200616));
        // Today lists an unknown id; tomorrow repeats 108 and brings 109 and 110.
        Index((20200610, [106, 105, 104, 103, 102, 101, 107, 150]), (20200611, [108, 108, 109, 110]));
        var p = Player();
        p.AddMission(104, 5);
        // 107 counts towards the three upcoming ones and is then removed by its level.
        Assert.Equal([102, 103, 101, 105, 106, 108, 109, 104], Ids(MissionOffer.Choose(p, NetWork.SystemTime)));
    }

    [Fact]
    public void A_day_without_running_missions_or_index_rows_still_offers()
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(Fixed(108, type: 1, days: 9, start: 20200615));
        Index((20200611, [108]));
        var p = Player();
        // Today has no row, yet tomorrow's still brings its upcoming mission.
        Assert.Equal([108], Ids(MissionOffer.Choose(p, NetWork.SystemTime)));
        MissionIndexMeta.s_dict = new();
        Assert.Empty(MissionOffer.Choose(p, NetWork.SystemTime));
    }

    /// <summary>
    /// Variant 0 offers 10000 and 19999, variant 1 offers 19996 and 19997. Variant 7 has no pair:
    /// the player still counts as in the tutorial, but the offer is empty.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "2", "0", new[] { 10000, 19999 })]
    [InlineData(0, 2, "2", "3", new[] { 19999, 10000 })] // 10000 finished goes last
    [InlineData(1, 1, "0", "0", new[] { 19996, 19997 })]
    [InlineData(7, 0, "0", "0", new int[0])]
    public void The_tutorial_offers_its_variants_pair(int variant, int works, string step2, string finished10000, int[] expected)
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(new MissionMeta { MissionId = 10000 }, new MissionMeta { MissionId = 19999 }, new MissionMeta { MissionId = 19996 }, new MissionMeta { MissionId = 19997 });
        var p = Player(works);
        p.ConductType = variant;
        // 43 characters in all, of which only the third varies between the rows.
        p.guideDate1 = "00" + step2 + new string('0', 40);
        if (finished10000 != "0") p.AddMission(10000, int.Parse(finished10000));
        Assert.True(MissionOffer.IsTutorial(p));
        Assert.Equal(expected, Ids(MissionOffer.Choose(p, NetWork.SystemTime)));
        // Three works end the tutorial even though the guide string has not changed.
        p.works = 3;
        Assert.False(MissionOffer.IsTutorial(p));
    }

    [Fact]
    public void The_sample_calendar_offers_a_tutorial_room_only_inside_the_tutorial()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        Zorb.Platform.PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        var p = Player(works: 3);
        p.Exp = 1_000_000;
        var days = MissionIndexMeta.s_dict!.Keys.Where((_, i) => i % 5 == 0).ToList();
        // Without this an empty index would let the loop pass without checking a day.
        Assert.NotEmpty(days);
        foreach (int day in days)
        {
            // Noon of the day, given as seconds after midnight.
            NetWork.Timestamp = ServerCalendar.Moment(day, 43_200)!.Value;
            var offer = Ids(MissionOffer.Choose(p, NetWork.SystemTime));
            Assert.DoesNotContain(offer, id => id is 10000 or 10001 or 19995 or 19996 or 19997 or 19999);
        }
        // Inside the tutorial the guide variant's pair, with the same tables.
        (p.guideDate1, p.works, p.ConductType) = (new string('0', 43), 0, 0);
        Assert.Equal([10000, 19999], Ids(MissionOffer.Choose(p, NetWork.SystemTime)));
    }

    /// <summary>
    /// 101 is passed over for its type, 102 because it has been played, and 103 because it starts
    /// on 15 June, which leaves 104. A count below the target or a first flag of 0 gives no pick.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "1:0", 104)]
    [InlineData(2, 3, "1:0", null)] // one submission short: keeps the old choice
    [InlineData(3, 3, "0:0", null)]
    public void The_video_bonus_takes_the_first_started_unfinished_mission_of_a_rewarded_kind(int curNum, int tarNum, string flags, int? pick)
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(Fixed(101, type: 1, days: 1), Fixed(102, type: 0, days: 1), Fixed(103, type: 4, days: 9, start: 20200615), Fixed(104, type: 4, days: 2));
        var p = Player();
        p.AdFlags = flags;
        p.AddMission(102, 1);
        // Looks the missions up in a fixed order, since the first match wins; OfType drops ids
        // without a row.
        var offer = new[] { 101, 102, 103, 104 }.Select(MissionMeta.Get).OfType<MissionMeta>().ToList();
        var rule = new AdBean { open = true, missionIds = [0], curNum = curNum, tarNum = tarNum };
        Assert.Equal(pick, MissionOffer.PickVideo(p, rule, offer));
    }

    [Fact]
    public void Level_missions_lock_on_their_second_limit_whatever_the_first()
    {
        var m = new MissionMeta { Type = 2, Limit = [1, 8] };
        // The second limit is 8 and inclusive: level 7 is locked and level 8 is open. The same
        // limits on type 0 do not lock even at level 1.
        Assert.True(MissionItem.IsLevelLocked(m, 7));
        Assert.False(MissionItem.IsLevelLocked(m, 8));
        Assert.False(MissionItem.IsLevelLocked(new MissionMeta { Type = 0, Limit = [1, 8] }, 1));
    }
}
