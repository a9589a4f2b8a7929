using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// A dialogue's Skip reports {task id, "0"} on this face; it is kept in a table of its own, never as the guide string.
public sealed partial class InfoGuideFace
{
    /// <summary>Stores a story skip report; false when the request is a guide save.</summary>
    static bool IsStorySkip(FaceContext context, NormalInfoSend save)
    {
        if (save.msg != "0" || !StoryBook.Current.Tasks.ContainsKey(save.value)) return false;
        context.Store.Execute(
            """
            CREATE TABLE IF NOT EXISTS story_skip (user_id INTEGER NOT NULL, task INTEGER NOT NULL, time INTEGER NOT NULL);
            INSERT INTO story_skip (user_id, task, time) VALUES ($u, $k, $t);
            """,
            ("$u", context.Request.userId), ("$k", save.value), ("$t", context.Now));
        context.Log.Info($"info_guide: user {context.Request.userId} skipped the dialogue of story task {save.value}");
        return true;
    }

    /// <summary>How many skips of a task a player reported.</summary>
    public static int Skips(ServerStore store, long userId, int task) =>
        store.Query("SELECT COUNT(*) FROM sqlite_master WHERE name = 'story_skip'", r => r.GetInt32(0)).First() == 0 ? 0
            : store.Query("SELECT COUNT(*) FROM story_skip WHERE user_id = $u AND task = $k", r => r.GetInt32(0), ("$u", userId), ("$k", task)).First();
}
