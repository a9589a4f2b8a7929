using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Benchmarks;

/// <summary>
/// 1,000 picture requests over 200 distinct pictures of the loopback content server, each with an owner
/// of its own, on a low-memory device so the 6,000,000-pixel budget has to evict: from an empty disk
/// cache to the last callback. The peak of the budget's count is printed after the run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class PictureBenchmarks
{
    const int Distinct = 200, Requests = 1000, Side = 256;

    readonly string serverDir = Path.Combine(Path.GetTempPath(), "zorb-bench-server-" + Guid.NewGuid().ToString("N"));
    Zorb.LocalServer.LocalServer server = null!;
    HeadlessHost host = null!;
    RemoteTextureManager loader = null!;
    GameObject[] owners = [];
    long peak;

    /// <summary>The least time between two download starts on the frame clock: the loader's 10 ms, and none to show what it costs.</summary>
    [Params(10, 0)]
    public int PauseMs;

    [GlobalSetup]
    public void StartServer() => server = BenchPictures.StartServer(serverDir, Distinct, Side);

    [IterationSetup]
    public void FreshClient()
    {
        (host, loader) = BenchPictures.NewClient(server);
        loader.startPauseMs = PauseMs;
        owners = Enumerable.Range(0, Requests).Select(i => new GameObject($"cell{i}")).ToArray();
        host.Step();
    }

    [Benchmark]
    public int RequestPictures()
    {
        int answered = 0;
        for (int i = 0; i < Requests; i++)
            loader.AddWorksPicTask($"bench{i % Distinct:D3}", owners[i], _ => answered++);
        if (!host.StepUntil(() => answered == Requests, 120)) throw new InvalidOperationException($"only {answered} of {Requests} pictures arrived");
        return answered;
    }

    [IterationCleanup]
    public void DropClient()
    {
        peak = Math.Max(peak, loader.pixelPeak);
        host.Dispose();
    }

    [GlobalCleanup]
    public void StopServer()
    {
        Console.WriteLine($"// peak of the picture budget's count: {peak} of {RemoteTextureManager.PixelBudget / 5} pixels");
        BenchPictures.StopServer(server, serverDir);
    }
}

/// <summary>
/// 200 distinct pictures, each asked for once, over a link with a 150 ms round trip (added before
/// each request): what the number of downloads in flight buys when the network, not the frame, is slow.
/// Paced, the host steps at <see cref="Application.targetFrameRate"/> in real time, as a window does,
/// so the loader's one download start and one decode a frame show at the rate the player sees.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2, invocationCount: 1)]
public class PictureLatencyBenchmarks
{
    const int Distinct = 200, Side = 256;
    static readonly TimeSpan RoundTrip = TimeSpan.FromMilliseconds(150);

    readonly string serverDir = Path.Combine(Path.GetTempPath(), "zorb-bench-server-" + Guid.NewGuid().ToString("N"));
    Zorb.LocalServer.LocalServer server = null!;
    HeadlessHost host = null!;
    RemoteTextureManager loader = null!;
    GameObject[] owners = [];

    [Params(1, RemoteTextureManager.DefaultDownloads)]
    public int Downloads;

    [Params(false, true)]
    public bool Paced;

    [GlobalSetup]
    public void StartServer() => server = BenchPictures.StartServer(serverDir, Distinct, Side);

    [IterationSetup]
    public void FreshClient()
    {
        (host, loader) = BenchPictures.NewClient(server);
        EngineServices.Http = new HttpService(new SlowLink(RoundTrip));
        loader.maxDownloads = Downloads;
        owners = Enumerable.Range(0, Distinct).Select(i => new GameObject($"cell{i}")).ToArray();
        host.Step();
    }

    [Benchmark]
    public int RequestPictures()
    {
        int answered = 0;
        for (int i = 0; i < Distinct; i++)
            loader.AddWorksPicTask($"bench{i:D3}", owners[i], _ => answered++);
        bool done = Paced ? StepPaced(host, () => answered == Distinct, 120) : host.StepUntil(() => answered == Distinct, 120);
        if (!done) throw new InvalidOperationException($"only {answered} of {Distinct} pictures arrived");
        return answered;
    }

    [IterationCleanup]
    public void DropClient() => host.Dispose();

    [GlobalCleanup]
    public void StopServer() => BenchPictures.StopServer(server, serverDir);

    /// <summary>Steps frames on the window's schedule: each frame starts one period after the last, none skipped.</summary>
    static bool StepPaced(HeadlessHost host, Func<bool> condition, double realSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double next = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            host.Step();
            next += 1.0 / Application.targetFrameRate;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return true;
    }

    sealed class SlowLink(TimeSpan delay) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            await Task.Delay(delay, token).ConfigureAwait(false);
            return await base.SendAsync(request, token).ConfigureAwait(false);
        }
    }
}

/// <summary>The loopback content server with generated room pictures, and fresh clients of it.</summary>
static class BenchPictures
{
    public static Zorb.LocalServer.LocalServer StartServer(string serverDir, int distinct, int side)
    {
        var dir = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "works");
        Directory.CreateDirectory(dir);
        var rgba = new byte[side * side * 4];
        for (int i = 0; i < distinct; i++)
        {
            for (int p = 0; p < rgba.Length; p += 4)
            {
                rgba[p] = (byte)(p / 4 % side);
                rgba[p + 1] = (byte)i;
                rgba[p + 2] = (byte)(p / 4 / side);
                rgba[p + 3] = 255;
            }
            File.WriteAllBytes(Path.Combine(dir, $"bench{i:D3}.jpg"), ImageCodec.EncodeJpeg(rgba, side, side, 80));
        }
        return Zorb.LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDir = serverDir,
            PayloadKey = Convert.ToBase64String(new byte[16]),
        }).GetAwaiter().GetResult();
    }

    /// <summary>A headless game on a low-memory device whose picture addresses point at the server.</summary>
    public static (HeadlessHost host, RemoteTextureManager loader) NewClient(Zorb.LocalServer.LocalServer server)
    {
        var host = new HeadlessHost();
        host.Device.SystemMemoryMB = RemoteTextureManager.LowMemoryMB;
        var updates = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(updates);
        File.WriteAllText(Path.Combine(updates, "url-android.json"), $$"""
            { "CdnBaseUrl": "http://{{Zorb.LocalServer.LocalServer.Host}}:{{server.Port}}/cdn/", "WorksPictureUrl": "works/",
              "WorksPictureCache": "WorksPicture/", "TemporaryTextureCache": "Temp/" }
            """);
        return (host, new GameObject("RemoteTextureManager").AddComponent<RemoteTextureManager>());
    }

    public static void StopServer(Zorb.LocalServer.LocalServer server, string serverDir)
    {
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}
