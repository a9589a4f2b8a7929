using System.Globalization;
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
        if (ask.ids is not { Count: > 0 } || !long.TryParse(ask.ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || context.Store.Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'feed_works'", r => r.GetString(0)).Count == 0)
            return FaceContext.Reply(reply);
        reply.feeds = context.Store.Query($"SELECT {InfoFeedFace.Columns} FROM feed_works WHERE works_id = $id", InfoFeedFace.Read, ("$id", id));
        return FaceContext.Reply(reply);
    }
}
