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
    Task<Zorb.LocalServer.LocalServer?> started = Task.FromResult<Zorb.LocalServer.LocalServer?>(null);
    Socket? hold;

    LoopbackServer(int configuredPort, int port)
    {
        ConfiguredPort = configuredPort;
        Port = port;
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

        Debug.Log($"loopback server: port {port}");
        // The test settings below are a test configuration's alone: a player's environment cannot slow, date or offer anything.
        bool test = config.isTest;
        if (!test && TestVariables.Any(v => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(v))))
            Debug.LogWarning("ZORB_TEST_* variables are ignored outside a test configuration");
        var options = new LocalServerOptions
        {
            ListenSocket = socket,
            HandleSignals = false,
            DataDir = Path.Combine(dataDir, "server"),
            PayloadKey = config.payloadKey,
            // A test build's developer login needs the server's test face.
            TestMode = config.isTest,
            PackBytesPerSecond = test ? RateFromEnvironment(PackRateVariable) : 0,
            UpdateBytesPerSecond = test ? RateFromEnvironment(UpdateRateVariable) : 0,
            CheckUpdate = test ? CheckUpdateFromEnvironment() : null,
            Clock = test ? ClockFromEnvironment() : null,
            SeedSampleWorks = true,
        };
        var server = new LoopbackServer(url.Port, port);
        server.started = Task.Run(() => server.RunAsync(socket, options));
        return server;
    }

    async Task<Zorb.LocalServer.LocalServer?> RunAsync(Socket socket, LocalServerOptions options)
    {
        try
        {
            return await Zorb.LocalServer.LocalServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogError($"the loopback server did not start: {e.GetType().Name}: {e.Message}");
            socket.Dispose();
            // The game's addresses name this port for the run: keep it bound (refusing connections) so
            // that no other program answers the game there.
            hold = HoldPort(Port);
            return null;
        }
    }

    /// <summary>A socket bound to the port but not listening: connections to it are refused at once.</summary>
    static Socket? HoldPort(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return s;
        }
        catch (SocketException)
        {
            s.Dispose();
            return null;
        }
    }

    static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    public async ValueTask DisposeAsync()
    {
        // The socket went to the server, or was closed when the start failed.
        var server = await started.ConfigureAwait(false);
        if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
        hold?.Dispose();
    }

    /// <summary>The name of the variable a window test sets to slow the first-run pack (bytes a second); unset, the pack goes at full speed.</summary>
    public const string PackRateVariable = "ZORB_TEST_PACK_RATE";

    /// <summary>The same for the files of content updates.</summary>
    public const string UpdateRateVariable = "ZORB_TEST_UPDATE_RATE";

    /// <summary>The name of the variable a window test sets to offer a content update: the "check_update" answer as JSON.</summary>
    public const string CheckUpdateVariable = "ZORB_TEST_UPDATE";

    /// <summary>The name of the variable a window test sets to start the server's clock at a fixed UTC instant, so the day's missions do not depend on the day it runs.</summary>
    public const string ClockVariable = "ZORB_TEST_CLOCK";

    static readonly string[] TestVariables = [PackRateVariable, UpdateRateVariable, CheckUpdateVariable, ClockVariable];

    /// <summary>The server's clock from <see cref="ClockVariable"/>: the given instant, running on in real time; unset, the real clock.</summary>
    static Func<long>? ClockFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(ClockVariable);
        if (string.IsNullOrEmpty(text)) return null;
        if (!DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal, out var start))
        {
            Debug.LogError($"{ClockVariable} is not a date and time: {text}");
            return null;
        }
        long origin = start.ToUnixTimeMilliseconds();
        var running = System.Diagnostics.Stopwatch.StartNew();
        return () => origin + running.ElapsedMilliseconds;
    }

    static int RateFromEnvironment(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var rate) && rate > 0 ? rate : 0;

    static Zorb.Protocol.CheckInfoBack? CheckUpdateFromEnvironment()
    {
        var json = Environment.GetEnvironmentVariable(CheckUpdateVariable);
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<Zorb.Protocol.CheckInfoBack>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError($"{CheckUpdateVariable} is not a check_update answer: {e.Message}");
            return null;
        }
    }
}
