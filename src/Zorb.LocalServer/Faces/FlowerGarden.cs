using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The flower collection as the server keeps it: each player's flowers (star and fragments) and the
/// next free draw, judged by the server's own copy of "Meta/FurnitureFlower.txt" (in the collection:
/// <c>IsActivate</c> 1; the fragments each star needs: columns 22 to 26).
/// </summary>
public static class FlowerGarden
{
    public const int MaxStar = 5;
    /// <summary>The flower the first draw fills for its unlock: the one the tutorial points at.</summary>
    public const int FirstDrawFlower = 900015;
    /// <summary>Seconds between two free draws when the server's configuration names none: 8 hours.</summary>
    public const int DefaultWaitSeconds = 8 * 3600;
    /// <summary>Player level from which the collection opens when the settings table cannot be read.</summary>
    public const int FallbackUnlockLevel = 4;

    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS flowers (
            user_id INTEGER NOT NULL, flower_id INTEGER NOT NULL, star INTEGER NOT NULL DEFAULT 0, piece INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, flower_id));
        CREATE TABLE IF NOT EXISTS flower_draws (
            user_id INTEGER PRIMARY KEY, next_draw INTEGER NOT NULL, draws INTEGER NOT NULL);
        """;

    /// <summary>One collection flower: the fragments each star level needs (element k for star k; element 0 unused).</summary>
    public sealed record Flower(int Id, int[] Stars)
    {
        /// <summary>Fragments the level after <paramref name="star"/> needs; 0 at the top.</summary>
        public int Need(int star) => star is >= 0 and < MaxStar ? Stars[star + 1] : 0;
    }

    static IReadOnlyDictionary<int, Flower>? table;

    /// <summary>The collection of the content beside the server, read on first use.</summary>
    public static IReadOnlyDictionary<int, Flower> Table => table ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>The rows with <c>IsActivate</c> 1; a row that does not read is left out.</summary>
    public static IReadOnlyDictionary<int, Flower> Load(string metaDir)
    {
        var rows = new Dictionary<int, Flower>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "FurnitureFlower.txt"))
        {
            if (c.Length < 27 || !Int(c[1], out int id) || !Int(c[18], out int active) || active != 1) continue;
            var stars = new int[MaxStar + 1];
            bool ok = true;
            for (int k = 1; k <= MaxStar; k++) ok &= Int(c[21 + k], out stars[k]) && stars[k] >= 0;
            if (ok) rows.TryAdd(id, new Flower(id, stars));
        }
        return rows;
    }

    static int? unlockLevel;

    /// <summary>The level of "FlowerUnlock" in the settings row (column 53 of "Meta/Config.txt").</summary>
    public static int UnlockLevel => unlockLevel ??= LoadUnlock(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    static int LoadUnlock(string metaDir)
    {
        foreach (var c in SaleCatalogue.Rows(metaDir, "Config.txt"))
            if (c.Length > 53 && c[0].Trim() == "1" && Int(c[53], out int level) && level > 0) return level;
        return FallbackUnlockLevel;
    }

    /// <summary>The stored stars and fragments of a player's flowers.</summary>
    public static Dictionary<int, (int star, int piece)> States(ServerStore store, long userId) =>
        store.Query("SELECT flower_id, star, piece FROM flowers WHERE user_id = $u", r => (id: r.GetInt32(0), star: r.GetInt32(1), piece: r.GetInt32(2)), ("$u", userId))
            .ToDictionary(f => f.id, f => (f.star, f.piece));

    /// <summary>The server time of the player's next free draw; 0 (ready) before the first.</summary>
    public static (long next, int draws) Draws(ServerStore store, long userId) =>
        store.Query("SELECT next_draw, draws FROM flower_draws WHERE user_id = $u", r => (r.GetInt64(0), r.GetInt32(1)), ("$u", userId)).FirstOrDefault();

    /// <summary>Whole seconds until the next draw, 0 when it is ready.</summary>
    public static int Wait(long next, long now) => next <= now ? 0 : (int)Math.Min(int.MaxValue, (next - now + 999) / 1000);

    /// <summary>The record of a flower as the client shows it.</summary>
    public static FlowerBean Bean(Flower flower, int star, int piece)
    {
        int need = flower.Need(star);
        return new FlowerBean { id = flower.Id, star = star, piece = piece, pieceneed = need, redpoint = star < MaxStar && piece >= need ? 1 : 0 };
    }

    /// <summary>The envelope's flower badge: the flowers that can be raised, plus 1 while the draw is ready.</summary>
    public static int Badge(ServerStore store, long userId, long now)
    {
        int count = 0;
        foreach (var (id, (star, piece)) in States(store, userId))
            if (Table.TryGetValue(id, out var f) && star < MaxStar && piece >= f.Need(star)) count++;
        return count + (Draws(store, userId).next <= now ? 1 : 0);
    }

    /// <summary>
    /// The fragments of draw number <paramref name="draw"/> (0 the first): the first fills flower
    /// 900015's unlock; later ones give 1 to 5 fragments of one collection flower, from a generator
    /// seeded by player and draw, so a draw is the same whenever it is judged.
    /// </summary>
    public static FlowerPieceBean Drawn(long userId, int draw, IReadOnlyDictionary<int, Flower> flowers)
    {
        if (draw == 0 && flowers.TryGetValue(FirstDrawFlower, out var first))
            return new FlowerPieceBean { id = first.Id, count = Math.Max(1, first.Need(0)) };
        var ids = flowers.Keys.Order().ToArray();
        if (ids.Length == 0) return new FlowerPieceBean();
        var random = new Random(unchecked((int)(userId * 7919 + draw)));
        return new FlowerPieceBean { id = ids[random.Next(ids.Length)], count = random.Next(1, 6) };
    }

    /// <summary>
    /// Coins a new star grants from star 2 on: 100 times the star reached. The unlock (star 1) grants
    /// the flower itself, one piece in the player's stock.
    /// </summary>
    public static int StarCoins(int star) => star >= 2 ? 100 * star : 0;

    /// <summary>A test's or a seed's stored state of one flower.</summary>
    public static void Seed(ServerStore store, long userId, int flowerId, int star, int piece) =>
        store.Execute(
            """
            INSERT INTO flowers (user_id, flower_id, star, piece) VALUES ($u, $f, $s, $p)
            ON CONFLICT(user_id, flower_id) DO UPDATE SET star = excluded.star, piece = excluded.piece
            """,
            ("$u", userId), ("$f", flowerId), ("$s", star), ("$p", piece));

    internal static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
