/*
 * Writes each launch report as a new row with its number, text and sender, stamped with the
 * server's time; missing text, device or session id becomes an empty string, so those columns
 * receive no null.
 */
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"launch_log": stores a numbered launch report.</summary>
public sealed class LaunchLogFace : Face
{
    public override string Name => "launch_log";

    public override BackBean Handle(FaceContext context)
    {
        var report = context.Read<NormalInfoSend>();
        var e = context.Request;
        context.Store.Execute(
            "INSERT INTO launch_log (report_id, msg, user_id, device, session_id, received) VALUES ($r, $m, $u, $d, $s, $t)",
            ("$r", report.value), ("$m", report.msg ?? ""), ("$u", e.userId), ("$d", e.device ?? ""), ("$s", e.sessionId ?? ""), ("$t", context.Now));
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }
}
