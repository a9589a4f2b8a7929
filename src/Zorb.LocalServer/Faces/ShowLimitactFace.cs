/*
 * Keeps one limit_offer row per player: each request writes the row first, then reads its count
 * back for the colon-separated reply.
 */
using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"show_limitact": shows the limited offer again from now; answers its display flag, opening time and number received.</summary>
public sealed class ShowLimitactFace : Face
{
    public override string Name => "show_limitact";

    /// <summary>
    /// The primary key on user_id is what the upsert's ON CONFLICT clause relies on.
    /// </summary>
    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS limit_offer (
            user_id INTEGER PRIMARY KEY, display INTEGER NOT NULL, open_time INTEGER NOT NULL, received INTEGER NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        // A first request inserts received as 0; a later one resets only display and open_time, so
        // a stored count of 2 stays 2.
        context.Store.Execute(
            """
            INSERT INTO limit_offer (user_id, display, open_time, received) VALUES ($u, 1, $t, 0)
            ON CONFLICT(user_id) DO UPDATE SET display = 1, open_time = excluded.open_time
            """,
            ("$u", user), ("$t", context.Now));
        // Read after the upsert, so the row exists and an earlier count is picked up.
        int received = context.Store.Query("SELECT received FROM limit_offer WHERE user_id = $u", r => r.GetInt32(0), ("$u", user))
            .FirstOrDefault();
        // The leading 1 matches the display value just stored.
        return new BackBean
        {
            back = string.Format(CultureInfo.InvariantCulture, "1:{0}:{1}", context.Now, received),
            state = NormalInfoBackState.Success,
        };
    }
}
