/*
 * Checks how the career and furniture tables load from tab-separated text, and what the collection
 * room holds when it opens. The table tests write small files into a folder of their own, start a
 * HeadlessHost on it and call Reload, since the tables are static and would otherwise keep earlier
 * rows.
 */
using Zorb.Game;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Room;

/// <summary>The career tables' edge cases and the collection room state the book fills.</summary>
public class CareerTableTests
{
    /// <summary>
    /// List cells separate their entries with a bar; this row has two in each, so Furniture has
    /// length 2.
    /// </summary>
    const string Good = "title\t2\t11822\tcareer_2\tbook_2\t700001|700002\t11840|11840\t3|6\t1|2\t1|2";

    [Theory]
    [InlineData(Good, 1, 2)]
    [InlineData("title\t2\t11822\tcareer_2\tbook_2\t700001\t11840\t3\t1\t1", 1, 1)]
    [InlineData("title\t2\t11822\tcareer_2\tbook_2\t700001|700002\t11840|11840\t3|x\t1|2\t1|2", 0, 0)]
    [InlineData("title\t2\t11822\tcareer_2\tbook_2\t\t11840\t3\t1\t1", 0, 0)]
    public void A_bad_cell_empties_the_whole_career_table_and_one_number_is_a_one_element_list(string second, int rows, int items)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorb-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Meta"));
        // The first row is sound in every case, so a count of 0 shows that a bad cell in the
        // second row drops the good row too.
        File.WriteAllText(Path.Combine(dir, "Meta", "Carrer.txt"), "title\t1\t11821\tcareer_1\tbook_1\t0\t0\t0\t0\t1\r\n" + second + "\r\n");
        using var host = new HeadlessHost(contentDir: dir);
        CareerMeta.Reload("Meta/Carrer.txt");
        // rows only tells whether the table survives: when it does, it holds both titles, hence 2
        // and not rows.
        Assert.Equal(rows == 0 ? 0 : 2, CareerMeta.GetAll().Count);
        if (rows > 0) Assert.Equal(items, CareerMeta.Get(2)!.Furniture.Length);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_furniture_id_in_both_tables_has_two_rows_and_the_career_one_comes_from_its_own_table()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorb-career-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Meta"));
        // Both rows share this tail, so they differ only in the cells before it, and the file name
        // tells which table a row came from.
        const string rest = "\t1\t601\t201\t301\t401\t501\t0\t0\t0\t1.0\t0\t0\t0\t1\t2026-01-01-00-00-00\t1|1|1\t1\r\n";
        File.WriteAllText(Path.Combine(dir, "Meta", "Furniture.txt"), "item\t700001\t1001\tsofa-oak_sofa\t2.1|0.9|0.9" + rest);
        File.WriteAllText(Path.Combine(dir, "Meta", "FurnitureCareer.txt"), "piece\t700001\t1201\tcollection-piece_1\t0.9|0.9|0.9" + rest);
        using var host = new HeadlessHost(contentDir: dir);
        FurnitureMeta.Reload("Meta/Furniture.txt");
        FurnitureCareerMeta.Reload("Meta/FurnitureCareer.txt");
        Assert.Equal("sofa-oak_sofa", FurnitureMeta.Get(700001)!.FurnitureFileName);
        Assert.Equal("collection-piece_1", FurnitureCareerMeta.Get(700001)!.FurnitureFileName);
        Assert.NotSame(FurnitureMeta.Get(700001), FurnitureCareerMeta.Get(700001));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Opening_the_collection_room_marks_every_unlocked_piece_not_placed()
    {
        using var host = new HeadlessHost();
        // FillRoomStock builds the stock from this list, so it has to be set first.
        CollectionMgr.unlocked = [700001, 700002, 700003];
        CollectionMgr.FillRoomStock("");
        // Each piece becomes its id, a count of 1 and -1 for standing nowhere, which is also what
        // StandsIn returns for 700002.
        Assert.Equal([[700001, 1, -1], [700002, 1, -1], [700003, 1, -1]], CollectionMgr.inRoomStock);
        Assert.Equal("", CollectionMgr.loadRoomInfo);
        Assert.Equal(-1, CollectionMgr.StandsIn(700002));
    }
}
