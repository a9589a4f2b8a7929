namespace Zorb.Platform.Services;

/// <summary>HTTP transfers on one shared client. A transfer completes on the main thread, at the start of a frame.</summary>
public interface IHttp
{
    HttpTransfer Send(HttpRequest request);
}

/// <summary>What to send: a GET, a POST of bytes or a multipart form, optionally written to a file or resumed from an offset.</summary>
public sealed class HttpRequest
{
    public string Method = "GET";
    public string Url = "";
    public byte[]? Body;
    public string? ContentType;
    public Dictionary<string, string> Headers = new();
    public List<MultipartSection>? Multipart;
    /// <summary>The whole transfer must finish within this time, else it ends with <see cref="HttpTransfer.timedOut"/>.</summary>
    public TimeSpan Timeout = TimeSpan.FromSeconds(15);
    /// <summary>When set, the answer's headers must arrive within this time (the connect included), else it ends with <see cref="HttpTransfer.timedOut"/>; <see cref="Timeout"/> still bounds the whole.</summary>
    public TimeSpan? AnswerTimeout;
    /// <summary>When set, the body goes to this file instead of memory.</summary>
    public string? DownloadPath;
    /// <summary>
    /// Where the bytes of a file download lie until the body is whole (and a resume reads them
    /// from); <see cref="DownloadPath"/> + <see cref="DefaultPartSuffix"/> unless set.
    /// </summary>
    public string? PartialPath;
    public const string DefaultPartSuffix = ".part";
    /// <summary>When positive, asks for the bytes from this offset on (a ranged GET that resumes a download).</summary>
    public long RangeFrom;
    /// <summary>An answer kept in memory may not grow beyond this.</summary>
    public long MaxBodyBytes = 64L * 1024 * 1024;
    /// <summary>
    /// A file download may not grow beyond this (resumed part included): an announced length over it
    /// is refused before a byte is written, a body that passes it is cut and its partial file deleted.
    /// Callers set their own: a picture is a few MB, a content pack far more.
    /// </summary>
    public long MaxFileBytes = DefaultMaxFileBytes;

    /// <summary>
    /// The whole file's size when the caller knows it. An answer without a length only counts as
    /// complete when the file ends at exactly this size; without it, only a chunked answer that
    /// marked its end does, since a dropped connection looks the same as a close.
    /// </summary>
    public long? ExpectedFileBytes;

    /// <summary>The default bound of a file download, 1 GB: above any content pack.</summary>
    public const long DefaultMaxFileBytes = 1024L * 1024 * 1024;

    public static HttpRequest Get(string url) => new() { Url = url };

    public static HttpRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new() { Method = "POST", Url = url, Body = body, ContentType = contentType };
}

/// <summary>One part of a multipart form upload.</summary>
public sealed class MultipartSection
{
    public string Name = "";
    public string? FileName;
    public string ContentType = "application/octet-stream";
    public byte[] Data = [];
}

/// <summary>A transfer in flight; poll it each frame or yield it from a coroutine.</summary>
public sealed class HttpTransfer : CustomYieldInstruction
{
    readonly CancellationTokenSource cts = new();

    public bool isDone { get; private set; }
    public bool isError => isDone && (error != null);
    public string? error { get; private set; }
    public int statusCode { get; private set; }
    public bool timedOut { get; private set; }
    public bool cancelled { get; private set; }
    /// <summary>The answer was longer than the request's bound; asking again would bring the same.</summary>
    public bool tooLarge { get; private set; }
    public byte[]? bytes { get; private set; }
    public string text => bytes is null ? "" : System.Text.Encoding.UTF8.GetString(bytes);
    /// <summary>Bytes received so far and the expected total (0 when unknown); updated from the pool thread.</summary>
    public long downloadedBytes;
    public long totalBytes;
    public float progress => totalBytes > 0 ? Math.Clamp((float)Interlocked.Read(ref downloadedBytes) / totalBytes, 0f, 1f) : (isDone ? 1f : 0f);

    /// <summary>Raised on the main thread when the transfer ends, whatever the outcome.</summary>
    public event Action<HttpTransfer>? completed;

    public CancellationToken Token => cts.Token;

    public override bool keepWaiting => !isDone;

    public void Cancel()
    {
        if (isDone) return;
        cancelled = true;
        cts.Cancel();
    }

    /// <summary>Ends the transfer; called on the main thread by the HTTP service.</summary>
    public void Complete(int status, byte[]? body, string? failure, bool timeout = false, bool beyondBound = false)
    {
        if (isDone) return;
        statusCode = status;
        bytes = body;
        error = failure;
        timedOut = timeout;
        tooLarge = beyondBound && failure != null;
        if (cancelled && failure is null) error = "cancelled";
        isDone = true;
        completed?.Invoke(this);
    }
}
