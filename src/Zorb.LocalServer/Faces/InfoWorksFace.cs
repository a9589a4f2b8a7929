/*
 * Looks up the first id of the request in feed_works and answers with its feed entry; further ids
 * are ignored. A missing or malformed id, or an unknown work, gives a reply without an entry.
 */
using System.Globalization;
using System.Text;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"info_works" {1, ["{worksId}"]}: that work as a one-entry feed page, with its settled score and badge.</summary>
public sealed class InfoWorksFace : Face
{
    public override string Name => "info_works";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalListSend>();
        var reply = new FeedListBack();
        // Selecting from a table that does not exist is an SQLite error, so its presence is
        // checked before the main query.
        if (ask.ids is not { Count: > 0 } || !long.TryParse(ask.ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || context.Store.Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'feed_works'", r => r.GetString(0)).Count == 0)
            return FaceContext.Reply(reply);
        // Columns are read by position, so the select list and the indexes must change together.
        // Base64 has no ':', so the text cannot break the nine joined fields of info.
        reply.feeds = context.Store.Query(
            "SELECT works_id, user_id, time, mission_id, worth, text, type, score, badge, likes, shares, "
            + "(SELECT count(*) FROM comments c WHERE c.works_id = feed_works.works_id), "
            + "(SELECT count(*) FROM comments c WHERE c.works_id = feed_works.works_id AND c.parent_id = 0) FROM feed_works WHERE works_id = $id",
            r => new FeedBean
            {
                worksId = r.GetInt64(0), like = r.GetInt32(9), share = r.GetInt32(10), all = r.GetInt32(11), reply = r.GetInt32(12),
                info = string.Join(':', r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4),
                    Convert.ToBase64String(Encoding.UTF8.GetBytes(r.GetString(5))), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8)),
            },
            ("$id", id));
        return FaceContext.Reply(reply);
    }
}
