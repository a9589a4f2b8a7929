namespace Zorb.Game;

/// <summary>
/// One fetch of a room bundle as the scene loader watches it: done, progress, the bundle and how
/// many bytes arrived. <see cref="Start"/> makes the real one; tests put a fetch of their own there.
/// </summary>
public interface IRoomSceneFetch : IDisposable
{
    bool isDone { get; }
    float progress { get; }
    long bytesDownloaded { get; }
    Bundle? bundle { get; }
    string? error { get; }
}

public static class RoomSceneFetch
{
    /// <summary>Starts a fetch of an http(s) or file:// address.</summary>
    public static Func<string, IRoomSceneFetch> Start = address => new BundleFetch(BundleRequest.Get(address));

    sealed class BundleFetch(BundleRequest request) : IRoomSceneFetch
    {
        public bool isDone => request.isDone;
        public float progress => request.progress;
        public long bytesDownloaded => request.bytesDownloaded;
        public Bundle? bundle => request.bundle;
        public string? error => request.error;
        public void Dispose() => request.Dispose();
    }
}
