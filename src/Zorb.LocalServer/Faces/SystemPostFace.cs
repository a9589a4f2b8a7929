using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "system_post": the notices, from SQLite. Value 0 asks for the login-time notice (the newest of
/// kind 0, or none), value 1 for the board (kind 1, newest first). A fresh server holds a sample
/// login-time notice and three board notices.
/// </summary>
public sealed class SystemPostFace : Face
{
    public const int LoginNotice = 0, BoardNotice = 1;

    public override string Name => "system_post";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS notices (
            post_id INTEGER PRIMARY KEY, kind INTEGER NOT NULL, start INTEGER NOT NULL, title TEXT NOT NULL, text TEXT NOT NULL);
        INSERT OR IGNORE INTO notices (post_id, kind, start, title, text) VALUES
            (1, 0, 1797843600000, 'Welcome to Zorb',
             'Design rooms for the daily missions, vote on other players'' rooms and dress your avatar. New missions open every day - have fun decorating!'),
            (2, 1, 1797757200000, 'Winter missions are here',
             'Snowy cabins, warm lights and cosy corners: the winter design missions run until the end of January.'),
            (3, 1, 1797238800000, 'New furniture in the shop',
             'Forty new pieces for living rooms and bedrooms have arrived in the furniture shop.'),
            (4, 1, 1796720400000, 'Maintenance finished',
             'Thank you for waiting. The servers are back and every reward of the week has been sent.');
        """;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        var reply = new PostListBack();
        if (ask.value == BoardNotice) reply.posts = Read(context.Store, BoardNotice);
        else reply.post = Read(context.Store, LoginNotice).FirstOrDefault() ?? new PostBean();
        return FaceContext.Reply(reply);
    }

    static List<PostBean> Read(ServerStore store, int kind) => store.Query(
        "SELECT post_id, kind, start, title, text FROM notices WHERE kind = $k ORDER BY start DESC, post_id",
        r => new PostBean { postId = r.GetInt32(0), type = r.GetInt32(1), start = r.GetInt64(2), title = r.GetString(3), text = r.GetString(4) },
        ("$k", kind));

    /// <summary>The time of the board's newest notice, 0 when there is none (every envelope's "post", the home's notice dot).</summary>
    public static long NewestTime(ServerStore store) =>
        store.Query("SELECT COALESCE(MAX(start), 0) FROM notices WHERE kind = $k", r => r.GetInt64(0), ("$k", BoardNotice)).First();

    /// <summary>Replaces every notice (tests and the developer).</summary>
    public static void Replace(ServerStore store, IEnumerable<(int kind, PostBean bean)> notices)
    {
        store.Execute("DELETE FROM notices");
        foreach (var (kind, b) in notices)
            store.Execute("INSERT INTO notices (post_id, kind, start, title, text) VALUES ($i, $k, $s, $t, $x)",
                ("$i", b.postId), ("$k", kind), ("$s", b.start), ("$t", b.title), ("$x", b.text));
    }
}
