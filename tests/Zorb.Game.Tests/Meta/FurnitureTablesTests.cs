/*
 * Checks the furniture tables through small files in a temporary folder: scene rows with their
 * slots, the merge of flower rows into the furniture, name lookup and the sale moment of an item.
 * Each table test writes its files, calls Reload on the static table and then queries it; the
 * merge also calls AddLine after the furniture Reload. The sale test needs no file, because it
 * sets the clock in NetWork.Timestamp and the item's date directly.
 */
namespace Zorb.Game.Tests.Meta;

public class FurnitureTablesTests
{
    const string Scenes = "Meta/TypeIcon.txt";

    /// <summary>
    /// Each case gives a name, the file text and the expected slots as id:premise:types:link, or
    /// null when the load must fail. Five leading cells precede groups of four, so "101 0 1|2 0"
    /// becomes 101:0:1|2:0. A last group of three cells fails the load instead of being ignored.
    /// </summary>
    public static TheoryData<string, string, string?> SceneRows => new()
    {
        { "tabs", "s\t5\tLivRoom\t1\t4\t101\t0\t1|2\t0\t201\t101\t6\t3", "101:0:1|2:0,201:101:6:3" },
        { "spaces and mixed runs", "s 5  LivRoom \t 1 4 101 0 1|2 0   201 101 6 3  ", "101:0:1|2:0,201:101:6:3" },
        { "no slot group", "s 5 LivRoom 1 4", "" },
        { "a slot with id 0 is dropped", "s 5 LivRoom 1 4 0 0 1 0 102 0 3 0", "102:0:3:0" },
        { "a short last group", "s 5 LivRoom 1 4 101 0 1 0 102 0 3", null },
        { "a slot listed twice", "s 5 LivRoom 1 4 101 0 1 0 101 0 3 0", null },
        { "a blank line of spaces", "s 5 LivRoom 1 4\n   \n", null },
    };

    [Theory]
    [MemberData(nameof(SceneRows))]
    public void Scene_rows_split_at_white_space_into_slot_groups(string name, string line, string? slots)
    {
        using var meta = new MetaFolder();
        meta.Write(Scenes, line);

        TypeIconMeta.Reload(Scenes);

        if (slots is null)
        {
            // The row number is left out of the match because it differs between cases: a short
            // group fails in the first row, the line of spaces in the second.
            Assert.True(meta.Host.Log.Contains("文件：" + Scenes), name);
            // Scene 5 is gone even where its own row is well formed, since one bad line drops the
            // whole table.
            Assert.Null(TypeIconMeta.Get(5));
            return;
        }
        var scene = TypeIconMeta.Get(5)!;
        Assert.Equal("LivRoom", scene.MissionScene);
        Assert.Equal(4, scene.Low);
        Assert.Equal(slots, string.Join(",", scene.Slot.Values.Select(s => $"{s.TypeIconId}:{s.PremiseIconId}:{string.Join("|", s.TypesId)}:{s.LinkId}")));
    }

    [Fact]
    public void Scene_lookups_answer_slots_optionality_and_the_first_scene_of_a_name()
    {
        using var meta = new MetaFolder();
        // Scenes 5 and 7 share a name, so the lookup by name must choose; it answers the earlier
        // row, and its match is case-sensitive.
        meta.Write(Scenes, "s 5 LivRoom 1 4 101 0 1 0\ns 6 BedRoom 1 4\ns 7 LivRoom 1 4");
        TypeIconMeta.Reload(Scenes);

        Assert.Equal(101, TypeIconMeta.Get(5)!.GetSlot(101)!.TypeIconId);
        Assert.Null(TypeIconMeta.Get(5)!.GetSlot(102));
        // 199 and 200 pin the boundary from which a slot id counts as optional; neither id has to
        // be in the table.
        Assert.False(TypeIconMeta.IsSlotOptional(199));
        Assert.True(TypeIconMeta.IsSlotOptional(200));
        Assert.Equal(5, TypeIconMeta.GetFirstScene("LivRoom")!.MissionId);
        Assert.Null(TypeIconMeta.GetFirstScene("livroom"));
    }

    static string Furniture(int id, int nameId, string tail = "") =>
        $"f\t{id}\t{nameId}\tsofa-cream\t2.1|0.9|0.9\t1\t1\t201\t301\t401\t501\t0\t300\t0\t1.0\t300\t0\t0\t1\t2026-01-01-00-00-00\t2|0.5|0.8\t1{tail}\n";

    [Fact]
    public void The_flower_merge_adds_new_ids_after_the_furniture_and_keeps_existing_rows()
    {
        using var meta = new MetaFolder();
        meta.Write("Meta/Furniture.txt", Furniture(100001, 1001) + Furniture(100002, 1002));
        // Five star values, then GoTo, then one more cell. The loaded Stars has six entries
        // because a 0 comes before these five.
        const string stars = "\t10\t20\t40\t80\t160\t2\t0";
        meta.Write("Meta/FurnitureFlower.txt", Furniture(100002, 9999, stars) + Furniture(900001, 1101, stars));

        FurnitureMeta.Reload("Meta/Furniture.txt");
        // Id 100002 is in both files with name ids 1002 and 9999. The lookup below still answers
        // 1002, so the merge must skip ids already present.
        FurnitureMeta.AddLine("Meta/FurnitureFlower.txt");
        FurnitureFlowerMeta.Reload("Meta/FurnitureFlower.txt");

        Assert.Equal([100001, 100002, 900001], FurnitureMeta.GetAll().Select(f => f.FurnitureId));
        Assert.Equal(1002, FurnitureMeta.Get(100002)!.FurnitureNameId);
        var flower = FurnitureFlowerMeta.Get(900001)!;
        Assert.Equal("1101", flower.FurnitureName);
        Assert.Equal([0, 10, 20, 40, 80, 160], flower.Stars);
        Assert.Equal(2, flower.GoTo);
        Assert.Equal(new System.Numerics.Vector3(2.1f, 0.9f, 0.9f), FurnitureMeta.Get(100001)!.FurnitureSize);
    }

    [Fact]
    public void The_flower_merge_adds_nothing_when_the_furniture_table_failed()
    {
        using var meta = new MetaFolder();
        meta.Write("Meta/Furniture.txt", "f\tnot-a-number\n");
        meta.Write("Meta/FurnitureFlower.txt", Furniture(900001, 1101));

        FurnitureMeta.Reload("Meta/Furniture.txt");
        FurnitureMeta.AddLine("Meta/FurnitureFlower.txt");

        // A failed load leaves s_dict null and AddLine must keep it so, otherwise the table would
        // hold flowers alone.
        Assert.Null(FurnitureMeta.s_dict);
        Assert.Null(FurnitureMeta.Get(900001));
    }

    [Fact]
    public void Names_of_absent_ids_are_empty()
    {
        using var meta = new MetaFolder();
        meta.Write("Meta/FurnitureName.txt", "n\t1001\tCream sofa\n");
        FurnitureNameMeta.Reload("Meta/FurnitureName.txt");

        Assert.Equal("Cream sofa", FurnitureNameMeta.GetName(1001));
        Assert.Equal("", FurnitureNameMeta.GetName(1002));
    }

    /// <summary>
    /// The remaining time is the sale moment minus the clock in milliseconds, so one second early
    /// gives 1000 and one second late gives -1000. At the exact moment the item is not yet on sale.
    /// A day that does not exist, such as 30 February, or a date without a time gives false and 0.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01-12-00-00", 0, false, 0L)]
    [InlineData("2026-03-01-12-00-00", 1, true, -1000L)]
    [InlineData("2026-03-01-12-00-00", -1, false, 1000L)]
    [InlineData("2026-02-30-12-00-00", 0, false, 0L)]
    [InlineData("2026-03-01", 0, false, 0L)]
    public void An_item_goes_on_sale_strictly_after_its_moment(string activateDate, int secondsAfter, bool onSale, long remaining)
    {
        using var meta = new MetaFolder();
        // The kind must be UTC, because DateTimeOffset would otherwise apply the machine's own
        // offset and shift the clock.
        var moment = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc).AddSeconds(secondsAfter);
        NetWork.Timestamp = new DateTimeOffset(moment).ToUnixTimeMilliseconds();
        var item = new FurnitureMeta { ActivateDate = activateDate };

        Assert.Equal(onSale, item.IsFurnitureShelf());
        Assert.Equal(remaining, item.GetFurnitureTimeRemaining());
    }
}
