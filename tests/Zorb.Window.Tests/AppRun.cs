using System.Diagnostics;
using System.Text;

namespace Zorb.Window.Tests;

/// <summary>
/// One run of the real app in a window on the test display, with a temporary data folder: it
/// renders a given number of frames, writes a screenshot and exits. Input is driven with xdotool.
/// </summary>
public sealed class AppRun : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    readonly ManualResetEventSlim firstFrame = new();
    readonly string display;
    readonly bool leasedDisplay;
    readonly int frames;
    readonly bool sample;
    bool atRest;
    readonly string lookPath;
    int lines;
    // With ZORB_WINDOW_TRACE naming a folder, every line and every input is kept with its time and written there at the end.
    static readonly string? TraceFolder = Environment.GetEnvironmentVariable("ZORB_WINDOW_TRACE");
    readonly Stopwatch since = Stopwatch.StartNew();
    readonly List<string>? trace = TraceFolder is null ? null : new();

    public string DataDir { get; }
    public string ScreenshotPath { get; }

    readonly bool ownsDataDir;

    /// <param name="frames">Frames to render before exiting with a screenshot; 0 runs until the window is closed.</param>
    /// <param name="scene">The scene to open: the sample screen unless a test asks for another; "" starts the game's first scene.</param>
    /// <param name="size">The window size for this run; null lets the app use the size it remembers.</param>
    /// <param name="dataDir">A data folder to reuse (kept on dispose); a fresh temporary one when null.</param>
    /// <param name="rememberSize">Leaves the size to the app (and so lets it save the size it closes at).</param>
    /// <param name="display">The display to open on; null is the test display, "" none at all.</param>
    /// <param name="environment">Variables set for the app's process (test settings such as the first-run pack's rate).</param>
    /// <param name="appFolder">The folder of the app to run; the tests' own (in its test configuration) when null.</param>
    /// <param name="args">More arguments, after the usual ones.</param>
    public AppRun(int frames, string? scene = "Sample", (int Width, int Height)? size = null, string? dataDir = null,
        bool rememberSize = false, string? display = null, IReadOnlyDictionary<string, string>? environment = null,
        string? appFolder = null, params string[] args)
    {
        leasedDisplay = display is null;
        this.display = display ?? WindowEnvironment.Lease();
        ownsDataDir = dataDir is null;
        size ??= dataDir is null && !rememberSize ? (1280, 720) : null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "zorb-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        ScreenshotPath = Path.Combine(DataDir, "shot.png");
        // The game starts with the default action of the signals the tests send, as from a terminal: a test
        // process started in the background of a shell ignores SIGINT, and a game inheriting that rightly
        // ignores Ctrl+C too. env resets them and runs the game in its own process (Pid stays the game's).
        var psi = new ProcessStartInfo("env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add("--default-signal=INT,TERM,HUP");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(appFolder ?? AppContext.BaseDirectory, "Zorb.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        this.frames = frames;
        sample = scene == "Sample";
        if (frames > 0)
            foreach (var a in new[] { "--frames", frames.ToString(), "--screenshot", ScreenshotPath }) psi.ArgumentList.Add(a);
        // Without a frame budget F12 writes here: what the test looks at when it is done.
        else if (!args.Contains("--screenshot")) foreach (var a in new[] { "--screenshot", ScreenshotPath }) psi.ArgumentList.Add(a);
        lookPath = frames == 0 && Array.IndexOf(args, "--screenshot") is >= 0 and var at && at + 1 < args.Length ? args[at + 1] : ScreenshotPath;
        if (size is { } s) { psi.ArgumentList.Add("--size"); psi.ArgumentList.Add($"{s.Width}x{s.Height}"); }
        if (!string.IsNullOrEmpty(scene)) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Software GL takes every core for itself by default: runs side by side would crowd the machine.
        psi.Environment["LP_NUM_THREADS"] = WindowEnvironment.RasteriserThreads;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        if (this.display.Length == 0) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = this.display;
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        TestRun.Own(process.Id);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void OnLine(string? line)
    {
        if (line is null) return;
        lock (output)
        {
            output.AppendLine(line);
            lines++;
            trace?.Add($"{since.Elapsed.TotalSeconds,8:F2} < {line}");
            Monitor.PulseAll(output);
        }
        if (line.Contains("first frame drawn", StringComparison.Ordinal)) firstFrame.Set();
    }

    /// <summary>Notes a step of the test in the trace, when one is kept.</summary>
    public void Note(string step)
    {
        if (trace is null) return;
        lock (output) trace.Add($"{since.Elapsed.TotalSeconds,8:F2} > {step}");
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>
    /// The variables of a start that only passes through the update screen: its checking bar
    /// shortened (the test configuration the window tests run in honours it), with <paramref name="more"/>.
    /// </summary>
    public static Dictionary<string, string> PassingThrough(IReadOnlyDictionary<string, string>? more = null)
    {
        var env = new Dictionary<string, string> { [Zorb.Game.UpdateUICtrl.CheckSecondsVariable] = "0.2" };
        foreach (var (k, v) in more ?? new Dictionary<string, string>()) env[k] = v;
        return env;
    }

    /// <summary>The display this run's window is on.</summary>
    public string Display => display;

    /// <summary>The last screenshot a test read of this run, named when a wait fails.</summary>
    public string? LastShot { get; set; }

    /// <summary>The last lines the app wrote.</summary>
    public string Tail(int count = 40)
    {
        // The screenshots a test asked for say nothing of the game.
        var all = Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("screenshot written: ", StringComparison.Ordinal)).ToArray();
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - count)));
    }

    /// <summary>What a failed wait says: what it waited for, the last screenshot and the app's last 40 lines.</summary>
    public string Failure(string waitedFor) =>
        $"waited in vain for {waitedFor} (display {display}, data folder {DataDir})\nlast screenshot: {KeptShot() ?? "none taken"}\nthe app's last 40 lines:\n{Tail()}";

    /// <summary>Fails with <see cref="Failure"/> unless <paramref name="ok"/>: the screenshot is kept only for a failure.</summary>
    public void Expect(bool ok, string waitedFor)
    {
        if (!ok) Assert.Fail(Failure(waitedFor));
    }

    // The data folder goes with the run: a failure's screenshot is kept beside the tests instead.
    string? KeptShot()
    {
        if (LastShot is null || !File.Exists(LastShot)) return null;
        var kept = Path.Combine(AppContext.BaseDirectory, "window-failures", $"{DateTime.UtcNow:HHmmss}-{Guid.NewGuid():N}.png");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.Copy(LastShot, kept);
            return kept;
        }
        catch (IOException) { return LastShot; }
    }

    /// <summary>Waits until the window has drawn its first frame.</summary>
    public void WaitForWindow()
    {
        Expect(firstFrame.Wait(TimeSpan.FromSeconds(60)), "the window's first frame");

    }

    /// <summary>Waits until the app has written a line holding <paramref name="text"/>; the time-out only matters when it never does.</summary>
    public void WaitForOutput(string text, int seconds = 15) =>
        Expect(WaitForLine(o => o.Contains(text, StringComparison.Ordinal), TimeSpan.FromSeconds(Math.Max(seconds, 30) * 2)), $"the line \"{text}\"");

    /// <summary>Waits until the app's output, read on each line it writes, satisfies <paramref name="done"/>; false at the time-out.</summary>
    public bool WaitForLine(Func<string, bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (output)
        {
            while (!done(output.ToString()))
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                // Woken by each line; the process's end writes none, so look again now and then.
                Monitor.Wait(output, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                if (process.HasExited && !done(output.ToString())) { process.WaitForExit(); if (!done(output.ToString())) return false; }
            }
            return true;
        }
    }

    /// <summary>The app's process id (the dotnet host runs the app in its own process).</summary>
    public int Pid => process.Id;

    /// <summary>Waits for the app to end by itself and returns its exit code.</summary>
    public int WaitForExit(int seconds = 30)
    {
        Expect(process.WaitForExit(Math.Max(seconds, 30) * 2000), "the app's exit");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Sends a signal ("TERM", "INT") to the app.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, Pid.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The X id of the app's window.</summary>
    public ulong WindowId()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--sync", "--name", "^Zorb$" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(15000), "xdotool hung");
        return ulong.Parse(text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
    }

    /// <summary>Asks the window to close as a window manager's close button does (a WM_DELETE_WINDOW message).</summary>
    public void RequestClose() => X11Client.SendDeleteWindow(display, WindowId());

    /// <summary>Runs xdotool against the app's window ("%1" in the arguments is the window found by its title).</summary>
    public void Xdotool(params string[] args)
    {
        SampleAtRest();
        if (Chords(args) is { } keys)
        {
            // A chord's modifier is read as held in the poll that sees its key: a slow frame that polls once across
            // the whole chord sees the letter alone (ctrl+v typed a "v"). Each chord is held until a frame has seen
            // it down, as the screenshot its F12 asks for says, and the next is pressed once a frame has seen it up:
            // a poll across one chord's release and the next one's press sees the key held on (a second ctrl+v
            // lost). Plain keys ride the key queue, which loses none.
            foreach (var k in keys)
                if (!k.Contains('+')) Send(Focused(HeldKeys(["key", k])));
                else
                {
                    ThenFrame("keydown", k);
                    ThenFrame("keyup", k);
                }
            return;
        }
        Send(Focused(HeldKeys(args)));
    }

    /// <summary>
    /// The sample's first frames are slow on a loaded machine, and a press in one of them is lost: its input
    /// begins once its screen has come to rest.
    /// </summary>
    void SampleAtRest()
    {
        if (frames != 0 || !sample || atRest) return;
        atRest = true;
        HomeRoad.Settled(this, r => r.Look(), "the sample screen to come to rest");
    }

    /// <summary>
    /// A screenshot's press left the pointer on the bare corner and nothing but F12 was sent since: nothing
    /// new can be under it, hovered or selected, so the next screenshot needs no press of its own.
    /// </summary>
    internal bool CornerPressed { get; set; }

    // What a screenshot's F12 sends beside the key itself: none of it moves, presses or types.
    static readonly HashSet<string> ScreenshotKeyWords = ["windowfocus", "--sync", "--window", "%1", "keydown", "keyup", "F12", "sleep"];

    void Send(string[] args)
    {
        if (!args.All(a => ScreenshotKeyWords.Contains(a) || double.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out _)))
            CornerPressed = false;
        Note("xdotool " + string.Join(' ', args));
        // A window found by its name can be gone by the next call (replaced while the game starts): xdotool then
        // fails with BadWindow at the first command that uses it, and a new search finds the live one.
        for (int attempt = 1; ; attempt++)
        {
            var (code, err) = RunXdotool(args);
            if (code == 0) return;
            Assert.True(attempt < 3 && err.Contains("BadWindow", StringComparison.Ordinal), $"xdotool {string.Join(' ', args)} failed: {err}");
        }
    }

    (int Code, string Error) RunXdotool(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--name", "^Zorb$" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(15000), "xdotool hung");
        return (p.ExitCode, err.Result);
    }

    /// <summary>The keys of "key [--delay ms] k1 k2 ..." when one of them is a chord (ctrl+a); else null.</summary>
    static string[]? Chords(string[] args)
    {
        if (args.Length < 2 || args[0] != "key") return null;
        var rest = args.Skip(1).ToList();
        if (rest.Count >= 2 && rest[0] == "--delay") rest.RemoveRange(0, 2);
        if (rest.Any(a => a.StartsWith("--", StringComparison.Ordinal)) || !rest.Any(a => a.Contains('+'))) return null;
        return [.. rest];
    }

    /// <summary>
    /// Keys go to the window focused first. xdotool sends keys to a window without the focus as synthetic events
    /// stamped 0, to the focused one through the server with its time; the window library drops a key press not
    /// later than the last one of that key, so once one key came through the server the same key sent synthetic
    /// was lost for the rest of the run (an F12 after the window was hidden and shown again, a letter typed twice).
    /// </summary>
    static string[] Focused(string[] args)
    {
        bool keys = args.Any(a => a is "key" or "keydown" or "keyup" or "type");
        return keys && !args.Contains("windowfocus") ? ["windowfocus", "--sync", "%1", .. args] : args;
    }

    /// <summary>
    /// "key [--delay ms] k1 k2 ..." as a hand presses keys: each held 0.15 s, so that a slow frame cannot see
    /// a key go down and up between two of its polls (xdotool's own key is a tap of no length).
    /// </summary>
    static string[] HeldKeys(string[] args)
    {
        if (args.Length < 2 || args[0] != "key") return args;
        var rest = args.Skip(1).ToList();
        string gap = "0.06";
        if (rest.Count >= 2 && rest[0] == "--delay") { gap = (int.Parse(rest[1]) / 1000.0).ToString(System.Globalization.CultureInfo.InvariantCulture); rest.RemoveRange(0, 2); }
        if (rest.Any(a => a.StartsWith("--", StringComparison.Ordinal))) return args;
        var held = new List<string>();
        foreach (var k in rest) held.AddRange(["keydown", k, "sleep", "0.15", "keyup", k, "sleep", gap]);
        return [.. held];
    }

    /// <summary>
    /// A click at window pixel (x, y) that no slow frame can swallow: the pointer's move with its press, and its
    /// release, each go with an F12, and the next is sent only once the game says it wrote that screenshot. The
    /// frame that took F12 (from the window's key queue, which loses no key) had taken what came before it, so the
    /// press and the release are never seen in one poll (a press lost) nor the release with the next move (a press
    /// that ends elsewhere), however long the machine's frames are. A move and the press after it may share a poll:
    /// the press carries its own position, and the game moves the pointer there before it presses.
    /// </summary>
    public void Click(int x, int y, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            if (i == 0) ThenFrame("mousemove", "--window", "%1", x.ToString(), y.ToString(), "mousedown", "1");
            else ThenFrame("mousedown", "1");
            ThenFrame("mouseup", "1");
        }
    }

    const string ScreenshotWritten = "screenshot written: ";

    /// <summary>Runs xdotool with <paramref name="args"/>, then F12, and waits until a frame has taken them: the game writes the screenshot.</summary>
    public void ThenFrame(params string[] args)
    {
        // Its screenshots first: counted after this one's, they would answer for the frame this input waits on.
        SampleAtRest();
        int before = HomeRoad.Count(Output, ScreenshotWritten);
        Xdotool([.. args, "keydown", "F12", "sleep", "0.05", "keyup", "F12"]);
        // F12 is lost only when the window did not have the keyboard: then F12 alone again, never the input before it.
        for (int attempt = 0; !WaitForLine(o => HomeRoad.Count(o, ScreenshotWritten) > before, TimeSpan.FromSeconds(20)); attempt++)
        {
            Expect(attempt < 4, $"the frame that takes xdotool {string.Join(' ', args)}");
            Xdotool("windowfocus", "--sync", "%1", "keydown", "F12", "sleep", "0.05", "keyup", "F12");
        }
    }

    /// <summary>
    /// Has the window draw a screenshot now (F12 on the focused window, no click) and reads it: for a run
    /// without a frame budget, into <see cref="ScreenshotPath"/>.
    /// </summary>
    public Screenshot Look() =>
        HomeRoad.ShotBy(this, lookPath, () => Xdotool("windowfocus", "--sync", "%1", "keydown", "F12", "sleep", "0.1", "keyup", "F12"));

    /// <summary>
    /// Waits for the app to finish its frames and returns its screenshot. A run without a frame budget
    /// is looked at once its screen has come to rest, then closed as a window manager closes it.
    /// </summary>
    public Screenshot Finish()
    {
        if (frames == 0)
        {
            var rest = HomeRoad.Settled(this, r => r.Look(), "the screen to come to rest before the run ends");
            RequestClose();
            Expect(process.WaitForExit(120_000), "the app's exit on the close request");
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"the app exited with {process.ExitCode}:\n{Output}");
            return rest;
        }
        Expect(process.WaitForExit(120_000), "the app's exit after its frames");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"the app exited with {process.ExitCode}:\n{Output}");
        Expect(File.Exists(ScreenshotPath), "the screenshot " + ScreenshotPath);
        LastShot = ScreenshotPath;
        return new Screenshot(ScreenshotPath);
    }

    public void Dispose()
    {
        if (trace is not null)
            try
            {
                Directory.CreateDirectory(TraceFolder!);
                lock (output) File.WriteAllLines(Path.Combine(TraceFolder!, $"{Path.GetFileName(DataDir)}.txt"), trace);
            }
            catch (IOException) { }
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        firstFrame.Dispose();
        if (leasedDisplay) WindowEnvironment.Return(display);
        if (!ownsDataDir) return;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
