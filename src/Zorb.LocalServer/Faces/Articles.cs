using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The featured articles and the players' submitted ones. Likes and shares go to the works' tables (the ids never
/// meet: articles have their own range), so the like and share lists and the daily tasks treat them alike; comments go
/// to the threads. Articles are never closed by age. A submitted article is kept for the editors, not published.
/// </summary>
public static class Articles
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS articles (
            article_id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, time INTEGER NOT NULL, pictures INTEGER NOT NULL,
            title TEXT NOT NULL, content TEXT NOT NULL, images TEXT NOT NULL, published INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS articles_user ON articles (user_id, time);
        """;

    /// <summary>The id of the writing entrance's page of the strip: never an article.</summary>
    public const long WritingEntrance = 3_783_323_712L;
    /// <summary>Submitted articles take ids from here up, far from the works' and the entrance's.</summary>
    public const long FirstSubmittedId = 5_000_000_000L;
    public const int MaxTitle = 50, MaxContentBytes = 4000, MaxImages = 6;
    /// <summary>The article day turns over at 08:00 UTC, as the client's.</summary>
    const long DayShift = 28_800_000L;

    public static bool Exists(ServerStore store, long id) =>
        store.Query("SELECT 1 FROM articles WHERE article_id = $a AND published = 1", r => r.GetInt32(0), ("$a", id)).Count > 0;

    public static bool Exists(PlayerTx tx, long id) => tx.Scalar("SELECT 1 FROM articles WHERE article_id = $a AND published = 1", ("$a", id)) is not null;

    const string Columns = """
        article_id, user_id, time, pictures, title,
        (SELECT count(*) FROM work_likes l WHERE l.works_id = articles.article_id),
        (SELECT count(*) FROM player_acts s WHERE s.act = 'share' AND s.works_id = articles.article_id),
        (SELECT count(*) FROM comments c WHERE c.works_id = articles.article_id AND c.parent_id = 0),
        (SELECT count(*) FROM comments c WHERE c.works_id = articles.article_id),
        (SELECT count(*) FROM work_likes m WHERE m.works_id = articles.article_id AND m.user_id = $asker)
        """;

    /// <summary>The strip's page: the published articles newest first, then the writing entrance; the authors beside them.</summary>
    public static FeedListBack Featured(ServerStore store, long asker)
    {
        var feeds = store.Query($"SELECT {Columns} FROM articles WHERE published = 1 ORDER BY time DESC, article_id DESC", Read, ("$asker", asker));
        var authors = feeds.Select(f => long.Parse(f.info.Split(':')[1], CultureInfo.InvariantCulture)).Where(a => a != 0).ToList();
        feeds.Add(new FeedBean { worksId = WritingEntrance, info = Info(WritingEntrance, 0, 0, "") });
        return new FeedListBack { feeds = feeds, index = feeds.Count, accounts = InfoFeedFace.Authors(store, authors, asker) };
    }

    static FeedBean Read(SqliteDataReader r) => new()
    {
        worksId = r.GetInt64(0), good = r.GetInt32(3),
        like = r.GetInt32(5), share = r.GetInt32(6), reply = r.GetInt32(7), all = r.GetInt32(8), liked = r.GetInt32(9) > 0 ? 1 : 0,
        info = Info(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(4)),
    };

    static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>An article as a feed entry's info: id, author, time, no mission, worth or score, the title as the text.</summary>
    static string Info(long id, long author, long time, string title) =>
        string.Join(':', N(id), N(author), N(time), "0", "0", Convert.ToBase64String(Encoding.UTF8.GetBytes(title)), "0", "0", "0");

    /// <summary>The article day of a server time: the date of the time minus 8 hours.</summary>
    public static long Day(long now) => (now - DayShift) / 86_400_000L;

    /// <summary>Judges and keeps a player's article; its id, or 0 with the reason logged.</summary>
    public static long Submit(FaceContext context, ArticleInfoSend ask)
    {
        long user = context.Request.userId;
        string title = ask.title ?? "", content = ask.content ?? "";
        var images = ask.imagefiles ?? [];
        if (title.Trim().Length == 0 || title.Length > MaxTitle) return Refuse(context, "the title is not 1 to 50 characters");
        int bytes = Encoding.UTF8.GetByteCount(content);
        if (content.Trim().Length == 0 || bytes > MaxContentBytes) return Refuse(context, "the text is not 1 to 4000 bytes");
        if (images.Length > MaxImages) return Refuse(context, "more than six pictures");
        foreach (var name in images)
            if (!ArticleUpload.IsOwnName(name, user) || !File.Exists(ArticleUpload.PhotoPath(context.Store, name)))
                return Refuse(context, $"the picture {Safe(name)} was not uploaded by user {user}");
        long day = Day(context.Now);
        using var c = context.Store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var t = new PlayerTx(c, tx);
        var last = t.Scalar("SELECT max(time) FROM articles WHERE user_id = $u AND published = 0", ("$u", user)) as long?;
        if (last is { } l && Day(l) == day) return Refuse(context, $"user {user} has sent an article today");
        long id = Math.Max(FirstSubmittedId, (t.Scalar("SELECT max(article_id) FROM articles") as long? ?? 0) + 1);
        t.Execute("INSERT INTO articles (article_id, user_id, time, pictures, title, content, images, published) VALUES ($a, $u, $t, $p, $ti, $c, $i, 0)",
            ("$a", id), ("$u", user), ("$t", context.Now), ("$p", images.Length), ("$ti", title), ("$c", content), ("$i", string.Join(',', images)));
        tx.Commit();
        return id;
    }

    static long Refuse(FaceContext context, string why)
    {
        context.Log.Info($"article_send: refused: {why}");
        return 0;
    }

    static string Safe(string? s) => s is null ? "(none)" : s.Length > 60 ? s[..60] + "..." : s.Replace('\n', '?').Replace('\r', '?');

    /// <summary>Adds a published article, for the sample strip and for tests.</summary>
    public static void Add(ServerStore store, long id, long author, long time, int pictures, string title) => store.Execute(
        "INSERT OR REPLACE INTO articles (article_id, user_id, time, pictures, title, content, images, published) VALUES ($a, $u, $t, $p, $ti, '', '', 1)",
        ("$a", id), ("$u", author), ("$t", time), ("$p", pictures), ("$ti", title));
}

/// <summary>"article_send": one article per player and day, judged and kept; the reply's <c>articleId</c> is 0 when refused.</summary>
public sealed class ArticleSendFace : Face
{
    public override string Name => "article_send";
    public override string? Schema => Articles.Schema;

    public override BackBean Handle(FaceContext context) =>
        FaceContext.Reply(new ArticleInfoBack { articleId = Articles.Submit(context, context.Read<ArticleInfoSend>()) });
}

/// <summary>"article_edit" value 0: an article is opened; no season-pass notice comes with it.</summary>
public sealed class ArticleEditFace : Face
{
    public override string Name => "article_edit";

    public override BackBean Handle(FaceContext context) => FaceContext.Reply(new NormalInfoBack { state = 1, showView = "" });
}
