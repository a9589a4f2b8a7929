using System.Diagnostics;

namespace Zorb.Window.Tests;

/// <summary>
/// The display the window tests draw on: the one given in DISPLAY, else an Xvfb started here
/// when the binary exists. With neither the tests are skipped, unless ZORB_REQUIRE_WINDOW=1
/// makes that a failure.
/// </summary>
public static class WindowEnvironment
{
    static readonly string? xvfbPath = FindOnPath("Xvfb");
    static readonly Lazy<string> display = new(StartDisplay, LazyThreadSafetyMode.ExecutionAndPublication);
    static Process? xvfb;

    public static bool Required => Environment.GetEnvironmentVariable("ZORB_REQUIRE_WINDOW") == "1";

    public static bool HasGivenDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why the window tests cannot run here; null when they can (or must).</summary>
    public static string? SkipReason =>
        Required || HasGivenDisplay || xvfbPath is not null ? null : "no display and no Xvfb: the window tests need one of them";

    public static string XdotoolMissingReason => "xdotool is not installed: the input tests need it to click and type";

    public static bool HasXdotool => FindOnPath("xdotool") is not null;

    /// <summary>The display to open windows on, starting Xvfb on first use when there is none.</summary>
    public static string Display => display.Value;

    static string StartDisplay()
    {
        if (HasGivenDisplay) return Environment.GetEnvironmentVariable("DISPLAY")!;
        if (xvfbPath is null) throw new InvalidOperationException("no DISPLAY and no Xvfb: install xvfb or give a display");
        for (int n = 90; n < 190; n++)
        {
            if (DisplayInUse(n)) continue;
            var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // Up once its own lock names it and its socket is there (a stale socket may still lie about).
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !(OwnsLock(n, p.Id) && File.Exists($"/tmp/.X11-unix/X{n}"))) Thread.Sleep(20);
            if (p.HasExited) continue; // display taken meanwhile: try the next one
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopDisplay();
            return $":{n}";
        }
        throw new InvalidOperationException("Xvfb could not start on any display from :90 to :189");
    }

    // A lock left by a server that was killed names a process that is gone, and Xvfb takes such a
    // display over by itself; only a live owner, or a socket without a lock, makes it taken.
    static bool DisplayInUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    static bool OwnsLock(int n, int pid)
    {
        try { return File.ReadAllText($"/tmp/.X{n}-lock").Trim() == pid.ToString(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // A terminated Xvfb removes its lock and socket; a killed one leaves them for the next run.
    static void StopDisplay()
    {
        try
        {
            if (xvfb is not { HasExited: false }) return;
            using (var term = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", xvfb.Id.ToString() }, UseShellExecute = false }))
                term?.WaitForExit(2000);
            if (!xvfb.WaitForExit(2000)) xvfb.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
