/*
 * Pins the rules of the shared table loader through LoaderRow, which has a column of each kind. A
 * test writes text into a temporary folder, calls LoaderRow.Reload and inspects the static table
 * and the host's log. A load is whole or nothing: one bad row leaves no table and logs that row
 * and the file. Further tests cover where a file is looked for and what a reload does to rows
 * already handed out.
 */
namespace Zorb.Game.Tests.Meta;

public class MetaLoaderTests
{
    const string Path = "Meta/Loader.txt";

    /// <summary>
    /// The keys are the expected ids in file order, or null when the load must fail; failedRow is
    /// then the row in the log, counted from 1 without blank lines. In the duplicate case a blank
    /// line follows row 1, yet the repeated key is reported as row 3. A line of spaces is not
    /// blank: it counts as row 2 and fails.
    /// </summary>
    public static TheoryData<string, string, string?, int> Cases => new()
    {
        { "CR LF line ends", "a\t1\t5\t1|2\t2.5\t9\tx\r\na\t2\t6\t3\t1\t10\ty\r\n", "1,2", 0 },
        { "lone LF line ends", "a\t1\t5\t1|2\t2.5\t9\tx\na\t2\t6\t3\t1\t10\ty", "1,2", 0 },
        { "blank lines and runs of CR are skipped", "\r\n\r\na\t1\t5\t1\t0\t9\tx\r\r\n\n\na\t2\t6\t3\t1\t10\ty\n\n", "1,2", 0 },
        { "extra cells are ignored", "a\t1\t5\t1\t0\t9\tx\textra\tmore", "1", 0 },
        { "two tabs make an empty text cell", "a\t1\t5\t1\t0\t9\t", "1", 0 },
        { "a malformed real reads as 0", "a\t1\t5\t1\tabc\t9\tx", "1", 0 },
        { "a 64-bit column holds a large value", "a\t1\t5\t1\t0\t9000000000\tx", "1", 0 },
        { "an empty file is an empty table", "", "", 0 },
        { "a line of spaces has no column 1", "a\t1\t5\t1\t0\t9\tx\n   \n", null, 2 },
        { "two tabs make an empty integer cell", "a\t1\t\t1\t0\t9\tx", null, 1 },
        { "a missing cell", "a\t1\t5\t1\t0\t9", null, 1 },
        { "a bad integer", "a\t1\t5\t1\t0\t9\tx\na\t2\t6x\t1\t0\t9\tx", null, 2 },
        { "a 32-bit column overflows", "a\t3000000000\t5\t1\t0\t9\tx", null, 1 },
        { "a duplicate key names the second row", "a\t1\t5\t1\t0\t9\tx\n\na\t2\t5\t1\t0\t9\tx\na\t1\t5\t1\t0\t9\tx", null, 3 },
        { "an empty integer-list cell", "a\t1\t5\t\t0\t9\tx", null, 1 },
        { "an empty list element", "a\t1\t5\t1||2\t0\t9\tx", null, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Loads_whole_tables_or_drops_them(string name, string text, string? keys, int failedRow)
    {
        using var meta = new MetaFolder();
        meta.Write(Path, text);

        LoaderRow.Reload(Path);

        if (keys is null)
        {
            Assert.Null(LoaderRow.s_dict);
            // GetAll answers an empty collection even though the dictionary is null, so callers
            // can loop without a check.
            Assert.Empty(LoaderRow.GetAll());
            Assert.Null(LoaderRow.Get(1));
            Assert.True(meta.Host.Log.Contains(meta.FailureLine(failedRow, Path)), name);
        }
        else
        {
            Assert.Equal(keys, string.Join(",", LoaderRow.GetAll().Select(r => r.Id)));
            // This also holds for the malformed real, which becomes 0 without a log line.
            Assert.Empty(meta.Host.Log.Lines);
        }
    }

    [Fact]
    public void Cells_read_as_their_kinds()
    {
        using var meta = new MetaFolder();
        // Spaces around an integer are dropped and a comma groups thousands in a real, but text
        // keeps its spaces.
        meta.Write(Path, "a\t7\t -5 \t3|7|12\t1,000.5\t-9000000000\t  spaced  \n");

        LoaderRow.Reload(Path);

        var row = LoaderRow.Get(7)!;
        Assert.Equal(-5, row.Count);
        Assert.Equal([3, 7, 12], row.Ids);
        Assert.Equal(1000.5f, row.Ratio);
        Assert.Equal(-9_000_000_000L, row.Big);
        Assert.Equal("  spaced  ", row.Note);
    }

    [Fact]
    public void A_missing_file_is_an_empty_table_without_a_log_line()
    {
        using var meta = new MetaFolder();

        LoaderRow.Reload("Meta/Nowhere.txt");

        // A missing file leaves an empty dictionary, which tells it apart from a failed load with
        // its null.
        Assert.NotNull(LoaderRow.s_dict);
        Assert.Empty(LoaderRow.GetAll());
        Assert.Empty(meta.Host.Log.Lines);
    }

    [Fact]
    public void The_update_folder_copy_wins_over_the_packaged_one()
    {
        using var meta = new MetaFolder();
        meta.Write(Path, "a\t1\t5\t1\t0\t9\tpackaged");
        // The copies have different keys, so Single below also proves that they are not merged.
        meta.WriteUpdate(Path, "a\t2\t5\t1\t0\t9\tupdated");

        LoaderRow.Reload(Path);

        Assert.Equal("updated", Assert.Single(LoaderRow.GetAll()).Note);
    }

    [Fact]
    public void A_reload_replaces_the_table_and_leaves_handed_out_rows_intact()
    {
        using var meta = new MetaFolder();
        meta.Write(Path, "a\t1\t5\t1\t0\t9\told");
        LoaderRow.Reload(Path);
        var old = LoaderRow.Get(1)!;

        meta.Write(Path, "a\t1\t5\t1\t0\t9\tnew");
        LoaderRow.Reload(Path);

        // Reload must build new row objects, not refill the old ones, because callers may still
        // hold them.
        Assert.Equal("old", old.Note);
        Assert.Equal("new", LoaderRow.Get(1)!.Note);
    }

    [Fact]
    public void A_path_that_leaves_the_content_folder_is_not_read()
    {
        using var meta = new MetaFolder();

        Assert.Null(GlobalTools.GetLocalAsset("../Meta/Loader.txt", true));
        // This path starts inside the content folder and then climbs out: into Meta, up to the
        // root and up once more.
        Assert.Null(GlobalTools.GetLocalAsset("Meta/../../Loader.txt", false));
    }
}
