using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// The pass tables the server judges claims by, read once from the content shipped beside the
/// server: each season's last level, exchange goods and weeks, the level rows and their prizes.
/// </summary>
public sealed class PassTables
{
    public sealed record SeasonRow(int Id, int LimitLevel, int Goods, int[] WeekMission, int SeasonMission);
    public readonly record struct LevelRow(int LevelId, int Point, int FreePrize, int HighPrize);

    public IReadOnlyDictionary<int, SeasonRow> Seasons { get; init; } = new Dictionary<int, SeasonRow>();
    /// <summary>Every season's level rows, in table order.</summary>
    public IReadOnlyList<LevelRow> Levels { get; init; } = [];
    public IReadOnlyDictionary<int, LevelRow> LevelsById { get; init; } = new Dictionary<int, LevelRow>();
    /// <summary>How many missions each mission set holds.</summary>
    public IReadOnlyDictionary<int, int> MissionSets { get; init; } = new Dictionary<int, int>();

    static PassTables? current;

    public static PassTables Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>Reads the tables of a Meta folder; a row that does not read is left out.</summary>
    public static PassTables Load(string metaDir)
    {
        var seasons = new Dictionary<int, SeasonRow>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "AutoActivityPass.txt"))
            if (c.Length > 14 && Int(c[1], out int id) && Int(c[2], out int limit) && Int(c[14], out int seasonSet))
                seasons.TryAdd(id, new SeasonRow(id, limit, Ints(c[12]).Length, Ints(c[13]), seasonSet));
        var levels = new List<LevelRow>();
        var byId = new Dictionary<int, LevelRow>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "PassLevel.txt"))
            if (c.Length > 5 && Int(c[1], out int key) && Int(c[2], out int point) && Int(c[3], out int free) && Int(c[5], out int high)
                && byId.TryAdd(key, new LevelRow(key, point, free, high)))
                levels.Add(byId[key]);
        var sets = new Dictionary<int, int>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "PassMission.txt"))
            if (c.Length > 3 && Int(c[1], out int set)) sets.TryAdd(set, Ints(c[3]).Length);
        return new PassTables { Seasons = seasons, Levels = levels, LevelsById = byId, MissionSets = sets };
    }

    /// <summary>The season's level for its stored points, by the client's own rule.</summary>
    public int Level(int season, int points) =>
        Seasons.TryGetValue(season, out var row)
            ? PassLevels.GetLv(points, season, row.LimitLevel, Levels, static r => r.LevelId, static r => r.Point)
            : 0;

    /// <summary>The row of a season's level, null when the table lacks it.</summary>
    public LevelRow? Row(int season, int level) =>
        LevelsById.TryGetValue(PassLevels.LevelKey(season, level), out var row) ? row : null;

    static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static int[] Ints(string text)
    {
        var parts = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        var list = new List<int>(parts.Length);
        foreach (var p in parts)
            if (Int(p, out int v)) list.Add(v);
        return [.. list];
    }
}
