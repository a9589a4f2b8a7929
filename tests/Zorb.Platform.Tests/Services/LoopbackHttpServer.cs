/*
 * Serves HTTP on a free loopback port. When the constructor returns, the listener is running and
 * BaseUrl is set; AcceptLoop then works in the background until Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Zorb.Platform.Tests.Services;

/// <summary>A tiny HTTP server on 127.0.0.1 that hands each request to the test's handler.</summary>
sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, Task> handler;
    readonly CancellationTokenSource stop = new();

    public string BaseUrl { get; }

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        // FreePort releases the port before the listener takes it, so another process may grab it
        // in between. A failed start is retried on a new port; the sixth failure reaches the
        // caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(BaseUrl);
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which ends the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                try { await handler(ctx); }
                catch (Exception) { ctx.Response.StatusCode = 500; }
                // Closing here sends the response, so handlers need not close it.
                try { ctx.Response.Close(); } catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
