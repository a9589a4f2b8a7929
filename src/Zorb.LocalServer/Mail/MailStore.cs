using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// The players' mails. A mail is visible strictly between its time and its time plus its lifetime
/// (30 days when its offset is 0); the list, the unread count and the deletion all work inside
/// that window and only on the asking player's own rows.
/// </summary>
public static class MailStore
{
    /// <summary>The lifetime of a mail whose offset is 0, in seconds.</summary>
    public const long DefaultLifetime = 2_592_000;

    /// <summary>The stored time of a row inserted without one; the insert trigger replaces it.</summary>
    const long NoTime = -1;

    /// <summary>How often the due-mail step may run for one player from an envelope stamp.</summary>
    public const long DueInterval = 60_000;

    // Columns added to the first form of the table (id, user_id, is_read); ADD COLUMN takes only constant defaults.
    static readonly (string name, string ddl)[] Columns =
    [
        ("time", $"\"time\" INTEGER NOT NULL DEFAULT {NoTime}"),
        ("type", "\"type\" INTEGER NOT NULL DEFAULT 0"),
        ("offset", "\"offset\" INTEGER NOT NULL DEFAULT 0"),
        ("reward", "\"reward\" TEXT NOT NULL DEFAULT '0'"),
        ("title", "\"title\" TEXT NOT NULL DEFAULT ''"),
        ("value", "\"value\" TEXT NOT NULL DEFAULT ''"),
        ("path", "\"path\" TEXT NOT NULL DEFAULT '0'"),
        ("text", "\"text\" TEXT NOT NULL DEFAULT ''"),
    ];

    /// <summary>The wall clock in milliseconds, in SQL.</summary>
    const string SqlNow = "CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER)";

    /// <summary>A row inserted with its user alone becomes visible at once: its time is the insertion moment less a second.</summary>
    static readonly string TimeTrigger = $"""
        CREATE TRIGGER IF NOT EXISTS mail_default_time AFTER INSERT ON mail WHEN NEW."time" = {NoTime}
        BEGIN
            UPDATE mail SET "time" = {SqlNow} - 1000 WHERE id = NEW.id;
        END;
        CREATE INDEX IF NOT EXISTS mail_user ON mail (user_id, id);
        CREATE TABLE IF NOT EXISTS mail_due (user_id INTEGER PRIMARY KEY, ran INTEGER NOT NULL);
        """;

    /// <summary>The window test of a row, for SQL with the clock in $now.</summary>
    internal const string InWindow =
        "\"time\" < $now AND $now < \"time\" + (CASE WHEN \"offset\" = 0 THEN " + "2592000" + " ELSE \"offset\" END) * 1000";

    const string Select = "SELECT id, \"time\", \"type\", is_read, \"offset\", reward, title, \"value\", path, \"text\" FROM mail";

    /// <summary>
    /// Generators of due mails (score results, weekly results, system mails); each adds the mails that
    /// have come due for a player at a moment, once, in the transaction it is given.
    /// </summary>
    public static readonly ConcurrentQueue<Action<PlayerTx, long, long>> Generators = new([WeeklyContest.Generate, ScoreMails.Generate]);

    /// <summary>Brings the mail table to its full form, keeping the rows of an older database.</summary>
    public static void Migrate(ServerStore store)
    {
        var have = store.Query("PRAGMA table_info(mail)", r => r.GetString(1)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, ddl) in Columns)
            if (!have.Contains(name)) store.Execute("ALTER TABLE mail ADD COLUMN " + ddl);
        store.Execute(TimeTrigger);
        // Rows of the first form had no time: they become due now, as the unread ones counted before.
        store.Execute($"UPDATE mail SET \"time\" = {SqlNow} - 1000 WHERE \"time\" = {NoTime}");
    }

    /// <summary>How many unread mails the user has inside their window.</summary>
    public static int Unread(ServerStore store, long userId, long now) =>
        store.Query($"SELECT COUNT(*) FROM mail WHERE user_id = $u AND is_read = 0 AND {InWindow}", r => r.GetInt32(0),
            ("$u", userId), ("$now", now)).First();

    /// <summary>The user's mails inside their window with an id above the cursor, highest id first.</summary>
    public static List<MailBean> List(ServerStore store, long userId, long after, long now) =>
        store.Query($"{Select} WHERE user_id = $u AND id > $c AND {InWindow} ORDER BY id DESC", Read,
            ("$u", userId), ("$c", after), ("$now", now));

    /// <summary>Deletes the user's read mails; the count deleted.</summary>
    public static int DeleteRead(ServerStore store, long userId) =>
        store.Execute("DELETE FROM mail WHERE user_id = $u AND is_read = 1", ("$u", userId));

    /// <summary>Adds a mail in a transaction; its id.</summary>
    public static long Add(PlayerTx tx, long userId, MailBean mail)
    {
        tx.Execute(
            """
            INSERT INTO mail (user_id, is_read, "time", "type", "offset", reward, title, "value", path, "text")
            VALUES ($u, $r, $t, $ty, $o, $rw, $ti, $v, $p, $x)
            """,
            ("$u", userId), ("$r", mail.state == 0 ? 1 : 0), ("$t", mail.time), ("$ty", mail.type), ("$o", mail.offset),
            ("$rw", string.IsNullOrEmpty(mail.reward) ? "0" : mail.reward), ("$ti", mail.title), ("$v", mail.value),
            ("$p", string.IsNullOrEmpty(mail.path) ? "0" : mail.path), ("$x", mail.text));
        return (long)tx.Scalar("SELECT last_insert_rowid()")!;
    }

    /// <summary>
    /// Runs the due-mail generators for a player. From an envelope stamp (<paramref name="throttled"/>)
    /// it runs at most once a minute per player; at login and "mail_list" always.
    /// </summary>
    public static void RunDue(ServerStore store, long userId, long now, bool throttled)
    {
        if (userId == 0 || Generators.IsEmpty) return;
        using var c = store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var sql = new PlayerTx(c, tx);
        if (throttled && sql.Scalar("SELECT ran FROM mail_due WHERE user_id = $u", ("$u", userId)) is long ran && now - ran < DueInterval && now >= ran)
            return;
        sql.Execute("INSERT INTO mail_due (user_id, ran) VALUES ($u, $t) ON CONFLICT(user_id) DO UPDATE SET ran = excluded.ran",
            ("$u", userId), ("$t", now));
        foreach (var generate in Generators) generate(sql, userId, now);
        tx.Commit();
    }

    static MailBean Read(SqliteDataReader r) => new()
    {
        mailId = r.GetInt32(0), time = r.GetInt64(1), type = r.GetInt32(2), state = r.GetInt32(3) == 0 ? 1 : 0,
        offset = r.GetInt32(4), reward = r.GetString(5), title = r.GetString(6), value = r.GetString(7), path = r.GetString(8),
        text = r.GetString(9),
    };
}
