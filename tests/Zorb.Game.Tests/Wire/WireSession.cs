using Zorb.Game;
using Zorb.Game.Tests.Support;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

/// <summary>A headless game with a real client talking to the shared loopback server, and recording hooks in place of the screens.</summary>
public sealed class WireSession : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NetWork Net;
    public readonly RecordingNetHooks Hooks = new();
    public readonly LoopbackServerFixture Server;

    public WireSession(LoopbackServerFixture server, bool withScreens = false, bool isTest = false)
    {
        Server = server;
        server.Reset();
        Host = new HeadlessHost();
        // Reports of an earlier test may still be on their way; a device of its own tells them apart.
        Host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig(isTest);
        NetWork.Popup = Hooks;
        NetWork.Logout = Hooks;
        if (withScreens)
        {
            NetWork.Screens = Hooks;
            NetWork.Home = Hooks;
        }
        Net = NetWork.Create();
        Host.Step();
    }

    /// <summary>Queues a request with a generic record, collecting what its callback gets.</summary>
    public List<BackBean?> Request(string face, string msg = "", int value = 0, List<BackBean?>? replies = null)
    {
        replies ??= new();
        var list = replies;
        Net.NetWortRequest(face, WireJson.Serialize(new NormalInfoSend { value = value, msg = msg }), b => list.Add(b));
        return list;
    }

    /// <summary>Asks the echo face for exactly this reply envelope.</summary>
    public List<BackBean?> Echo(BackBean reply) => Request("test_echo", WireJson.Serialize(reply));

    /// <summary>Runs frames until the client is idle (nothing in flight, nothing queued).</summary>
    public void UntilIdle() => Assert.True(Host.StepUntil(() => Net.CurrentMsg is null && Net.QueueCount == 0), "the client did not go idle");

    /// <summary>Runs frames until the condition holds.</summary>
    public void Until(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition), what);

    /// <summary>The queued requests that reached the server, oldest first (reports and usage events left out).</summary>
    public List<LocalServer.ServerStore.Request> Arrived() =>
        Server.Store.Requests().Where(r => r.device == Device && r.face is not ("launch_log" or "info_sync")).ToList();

    /// <summary>The requests of one face from this session.</summary>
    public List<LocalServer.ServerStore.Request> Arrived(string face) =>
        Server.Store.Requests(face).Where(r => r.device == Device).ToList();

    /// <summary>The launch reports of this session, oldest first.</summary>
    public List<LocalServer.ServerStore.LaunchReport> Reports() =>
        Server.Store.LaunchReports().Where(r => r.device == Device).ToList();

    /// <summary>The usage events of this session, oldest first.</summary>
    public List<LocalServer.ServerStore.UsageEvent> UsageEvents() =>
        Server.Store.UsageEvents().Where(r => r.device == Device).ToList();

    public string Device => Host.Device.DeviceId;

    public List<string> ArrivedFaces() => Arrived().Select(r => r.face).ToList();

    public void Dispose() => Host.Dispose();
}
