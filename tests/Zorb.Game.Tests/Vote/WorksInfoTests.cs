/*
 * Checks how the works info screen orders furniture, labels its cells and marks shared works. The
 * tests fill the static meta tables and the network clock by hand, then call the static methods of
 * WorksInfoMgr and WorksInfoCell directly. The two tests that touch those tables open a
 * HeadlessHost first; the share test passes its time in and needs no host.
 */
using Zorb.Protocol;
using Zorb.Game.Tests.Calendar;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Vote;

public class WorksInfoRulesTests
{
    static FurnitureMeta Item(int id, int type = 1, int limited = 0, string activate = "2020-1-1-0-0-0") =>
        new() { FurnitureId = id, FurnitureTypeId = type, LimitedIndex = limited, ActivateDate = activate };

    [Fact]
    public void Furniture_lists_by_its_types_order_then_newest_id_first_and_skips_unknown_ids()
    {
        using var host = new HeadlessHost();
        FurnitureTypeMeta.s_dict = CalendarWorld.Table(t => t.TypeId, new FurnitureTypeMeta { TypeId = 7, OrderBy = 2 }, new FurnitureTypeMeta { TypeId = 8, OrderBy = 1 });
        FurnitureMeta.s_dict = CalendarWorld.Table(f => f.FurnitureId, Item(30, 7), Item(10, 8), Item(20, 8));

        // Type 8 has OrderBy 1, so 20 and 10 come before 30 although 30 is the highest id. Id 99
        // has no meta row and drops out.
        var order = WorksInfoMgr.Order([new StockBean { id = 30 }, new StockBean { id = 10 }, new StockBean { id = 99 }, new StockBean { id = 20, count = 3 }]);

        Assert.Equal([20, 10, 30], order.Select(m => m.FurnitureId));
    }

    // The server clock of these cases: 2027-06-15 12:00 UTC, an odd year.
    static readonly long Now = new DateTimeOffset(2027, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The times are measured against Now. The row "a week is over" starts exactly seven days
    /// before it and is no longer new, so the limit itself is excluded. LimitedIndex 203 wins over
    /// both new and hot.
    /// </summary>
    public static TheoryData<string, int, string, bool, bool, string> Labels => new()
    {
        // case, LimitedIndex, ActivateDate, in a hot row three days old, guide done, labels shown
        { "limited", 102, "2027-6-13-0-0-0", true, true, "limited" },
        { "limited, second kind", 103, "2020-1-1-0-0-0", false, true, "limited" },
        { "new beats prize", 101, "2027-6-12-0-0-0", false, true, "new" },
        { "prize of an old item", 101, "2020-1-1-0-0-0", false, true, "prize" },
        { "hot beats prize", 101, "2020-1-1-0-0-0", true, true, "hot" },
        { "new beats hot", 0, "2027-6-14-0-0-0", true, true, "new" },
        { "a week is over", 0, "2027-6-8-12-0-0", false, true, "" },
        { "not yet on sale", 0, "2027-6-16-0-0-0", false, true, "" },
        { "a season's item", 203, "2027-6-14-0-0-0", true, true, "pass" },
        { "before the first submission", 102, "2027-6-14-0-0-0", true, false, "" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_cell_shows_its_labels_by_precedence(string name, int limited, string activate, bool hot, bool guideDone, string shown)
    {
        using var host = new HeadlessHost();
        NetWork.Timestamp = Now;
        var day = NetWork.SystemTime.AddDays(-3);
        // The row's year is 2021 while the clock says 2027, yet the item counts as hot, so the
        // match can't rest on an equal year. When hot is false the row still exists but lacks item
        // 42.
        FurnitureHotIndexMeta.s_dict = CalendarWorld.Table(r => r.HotDate[1] * 100 + r.HotDate[2],
            new FurnitureHotIndexMeta { HotDate = [2021, day.Month, day.Day], FurnitureID = hot ? [5, 42] : [5] });

        var l = WorksInfoCell.Labels(Item(42, limited: limited, activate: activate), guideDone, Now);

        // Joining all raised flags makes a cell that shows two labels at once fail, for example
        // with "new,hot".
        var names = new[] { (l.New, "new"), (l.Hot, "hot"), (l.Limited, "limited"), (l.Prize, "prize"), (l.Pass, "pass") }.Where(x => x.Item1).Select(x => x.Item2);
        Assert.True(shown == string.Join(",", names), $"{name}: {string.Join(",", names)}");
    }

    /// <summary>
    /// Scores up to 100 and above it use different scales: 80 gives 80 / 20 = 4.00 and 499 gives
    /// 499 / 100 = 4.99. Both 100 and 500 are therefore five stars, shown as the full mark without
    /// a text. The caption needs a system work with the full mark.
    /// </summary>
    [Theory]
    [InlineData(1, 80, false, false, false, null, false)]
    [InlineData(25, 80, false, true, false, "4.00", false)]
    [InlineData(25, 499, false, true, false, "4.99", false)]
    [InlineData(25, 101, false, true, false, "1.01", false)]
    [InlineData(25, 100, false, true, true, null, false)]
    [InlineData(25, 500, true, true, true, null, true)]
    [InlineData(25, 90, true, true, false, "4.50", false)]
    public void A_share_shows_no_score_while_voting_then_the_full_mark_or_the_stars(int hours, int score, bool system, bool hasScore, bool full, string? text, bool caption)
    {
        long now = 1_800_000_000_000;
        // A tutorial work votes for 24 hours from its submission.
        var feed = new Feed1Bean { isSystem = system, works = new WorksBean { missionId = 19997, time = now - hours * 3_600_000L, score = score, type = 4 } };

        var m = WorksInfoMgr.ShareMarks(feed, now);

        Assert.Equal((hasScore, full, text, caption), (m.HasScore, m.FullScore, m.Score, m.TopTitle is not null));
    }
}
