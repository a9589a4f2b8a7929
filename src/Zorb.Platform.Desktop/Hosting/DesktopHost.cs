using System.Diagnostics;
using System.Runtime.InteropServices;
using Zorb.Platform.Desktop.Input;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Desktop.Services;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using RColor = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Zorb.Platform.Desktop.Hosting;

/// <summary>
/// Runs the engine in a native window: builds the desktop services, opens the window, paces
/// frames itself at the application's frame rate while polling input in between, draws the UI
/// and writes screenshots. Every frame runs the engine, but a picture is drawn and presented only
/// when it may differ from the last one (<see cref="Redraw"/>, input, the window resized, refocused
/// or shown again), and about once a second besides, since no window system tells us when the
/// window was uncovered. A hidden or minimised window draws nothing. The engine's screen is the window's shape at start; a later resize
/// scales the picture and fills the rest with bars. The window's close request, Ctrl+C, SIGTERM,
/// SIGHUP and the loss of the window all end the run through the same shutdown, which saves the
/// settings.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Zorb";
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    const string WidthKey = "window.width", HeightKey = "window.height";
    /// <summary>A setting (1) that draws and presents every frame, for debugging a picture left stale; F9 toggles it.</summary>
    public const string RedrawEveryFrameKey = "debug.redrawEveryFrame";
    /// <summary>A setting (1) for tests: once a second the host writes how many frames it made and presented.</summary>
    public const string FrameLogKey = "debug.frameLog";
    /// <summary>
    /// A setting (1) for tests: while the file keepalive.request exists in the data folder, the next
    /// picture presented only to keep the window alive is also written to keepalive.png, and the request removed.
    /// </summary>
    public const string KeepAliveShotKey = "debug.keepAliveShot";
    /// <summary>The longest a window at rest goes without presenting: an uncovered window shows its picture within it.</summary>
    public const double KeepAlivePeriod = 1.0;
    /// <summary>How often input is polled between frames once the picture has rested.</summary>
    const int RestingPollMilliseconds = 4;

    static readonly RColor BarColor = new(16, 16, 16, 255);
    static readonly RColor BackgroundColor = new(250, 246, 240, 255);

    readonly DesktopOptions options;
    readonly Stopwatch clock = new();
    ViewTransform view;
    int windowWidth, windowHeight;
    bool focused = true, shown = true;
    bool frameLog, keepAliveShot;
    readonly KeptPicture kept = new();
    // Set by a close request of the window, a signal, or the loss of the window; read by the frame loop.
    volatile bool closeRequested;

    public DesktopHost(DesktopOptions options) => this.options = options;

    /// <summary>
    /// Runs once the data folder is locked and the log is open, just before the window opens: work
    /// that may go on beside the window's start (the app starts its loopback server here).
    /// </summary>
    public Action<DesktopHost>? BeforeWindow { get; init; }

    /// <summary>Ends the run after the current frame, saving as a closed window does; callable from any thread.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>The data folder this run uses.</summary>
    public string DataPath { get; private set; } = "";

    /// <summary>Frames run so far, presented or not.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames drawn and presented so far.</summary>
    public int PresentedCount { get; private set; }

    /// <summary>Draws and presents every frame, whether or not anything changed.</summary>
    public bool RedrawEveryFrame { get; set; }

    /// <summary>
    /// Runs until the window closes, the game quits, or the frame budget is spent.
    /// <paramref name="boot"/> runs once the services and the window exist, before the first frame.
    /// Returns the process exit code.
    /// </summary>
    public int Run(Action<DesktopHost> boot)
    {
        Engine.Reset();
        var files = LocalFileSystem.ForApp(options.Arguments);
        DataPath = files.DataPath;
        var contentPath = files.ContentPath;

        // Two copies on one data folder would overwrite each other's settings.
        using var folderLock = LockDataFolder();
        if (folderLock is null) return 1;

        EngineServices.Files = files;
        using var log = new FileLog(DataPath);
        EngineServices.Log = log;

        if (!X11Display.TryMeasureScreen(out int screenWidth, out int screenHeight, out string reason))
        {
            Debug.LogError($"the window could not be opened: {reason}");
            return 1;
        }
        if (options.Width > screenWidth || options.Height > screenHeight)
        {
            Debug.LogError($"the window could not be opened: --size {options.Width}x{options.Height} is larger than the screen ({screenWidth}x{screenHeight})");
            return 1;
        }

        var settings = new JsonSettingsStore(DataPath);
        EngineServices.Settings = settings;
        EngineServices.Http = new HttpService();

        // A remembered size larger than today's screen (another monitor) is held to the screen.
        int width = options.Width > 0 ? options.Width : Math.Clamp(settings.GetInt(WidthKey, DefaultWidth), DesktopOptions.MinWidth, Math.Max(DesktopOptions.MinWidth, screenWidth));
        int height = options.Height > 0 ? options.Height : Math.Clamp(settings.GetInt(HeightKey, DefaultHeight), DesktopOptions.MinHeight, Math.Max(DesktopOptions.MinHeight, screenHeight));

        RedrawEveryFrame = settings.GetInt(RedrawEveryFrameKey, 0) == 1;
        frameLog = settings.GetInt(FrameLogKey, 0) == 1;
        keepAliveShot = settings.GetInt(KeepAliveShotKey, 0) == 1;
        using var signals = CatchSignals();
        BeforeWindow?.Invoke(this);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindowAwayFromWorkingFolder(width, height);
        if (!Raylib.IsWindowReady())
        {
            Debug.LogError("the window could not be opened: the window system refused it (see the lines above)");
            return 1;
        }
        X11Display.CatchErrors();
        X11Display.FindOwnWindow();
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);

        var device = new DesktopDevice(width, height, DeviceId.LoadOrCreate(DataPath));
        EngineServices.Device = device;
        var audio = new DesktopAudio(contentPath);
        EngineServices.Audio = audio;
        var textures = new GpuTextures();
        var renderer = new UiRenderer(textures);
        var graphics = new DesktopGraphics(textures);
        graphics.Ui = renderer;
        EngineServices.Graphics = graphics;
        Action sweepNow = () => graphics.Sweep(now: true);
        Resources.unloadingUnused += sweepNow;
        var input = new DesktopInput();
        view = ViewTransform.Fit(width, height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.SetView(view);

        int exitCode = 0;
        try
        {
            boot(this);
            Loop(input, renderer, graphics, audio);
        }
        catch (Exception e)
        {
            Debug.LogError($"the game stopped on an error: {e}");
            exitCode = 1;
        }
        finally
        {
            Shutdown(settings, () =>
            {
                // GPU and audio resources go before the window and its context.
                Resources.unloadingUnused -= sweepNow;
                kept.Dispose();
                renderer.Dispose();
                graphics.Dispose();
                textures.Dispose();
                audio.Dispose();
            });
        }
        return exitCode;
    }

    void Loop(DesktopInput input, UiRenderer renderer, DesktopGraphics graphics, DesktopAudio audio)
    {
        var cameras = new List<Camera>();
        int loggedFrames = 0, loggedPresented = 0, onChange = 0;
        clock.Start();
        double last = clock.Elapsed.TotalSeconds - FramePeriod();
        double next = clock.Elapsed.TotalSeconds;
        double lastPresented = double.NegativeInfinity, lastChanged = next, lastLogged = next;
        while (!closeRequested && !Application.quitRequested)
        {
            bool windowChanged = WatchWindow(input);
            Sample(input);
            input.EndFrameInput();

            double now = clock.Elapsed.TotalSeconds;
            Engine.Frame(now - last, now);
            last = now;
            audio.Update();
            FrameCount++;
            bool lastFrame = options.Frames > 0 && FrameCount >= options.Frames;
            if (input.RedrawToggleRequested)
            {
                input.RedrawToggleRequested = false;
                RedrawEveryFrame = !RedrawEveryFrame;
                Debug.Log($"every frame is {(RedrawEveryFrame ? "" : "no longer ")}drawn");
            }

            // Taken every frame, shown or not, so a change made while hidden does not linger as a mark.
            bool changed = Redraw.Take() | input.TakeActivity() | windowChanged | RedrawEveryFrame;
            string? shot = lastFrame && options.Screenshot is { } s ? s : input.ScreenshotRequested ? PlayerScreenshotPath() : null;
            input.ScreenshotRequested = false;
            bool keepAlive = now - lastPresented >= KeepAlivePeriod;
            if (shot != null || (shown && (changed || keepAlive)))
            {
                // A keep-alive picture shows what the render targets already hold.
                bool onlyKeepAlive = !changed && shot is null;
                bool shotKeptAlive = onlyKeepAlive && keepAliveShot && File.Exists(Path.Combine(DataPath, "keepalive.request"));
                if (shotKeptAlive) shot = Path.Combine(DataPath, "keepalive.png");
                Present(renderer, graphics, cameras, drawTargets: !onlyKeepAlive || PresentedCount == 0, shot, onlyKeepAlive);
                if (changed) (onChange, lastChanged) = (onChange + 1, now);
                if (shotKeptAlive)
                {
                    File.Delete(Path.Combine(DataPath, "keepalive.request"));
                    Console.WriteLine("zorb: keep-alive picture written");
                }
                lastPresented = now;
                Sample(input); // EndDrawing polled the window: keep what it saw.
            }

            Engine.EndFrame();
            graphics.Sweep();
            if (frameLog && now - lastLogged >= 1)
            {
                Console.WriteLine($"zorb: frames made {FrameCount - loggedFrames}, presented {PresentedCount - loggedPresented}, on a change {onChange}");
                (loggedFrames, loggedPresented, lastLogged, onChange) = (FrameCount, PresentedCount, now, 0);
            }
            if (lastFrame) break;

            // Pace the next frame ourselves, polling input meanwhile so quick clicks are seen: every
            // millisecond or so, every few once the picture has rested a second (a press lasts far longer).
            double period = FramePeriod();
            next += period;
            double after = clock.Elapsed.TotalSeconds;
            if (after - next > period) next = after;
            int nap = now - lastChanged > 1 ? RestingPollMilliseconds : 1;
            while (clock.Elapsed.TotalSeconds < next && !closeRequested)
            {
                Raylib.PollInputEvents();
                Sample(input);
                double left = next - clock.Elapsed.TotalSeconds;
                if (left > nap * 0.0015) Thread.Sleep(nap);
                else if (left > 0.0015) Thread.Sleep(1);
                else Thread.Yield();
            }
        }
    }

    /// <param name="keepAlive">Nothing changed: the picture kept at rest is presented again, or kept now.</param>
    void Present(UiRenderer renderer, DesktopGraphics graphics, List<Camera> cameras, bool drawTargets, string? shot, bool keepAlive)
    {
        if (!keepAlive) kept.Drop();
        // Cameras that draw into pictures go first, so the UI shows this frame's room.
        if (drawTargets) Camera.RenderTargetCameras(cameras);
        Raylib.BeginDrawing();
        if (keepAlive && kept.Valid) kept.Draw();
        else
        {
            var r = view.WindowRect;
            // The clear paints the picture's background; a rectangle over it only when bars surround the picture.
            bool bars = r.X > 0 || r.Y > 0 || r.X + r.Width < windowWidth || r.Y + r.Height < windowHeight;
            Raylib.ClearBackground(bars ? BarColor : BackgroundColor);
            if (bars) Raylib.DrawRectangle(r.X, r.Y, r.Width, r.Height, BackgroundColor);
            graphics.RenderScreenCameras(cameras, r);
            renderer.Draw(view);
            if (keepAlive) kept.Keep();
        }
        if (shot != null) TakeScreenshot(shot);
        Raylib.EndDrawing();
        PresentedCount++;
        if (PresentedCount == 1) Console.WriteLine("zorb: first frame drawn");
    }

    // Every poll reads and then clears the window's close flag, so each poll's answer is kept here.
    void Sample(DesktopInput input)
    {
        input.Sample();
        if (Raylib.WindowShouldClose()) closeRequested = true;
        if (X11Display.WindowGone && !windowLost)
        {
            windowLost = true;
            closeRequested = true;
            Debug.LogWarning($"the window was lost (X error {X11Display.LastError}); closing");
        }
        else if (X11Display.LastError is not 0 and int code && code != loggedXError)
        {
            loggedXError = code;
            Debug.LogWarning($"X error {code} ignored");
        }
    }

    bool windowLost;
    int loggedXError;

    DataFolderLock? LockDataFolder()
    {
        try
        {
            var held = DataFolderLock.TryAcquire(DataPath);
            if (held is null)
                Console.Error.WriteLine($"zorb: another copy of the game is already running on the data folder {DataPath}; close it first, or give this one its own with --data-dir");
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zorb: the data folder {DataPath} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>Ctrl+C, SIGTERM and SIGHUP end the run as a closed window does; a second one while that is pending ends the process.</summary>
    IDisposable CatchSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (closeRequested) return;
                    context.Cancel = true;
                    closeRequested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose() => items.ForEach(r => r.Dispose());
    }

    /// <summary>F12 writes to the --screenshot file when one was given without a frame budget, else a dated file in the data folder.</summary>
    string PlayerScreenshotPath() =>
        options.Screenshot is { } file && options.Frames == 0
            ? file
            : Path.Combine(DataPath, "screenshots", $"zorb-{DeviceClock.Now:yyyyMMdd-HHmmss-fff}.png");

    static double FramePeriod() => 1.0 / (Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);

    /// <summary>Follows the window's size, focus and visibility; true when one of them changed the picture to present.</summary>
    bool WatchWindow(DesktopInput input)
    {
        bool changed = false;
        // Raylib's resized flag is cleared by every poll, and the host polls between frames: compare sizes instead.
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != windowWidth || h != windowHeight)
        {
            windowWidth = w;
            windowHeight = h;
            view = ViewTransform.Fit(view.ScreenWidth, view.ScreenHeight, w, h);
            input.SetView(view);
            changed = true;
        }
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Application.RaiseFocus(focused);
            changed = true;
        }
        bool nowShown = !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized() && X11Display.OwnWindowViewable();
        if (nowShown != shown)
        {
            shown = nowShown;
            changed |= shown;  // shown again: draw at once
        }
        return changed;
    }

    /// <summary>
    /// The window library writes its own capture on F12 into the folder that was current when the
    /// window opened; opening it from the data folder's scratch space keeps those copies out of the
    /// folder the game was started from (our F12 screenshots go to the data folder).
    /// </summary>
    void InitWindowAwayFromWorkingFolder(int width, int height)
    {
        string started = Directory.GetCurrentDirectory();
        try
        {
            var scratch = Path.Combine(DataPath, "temporary");
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"the window opens from {started}: {e.Message}");
        }
        try
        {
            Raylib.InitWindow(width, height, Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(started);
        }
    }

    void TakeScreenshot(string path)
    {
        try
        {
            ScreenshotWriter.Write(path);
            Debug.Log($"screenshot written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot {path} could not be written: {e.Message}");
        }
    }

    void Shutdown(ISettingsStore settings, Action releaseResources)
    {
        try
        {
            Application.RaiseQuitting();
        }
        catch (Exception e)
        {
            Debug.LogError($"a quit handler failed: {e}");
        }
        if (Raylib.IsWindowReady())
        {
            if (options.Width == 0 && !windowLost && !Raylib.IsWindowMaximized() && !Raylib.IsWindowFullscreen())
            {
                settings.SetInt(WidthKey, Raylib.GetScreenWidth());
                settings.SetInt(HeightKey, Raylib.GetScreenHeight());
            }
        }
        try
        {
            settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"settings could not be saved: {e.Message}");
        }
        Engine.Reset();
        releaseResources();
        X11Display.Release();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

}
