using System.Globalization;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The server's own copy of what it sells: furniture prices and sale codes, the theme sales' yearly
/// schedule, the pass seasons' exchange windows and the pass pieces' levels, read once from the
/// tables of the content shipped beside the server. Nothing of a price or a rule comes from a client.
/// </summary>
public sealed class SaleCatalogue
{
    public readonly record struct Piece(int Id, int Coins, int Diamonds, int Limited, bool Active, DateTime? ActiveFrom);
    public readonly record struct ThemeSale(string[] StartDates, long ShelfSeconds, int[] Items);
    public readonly record struct Season(int Id, int StartDate, long StartTime, long ExchangeSeconds);
    public readonly record struct PassPiece(int Season, int Level, int Type);
    /// <summary>A clothing item: its slot, sale code (101 sold for avatar cash), price in avatar cash and release.</summary>
    public readonly record struct Cloth(int Id, int Slot, int Limit, int Price, bool Active, DateTime? ActiveFrom);

    public IReadOnlyDictionary<int, Piece> Pieces { get; init; } = new Dictionary<int, Piece>();
    public IReadOnlyList<ThemeSale> Themes { get; init; } = [];
    public IReadOnlyDictionary<int, Season> Seasons { get; init; } = new Dictionary<int, Season>();
    public IReadOnlyDictionary<int, PassPiece> PassPieces { get; init; } = new Dictionary<int, PassPiece>();
    public IReadOnlyDictionary<int, Cloth> Clothes { get; init; } = new Dictionary<int, Cloth>();
    /// <summary>Level-prize pieces: the level whose prize lists each (rows up to the level limit, the first row wins).</summary>
    public IReadOnlyDictionary<int, int> LevelPieces { get; init; } = new Dictionary<int, int>();
    /// <summary>The levels a player's experience is read by.</summary>
    public DesignTables Levels { get; init; } = new();
    public int ThemeStartYear { get; init; }
    public long ThemeStartTime { get; init; }
    public int PassStartId { get; init; } = 1;

    public const int SeasonsPerCycle = 8;

    static SaleCatalogue? current;

    /// <summary>The catalogue of the content beside the server, read on first use.</summary>
    public static SaleCatalogue Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>Reads the tables of a Meta folder; a missing table or a row that does not read leaves it out.</summary>
    public static SaleCatalogue Load(string metaDir)
    {
        var pieces = new Dictionary<int, Piece>();
        foreach (var c in Rows(metaDir, "Furniture.txt"))
            if (c.Length > 19 && Int(c[1], out int id) && Int(c[15], out int coins) && Int(c[16], out int diamonds)
                && Int(c[17], out int limited) && Int(c[18], out int active))
                pieces.TryAdd(id, new Piece(id, coins, diamonds, limited, active != 0, Timestamp(c[19])));

        int themeYear = 0, passStart = 1;
        long themeTime = 0;
        foreach (var c in Rows(metaDir, "Config.txt"))
        {
            if (c.Length <= 69 || c[0].Trim() != "1") continue;
            Int(c[60], out themeYear);
            if (Int(c[61], out int t)) themeTime = t;
            if (!Int(c[69], out passStart)) passStart = 1;
        }

        var themes = new List<ThemeSale>();
        foreach (var c in Rows(metaDir, "AutoActivityTheme.txt"))
            if (c.Length > 14 && Int(c[7], out int shelf))
                themes.Add(new ThemeSale([c[11], c[12], c[13], c[14]], shelf, Ints(c[9])));

        var seasons = new Dictionary<int, Season>();
        foreach (var c in Rows(metaDir, "AutoActivityPass.txt"))
            if (c.Length > 6 && Int(c[1], out int sid) && Int(c[3], out int date) && Int(c[4], out int time) && Int(c[6], out int exchange))
                seasons.TryAdd(sid, new Season(sid, date, time, exchange));

        var pass = new Dictionary<int, PassPiece>();
        foreach (var c in Rows(metaDir, "PassUnlock.txt"))
            if (c.Length > 4 && Int(c[1], out int fid) && Int(c[2], out int season) && Int(c[3], out int level) && Int(c[4], out int type))
                pass.TryAdd(fid, new PassPiece(season, level, type));

        var clothes = new Dictionary<int, Cloth>();
        foreach (var c in Rows(metaDir, "AvatarClothes.txt"))
            if (c.Length > 6 && Int(c[0], out int cid) && Int(c[2], out int slot) && Int(c[3], out int on) && Int(c[5], out int limit) && Int(c[6], out int price))
                clothes.TryAdd(cid, new Cloth(cid, slot, limit, price, on == 1, Timestamp(c[4])));

        var levels = DesignTables.Load(metaDir);
        var levelPieces = new Dictionary<int, int>();
        foreach (var c in Rows(metaDir, "LevelPrize.txt"))
            if (c.Length > 5 && Int(c[2], out int level) && level <= levels.LevelLimit)
                foreach (int fid in Ints(c[5])) levelPieces.TryAdd(fid, level);

        return new SaleCatalogue
        {
            Pieces = pieces, Clothes = clothes, Themes = themes, Seasons = seasons, PassPieces = pass, LevelPieces = levelPieces, Levels = levels,
            ThemeStartYear = themeYear, ThemeStartTime = themeTime, PassStartId = passStart,
        };
    }

    /// <summary>The level a piece unlocks at: the level prize that gives it, 0 when none does.</summary>
    public int UnlockLevel(int id) => LevelPieces.GetValueOrDefault(id);

    /// <summary>Whether a running theme sale lists the piece at the moment.</summary>
    public bool ThemeSells(int id, DateTime now)
    {
        foreach (var theme in Themes)
        {
            if (!theme.Items.Contains(id) || YearlyStart(theme.StartDates, now) is not { } start) continue;
            var open = start.AddSeconds(ThemeStartTime);
            if (open <= now && now <= open.AddSeconds(theme.ShelfSeconds)) return true;
        }
        return false;
    }

    /// <summary>The start day of a theme's current yearly cycle, the previous year's slot standing in for an empty one.</summary>
    DateTime? YearlyStart(string[] dates, DateTime now)
    {
        int y = now.Year, slot = (y - ThemeStartYear) % 4;
        if (slot != 0 && y > ThemeStartYear)
        {
            string own = dates[slot];
            if (!IsNone(own)) return Day(y, own);
            string before = dates[slot - 1];
            return IsNone(before) ? null : Day(y - 1, before);
        }
        if (!IsNone(dates[0])) return Day(y, dates[0]);
        if (slot == 0) return IsNone(dates[3]) ? null : Day(y - 1, dates[3]);
        return null;
    }

    /// <summary>Whether a season has started and its exchange shop is still open, its dates moved by whole two-year steps once the cycle has run out.</summary>
    public bool SeasonExchangeOpen(int seasonId, DateTime now)
    {
        if (!Seasons.TryGetValue(seasonId, out var season) || CycleDate(season, now) is not { } start) return false;
        var open = start.AddSeconds(season.StartTime);
        return open <= now && now <= open.AddSeconds(season.ExchangeSeconds);
    }

    /// <summary>
    /// The running pass season: the first in table order that has started and whose exchange window is
    /// open, with the start of its current instance (its cycle's date), which keys the player's pass row.
    /// </summary>
    public (int season, DateTime start)? RunningSeason(DateTime now)
    {
        foreach (var season in Seasons.Values)
            if (CycleDate(season, now) is { } date)
            {
                var open = date.AddSeconds(season.StartTime);
                if (open <= now && now <= open.AddSeconds(season.ExchangeSeconds)) return (season.Id, date);
            }
        return null;
    }

    DateTime? CycleDate(Season season, DateTime now)
    {
        var start = DateOf(season.StartDate);
        if (season.Id < PassStartId || season.Id >= PassStartId + SeasonsPerCycle || start is null) return start;
        if (!Seasons.TryGetValue(PassStartId + SeasonsPerCycle - 1, out var last) || DateOf(last.StartDate) is not { } lastStart) return start;
        if (now <= lastStart.AddSeconds(last.StartTime + last.ExchangeSeconds)) return start;
        if (!Seasons.TryGetValue(PassStartId, out var first) || DateOf(first.StartDate) is not { } firstStart) return start;
        return start.Value.AddYears((now.Year - firstStart.Year) / 2 * 2);
    }

    static bool IsNone(string mmdd) => string.IsNullOrEmpty(mmdd) || mmdd == "0";

    static DateTime? Day(int year, string mmdd) =>
        mmdd.Length == 4 && int.TryParse(mmdd, NumberStyles.None, CultureInfo.InvariantCulture, out int md) ? DateOf(year * 10000 + md) : null;

    static DateTime? DateOf(int yyyymmdd)
    {
        int y = yyyymmdd / 10000, m = yyyymmdd / 100 % 100, d = yyyymmdd % 100;
        if (y < 1 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc);
    }

    static DateTime? Timestamp(string text)
    {
        var p = text.Split('-');
        if (p.Length != 6) return null;
        var n = new int[6];
        for (int i = 0; i < 6; i++)
            if (!Int(p[i], out n[i])) return null;
        try
        {
            return new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Utc);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The cells of every line of a table, none when it cannot be read.</summary>
    internal static IEnumerable<string[]> Rows(string dir, string file)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(dir, file));
        }
        catch (IOException) { yield break; }
        catch (UnauthorizedAccessException) { yield break; }
        foreach (var line in lines) yield return line.TrimEnd('\r').Split('\t');
    }

    static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static int[] Ints(string text) =>
        text.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(s => Int(s, out int v) ? v : 0).Where(v => v != 0).ToArray();
}
