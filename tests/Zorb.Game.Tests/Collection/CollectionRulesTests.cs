namespace Zorb.Game.Tests.Collection;

/// <summary>The book's own rules: the stored flags, the waiting unlocks and the progress bar.</summary>
public class CollectionRulesTests
{
    [Theory]
    [InlineData("010100", "010100")]
    [InlineData("", "000000")]
    [InlineData(null, "000000")]
    [InlineData("01010", "000000")]
    [InlineData("0101001", "000000")]
    [InlineData("01a100", "000000")]
    public void Stored_flags_that_are_not_six_zeros_and_ones_read_as_none_played(string? stored, string flags) =>
        Assert.Equal(flags, CollectionMgr.SoundFlags(stored));

    public static TheoryData<int[], int[], string, int[]> Queues => new()
    {
        // Item 1 already played, item 3's target is 0, item 4 is short: items 0 and 2 wait, in order.
        { [3, 2, 5, 1, 0], [3, 2, 5, 0, 1], "010000", [0, 2] },
        { [9, 9, 9, 9, 9, 9], [1, 1, 1, 1, 1, 1], "111111", [] },
        // A missing target reads as short.
        { [4, 4], [1], "000000", [0] },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Reached_items_whose_unlock_has_not_played_wait_for_it(int[] current, int[] target, string flags, int[] waiting) =>
        Assert.Equal(waiting, CollectionMgr.UnlockQueue(current, target, flags));

    [Theory]
    [InlineData(3, 4, 600)]
    [InlineData(0, 0, 0)]
    [InlineData(7, 4, 800)]
    [InlineData(-1, 4, 0)]
    public void The_progress_bar_is_800_wide_at_the_target(int current, int target, int width) =>
        Assert.Equal(width, CollectionMgr.ProgressWidth(current, target));
}
