using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Zorb.Platform.Services;

/// <summary>
/// HTTP transfers on one shared client. Each transfer runs on the thread pool and completes its
/// <see cref="HttpTransfer"/> through the main-thread queue, so game code sees it end at a frame start.
/// Nothing of a request (headers, bodies) is ever logged: they carry sessions and tickets.
/// </summary>
public sealed class HttpService : IHttp
{
    const int BufferSize = 81920;

    // One client for the whole process: sockets are pooled, and the pool's lifetime lets DNS changes through.
    static readonly Lazy<HttpClient> sharedClient = new(CreateClient);

    readonly HttpClient client;

    public HttpService() => client = sharedClient.Value;

    /// <summary>For tests that put a handler of their own under the service.</summary>
    public HttpService(HttpMessageHandler handler) => client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // The wire protocol gzips inside its own envelope; transparent decompression would hide the real bytes.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(3),
            ConnectTimeout = TimeSpan.FromSeconds(10),
        };
        // Each request carries its own time limit over the whole transfer.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpTransfer Send(HttpRequest request)
    {
        var transfer = new HttpTransfer();
        MainThread.Track(Task.Run(() => RunAsync(request, transfer)));
        return transfer;
    }

    async Task RunAsync(HttpRequest request, HttpTransfer transfer)
    {
        using var timeout = new CancellationTokenSource();
        if (request.Timeout > TimeSpan.Zero && request.Timeout != Timeout.InfiniteTimeSpan) timeout.CancelAfter(request.Timeout);
        // The answer time-out runs until the headers arrive and is then stopped; the whole one bounds the rest.
        using var answer = new CancellationTokenSource();
        if (request.AnswerTimeout is { } wait) answer.CancelAfter(wait);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(transfer.Token, timeout.Token, answer.Token);
        var token = linked.Token;

        var answered = new StrongBox<int>();
        int status = 0;
        byte[]? body = null;
        string? failure = null;
        bool timedOut = false, tooLarge = false;
        try
        {
            (status, body, failure) = await TransferAsync(request, transfer, answered, answer, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (transfer.Token.IsCancellationRequested)
        {
            failure = "cancelled";
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested || answer.IsCancellationRequested)
        {
            failure = "timed out";
            timedOut = true;
        }
        catch (Exception e)
        {
            // Network failures and bad addresses end the transfer with a reason, never an exception in game code.
            failure = Describe(e);
            tooLarge = e is HttpBodyTooLargeException;
        }

        // A transfer that fails while reading the body still reports the status its answer carried.
        if (status == 0) status = answered.Value;
        MainThread.Post(() => transfer.Complete(status, body, failure, timedOut, tooLarge));
    }

    async Task<(int status, byte[]? body, string? failure)> TransferAsync(HttpRequest request, HttpTransfer transfer, StrongBox<int> answered, CancellationTokenSource answer, CancellationToken token)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (0, null, "invalid address");

        string? partPath = request.DownloadPath is null ? null : request.PartialPath ?? request.DownloadPath + HttpRequest.DefaultPartSuffix;
        long rangeFrom = request.RangeFrom > 0 ? request.RangeFrom : 0;
        if (partPath != null) rangeFrom = AlignPartFile(partPath, rangeFrom);

        using var message = BuildMessage(request, uri, rangeFrom);
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        answer.CancelAfter(Timeout.InfiniteTimeSpan);
        int status = answered.Value = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            // The body of an error answer may explain it; keep it, but never let it grow a file.
            byte[]? errorBody = null;
            try { errorBody = await ReadToMemoryAsync(response, transfer, request.MaxBodyBytes, token).ConfigureAwait(false); }
            catch (HttpBodyTooLargeException) { }
            return (status, errorBody, $"HTTP {status}");
        }

        // A HEAD has no body: its length only announces the resource's size, which no body bound limits.
        if (message.Method == HttpMethod.Head)
        {
            Interlocked.Exchange(ref transfer.totalBytes, response.Content.Headers.ContentLength ?? 0);
            return (status, [], null);
        }

        bool resumed = rangeFrom > 0 && response.StatusCode == HttpStatusCode.PartialContent;
        if (resumed && response.Content.Headers.ContentRange is { From: long from } && from != rangeFrom)
            return (status, null, $"range answer starts at {from}, asked for {rangeFrom}");

        if (partPath is null)
            return (status, await ReadToMemoryAsync(response, transfer, request.MaxBodyBytes, token).ConfigureAwait(false), null);

        long offset = resumed ? rangeFrom : 0;
        if (offset + response.Content.Headers.ContentLength > request.MaxFileBytes)
        {
            // Refused from the announcement: no byte written, and a part that could never finish goes too.
            DeletePart(partPath);
            throw new HttpBodyTooLargeException(request.MaxFileBytes);
        }
        long written;
        try
        {
            written = await ReadToFileAsync(response, transfer, partPath, offset, request.MaxFileBytes, token).ConfigureAwait(false);
        }
        catch (HttpBodyTooLargeException)
        {
            DeletePart(partPath);
            throw;
        }
        // Without a length, an answer read to the connection's close cannot tell its end from a drop;
        // a chunked one marks its end, which the client checks. The part stays for a resume.
        if (response.Content.Headers.ContentLength is null)
        {
            if (request.ExpectedFileBytes is { } expected && written != expected)
                return (status, null, $"incomplete: {written} of {expected} bytes");
            if (request.ExpectedFileBytes is null && response.Headers.TransferEncodingChunked != true)
                return (status, null, "incomplete: the answer gave no length");
        }
        File.Move(partPath, request.DownloadPath!, overwrite: true);
        return (status, null, null);
    }

    /// <summary>
    /// A resume can only append where the partial file really ends: a longer file is cut back to the
    /// asked offset, a shorter one resumes from its own end, so the finished file is never corrupt.
    /// </summary>
    static long AlignPartFile(string partPath, long rangeFrom)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(partPath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (rangeFrom == 0) return 0;
        var info = new FileInfo(partPath);
        if (!info.Exists) return 0;
        if (info.Length > rangeFrom)
        {
            using var fs = new FileStream(partPath, FileMode.Open, FileAccess.Write, FileShare.None);
            fs.SetLength(rangeFrom);
            return rangeFrom;
        }
        return info.Length;
    }

    static HttpRequestMessage BuildMessage(HttpRequest request, Uri uri, long rangeFrom)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        HttpContent? content = null;
        if (request.Multipart is { } sections)
        {
            var form = new MultipartFormDataContent();
            foreach (var section in sections)
            {
                var part = new ByteArrayContent(section.Data);
                part.Headers.TryAddWithoutValidation("Content-Type", section.ContentType);
                if (section.FileName is null) form.Add(part, section.Name);
                else form.Add(part, section.Name, section.FileName);
            }
            content = form;
        }
        else if (request.Body is { } bytes)
        {
            content = new ByteArrayContent(bytes);
            if (request.ContentType != null) content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        message.Content = content;

        foreach (var (name, value) in request.Headers)
        {
            // Content headers ("Content-Type", "Content-Encoding") are refused on the request and belong on the body.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (content != null)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (rangeFrom > 0) message.Headers.Range = new RangeHeaderValue(rangeFrom, null);
        return message;
    }

    static async Task<byte[]> ReadToMemoryAsync(HttpResponseMessage response, HttpTransfer transfer, long maxBytes, CancellationToken token)
    {
        long? length = response.Content.Headers.ContentLength;
        if (length > maxBytes) throw new HttpBodyTooLargeException(maxBytes);
        Interlocked.Exchange(ref transfer.totalBytes, length ?? 0);
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)length.Value : 0);
        var buffer = new byte[BufferSize];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + n > maxBytes) throw new HttpBodyTooLargeException(maxBytes);
            memory.Write(buffer, 0, n);
            Interlocked.Add(ref transfer.downloadedBytes, n);
        }
        return memory.ToArray();
    }

    static void DeletePart(string partPath)
    {
        try { File.Delete(partPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static async Task<long> ReadToFileAsync(HttpResponseMessage response, HttpTransfer transfer, string partPath, long offset, long maxBytes, CancellationToken token)
    {
        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref transfer.downloadedBytes, offset);
        Interlocked.Exchange(ref transfer.totalBytes, length is { } l ? offset + l : 0);
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // A 206 answer continues the partial file; a 200 answer is the whole file again.
        await using var file = new FileStream(partPath, offset > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
        var buffer = new byte[BufferSize];
        long written = offset;
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            written += n;
            if (written > maxBytes) throw new HttpBodyTooLargeException(maxBytes);
            await file.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Add(ref transfer.downloadedBytes, n);
        }
        await file.FlushAsync(token).ConfigureAwait(false);
        return written;
    }

    static string Describe(Exception e) => e switch
    {
        HttpBodyTooLargeException => e.Message,
        HttpRequestException { HttpRequestError: var kind } => $"network error: {kind}",
        IOException => $"i/o error: {e.Message}",
        UnauthorizedAccessException => $"i/o error: {e.Message}",
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    sealed class HttpBodyTooLargeException(long max) : Exception($"answer larger than {max} bytes");
}
