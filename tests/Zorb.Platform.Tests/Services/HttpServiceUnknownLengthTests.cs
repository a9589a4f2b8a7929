using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

/// <summary>A file answered without a length: its end may be a dropped connection, so only a known size makes it whole.</summary>
public class HttpServiceUnknownLengthTests
{
    [Theory]
    [InlineData(false, 600, null, false)]  // read to close, no expectation: never complete
    [InlineData(false, 1000, null, false)]
    [InlineData(false, 600, 1000L, false)] // read to close, stopped early
    [InlineData(false, 1000, 1000L, true)] // read to close, ended at the expected size
    [InlineData(true, 600, 1000L, false)]  // chunked, cut before the last chunk
    [InlineData(true, 600, null, false)]
    [InlineData(true, 1000, 1000L, true)]  // chunked, ended cleanly at the expected size
    [InlineData(true, 1000, 1200L, false)] // chunked, ended cleanly short of the expected size
    public async Task AnAnswerWithoutLengthIsCompleteOnlyAtTheExpectedSize(bool chunked, int sent, long? expected, bool complete)
    {
        using var host = new HeadlessHost();
        var content = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new StringBuilder();
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var body = content[..sent];
            if (chunked)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"));
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{body.Length:x}\r\n"));
                await stream.WriteAsync(body);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(sent == content.Length ? "\r\n0\r\n\r\n" : "\r\n"));
            }
            else
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
            await stream.FlushAsync();
            client.Client.Shutdown(SocketShutdown.Both);
        });
        var target = Path.Combine(host.DataPath, "pack.bytes");
        var request = HttpRequest.Get($"http://127.0.0.1:{port}/pack.bytes");
        request.DownloadPath = target;
        request.ExpectedFileBytes = expected;
        request.Timeout = TimeSpan.FromSeconds(10);

        var transfer = EngineServices.Http.Send(request);
        Assert.True(host.StepUntil(() => transfer.isDone), "the transfer did not end");

        Assert.Equal(complete, !transfer.isError);
        Assert.Equal(complete, File.Exists(target));
        if (complete) Assert.Equal(content, File.ReadAllBytes(target));
        else Assert.True(File.Exists(target + ".part"), "the partial file is kept for a resume");
        await serve.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
