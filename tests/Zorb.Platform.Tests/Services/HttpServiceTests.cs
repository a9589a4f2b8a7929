/*
 * Exercises EngineServices.Http end to end, mostly against an in-process loopback server whose
 * handler scripts the answer. A test sends a request, steps the headless host until the transfer
 * is done, and then reads the outcome from the transfer's fields and from files under the host's
 * data path. Tests that only need the end result go through Run, while those that subscribe,
 * cancel or look at progress midway call Send themselves. Handlers that stall wait on a token or
 * task owned by the test, which must release them once it has seen what it needs.
 */
using System.Net;
using System.Text;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class HttpServiceTests
{
    static async Task<byte[]> ReadBody(HttpListenerRequest request)
    {
        using var ms = new MemoryStream();
        await request.InputStream.CopyToAsync(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Status and length are set before the body because HttpListener sends the headers with the
    /// first write and refuses changes to them afterwards.
    /// </summary>
    static async Task Answer(HttpListenerResponse response, byte[] body, int status = 200)
    {
        response.StatusCode = status;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Returns once the transfer has ended, which includes ending in an error, so the caller still
    /// has to check isError. If StepUntil gives up first, the assertion fails the test rather than
    /// handing back a running transfer.
    /// </summary>
    static HttpTransfer Run(HeadlessHost host, HttpRequest request)
    {
        var transfer = EngineServices.Http.Send(request);
        Assert.True(host.StepUntil(() => transfer.isDone), "the transfer did not end");
        return transfer;
    }

    [Fact]
    public void PostSendsHeadersAndBodyAndEndsOnTheMainThread()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            var body = await ReadBody(ctx.Request);
            // The server folds method, custom header, content type and body into one string, so a
            // single comparison of the echoed text covers everything that was sent.
            var echo = $"{ctx.Request.HttpMethod}|{ctx.Request.Headers["App-Version"]}|{ctx.Request.ContentType}|{Encoding.UTF8.GetString(body)}";
            await Answer(ctx.Response, Encoding.UTF8.GetBytes(echo));
        });
        var request = HttpRequest.Post(server.BaseUrl + "zorbserver/vote_works", Encoding.UTF8.GetBytes("{\"face\":\"vote_works\"}"), "text/plain");
        request.Headers["App-Version"] = "1.4.2";
        // Stays null unless the completed event fires, and Assert.True fails on null, so the last
        // assertion checks both that the event ran and that it ran on the main thread.
        bool? onMainThread = null;

        var transfer = EngineServices.Http.Send(request);
        transfer.completed += _ => onMainThread = MainThread.IsMainThread;
        Assert.True(host.StepUntil(() => transfer.isDone));

        Assert.False(transfer.isError, transfer.error);
        Assert.Equal(200, transfer.statusCode);
        Assert.Equal("POST|1.4.2|text/plain|{\"face\":\"vote_works\"}", transfer.text);
        Assert.True(onMainThread);
    }

    [Fact]
    public void ContentHeadersGivenAsHeadersGoOnTheBody()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(ctx => Answer(ctx.Response, Encoding.UTF8.GetBytes(ctx.Request.ContentType ?? "none")));
        var request = HttpRequest.Post(server.BaseUrl, [1, 2, 3]);
        // The type is given only through Headers, with no content type argument to Post. The
        // handler echoes what arrived, or "none", so a dropped header shows up as a mismatch.
        request.Headers["Content-Type"] = "application/json";

        Assert.Equal("application/json", Run(host, request).text);
    }

    [Fact]
    public void AnErrorStatusIsAnErrorThatKeepsTheStatus()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(ctx => Answer(ctx.Response, Encoding.UTF8.GetBytes("gone"), 404));

        var transfer = Run(host, HttpRequest.Get(server.BaseUrl + "missing.png"));

        Assert.True(transfer.isError);
        // The status survives next to the error flag, which lets a caller tell a 404 answer from a
        // failure with no answer at all, where the status is 0.
        Assert.Equal(404, transfer.statusCode);
        Assert.Equal("HTTP 404", transfer.error);
        Assert.False(transfer.timedOut);
    }

    /// <summary>
    /// Three ways to fail without an HTTP answer: a loopback port where nothing is expected to
    /// listen, text that is not a URL, and a scheme other than HTTP. They must come back as an
    /// ended transfer with a message and status 0, not as an exception out of Send.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/")]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    public void UnreachableOrBadAddressesGiveAnErrorWithoutThrowing(string url)
    {
        using var host = new HeadlessHost();

        var transfer = Run(host, HttpRequest.Get(url));

        Assert.True(transfer.isError);
        Assert.False(string.IsNullOrEmpty(transfer.error));
        Assert.Equal(0, transfer.statusCode);
    }

    [Fact]
    public void ATransferThatRunsPastItsTimeLimitTimesOut()
    {
        using var host = new HeadlessHost();
        using var release = new CancellationTokenSource();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            // Ten bytes are announced and five sent, so the client has its headers but must go on
            // waiting for the rest of the body.
            ctx.Response.ContentLength64 = 10;
            await ctx.Response.OutputStream.WriteAsync(new byte[5]);
            await ctx.Response.OutputStream.FlushAsync();
            // Headers and half the body arrive in time; the rest does not, so the limit must cover the whole body.
            try { await Task.Delay(5000, release.Token); } catch (OperationCanceledException) { }
        });
        var request = HttpRequest.Get(server.BaseUrl);
        request.Timeout = TimeSpan.FromMilliseconds(300);

        var transfer = Run(host, request);
        // Lets the handler return at once instead of sleeping out its 5 seconds while the server
        // is disposed.
        release.Cancel();

        Assert.True(transfer.timedOut);
        Assert.True(transfer.isError);
        // The headers came before the 300 ms limit, so the status is already 200 although the
        // transfer ends as an error.
        Assert.Equal(200, transfer.statusCode);
        Assert.False(transfer.cancelled);
    }

    [Fact]
    public void ACancelledTransferEndsAsCancelled()
    {
        using var host = new HeadlessHost();
        using var release = new CancellationTokenSource();
        var arrived = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            // TrySetResult tolerates a second request reaching the handler, where SetResult would
            // throw.
            arrived.TrySetResult();
            try { await Task.Delay(5000, release.Token); } catch (OperationCanceledException) { }
        });

        var transfer = EngineServices.Http.Send(HttpRequest.Get(server.BaseUrl));
        // Waits until the request has reached the server, so that Cancel hits a transfer in flight
        // and not one that is still to be sent.
        Assert.True(host.StepUntil(() => arrived.Task.IsCompleted));
        transfer.Cancel();
        Assert.True(host.StepUntil(() => transfer.isDone));
        release.Cancel();

        Assert.True(transfer.cancelled);
        Assert.Equal("cancelled", transfer.error);
        Assert.False(transfer.timedOut);
    }

    [Fact]
    public void AMultipartUploadSendsEachSection()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            var body = await ReadBody(ctx.Request);
            // Latin-1 maps every byte to one character, so the binary section survives being
            // turned into text, echoed as UTF-8 and searched. UTF-8 decoding would replace bytes
            // such as 0xFF and lose them.
            await Answer(ctx.Response, Encoding.UTF8.GetBytes(ctx.Request.ContentType + "\n" + Encoding.Latin1.GetString(body)));
        });
        var request = new HttpRequest
        {
            Method = "POST",
            Url = server.BaseUrl + "upload",
            Multipart =
            [
                new MultipartSection { Name = "userId", ContentType = "text/plain", Data = Encoding.UTF8.GetBytes("7001") },
                new MultipartSection { Name = "file", FileName = "work_12.jpg", ContentType = "image/jpeg", Data = [0xFF, 0xD8, 0xFF, 0xD9] },
            ],
        };

        var echo = Run(host, request).text;

        Assert.StartsWith("multipart/form-data; boundary=", echo);
        // The section names and the file name are matched without quotes, so a change in how they
        // are quoted breaks these assertions.
        Assert.Contains("name=userId", echo);
        Assert.Contains("7001", echo);
        Assert.Contains("name=file; filename=work_12.jpg", echo);
        Assert.Contains("Content-Type: image/jpeg", echo);
        Assert.Contains(Encoding.Latin1.GetString([0xFF, 0xD8, 0xFF, 0xD9]), echo);
    }

    [Fact]
    public void AHeadAnswersItsStatusAndTheAnnouncedLengthWhateverTheBodyBound()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(ctx =>
        {
            // Announces 5000 bytes and closes without writing any, as a HEAD answer has a length
            // but no body.
            ctx.Response.ContentLength64 = 5000;
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        var request = HttpRequest.Get(server.BaseUrl + "pack.bytes");
        request.Method = "HEAD";
        // A bound of 0 would refuse a 5000 byte body; here it must not be held against a length
        // that is only announced.
        request.MaxBodyBytes = 0;

        var transfer = Run(host, request);

        Assert.False(transfer.isError, transfer.error);
        Assert.Equal(200, transfer.statusCode);
        Assert.Equal(5000, Interlocked.Read(ref transfer.totalBytes));
    }

    /// <summary>
    /// The cast wraps modulo 256: index 36 gives 255 and index 37 gives 262, stored as 6. As 7 is
    /// odd, the pattern repeats only after 256 bytes, so parts joined at a wrong offset show up
    /// unless the error is a multiple of 256.
    /// </summary>
    static byte[] FileContent(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    [Theory]
    [InlineData(true, 400, 400, null)]   // the server honours the range: the rest is appended
    [InlineData(false, 400, 400, null)]  // the server sends the whole file: the download restarts
    [InlineData(true, 400, 900, null)]   // the partial file is longer than asked: it is cut back first
    [InlineData(true, 400, 150, null)]   // the partial file is shorter than asked: it resumes from its end
    [InlineData(true, 400, 400, "room_3.temp")]  // a partial file the caller names
    [InlineData(true, 400, 900, "room_3.temp")]
    public void ARangedDownloadResumesIntoAWholeFile(bool honourRange, int rangeFrom, int partLength, string? partName)
    {
        using var host = new HeadlessHost();
        var content = FileContent(1000);
        string? rangeSeen = null;
        using var server = new LoopbackHttpServer(async ctx =>
        {
            // Kept for the assertion after the run, which checks the offset the client really
            // asked for.
            rangeSeen = ctx.Request.Headers["Range"];
            if (honourRange && rangeSeen is { } r && r.StartsWith("bytes=") && r.EndsWith('-'))
            {
                // Cuts "bytes=400-" down to "400"; the answer is then status 206 with "bytes
                // 400-999/1000" and the last 600 bytes.
                int from = int.Parse(r[6..^1]);
                ctx.Response.Headers["Content-Range"] = $"bytes {from}-{content.Length - 1}/{content.Length}";
                await Answer(ctx.Response, content[from..], 206);
            }
            else await Answer(ctx.Response, content);
        });
        var target = Path.Combine(host.DataPath, "cache", "room_3.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The partial file holds the true first bytes, then garbage beyond the asked offset.
        var part = content[..Math.Min(partLength, rangeFrom)].Concat(Enumerable.Repeat((byte)0xEE, Math.Max(0, partLength - rangeFrom))).ToArray();
        var partPath = partName is null ? target + ".part" : Path.Combine(Path.GetDirectoryName(target)!, partName);
        File.WriteAllBytes(partPath, part);
        var request = HttpRequest.Get(server.BaseUrl + "room_3.jpg");
        request.DownloadPath = target;
        if (partName is not null) request.PartialPath = partPath;
        request.RangeFrom = rangeFrom;

        var transfer = Run(host, request);

        Assert.False(transfer.isError, transfer.error);
        // The resume starts at the smaller of the asked offset and the partial file's length: 400
        // with a 900 byte part, but 150 with a 150 byte part, since asking for 400 would leave a
        // hole.
        Assert.Equal($"bytes={Math.Min(rangeFrom, partLength)}-", rangeSeen);
        Assert.Equal(content, File.ReadAllBytes(target));
        Assert.False(File.Exists(partPath));
        // When the caller names the partial file, nothing may be left under the default name
        // either.
        Assert.False(File.Exists(target + ".part"));
        // The count covers the whole file, resumed bytes included: 400 kept plus 600 received.
        // When the server ignores the range, it must restart from zero, or it would end at 1400.
        Assert.Equal(content.Length, transfer.downloadedBytes);
        Assert.Equal(content.Length, transfer.totalBytes);
    }

    [Fact]
    public void AFailedDownloadLeavesTheTargetAloneAndKeepsThePartialFile()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(ctx => Answer(ctx.Response, Encoding.UTF8.GetBytes("busy"), 503));
        var target = Path.Combine(host.DataPath, "a.jpg");
        File.WriteAllBytes(target, [1, 2, 3]);
        // Both files exist beforehand with different bytes, so the assertions can tell that the
        // "busy" error body went into neither and that the two resumable bytes are still there.
        File.WriteAllBytes(target + ".part", [9, 9]);
        var request = HttpRequest.Get(server.BaseUrl);
        request.DownloadPath = target;
        request.RangeFrom = 2;

        var transfer = Run(host, request);

        Assert.Equal(503, transfer.statusCode);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal([9, 9], File.ReadAllBytes(target + ".part"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ProgressIsReportedWhileTheBodyArrives(bool toFile)
    {
        using var host = new HeadlessHost();
        var content = FileContent(200_000);
        var halfSeen = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            ctx.Response.ContentLength64 = content.Length;
            await ctx.Response.OutputStream.WriteAsync(content.AsMemory(0, 100_000));
            await ctx.Response.OutputStream.FlushAsync();
            // Holds back the second half until the test has seen the first, so the halfway state
            // cannot slip by between two steps. The 5 second bound keeps the handler from hanging
            // if the test fails earlier.
            await halfSeen.Task.WaitAsync(TimeSpan.FromSeconds(5));
            await ctx.Response.OutputStream.WriteAsync(content.AsMemory(100_000));
        });
        var request = HttpRequest.Get(server.BaseUrl);
        if (toFile) request.DownloadPath = Path.Combine(host.DataPath, "big.bin");

        var transfer = EngineServices.Http.Send(request);
        // The transfer may advance these counters while this thread polls, hence the Interlocked
        // reads.
        Assert.True(host.StepUntil(() => Interlocked.Read(ref transfer.downloadedBytes) >= 100_000));
        float midway = transfer.progress;
        Assert.False(transfer.isDone);
        Assert.Equal(content.Length, Interlocked.Read(ref transfer.totalBytes));
        halfSeen.SetResult();
        Assert.True(host.StepUntil(() => transfer.isDone));

        // With 100,000 of 200,000 bytes received, progress is about 0.5; the lower bound leaves
        // room for rounding, and the upper one rules out a finished value.
        Assert.InRange(midway, 0.49f, 0.99f);
        Assert.False(transfer.isError, transfer.error);
        Assert.Equal(1f, transfer.progress);
        Assert.Equal(content, toFile ? File.ReadAllBytes(request.DownloadPath!) : transfer.bytes);
    }

    [Fact]
    public void AnAnswerBeyondTheMemoryLimitIsRefused()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(ctx => Answer(ctx.Response, new byte[5000]));
        var request = HttpRequest.Get(server.BaseUrl);
        request.MaxBodyBytes = 1000;

        var transfer = Run(host, request);

        Assert.True(transfer.isError);
        // A refused answer exposes no bytes at all, not the first 1000 of them.
        Assert.Null(transfer.bytes);
    }

    // Each case: bytes served, whether the length is announced, a partial file resumed from, and the outcome.
    [Theory]
    [InlineData(5000, true, 0, false)]     // refused from the announced length, before a byte is written
    [InlineData(5000, false, 0, false)]    // no length announced: cut once it passes the bound
    [InlineData(400, true, 800, false)]    // a resume whose part and rest together pass the bound
    [InlineData(1000, true, 0, true)]      // exactly the bound is fine
    [InlineData(1000, false, 0, true)]
    public void A_download_beyond_the_callers_bound_is_refused_and_leaves_no_file(int served, bool announced, int part, bool accepted)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer(async ctx =>
        {
            var body = FileContent(served);
            // Serves the resume case: 400 bytes after a part of 800 are labelled "bytes
            // 800-1199/1200", so the 400 fit the bound of 1000 but the whole file does not.
            if (part > 0)
            {
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers["Content-Range"] = $"bytes {part}-{part + served - 1}/{part + served}";
            }
            if (announced) ctx.Response.ContentLength64 = body.Length;
            else ctx.Response.SendChunked = true;
            await ctx.Response.OutputStream.WriteAsync(body);
        });
        var target = Path.Combine(host.DataPath, "pictures", "huge.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (part > 0) File.WriteAllBytes(target + ".part", FileContent(part));
        var request = HttpRequest.Get(server.BaseUrl + "huge.jpg");
        request.DownloadPath = target;
        request.RangeFrom = part;
        request.MaxFileBytes = 1000;

        var transfer = Run(host, request);

        Assert.Equal(accepted, !transfer.isError);
        Assert.Equal(!accepted, transfer.tooLarge);
        Assert.Equal(accepted, File.Exists(target));
        // Unlike the 503 case, a refusal for size also deletes the partial file, including the 800
        // bytes that were there before the request. On success the part is gone because the target
        // has replaced it.
        Assert.False(File.Exists(target + ".part"));
        // A refusal made from the announced length leaves the count at 0, even when resuming from
        // 800 bytes. Without an announced length some bytes arrive before the cut, so that count
        // is not checked.
        if (!accepted && announced) Assert.Equal(0, Interlocked.Read(ref transfer.downloadedBytes));
    }
}
