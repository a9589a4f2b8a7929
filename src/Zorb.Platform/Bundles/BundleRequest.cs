namespace Zorb.Platform;

/// <summary>
/// Fetches a bundle from an http(s) address or a file:// address and decodes it on the pool,
/// polled each frame: <see cref="isDone"/>, <see cref="error"/>, <see cref="progress"/>. A bundle
/// announced or running past <see cref="BundleContent.MaxTotalBytes"/> is cut before anything is decoded.
/// </summary>
public sealed class BundleRequest : CustomYieldInstruction, IDisposable
{
    public const long MaxDownloadBytes = BundleContent.MaxTotalBytes;

    readonly string address;
    HttpTransfer? transfer;
    CancellationTokenSource? cts = new();
    long fileBytes;

    public bool isDone { get; private set; }
    public string? error { get; private set; }
    /// <summary>The raw zip once it has arrived (what a cache writes to disk).</summary>
    public byte[]? bytes { get; private set; }
    public Bundle? bundle { get; private set; }
    public bool disposed { get; private set; }

    public override bool keepWaiting => !isDone;

    BundleRequest(string address) => this.address = address;

    public long bytesDownloaded => transfer is { } t ? Interlocked.Read(ref t.downloadedBytes) : Interlocked.Read(ref fileBytes);

    /// <summary>0 to 1; above 0 as soon as bytes arrive, 1 only when done.</summary>
    public float progress
    {
        get
        {
            if (isDone) return 1f;
            long got = bytesDownloaded;
            if (got <= 0) return 0f;
            long total = transfer?.totalBytes ?? 0;
            float p = total > 0 ? (float)got / total : got / (got + 1024f * 1024f);
            // The decode still follows the last byte.
            return Math.Clamp(p * 0.95f, 1e-4f, 0.95f);
        }
    }

    public static BundleRequest Get(string address)
    {
        var r = new BundleRequest(address);
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            var req = HttpRequest.Get(address);
            req.MaxBodyBytes = MaxDownloadBytes;
            req.Timeout = TimeSpan.FromSeconds(120);
            r.transfer = EngineServices.Http.Send(req);
            r.transfer.completed += r.Arrived;
        }
        else if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            var path = uri.LocalPath;
            var token = r.cts!.Token;
            MainThread.Track(Task.Run(() =>
            {
                try
                {
                    var info = new FileInfo(path);
                    if (!info.Exists) throw new FileNotFoundException("no such file");
                    if (info.Length > MaxDownloadBytes) throw new InvalidDataException($"{info.Length} bytes, more than {MaxDownloadBytes >> 20} MB");
                    var data = File.ReadAllBytes(path);
                    Interlocked.Exchange(ref r.fileBytes, data.Length);
                    token.ThrowIfCancellationRequested();
                    r.DecodeOnPool(data, token);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    MainThread.Post(() => r.Finish(null, null, $"bundle '{address}': {e.Message}"));
                }
                catch (OperationCanceledException) { }
            }, token));
        }
        else r.Finish(null, null, $"bundle address '{address}' is neither http(s) nor file://");
        return r;
    }

    void Arrived(HttpTransfer t)
    {
        if (disposed) return;
        if (t.error != null || t.bytes is null)
        {
            Finish(null, null, t.tooLarge ? $"bundle '{address}' is larger than {MaxDownloadBytes >> 20} MB" : $"bundle '{address}': {t.error ?? "no body"}");
            return;
        }
        var data = t.bytes;
        var token = cts!.Token;
        MainThread.Track(Task.Run(() => DecodeOnPool(data, token), token));
    }

    void DecodeOnPool(byte[] data, CancellationToken token)
    {
        BundleContent? content = null;
        string? failure = null;
        try { content = Bundle.Decode(data, NameOf(address)); }
        catch (InvalidDataException e) { failure = e.Message; }
        // Whatever else a decoder throws (a library's NotImplementedException, memory running out)
        // still finishes the request, so whoever waits on it sees the failure.
        catch (Exception e) { failure = $"bundle '{NameOf(address)}' cannot be decoded: {e.GetType().Name}: {e.Message}"; }
        if (token.IsCancellationRequested) return;
        MainThread.Post(() => Finish(data, content, failure));
    }

    void Finish(byte[]? data, BundleContent? content, string? failure)
    {
        if (isDone || disposed) return;
        bytes = data;
        error = failure;
        if (content != null) bundle = new Bundle(content, NameOf(address));
        isDone = true;
    }

    /// <summary>The last segment of the address's path, the name errors give.</summary>
    static string NameOf(string address)
    {
        var path = Uri.TryCreate(address, UriKind.Absolute, out var u) ? u.AbsolutePath : address;
        var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        return name.Length > 0 ? name : address;
    }

    /// <summary>Stops the fetch or decode; a bundle already made stays with whoever took it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        transfer?.Cancel();
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
        bytes = null;
    }
}
