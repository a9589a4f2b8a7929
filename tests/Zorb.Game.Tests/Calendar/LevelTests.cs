/*
 * Tests how LevelPrizeMeta turns experience into a level and a level into its table row. Both
 * lookups read the static table s_dict, and the highest level comes from the settings that
 * CalendarWorld installs. A world is therefore created first and the table filled afterwards,
 * before any lookup.
 */
namespace Zorb.Game.Tests.Calendar;

public class LevelTests
{
    static LevelPrizeMeta Level(int id, int level, int exp) => new() { LevelId = id, Levels = level, Exp = exp };

    /// <summary>Levels 1 to 3 and the cap row of level 4 (LevelLimit 3 + 1), with the cap at 600.</summary>
    static CalendarWorld World()
    {
        var world = new CalendarWorld();
        world.Settings.LevelLimit = 3;
        LevelPrizeMeta.s_dict = CalendarWorld.Table(l => l.LevelId,
            Level(1, 1, 0), Level(2, 2, 100), Level(3, 3, 300), Level(4, 4, 600));
        return world;
    }

    /// <summary>
    /// Each threshold is tried from both sides: 99 is still level 1 and 100 is level 2. From 600 on
    /// the cap row is reached, yet the level stays at the limit of 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    [InlineData(599, 3)]
    [InlineData(600, 3)]
    [InlineData(int.MaxValue, 3)]
    public void GetLv_derives_the_level_from_experience(int exp, int level)
    {
        using var world = World();

        Assert.Equal(level, LevelPrizeMeta.GetLv(exp));
    }

    [Fact]
    public void GetLv_of_an_empty_table_is_level_1()
    {
        using var world = new CalendarWorld();

        Assert.Equal(1, LevelPrizeMeta.GetLv(1_000));
    }

    /// <summary>
    /// Asking for level 4 returns the cap row itself, although GetLv stops at 3; 0 and 99 match no
    /// row and fall back.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    public void GetMeta_finds_a_level_s_row_or_falls_back_to_row_1(int level, int row)
    {
        using var world = World();

        Assert.Equal(row, LevelPrizeMeta.GetMeta(level)?.LevelId);
    }

    /// <summary>
    /// Rows 5 and 6 both claim level 2, and the one added first wins. Level 3 has no row and there
    /// is no row 1 to fall back on, so the answer is null.
    /// </summary>
    [Fact]
    public void GetMeta_takes_the_first_row_of_a_level_and_nothing_without_row_1()
    {
        using var world = new CalendarWorld();
        LevelPrizeMeta.s_dict = CalendarWorld.Table(l => l.LevelId, Level(5, 2, 0), Level(6, 2, 10));

        Assert.Equal(5, LevelPrizeMeta.GetMeta(2)?.LevelId);
        Assert.Null(LevelPrizeMeta.GetMeta(3));
    }
}
