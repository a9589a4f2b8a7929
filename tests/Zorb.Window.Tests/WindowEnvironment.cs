using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zorb.Window.Tests;

/// <summary>
/// The displays the window tests draw on. In-process GL windows share one (the one given in
/// DISPLAY, else an Xvfb started here); every game run leases an Xvfb of its own for its lifetime,
/// so test collections running side by side never share a display, a clipboard or a window.
/// Without Xvfb and a display the tests are skipped, unless ZORB_REQUIRE_WINDOW=1 makes that a failure.
/// </summary>
public static class WindowEnvironment
{
    static readonly string? xvfbPath = FindOnPath("Xvfb");
    static readonly Lazy<string> display = new(() => HasGivenDisplay ? Environment.GetEnvironmentVariable("DISPLAY")! : StartDisplay(),
        LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly ConcurrentBag<string> idle = new();
    static readonly ConcurrentDictionary<string, Process> servers = new();
    static readonly ConcurrentDictionary<string, ConcurrentQueue<string>> spoken = new();

    /// <summary>Threads of the software rasteriser each game run may use: collections side by side would otherwise each take every core.</summary>
    public const string RasteriserThreads = "2";

    public static bool Required => Environment.GetEnvironmentVariable("ZORB_REQUIRE_WINDOW") == "1";

    public static bool HasGivenDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why the window tests cannot run here; null when they can (or must).</summary>
    public static string? SkipReason =>
        Required || HasGivenDisplay || xvfbPath is not null ? null : "no display and no Xvfb: the window tests need one of them";

    public static string XdotoolMissingReason => "xdotool is not installed: the input tests need it to click and type";

    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    /// <summary>The display of in-process windows: the given DISPLAY (it serves that one collection only), else an Xvfb of its own.</summary>
    public static string Display => display.Value;

    /// <summary>A display for one game run alone, started on first need and reused only after its lease ends.</summary>
    /// Without Xvfb the given display serves one run at a time.
    public static string Lease()
    {
        if (xvfbPath is null && HasGivenDisplay)
        {
            given.Wait();
            return Display;
        }
        while (idle.TryTake(out var d))
            if (servers.TryGetValue(d, out var p) && !p.HasExited) return d;
        return StartDisplay();
    }

    /// <summary>Gives a leased display back once the run on it has ended.</summary>
    public static void Return(string leased)
    {
        if (xvfbPath is null && HasGivenDisplay) given.Release();
        else if (servers.TryGetValue(leased, out var p) && !p.HasExited) idle.Add(leased);
    }

    static readonly SemaphoreSlim given = new(1);

    /// <summary>Displays started by this test process so far.</summary>
    public static int Started => servers.Count;

    /// <summary>The state of a display for a failure's text: its server's process, lock and socket.</summary>
    internal static string Describe(string name)
    {
        var number = name[(name.LastIndexOf(':') + 1)..].Split('.')[0];
        if (!int.TryParse(number, out int n)) return "a display not started here";
        string server = servers.TryGetValue(name, out var p) ? (p.HasExited ? $"Xvfb {p.Id} exited with {p.ExitCode}" : $"Xvfb {p.Id} running") : "not started here";
        string lockOwner = File.Exists($"/tmp/.X{n}-lock") ? File.ReadAllText($"/tmp/.X{n}-lock").Trim() : "none";
        string said = spoken.TryGetValue(name, out var q) ? string.Join(" | ", q) : "";
        return $"{server}; lock: {lockOwner}; socket: {File.Exists($"/tmp/.X11-unix/X{n}")}; displays started here: {servers.Count}; it said: {said}";
    }

    static string StartDisplay()
    {
        if (xvfbPath is null) throw new InvalidOperationException("Xvfb is not installed: the window tests start displays of their own");
        // Spread the search by process so that test runs of several worktrees rarely race for a number.
        int first = 90 + Environment.ProcessId % 50 * 8;
        for (int i = 0; i < 400; i++)
        {
            int n = 90 + (first - 90 + i) % 400;
            if (DisplayInUse(n)) continue;
            var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: by default the server resets when its last client leaves, and a client that connects
            // while it does (the next window of this process, opened as the last one closes) is dropped
            // before its setup is answered, so XOpenDisplay fails on a live display.
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            var said = new ConcurrentQueue<string>();
            p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && said.Count < 50) said.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"); };
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            TestRun.Own(p.Id);
            var sw = Stopwatch.StartNew();
            // Up once its own lock names it and its socket is there (a stale socket may still lie about).
            while (sw.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited && !(OwnsLock(n, p.Id) && File.Exists($"/tmp/.X11-unix/X{n}"))) Thread.Sleep(20);
            if (p.HasExited) continue; // display taken meanwhile: try the next one
            if (!OwnsLock(n, p.Id)) { Stop(p); continue; }
            var name = $":{n}";
            servers[name] = p;
            spoken[name] = said;
            return name;
        }
        throw new InvalidOperationException("Xvfb could not start on any display from :90 to :489");
    }

    // A display whose lock names a live process is taken. One left by a server that was killed
    // (its process gone) is cleaned here, its lock and socket removed, and passed over this time.
    // A server that listens on the display's abstract socket is taken too, whatever lies in /tmp: one
    // started by hand whose files were removed, or whose /tmp is not ours, still answers clients there
    // first, and a test would draw on it.
    internal static bool DisplayInUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        var socket = $"/tmp/.X11-unix/X{n}";
        if (ListensAbstract(n)) return true;
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}")) return true;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static bool ListensAbstract(int n)
    {
        try
        {
            var name = $" @/tmp/.X11-unix/X{n}";
            foreach (var line in File.ReadLines("/proc/net/unix"))
                if (line.EndsWith(name, StringComparison.Ordinal)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    static bool OwnsLock(int n, int pid)
    {
        try { return File.ReadAllText($"/tmp/.X{n}-lock").Trim() == pid.ToString(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Tells every display started here to end, without waiting: a terminated Xvfb removes its lock and socket.</summary>
    internal static void TerminateAll()
    {
        foreach (var p in servers.Values) TestRun.Terminate(p.Id);
    }

    /// <summary>Stops every display started here: told to end, then killed if it has not within a second.</summary>
    internal static void StopAll()
    {
        TerminateAll();
        foreach (var p in servers.Values)
            try { if (!p.WaitForExit(1000)) p.Kill(); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", p.Id.ToString() }, UseShellExecute = false }))
                term?.WaitForExit(2000);
            if (!p.WaitForExit(2000)) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>
/// The test process's own temporary folder, under which every data folder, screenshot and game run's
/// temporary file goes: removed when the process ends, and by the next run when it crashed. The
/// processes it started (displays, games) are named in it, so a later run ends those a crash left.
/// </summary>
static partial class TestRun
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    /// <summary>Sends SIGTERM without waiting.</summary>
    public static void Terminate(int pid) => Kill(pid, 15);

    const string Prefix = "zorb-window-run-";
    static string root = "";

    public static string Root => root;

    [ModuleInitializer]
    internal static void Init()
    {
        var system = Path.GetTempPath();
        SweepCrashedRuns(system);
        root = FolderOf(system, Environment.ProcessId);
        Directory.CreateDirectory(root);
        // Path.GetTempPath reads this each time, and the games started here inherit it.
        Environment.SetEnvironmentVariable("TMPDIR", root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => End();
    }

    /// <summary>Names a process this run started, so that a crashed run's next one can end it.</summary>
    public static void Own(int pid) => Own(root, pid);

    internal static void Own(string folder, int pid)
    {
        try { File.WriteAllText(Path.Combine(folder, $"pid-{pid}"), StartTime(pid) ?? ""); }
        catch (IOException) { }
    }

    internal static string FolderOf(string system, int owner) => Path.Combine(system, Prefix + owner);

    // The test host may be ended soon after its last test: the displays are told to end at once
    // (a signal each, no wait), then the folder goes; what a kill cuts short, the next run sweeps.
    static void End()
    {
        WindowEnvironment.TerminateAll();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        WindowEnvironment.StopAll();
    }

    // Another run's folder whose test process is gone: the games and displays it names that still
    // live (the same process, by its start time) are ended, then the folder goes.
    internal static void SweepCrashedRuns(string system)
    {
        foreach (var dir in Directory.EnumerateDirectories(system, Prefix + "*"))
        {
            if (!int.TryParse(Path.GetFileName(dir)[Prefix.Length..], out var owner) || Directory.Exists($"/proc/{owner}")) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "pid-*"))
                    if (int.TryParse(Path.GetFileName(f)[4..], out var pid) && StartTime(pid) is { } started && started == File.ReadAllText(f))
                        try { Process.GetProcessById(pid).Kill(entireProcessTree: true); } catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // The process's start in clock ticks since boot (field 22 of its stat): tells a live process from a later one with its number.
    static string? StartTime(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return fields[19];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
