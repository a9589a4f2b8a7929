using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// Value 5 starts a story task of the open group and takes its medals; value 9 pays a completed
// chapter's prize once. Both judge the progress the server keeps in the player's record, never the
// client's, and write the new progress with its cause row in the transaction that changes the purse.
public sealed partial class OtherRewardFace
{
    public const int StoryStart = 5, StoryChapter = 9;
    /// <summary>The reply state of a refused story request; nothing is changed.</summary>
    public const int StoryRefused = -1;

    const string StorySchema = """
        CREATE TABLE IF NOT EXISTS story_log (
            user_id INTEGER NOT NULL, kind INTEGER NOT NULL, item INTEGER NOT NULL, progress INTEGER NOT NULL, time INTEGER NOT NULL);
        CREATE UNIQUE INDEX IF NOT EXISTS story_chapter_once ON story_log (user_id, item) WHERE kind = 9;
        """;

    /// <summary>The reply of a story value, or null when the value is another's.</summary>
    static BackBean? StoryReward(FaceContext context, NormalInfoSend ask) => ask.value switch
    {
        StoryStart => StartTask(context, ask.msg),
        StoryChapter => ChapterPrize(context),
        _ => null,
    };

    static BackBean StartTask(FaceContext context, string? msg)
    {
        long user = context.Request.userId;
        var book = StoryBook.Current;
        // "taskId:percent"; the percent is the client's and is not used.
        var parts = (msg ?? "").Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int taskId)
            || !book.Tasks.TryGetValue(taskId, out var task))
            return StoryNo(context, $"\"{msg}\" names no story task");
        string refused = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            var u = player.user ??= new UserBean();
            var (next, reason) = book.Start(StoryBook.Digits(u.story), taskId);
            if (next is null) return (false, reason);
            if (u.badage < task.Cost) return (false, $"it costs {task.Cost} medals and the player has {u.badage}");
            tx.Execute(StorySchema);
            long progress = StoryBook.Number(next);
            tx.Execute("INSERT INTO story_log (user_id, kind, item, progress, time) VALUES ($u, 5, $i, $p, $t)",
                ("$u", user), ("$i", taskId), ("$p", progress), ("$t", context.Now));
            u.badage -= task.Cost;
            u.story = progress;
            return (true, "");
        }) ?? "the player is unknown";
        if (refused.Length > 0) return StoryNo(context, $"task {taskId} not started for user {user}: {refused}");
        context.Log.Info($"other_reward: story task {taskId} started by user {user} for {task.Cost} medals");
        return FaceContext.Reply(new NormalInfoBack { state = task.Cost });
    }

    static BackBean ChapterPrize(FaceContext context)
    {
        long user = context.Request.userId;
        var book = StoryBook.Current;
        RewardBean? paid = null;
        string refused = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            var u = player.user ??= new UserBean();
            string digits = StoryBook.Digits(u.story);
            if (book.OpenGroup(digits).Completed is not { } last) return (false, "no chapter waits for its reward");
            var reward = book.ChapterPrizes.TryGetValue(last.Chapter, out int prize) ? DailyTables.Current.Reward(prize) : new RewardBean();
            tx.Execute(StorySchema);
            if (tx.Execute("INSERT OR IGNORE INTO story_log (user_id, kind, item, progress, time) VALUES ($u, 9, $i, $p, $t)",
                    ("$u", user), ("$i", last.Chapter), ("$p", u.story), ("$t", context.Now)) == 0)
                return (false, $"chapter {last.Chapter} was paid before");
            u.story = StoryBook.Number(digits[..10] + "1");
            WorksSendFace.Apply(player, reward, null);
            paid = reward;
            return (true, "");
        }) ?? "the player is unknown";
        if (refused.Length > 0 || paid is null) return StoryNo(context, $"no chapter prize for user {user}: {refused}");
        context.Log.Info($"other_reward: chapter prize to user {user}");
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success, reward = paid });
    }

    static BackBean StoryNo(FaceContext context, string why)
    {
        context.Log.Info("other_reward: " + why);
        return FaceContext.Reply(new NormalInfoBack { state = StoryRefused });
    }
}
