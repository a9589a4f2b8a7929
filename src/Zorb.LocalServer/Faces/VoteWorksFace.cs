using System.Globalization;
using System.Text;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "vote_works": records a vote ({0 like or 1 dislike, "worksId:userId:type:missionId"}) once per player and
/// work, then answers the next work to rate: the newest work of another player, still in voting, that this
/// player has not rated, of the given mission when one is named; no work (score 0) when none is left.
/// </summary>
/// <remarks>
/// Each counted vote moves the work's score to the mean of its design score and 100 x likes / votes, both on
/// the 0 to 100 scale; a design score above 100 (hundredths of a star, the tutorial works) stays as it is.
/// </remarks>
public sealed class VoteWorksFace : Face
{
    /// <summary>A work is in voting for this long after its submission: 30 days.</summary>
    public const long VotingMs = 30L * 86_400_000L;
    /// <summary>Handed back as the third part of the next vote's message.</summary>
    public const int ReplyType = 1;

    public override string Name => "vote_works";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS work_votes (
            user_id INTEGER NOT NULL, works_id INTEGER NOT NULL, liked INTEGER NOT NULL, time INTEGER NOT NULL,
            PRIMARY KEY (user_id, works_id));
        CREATE TABLE IF NOT EXISTS work_tally (
            works_id INTEGER PRIMARY KEY, design INTEGER NOT NULL, likes INTEGER NOT NULL, votes INTEGER NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        var ask = context.Read<NormalInfoSend>();
        var reply = new VoteWorksBack { type = ReplyType };
        if (!HasWorks(context.Store)) return FaceContext.Reply(reply);
        if (ask.value is 0 or 1 && ParseVote(ask.msg) is { } voted) Count(context, user, voted, ask.value == 0);
        int? mission = int.TryParse(ask.missionId, NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : null;
        var next = context.Store.Query(
            """
            SELECT works_id, user_id, time, mission_id, worth, type, score, badge, text FROM feed_works
            WHERE user_id <> $u AND time > $since AND ($m IS NULL OR mission_id = $m)
              AND works_id NOT IN (SELECT works_id FROM work_votes WHERE user_id = $u)
            ORDER BY time DESC, works_id DESC LIMIT 1
            """,
            r => new WorksBean
            {
                worksId = r.GetInt64(0), userId = r.GetInt64(1), time = r.GetInt64(2), missionId = r.GetInt32(3),
                worth = r.GetInt32(4), type = r.GetInt32(5), score = r.GetInt32(6), badge = r.GetInt32(7),
                text = Convert.ToBase64String(Encoding.UTF8.GetBytes(r.GetString(8))),
            },
            ("$u", user), ("$since", context.Now - VotingMs), ("$m", mission)).FirstOrDefault();
        if (next is null) return FaceContext.Reply(reply);
        // A score of 0 says "no work" to the client, so a work that has none yet goes out as 1.
        if (next.score <= 0) next.score = 1;
        reply.works = next;
        reply.user = Follows.Summary(context.Store, next.userId, user) ?? new AccountBean { userId = next.userId };
        return FaceContext.Reply(reply);
    }

    internal static bool HasWorks(ServerStore store) =>
        store.Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'feed_works'", r => r.GetString(0)).Count > 0;

    /// <summary>The works id of a vote message "worksId:userId:type:missionId"; null for the first fetch's "0" or anything else.</summary>
    static long? ParseVote(string? msg)
    {
        var parts = (msg ?? "").Split(':');
        return parts.Length == 4 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long id) && id > 0 ? id : null;
    }

    static void Count(FaceContext context, long user, long worksId, bool like)
    {
        var store = context.Store;
        using var c = store.Open();
        using var tx = c.BeginTransaction();
        long? author = Scalar(c, "SELECT user_id FROM feed_works WHERE works_id = $w", ("$w", worksId));
        // Players do not rate their own works, and a work is counted once per player.
        if (author is null || author == user) return;
        if (Execute(c, "INSERT OR IGNORE INTO work_votes (user_id, works_id, liked, time) VALUES ($u, $w, $l, $t)",
                ("$u", user), ("$w", worksId), ("$l", like ? 1 : 0), ("$t", context.Now)) == 0) return;
        Execute(c, "INSERT OR IGNORE INTO work_tally (works_id, design, likes, votes) SELECT works_id, score, 0, 0 FROM feed_works WHERE works_id = $w",
            ("$w", worksId));
        Execute(c, "UPDATE work_tally SET likes = likes + $l, votes = votes + 1 WHERE works_id = $w", ("$w", worksId), ("$l", like ? 1 : 0));
        Execute(c,
            """
            UPDATE feed_works SET score = (SELECT CASE WHEN design > 100 THEN design
                ELSE CAST(ROUND((design + 100.0 * likes / votes) / 2.0) AS INTEGER) END FROM work_tally WHERE works_id = $w)
            WHERE works_id = $w
            """, ("$w", worksId));
        // The day's vote task counts the vote with it, or neither.
        DailyRecord.Count(new PlayerTx(c, tx), user, context.Now, "vote");
        tx.Commit();
    }

    static long? Scalar(Microsoft.Data.Sqlite.SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteScalar() is long l ? l : null;
    }

    static int Execute(Microsoft.Data.Sqlite.SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteNonQuery();
    }
}
