using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "reply_edit" for works: a share (type 4) adds one to the work's share count and answers 1, the amount to add
/// (a share of works id 0, a design not sent yet, counts for the player's daily task alone and answers 0);
/// a like (3, or 7 from a score mail) is switched on or off for this player and answers 1 (switched) or 0 when the
/// work is unknown. Posting and comment likes are answered 0: this server keeps no threads.
/// </summary>
public sealed class ReplyEditFace : Face
{
    public override string Name => "reply_edit";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS work_likes (user_id INTEGER NOT NULL, works_id INTEGER NOT NULL, PRIMARY KEY (user_id, works_id));
        """;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<ReplyInfoSend>();
        long user = context.Request.userId;
        var store = context.Store;
        long state = 0;
        if (ask.type == ReplyInfoSend.Share && ask.worksId == 0)
        {
            // The submission popup shares the design before it is a work: no work's count moves, but it is
            // the player's share of the day.
            DailyRecord.Count(store, user, context.Now, "share");
        }
        else if (VoteWorksFace.HasWorks(store))
        {
            switch (ask.type)
            {
                case ReplyInfoSend.Share:
                    state = store.Execute("UPDATE feed_works SET shares = shares + 1 WHERE works_id = $w", ("$w", ask.worksId));
                    if (state > 0) DailyRecord.Count(store, user, context.Now, "share");
                    break;
                case ReplyInfoSend.LikeWork or ReplyInfoSend.LikeTopDesign:
                    state = ToggleLike(store, user, ask.worksId) ? 1 : 0;
                    if (state == 1) DailyRecord.CountLike(store, user, ask.worksId, context.Now);
                    break;
                default:
                    context.Log.Info($"reply_edit: type {ask.type} is not kept by this server");
                    break;
            }
        }
        return FaceContext.Reply(new NormalInfoBack { state = state });
    }

    static bool ToggleLike(ServerStore store, long user, long worksId)
    {
        using var c = store.Open();
        using var tx = c.BeginTransaction();
        using var exists = c.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM feed_works WHERE works_id = $w";
        exists.Parameters.AddWithValue("$w", worksId);
        if (exists.ExecuteScalar() is not long n || n == 0) return false;
        using var add = c.CreateCommand();
        add.CommandText = "INSERT OR IGNORE INTO work_likes (user_id, works_id) VALUES ($u, $w)";
        add.Parameters.AddWithValue("$u", user);
        add.Parameters.AddWithValue("$w", worksId);
        bool liked = add.ExecuteNonQuery() == 1;
        using var change = c.CreateCommand();
        change.CommandText = liked
            ? "UPDATE feed_works SET likes = likes + 1 WHERE works_id = $w"
            : "DELETE FROM work_likes WHERE user_id = $u AND works_id = $w; UPDATE feed_works SET likes = max(0, likes - 1) WHERE works_id = $w";
        change.Parameters.AddWithValue("$u", user);
        change.Parameters.AddWithValue("$w", worksId);
        change.ExecuteNonQuery();
        tx.Commit();
        return true;
    }
}
