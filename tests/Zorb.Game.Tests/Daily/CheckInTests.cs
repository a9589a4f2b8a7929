/*
 * Drives the monthly check-in calendar through the server clock and the login bits, and reads the
 * result from its cells. Most tests go through Open, which sets both inputs before the list is
 * created and then steps the host so the cells are filled. Marks turns a cell's four state objects
 * into a short string, so a run of days can be compared at once. The last two tests use the whole
 * main scene instead, because focus changes and the home's own popup check are involved there.
 */
using System.Numerics;
using Zorb.Platform;

namespace Zorb.Game.Tests.Daily;

public class CheckInTests
{
    /// <summary>
    /// Bit d - 1 of sign is the login of day d, so 0b101 means days 1 and 3. The clock is set first
    /// because the list takes today from it.
    /// </summary>
    static CheckInList Open(DailyWorld w, long now, long sign)
    {
        NetWork.Timestamp = now;
        PlayerData.Instance.InitCheckIn(sign);
        var list = w.Open<CheckInList>(CheckInList.TemplatePath);
        w.Host.Step();
        list.Init();
        w.Host.Step(2);
        return list;
    }

    /// <summary>
    /// One letter per active state object, a dot for an inactive one: C claimed, M missed, B claim
    /// button, L later. A cell that can be claimed today reads "..B.", and two states shown at once
    /// would give two letters.
    /// </summary>
    static string Marks(CheckInRect c) =>
        string.Concat(Enumerable.Range(0, 4).Select(i => c.buttonList[i]!.activeSelf ? "CMBL"[i] : '.'));

    public static TheoryData<int, int, int, bool> Months => new()
    {
        // year, month, days, odd-month table
        { 2027, 1, 31, true },
        { 2028, 2, 29, false },
        { 2027, 4, 30, false },
    };

    [Theory]
    [MemberData(nameof(Months))]
    public void The_calendar_has_a_cell_per_day_of_the_month_from_its_months_table(int year, int month, int days, bool odd)
    {
        using var w = new DailyWorld();
        var list = Open(w, DailyWorld.Ms(year, month, 3), 0);
        Assert.Equal(days, list.rectlist.Count);
        Assert.Equal(days, list.content!.childCount);
        for (int d = 1; d <= days; d++)
        {
            // Odd months read one table and even months the other, so January uses NoticeSignMeta
            // while February and April use NoticeSignDoubleMeta.
            CheckInMeta row = odd ? NoticeSignMeta.Get(d)! : NoticeSignDoubleMeta.Get(d)!;
            // The row's Diamond is the id of a prize row, not an amount; the amounts come from
            // that prize.
            var prize = PrizeMeta.Get(row.Diamond)!;
            var cell = list.rectlist[d - 1];
            Assert.Equal(d, cell.day);
            Assert.Equal(prize.Diamond.ToString(), cell.valueText[0]!.text);
            Assert.Equal(prize.Coin > 0, cell.prizeObj[1]!.activeSelf);
        }
    }

    [Fact]
    public void Claimed_missed_today_and_later_days_follow_the_login_bits_and_the_server_day()
    {
        using var w = new DailyWorld();
        // Bits 0 and 2 (days 1 and 3), and bit 5: day 6 is after today and cannot be claimed yet.
        var list = Open(w, DailyWorld.Ms(2027, 1, 4, 21, 30), 0b100101);
        // Today is day 4. Day 2 has no bit and is past, so it is missed; day 6 has a bit but still
        // reads as later.
        Assert.Equal(["C...", ".M..", "C...", "..B.", "...L", "...L", "...L"], list.rectlist.Take(7).Select(Marks));
        Assert.False(list.rectlist[5].get);
        Assert.True(list.rectlist[4].waitTime!.gameObject.activeSelf);
        Assert.False(list.rectlist[5].waitTime!.gameObject.activeSelf);
        // From 21:30 to midnight is 02:30:00, and the pattern leaves room for the seconds the
        // steps may already have counted off. Only tomorrow's cell carries this countdown.
        Assert.Matches("^02:(30:00|29:5[0-9])$", list.rectlist[4].waitTime!.text);
    }

    /// <summary>
    /// A row is 250 high and the offset is (day - 2) * 250: day 10 gives 8 * 250 = 2000. Day 1
    /// stays at 0, and day 31 would give 7250 but stops at the list's end, 7000.
    /// </summary>
    public static TheoryData<int, float> Positions => new() { { 1, 0 }, { 2, 0 }, { 10, 2000 }, { 30, 7000 }, { 31, 7000 } };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_list_opens_with_today_second_from_the_top(int day, float y)
    {
        using var w = new DailyWorld();
        var list = Open(w, DailyWorld.Ms(2027, 1, day), 0);
        Assert.Equal(y, list.content!.anchoredPosition.Y);
        Assert.Equal(Vector3.One, list.transform.localScale);
    }

    /// <summary>
    /// A repeated id is skipped, so the second slot gets 100002. A 0 hides its own slot without
    /// moving the next item up. "Slate ..." is the first six characters, space included, plus the
    /// dots.
    /// </summary>
    public static TheoryData<int[], bool, string, bool, string> Furniture => new()
    {
        // furniture list, slot 3 shown, its name, slot 4 shown, its name
        { [100001, 100001, 100002], true, "Oak sofa", true, "Slate ..." },
        { [0, 100002], false, "", true, "Slate ..." },
        { [0], false, "", false, "" },
    };

    [Theory]
    [MemberData(nameof(Furniture))]
    public void A_day_shows_its_first_two_distinct_furniture_items(int[] furniture, bool shows3, string name3, bool shows4, string name4)
    {
        using var w = new DailyWorld();
        var list = Open(w, DailyWorld.Ms(2027, 1, 4), 0);
        var cell = list.rectlist[0];
        // Opening the list has already filled this cell, so the names are blanked; an empty name
        // afterwards proves that Init wrote nothing for a hidden slot.
        cell.prizeName[0]!.text = cell.prizeName[1]!.text = "";
        cell.Init(1, new NoticeSignMeta { CheckInDay = 1, Diamond = 301, Furniture = furniture }, false);
        Assert.Equal((shows3, shows4), (cell.prizeObj[3]!.activeSelf, cell.prizeObj[4]!.activeSelf));
        Assert.Equal((name3, name4), (cell.prizeName[0]!.text, cell.prizeName[1]!.text));
    }

    /// <summary>
    /// Eight characters still fit whole; the ninth triggers the cut, so "Armchairs" keeps "Armcha"
    /// and gains three dots.
    /// </summary>
    [Theory]
    [InlineData("Oak sofa", "Oak sofa")]
    [InlineData("Armchair", "Armchair")]
    [InlineData("Armchairs", "Armcha...")]
    [InlineData("Velvet armchair", "Velvet...")]
    public void Names_over_eight_characters_keep_six(string name, string shown) => Assert.Equal(shown, CheckInRect.ShortName(name));

    [Fact]
    public void At_midnight_with_the_popup_open_tomorrow_becomes_the_claim_button_and_today_is_missed()
    {
        using var w = new DailyWorld();
        var list = Open(w, DailyWorld.Ms(2027, 1, 4, 23, 59, 58), 0);
        Assert.Equal(["..B.", "...L"], list.rectlist.Skip(3).Take(2).Select(Marks));
        // The server clock moves on past midnight; the cell's countdown reaches it on the fixed step.
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 5, 0, 0, 1);
        // The countdown starts with two seconds left, so two and a half seconds of steps carry it
        // past zero.
        w.Host.StepSeconds(2.5);
        Assert.Equal([".M..", "..B.", "...L"], list.rectlist.Skip(3).Take(3).Select(Marks));
        Assert.False(list.rectlist[4].waitTime!.gameObject.activeSelf);
        Assert.True(list.rectlist[5].waitTime!.gameObject.activeSelf);
        Assert.Matches("^23:59:5[0-9]$", list.rectlist[5].waitTime!.text);
    }

    [Fact]
    public void Regaining_focus_sets_the_countdown_again_from_the_server_clock()
    {
        using var world = new Zorb.Game.Tests.UI.MainSceneWorld();
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 4, 12);
        PlayerData.Instance.InitCheckIn(0);
        FirstUIMgr.Instance!.OpenCheckin();
        world.Host.Step(3);
        var tomorrow = CheckInList.Instance!.Cell(5)!;
        world.Host.StepSeconds(10);
        Assert.Matches("^11:59:[45][0-9]$", tomorrow.waitTime!.text);
        // An hour asleep: the server clock moved on, the fixed steps did not.
        NetWork.Timestamp += 3_600_000;
        world.Host.RaiseFocus(true);
        world.Host.Step();
        // Without a fresh reading of the server clock the text would still say 11:59, since the
        // steps alone counted off only some ten seconds.
        Assert.Matches("^10:59:[45][0-9]$", tomorrow.waitTime.text);
    }
    [Fact]
    public void Closing_the_calendar_the_home_opened_leaves_the_home_taking_clicks()
    {
        using var world = new Zorb.Game.Tests.UI.MainSceneWorld();
        var p = PlayerData.Instance;
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 4, 12);
        p.InitCheckIn(0);
        (p.works, p.ConductType) = (2, 0);
        // The home-view check opens today's unclaimed calendar by itself.
        world.UI.BackMainScene();
        world.Host.StepSeconds(1.5);
        var list = CheckInList.Instance!;
        Assert.True(list.isActiveAndEnabled);
        // Click returns the object that took the press, so a shade lying over the button would
        // fail here.
        Assert.Equal(list.closeBtn!.gameObject, world.Host.Click(list.closeBtn.gameObject));
        // The close runs its own home-view check; it must not bring the calendar straight back.
        world.Host.StepSeconds(1.5);
        Assert.False(CheckInList.Instance is { isActiveAndEnabled: true }, "the calendar is back");
        Assert.False(world.UI.popUpShadow!.gameObject.activeSelf, "the popup shadow stays over the home");
        Assert.False(world.ShadeOn);
        Assert.True(world.UI.IsMain());
        // The stars lie on the home itself, so reaching them shows that nothing left by the
        // calendar still catches the press.
        var stars = world.Host.Click(Zorb.Game.Tests.UI.MainSceneWorld.Stars);
        Assert.Equal("Star", stars?.name);
        world.Host.StepSeconds(1);
        Assert.True(CommonPopupMgr.Instance!.popupGo!.activeSelf, "the stars' popup");
        CommonPopupMgr.Instance.Hide();
        // Only that one check is skipped: the next one opens today's calendar again.
        world.UI.BackMainScene();
        world.Host.StepSeconds(1.5);
        Assert.True(CheckInList.Instance is { isActiveAndEnabled: true }, "the next check's calendar");
        Assert.True(world.UI.popUpShadow.gameObject.activeSelf);
    }
}
