/*
 * Pins which days the new arrivals show, which pieces each day holds and in what order, plus the
 * header text and the number that dates compare by. A case is a moment and a few table rows:
 * Tables writes the rows to files, sets the clock and reloads the static meta tables,
 * NewArrivalsView.DaySlots derives the map from them, and Shown flattens it to one string for
 * comparison. Clock and tables are static, so a test must load its own before it asks the view for
 * anything.
 */
using Zorb.Game.Tests.Meta;
using Zorb.Platform;

namespace Zorb.Game.Tests.Shop;

/// <summary>The new arrivals' days from small tables: release days, the hot calendar's window and rows, and the header.</summary>
public class NewArrivalsBuildTests
{
    // Types: 601 sorts after 602.
    const string Types = "type\t601\t11861\t1\t601\t1\t601\t11861\ntype\t602\t11862\t1\t602\t1\t500\t11862\n";

    /// <summary>A furniture row: id, type, activation moment, code, active flag, order.</summary>
    static string Row(int id, string date, int type = 601, int limited = 0, int active = 1, int order = 0) =>
        $"item\t{id}\t1001\tsofa-oak_sofa\t1|1|1\t1\t{type}\t201\t301\t401\t501\t0\t100\t0\t1.0\t100\t0\t{limited}\t{active}\t{date}\t1|1|1\t{order}\n";

    /// <summary>
    /// The folder is disposed on return while the map lives on, so callers may use only the rows
    /// already loaded, not the files.
    /// </summary>
    static OrderedDictionary<string, List<FurnitureMeta>> Build(string now, string furniture, string hot = "")
    {
        using var meta = Tables(now, furniture, hot);
        return NewArrivalsView.DaySlots(out _);
    }

    /// <summary>
    /// The caller owns the returned folder and must dispose it. Each file is written before its
    /// Reload, which reads it by the same relative path.
    /// </summary>
    static MetaFolder Tables(string now, string furniture, string hot)
    {
        var meta = new MetaFolder();
        // The parsed text carries no zone, so the zero offset makes "2026-06-15 12:00" noon UTC
        // whatever the machine's own zone is.
        NetWork.Timestamp = new DateTimeOffset(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero).ToUnixTimeMilliseconds();
        meta.Write("Meta/FurnitureType.txt", Types);
        meta.Write("Meta/Furniture.txt", furniture);
        meta.Write("Meta/AutoFurnitureHot.txt", hot);
        meta.Write("Meta/AutoActivityTheme.txt", "");
        FurnitureTypeMeta.Reload("Meta/FurnitureType.txt");
        FurnitureMeta.Reload("Meta/Furniture.txt");
        FurnitureHotIndexMeta.Reload("Meta/AutoFurnitureHot.txt");
        AutoActivityThemeMeta.Reload("Meta/AutoActivityTheme.txt");
        return meta;
    }

    /// <summary>
    /// Cuts MM-dd out of a key that starts yyyy-MM-dd, so 2026-06-14 with piece 1 gives "06-14:1"
    /// and an empty day gives just "06-14". The year is lost, and a key under ten characters
    /// throws.
    /// </summary>
    static string Shown(OrderedDictionary<string, List<FurnitureMeta>> map) =>
        string.Join(" ", map.Select(kv => kv.Key[5..10] + (kv.Value.Count == 0 ? "" : ":" + string.Join(",", kv.Value.Select(m => m.FurnitureId)))));

    /// <summary>Hot rows that name no furniture: they only widen the window to <paramref name="n"/> days.</summary>
    static string Filler(int n) => string.Concat(Enumerable.Range(1, n).Select(i => $"hot\t2021-01-{i:00}\t999{i}\n"));

    /// <summary>
    /// In the first case piece 3 leads with its 18:00 moment, pieces 2 and 4 share order 1 and keep
    /// their table order, and piece 1 with order 2 ends the day. Hot rows are written with the year
    /// 2020 yet land on days of 2026: month and day place them, which is why 29 February has no day
    /// to land on.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // case, now, furniture, hot rows, days shown (MM-dd:ids)
        { "one day, the later moment first, equal moments by order then table order", "2026-06-15 20:00",
            Row(1, "2026-06-15-10-00-00", order: 2) + Row(2, "2026-06-15-10-00-00", order: 1) + Row(3, "2026-06-15-18-00-00") + Row(4, "2026-06-15-10-00-00", order: 1),
            "", "06-15:3,2,4,1" },
        { "a three-day gap inside the window gets its middle days, with their hot pieces", "2026-06-15 12:00",
            Row(1, "2026-06-14-08-00-00") + Row(2, "2026-06-11-08-00-00") + Row(3, "2026-01-02-00-00-00"),
            "hot\t2020-06-13\t3\nhot\t2020-06-12\t3\n" + Filler(8),
            "06-15 06-14:1 06-13:3 06-12:3 06-11:2 01-02:3" },
        { "the same gap beyond the window puts nothing between, the hot days go last", "2026-06-15 12:00",
            Row(1, "2026-06-14-08-00-00") + Row(2, "2026-06-11-08-00-00") + Row(3, "2026-01-02-00-00-00"),
            "hot\t2020-06-13\t3\nhot\t2020-06-12\t3\n",
            "06-15 06-14:1 06-11:2 01-02:3 06-13:3 06-12:3" },
        { "releases older than the window: today and the days before it, then the newest release", "2026-06-15 12:00",
            Row(1, "2026-05-01-08-00-00"), Filler(4),
            "06-15 06-14 06-13 05-01:1" },
        { "no release: tomorrow back through the window", "2026-06-15 12:00", Row(1, "2026-07-01-00-00-00"), Filler(3),
            "06-16 06-15 06-14" },
        { "theme-only, inactive, future and too old pieces never enter as releases", "2026-06-15 12:00",
            Row(1, "2026-06-15-08-00-00", limited: 103) + Row(2, "2026-06-15-08-00-00", active: 0) + Row(3, "2026-06-16-08-00-00")
            + Row(4, "2017-03-01-00-00-00") + Row(5, "2026-06-15-08-00-00"),
            "", "06-15:5" },
        { "29 February of a common year contributes nothing; an unknown id is skipped", "2026-03-05 12:00",
            Row(1, "2026-03-05-08-00-00"), "hot\t2020-02-29\t1\nhot\t2020-03-04\t777|1\n",
            "03-05:1 03-04:1" },
        { "a hot row's pieces go by their type's order", "2026-06-15 12:00",
            Row(1, "2026-06-15-08-00-00") + Row(2, "2026-01-01-00-00-00", type: 602) + Row(3, "2026-01-01-00-00-00"),
            "hot\t2020-06-15\t3|2\n", "06-15:1,2,3 01-01:2,3" },
    };

    /// <summary>
    /// One string compare covers the days, their order and the pieces in each, so a wrong sort
    /// fails just as a missing day does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_days_follow_releases_the_hot_window_and_its_rows(string name, string now, string furniture, string hot, string shown)
    {
        // The name only labels the case in the test runner's list.
        _ = name;
        var map = Build(now, furniture, hot);
        Assert.Equal(shown, Shown(map));
    }

    /// <summary>
    /// Piece 1 stands in two hot rows, 06-10 and 06-12, and must end with the later one. DaySlots
    /// keeps days without pieces, while Build drops them, so its group count equals the map's
    /// filled days.
    /// </summary>
    [Fact]
    public void Hot_pieces_carry_their_latest_row_day_and_empty_days_make_no_group()
    {
        // Tables is called directly so that DaySlots and Build both work from the same loaded
        // rows.
        using var meta = Tables("2026-06-15 12:00", Row(1, "2026-01-02-00-00-00"), "hot\t2020-06-10\t1\nhot\t2020-06-12\t1\n");
        var map = NewArrivalsView.DaySlots(out _);
        Assert.Equal("2026-06-12-00-00-00", FurnitureMeta.Get(1)!.HotActivateDate);
        Assert.Contains(map, kv => kv.Value.Count == 0);
        var days = NewArrivalsView.Build(out _);
        Assert.All(days, d => Assert.NotEmpty(d));
        Assert.Equal(map.Count(kv => kv.Value.Count > 0), days.Count);
    }

    /// <summary>
    /// Midnight UTC of 28 December is 19:00 on the 27th at -5, and that of 1 January is 16:00 on 31
    /// December of the year before at -8. At +9 it is 09:00 on the same day. 30 February is no date
    /// and gives an empty header.
    /// </summary>
    [Theory]
    [InlineData("2026-12-28-00-00-00", 0, "Dec 28,2026")]
    [InlineData("2026-12-28-00-00-00", -5, "Dec 27,2026")]
    [InlineData("2026-01-01-00-00-00", -8, "Dec 31,2025")]
    [InlineData("2026-12-28-00-00-00", 9, "Dec 28,2026")]
    [InlineData("2026-02-30-00-00-00", 0, "")]
    public void The_header_is_the_days_utc_midnight_in_the_devices_zone(string date, int hours, string header)
    {
        try
        {
            // The device clock is static, so the finally block puts the system's back even when
            // the assertion fails.
            DeviceClock.Use(() => DateTime.UtcNow, TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(hours), "test", "test"));
            Assert.Equal(header, ArrivalGroupScr.Header(date));
        }
        finally { DeviceClock.UseSystem(); }
    }

    /// <summary>
    /// Each part is padded to its width before joining, so 2026-1-2-3-4-5 becomes 20260102030405.
    /// Fewer than six parts or a part that is no number gives 0. The fourteen digits do not fit an
    /// int, hence the long.
    /// </summary>
    [Theory]
    [InlineData("2026-12-28-14-30-05", 20261228143005L)]
    [InlineData("2026-1-2-3-4-5", 20260102030405L)]
    [InlineData("2026-12-28", 0L)]
    [InlineData("x-12-28-00-00-00", 0L)]
    public void Dates_compare_as_one_number(string date, long value) => Assert.Equal(value, NewArrivalsView.DataInt(date));
}
