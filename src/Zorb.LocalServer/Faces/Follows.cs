using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// Who follows whom, one row per follow, and the user summaries every face that names other players sends.
/// A user is a player of the server or an author of the sample feed.
/// </summary>
public static class Follows
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS follows (
            user_id INTEGER NOT NULL, followed_id INTEGER NOT NULL, time INTEGER NOT NULL, PRIMARY KEY (user_id, followed_id));
        CREATE INDEX IF NOT EXISTS follows_followed ON follows (followed_id);
        """;

    /// <summary>The ids a user follows, newest follow first.</summary>
    public static List<long> Followed(ServerStore store, long userId) => store.Query(
        "SELECT followed_id FROM follows WHERE user_id = $u ORDER BY time DESC, rowid DESC", r => r.GetInt64(0), ("$u", userId));

    /// <summary>The ids following a user, newest first.</summary>
    public static List<long> Followers(ServerStore store, long userId) => store.Query(
        "SELECT user_id FROM follows WHERE followed_id = $u ORDER BY time DESC, rowid DESC", r => r.GetInt64(0), ("$u", userId));

    /// <summary>Whether the server knows the user, as a player or as a feed author.</summary>
    public static bool Exists(ServerStore store, long userId) => store.Query(
        "SELECT 1 FROM players WHERE user_id = $u UNION SELECT 1 FROM feed_authors WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).Count > 0;

    /// <summary>The summaries of <paramref name="ids"/> as <paramref name="asker"/> sees them, in the given order; unknown ids are left out.</summary>
    public static List<AccountBean> Summaries(ServerStore store, IEnumerable<long> ids, long asker)
    {
        var list = new List<AccountBean>();
        foreach (long id in ids)
            if (Summary(store, id, asker) is { } a) list.Add(a);
        return list;
    }

    /// <summary>The summary of one user: the stored name, photo, frame and experience, the works counted, followers, whether they follow the asker.</summary>
    public static AccountBean? Summary(ServerStore store, long id, long asker)
    {
        using var c = store.Open();
        AccountBean? a = null;
        if (Scalar(c, "SELECT reply FROM players WHERE user_id = $u", id) is string json && WireJson.TryDeserialize<LoginInfoBack>(json, out var reply))
        {
            a = reply.account ?? new AccountBean();
            a.userId = id;
        }
        using (var cmd = Command(c, "SELECT name, head, exp, score FROM feed_authors WHERE user_id = $u", id))
        using (var r = cmd.ExecuteReader())
            if (r.Read())
            {
                a ??= new AccountBean { userId = id, name = r.GetString(0), head = r.GetString(1), exp = r.GetInt32(2) };
                a.score = r.GetInt32(3);
            }
        if (a is null) return null;
        a.works = Count(c, "SELECT count(*) FROM feed_works WHERE user_id = $u", id);
        // Five stars: a score of 100 on the small scale, 500 or more on the large one.
        a.hot = Count(c, "SELECT count(*) FROM feed_works WHERE user_id = $u AND (score = 100 OR score >= 500)", id);
        a.rec = Count(c, "SELECT count(*) FROM feed_works WHERE user_id = $u AND recommended <> 0", id);
        a.fans = Count(c, "SELECT count(*) FROM follows WHERE followed_id = $u", id);
        using (var cmd = Command(c, "SELECT count(*) FROM follows WHERE user_id = $u AND followed_id = $a", id))
        {
            cmd.Parameters.AddWithValue("$a", asker);
            a.following = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0 ? 1 : 0;
        }
        return a;
    }

    static SqliteCommand Command(SqliteConnection c, string sql, long id)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$u", id);
        return cmd;
    }

    static object? Scalar(SqliteConnection c, string sql, long id)
    {
        using var cmd = Command(c, sql, id);
        return cmd.ExecuteScalar();
    }

    static int Count(SqliteConnection c, string sql, long id) => Convert.ToInt32(Scalar(c, sql, id), CultureInfo.InvariantCulture);
}

/// <summary>
/// "friend_edit": value 0 follows, 1 unfollows the user whose id is <c>msg</c>. The server refuses (state 0) a follow
/// of oneself, of a user it does not know, a repeat, and one beyond the settings' follow cap; an unfollow of a user not
/// followed changes nothing. The client does not read the reply.
/// </summary>
public sealed class FriendEditFace : Face
{
    public const long Refused = 0;

    public override string Name => "friend_edit";

    public override string? Schema => Follows.Schema;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        if (!long.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out long other))
            return Answer(context, false, "the id is not a number");
        if (ask.value == 1)
        {
            int gone = context.Store.Execute("DELETE FROM follows WHERE user_id = $u AND followed_id = $o", ("$u", user), ("$o", other));
            return Answer(context, gone > 0, gone > 0 ? $"user {user} unfollowed {other}" : "not followed");
        }
        if (ask.value != 0) return Answer(context, false, $"value {ask.value} is not kept");
        if (other == user) return Answer(context, false, "a player cannot follow themselves");
        if (!Follows.Exists(context.Store, other)) return Answer(context, false, $"user {other} is unknown");
        using var c = context.Store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var sql = new PlayerTx(c, tx);
        if (sql.Scalar("SELECT 1 FROM follows WHERE user_id = $u AND followed_id = $o", ("$u", user), ("$o", other)) is not null)
            return Answer(context, false, "already followed");
        if (Convert.ToInt32(sql.Scalar("SELECT count(*) FROM follows WHERE user_id = $u", ("$u", user)), CultureInfo.InvariantCulture) >= FollowCap.Current)
            return Answer(context, false, "the follow cap is reached");
        sql.Execute("INSERT INTO follows (user_id, followed_id, time) VALUES ($u, $o, $t)", ("$u", user), ("$o", other), ("$t", context.Now));
        tx.Commit();
        return Answer(context, true, $"user {user} followed {other}");
    }

    static BackBean Answer(FaceContext context, bool done, string why)
    {
        context.Log.Info("friend_edit: " + why);
        return FaceContext.Reply(new NormalInfoBack { state = done ? NormalInfoBack.Success : Refused });
    }
}

/// <summary>How many users a player may follow: column 6 of the settings table's row 1 in the shipped content.</summary>
public static class FollowCap
{
    public const int Fallback = 200;

    static int? current;

    public static int Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "Config.txt"));

    public static int Load(string path)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var cells = line.Split('\t');
                if (cells.Length < 7 || cells[0].Trim() != "1") continue;
                if (int.TryParse(cells[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cap) && cap > 0) return cap;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Fallback;
    }
}
