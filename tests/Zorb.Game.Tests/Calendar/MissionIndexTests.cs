/*
 * Checks which missions MissionIndexMeta gives for a day when a two-year table serves every later
 * year. World fills the static table with a few days of 2020 and 2021, and the tests look dates up
 * through Get or call FormatDate29 directly. The world must exist before a lookup, since it
 * supplies both the table and the settings' patch.
 */
namespace Zorb.Game.Tests.Calendar;

public class MissionIndexTests
{
    static MissionIndexMeta Day(int date, params int[] design) => new() { IndexId = date, Design = [.. design] };

    static CalendarWorld World()
    {
        var world = new CalendarWorld();
        MissionIndexMeta.s_dict = CalendarWorld.Table(d => d.IndexId,
            Day(20191231, 1),
            Day(20200228, 2),
            Day(20200229, 3),
            Day(20200301, 4, 5, 6),
            Day(20210301, 9),
            Day(20210228, 10));
        return world;
    }

    /// <summary>
    /// Even years read 2020 and odd years 2021. A common even year never reaches the 29 February
    /// row, so on 1 March the patch 7, 8 replaces the first entries of 4, 5, 6 and leaves the 6.
    /// </summary>
    [Theory]
    [InlineData("an odd year folds onto the second cycle year", 20230301, new[] { 9 })]
    [InlineData("an even year folds onto the first cycle year", 20220228, new[] { 2 })]
    [InlineData("a common year's 1 March takes the patch", 20220301, new[] { 7, 8, 6 })]
    [InlineData("a leap year's 1 March needs no patch", 20240301, new[] { 4, 5, 6 })]
    [InlineData("a leap year keeps its 29 February", 20240229, new[] { 3 })]
    [InlineData("a date before the calendar starts is looked up as it stands", 20191231, new[] { 1 })]
    [InlineData("a cycle year without 29 February patches nothing", 20230228, new[] { 10 })]
    public void A_date_folds_onto_the_cycle_years(string name, int date, int[] design)
    {
        using var world = World();

        Assert.True(design.SequenceEqual(MissionIndexMeta.Get(date)?.Design ?? []), name);
    }

    [Fact]
    public void A_day_without_a_row_gives_nothing()
    {
        using var world = World();

        // The date folds onto 20200415, which has no row.
        Assert.Null(MissionIndexMeta.Get(20220415));
    }

    [Fact]
    public void The_patch_leaves_the_stored_row_as_loaded()
    {
        using var world = World();

        var patched = MissionIndexMeta.Get(20220301)!;

        Assert.Equal([7, 8, 6], patched.Design);
        Assert.Equal(20200301, patched.IndexId);
        Assert.Equal([4, 5, 6], MissionIndexMeta.Get(20240301)!.Design);
        // The patch must go into a copy: writing to the shared row would also change 1 March of
        // leap years.
        Assert.Equal([4, 5, 6], MissionIndexMeta.s_dict![20200301].Design);
    }

    [Fact]
    public void A_patch_longer_than_the_day_keeps_the_day_s_length()
    {
        using var world = World();
        world.Settings.MissionIndex28 = [7, 8, 9, 10, 11];

        // Five patch entries meet three missions, so the last two are dropped.
        Assert.Equal([7, 8, 9], MissionIndexMeta.FormatDate29(20200301)!.Design);
        Assert.Null(MissionIndexMeta.FormatDate29(20200302));
    }
}
