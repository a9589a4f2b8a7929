namespace Zorb.Platform.Hosting;

/// <summary>
/// Runs the engine without a window for tests: a fixed 1/30 s step on a virtual clock, headless
/// services, and input injected by node path. Creating one resets the whole engine.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public const double FrameStep = 1.0 / 30.0;
    double virtualTime;

    public RecordingLog Log { get; }
    public RecordingAudio Audio { get; }
    public HeadlessDevice Device { get; }
    public HeadlessGraphics Graphics { get; }
    readonly List<Camera> cameraScratch = new();
    public string DataPath { get; }
    public string ContentPath { get; }
    readonly bool ownsDataDir;

    /// <param name="dataDir">The data folder; a fresh one in the run's folder when null, deleted on dispose (or with the run's folder).</param>
    /// <param name="contentDir">The packaged content; "content" beside the test binary when null.</param>
    public HeadlessHost(string? dataDir = null, string? contentDir = null, int screenWidth = 1920, int screenHeight = 1080, bool rethrow = true)
    {
        Engine.Reset();
        Engine.RethrowExceptions = rethrow;
        // The real instant, read in UTC: a test's dates and names do not depend on the machine's zone.
        DeviceClock.Use(static () => DateTime.UtcNow, TimeZoneInfo.Utc);
        ownsDataDir = dataDir is null;
        DataPath = dataDir ?? Path.Combine(TestRunFolder.Path, "zorb-test-" + Guid.NewGuid().ToString("N"));
        ContentPath = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
        Log = new RecordingLog();
        Audio = new RecordingAudio(ContentPath);
        Device = new HeadlessDevice(screenWidth, screenHeight);
        EngineServices.Log = Log;
        EngineServices.Files = new LocalFileSystem(DataPath, ContentPath);
        // Tests run against the same settings file and HTTP stack as the game, on the host's temporary data folder.
        EngineServices.Settings = new JsonSettingsStore(DataPath);
        EngineServices.Audio = Audio;
        EngineServices.Device = Device;
        EngineServices.Http = new HttpService();
        Graphics = new HeadlessGraphics();
        EngineServices.Graphics = Graphics;
    }

    /// <summary>The virtual time in seconds since the host started.</summary>
    public double Now => virtualTime;

    /// <summary>Runs one frame: update, the cameras that draw into targets, (no window drawing), end of frame.</summary>
    public void Step()
    {
        virtualTime += FrameStep;
        Engine.Frame(FrameStep, virtualTime);
        Camera.RenderTargetCameras(cameraScratch);
        EngineServices.Audio.Update();
        Engine.EndFrame();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameStep - 1e-9);
        Step(frames);
    }

    /// <summary>
    /// The longest a frame waits for work off the main thread (a server answering, a decode) to post.
    /// It paces the virtual clock while a reply is out: a 15 s limit on that clock takes 450 frames,
    /// at least 4.5 s of real time, so a loaded machine's slow answer still comes in time, and a test
    /// of a reply that never comes pays those seconds.
    /// </summary>
    public static readonly TimeSpan WorkWait = TimeSpan.FromMilliseconds(10);

    /// <summary>
    /// Runs frames until the condition holds. While nothing runs off the main thread the frames follow
    /// each other at once; while a transfer or a decode runs, each frame first waits for its post, up
    /// to <see cref="WorkWait"/>, since work may also end without posting or post only at its end.
    /// False when <paramref name="realSeconds"/> of real time run out.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            MainThread.WaitForWork(WorkWait);
            Step();
        }
        return true;
    }

    /// <summary>Loads a scene by name and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step();
    }

    public void Dispose()
    {
        Engine.Reset();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
