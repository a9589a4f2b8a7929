using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>What a face sees of one request: the envelope, the store, the server clock and the log.</summary>
public sealed class FaceContext(SendBean request, string? appVersion, long now, ServerStore store, ServerLog log)
{
    public SendBean Request { get; } = request;
    public string? AppVersion { get; } = appVersion;
    /// <summary>The server clock of this request, in milliseconds.</summary>
    public long Now { get; } = now;
    public ServerStore Store { get; } = store;
    public ServerLog Log { get; } = log;

    /// <summary>The request record parsed from the envelope's send text; a fresh record when it is empty or not that shape.</summary>
    public T Read<T>() where T : class, new() =>
        WireJson.TryDeserialize<T>(Request.send, out var value) ? value : new T();

    /// <summary>A normal reply carrying the record as its back text.</summary>
    public static BackBean Reply(object record, int state = NormalInfoBackState.Success) => new()
    {
        back = WireJson.Serialize(record),
        state = state,
    };
}
