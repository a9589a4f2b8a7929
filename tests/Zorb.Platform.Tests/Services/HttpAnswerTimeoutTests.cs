/*
 * Checks over a raw loopback socket that AnswerTimeout ends a transfer whose headers never come,
 * yet spares a body slower than that limit. The server task reads the request head, then either
 * holds the connection silently until the test cancels the token or sends four bytes with pauses
 * between them. Meanwhile the test thread steps the host until the transfer is done, releases the
 * server and compares the flags and the file.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

/// <summary>The answer time-out bounds the wait for the headers only; a body that takes longer still arrives.</summary>
public class HttpAnswerTimeoutTests
{
    [Theory]
    [InlineData(false, true)]  // the server takes the connection and never answers
    [InlineData(true, false)]  // headers at once, then a body slower than the answer time-out
    public async Task OnlyTheWaitForTheAnswerIsBounded(bool answers, bool timesOut)
    {
        using var host = new HeadlessHost();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var done = new CancellationTokenSource();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            // The request head may arrive in several reads, so text is gathered until the blank
            // line; a read of 0 means the client closed.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            if (!answers)
            {
                try { await Task.Delay(Timeout.Infinite, done.Token); } catch (OperationCanceledException) { }
                return;
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 4\r\n\r\n"));
            for (int i = 0; i < 4; i++)
            {
                await stream.FlushAsync();
                // Four pauses of 300 ms put the last byte about 1200 ms after the headers, three
                // times the 400 ms answer time-out.
                await Task.Delay(300);
                await stream.WriteAsync(new[] { (byte)i });
            }
            await stream.FlushAsync();
        });
        var request = HttpRequest.Get($"http://127.0.0.1:{port}/pack.bytes");
        request.DownloadPath = Path.Combine(host.DataPath, "pack.bytes");
        request.AnswerTimeout = TimeSpan.FromMilliseconds(400);
        // Longer than the 30 s StepUntil bound, so a time-out seen here comes from AnswerTimeout.
        request.Timeout = TimeSpan.FromSeconds(60);

        var transfer = EngineServices.Http.Send(request);
        Assert.True(host.StepUntil(() => transfer.isDone, realSeconds: 30), "the transfer did not end");
        // Ends the silent server's endless delay; without it the final WaitAsync would fail after
        // 5 s.
        done.Cancel();

        Assert.Equal(timesOut, transfer.timedOut);
        Assert.Equal(timesOut, transfer.isError);
        if (!timesOut) Assert.Equal([0, 1, 2, 3], File.ReadAllBytes(request.DownloadPath));
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
