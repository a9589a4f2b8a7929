using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The monthly card as the server keeps it: two server day numbers packed into the player's
/// <c>card</c> word (the last claimed day in bits 0 to 15, the last claimable day in bits 16 to 31),
/// the daily diamonds of the settings table, and the purse changes made under one transaction.
/// </summary>
public static class MonthlyCard
{
    public const int GoodsId = 7;
    /// <summary>Days a card bought or renewed adds.</summary>
    public const int Days = 30;
    /// <summary>The daily diamonds when the settings table cannot be read.</summary>
    public const int FallbackDailyDiamonds = 50;
    const long DayMs = 86_400_000L;
    const long FirstDay = 17684;

    /// <summary>The server day number: day 1 is 2018-06-02 UTC; it changes at UTC midnight.</summary>
    public static int Today(long nowMs) => (int)(Math.Ceiling(nowMs / 1000.0 / 86400.0 - FirstDay));

    public static (int day, int end) Unpack(long card) => ((int)(card & 0xFFFF), (int)((card >> 16) & 0xFFFF));

    public static long Pack(int day, int end) => ((long)(end & 0xFFFF) << 16) | (uint)(day & 0xFFFF);

    /// <summary>Today's diamonds can be claimed: not claimed today and the window still runs.</summary>
    public static bool Claimable(int day, int end, int today) => day < today && day < end && end >= today;

    /// <summary>
    /// A card bought on <paramref name="today"/>: a running one (its last day not past) gets 30 more
    /// days; a first or expired one starts a new window of 30 claims from today.
    /// </summary>
    public static (int day, int end) Extend(int day, int end, int today) =>
        (day != 0 || end != 0) && end >= today ? (day, end + Days) : (today - 1, today + Days - 1);

    static int? daily;

    /// <summary>Diamonds of each daily claim: column 15 (Price1) of row 1 of the shipped "Meta/Config.txt".</summary>
    public static int DailyDiamonds => daily ??= LoadDaily(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "Config.txt"));

    public static int LoadDaily(string path)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var cells = line.TrimEnd('\r').Split('\t');
                if (cells.Length > 15 && cells[0].Trim() == "1"
                    && int.TryParse(cells[15], NumberStyles.Integer, CultureInfo.InvariantCulture, out int price) && price > 0)
                    return price;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return FallbackDailyDiamonds;
    }
}

/// <summary>Read-change-write of one player's stored reply inside an immediate transaction, so two requests cannot both spend one balance.</summary>
/// <remarks>
/// The server's one rule for the player's record: the stored reply (<c>players.reply</c>) is the
/// truth, and every face that changes it does so here, never by a read and a write of its own. Each
/// grant, charge and use that a reply tells the client to apply is written to the record in the same
/// transaction as the row of its cause (the claim, the day's task, the order, the work), through the
/// <see cref="PlayerTx"/> handed to the change, exactly once: a repeated request finds its cause's row
/// and gets the stored answer with nothing added, and a reply never carries an <c>add</c> that was not
/// stored. So two requests of one player at once both count, and a new login shows what the client showed.
/// </remarks>
public static class PlayerPurse
{
    /// <summary>
    /// Runs <paramref name="change"/> on the player's user record; what it returns is kept only when
    /// it says to write. Null when the player is unknown.
    /// </summary>
    public static T? Update<T>(ServerStore store, long userId, Func<UserBean, (bool write, T result)> change) =>
        UpdatePlayer(store, userId, player => change(player.user ??= new UserBean()));

    /// <summary>The same over the player's whole stored reply (purse, stocks and the rest).</summary>
    public static T? UpdatePlayer<T>(ServerStore store, long userId, Func<LoginInfoBack, (bool write, T result)> change) =>
        UpdatePlayer(store, userId, (player, _) => change(player));

    /// <summary>
    /// The same, handing the change the open transaction: the rows of the grant's cause (the claim,
    /// the order, the work) are written in it, so the record and its cause commit together or not at all.
    /// </summary>
    public static T? UpdatePlayer<T>(ServerStore store, long userId, Func<LoginInfoBack, PlayerTx, (bool write, T result)> change)
    {
        using var c = store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        string? json;
        using (var read = Command(c, tx, "SELECT reply FROM players WHERE user_id = $u", ("$u", userId)))
            json = read.ExecuteScalar() as string;
        if (json is null || !WireJson.TryDeserialize<LoginInfoBack>(json, out var player)) return default;
        var (write, result) = change(player, new PlayerTx(c, tx));
        if (write)
        {
            using var update = Command(c, tx, "UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(player)), ("$u", userId));
            update.ExecuteNonQuery();
            tx.Commit();
        }
        return result;
    }

    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}

/// <summary>The transaction of one player's change: what runs here commits with the stored record.</summary>
public readonly struct PlayerTx(SqliteConnection connection, SqliteTransaction transaction)
{
    public SqliteConnection Connection => connection;
    public SqliteTransaction Transaction => transaction;

    public int Execute(string sql, params (string name, object? value)[] args)
    {
        using var cmd = PlayerPurse.Command(connection, transaction, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string name, object? value)[] args)
    {
        using var cmd = PlayerPurse.Command(connection, transaction, sql, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
