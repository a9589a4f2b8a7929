using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"vote_works": the next work of another player to rate, newest first; no work when none is left.</summary>
public sealed class VoteWorksFace : Face
{
    public override string Name => "vote_works";

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        var reply = new VoteWorksBack { type = 1 };
        // The works tables belong to the feed; before any work is stored there is nothing to rate.
        if (context.Store.Query("SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'feed_works'", r => r.GetString(0)).Count == 0)
            return FaceContext.Reply(reply);
        reply.works = context.Store.Query(
            "SELECT works_id, user_id, time, mission_id, worth, type FROM feed_works WHERE user_id <> $u ORDER BY time DESC, works_id DESC LIMIT 1",
            r => new WorksBean
            {
                worksId = r.GetInt64(0), userId = r.GetInt64(1), time = r.GetInt64(2), missionId = r.GetInt32(3),
                worth = r.GetInt32(4), type = r.GetInt32(5),
            },
            ("$u", user)).FirstOrDefault();
        if (reply.works is { } w)
            reply.user = context.Store.Query("SELECT name, head, exp, score FROM feed_authors WHERE user_id = $a",
                r => new AccountBean { userId = w.userId, name = r.GetString(0), head = r.GetString(1), exp = r.GetInt32(2), score = r.GetInt32(3) },
                ("$a", w.userId)).FirstOrDefault() ?? new AccountBean { userId = w.userId };
        return FaceContext.Reply(reply);
    }
}
