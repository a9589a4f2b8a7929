namespace Zorb.Game;

/// <summary>The player's level, derived from the experience total and never stored.</summary>
public sealed partial class LevelPrizeMeta
{
    /// <summary>
    /// The level of an experience total: the level before the first row whose threshold is above it.
    /// A total at or above the last threshold (the cap) is the top level, <c>LevelLimit</c>.
    /// </summary>
    public static int GetLv(int exp)
    {
        var rows = GetAll();
        foreach (var row in rows)
            if (row.Exp > exp) return row.Levels - 1;
        if (rows.Count == 0) return 1;
        int top = ConfigMeta.Global.LevelLimit;
        return top > 0 ? top : Math.Max(1, rows[^1].Levels - 1);
    }

    /// <summary>The first row of a level number in file order; row 1 when no row has it.</summary>
    public static LevelPrizeMeta? GetMeta(int level)
    {
        foreach (var row in GetAll())
            if (row.Levels == level) return row;
        return Get(1);
    }
}
