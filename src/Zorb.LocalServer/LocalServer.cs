using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// The loopback game server: the same envelopes, codec and key as the real one, one handler per
/// face, state in SQLite. Started by `dotnet run`, by the app, or in-process by tests on a free port.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    public const string Host = "127.0.0.1";
    const int MaxBodyBytes = 16 * 1024 * 1024;
    /// <summary>The default bound on a request's inflated text: 4 MB, far above any envelope the client sends (pictures go as uploads).</summary>
    public const int DefaultMaxRequestTextBytes = 4 * 1024 * 1024;

    readonly WebApplication app;
    readonly Dictionary<string, Face> faces;
    readonly string key;
    readonly bool allowPlain;
    readonly string adFlags;
    // The kinds whose unclaimed orders replies list, with the type each is listed as.
    readonly Dictionary<string, int> pendingTypes;
    bool stopped;

    LocalServer(WebApplication app, Dictionary<string, Face> faces, LocalServerOptions options, ServerStore store, ServerLog log)
    {
        this.app = app;
        this.faces = faces;
        key = options.PayloadKey;
        allowPlain = options.AllowPlainText;
        adFlags = options.AdFlags ?? "";
        Store = store;
        Log = log;
        Faults = options.EnableFaultInjection ? new FaultInjector() : null;
        pendingTypes = faces.Values.OfType<Faces.PurchaseClaimFace>().Where(f => f.PendingType is not null)
            .ToDictionary(f => f.Kind, f => f.PendingType!.Value, StringComparer.Ordinal);
        Clock = options.Clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>The bound port on 127.0.0.1.</summary>
    public int Port { get; private set; }

    /// <summary>The client's address template for this server: {0} is the host.</summary>
    public string UrlTemplate => $"http://{{0}}:{Port}/zorbserver/";

    public ServerStore Store { get; }
    public ServerLog Log { get; }

    /// <summary>The injected faults; null unless the server was started with fault injection.</summary>
    public FaultInjector? Faults { get; }

    /// <summary>How many bytes of text a request's payload may inflate to; a larger one is answered 413 and dropped.</summary>
    public int MaxRequestTextBytes { get; set; } = DefaultMaxRequestTextBytes;

    /// <summary>The server clock in milliseconds since 1970; replies carry it as their time.</summary>
    public Func<long> Clock { get; set; }

    /// <summary>Cancelled when the host stops, for instance on SIGTERM.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    /// <summary>The faces this server answers.</summary>
    public IReadOnlyCollection<string> FaceNames => faces.Keys;

    /// <summary>Starts the server and returns once it listens.</summary>
    public static async Task<LocalServer> StartAsync(LocalServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.DataDir)) throw new ArgumentException("the server needs a data folder", nameof(options));
        ValidateKey(options.PayloadKey);

        var log = new ServerLog(options.ConsoleLog);
        var store = new ServerStore(options.DataDir);
        var faces = DiscoverFaces();
        foreach (var extra in options.ExtraFaces)
            if (!faces.TryAdd(extra.Name, extra))
                throw new InvalidOperationException($"two handlers answer the face {extra.Name}");
        Sessions.Configure(faces, options, store);
        if (faces.GetValueOrDefault(Faces.CheckUpdateFace.FaceName) is Faces.CheckUpdateFace checkUpdate) checkUpdate.Configured = options.CheckUpdate;
        if (faces.GetValueOrDefault("flower_countdown") is Faces.FlowerCountdownFace draw) draw.WaitSeconds = options.FlowerWaitSeconds;
        if (options.WeeklyRewards is { Count: 3 } tiers) Mail.WeeklyContest.TierRewards = [.. tiers];
        foreach (var face in faces.Values)
            if (face.Schema is { } ddl) store.Execute(ddl);
        VideoRules.Configure(store, options.AdRules);
        if (options.SeedSampleWorks && faces.ContainsKey("info_feed"))
        {
            long seedNow = (options.Clock ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()))();
            SampleWorks.SeedIfEmpty(store, seedNow);
            SamplePlayers.SeedIfEmpty(store, seedNow);
            SampleThreads.SeedIfEmpty(store, seedNow);
            SampleArticles.SeedIfEmpty(store, seedNow);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Inside the game the process's signals belong to the game, which stops the server itself.
        if (!options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, SilentLifetime>();
        var socket = options.ListenSocket;
        if (socket is not null && socket.LocalEndPoint is not IPEndPoint) throw new ArgumentException("the listening socket is not bound", nameof(options));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            if (socket is null) k.Listen(IPAddress.Loopback, options.Port);
            else k.ListenHandle((ulong)socket.Handle);
        });
        var app = builder.Build();
        var server = new LocalServer(app, faces, options, store, log);
        app.MapPost("/zorbserver/{face}", (HttpContext http, string face) => server.HandleAsync(http, face));
        ContentFiles.Map(app, options.DataDir, options.PackBytesPerSecond, options.UpdateBytesPerSecond);
        UploadForms.MapPhoto(app, options.DataDir, store, log);
        DesignUpload.Map(app, options.DataDir, store, log);
        ReportUpload.Map(app, store, log);
        ArticleUpload.Map(app, store, log);
        PaidOrders.Map(app, store, log);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        if (socket is not null)
        {
            // Kestrel owns the descriptor now: the caller's socket object must never close it again
            // (nor wait on it: disposing a socket whose handle was given away does not return).
            server.Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            socket.SafeHandle.SetHandleAsInvalid();
            GC.SuppressFinalize(socket);
        }
        else
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.Port = new Uri(address).Port;
        }
        log.Info($"listening on {Host}:{server.Port} with faces {string.Join(", ", faces.Keys.Order(StringComparer.Ordinal))}");
        return server;
    }

    /// <summary>
    /// Binds a listening socket on 127.0.0.1 at once: the preferred port when it is free, else one the
    /// system picks, so a start in the background knows its address before it answers and never
    /// shares a port with another program.
    /// </summary>
    public static Socket BindLoopback(int preferredPort)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, preferredPort));
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied && preferredPort != 0)
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            }
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the process that embeds the server.</summary>
    sealed class SilentLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    static void ValidateKey(string key)
    {
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(key ?? "");
        }
        catch (FormatException)
        {
            throw new ArgumentException("the payload key is not Base64");
        }
        if (raw.Length != 16) throw new ArgumentException("the payload key must be Base64 of 16 bytes");
    }

    static Dictionary<string, Face> DiscoverFaces()
    {
        var found = new Dictionary<string, Face>(StringComparer.Ordinal);
        foreach (var type in typeof(LocalServer).Assembly.GetTypes())
        {
            if (type.IsAbstract || !type.IsSubclassOf(typeof(Face)) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            var face = (Face)Activator.CreateInstance(type)!;
            if (!found.TryAdd(face.Name, face))
                throw new InvalidOperationException($"two handlers answer the face {face.Name}: {found[face.Name].GetType().Name} and {type.Name}");
        }
        return found;
    }

    async Task HandleAsync(HttpContext http, string faceName)
    {
        string body;
        using (var reader = new StreamReader(http.Request.Body, Encoding.UTF8))
            body = await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);

        bool plain = allowPlain && body.TrimStart().StartsWith('{');
        SendBean? send = null;
        try
        {
            send = WireJson.Deserialize<SendBean>(plain ? body : AESZipUtils.Decode(body, key, MaxRequestTextBytes));
        }
        catch (PayloadTooLargeException e)
        {
            Log.Info($"{faceName}: the envelope inflates past {e.MaxBytes} bytes; refused");
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or InvalidDataException or JsonException)
        {
            Log.Info($"{faceName}: the envelope could not be read ({e.GetType().Name})");
        }
        if (send is null)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        long now = Clock();
        string? appVersion = http.Request.Headers["App-Version"].FirstOrDefault();
        try
        {
            Store.AddRequest(send, appVersion, now);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // The log is for the tests and the developer; a full disk must not refuse the request.
            Log.Info($"{faceName}: the request was not logged ({e.Message})");
        }

        var fault = Faults?.Take(faceName);
        if (fault?.Kind == FaultKind.Drop)
        {
            http.Abort();
            return;
        }
        if (fault?.Kind == FaultKind.Delay)
        {
            try
            {
                await Task.Delay(fault.Delay, http.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (fault?.Kind == FaultKind.Garbage)
        {
            await Write(http, "this is not a payload!").ConfigureAwait(false);
            return;
        }
        if (fault is { Kind: FaultKind.Bytes, Body: { } given })
        {
            if (fault.Encipher)
            {
                await Write(http, AESZipUtils.Encrypt(given, key)).ConfigureAwait(false);
                return;
            }
            http.Response.ContentType = "application/octet-stream";
            await http.Response.Body.WriteAsync(given, http.RequestAborted).ConfigureAwait(false);
            return;
        }

        BackBean reply;
        if (faces.TryGetValue(faceName, out var face))
        {
            try
            {
                reply = Sessions.Refuse(Store, face, send, Log) ?? face.Handle(new FaceContext(send, appVersion, now, Store, Log));
            }
            catch (Exception e)
            {
                Log.Info($"{faceName}: the handler failed: {e.GetType().Name}: {e.Message}");
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
        }
        else
        {
            Log.Info($"unknown face {faceName}: answered as a failed request");
            reply = FaceContext.Reply(new NormalInfoBack { state = NormalInfoBackState.UnknownFace });
        }
        reply.time = now;
        reply.clearCacheTime = Faces.ClearCacheFace.Newest(Store);
        Sessions.Stamp(Store, face, send, reply, now);
        // A probe's envelope is the test's own.
        if (face is not { IsProbe: true }) reply.order = PendingOrder(face, send, reply);
        if (string.IsNullOrEmpty(reply.adflags)) reply.adflags = adFlags;
        if (fault?.Kind == FaultKind.EmptyBack) reply.back = "";
        if (fault?.Kind == FaultKind.State) reply.state = fault.State;

        if (fault?.Kind == FaultKind.HandleThenDrop)
        {
            http.Abort();
            return;
        }

        string json = WireJson.Serialize(reply);
        string text = plain ? json : AESZipUtils.Encode(json, fault?.Kind == FaultKind.WrongKey ? OtherKey() : key);
        await Write(http, text).ConfigureAwait(false);
    }

    /// <summary>
    /// The player's oldest ungranted order, for replies whose user is proven: by the session, or by
    /// a login's own reply. Open faces and refusals list none.
    /// </summary>
    string PendingOrder(Face? face, SendBean send, BackBean reply)
    {
        if (face is null || reply.state == Sessions.WrongSession) return "";
        long user = send.userId;
        if (face is Faces.LoginPembFace or Faces.LoginTestFace)
            user = WireJson.TryDeserialize<LoginInfoBack>(reply.back, out var login) ? login.account?.userId ?? 0 : 0;
        else if (Sessions.Open.Contains(face.Name)) return "";
        return PaidOrders.OldestPending(Store, user, pendingTypes);
    }

    static string OtherKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    static Task Write(HttpContext http, string text)
    {
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(text, Encoding.UTF8, http.RequestAborted);
    }

    /// <summary>Stops listening and lets the database file go.</summary>
    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        Store.Close();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
