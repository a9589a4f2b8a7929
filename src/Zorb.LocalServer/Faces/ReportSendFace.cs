using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"report_send": keeps a player's support report with the names of its uploaded photos.</summary>
public sealed class ReportSendFace : Face
{
    public const string FaceName = "report_send";
    /// <summary>The longest text kept of a report; the client allows 500 characters.</summary>
    public const int MaxInfoChars = 2000;

    public override string Name => FaceName;

    /// <summary>A report as it is kept.</summary>
    public sealed record Report(long userId, int type, string device, string name, string info, List<string> imagefiles);

    public override BackBean Handle(FaceContext context)
    {
        var report = context.Read<ReportBean>();
        var info = report.info ?? "";
        if (info.Length > MaxInfoChars) info = info[..MaxInfoChars];
        var files = (report.imagefiles ?? []).Where(ReportUpload.IsPhotoName).Take(3).ToList();
        context.Store.Execute(
            "INSERT INTO report (user_id, type, device, name, info, imagefiles, received) VALUES ($u, $t, $d, $n, $i, $f, $r)",
            ("$u", context.Request.userId), ("$t", report.type), ("$d", report.device ?? ""), ("$n", report.name ?? ""),
            ("$i", info), ("$f", WireJson.Serialize(files)), ("$r", context.Now));
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }

    /// <summary>The reports kept, oldest first.</summary>
    public static List<Report> Reports(ServerStore store) => store.Query(
        "SELECT user_id, type, device, name, info, imagefiles FROM report ORDER BY id",
        r => new Report(r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetString(4),
            WireJson.TryDeserialize<List<string>>(r.GetString(5), out var f) ? f : []));
}
