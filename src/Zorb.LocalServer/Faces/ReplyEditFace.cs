using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "reply_edit" for works: a share (type 4) adds one to the work's share count and answers 1, the amount to add
/// (a share of works id 0, a design not sent yet, counts for the player's daily task alone and answers 0);
/// a like (3, or 7 from a score mail) is switched on or off for this player and answers 1 (switched) or 0 when the
/// work is unknown. Posts and the likes of comments and replies go to <see cref="CommentThreads"/>.
/// </summary>
/// <remarks>
/// Counters count acts, not requests: a player's shares are kept in one record by US-time date and work,
/// so a work's share count and the daily "share" task move once per player, work and day (the
/// submission popup's share, works id 0, once a day), and a repeat answers 0; a like switched on again
/// the same day moves the work's like count but not the daily "like" task.
/// </remarks>
public sealed class ReplyEditFace : Face
{
    public override string Name => "reply_edit";

    // player_acts: the shares and the likes a player's daily tasks counted, one row per US-time date, act and work.
    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS work_likes (user_id INTEGER NOT NULL, works_id INTEGER NOT NULL, PRIMARY KEY (user_id, works_id));
        CREATE TABLE IF NOT EXISTS player_acts (
            user_id INTEGER NOT NULL, day INTEGER NOT NULL, act TEXT NOT NULL, works_id INTEGER NOT NULL,
            PRIMARY KEY (user_id, day, act, works_id));
        """;

    const string ShareAct = "share", LikeAct = "like";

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
            InTransaction(store, tx =>
            {
                if (FirstToday(tx, user, context.Now, ShareAct, 0)) DailyRecord.Count(tx, user, context.Now, "share");
            });
        }
        else if (VoteWorksFace.HasWorks(store) || Articles.Exists(store, ask.worksId))
        {
            switch (ask.type)
            {
                case ReplyInfoSend.Share:
                    state = InTransaction(store, tx => Share(tx, user, ask.worksId, context.Now) ? 1 : 0);
                    break;
                case ReplyInfoSend.LikeWork or ReplyInfoSend.LikeTopDesign:
                    state = InTransaction(store, tx => ToggleLike(tx, user, ask.worksId, context.Now) ? 1 : 0);
                    break;
                case var type when CommentThreads.Handles(type):
                    state = CommentThreads.Edit(context, ask);
                    break;
                default:
                    context.Log.Info($"reply_edit: type {ask.type} is not kept by this server");
                    break;
            }
        }
        return FaceContext.Reply(new NormalInfoBack { state = state });
    }

    /// <summary>Whether the player's share of a work (0 the submission popup's) was counted on the US-time date of <paramref name="now"/>.</summary>
    public static bool SharedToday(ServerStore store, long userId, long worksId, long now) => store.Query(
        "SELECT 1 FROM player_acts WHERE user_id = $u AND day = $d AND act = $a AND works_id = $w", r => r.GetInt32(0),
        ("$u", userId), ("$d", DailyRecord.UsDate(now)), ("$a", ShareAct), ("$w", worksId)).Count > 0;

    /// <summary>Records the act of the day; false when it was recorded already.</summary>
    static bool FirstToday(PlayerTx tx, long user, long now, string act, long worksId) => tx.Execute(
        "INSERT OR IGNORE INTO player_acts (user_id, day, act, works_id) VALUES ($u, $d, $a, $w)",
        ("$u", user), ("$d", DailyRecord.UsDate(now)), ("$a", act), ("$w", worksId)) == 1;

    /// <summary>A share of a known work, the first of the player's day: the work's count and the daily task move.</summary>
    static bool Share(PlayerTx tx, long user, long worksId, long now)
    {
        if (!Known(tx, worksId) || !FirstToday(tx, user, now, ShareAct, worksId)) return false;
        tx.Execute("UPDATE feed_works SET shares = shares + 1 WHERE works_id = $w", ("$w", worksId));
        DailyRecord.Count(tx, user, now, "share");
        FeedNotices.OnWorks(tx, user, worksId, FeedNotices.ShareWorks, 0, now);
        return true;
    }

    /// <summary>Switches the player's like of a known work; the first like of the day counts for the daily task.</summary>
    static bool ToggleLike(PlayerTx tx, long user, long worksId, long now)
    {
        if (!Known(tx, worksId)) return false;
        bool liked = tx.Execute("INSERT OR IGNORE INTO work_likes (user_id, works_id) VALUES ($u, $w)", ("$u", user), ("$w", worksId)) == 1;
        if (liked)
        {
            tx.Execute("UPDATE feed_works SET likes = likes + 1 WHERE works_id = $w", ("$w", worksId));
            if (FirstToday(tx, user, now, LikeAct, worksId)) DailyRecord.Count(tx, user, now, "like");
            FeedNotices.OnWorks(tx, user, worksId, FeedNotices.LikeWorks, 0, now);
        }
        else
        {
            tx.Execute("DELETE FROM work_likes WHERE user_id = $u AND works_id = $w", ("$u", user), ("$w", worksId));
            tx.Execute("UPDATE feed_works SET likes = max(0, likes - 1) WHERE works_id = $w", ("$w", worksId));
        }
        return true;
    }

    /// <summary>A work of the feed or a published article (whose counters are counted from these rows).</summary>
    static bool Known(PlayerTx tx, long worksId) =>
        tx.Scalar("SELECT 1 FROM feed_works WHERE works_id = $w", ("$w", worksId)) is not null || Articles.Exists(tx, worksId);

    static void InTransaction(ServerStore store, Action<PlayerTx> act) => InTransaction(store, tx => { act(tx); return 0; });

    /// <summary>Runs the act in one immediate transaction and commits it.</summary>
    static T InTransaction<T>(ServerStore store, Func<PlayerTx, T> act)
    {
        using var c = store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var result = act(new PlayerTx(c, tx));
        tx.Commit();
        return result;
    }
}
