namespace Zorb.Game;

/// <summary>
/// One fetch of a furniture model bundle as model loading watches it. <see cref="ModelFetch.Start"/>
/// makes the real one; tests put a fetch of their own there.
/// </summary>
public interface IModelFetch : IDisposable
{
    string address { get; }
    bool isDone { get; }
    float progress { get; }
    long bytesDownloaded { get; }
    /// <summary>The raw bundle as it arrived, what the model cache keeps.</summary>
    byte[]? bytes { get; }
    Bundle? bundle { get; }
    string? error { get; }
}

public static class ModelFetch
{
    static readonly Func<string, IModelFetch> Real = address => new BundleFetch(address, BundleRequest.Get(address));

    /// <summary>Starts a fetch of an http(s) or file:// address.</summary>
    public static Func<string, IModelFetch> Start = Real;

    static ModelFetch() => Engine.RegisterReset(() => Start = Real);

    sealed class BundleFetch(string address, BundleRequest request) : IModelFetch
    {
        public string address { get; } = address;
        public bool isDone => request.isDone;
        public float progress => request.progress;
        public long bytesDownloaded => request.bytesDownloaded;
        public byte[]? bytes => request.bytes;
        public Bundle? bundle => request.bundle;
        public string? error => request.error;
        public void Dispose() => request.Dispose();
    }
}
