using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// One frame of a screen at rest as the window runs it: the engine's frame and its end, the mark
/// that says nothing changed taken, nothing drawn. The home signed in against the loopback server,
/// and the first guide's living room with its catalogue, both settled.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmark
{
    LocalServer.LocalServer server = null!;
    HeadlessHost host = null!;
    readonly string serverDir = Path.Combine(Path.GetTempPath(), "zorb-bench-idle-" + Guid.NewGuid().ToString("N"));
    double now;

    [Params("home", "room")]
    public string Screen = "";

    [GlobalSetup]
    public void Setup()
    {
        var key = Convert.ToBase64String(new byte[16]);
        server = LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = serverDir, PayloadKey = key }).GetAwaiter().GetResult();
        host = new HeadlessHost(rethrow: false);
        ZorbConfig.Current = new ZorbConfig
        {
            payloadKey = key, serverUrl = ZorbConfig.DefaultServerUrl, loopbackPort = server.Port,
            serverHost = LocalServer.LocalServer.Host, testHost = LocalServer.LocalServer.Host,
        };
        NetWork.Create();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        var p = PlayerData.Instance;
        p.UserId = 4_300_001;
        NetWork.Instance!.session = Zorb.LocalServer.Sessions.Issue(server.Store, p.UserId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        p.ConnetGuideData(new string('2', 43), 1);
        p.ConnetGuideData(new string('0', 31), 2);
        p.ConnetGuideData("0000000", 4);
        p.thirdGuide = "00000";
        host.LoadScene("MainScene");
        host.StepSeconds(2);
        if (Screen == "room")
        {
            var ui = MainUI.Instance!;
            var room = ui.ShowFullPanel<ShopViewMgr>(false)!;
            room.Init(MissionMeta.Get(10001)!, TypeIconMeta.Get(10081)!, _ => { }, () => { }, null);
            if (!host.StepUntil(() => room.shade is { activeSelf: false }, 20)) throw new InvalidOperationException("the room never got ready");
            room.SelectSlot(101, true);
        }
        // At rest: a second of frames that mark nothing, once the replies the screen waits for (its spinners) are in.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int quiet = 0; quiet < 30;)
        {
            host.Step();
            quiet = Redraw.Take() ? 0 : quiet + 1;
            if (quiet == 0) Thread.Sleep(2);
            if (clock.Elapsed.TotalSeconds > 30) throw new InvalidOperationException($"the {Screen} never came to rest");
        }
        now = host.Now;
    }

    /// <summary>The window's frame at rest: returns whether it would present (never, at rest).</summary>
    [Benchmark]
    public bool Frame()
    {
        now += HeadlessHost.FrameStep;
        Engine.Frame(HeadlessHost.FrameStep, now);
        bool present = Redraw.Take();
        Engine.EndFrame();
        return present;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}
