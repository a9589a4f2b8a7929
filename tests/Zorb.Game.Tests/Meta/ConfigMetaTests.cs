/*
 * Loads a generated tab-separated config table from a temporary content folder and checks the
 * ConfigMeta lookups that follow. Row builds the text, MetaFolder writes it, Reload parses it, and
 * Get or Global answers from the result. The table is static, so each test reloads it before it
 * asserts.
 */
namespace Zorb.Game.Tests.Meta;

public class ConfigMetaTests
{
    const string Path = "Meta/Config.txt";

    /// <summary>
    /// Cells hold their own index unless listed, so an assertion such as Cache3 == 33 proves that
    /// column 33 landed in that field. Column 55 exceeds 32 bits to show that ExitCommCool is read
    /// as a long.
    /// </summary>
    static string Row(int cells, string radio = "1.5", int id = 1) =>
        string.Join("\t", Enumerable.Range(0, cells).Select(i => i switch
        {
            0 => id.ToString(),
            8 => radio,
            55 => "9000000000",
            68 => "3|4",
            76 => "100",
            _ => i.ToString(),
        })) + "\n";

    [Fact]
    public void All_77_columns_are_read_in_order()
    {
        using var meta = new MetaFolder();
        meta.Write(Path, Row(77));

        ConfigMeta.Reload(Path);

        var config = ConfigMeta.Get(1)!;
        Assert.Equal(4, config.LevelLimit);
        Assert.Equal(1.5f, config.Radio);
        Assert.Equal(33, config.Cache3);
        Assert.Equal(9_000_000_000L, config.ExitCommCool);
        Assert.Equal(67, config.MissionIdMun);
        Assert.Equal([3, 4], config.MissionIndex28);
        Assert.Equal(75, config.AvatarUnlock);
        Assert.Equal(100, config.CashRate);
    }

    [Theory]
    [InlineData("a row of 76 cells", 76, "1.5", false)]
    [InlineData("a malformed real in column 8", 77, "x.y", true)]
    public void The_row_loads_whole_or_not_at_all(string name, int cells, string radio, bool loads)
    {
        using var meta = new MetaFolder();
        meta.Write(Path, Row(cells, radio));

        ConfigMeta.Reload(Path);

        // The is test binds tighter than ==, so this compares loads with whether row 1 exists.
        Assert.True(loads == ConfigMeta.Get(1) is not null, name);
        if (loads) Assert.Equal(0f, ConfigMeta.Get(1)!.Radio);
    }

    [Fact]
    public void Two_rows_keyed_1_fail_and_the_global_settings_read_as_zero_with_one_log_line()
    {
        using var meta = new MetaFolder();
        meta.Write(Path, Row(77) + Row(77));

        ConfigMeta.Reload(Path);

        Assert.Null(ConfigMeta.Get(1));
        Assert.True(meta.Host.Log.Contains(meta.FailureLine(2, Path)));
        Assert.Equal(0, ConfigMeta.Global.LevelLimit);
        Assert.Empty(ConfigMeta.Global.MissionIndex28);
        // Global is read twice above, yet the missing row is logged once.
        Assert.Single(meta.Host.Log.Lines, l => l.message.Contains("no row 1"));
    }
}
