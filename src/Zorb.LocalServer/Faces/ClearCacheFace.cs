using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"clear_cache" {0, time}: the cached files changed since that time, joined by '|', in <c>extra</c>.</summary>
public sealed class ClearCacheFace : Face
{
    public override string Name => "clear_cache";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long since = long.TryParse(ask.msg, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t) ? t : 0;
        var files = context.Store.Query("SELECT path FROM cache_changes WHERE changed > $t ORDER BY changed, path", r => r.GetString(0), ("$t", since));
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success, extra = string.Join('|', files) });
    }

    /// <summary>The newest change time, 0 when nothing changed; every envelope carries it.</summary>
    public static long Newest(ServerStore store) =>
        store.Query("SELECT COALESCE(MAX(changed), 0) FROM cache_changes", r => r.GetInt64(0)).FirstOrDefault();

    /// <summary>Announces that a cached file (relative to the client's data folder) changed at a server time.</summary>
    public static void AddChange(ServerStore store, string path, long changed) =>
        store.Execute("INSERT OR REPLACE INTO cache_changes (path, changed) VALUES ($p, $c)", ("$p", path), ("$c", changed));
}
