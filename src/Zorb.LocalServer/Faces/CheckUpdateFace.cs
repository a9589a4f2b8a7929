using System.Text.Json;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "check_update": the answer to the client's content version, from the server's stored setting,
/// else its configuration. By default there is no update: the reply names the client's own
/// version, with the table check on.
/// </summary>
public sealed class CheckUpdateFace : Face
{
    public const string FaceName = "check_update";
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public override string Name => FaceName;

    /// <summary>The configured answer (<see cref="LocalServerOptions.CheckUpdate"/>), used while none is stored.</summary>
    public CheckInfoBack? Configured { get; set; }

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS update_check (id INTEGER PRIMARY KEY CHECK (id = 1), reply TEXT NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<CheckInfoSend>();
        var stored = context.Store.Query("SELECT reply FROM update_check WHERE id = 1", r => r.GetString(0)).FirstOrDefault();
        // A copy each time: the version is filled in per request.
        var reply = JsonSerializer.Deserialize<CheckInfoBack>(stored ?? (Configured is null ? "null" : JsonSerializer.Serialize(Configured, Json)), Json);
        reply ??= new CheckInfoBack { newVersion = ask.clientVes, enCHK = true };
        if (string.IsNullOrEmpty(reply.newVersion)) reply.newVersion = ask.clientVes;
        return FaceContext.Reply(reply);
    }

    /// <summary>Sets the answer every later check gets (tests and the developer); null restores "no update".</summary>
    public static void Set(ServerStore store, CheckInfoBack? reply)
    {
        if (reply is null) store.Execute("DELETE FROM update_check");
        else store.Execute("INSERT INTO update_check (id, reply) VALUES (1, $r) ON CONFLICT(id) DO UPDATE SET reply = excluded.reply",
            ("$r", JsonSerializer.Serialize(reply, Json)));
    }
}
