using System.Security.Cryptography;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Support;

/// <summary>
/// The loopback server started in-process on a free port, with fault injection on, shared by every
/// test of the "Loopback" collection. Call <see cref="Reset"/> at the start of a test.
/// </summary>
public sealed class LoopbackServerFixture : IAsyncLifetime
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zorb-server-test-" + Guid.NewGuid().ToString("N"));
    long? fixedClock;

    /// <summary>A key of this run only, shared by the server and the clients the tests build.</summary>
    public string PayloadKey { get; } = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    public LocalServer.LocalServer Server { get; private set; } = null!;

    public FaultInjector Faults => Server.Faults!;

    public ServerStore Store => Server.Store;

    /// <summary>Faces a test collection adds for its probes.</summary>
    public static readonly List<Face> TestFaces = [new EchoFace()];

    public async Task InitializeAsync()
    {
        Server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDir = dataDir,
            PayloadKey = PayloadKey,
            EnableFaultInjection = true,
            TestMode = true,
            AllowPlainText = true,
            ExtraFaces = TestFaces,
            Clock = () => fixedClock ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        });
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Clears faults and what arrived, and lets the server clock run on the wall clock.</summary>
    public void Reset()
    {
        Faults.Clear();
        fixedClock = null;
        Store.Execute("DELETE FROM requests; DELETE FROM launch_log; DELETE FROM info_sync;");
    }

    /// <summary>Freezes the server clock at this time in milliseconds.</summary>
    public void SetClock(long ms) => fixedClock = ms;

    /// <summary>
    /// Logs the user in on the server, as a login reply would, and gives the running client the
    /// session; call it after the test's PlayerData.Init, which takes the reply's session.
    /// </summary>
    public void SignIn(long userId)
    {
        var session = Sessions.Issue(Store, userId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (NetWork.Instance is { } net) net.session = session;
    }

    /// <summary>A client configuration that talks to this server.</summary>
    public ZorbConfig ClientConfig(bool isTest = false) => new()
    {
        payloadKey = PayloadKey,
        isTest = isTest,
        serverUrl = Server.UrlTemplate,
        serverHost = LocalServer.LocalServer.Host,
        testHost = LocalServer.LocalServer.Host,
    };

    /// <summary>"test_echo": answers the envelope written in the request's msg, so a test controls every reply field.</summary>
    sealed class EchoFace : Face
    {
        public override string Name => "test_echo";

        // A probe of the envelope itself: whatever session the client holds, the reply it asks for.
        public override bool IsProbe => true;

        public override BackBean Handle(FaceContext context)
        {
            var ask = context.Read<NormalInfoSend>();
            var reply = WireJson.TryDeserialize<BackBean>(ask.msg, out var b) ? b : new BackBean();
            if (reply.back == "") reply.back = WireJson.Serialize(new NormalInfoBack { state = NormalInfoBack.Success });
            if (reply.state == 0) reply.state = 9527;
            return reply;
        }
    }
}

/// <summary>The tests that share one loopback server.</summary>
[CollectionDefinition("Loopback")]
public sealed class LoopbackCollection : ICollectionFixture<LoopbackServerFixture>;
