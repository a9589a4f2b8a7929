namespace Zorb.Game;

/// <summary>How the player's works, newest first, fall onto the wall's pages of six levels.</summary>
public static class GameLevelPages
{
    /// <summary>
    /// The first pages, newest first, from page works / 6 down. The next level's page is always built,
    /// even when the cached list is shorter than the work count, so the next level stays reachable;
    /// older pages need more than five unplaced works.
    /// </summary>
    public static List<GameLevelData> First(int works, IEnumerable<Feed1Bean> list, out List<Feed1Bean> remaining)
    {
        var queue = new Queue<Feed1Bean>(list);
        var pages = new List<GameLevelData>();
        int a = Math.Max(0, works) / 6;
        for (int n = a; n >= 0; n--)
        {
            if (n != a && !(works is >= -5 and <= 5) && queue.Count <= 5) break;
            var page = new GameLevelData { num = n };
            for (int k = 5; k >= 0; k--)
            {
                int level = 6 * n + 1 + k;
                if (level <= works && queue.Count > 0) page.beans[k] = queue.Dequeue();
            }
            pages.Add(page);
        }
        remaining = queue.ToList();
        return pages;
    }

    /// <summary>Full older pages below <paramref name="lastNum"/> from the works waiting plus the next part of the list.</summary>
    public static List<GameLevelData> More(int lastNum, List<Feed1Bean> remaining, IEnumerable<Feed1Bean> next, out List<Feed1Bean> left)
    {
        var queue = new Queue<Feed1Bean>(remaining.Concat(next));
        var pages = new List<GameLevelData>();
        for (int n = lastNum - 1; n >= 0 && queue.Count >= 6; n--)
        {
            var page = new GameLevelData { num = n };
            for (int k = 5; k >= 0; k--) page.beans[k] = queue.Dequeue();
            pages.Add(page);
        }
        left = queue.ToList();
        return pages;
    }

    /// <summary>The counter's width for a page count: 50 a digit plus 100.</summary>
    public static float CounterWidth(int pageMax) => pageMax.ToString(System.Globalization.CultureInfo.InvariantCulture).Length * 50 + 100;
}
