using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// Other players acting on a player's works, for tests and a developer's sample: each act goes through the server's own
/// "reply_edit" as the acting player, so it is judged, counted and writes its feed notices exactly as a real one.
/// </summary>
public static class NoticeSeed
{
    /// <summary>The player's newest work in the feed; 0 when the player has none.</summary>
    public static long NewestWorkOf(ServerStore store, long userId) => store.Query(
        "SELECT works_id FROM feed_works WHERE user_id = $u ORDER BY time DESC, works_id DESC LIMIT 1", r => r.GetInt64(0), ("$u", userId))
        .FirstOrDefault();

    /// <summary>A like of the work by <paramref name="actorId"/>, switched on (a like already given is left as it is); whether it is on.</summary>
    public static bool Like(ServerStore store, long actorId, long worksId, long now)
    {
        bool liked = store.Query("SELECT 1 FROM work_likes WHERE user_id = $u AND works_id = $w", r => r.GetInt32(0),
            ("$u", actorId), ("$w", worksId)).Count > 0;
        return liked || WorksSeed.ReplyAs(store, actorId, new ReplyInfoSend { worksId = worksId, type = ReplyInfoSend.LikeWork, text = "0" }, now) == 1;
    }

    /// <summary>A comment by <paramref name="actorId"/> on the work: its id, 0 when the server refused it.</summary>
    public static long Comment(ServerStore store, long actorId, long worksId, string text, long now) =>
        WorksSeed.ReplyAs(store, actorId, new ReplyInfoSend
        {
            worksId = worksId, type = ReplyInfoSend.Comment, text = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text)),
        }, now);

    /// <summary>A reply by <paramref name="actorId"/> to a comment of the work: its id, 0 when refused.</summary>
    public static long Reply(ServerStore store, long actorId, long worksId, long commentId, string text, long now) =>
        WorksSeed.ReplyAs(store, actorId, new ReplyInfoSend
        {
            worksId = worksId, replyId = commentId, type = ReplyInfoSend.Reply,
            text = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text)),
        }, now);

    /// <summary>
    /// A like and a comment by <paramref name="actorId"/> (a sample player when 0) on the owner's newest work, written as two
    /// notices of the owner; the comment's id, 0 when the owner has no work in the feed.
    /// </summary>
    public static long LikeAndComment(ServerStore store, long ownerId, long now, long actorId = 0, string text = "Lovely room!")
    {
        long works = NewestWorkOf(store, ownerId);
        if (works == 0) return 0;
        if (actorId == 0) actorId = SampleWorks.Players.Select(p => p.userId).First(id => id != ownerId);
        Like(store, actorId, works, now);
        return Comment(store, actorId, works, text, now + 1);
    }
}
