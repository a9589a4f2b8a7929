/*
 * Checks that the prize and clothes tables are read from tab-separated text into the right fields,
 * and that a malformed row is refused. Each test writes a table into a MetaFolder, calls Reload
 * with the same relative path and then reads the rows back through Get and GetAll, so the file
 * must be written before the reload.
 */
using Zorb.Game.Tests.Meta;

namespace Zorb.Game.Tests.Calendar;

public class PrizeAndClothesTablesTests
{
    const string Prizes = "Meta/Prize.txt", Clothes = "Meta/AvatarClothes.txt";

    /// <summary>
    /// Column 1 holds the id, because column 0 is a text. The other numbers mostly differ, so that
    /// a shifted column shows up in the asserts.
    /// </summary>
    static string Prize(int id, string furniture, string counts = "1") =>
        $"prize\t{id}\t10\t300\t5\t0\t{furniture}\t{counts}\t3\t0\t0\t40\t2\t1001\n";

    [Theory]
    [InlineData("a single 0 for no furniture", "0", true)]
    [InlineData("a list of furniture", "101|102", true)]
    [InlineData("an empty furniture cell", "", false)]
    public void A_prize_table_loads_whole_or_not_at_all(string name, string furniture, bool loads)
    {
        using var meta = new MetaFolder();
        meta.Write(Prizes, Prize(1, "0") + Prize(2, furniture, "1|2"));

        PrizeMeta.Reload(Prizes);

        Assert.True(loads == (PrizeMeta.GetAll().Count == 2), name);
        // Row 1 is well formed, yet it must be missing too: one bad row rejects the whole table.
        if (!loads) Assert.Null(PrizeMeta.Get(1));
    }

    [Fact]
    public void A_prize_reads_every_column_in_order()
    {
        using var meta = new MetaFolder();
        meta.Write(Prizes, Prize(7, "101|102", "2|3"));

        PrizeMeta.Reload(Prizes);

        var prize = PrizeMeta.Get(7)!;
        Assert.Equal((10, 300, 5, 0, 40, 2), (prize.Diamond, prize.Coin, prize.Power, prize.Medal, prize.Point, prize.Clover));
        Assert.Equal([101, 102], prize.Furniture);
        Assert.Equal([2, 3], prize.FurNums);
        Assert.Equal([3], prize.FrameID);
        Assert.Equal([1001], prize.Clothes);
    }

    /// <summary>
    /// Unlike the prize table, the key here is the first cell, so a text there leaves no row to
    /// find.
    /// </summary>
    [Theory]
    [InlineData("an integer key in column 0", "1001", true)]
    [InlineData("a text in column 0", "tee", false)]
    public void The_clothes_table_is_keyed_by_column_0(string name, string key, bool loads)
    {
        using var meta = new MetaFolder();
        meta.Write(Clothes, $"{key}\tWhite tee\t1\t1\t2026-01-01-00-00-00\t201\t0\ttop_tee_white\t0.5|1\t3\n");

        AvatarClothesMeta.Reload(Clothes);

        Assert.True(loads == (AvatarClothesMeta.Get(1001) is { Slot: 1, Limit: 201, File: "top_tee_white", By: 3 }), name);
        Assert.True(loads == (AvatarClothesMeta.GetAll().Count == 1), name);
    }
}
