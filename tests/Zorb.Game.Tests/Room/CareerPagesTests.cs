/*
 * Checks which collection pieces a player has unlocked, given a title and the progress towards the
 * next one. The theory feeds CareerPages.Unlocked a made-up table whose piece numbers show their
 * row and place; the last test runs the server's own ladder through the same method and compares.
 * At title t the items in progress come from row t + 1, and rows t down to 2 count as whole pages.
 */
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The book's unlock rule, which the client's book and the server's layout check share.</summary>
public class CareerPagesTests
{
    /// <summary>Row r's piece j is r * 100 + j; every row holds seven.</summary>
    static IReadOnlyList<int>? Rows(int r) => r is >= 2 and <= 10 ? Enumerable.Range(0, 7).Select(j => r * 100 + j).ToList() : null;

    /// <summary>
    /// Page(2, 0, 3) gives 200 and 203, the numbers Rows holds at those places.
    /// </summary>
    static int[] Page(int row, params int[] items) => [.. items.Select(j => row * 100 + j)];

    /// <summary>
    /// Rows holds seven pieces each, but a page takes only its own number: five for rows 2 and 3,
    /// four for row 6, six for the others up to 9. So title 5 with six reached items unlocks just
    /// 600 to 603 of row 6.
    /// </summary>
    public static TheoryData<string, int, int[], int[], int[]> Cases => new()
    {
        { "title 1, nothing reached", 1, [0, 0, 0, 0, 0], [3, 3, 3, 3, 3], [] },
        { "title 1, items 0 and 3 reached", 1, [3, 0, 2, 5, 0], [3, 3, 3, 3, 3], Page(2, 0, 3) },
        { "a target of 0 is reached", 1, [0], [0], Page(2, 0) },
        { "a missing count reads as short", 1, [9, 9], [1, 1, 1], Page(2, 0, 1) },
        { "a progress list longer than the page is cut", 5, [9, 9, 9, 9, 9, 9], [1, 1, 1, 1, 1, 1], [.. Page(6, 0, 1, 2, 3), .. Page(5, 0, 1, 2, 3, 4, 5), .. Page(4, 0, 1, 2, 3, 4, 5), .. Page(3, 0, 1, 2, 3, 4), .. Page(2, 0, 1, 2, 3, 4)] },
        { "title 3, two of six reached", 3, [1, 0, 0, 1, 0, 0], [1, 1, 1, 1, 1, 1], [.. Page(4, 0, 3), .. Page(3, 0, 1, 2, 3, 4), .. Page(2, 0, 1, 2, 3, 4)] },
        { "title 9, every page whole", 9, [], [], [.. Page(9, 0, 1, 2, 3, 4, 5), .. Page(8, 0, 1, 2, 3, 4, 5), .. Page(7, 0, 1, 2, 3, 4, 5), .. Page(6, 0, 1, 2, 3), .. Page(5, 0, 1, 2, 3, 4, 5), .. Page(4, 0, 1, 2, 3, 4, 5), .. Page(3, 0, 1, 2, 3, 4), .. Page(2, 0, 1, 2, 3, 4)] },
        { "a title above 9 reads as 9", 12, [], [], [.. Page(9, 0, 1, 2, 3, 4, 5), .. Page(8, 0, 1, 2, 3, 4, 5), .. Page(7, 0, 1, 2, 3, 4, 5), .. Page(6, 0, 1, 2, 3), .. Page(5, 0, 1, 2, 3, 4, 5), .. Page(4, 0, 1, 2, 3, 4, 5), .. Page(3, 0, 1, 2, 3, 4), .. Page(2, 0, 1, 2, 3, 4)] },
        { "a title below 1 reads as 1", -3, [5], [1], Page(2, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_unlocked_pieces_are_the_reached_items_then_every_page_below(string name, int title, int[] current, int[] target, int[] unlocked)
    {
        // SequenceEqual makes the order part of the rule: the page in progress first, then the
        // whole pages from the highest row down.
        Assert.True(unlocked.SequenceEqual(CareerPages.Unlocked(title, current, target, Rows)), name);
    }

    [Fact]
    public void The_server_unlocks_what_its_counts_reach_by_the_same_rule()
    {
        var ladder = CareerLadder.Current;
        var counts = new CareerLadder.Counts(Designs: 1000, Votes: 0, Likes: 0, DailyTasks: 0, Owned: 0);
        var (cur, tgt) = ladder.Progress(1, counts);
        var expected = CareerPages.Unlocked(1, cur, tgt, r => ladder.Rows.TryGetValue(r, out var row) ? row.Furniture : null);
        // The server returns a set, so order is left out of this comparison.
        Assert.Equal(expected.ToHashSet(), ladder.Unlocked(1, counts));
        var row2 = ladder.Rows[2];
        // Works out the same answer without CareerPages. It holds only while 1000 designs reach
        // every design target in row 2 and no other item there has a target of 0.
        Assert.Equal(Enumerable.Range(0, ladder.ItemsOf(1)).Where(j => row2.Goto[j] == CareerLadder.Designs).Select(j => row2.Furniture[j]), expected);
        Assert.Equal(0, ladder.ItemsOf(9));
    }
}
