namespace Zorb.Protocol;

/// <summary>
/// Pass points to a pass level, one rule for the client and the server: the running season's own
/// level rows, capped at its own last level. A level's row key is the season followed by the level in
/// three digits (season 3, level 7: 3007).
/// </summary>
public static class PassLevels
{
    /// <summary>The key of a season's level row.</summary>
    public static int LevelKey(int season, int level) => season * 1000 + level;

    /// <summary>The season a row key belongs to.</summary>
    public static int SeasonOf(int levelId) => levelId / 1000;

    /// <summary>
    /// The level reached with <paramref name="points"/>: the cap once its row's points are reached; else
    /// the level below the first of the season's rows (in table order) that needs more. A season without
    /// its cap row walks uncapped, and points past every row give the season's highest row.
    /// </summary>
    public static int GetLv<T>(int points, int season, int limitLevel, IReadOnlyList<T> rows, Func<T, int> levelId, Func<T, int> point)
    {
        int cap = LevelKey(season, limitLevel), highest = 0;
        for (int i = 0; i < rows.Count; i++)
            if (levelId(rows[i]) == cap)
            {
                if (points >= point(rows[i])) return limitLevel;
                break;
            }
        for (int i = 0; i < rows.Count; i++)
        {
            int id = levelId(rows[i]);
            if (SeasonOf(id) != season) continue;
            if (point(rows[i]) > points) return (id - 1) % 1000;
            highest = Math.Max(highest, id % 1000);
        }
        return highest;
    }

    /// <summary>Whether a stored or sent claim list marks a level: 20 levels to an integer, level 1 in bit 19 of the first.</summary>
    public static bool Claimed(IReadOnlyList<int> words, int level)
    {
        if (level < 1) return false;
        int word = (level - 1) / 20;
        return word < words.Count && (words[word] >> (19 - (level - 1) % 20) & 1) == 1;
    }

    /// <summary>The list with a level marked, grown by zero words as needed.</summary>
    public static void Mark(List<int> words, int level)
    {
        if (level < 1) return;
        int word = (level - 1) / 20;
        while (words.Count <= word) words.Add(0);
        words[word] |= 1 << (19 - (level - 1) % 20);
    }
}
