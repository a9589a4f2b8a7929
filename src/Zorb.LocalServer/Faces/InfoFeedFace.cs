using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "info_feed": pages of works, newest first, with their authors. A value of 0 or 5 asks for the
/// global feed ("0:{newest held}:0" for what is as new or newer, so works sharing the newest time are
/// never missed; "1:{oldest held}:{cursor}" for the next older
/// page, recommended works beside a refresh); any other value is a works type and asks for one
/// designer's works ("{user}:{oldest held}:{cursor}", 0 for the first page): 3 only the five-star
/// ones, 4 only the top designs, every other type all of them.
/// </summary>
public sealed class InfoFeedFace : Face
{
    /// <summary>Entries per page; above 20 so that a long run of new works reaches the client as one page.</summary>
    public const int PageSize = 30;
    const int RecommendedCount = 4;
    /// <summary>The value that asks for the featured-article strip instead of a designer's works.</summary>
    public const int FeaturedArticles = 2;
    /// <summary>The designer list types that narrow the works: five-star scores, top designs.</summary>
    public const int FiveStarWorks = 3, TopWorks = 4;

    public override string Name => "info_feed";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS feed_works (
            works_id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, time INTEGER NOT NULL, mission_id INTEGER NOT NULL,
            worth INTEGER NOT NULL, text TEXT NOT NULL, type INTEGER NOT NULL, score INTEGER NOT NULL, badge INTEGER NOT NULL,
            recommended INTEGER NOT NULL, likes INTEGER NOT NULL, shares INTEGER NOT NULL, comments INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS feed_works_time ON feed_works (time);
        CREATE INDEX IF NOT EXISTS feed_works_user ON feed_works (user_id, time);
        CREATE TABLE IF NOT EXISTS feed_authors (
            user_id INTEGER PRIMARY KEY, name TEXT NOT NULL, head TEXT NOT NULL, exp INTEGER NOT NULL, score INTEGER NOT NULL);
        """;

    // The comment counters come from the threads: first-level comments, then comments and replies.
    internal const string Columns = "works_id, user_id, time, mission_id, worth, text, type, score, badge, likes, shares, "
        + "(SELECT count(*) FROM comments c WHERE c.works_id = feed_works.works_id AND c.parent_id = 0), "
        + "(SELECT count(*) FROM comments c WHERE c.works_id = feed_works.works_id)";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        var reply = new FeedListBack();
        var parts = (ask.msg ?? "").Split(':');
        if (parts.Length != 3
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long head)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long time)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            context.Log.Info("info_feed: the request is not three numbers joined by ':'; an empty page");
            return FaceContext.Reply(reply);
        }

        var store = context.Store;
        if (ask.value == FeaturedArticles) return FaceContext.Reply(Articles.Featured(store, context.Request.userId));
        if (ask.value is 0 or 5)
        {
            if (head == 0)
            {
                reply.feeds = Page(store, "recommended = 0 AND time >= $t", time);
                reply.recs = store.Query($"SELECT {Columns} FROM feed_works WHERE recommended = 1 ORDER BY time DESC, works_id DESC LIMIT {RecommendedCount}", Read);
            }
            else reply.feeds = Page(store, "recommended = 0 AND time < $t", time);
        }
        else
        {
            string older = time > 0 ? " AND time < $t" : "";
            reply.feeds = store.Query(
                $"SELECT {Columns} FROM feed_works WHERE user_id = $u{older}{WorksFilter(ask.value)} ORDER BY time DESC, works_id DESC LIMIT {PageSize}",
                Read, ("$u", head), ("$t", time));
        }
        reply.index = index + reply.feeds.Count;
        reply.accounts = Authors(store, reply.feeds.Concat(reply.recs), context.Request.userId);
        MarkLiked(store, reply.feeds.Concat(reply.recs), context.Request.userId);
        return FaceContext.Reply(reply);
    }

    /// <summary>
    /// The condition a designer list's type adds. Five stars: a score of 100 on the percentage scale, or
    /// 500 and more in hundredths of a star.
    /// </summary>
    static string WorksFilter(int type) => type switch
    {
        FiveStarWorks => " AND (score = 100 OR score >= 500)",
        TopWorks => " AND badge = 1",
        _ => "",
    };

    static List<FeedBean> Page(ServerStore store, string where, long time) => store.Query(
        $"SELECT {Columns} FROM feed_works WHERE {where} ORDER BY time DESC, works_id DESC LIMIT {PageSize}", Read, ("$t", time));

    /// <summary>A row of <see cref="Columns"/> as the feed entry the client reads.</summary>
    internal static FeedBean Read(SqliteDataReader r)
    {
        string text = Convert.ToBase64String(Encoding.UTF8.GetBytes(r.GetString(5)));
        return new FeedBean
        {
            worksId = r.GetInt64(0),
            like = r.GetInt32(9),
            share = r.GetInt32(10),
            reply = r.GetInt32(11),
            all = r.GetInt32(12),
            info = string.Join(':',
                r.GetInt64(0).ToString(CultureInfo.InvariantCulture), r.GetInt64(1).ToString(CultureInfo.InvariantCulture),
                r.GetInt64(2).ToString(CultureInfo.InvariantCulture), r.GetInt32(3).ToString(CultureInfo.InvariantCulture),
                r.GetInt32(4).ToString(CultureInfo.InvariantCulture), text, r.GetInt32(6).ToString(CultureInfo.InvariantCulture),
                r.GetInt32(7).ToString(CultureInfo.InvariantCulture), r.GetInt32(8).ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>The summaries of the entries' authors; an author without a stored summary gets one with only the id.</summary>
    static List<AccountBean> Authors(ServerStore store, IEnumerable<FeedBean> feeds, long asker) =>
        Authors(store, feeds.Select(f => long.Parse(f.info.Split(':')[1], CultureInfo.InvariantCulture)), asker);

    /// <summary>The summaries of these authors in order, each once; one without a stored summary gets one with only the id.</summary>
    internal static List<AccountBean> Authors(ServerStore store, IEnumerable<long> authors, long asker = 0) =>
        authors.Distinct().Select(id => Follows.Summary(store, id, asker) ?? new AccountBean { userId = id }).ToList();

    /// <summary>Sets <c>liked</c> on the entries the asker likes, so a new login shows the like the player gave.</summary>
    static void MarkLiked(ServerStore store, IEnumerable<FeedBean> feeds, long asker)
    {
        var byId = feeds.ToLookup(f => f.worksId);
        if (byId.Count == 0) return;
        string ids = string.Join(',', byId.Select(g => g.Key.ToString(CultureInfo.InvariantCulture)));
        foreach (long id in store.Query($"SELECT works_id FROM work_likes WHERE user_id = $u AND works_id IN ({ids})", r => r.GetInt64(0), ("$u", asker)))
            foreach (var f in byId[id]) f.liked = 1;
    }
}
