/*
 * Checks two sides of FurnitureHotIndexMeta: the calendar day a hot row falls on, and whether an
 * item's unlock condition is met. The date tests fix the clock through NetWork.Timestamp, load one
 * row and ask for its day. The condition tests load one LimitedConditionMeta row and pass an item
 * whose LimitedIndex selects it or misses it; the counters come from the shared
 * PlayerData.Instance.
 */
namespace Zorb.Game.Tests.Meta;

public class HotAndUnlockTests
{
    /// <summary>
    /// Noon UTC is far from either midnight, so a modest zone offset does not change the date.
    /// </summary>
    static void Today(int y, int m, int d) =>
        NetWork.Timestamp = new DateTimeOffset(y, m, d, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    static FurnitureHotIndexMeta HotRow(MetaFolder meta, string day)
    {
        meta.Write("Meta/AutoFurnitureHot.txt", $"x\t{day}\t7|8\n");
        FurnitureHotIndexMeta.Reload("Meta/AutoFurnitureHot.txt");
        // Single throws unless exactly one row loaded, so a failed load shows here and not as a
        // wrong date.
        return FurnitureHotIndexMeta.GetAll().Single();
    }

    /// <summary>
    /// The row's year matters only as even or odd. In 2026 a 2020 row shows as 2026 and a 2021 row
    /// as 2025; in 2027 the 2020 row still shows as 2026. The Plus form goes back two more years
    /// when the shown day is still ahead: on 2026-03-10 a row for 20 March gives 2024-03-20.
    /// </summary>
    public static TheoryData<string, string, string, string> HotDays => new()
    {
        // today, row, GetHoteDateString, GetHotDateStringPlus
        { "2026-05-10", "2020-05-01", "2026-05-01", "2026-05-01" },
        { "2027-05-10", "2020-05-01", "2026-05-01", "2026-05-01" },
        { "2026-05-10", "2021-05-01", "2025-05-01", "2025-05-01" },
        { "2027-05-10", "2021-05-01", "2027-05-01", "2027-05-01" },
        { "2026-03-10", "2020-03-01", "2026-03-01", "2026-03-01" },
        { "2026-03-10", "2020-03-20", "2026-03-20", "2024-03-20" },
        { "2026-03-10", "2021-12-31", "2025-12-31", "2025-12-31" },
        { "2026-02-28", "2020-02-29", "2026-02-29", "2024-02-29" },
        { "2026-03-01", "2020-02-29", "2026-02-29", "2026-02-29" },
        { "2028-02-29", "2020-02-29", "2028-02-29", "2028-02-29" },
        { "2026-01-01", "2020-01-01", "2026-01-01", "2026-01-01" },
        { "2026-12-31", "2021-01-01", "2025-01-01", "2025-01-01" },
    };

    [Theory]
    [MemberData(nameof(HotDays))]
    public void Hot_rows_fall_on_the_two_year_calendar(string today, string row, string shown, string latest)
    {
        using var meta = new MetaFolder();
        var t = DateTime.Parse(today);
        Today(t.Year, t.Month, t.Day);
        var hot = HotRow(meta, row);

        Assert.Equal(shown, hot.GetHoteDateString());
        Assert.Equal(latest, hot.GetHotDateStringPlus());
        // A day that exists parses to itself; 29 February of a common year yields no date at all.
        bool exists = DateTime.TryParse(shown, out var expected);
        Assert.Equal(exists, hot.TryHotDay(out var day));
        if (exists) Assert.Equal(expected, day);
        // The two calls can differ: on 2026-02-28 the shown 2026-02-29 does not exist, but the
        // earlier 2024-02-29 does.
        Assert.Equal(DateTime.TryParse(latest, out _), hot.TryHotDayPlus(out _));
    }

    /// <summary>
    /// LimitedType picks the counter and LimitedNum is the target, met when progress reaches it.
    /// Type 2 is different: target n names bit n - 1 of rech, and progress is 100 or 0. An unknown
    /// type gives -1, which stays below even a target of 0.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Conditions => new()
    {
        // case, LimitedType, LimitedNum, expected progress, met
        { "cards bought below target", 1, 5, 4, false },
        { "cards bought at target", 1, 4, 4, true },
        { "recharge bit 2 set", 2, 3, 100, true },
        { "recharge bit 1 clear", 2, 2, 0, false },
        { "recharge bit 63 set", 2, 64, 100, true },
        { "recharge target 65 names no bit", 2, 65, 0, false },
        { "recharge target 0 names no bit", 2, 0, 0, false },
        { "recharge target -1 names no bit", 2, -1, 0, false },
        { "works", 3, 9, 9, true },
        { "level", 4, 2, 1, false },
        { "login days", 5, 30, 31, true },
        { "hot works", 6, 3, 2, false },
        { "unknown counter", 7, 0, -1, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Conditions_count_what_their_type_names(string name, int type, int num, int progress, bool met)
    {
        using var meta = new MetaFolder();
        meta.Write("Meta/LimitedCondition.txt", $"x\t5\t{type}\t100\t{num}\n");
        LimitedConditionMeta.Reload("Meta/LimitedCondition.txt");
        var player = PlayerData.Instance;
        player.buyCardTimes = 4;
        // Sets bits 2 and 63, so targets 3 and 64 are met and 2 is not. Bit 63 makes the value
        // negative, which covers the sign bit too.
        player.rech = (1L << 2) | long.MinValue;
        player.works = 9;
        player.loginDatTimes = 31;
        player.favourableWorks = 2;
        var item = new FurnitureMeta { FurnitureId = 40, LimitedIndex = 5 };

        Assert.True(progress == FurnitureHotIndexMeta.CurrentProValue(item), name);
        Assert.True(met == FurnitureHotIndexMeta.CanUnlock(item), name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    [InlineData(104)]
    [InlineData(203)]
    public void Only_an_item_with_a_present_condition_can_unlock(int limitedIndex)
    {
        using var meta = new MetaFolder();
        // A target of 0 would be met by any count from zero up, so a refusal must come from the
        // missing condition. The only row has id 5, which no case uses.
        meta.Write("Meta/LimitedCondition.txt", "x\t5\t1\t100\t0\n");
        LimitedConditionMeta.Reload("Meta/LimitedCondition.txt");
        var item = new FurnitureMeta { LimitedIndex = limitedIndex };

        Assert.False(FurnitureHotIndexMeta.CanUnlock(item));
        Assert.Equal(-1, FurnitureHotIndexMeta.CurrentProValue(item));
    }
}
