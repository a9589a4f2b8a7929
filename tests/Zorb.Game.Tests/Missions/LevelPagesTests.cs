/*
 * Covers how works are laid out on wall pages of six levels, and the timer that enters the next
 * level. First builds pages from the newest work down and returns what does not fill a page; More
 * joins that remainder with later works. MissionWait fires once per Start, from Ready or from
 * Tick, whichever comes first.
 */
using Zorb.Protocol;
namespace Zorb.Game.Tests.Missions;

public class LevelPagesTests
{
    /// <summary>
    /// Newest first: the ids run from n down to 1.
    /// </summary>
    static List<Feed1Bean> Works(int n) =>
        Enumerable.Range(0, n).Select(i => new Feed1Bean { worksId = n - i, works = new WorksBean { worksId = n - i } }).ToList();

    static string Show(List<GameLevelData> pages) =>
        string.Join(" | ", pages.Select(p => p.num + ":" + string.Join(",", p.beans.Select(b => b?.worksId.ToString() ?? "-"))));

    /// <summary>
    /// With 12 works the next level is 13, so page 2 is built empty. The ten listed works are
    /// levels 3 to 12: page 1 takes ids 5 to 10, and the four for levels 3 to 6 wait, as page 0
    /// would be incomplete.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0:-,-,-,-,-,-", 0)]
    [InlineData(6, 6, "1:-,-,-,-,-,- | 0:1,2,3,4,5,6", 0)]
    [InlineData(7, 7, "1:7,-,-,-,-,- | 0:1,2,3,4,5,6", 0)]
    [InlineData(12, 10, "2:-,-,-,-,-,- | 1:5,6,7,8,9,10", 4)]
    // More works than the cached list: the next level's page is still built, so it can be played.
    [InlineData(8, 5, "1:4,5,-,-,-,-", 3)]
    public void Pages_fill_from_the_next_levels_page_down(int works, int listed, string pages, int waiting)
    {
        var built = GameLevelPages.First(works, Works(listed), out var remaining);
        Assert.Equal(pages, Show(built));
        Assert.Equal(waiting, remaining.Count);
    }

    [Fact]
    public void Older_pages_come_when_six_works_are_there_and_the_rest_waits()
    {
        GameLevelPages.First(12, Works(10), out var remaining);
        // Four works are fewer than a page, so nothing is built and all four are handed back.
        Assert.Empty(GameLevelPages.More(1, remaining, [], out var left));
        Assert.Equal(4, left.Count);
        // The cached list ran out at work 1 (levels 3 and up); the next part brings levels 2 and 1.
        var more = GameLevelPages.More(1, left, [new Feed1Bean { worksId = 0 }, new Feed1Bean { worksId = -1 }], out left);
        Assert.Equal("0:-1,0,1,2,3,4", Show(more));
        Assert.Empty(left);
    }

    /// <summary>
    /// 100 plus 50 for each digit: 12 has two digits and gives 200.
    /// </summary>
    [Theory]
    [InlineData(1, 150)]
    [InlineData(12, 200)]
    [InlineData(100, 250)]
    public void The_counter_is_fifty_a_digit_wider(int pageMax, float width) => Assert.Equal(width, GameLevelPages.CounterWidth(pageMax));
}

public class MissionWaitTests
{
    [Fact]
    public void The_next_level_enters_once_on_whichever_of_ready_and_the_fallback_comes_first()
    {
        var early = new MissionWait();
        early.Start();
        Assert.False(early.Tick(4.9f, WorksCell.LOAD_MISSION_TIME));
        Assert.True(early.Ready());
        // 5.9 seconds have passed, but Ready has already used up this start.
        Assert.False(early.Tick(1f, WorksCell.LOAD_MISSION_TIME));
        Assert.False(early.Ready());

        var late = new MissionWait();
        late.Start();
        Assert.False(late.Tick(3f, WorksCell.LOAD_MISSION_TIME));
        // 3 and 2 seconds add up to the limit, and reaching it exactly is enough.
        Assert.True(late.Tick(2f, WorksCell.LOAD_MISSION_TIME));
        Assert.False(late.Ready());
        Assert.False(late.Tick(10f, WorksCell.LOAD_MISSION_TIME));

        // A new tap counts afresh.
        late.Start();
        Assert.True(late.Ready());
    }
}
