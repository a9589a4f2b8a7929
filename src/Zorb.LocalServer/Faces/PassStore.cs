using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The player's pass state, one row per player and season instance (the season and the start date of
/// its current two-year cycle), so a season that comes round again starts empty. A row of the older
/// per-player table moves, whole, into the running instance the first time the player's pass is written.
/// </summary>
public static class PassStore
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS pass (
            user_id INTEGER PRIMARY KEY, clover INTEGER NOT NULL, point INTEGER NOT NULL, unlock INTEGER NOT NULL,
            state1 TEXT NOT NULL, state2 TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS pass_season (
            user_id INTEGER NOT NULL, season INTEGER NOT NULL, cycle INTEGER NOT NULL,
            clover INTEGER NOT NULL, point INTEGER NOT NULL, unlock INTEGER NOT NULL,
            state1 TEXT NOT NULL, state2 TEXT NOT NULL, PRIMARY KEY (user_id, season, cycle));
        CREATE TABLE IF NOT EXISTS pass_week (
            user_id INTEGER NOT NULL, season INTEGER NOT NULL, cycle INTEGER NOT NULL, week INTEGER NOT NULL,
            counters TEXT NOT NULL, free_gift INTEGER NOT NULL, pay_gift INTEGER NOT NULL,
            PRIMARY KEY (user_id, season, cycle, week));
        CREATE TABLE IF NOT EXISTS pass_cash (
            user_id INTEGER NOT NULL, season INTEGER NOT NULL, cycle INTEGER NOT NULL, position INTEGER NOT NULL,
            count INTEGER NOT NULL, PRIMARY KEY (user_id, season, cycle, position));
        """;

    /// <summary>A season instance: the season and its cycle's start date (yyyyMMdd).</summary>
    public readonly record struct Instance(int Season, int Cycle, DateTime Start);

    /// <summary>One player's pass state of one season instance.</summary>
    public sealed class Row
    {
        public int clover, point;
        public bool unlock;
        public List<int> state1 = [], state2 = [];
    }

    /// <summary>The running season's instance, null when none has its exchange window open.</summary>
    public static Instance? Running(long nowMs)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime;
        return SaleCatalogue.Current.RunningSeason(now) is { } s
            ? new Instance(s.season, int.Parse(s.start.ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture), s.start)
            : null;
    }

    /// <summary>The stored row of an instance (the older per-player row standing in until it moves); empty when none.</summary>
    public static Row Read(ServerStore store, long user, Instance at)
    {
        var row = store.Query("SELECT clover, point, unlock, state1, state2 FROM pass_season WHERE user_id = $u AND season = $s AND cycle = $c",
            Map, ("$u", user), ("$s", at.Season), ("$c", at.Cycle)).FirstOrDefault();
        return row ?? store.Query("SELECT clover, point, unlock, state1, state2 FROM pass WHERE user_id = $u", Map, ("$u", user)).FirstOrDefault() ?? new Row();
    }

    /// <summary>The row inside a player's transaction, the older row moved into this instance first.</summary>
    public static Row Read(PlayerTx tx, long user, Instance at)
    {
        tx.Execute(
            """
            INSERT INTO pass_season (user_id, season, cycle, clover, point, unlock, state1, state2)
            SELECT user_id, $s, $c, clover, point, unlock, state1, state2 FROM pass WHERE user_id = $u
            ON CONFLICT (user_id, season, cycle) DO NOTHING
            """, ("$u", user), ("$s", at.Season), ("$c", at.Cycle));
        tx.Execute("DELETE FROM pass WHERE user_id = $u", ("$u", user));
        using var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction,
            "SELECT clover, point, unlock, state1, state2 FROM pass_season WHERE user_id = $u AND season = $s AND cycle = $c",
            ("$u", user), ("$s", at.Season), ("$c", at.Cycle));
        using var r = cmd.ExecuteReader();
        return r.Read() ? Map(r) : new Row();
    }

    /// <summary>Writes an instance's row inside the player's transaction.</summary>
    public static void Write(PlayerTx tx, long user, Instance at, Row row) =>
        tx.Execute(
            """
            INSERT INTO pass_season (user_id, season, cycle, clover, point, unlock, state1, state2) VALUES ($u, $s, $c, $cl, $p, $k, $a, $b)
            ON CONFLICT (user_id, season, cycle) DO UPDATE SET clover = excluded.clover, point = excluded.point,
                unlock = excluded.unlock, state1 = excluded.state1, state2 = excluded.state2
            """,
            ("$u", user), ("$s", at.Season), ("$c", at.Cycle), ("$cl", row.clover), ("$p", row.point), ("$k", row.unlock ? 1 : 0),
            ("$a", Join(row.state1)), ("$b", Join(row.state2)));

    /// <summary>
    /// Adds pass points to the running season's row inside a player's transaction: the one way points
    /// enter the pass (claims, daily grants, later the missions and the points purchase). Nothing while no season runs.
    /// </summary>
    public static void AddPoints(PlayerTx tx, long user, int points, long nowMs)
    {
        if (points <= 0 || Running(nowMs) is not { } at) return;
        var row = Read(tx, user, at);
        row.point += points;
        Write(tx, user, at, row);
    }

    /// <summary>A test's or a seed's row of the running instance.</summary>
    public static void Seed(ServerStore store, long user, long nowMs, Row row)
    {
        if (Running(nowMs) is not { } at) return;
        PlayerPurse.UpdatePlayer(store, user, (_, tx) =>
        {
            Read(tx, user, at);
            Write(tx, user, at, row);
            return (true, true);
        });
    }

    /// <summary>
    /// Whether a reached level has something to claim: its premium prize while the premium pass is
    /// unlocked, else its free prize.
    /// </summary>
    public static bool Claimable(PassTables tables, int season, Row row, int level)
    {
        if (tables.Row(season, level) is not { } lv) return false;
        return row.unlock
            ? lv.HighPrize != 0 && !PassLevels.Claimed(row.state2, level)
            : lv.FreePrize != 0 && !PassLevels.Claimed(row.state1, level);
    }

    /// <summary>The envelope's pass flags "L:0:0": L is 1 while a reached level of the running season has something to claim.</summary>
    public static string Badge(ServerStore store, long user, long nowMs)
    {
        if (Running(nowMs) is not { } at) return "0:0:0";
        var tables = PassTables.Current;
        var row = Read(store, user, at);
        int level = tables.Level(at.Season, row.point);
        for (int lv = 1; lv <= level; lv++)
            if (Claimable(tables, at.Season, row, lv)) return "1:0:0";
        return "0:0:0";
    }

    static Row Map(SqliteDataReader r) => new()
    {
        clover = r.GetInt32(0), point = r.GetInt32(1), unlock = r.GetInt32(2) != 0, state1 = Ints(r.GetString(3)), state2 = Ints(r.GetString(4)),
    };

    static string Join(List<int> words) => string.Join(',', words.Select(w => w.ToString(CultureInfo.InvariantCulture)));

    /// <summary>A stored claim list: integers joined by ','; anything else reads as none.</summary>
    internal static List<int> Ints(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) list.Add(v);
        return list;
    }
}
