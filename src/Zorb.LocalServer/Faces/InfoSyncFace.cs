/*
 * Records each usage event as a new row under the requesting user, stamped with the server's time
 * rather than one sent by the client; a missing device or name is stored as empty text.
 */
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"info_sync": stores a usage event; the reply's time resets the client's clock.</summary>
public sealed class InfoSyncFace : Face
{
    public override string Name => "info_sync";

    public override BackBean Handle(FaceContext context)
    {
        var ev = context.Read<NormalInfoSend>();
        context.Store.Execute(
            "INSERT INTO info_sync (user_id, device, name, count, received) VALUES ($u, $d, $n, $c, $t)",
            ("$u", context.Request.userId), ("$d", context.Request.device ?? ""), ("$n", ev.msg ?? ""), ("$c", ev.value), ("$t", context.Now));
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }
}
