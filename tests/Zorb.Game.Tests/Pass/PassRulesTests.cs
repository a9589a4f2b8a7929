/*
 * Exercises the pass's rules as direct calls with plain inputs: level lookup, claim bits, prize
 * entries, red dots, tab sound, countdown, preview width and week progress. Prize cases go from a
 * built prize through the free or premium builder and are compared as short text. Two tests need
 * surroundings: the small-entry test reloads a rank table from a temporary folder, and the sound
 * test needs a headless host before it can create its component. The rest call static functions
 * and share only constant rows.
 */
using Zorb.Game.Tests.Meta;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Pass;

/// <summary>The pass's pure rules: levels from points, prize entries and their merge, red dots, the tab sound, the countdown.</summary>
public class PassRulesTests
{
    /// <summary>
    /// Any row type will do, because GetLv reads rows through the two selectors. An id is season
    /// times 1000 plus level, so 2001 is level 1 of season 2.
    /// </summary>
    readonly record struct Row(int Id, int Point);

    // Season 1 every 10 points up to its cap 3; season 2 every 100 points up to 2; season 3 has no cap row.
    static readonly Row[] Rows = [new(1001, 10), new(1002, 20), new(1003, 30), new(2001, 100), new(2002, 200), new(3001, 5), new(3002, 50)];

    /// <summary>
    /// The level is the highest row of the season whose points are reached, held to the limit. With
    /// 29 points season 1 has passed 10 and 20 but not 30, so the answer is 2; 999 points still
    /// give 3.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, 0)]
    [InlineData(1, 3, 9, 0)]
    [InlineData(1, 3, 10, 1)]
    [InlineData(1, 3, 29, 2)]
    [InlineData(1, 3, 30, 3)]
    [InlineData(1, 3, 999, 3)]
    [InlineData(2, 2, 150, 1)]   // its own thresholds, not season 1's first rows
    [InlineData(2, 2, 199, 1)]
    [InlineData(2, 2, 200, 2)]
    [InlineData(3, 5, 60, 2)]    // no cap row: uncapped, past every row the highest
    [InlineData(9, 5, 60, 0)]    // a season without rows
    public void Points_give_the_level_of_the_seasons_own_rows(int season, int limit, int points, int level) =>
        Assert.Equal(level, PassLevels.GetLv(points, season, limit, Rows, static r => r.Id, static r => r.Point));

    /// <summary>
    /// A word holds 20 levels, filled from bit 19 down. Level 1 sets bit 19 of the first word,
    /// 524288, and level 21 sets the same bit of a second word that Mark appends. Asking about
    /// level 41, beyond the stored words, reads as unclaimed instead of failing.
    /// </summary>
    [Fact]
    public void Claim_words_mark_level_one_at_bit_19_and_grow_as_needed()
    {
        var words = new List<int>();
        PassLevels.Mark(words, 1);
        PassLevels.Mark(words, 21);
        Assert.Equal([524288, 524288], words);
        Assert.True(PassLevels.Claimed(words, 21));
        Assert.False(PassLevels.Claimed(words, 2));
        Assert.False(PassLevels.Claimed(words, 41));
    }

    /// <summary>
    /// An array holding a single 0 means no item of that kind, and an amount of 0 gives no entry,
    /// so a case names just the fields it wants to see.
    /// </summary>
    static PrizeMeta Prize(int[]? frames = null, int[]? furniture = null, int[]? furNums = null, int[]? flowers = null, int[]? flowerNums = null,
        int diamond = 0, int coin = 0, int medal = 0, int clover = 0, int point = 0, int[]? clothes = null) => new()
    {
        FrameID = frames ?? [0], Furniture = furniture ?? [0], FurNums = furNums ?? [0], FlowerID = flowers ?? [0], FlowerNums = flowerNums ?? [0],
        Diamond = diamond, Coin = coin, Medal = medal, Clover = clover, Point = point, Clothes = clothes ?? [0],
    };

    /// <summary>
    /// Writes each cell as id:count:item. An expected entry carries at most one of the four item
    /// ids, so their sum is that id, or 0 for a currency.
    /// </summary>
    static string Entries(List<PrizeCell> cells) =>
        string.Join(" ", cells.Select(c => $"{c.id}:{c.count}:{c.frameID + c.furnitureID + c.flowerID + c.clothID}"));

    /// <summary>
    /// A free prize yields one frame and one flower where a premium prize yields each of them. A
    /// count of 0 turns into 5, for flowers as for furniture: flowers 900002 and 900003 with counts
    /// 2 and 0 become 5:2:900002 and 5:5:900003.
    /// </summary>
    public static TheoryData<string, PrizeMeta, bool, string> TrackCases => new()
    {
        { "a free prize takes its first frame", Prize(frames: [1, 2]), false, "6:1:1" },
        { "a premium prize every frame", Prize(frames: [1, 2]), true, "6:1:1 6:1:2" },
        { "furniture counts of 0 give 5", Prize(furniture: [100001, 100002], furNums: [0]), false, "7:5:100001 7:5:100002" },
        { "one count per piece", Prize(furniture: [100001, 100002], furNums: [2, 3]), false, "7:2:100001 7:3:100002" },
        { "a single count for every piece", Prize(furniture: [100001, 100002], furNums: [4]), false, "7:4:100001 7:4:100002" },
        { "the kinds in the track's order, no points",
          Prize(frames: [3], clothes: [1009], furniture: [100607], furNums: [1], diamond: 5, coin: 10, medal: 2, flowers: [900001], flowerNums: [3], clover: 7, point: 40),
          false, "6:1:3 9:1:1009 7:1:100607 8:5:0 1:10:0 3:2:0 5:3:900001 4:7:0" },
        { "premium flowers each with its count", Prize(flowers: [900002, 900003], flowerNums: [2, 0]), true, "5:2:900002 5:5:900003" },
        { "a free prize its first flower", Prize(flowers: [900002, 900003], flowerNums: [2, 4]), false, "5:2:900002" },
    };

    [Theory]
    [MemberData(nameof(TrackCases))]
    public void A_prize_becomes_track_entries(string name, PrizeMeta prize, bool premium, string expected) =>
        Assert.True(expected == Entries(premium ? PassPrizes.InitHighPrize(prize) : PassPrizes.InitFreePrize(prize)),
            $"{name}: {Entries(premium ? PassPrizes.InitHighPrize(prize) : PassPrizes.InitFreePrize(prize))}");

    [Fact]
    public void Small_entries_follow_each_screens_order_and_merge_by_display_order()
    {
        // The folder must exist before the table is written, and the table must be written before
        // the reload. The second number in each row matches the by value that entries of the same
        // id carry further down.
        using var meta = new MetaFolder();
        meta.Write("Meta/PassRank.txt", "rank\t101\t3\t1\nrank\t102\t1\t1\nrank\t104\t2\t0\nrank\t1\t4\t1\n");
        PassRankMeta.Reload("Meta/PassRank.txt");
        var prize = Prize(frames: [1], diamond: 5, coin: 50, medal: 1);

        var cells = new List<PrizeCell>();
        // AddSmall appends to the list it is given, which is why the list is cleared before the
        // second screen. On level-up the frame comes last, as id 1 with count 1; for a points
        // purchase id 1 leads with count 0.
        PassPrizes.AddSmall(cells, prize, false, null, PassPrizes.SmallList.LevelUp);
        Assert.Equal("101:5:0 102:50:0 104:1:0 1:1:0", string.Join(" ", cells.Select(c => $"{c.id}:{c.count}:{c.isFlash}")));
        cells.Clear();
        PassPrizes.AddSmall(cells, prize, false, null, PassPrizes.SmallList.PointsPurchase);
        Assert.Equal(1, cells[0].id);
        Assert.Equal(0, cells[0].count);

        // Two levels both giving 50 coins: one entry of 100; a flagged entry of an id keeps the flag.
        var two = new List<PrizeCell>
        {
            new() { id = 101, count = 5, by = 3 }, new() { id = 102, count = 50, by = 1 }, new() { id = 104, count = 1, by = 2, isFlash = 1 },
            new() { id = 102, count = 50, by = 1, isFlash = 1 }, new() { id = 104, count = 1, by = 2 },
        };
        // Entries with the same id are summed and then sorted by their by value, so 102 (1) comes
        // before 104 (2) and 101 (3). The flag survives whether the flagged entry comes first, as
        // for 104, or second, as for 102.
        var merged = PassPrizes.Merge(two);
        Assert.Equal("102:100:1 104:2:1 101:5:0", string.Join(" ", merged.Select(b => $"{b.type}:{b.count}:{b.isFlash}")));
    }

    /// <summary>
    /// The fields are split at colons and only the text 1 lights a dot. Null, empty text, a missing
    /// third field, x and 2 leave it dark without an error.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, false)]
    [InlineData("", false, false, false)]
    [InlineData("1:0:1", true, false, true)]
    [InlineData("0:1", false, true, false)]
    [InlineData("x:1:2", false, true, false)]
    public void The_pass_flags_light_the_tabs_red_dots(string? flags, bool level, bool missions, bool exchange) =>
        Assert.Equal([level, missions, exchange], PassPanelMgr.PassRedFlags(flags));

    /// <summary>
    /// The steps share one hub: click is set by hand before most calls, while is1 and is2 carry
    /// over. Reordering the steps would change the targets that apply to tab 2.
    /// </summary>
    [Fact]
    public void The_tab_sound_plays_on_its_counts()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var hub = new GameObject("hub").AddComponent<PassPanelMgr>();
        // Tab 0 or 3 bringing the count to exactly 3 resets it to 1.
        hub.click = 2;
        hub.checkMusic(0);
        Assert.Equal(1, hub.click);
        // Tab 1 bringing it to 9 plays nothing, resets it to 1 and marks the tab seen.
        hub.click = 8;
        hub.checkMusic(1);
        Assert.Equal((1, true), (hub.click, hub.is1));
        // Seen, tab 2's target is 3; unseen it is 4.
        hub.click = 2;
        hub.checkMusic(2);
        Assert.Equal((3, false), (hub.click, hub.is2));
        // The call before left the count at 3, short of the unseen target of 4. This one reaches
        // it, marks tab 2 as seen and leaves the count at 4 rather than resetting it.
        hub.checkMusic(2);
        Assert.Equal((4, true), (hub.click, hub.is2));
        hub.click = 7;
        // Now that tab 2 is seen, a count already past its target, going from 7 to 8, still falls
        // back to 1.
        hub.checkMusic(2);
        Assert.Equal(1, hub.click);
    }

    /// <summary>
    /// Both limits are exact. Seven full days show the date, and one second less shows 06d 23h 59m
    /// 59s. Exactly 86,400,000 ms is already red, one second more is not. A negative remainder
    /// gives null text and every switch off.
    /// </summary>
    [Theory]
    [InlineData(7L * 86_400_000, "2027-01-01(PST)", true, false, false, false)]
    [InlineData(7L * 86_400_000 - 1000, "06d 23h 59m 59s", false, true, true, false)]
    [InlineData(86_400_000L, "01d 00h 00m 00s", false, true, true, true)]
    [InlineData(86_400_000L + 1000, "01d 00h 00m 01s", false, true, true, false)]
    [InlineData(-1L, null, false, false, false, false)]
    public void The_countdown_shows_the_date_then_the_clock_red_in_the_last_day(long remaining, string? text, bool date, bool clock, bool running, bool red)
    {
        var end = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal((text, date, clock, running, red), DesignerPassPanel.Countdown(remaining, end));
    }

    /// <summary>
    /// For the same view of 884, a wider game gives a smaller offset: 1125 at 1920 and 988 at 2400.
    /// </summary>
    [Theory]
    [InlineData(884, 1920, 1125)]
    [InlineData(884, 2400, 988)]
    public void The_preview_measures_the_visible_width_in_cells(float view, float game, int offset) =>
        Assert.Equal(offset, PassLvPrizeUI.OffsetNum(view, game));

    /// <summary>
    /// One part that is not a number rejects the whole text, and so does empty text.
    /// </summary>
    [Theory]
    [InlineData("0:0:0:0:0:0:1:0", true)]
    [InlineData("", false)]
    [InlineData("1:x", false)]
    public void A_weeks_progress_reads_only_as_integers(string text, bool reads) =>
        Assert.Equal(reads, PassWeeks.TryParse(text, out _));
}
