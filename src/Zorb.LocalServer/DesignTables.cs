using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// What a design submission is judged by, read once from the tables of the content shipped beside
/// the server, the same tables the client reads: the missions with their calendar (live ids fold onto
/// the rows of a two-year table and are dated from the row's repeating day), the levels, and the
/// settings row's level limit and score curve.
/// </summary>
public sealed class DesignTables
{
    /// <summary>One mission row: its kind, schedule (a yyyyMMdd date and seconds), power cost and prize.</summary>
    public sealed record Mission(int Id, int Type, int StartDate, int StartTime, int SubmitSeconds, int VoteSeconds, int Power, int Prize,
        int AutoStartDate)
    {
        /// <summary>The room layouts a design of the mission may be made in (keys of the scene table).</summary>
        public int[] Scenes { get; init; } = [];
    }

    /// <summary>One level row in file order: the level, the experience it starts at, its prize.</summary>
    public readonly record struct Level(int Levels, int Exp, int Prize);

    /// <summary>The client refuses a submission with less voting time left than this: 4 hours.</summary>
    public const long LastSubmitMs = 14_400_000L;

    public IReadOnlyDictionary<int, Mission> Missions { get; init; } = new Dictionary<int, Mission>();
    /// <summary>Each piece's coin and diamond prices (<c>PriceDollar1</c>, <c>PriceDiamond1</c>), the flowers' merged in as the client merges them.</summary>
    public IReadOnlyDictionary<int, (int coins, int diamonds)> Prices { get; init; } = new Dictionary<int, (int, int)>();
    public IReadOnlyList<Level> Levels { get; init; } = [];
    /// <summary>Each room layout's scene name by layout id.</summary>
    public IReadOnlyDictionary<int, string> SceneNames { get; init; } = new Dictionary<int, string>();
    public int LevelLimit { get; init; }
    public DesignScore.Curve Curve { get; init; }
    public MissionCalendar Dates { get; init; }

    static DesignTables? current;

    /// <summary>The tables of the content beside the server, read on first use.</summary>
    public static DesignTables Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>Reads "AutoMission.txt", "LevelPrize.txt", "Config.txt", "TypeIcon.txt" and the furniture tables of a Meta folder; a row that does not read is left out.</summary>
    public static DesignTables Load(string metaDir)
    {
        var prices = new Dictionary<int, (int, int)>();
        foreach (var file in new[] { "Furniture.txt", "FurnitureFlower.txt" })
            foreach (var c in SaleCatalogue.Rows(metaDir, file))
                if (c.Length > 16 && Int(c[1], out int id) && Int(c[15], out int coins) && Int(c[16], out int diamonds))
                    prices.TryAdd(id, (coins, diamonds));

        var missions = new Dictionary<int, Mission>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "AutoMission.txt"))
            if (c.Length > 28 && Int(c[1], out int id) && Int(c[3], out int type) && Int(c[8], out int date) && Int(c[9], out int start)
                && Int(c[10], out int submit) && Int(c[11], out int vote) && Int(c[12], out int power) && Int(c[13], out int prize)
                && Int(c[28], out int auto))
                missions.TryAdd(id, new Mission(id, type, date, start, submit, vote, power, prize, auto) { Scenes = Ints(c[2]) });

        // The scene table's cells are parted by runs of white space: a tag, the layout id, its scene name.
        var scenes = new Dictionary<int, string>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "TypeIcon.txt"))
        {
            var cells = string.Join('\t', c).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length > 2 && Int(cells[1], out int id)) scenes.TryAdd(id, cells[2]);
        }

        var levels = new List<Level>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "LevelPrize.txt"))
            if (c.Length > 4 && Int(c[2], out int level) && Int(c[3], out int exp) && Int(c[4], out int prize))
                levels.Add(new Level(level, exp, prize));

        int limit = 0;
        DesignScore.Curve curve = default;
        MissionCalendar dates = default;
        foreach (var c in SaleCatalogue.Rows(metaDir, "Config.txt"))
        {
            if (c.Length <= 74 || c[0].Trim() != "1") continue;
            Int(c[4], out limit);
            curve = new DesignScore.Curve(Float(c[8]), IntOr0(c[10]), Float(c[9]), Float(c[44]), Float(c[42]), Float(c[43]), Float(c[11]), Float(c[45]));
            dates = new MissionCalendar(IntOr0(c[65]), IntOr0(c[66]), IntOr0(c[67]), IntOr0(c[70]), IntOr0(c[73]), IntOr0(c[74]));
            break;
        }
        return new DesignTables
        {
            Missions = missions, Prices = prices, Levels = levels, SceneNames = scenes, LevelLimit = limit, Curve = curve, Dates = dates,
        };
    }

    /// <summary>The row a live mission id folds onto, or null.</summary>
    public Mission? Find(int liveId) => Missions.GetValueOrDefault(RowId(liveId));

    /// <summary>The row id of a live id: repeating and activity ids fold by the settings row's id counts.</summary>
    public int RowId(int id) => Dates.RowId(id);

    /// <summary>The start date (yyyyMMdd) of the instance of a row that a live id names.</summary>
    public int StartDate(Mission row, int liveId) => Dates.StartDate(liveId, row.StartDate, row.AutoStartDate);

    /// <summary>
    /// Whether the live instance takes submissions at <paramref name="now"/>: from its start until four
    /// hours before its voting closes, the last moment the client's own check lets a design go.
    /// </summary>
    public bool TakesSubmissions(int liveId, long now)
    {
        if (Find(liveId) is not { } row) return false;
        int date = StartDate(row, liveId);
        if (Moment(date, row.StartTime) is not { } opens || Moment(date, (long)row.StartTime + row.SubmitSeconds + row.VoteSeconds) is not { } closes)
            return false;
        return opens <= now && closes - now >= LastSubmitMs;
    }

    /// <summary>
    /// Midnight UTC of a yyyyMMdd date plus whole seconds, in milliseconds; null for a date of 0 or less or out of range.
    /// A day the month lacks rolls over into the next month, as the client's calendar does.
    /// </summary>
    public static long? Moment(int yyyymmdd, long seconds)
    {
        if (yyyymmdd <= 0) return null;
        int y = yyyymmdd / 10000, m = yyyymmdd / 100 % 100, d = yyyymmdd % 100;
        if (y < 1 || y > 9998 || m < 1 || m > 12 || d < 1) return null;
        var first = new DateTime(y, m, 1, 0, 0, 0, DateTimeKind.Utc);
        return (first - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond + (d - 1) * 86_400_000L + seconds * 1000L;
    }

    /// <summary>The level of an experience total: the level before the first row above it, else the level limit.</summary>
    public int LevelOf(int exp)
    {
        foreach (var row in Levels)
            if (row.Exp > exp) return row.Levels - 1;
        if (Levels.Count == 0) return 1;
        return LevelLimit > 0 ? LevelLimit : Math.Max(1, Levels[^1].Levels - 1);
    }

    /// <summary>The first row of a level in file order, or null.</summary>
    public Level? LevelRow(int level)
    {
        foreach (var row in Levels)
            if (row.Levels == level) return row;
        return null;
    }

    /// <summary>The experience no player reaches: the start of the level above the limit; null when no row has it.</summary>
    public int? ExpCap => LevelRow(LevelLimit + 1) is { Exp: > 0 } row ? row.Exp : null;

    /// <summary>The room type a layout's scene name gives, as the client sends it with a design.</summary>
    public static int RoomType(string sceneName) => DesignScore.RoomType(sceneName);

    static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static int IntOr0(string text) => Int(text, out int v) ? v : 0;

    static int[] Ints(string text) =>
        text.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(s => Int(s, out int v) ? v : 0).Where(v => v > 0).ToArray();

    static float Float(string text) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;
}
