using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// Each player's daily task record (the counters, the claimed task and chest bits and the activity
/// points) by US-time date, so a new one starts at 08:00 UTC, and the sign-in bits by UTC month.
/// </summary>
public static class DailyRecord
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS daily_record (
            user_id INTEGER NOT NULL, day INTEGER NOT NULL,
            design INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0, share INTEGER NOT NULL DEFAULT 0,
            vote INTEGER NOT NULL DEFAULT 0, "like" INTEGER NOT NULL DEFAULT 0, reply INTEGER NOT NULL DEFAULT 0,
            state INTEGER NOT NULL DEFAULT 0, state2 INTEGER NOT NULL DEFAULT 0, jump INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, day));
        CREATE TABLE IF NOT EXISTS sign_in (
            user_id INTEGER NOT NULL, month INTEGER NOT NULL, bits INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, month));
        """;

    /// <summary>The counters a daily task reads, by the task's id.</summary>
    public static readonly string[] Counters = ["design", "used", "share", "vote", "like", "reply"];

    const long UsOffsetMs = 28_800_000L;

    static DateTime Utc(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    /// <summary>The US-time date (yyyyMMdd) a record belongs to.</summary>
    public static int UsDate(long now) => Key(Utc(now - UsOffsetMs));

    static int Key(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    /// <summary>The UTC month (yyyyMM) of the sign-in bits.</summary>
    public static int UtcMonth(long now) => Utc(now).Year * 100 + Utc(now).Month;

    /// <summary>Today's record of a player; zeros before anything happened today.</summary>
    public static DailyBean Today(ServerStore store, long userId, long now)
    {
        return store.Query(
            "SELECT design, used, share, vote, \"like\", reply, state, state2, jump FROM daily_record WHERE user_id = $u AND day = $d",
            r => new DailyBean
            {
                design = r.GetInt32(0), used = r.GetInt32(1), share = r.GetInt32(2), vote = r.GetInt32(3), like = r.GetInt32(4),
                reply = r.GetInt32(5), state = r.GetInt32(6), state2 = r.GetInt32(7), jump = r.GetInt32(8),
            },
            ("$u", userId), ("$d", UsDate(now))).FirstOrDefault() ?? new DailyBean();
    }

    /// <summary>Counts n actions of a kind today ("design", "used", "share", "vote", "like", "reply").</summary>
    public static void Count(ServerStore store, long userId, long now, string counter, int n = 1)
    {
        if (!Counters.Contains(counter)) throw new ArgumentException($"no daily counter {counter}", nameof(counter));
        store.Execute(
            $"INSERT INTO daily_record (user_id, day, \"{counter}\") VALUES ($u, $d, $n) ON CONFLICT (user_id, day) DO UPDATE SET \"{counter}\" = \"{counter}\" + $n",
            ("$u", userId), ("$d", UsDate(now)), ("$n", n));
    }

    /// <summary>The same inside a player's transaction, so the count commits with the act it counts.</summary>
    public static void Count(Faces.PlayerTx tx, long userId, long now, string counter, int n = 1)
    {
        if (!Counters.Contains(counter)) throw new ArgumentException($"no daily counter {counter}", nameof(counter));
        tx.Execute(
            $"INSERT INTO daily_record (user_id, day, \"{counter}\") VALUES ($u, $d, $n) ON CONFLICT (user_id, day) DO UPDATE SET \"{counter}\" = \"{counter}\" + $n",
            ("$u", userId), ("$d", UsDate(now)), ("$n", n));
    }

    /// <summary>Replaces today's record (a test's seed).</summary>
    public static void Seed(ServerStore store, long userId, long now, DailyBean bean)
    {
        store.Execute(
            """
            INSERT OR REPLACE INTO daily_record (user_id, day, design, used, share, vote, "like", reply, state, state2, jump)
            VALUES ($u, $d, $a, $b, $c, $e, $f, $g, $s, $t, $j)
            """,
            ("$u", userId), ("$d", UsDate(now)), ("$a", bean.design), ("$b", bean.used), ("$c", bean.share), ("$e", bean.vote),
            ("$f", bean.like), ("$g", bean.reply), ("$s", bean.state), ("$t", bean.state2), ("$j", bean.jump));
    }

    /// <summary>The counter a task reads: tasks 1 to 3 the designs, then one each.</summary>
    public static int Counter(DailyBean b, int taskId) => taskId switch
    {
        1 or 2 or 3 => b.design,
        4 => b.used,
        5 => b.share,
        6 => b.vote,
        7 => b.like,
        8 => b.reply,
        _ => 0,
    };

    /// <summary>This month's sign-in bits of a player.</summary>
    public static long SignBits(ServerStore store, long userId, long now)
    {
        return store.Query("SELECT bits FROM sign_in WHERE user_id = $u AND month = $m", r => r.GetInt64(0),
            ("$u", userId), ("$m", UtcMonth(now))).FirstOrDefault();
    }

    /// <summary>Sets today's sign-in bit; false when it was set already (one statement, so two claims at once cannot both pass).</summary>
    public static bool SignToday(ServerStore store, long userId, long now) =>
        store.Execute(SignSql, SignArgs(userId, now)) > 0;

    /// <summary>The same inside a player's change, so the day's prize and its mark commit together.</summary>
    public static bool SignToday(Faces.PlayerTx tx, long userId, long now) => tx.Execute(SignSql, SignArgs(userId, now)) > 0;

    const string SignSql = """
        INSERT INTO sign_in (user_id, month, bits) VALUES ($u, $m, $b)
        ON CONFLICT (user_id, month) DO UPDATE SET bits = bits | $b WHERE (bits & $b) = 0
        """;

    static (string, object?)[] SignArgs(long userId, long now) => [("$u", userId), ("$m", UtcMonth(now)), ("$b", 1L << (Utc(now).Day - 1))];

    /// <summary>The login reply's daily parts: this month's sign-in bits, today's record and the video rules.</summary>
    public static void FillLogin(ServerStore store, long userId, long now, LoginInfoBack reply)
    {
        reply.user ??= new UserBean();
        reply.user.sign = SignBits(store, userId, now);
        reply.daily = Today(store, userId, now);
        reply.adBeans = VideoRules.ForPlayer(store, userId, now);
    }
}
