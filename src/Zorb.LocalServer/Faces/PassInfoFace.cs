using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"pass_info": the player's season pass state, one row per player, made empty on first ask.</summary>
public sealed class PassInfoFace : Face
{
    public override string Name => "pass_info";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS pass (
            user_id INTEGER PRIMARY KEY, clover INTEGER NOT NULL, point INTEGER NOT NULL, unlock INTEGER NOT NULL,
            state1 TEXT NOT NULL, state2 TEXT NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        context.Store.Execute(
            "INSERT INTO pass (user_id, clover, point, unlock, state1, state2) VALUES ($u, 0, 0, 0, '', '') ON CONFLICT(user_id) DO NOTHING",
            ("$u", user));
        var info = context.Store.Query(
            "SELECT clover, point, unlock, state1, state2 FROM pass WHERE user_id = $u",
            r => new PassInfoBack
            {
                clover = r.GetInt32(0),
                point = r.GetInt32(1),
                unlock = r.GetInt32(2) != 0,
                state1 = Ints(r.GetString(3)),
                state2 = Ints(r.GetString(4)),
            },
            ("$u", user)).First();
        return FaceContext.Reply(info);
    }

    /// <summary>A stored claim list: integers joined by ','; anything else reads as none.</summary>
    static List<int> Ints(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) list.Add(v);
        return list;
    }
}
