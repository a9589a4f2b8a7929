using System.Text;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "info_honor": the collection book's title and the collection room's layout of each player.
/// Value 0 the book's load, 1 the next title, 2 the book read, 3 stores the room's layout, 4 returns it.
/// </summary>
public sealed class InfoHonorFace : Face
{
    public const int Load = 0, NextTitle = 1, BookRead = 2, SaveRoom = 3, LoadRoom = 4;
    public const int LastTitle = 9;
    /// <summary>The largest layout text kept, in UTF-8 bytes.</summary>
    public const int MaxLayoutBytes = 64 * 1024;
    /// <summary>The envelope state of a layout that is not kept (not one the client treats as fatal).</summary>
    public const int Refused = 400;

    public override string Name => "info_honor";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS honor (
            user_id INTEGER PRIMARY KEY, honor_id INTEGER NOT NULL DEFAULT 1, exhibit TEXT NOT NULL DEFAULT '', updated INTEGER NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        var send = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        switch (send.value)
        {
            case SaveRoom:
                if (Encoding.UTF8.GetByteCount(send.msg) > MaxLayoutBytes)
                {
                    context.Log.Info($"info_honor: a layout of {Encoding.UTF8.GetByteCount(send.msg)} bytes is over {MaxLayoutBytes}; not stored");
                    return FaceContext.Reply(new HonorDataBack { honorId = Title(context.Store, user) }, Refused);
                }
                if (Serialization.Parse(send.msg, out var why) is null)
                {
                    context.Log.Info($"info_honor: the layout is refused ({why})");
                    return FaceContext.Reply(new HonorDataBack { honorId = Title(context.Store, user) }, Refused);
                }
                context.Store.Execute(
                    """
                    INSERT INTO honor (user_id, exhibit, updated) VALUES ($u, $e, $t)
                    ON CONFLICT(user_id) DO UPDATE SET exhibit = excluded.exhibit, updated = excluded.updated
                    """,
                    ("$u", user), ("$e", send.msg), ("$t", context.Now));
                return Answer(new HonorDataBack { honorId = Title(context.Store, user) });
            case LoadRoom:
                return Answer(new HonorDataBack { honorId = Title(context.Store, user), exhibit = Exhibit(context.Store, user) });
            case NextTitle:
                int next = Math.Min(Title(context.Store, user) + 1, LastTitle);
                context.Store.Execute(
                    """
                    INSERT INTO honor (user_id, honor_id, updated) VALUES ($u, $h, $t)
                    ON CONFLICT(user_id) DO UPDATE SET honor_id = excluded.honor_id, updated = excluded.updated
                    """,
                    ("$u", user), ("$h", next), ("$t", context.Now));
                return Answer(new HonorDataBack { honorId = next });
            default:
                // The book's load and its "read" mark: the title, and no progress counted here.
                return Answer(new HonorDataBack { honorId = Title(context.Store, user) });
        }
    }

    /// <summary>A reply with the book's badge: its last character '0', the book read.</summary>
    static BackBean Answer(HonorDataBack record)
    {
        var bean = FaceContext.Reply(record);
        bean.honor = "0";
        return bean;
    }

    public static int Title(ServerStore store, long userId) =>
        store.Query("SELECT honor_id FROM honor WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).FirstOrDefault(1);

    /// <summary>The player's stored collection room layout, empty when none.</summary>
    public static string Exhibit(ServerStore store, long userId) =>
        store.Query("SELECT exhibit FROM honor WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault() ?? "";
}
