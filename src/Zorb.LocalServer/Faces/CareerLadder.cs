using System.Globalization;
using System.Numerics;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The server's copy of the career table ("Carrer.txt") and what the player's record counts towards
/// each item. What an item counts follows where its go button leads: 1 designs submitted, 2 votes
/// cast, 3 likes given, 4 daily tasks claimed, 5 furniture pieces owned.
/// </summary>
public sealed class CareerLadder
{
    public const int Designs = 1, Votes = 2, Likes = 3, DailyTasks = 4, Owned = 5;

    /// <summary>One title row: its pieces, the count each item needs and what each counts.</summary>
    public sealed record Row(int Id, int[] Furniture, int[] Num, int[] Goto);

    public IReadOnlyDictionary<int, Row> Rows { get; init; } = new Dictionary<int, Row>();
    /// <summary>The level from which the book is open (the settings row's "CareerUnlock").</summary>
    public int UnlockLevel { get; init; } = FallbackUnlockLevel;
    public const int FallbackUnlockLevel = 5;

    static CareerLadder? current;
    public static CareerLadder Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>Reads the title rows and the unlock level of a Meta folder; a row that does not read is left out.</summary>
    public static CareerLadder Load(string metaDir)
    {
        var rows = new Dictionary<int, Row>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "Carrer.txt"))
            if (c.Length > 8 && Int(c[1], out int id) && Ints(c[5]) is { } pieces && Ints(c[7]) is { } num && Ints(c[8]) is { } go)
                rows.TryAdd(id, new Row(id, pieces, num, go));
        int level = FallbackUnlockLevel;
        foreach (var c in SaleCatalogue.Rows(metaDir, "Config.txt"))
            if (c.Length > 48 && c[0].Trim() == "1" && Int(c[48], out int l) && l > 0) { level = l; break; }
        return new CareerLadder { Rows = rows, UnlockLevel = level };
    }

    /// <summary>The items of the page in progress at <paramref name="title"/>; none at the last title.</summary>
    public int ItemsOf(int title)
    {
        if (title < CareerPages.FirstTitle || title >= CareerPages.LastTitle || !Rows.TryGetValue(title + 1, out var row)) return 0;
        return Math.Min(CareerPages.Items[title - 1], Math.Min(row.Furniture.Length, Math.Min(row.Num.Length, row.Goto.Length)));
    }

    /// <summary>The progress of the page in progress: each item's count and target.</summary>
    public (List<int> current, List<int> target) Progress(int title, Counts counts)
    {
        int n = ItemsOf(title);
        var cur = new List<int>(n);
        var tgt = new List<int>(n);
        if (n == 0) return (cur, tgt);
        var row = Rows[title + 1];
        for (int j = 0; j < n; j++)
        {
            cur.Add(counts.Of(row.Goto[j]));
            tgt.Add(row.Num[j]);
        }
        return (cur, tgt);
    }

    /// <summary>The pieces a title and its counts unlock, by the book's own rule.</summary>
    public HashSet<int> Unlocked(int title, Counts counts)
    {
        var (cur, tgt) = Progress(title, counts);
        return [.. CareerPages.Unlocked(title, cur, tgt, r => Rows.TryGetValue(r, out var row) ? row.Furniture : null)];
    }

    /// <summary>What the player's record counts, one figure per kind.</summary>
    public readonly record struct Counts(int Designs, int Votes, int Likes, int DailyTasks, int Owned)
    {
        public int Of(int kind) => kind switch
        {
            CareerLadder.Designs => Designs,
            CareerLadder.Votes => Votes,
            CareerLadder.Likes => Likes,
            CareerLadder.DailyTasks => DailyTasks,
            CareerLadder.Owned => Owned,
            _ => 0,
        };

        /// <summary>Counts through <paramref name="scalar"/> (the store or an open transaction) and the player's stored stock.</summary>
        public static Counts Read(Func<string, long, long> scalar, Func<string, long, IEnumerable<long>> column, long userId, LoginInfoBack? player)
        {
            int claimed = 0;
            foreach (var bits in column("SELECT state FROM daily_record WHERE user_id = $u", userId)) claimed += BitOperations.PopCount((ulong)bits);
            int owned = 0;
            foreach (var s in player?.stocks ?? []) if (s is { count: > 0 }) owned += s.count;
            return new Counts(
                (int)scalar("SELECT COUNT(*) FROM mission_works WHERE user_id = $u", userId),
                (int)scalar("SELECT COUNT(*) FROM work_votes WHERE user_id = $u", userId),
                (int)scalar("SELECT COUNT(*) FROM work_likes WHERE user_id = $u", userId),
                claimed, owned);
        }

        public static Counts Read(ServerStore store, long userId) => Read(
            (sql, u) => store.Query(sql, r => r.GetInt64(0), ("$u", u)).FirstOrDefault(),
            (sql, u) => store.Query(sql, r => r.GetInt64(0), ("$u", u)),
            userId, Players.FindById(store, userId)?.Reply);

        public static Counts Read(PlayerTx tx, long userId, LoginInfoBack player) => Read(
            (sql, u) => Convert.ToInt64(tx.Scalar(sql, ("$u", u)) ?? 0L, CultureInfo.InvariantCulture),
            (sql, u) => Column(tx, sql, u),
            userId, player);

        static List<long> Column(PlayerTx tx, string sql, long userId)
        {
            using var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction, sql, ("$u", userId));
            using var r = cmd.ExecuteReader();
            var list = new List<long>();
            while (r.Read()) list.Add(r.GetInt64(0));
            return list;
        }
    }

    static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static int[]? Ints(string text)
    {
        var parts = text.Split('|');
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!Int(parts[i], out list[i])) return null;
        return list;
    }
}
