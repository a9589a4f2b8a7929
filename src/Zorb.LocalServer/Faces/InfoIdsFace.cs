/*
 * Answers a request with user ids and account summaries, the kind of list chosen by the request's
 * value. Each branch of Handle gathers ids through its own query or a helper of Follows or
 * CommentThreads, then hands them with the asker to Follows.Summaries for the accounts. A
 * malformed number in a paged or follower request leaves the branch early, so the caller gets the
 * untouched reply instead of an error.
 */
using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "info_ids": lists of users. Value 2 recommends everyone the asker does not follow, by followers then experience,
/// with the summaries of the first ten; 9 searches names (the text taken literally) or an id; 6 and 7 page a work's
/// likers and sharers newest first; 10 lists all of a user's followers; 11 and 12 page the likers of a comment and a reply. Paged lists answer the next page's offset as
/// <c>index</c>, 0 after the last.
/// </summary>
public sealed class InfoIdsFace : Face
{
    public const int Recommend = 2, Likes = 6, Shares = 7, Search = 9, Followers = 10, CommentLikes = 11, ReplyLikes = 12;
    public const int RecommendSummaries = 10, SearchLimit = 20, PageSize = 20;

    public override string Name => "info_ids";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        var store = context.Store;
        long asker = context.Request.userId;
        var reply = new IDListBack();
        switch (ask.value)
        {
            case Recommend:
            {
                // SQLite applies UNION and EXCEPT left to right, so followed ids are removed from
                // players and authors together, and an id found in both tables comes back once.
                var ids = store.Query(
                    """
                    SELECT user_id FROM players UNION SELECT user_id FROM feed_authors
                    EXCEPT SELECT followed_id FROM follows WHERE user_id = $u
                    """, r => r.GetInt64(0), ("$u", asker)).Where(id => id != asker);
                // Followers and experience come with the summaries, a player's from the stored reply.
                var summaries = Follows.Summaries(store, ids, asker);
                // All candidates are summarised before sorting, because the sort keys exist only
                // in the summaries; the cap of ten cuts accounts, while ids lists everyone. The
                // user id settles ties, so equal users keep a fixed order.
                var ordered = summaries.OrderByDescending(a => a.fans).ThenByDescending(a => a.exp).ThenBy(a => a.userId).ToList();
                reply.ids = ordered.Select(a => Id(a.userId)).ToList();
                reply.accounts = ordered.Take(RecommendSummaries).ToList();
                break;
            }
            case Search:
            {
                string text = ask.msg ?? "";
                // The backslash is escaped first, since doing it later would double the ones added
                // for % and _. Typing a_b gives %a\_b%, which needs a real underscore; empty text
                // gives %%, which matches any name, up to SearchLimit rows.
                string pattern = "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
                // The result is not checked: text that is no number leaves 0, and the search then
                // rests on the names.
                long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long asId);
                var ids = store.Query(
                    """
                    SELECT user_id FROM feed_authors WHERE name LIKE $p ESCAPE '\' OR user_id = $i
                    UNION SELECT user_id FROM players WHERE json_extract(reply, '$.account.name') LIKE $p ESCAPE '\' OR user_id = $i
                    ORDER BY 1 LIMIT $n
                    """, r => r.GetInt64(0), ("$p", pattern), ("$i", asId), ("$n", SearchLimit));
                reply.accounts = Follows.Summaries(store, ids, asker);
                reply.ids = reply.accounts.Select(a => Id(a.userId)).ToList();
                break;
            }
            case Likes or Shares:
            {
                var parts = (ask.msg ?? "").Split(':');
                // NumberStyles.None admits digits only, so a signed number is refused and the
                // offset cannot be negative.
                if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long works)
                    || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long offset))
                    break;
                // A user can have several share rows for one work; grouping lists them once,
                // placed by their latest day.
                string sql = ask.value == Likes
                    ? "SELECT user_id FROM work_likes WHERE works_id = $w ORDER BY rowid DESC LIMIT $n OFFSET $o"
                    : """
                      SELECT user_id FROM player_acts WHERE act = 'share' AND works_id = $w
                      GROUP BY user_id ORDER BY max(day) DESC, max(rowid) DESC LIMIT $n OFFSET $o
                      """;
                // One row beyond the page is fetched only to learn whether more follow: at offset
                // 20, 21 rows give index 40, while 20 or fewer give 0.
                var ids = store.Query(sql, r => r.GetInt64(0), ("$w", works), ("$n", PageSize + 1), ("$o", offset));
                bool more = ids.Count > PageSize;
                var page = ids.Take(PageSize).ToList();
                reply.ids = page.Select(Id).ToList();
                reply.accounts = Follows.Summaries(store, page, asker);
                reply.index = more ? offset + PageSize : 0;
                break;
            }
            // The id must belong to the named work and be of the kind the value asks for,
            // otherwise the reply stays empty.
            case CommentLikes or ReplyLikes:
            {
                // "{works}:{comment or reply}:{offset}": the likers of a comment or reply of that work.
                if (!CommentThreads.Numbers(ask.msg, out long works, out long id, out long offset) || offset < 0
                    || !CommentThreads.Belongs(store, id, works, comment: ask.value == CommentLikes))
                    break;
                var ids = CommentThreads.Likers(store, id, PageSize + 1, offset);
                bool more = ids.Count > PageSize;
                var page = ids.Take(PageSize).ToList();
                reply.ids = page.Select(Id).ToList();
                reply.accounts = Follows.Summaries(store, page, asker);
                reply.index = more ? offset + PageSize : 0;
                break;
            }
            case Followers:
            {
                if (!long.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out long whose)) break;
                var ids = Follows.Followers(store, whose);
                reply.ids = ids.Select(Id).ToList();
                reply.accounts = Follows.Summaries(store, ids, asker);
                break;
            }
            default:
                context.Log.Info($"info_ids: value {ask.value} is not kept by this server");
                break;
        }
        return FaceContext.Reply(reply);
    }

    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
}
