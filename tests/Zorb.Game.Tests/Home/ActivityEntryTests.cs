/*
 * Checks how the home screen's activity entries decide whether to show, what countdown they write
 * and which saved flags they change. A CalendarWorld fixes the clock, each test swaps in its own
 * small activity tables, and Home builds a bare screen. The test then calls one entry method and
 * reads back the wish recorded for the icon, the label text and the player's flags. Home cleans
 * the shared PlayerData, so player values have to be set after it, and the tables and clock are in
 * place before the entry method runs.
 */
using Zorb.Game.Tests.Calendar;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Home;

public class ActivityEntryTests
{
    const int Day = 86_400;

    /// <summary>A bare home screen with its icon column and the countdown labels the entries write.</summary>
    static FirstUIMgr Home()
    {
        // PlayerData is one shared instance, so it is cleaned first; guideDate4 then starts as all
        // '1', which lets a later '0' prove that the entry wrote it.
        var p = PlayerData.Instance;
        p.Clean();
        p.guideDate1 = new string('2', 43);
        p.guideDate4 = "1111111";
        var go = new GameObject("FirstUI", typeof(RectTransform));
        // The object stays inactive while its components and labels are attached, so FirstUIMgr
        // only becomes active with its fields filled.
        go.SetActive(false);
        var home = go.AddComponent<FirstUIMgr>();
        home.iconChange = go.AddComponent<FirstUIIconChange>();
        home.giftTime = GameObject.CreateChild("GiftTime", go.transform).AddComponent<Text>();
        home.passTime = GameObject.CreateChild("PassTime", go.transform).AddComponent<Text>();
        go.SetActive(true);
        return home;
    }

    /// <summary>
    /// First throws when the icon has no recorded wish, so a false result means the entry asked for
    /// the icon to be hidden, not that it was never handled.
    /// </summary>
    static bool Wish(FirstUIMgr home, string icon) => home.iconChange!.Wishes.First(w => w.Key == icon).Value;

    [Fact]
    public void The_gift_entry_takes_the_first_special_offer_running_for_the_player()
    {
        using var world = new CalendarWorld();
        world.At(20210610, 0);
        // With a start two days back, row 1 has outlived its single day, row 2 is still within its
        // time but has type 1002, and row 3 has 7 - 2 = 5 days left, hence id 3 and "5d".
        ActivitySpecialMeta.s_dict = CalendarWorld.Table(r => r.ActivityID,
            new ActivitySpecialMeta { ActivityID = 1, Type = 1001, ContinueTime = Day },
            new ActivitySpecialMeta { ActivityID = 2, Type = 1002, ContinueTime = 30 * Day },
            new ActivitySpecialMeta { ActivityID = 3, Type = 1001, ContinueTime = 7 * Day });
        var home = Home();
        PlayerData.Instance.SpecLoginTime = NetWork.SystemTime.AddDays(-2);

        home.OpenSpecialEntrance();
        Assert.Equal((3, true, "5d"), (home.SpecialNowID, Wish(home, "BtnGift"), home.giftTime!.text));
        Assert.Equal('0', PlayerData.Instance.newGuide[4]);

        // Once received, the entry goes.
        PlayerData.Instance.SpecReceiveNum = 1;
        home.OpenSpecialEntrance();
        Assert.False(Wish(home, "BtnGift"));
    }

    /// <summary>
    /// The lengths are in seconds: a season runs 30 days from its start, and its second limit falls
    /// a week after that.
    /// </summary>
    static ActivityPassMeta Season(int id, int start) =>
        new() { ActivityID = id, StartDate = start, ContinueTime = 30 * Day, EndContinueTime = 37 * Day, PassEnter = "pass" + id };

    [Fact]
    public void The_pass_countdown_shows_only_under_seven_days_and_a_new_season_resets_the_unlock()
    {
        using var world = new CalendarWorld();
        world.Settings.PassStartID = 100;
        ActivityPassMeta.s_dict = CalendarWorld.Table(p => p.ActivityID, Season(1, 20200105), Season(2, 20200301));
        // Season 1 starts on 5 January and its 30 days end on 4 February, exactly seven days from
        // here, so the label is still hidden; one millisecond later it reads "6d".
        world.At(20200128, 0);
        var home = Home();
        PlayerData.Instance.passUnLockID = 7;

        home.InitPassActivity();
        Assert.Equal((1, false, 7), (home.SeasonId, home.passTime!.gameObject.activeSelf, PlayerData.Instance.passUnLockID));
        NetWork.Timestamp += 1;
        home.InitPassActivity();
        Assert.Equal((true, "6d"), (home.passTime.gameObject.activeSelf, home.passTime.text));

        // By 10 March the season of 1 March is running, and the move from season 1 to 2 clears the
        // unlock value of 7.
        world.At(20200310);
        home.InitPassActivity();
        Assert.Equal((2, 0), (home.SeasonId, PlayerData.Instance.passUnLockID));
    }

    [Fact]
    public void The_limited_offer_dot_comes_back_with_every_row_that_is_not_running()
    {
        using var world = new CalendarWorld();
        world.At(20210610, 0);
        // The offer lasts one day but was opened three days ago, so the icon goes and the flag at
        // index 3 turns from '1' to '0', the lit state.
        ActivitySpecialMeta.s_dict = CalendarWorld.Table(r => r.ActivityID,
            new ActivitySpecialMeta { ActivityID = 5, Type = 1002, ContinueTime = Day });
        var home = Home();
        var p = PlayerData.Instance;
        p.LimitDisplay = 1;
        p.LimitOpenTime = NetWork.SystemTime.AddDays(-3);

        home.OpenLimitEntrance();
        Assert.Equal((false, '0'), (Wish(home, "BtnLimit"), p.guideDate4[3]));
    }

    [Theory]
    [InlineData(0, '0')]
    [InlineData(1, '1')]
    public void The_room_dot_lights_for_enough_finished_missions_only_while_the_activity_flag_is_off(int flag, char dot)
    {
        using var world = new CalendarWorld();
        world.Settings.AMissionStartDate = 20210101;
        world.Settings.AMissionStartContinue = 30 * Day;
        world.Settings.MActNums = 2;
        world.At(20210610);
        // Each year slot holds 1 June, so on 10 June the 30-day activity is running whichever slot
        // the year selects.
        ActivityMissionMeta.s_dict = CalendarWorld.Table(r => r.ActivityID, new ActivityMissionMeta
        {
            ActivityID = 4, EnterPic = "room4", MissionId = [91001, 91002],
            StartDate1 = "0601", StartDate2 = "0601", StartDate3 = "0601", StartDate4 = "0601",
        });
        var home = Home();
        var p = PlayerData.Instance;
        p.works = 3;
        p.missionActFlag = flag;
        // Two finished missions meet the MActNums threshold of 2, so flag 0 writes '0' at index 5,
        // while flag 1 leaves the '1' that Home set.
        p.MissionDic = new() { [91001] = 1, [91002] = 1 };

        home.QueryActivityMission();
        Assert.Equal((4, true, dot), (home.actNowID, Wish(home, "BtnActMission"), p.guideDate4[5]));
        Assert.True(PlayerPrefs.HasKey("ActRoom_4"));
    }
}
