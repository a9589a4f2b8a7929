using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The comment threads of works: first-level comments (parent 0) and replies filed under their comment, a reply to a
/// reply naming the one it answers; likes switched per player. Posts are judged against the session's player and the
/// work (known, younger than 30 days), the comment and answered reply must belong to it, and the text must be Base64 of
/// valid UTF-8 of 1 to 2,000 bytes; the author is the player's own row, whatever the request's <c>user</c> says.
/// </summary>
/// <remarks>
/// A thread's times are kept distinct (a post in the same millisecond as the thread's latest takes the next one), so
/// the clients' time cursors ("older than", "newer than") never skip or repeat a row.
/// </remarks>
public static class CommentThreads
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS comments (
            comment_id INTEGER PRIMARY KEY AUTOINCREMENT, works_id INTEGER NOT NULL, parent_id INTEGER NOT NULL,
            answered_id INTEGER NOT NULL, user_id INTEGER NOT NULL, time INTEGER NOT NULL, text TEXT NOT NULL,
            likes INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS comments_works ON comments (works_id, parent_id, time);
        CREATE INDEX IF NOT EXISTS comments_parent ON comments (parent_id, time);
        CREATE TABLE IF NOT EXISTS comment_likes (user_id INTEGER NOT NULL, comment_id INTEGER NOT NULL, PRIMARY KEY (user_id, comment_id));
        CREATE INDEX IF NOT EXISTS comment_likes_comment ON comment_likes (comment_id);
        """;

    public const long ClosedAge = 2_592_000_000L;
    public const int MaxTextBytes = 2000, PageSize = 10, NewerLimit = 20, DeliveredReplies = 3;
    const string LikeAct = "like_comment";

    /// <summary>Whether this module answers the "reply_edit" type.</summary>
    public static bool Handles(int type) => type is ReplyInfoSend.Comment or ReplyInfoSend.Reply or ReplyInfoSend.ReplyToReply
        or ReplyInfoSend.LikeComment or ReplyInfoSend.LikeReply;

    /// <summary>A post (its new id) or a like switched (1); 0 for anything refused.</summary>
    public static long Edit(FaceContext context, ReplyInfoSend ask)
    {
        long user = context.Request.userId;
        using var c = context.Store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var t = new PlayerTx(c, tx);
        long state = ask.type switch
        {
            ReplyInfoSend.LikeComment => ToggleLike(t, user, ask.worksId, ask.replyId, comment: true, context.Now),
            ReplyInfoSend.LikeReply => ToggleLike(t, user, ask.worksId, ask.subId, comment: false, context.Now),
            _ => Post(t, context, user, ask),
        };
        tx.Commit();
        return state;
    }

    static long Post(PlayerTx tx, FaceContext context, long user, ReplyInfoSend ask)
    {
        // Articles take comments at any age; works close at 30 days.
        if (!Articles.Exists(tx, ask.worksId))
        {
            if (tx.Scalar("SELECT time FROM feed_works WHERE works_id = $w", ("$w", ask.worksId)) is not long worksTime)
                return Refuse(context, $"works {ask.worksId} is unknown");
            if (context.Now - worksTime >= ClosedAge) return Refuse(context, $"works {ask.worksId} is closed to comments");
        }
        if (!ValidText(ask.text)) return Refuse(context, "the text is not Base64 of 1 to 2000 bytes of UTF-8");
        long parent = 0, answered = 0;
        if (ask.type is ReplyInfoSend.Reply or ReplyInfoSend.ReplyToReply)
        {
            if (!IsRow(tx, ask.replyId, ask.worksId, comment: true)) return Refuse(context, $"comment {ask.replyId} is not one of works {ask.worksId}");
            parent = ask.replyId;
            if (ask.type == ReplyInfoSend.ReplyToReply)
            {
                if (tx.Scalar("SELECT parent_id FROM comments WHERE comment_id = $c AND works_id = $w", ("$c", ask.subId), ("$w", ask.worksId)) is not long p || p != parent)
                    return Refuse(context, $"reply {ask.subId} is not one of comment {parent}");
                answered = ask.subId;
            }
        }
        long latest = tx.Scalar("SELECT max(time) FROM comments WHERE works_id = $w", ("$w", ask.worksId)) as long? ?? 0;
        long time = Math.Max(context.Now, latest + 1);
        tx.Execute(
            "INSERT INTO comments (works_id, parent_id, answered_id, user_id, time, text) VALUES ($w, $p, $a, $u, $t, $x)",
            ("$w", ask.worksId), ("$p", parent), ("$a", answered), ("$u", user), ("$t", time), ("$x", ask.text));
        long id = (long)tx.Scalar("SELECT last_insert_rowid()")!;
        tx.Execute("UPDATE feed_works SET comments = comments + 1 WHERE works_id = $w", ("$w", ask.worksId));
        DailyRecord.Count(tx, user, context.Now, "reply");
        FeedNotices.OnPost(tx, user, ask.worksId, parent, answered, id, time);
        return id;
    }

    static long Refuse(FaceContext context, string why)
    {
        context.Log.Info($"reply_edit: refused: {why}");
        return 0;
    }

    /// <summary>Base64 of valid UTF-8, 1 to 2,000 bytes.</summary>
    public static bool ValidText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > (MaxTextBytes + 2) / 3 * 4) return false;
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int n) || n is < 1 or > MaxTextBytes) return false;
        try
        {
            new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes, 0, n);
            return true;
        }
        catch (DecoderFallbackException) { return false; }
    }

    static bool IsRow(PlayerTx tx, long id, long worksId, bool comment) => tx.Scalar(
        comment ? "SELECT 1 FROM comments WHERE comment_id = $c AND works_id = $w AND parent_id = 0"
                : "SELECT 1 FROM comments WHERE comment_id = $c AND works_id = $w AND parent_id <> 0",
        ("$c", id), ("$w", worksId)) is not null;

    /// <summary>Switches the player's like of a comment or reply of the work; the first like of it in a day counts for the daily task.</summary>
    static long ToggleLike(PlayerTx tx, long user, long worksId, long id, bool comment, long now)
    {
        if (!IsRow(tx, id, worksId, comment)) return 0;
        bool liked = tx.Execute("INSERT OR IGNORE INTO comment_likes (user_id, comment_id) VALUES ($u, $c)", ("$u", user), ("$c", id)) == 1;
        if (liked)
        {
            tx.Execute("UPDATE comments SET likes = likes + 1 WHERE comment_id = $c", ("$c", id));
            if (tx.Execute("INSERT OR IGNORE INTO player_acts (user_id, day, act, works_id) VALUES ($u, $d, $a, $c)",
                    ("$u", user), ("$d", DailyRecord.UsDate(now)), ("$a", LikeAct), ("$c", id)) == 1)
                DailyRecord.Count(tx, user, now, "like");
            FeedNotices.OnLike(tx, user, worksId, id, comment, now);
        }
        else
        {
            tx.Execute("DELETE FROM comment_likes WHERE user_id = $u AND comment_id = $c", ("$u", user), ("$c", id));
            tx.Execute("UPDATE comments SET likes = max(0, likes - 1) WHERE comment_id = $c", ("$c", id));
        }
        return 1;
    }

    // ---- reading ----

    sealed record Row(long id, long worksId, long parentId, long userId, long time, string text, int likes);

    const string RowColumns = "comment_id, works_id, parent_id, user_id, time, text, likes";

    static Row Read(SqliteDataReader r) => new(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5), r.GetInt32(6));

    /// <summary>A work's comments older than <paramref name="before"/> (0: from the newest), newest first; the cursor moves by those delivered, −1 once none older is left.</summary>
    public static ReplyListBack OlderComments(ServerStore store, long asker, long worksId, long cursor, long before) =>
        Older(store, asker, "works_id = $k AND parent_id = 0", worksId, cursor, before, withReplies: true);

    /// <summary>A comment's replies older than <paramref name="before"/>, newest first, one a <see cref="CommentBean"/>.</summary>
    public static ReplyListBack OlderReplies(ServerStore store, long asker, long commentId, long cursor, long before) =>
        Older(store, asker, "parent_id = $k", commentId, cursor, before, withReplies: false);

    static ReplyListBack Older(ServerStore store, long asker, string where, long key, long cursor, long before, bool withReplies)
    {
        string older = before > 0 ? " AND time < $t" : "";
        var rows = store.Query($"SELECT {RowColumns} FROM comments WHERE {where}{older} ORDER BY time DESC, comment_id DESC LIMIT $n",
            Read, ("$k", key), ("$t", before), ("$n", PageSize + 1));
        bool more = rows.Count > PageSize;
        var page = rows.Take(PageSize).ToList();
        return new ReplyListBack
        {
            comments = Beans(store, asker, page, withReplies),
            index = more ? (int)Math.Min(int.MaxValue, Math.Max(0, cursor) + page.Count) : -1,
        };
    }

    /// <summary>A work's comments newer than <paramref name="after"/>, oldest first, at most 20.</summary>
    public static ReplyListBack NewerComments(ServerStore store, long asker, long worksId, long after) =>
        Newer(store, asker, "works_id = $k AND parent_id = 0", worksId, after, withReplies: true);

    /// <summary>A comment's replies newer than <paramref name="after"/>, oldest first, at most 20; the comment must be one of the work's.</summary>
    public static ReplyListBack NewerReplies(ServerStore store, long asker, long worksId, long commentId, long after) =>
        Newer(store, asker, $"parent_id = $k AND works_id = {worksId.ToString(CultureInfo.InvariantCulture)}", commentId, after, withReplies: false);

    static ReplyListBack Newer(ServerStore store, long asker, string where, long key, long after, bool withReplies)
    {
        var rows = store.Query($"SELECT {RowColumns} FROM comments WHERE {where} AND time > $t ORDER BY time, comment_id LIMIT $n",
            Read, ("$k", key), ("$t", after), ("$n", NewerLimit));
        return new ReplyListBack { comments = Beans(store, asker, rows, withReplies) };
    }

    static List<CommentBean> Beans(ServerStore store, long asker, List<Row> rows, bool withReplies)
    {
        var authors = new Dictionary<long, AccountBean>();
        var liked = Liked(store, asker, rows.Select(r => r.id));
        var list = new List<CommentBean>(rows.Count);
        foreach (var row in rows)
        {
            var author = Author(store, authors, row.userId);
            var bean = new CommentBean
            {
                replyId = row.id, info = Info(row, author), like = row.likes, liked = liked.Contains(row.id) ? 1 : 0, frameId = author.frameId,
            };
            if (withReplies)
            {
                bean.subs = Count(store, "SELECT count(*) FROM comments WHERE parent_id = $c", row.id);
                var subs = store.Query($"SELECT {RowColumns} FROM comments WHERE parent_id = $c ORDER BY time DESC, comment_id DESC LIMIT $n",
                    Read, ("$c", row.id), ("$n", DeliveredReplies));
                var subLiked = Liked(store, asker, subs.Select(s => s.id));
                foreach (var s in subs)
                {
                    var a = Author(store, authors, s.userId);
                    bean.sub.Add(new ReplyBean
                    {
                        replyId = s.id, worksId = s.worksId, parentId = s.parentId, userId = s.userId, time = s.time, text = s.text,
                        fbid = a.fbId, name = a.name, head = a.head, like = s.likes, liked = subLiked.Contains(s.id) ? 1 : 0, frameId = a.frameId,
                    });
                }
            }
            list.Add(bean);
        }
        return list;
    }

    /// <summary>replyId:worksId:parentId:userId:time:Base64 text:fbid:name:head.</summary>
    static string Info(Row r, AccountBean a) => string.Join(':',
        N(r.id), N(r.worksId), N(r.parentId), N(r.userId), N(r.time), r.text, a.fbId, a.name, a.head);

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    static AccountBean Author(ServerStore store, Dictionary<long, AccountBean> authors, long id)
    {
        if (!authors.TryGetValue(id, out var a))
            authors[id] = a = Follows.Summary(store, id, 0) ?? new AccountBean { userId = id };
        return a;
    }

    static HashSet<long> Liked(ServerStore store, long asker, IEnumerable<long> ids)
    {
        var set = new HashSet<long>();
        foreach (long id in ids)
            if (store.Query("SELECT 1 FROM comment_likes WHERE user_id = $u AND comment_id = $c", r => r.GetInt32(0), ("$u", asker), ("$c", id)).Count > 0)
                set.Add(id);
        return set;
    }

    static int Count(ServerStore store, string sql, long id) => (int)store.Query(sql, r => r.GetInt64(0), ("$c", id)).First();

    /// <summary>Who liked a comment or reply, newest first, a page of <paramref name="size"/> from <paramref name="offset"/>.</summary>
    public static List<long> Likers(ServerStore store, long id, int size, long offset) => store.Query(
        "SELECT user_id FROM comment_likes WHERE comment_id = $c ORDER BY rowid DESC LIMIT $n OFFSET $o", r => r.GetInt64(0),
        ("$c", id), ("$n", size), ("$o", offset));

    /// <summary>Whether the id is a comment (or, with <paramref name="comment"/> false, a reply) of the work.</summary>
    public static bool Belongs(ServerStore store, long id, long worksId, bool comment) => store.Query(
        comment ? "SELECT 1 FROM comments WHERE comment_id = $c AND works_id = $w AND parent_id = 0"
                : "SELECT 1 FROM comments WHERE comment_id = $c AND works_id = $w AND parent_id <> 0",
        r => r.GetInt32(0), ("$c", id), ("$w", worksId)).Count > 0;

    /// <summary>Splits "a:b:c" into three non-negative numbers, an empty field 0.</summary>
    internal static bool Numbers(string? msg, out long a, out long b, out long c)
    {
        a = b = c = 0;
        var p = (msg ?? "").Split(':');
        return p.Length == 3 && Num(p[0], out a) && (p[1].Length == 0 || Num(p[1], out b)) && Num(p[2], out c);
    }

    static bool Num(string s, out long n) => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}

/// <summary>"info_reply": value 0 pages a work's comments ("{works}:{cursor}:{earliest held}"), 1 a comment's replies ("{comment}:{cursor}:{earliest held}").</summary>
public sealed class InfoReplyFace : Face
{
    public override string Name => "info_reply";

    public override string? Schema => CommentThreads.Schema;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        if (!CommentThreads.Numbers(ask.msg, out long id, out long cursor, out long before) || ask.value is not (0 or 1))
        {
            context.Log.Info($"info_reply: value {ask.value} with \"{ask.msg}\" is not a page request; nothing older");
            return FaceContext.Reply(new ReplyListBack { index = -1 });
        }
        long asker = context.Request.userId;
        return FaceContext.Reply(ask.value == 0
            ? CommentThreads.OlderComments(context.Store, asker, id, cursor, before)
            : CommentThreads.OlderReplies(context.Store, asker, id, cursor, before));
    }
}

/// <summary>"info_newreply": value 0 a work's newer comments ("{works}::{latest held}"), 1 a comment's newer replies ("{works}:{comment}:{latest held}").</summary>
public sealed class InfoNewReplyFace : Face
{
    public override string Name => "info_newreply";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        if (!CommentThreads.Numbers(ask.msg, out long works, out long comment, out long after) || ask.value is not (0 or 1))
        {
            context.Log.Info($"info_newreply: value {ask.value} with \"{ask.msg}\" is not a request; nothing newer");
            return FaceContext.Reply(new ReplyListBack());
        }
        long asker = context.Request.userId;
        return FaceContext.Reply(ask.value == 0
            ? CommentThreads.NewerComments(context.Store, asker, works, after)
            : CommentThreads.NewerReplies(context.Store, asker, works, comment, after));
    }
}
