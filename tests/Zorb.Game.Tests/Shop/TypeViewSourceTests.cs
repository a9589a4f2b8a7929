/*
 * Feeds small hand-written furniture and pass tables to the by-type grid's listing code and checks
 * which ids come out and in what order. Row builds one table line and Listed turns the tables, a
 * season and a set of claimed prizes into the ids listed for type 601. Listed reloads the static
 * tables and cleans the shared PlayerData on each call, so a case starts from its own data. The
 * tests differ only in rows, claims and filter, and compare plain id lists.
 */
using Zorb.Game.Tests.Meta;

namespace Zorb.Game.Tests.Shop;

/// <summary>What the by-type grid lists: its three sources, their orders and the filter, from small tables.</summary>
public class TypeViewSourceTests
{
    /// <summary>A furniture row of type 601: id, activation moment, code, colours, materials.</summary>
    static string Row(int id, string date, int limited = 0, string colours = "201", string materials = "301", int type = 601) =>
        $"item\t{id}\t1001\tsofa-oak_sofa\t1|1|1\t1\t{type}\t{colours}\t{materials}\t401\t501\t0\t100\t0\t1.0\t100\t0\t{limited}\t1\t{date}\t1|1|1\t0\n";

    /// <summary>
    /// The clock is pinned to noon UTC on 15 June 2026, which decides whether a row's date counts
    /// as released. The tables must be written before they are reloaded, and the player cleaned
    /// before the season and claimed levels are set, or Clean would wipe them.
    /// </summary>
    static List<int> Listed(string furniture, string pass = "", int season = 0, int[]? free = null, int[]? paid = null, FiltrateNeed? needs = null)
    {
        using var meta = new MetaFolder();
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        meta.Write("Meta/Furniture.txt", furniture);
        meta.Write("Meta/PassUnlock.txt", pass);
        meta.Write("Meta/AutoActivityTheme.txt", "");
        FurnitureMeta.Reload("Meta/Furniture.txt");
        PassUnLockMeta.Reload("Meta/PassUnlock.txt");
        AutoActivityThemeMeta.Reload("Meta/AutoActivityTheme.txt");
        var p = PlayerData.Instance;
        p.Clean();
        p.passUnLockID = season;
        foreach (int lv in free ?? []) p.SetPrizeReceiveFree(lv, 1);
        foreach (int lv in paid ?? []) p.SetPrizeReceivePay(lv, 1);
        var (released, themes, passList) = TypeView.Sources();
        return TypeView.Listed(601, themes, passList, released, needs ?? new FiltrateNeed()).Select(m => m.FurnitureId).ToList();
    }

    /// <summary>
    /// Row 4 is dated five days after the pinned clock, row 5 carries limited 103 and row 6 is of
    /// type 602, so all three drop out. Rows 1 and 3 share a date, and the higher id goes first: 2,
    /// 3, 1.
    /// </summary>
    [Fact]
    public void Released_pieces_go_newest_first_then_by_higher_id_and_future_or_theme_only_ones_stay_out()
    {
        var ids = Listed(Row(1, "2026-06-01-00-00-00") + Row(2, "2026-06-10-00-00-00") + Row(3, "2026-06-01-00-00-00")
            + Row(4, "2026-06-20-00-00-00") + Row(5, "2026-06-02-00-00-00", limited: 103) + Row(6, "2026-06-02-00-00-00", type: 602));
        Assert.Equal([2, 3, 1], ids);
    }

    /// <summary>
    /// Pieces 11 to 13 are dated 2027, so they can be listed only through a claimed pass level.
    /// With paid levels 7 and 9, 13 comes before 12, and the released piece 10 follows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, new int[0], new[] { 11, 10 })]
    [InlineData(new int[0], new[] { 7, 9 }, new[] { 13, 12, 10 })]
    [InlineData(new[] { 5 }, new[] { 7 }, new[] { 12, 11, 10 })]
    [InlineData(new int[0], new int[0], new[] { 10 })]
    public void Earned_pass_pieces_come_premium_first_then_free_each_by_level_down_and_type_2_never(int[] free, int[] paid, int[] expected)
    {
        // Season 4: 11 free at 5, 12 premium at 7, 13 premium at 9, 14 never sold (type 2) at 5; 15 of season 5.
        string furniture = Row(10, "2026-01-01-00-00-00") + Row(11, "2027-01-01-00-00-00", 204) + Row(12, "2027-01-01-00-00-00", 204)
            + Row(13, "2027-01-01-00-00-00", 204) + Row(14, "2026-01-01-00-00-00", 204) + Row(15, "2026-01-01-00-00-00", 205);
        string pass = "unlock\t11\t4\t5\t0\nunlock\t12\t4\t7\t1\nunlock\t13\t4\t9\t1\nunlock\t14\t4\t5\t2\nunlock\t15\t5\t5\t0\n";
        var ids = Listed(furniture, pass, 4, free, paid);
        // Released pass pieces (14, 15) are released furniture as well; the pass part lists only what was earned.
        Assert.Equal(expected, ids.Where(id => id is not (14 or 15)).ToArray());
    }

    /// <summary>
    /// Level 5 is claimed here, yet season 0 still keeps piece 11 out.
    /// </summary>
    [Fact]
    public void Without_a_season_no_pass_part_is_listed()
    {
        var ids = Listed(Row(10, "2026-01-01-00-00-00") + Row(11, "2027-01-01-00-00-00", 204), "unlock\t11\t4\t5\t0\n", 0, [5]);
        Assert.Equal([10], ids);
    }

    public static TheoryData<string, int[], int[], int[]> Filters => new()
    {
        // case, colours, materials, kept
        { "no filter keeps all", [], [], [4, 3, 2, 1] },
        { "two colours keep only pieces with both", [201, 202], [], [3, 2] },
        { "colour and material must both hold", [202], [302], [3] },
        { "nothing matches", [206], [], [] },
    };

    /// <summary>
    /// Piece 2 has colour 202 but material 301, so the third case keeps only piece 3. Piece 3 lists
    /// its colours as 202, 201, 203, which shows that their order in the row doesn't matter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Filters))]
    public void The_filter_keeps_pieces_that_hold_every_chosen_class(string name, int[] colours, int[] materials, int[] kept)
    {
        _ = name;
        var needs = new FiltrateNeed { colorNeeds = [.. colours], materalNeeds = [.. materials] };
        var ids = Listed(Row(1, "2026-06-01-00-00-00", colours: "201") + Row(2, "2026-06-02-00-00-00", colours: "201|202")
            + Row(3, "2026-06-03-00-00-00", colours: "202|201|203", materials: "302") + Row(4, "2026-06-04-00-00-00", colours: "203"), needs: needs);
        Assert.Equal(kept, ids.ToArray());
    }
}
