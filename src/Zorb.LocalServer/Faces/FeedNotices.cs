using System.Globalization;
using System.Security.Cryptography;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The players' feed notices: another player commented on, liked or shared a player's design work, liked or answered a
/// player's comment or reply. One notice per receiver, kind and target gathers everyone who acted on it; it is written in
/// the transaction of the act itself, never for one's own acts nor on articles. Apart from the notice board's notices.
/// </summary>
/// <remarks>
/// A receiver's notice times are kept distinct and rising, so the newest time the client has seen always tells whether
/// something newer exists. A like taken back and given again by the same player does not raise its notice again; every
/// comment or reply does.
/// </remarks>
public static class FeedNotices
{
    public const int CommentToWorks = 5, ReplyToComment = 6, LikeWorks = 7, ShareWorks = 8, LikeComment = 9, LikeReply = 10,
        ReplyToReply = 11, ReplyOnWorks = 12;
    /// <summary>Notices per "info_notice" page, and the names one notice carries.</summary>
    public const int PageSize = 50, ShownNames = 3;
    /// <summary>Comments (or replies) delivered on each side of the one a notice points at.</summary>
    public const int Around = 10;

    // target_id: the work (5, 7, 8), the comment (6, 9, 12) or the reply (10, 11) the notice is about;
    // reply_id: the row the pages scroll to; author_id: whose name the notice's text carries besides the actors'.
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS feed_notices (
            notice_id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, kind INTEGER NOT NULL,
            target_id INTEGER NOT NULL, works_id INTEGER NOT NULL, reply_id INTEGER NOT NULL, author_id INTEGER NOT NULL,
            time INTEGER NOT NULL, is_read INTEGER NOT NULL DEFAULT 0, sign TEXT NOT NULL UNIQUE,
            UNIQUE (user_id, kind, target_id));
        CREATE INDEX IF NOT EXISTS feed_notices_user ON feed_notices (user_id, time);
        CREATE TABLE IF NOT EXISTS feed_notice_actors (
            notice_id INTEGER NOT NULL, actor_id INTEGER NOT NULL, time INTEGER NOT NULL, PRIMARY KEY (notice_id, actor_id));
        """;

    /// <summary>Whether a notice of this kind opens the reply page (the others open the comment page).</summary>
    public static bool OnReplyPage(int kind) => kind is ReplyToComment or LikeReply or ReplyToReply or ReplyOnWorks;

    // ---- writing, inside the act's transaction ----

    /// <summary>A like or share of a design work, or a comment on it (<paramref name="replyId"/> the new comment).</summary>
    public static void OnWorks(PlayerTx tx, long actor, long worksId, int kind, long replyId, long now)
    {
        if (WorksAuthor(tx, worksId) is not long owner) return;
        Raise(tx, owner, kind, worksId, worksId, replyId, owner, actor, now, again: kind == CommentToWorks);
    }

    /// <summary>
    /// A new comment (parent 0) or reply: the answered reply's author, the comment's author and the work's author each
    /// hear of it once, in that order of precedence.
    /// </summary>
    public static void OnPost(PlayerTx tx, long actor, long worksId, long parentId, long answeredId, long newId, long now)
    {
        if (WorksAuthor(tx, worksId) is not long owner) return;
        if (parentId == 0)
        {
            Raise(tx, owner, CommentToWorks, worksId, worksId, newId, owner, actor, now, again: true);
            return;
        }
        long commentAuthor = RowAuthor(tx, parentId) ?? 0;
        var told = new HashSet<long> { actor, 0 };
        if (answeredId != 0 && RowAuthor(tx, answeredId) is long answered && told.Add(answered))
            Raise(tx, answered, ReplyToReply, answeredId, worksId, newId, owner, actor, now, again: true);
        if (told.Add(commentAuthor)) Raise(tx, commentAuthor, ReplyToComment, parentId, worksId, newId, owner, actor, now, again: true);
        if (told.Add(owner)) Raise(tx, owner, ReplyOnWorks, parentId, worksId, newId, commentAuthor, actor, now, again: true);
    }

    /// <summary>A like switched on for a comment or, with <paramref name="comment"/> false, a reply of a design work.</summary>
    public static void OnLike(PlayerTx tx, long actor, long worksId, long id, bool comment, long now)
    {
        if (WorksAuthor(tx, worksId) is not long owner || RowAuthor(tx, id) is not long author) return;
        Raise(tx, author, comment ? LikeComment : LikeReply, id, worksId, id, owner, actor, now, again: false);
    }

    static long? WorksAuthor(PlayerTx tx, long worksId) => tx.Scalar("SELECT user_id FROM feed_works WHERE works_id = $w", ("$w", worksId)) as long?;

    static long? RowAuthor(PlayerTx tx, long id) => tx.Scalar("SELECT user_id FROM comments WHERE comment_id = $c", ("$c", id)) as long?;

    static void Raise(PlayerTx tx, long receiver, int kind, long target, long worksId, long replyId, long authorId, long actor, long now, bool again)
    {
        if (receiver == actor || receiver == 0) return;
        long latest = tx.Scalar("SELECT max(time) FROM feed_notices WHERE user_id = $u", ("$u", receiver)) as long? ?? 0;
        long time = Math.Max(now, latest + 1);
        var args = new (string, object?)[]
        {
            ("$u", receiver), ("$k", kind), ("$t", target), ("$w", worksId), ("$r", replyId), ("$a", authorId), ("$time", time),
        };
        long id;
        if (tx.Scalar("SELECT notice_id FROM feed_notices WHERE user_id = $u AND kind = $k AND target_id = $t", args) is long existing)
        {
            id = existing;
            bool known = tx.Scalar("SELECT 1 FROM feed_notice_actors WHERE notice_id = $n AND actor_id = $p", ("$n", id), ("$p", actor)) is not null;
            if (known && !again) return;
            tx.Execute("UPDATE feed_notices SET reply_id = $r, author_id = $a, time = $time, is_read = 0 WHERE notice_id = $n",
                [.. args, ("$n", id)]);
        }
        else
        {
            tx.Execute(
                """
                INSERT INTO feed_notices (user_id, kind, target_id, works_id, reply_id, author_id, time, sign)
                VALUES ($u, $k, $t, $w, $r, $a, $time, $s)
                """,
                [.. args, ("$s", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant())]);
            id = (long)tx.Scalar("SELECT last_insert_rowid()")!;
        }
        tx.Execute(
            """
            INSERT INTO feed_notice_actors (notice_id, actor_id, time) VALUES ($n, $p, $time)
            ON CONFLICT (notice_id, actor_id) DO UPDATE SET time = excluded.time
            """,
            ("$n", id), ("$p", actor), ("$time", time));
    }

    // ---- the envelope ----

    /// <summary>The time of the newest work of the feed; 0 when there is none.</summary>
    public static long NewestWork(ServerStore store) =>
        store.Query("SELECT max(time) FROM feed_works", r => r.IsDBNull(0) ? 0 : r.GetInt64(0)).FirstOrDefault();

    /// <summary>The time of the player's newest notice; 0 when there is none.</summary>
    public static long NewestNotice(ServerStore store, long userId) =>
        store.Query("SELECT max(time) FROM feed_notices WHERE user_id = $u", r => r.IsDBNull(0) ? 0 : r.GetInt64(0), ("$u", userId)).FirstOrDefault();

    // ---- reading ----

    sealed record Row(long id, int kind, long target, long worksId, long replyId, long authorId, long time, bool read, string sign);

    const string RowColumns = "notice_id, kind, target_id, works_id, reply_id, author_id, time, is_read, sign";

    static Row Read(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt32(7) != 0, r.GetString(8));

    /// <summary>The player's notices older than <paramref name="before"/> (0: from the newest), newest first, a page of 50.</summary>
    public static NoticeListBack List(ServerStore store, long userId, long before)
    {
        string older = before > 0 ? " AND time < $b" : "";
        var rows = store.Query($"SELECT {RowColumns} FROM feed_notices WHERE user_id = $u{older} ORDER BY time DESC, notice_id DESC LIMIT $n",
            Read, ("$u", userId), ("$b", before), ("$n", PageSize + 1));
        bool more = rows.Count > PageSize;
        var page = rows.Take(PageSize).ToList();
        var people = new Dictionary<long, AccountBean?>();
        AccountBean? Person(long id) => people.TryGetValue(id, out var a) ? a : people[id] = Follows.Summary(store, id, 0);
        var back = new NoticeListBack { last = more ? page[^1].time : 0 };
        foreach (var row in page)
        {
            var actors = store.Query("SELECT actor_id FROM feed_notice_actors WHERE notice_id = $n ORDER BY time DESC, rowid DESC",
                r => r.GetInt64(0), ("$n", row.id));
            var named = actors.Select(Person).OfType<AccountBean>().Take(ShownNames).ToList();
            back.msgs.Add(new MsgNewBean
            {
                sign = row.sign, time = row.time, type = row.kind, state = row.read ? 1 : 0, count = actors.Count,
                head = named.FirstOrDefault()?.head ?? "0", frameId = named.FirstOrDefault()?.frameId ?? 0,
                ids = named.Select(a => a.name).ToList(), authorName = Person(row.authorId)?.name ?? "",
            });
        }
        return back;
    }

    /// <summary>
    /// The thread of one of the player's own notices, which is marked read: the work, its author, the comment whose replies
    /// are concerned and the comments or replies around the one pointed at. Another player's sign, or one never issued,
    /// answers no work.
    /// </summary>
    public static NoticeEditBack Open(ServerStore store, long userId, string sign, ServerLog log)
    {
        var row = store.Query($"SELECT {RowColumns} FROM feed_notices WHERE sign = $s AND user_id = $u", Read, ("$s", sign ?? ""), ("$u", userId))
            .FirstOrDefault();
        if (row is null)
        {
            log.Info($"notice_edit: no notice of user {userId} has that sign; no work");
            return new NoticeEditBack();
        }
        store.Execute("UPDATE feed_notices SET is_read = 1 WHERE notice_id = $n", ("$n", row.id));
        var feed = store.Query($"SELECT {InfoFeedFace.Columns} FROM feed_works WHERE works_id = $w", InfoFeedFace.Read, ("$w", row.worksId))
            .FirstOrDefault();
        if (feed is null)
        {
            log.Info($"notice_edit: works {row.worksId} of notice {row.id} is gone; no work");
            return new NoticeEditBack();
        }
        long owner = long.Parse(feed.info.Split(':')[1], CultureInfo.InvariantCulture);
        var back = new NoticeEditBack
        {
            replyId = row.replyId, feed = feed, account = Follows.Summary(store, owner, userId) ?? new AccountBean { userId = 0 },
        };
        if (!OnReplyPage(row.kind))
        {
            long? at = row.replyId != 0 ? ThreadTime(store, row.replyId, row.worksId, comment: true) : null;
            var older = CommentThreads.OlderComments(store, userId, row.worksId, 0, at is long t ? t + 1 : 0).comments;
            var newer = at is long t2 ? CommentThreads.NewerComments(store, userId, row.worksId, t2).comments.Take(Around).Reverse() : Enumerable.Empty<CommentBean>();
            back.comments = [.. newer, .. older];
            back.num = Older(store, "works_id = $k AND parent_id = 0", row.worksId, back.comments);
            return back;
        }
        long commentId = row.kind is ReplyToComment or ReplyOnWorks ? row.target
            : store.Query("SELECT parent_id FROM comments WHERE comment_id = $c", r => r.GetInt64(0), ("$c", row.target)).FirstOrDefault();
        if (ThreadTime(store, commentId, row.worksId, comment: true) is not long commentTime)
        {
            log.Info($"notice_edit: comment {commentId} of notice {row.id} is gone; the work alone");
            return back;
        }
        back.comment = CommentThreads.OlderComments(store, userId, row.worksId, 0, commentTime + 1).comments.FirstOrDefault(c => c.replyId == commentId);
        long? replyAt = ThreadTime(store, row.replyId, row.worksId, comment: false);
        var olderReplies = CommentThreads.OlderReplies(store, userId, commentId, 0, replyAt is long r ? r + 1 : 0).comments;
        var newerReplies = replyAt is long r2 ? CommentThreads.NewerReplies(store, userId, row.worksId, commentId, r2).comments.Take(Around).Reverse() : Enumerable.Empty<CommentBean>();
        back.comments = [.. newerReplies, .. olderReplies];
        back.num = Older(store, "parent_id = $k", commentId, back.comments);
        return back;
    }

    /// <summary>The time of a comment (or reply) of the work; null when it is not one.</summary>
    static long? ThreadTime(ServerStore store, long id, long worksId, bool comment) => store.Query(
        comment ? "SELECT time FROM comments WHERE comment_id = $c AND works_id = $w AND parent_id = 0"
                : "SELECT time FROM comments WHERE comment_id = $c AND works_id = $w AND parent_id <> 0",
        r => (long?)r.GetInt64(0), ("$c", id), ("$w", worksId)).FirstOrDefault();

    /// <summary>How many rows of the thread are older than every delivered one (all of them when none was delivered).</summary>
    static int Older(ServerStore store, string where, long key, List<CommentBean> delivered)
    {
        long oldest = delivered.Count == 0 ? long.MaxValue : delivered.Min(c => long.Parse(c.info.Split(':')[4], CultureInfo.InvariantCulture));
        return (int)store.Query($"SELECT count(*) FROM comments WHERE {where} AND time < $t", r => r.GetInt64(0), ("$k", key), ("$t", oldest)).First();
    }
}

/// <summary>"info_notice": the asker's feed notices, newest first, 50 a page ("{older than}" in <c>msg</c>, 0 from the newest).</summary>
public sealed class InfoNoticeFace : Face
{
    public override string Name => "info_notice";

    public override string? Schema => FeedNotices.Schema;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        if (!long.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out long before)) before = 0;
        return FaceContext.Reply(FeedNotices.List(context.Store, context.Request.userId, before));
    }
}

/// <summary>"notice_edit": opens one of the asker's notices by its sign (<c>msg</c>) and marks it read.</summary>
public sealed class NoticeEditFace : Face
{
    public override string Name => "notice_edit";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        return FaceContext.Reply(FeedNotices.Open(context.Store, context.Request.userId, ask.msg, context.Log));
    }
}
