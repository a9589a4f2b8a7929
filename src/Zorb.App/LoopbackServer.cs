using System.Net;
using System.Net.Sockets;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.Platform;

namespace Zorb.App;

/// <summary>
/// The loopback game server the app runs beside the game when the configuration asks for it and
/// points at this machine. Its port is bound at once (the configured one when free, else one the
/// system picks) and the server starts in the background while the window opens; every address
/// the game uses for it follows the bound port.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly Task<Zorb.LocalServer.LocalServer?> started;

    LoopbackServer(Socket socket, int configuredPort, Task<Zorb.LocalServer.LocalServer?> started)
    {
        ConfiguredPort = configuredPort;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        this.started = started;
    }

    /// <summary>The port the configuration names.</summary>
    public int ConfiguredPort { get; }

    /// <summary>The port the server listens on for this run.</summary>
    public int Port { get; }

    /// <summary>Completes with false when the server could not start (already logged).</summary>
    public Task<bool> Started => started.ContinueWith(t => t.Result is not null, TaskScheduler.Default);

    /// <summary>Binds the port and starts the server in the background; null when the configuration wants none or the port cannot be bound (logged).</summary>
    public static LoopbackServer? StartIfConfigured(string dataDir)
    {
        ZorbConfig config;
        try { config = ZorbConfig.Load(Path.Combine(AppContext.BaseDirectory, ZorbConfig.FileName)); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{e.Message}; the loopback server is not started");
            return null;
        }
        if (!config.startLocalServer || !IsLoopback(config.serverHost)) return null;
        if (!Uri.TryCreate(config.FaceUrl(config.serverHost, ""), UriKind.Absolute, out var url)) return null;

        Socket socket;
        try
        {
            socket = Zorb.LocalServer.LocalServer.BindLoopback(url.Port);
        }
        catch (SocketException e)
        {
            Debug.LogError($"the loopback server could not bind a port on {Zorb.LocalServer.LocalServer.Host}: {e.Message}");
            return null;
        }
        int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        if (port != url.Port) Debug.Log($"port {url.Port} is taken by another program; the loopback server uses {port} for this run");

        var options = new LocalServerOptions
        {
            ListenSocket = socket,
            HandleSignals = false,
            DataDir = Path.Combine(dataDir, "server"),
            PayloadKey = config.payloadKey,
        };
        var task = Task.Run(async () =>
        {
            try
            {
                return await Zorb.LocalServer.LocalServer.StartAsync(options);
            }
            catch (Exception e)
            {
                Debug.LogError($"the loopback server did not start: {e.GetType().Name}: {e.Message}");
                socket.Dispose();
                return null;
            }
        });
        return new LoopbackServer(socket, url.Port, task);
    }

    static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    public async ValueTask DisposeAsync()
    {
        // The socket went to the server, or was closed when the start failed.
        var server = await started.ConfigureAwait(false);
        if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
    }
}
