using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"info_guide": keeps the player's whole guide progress string, the copy a later login sends back.</summary>
public sealed partial class InfoGuideFace : Face
{
    public override string Name => "info_guide";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS guide (
            user_id INTEGER PRIMARY KEY, guide TEXT NOT NULL, point INTEGER NOT NULL, updated INTEGER NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        var save = context.Read<NormalInfoSend>();
        if (IsStorySkip(context, save)) return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
        if (IsGuideText(save.msg))
            context.Store.Execute(
                """
                INSERT INTO guide (user_id, guide, point, updated) VALUES ($u, $g, $p, $t)
                ON CONFLICT(user_id) DO UPDATE SET guide = excluded.guide, point = excluded.point, updated = excluded.updated
                """,
                ("$u", context.Request.userId), ("$g", save.msg), ("$p", save.value), ("$t", context.Now));
        else context.Log.Info("info_guide: the text is not four segments of digits; not stored");
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }

    /// <summary>The stored guide string of a player, "0" when none (the login reply's form).</summary>
    public static string Stored(ServerStore store, long userId) =>
        store.Query("SELECT guide FROM guide WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault() ?? "0";

    /// <summary>Digits in ':'-joined segments, at most a few hundred characters.</summary>
    static bool IsGuideText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 512) return false;
        int segments = 1;
        foreach (char c in text)
        {
            if (c == ':') segments++;
            else if (c is < '0' or > '9') return false;
        }
        return segments is >= 2 and <= 4;
    }
}
