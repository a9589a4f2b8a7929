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
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (p.HasExited) continue; // display taken meanwhile: try the next one
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopDisplay();
            return $":{n}";
        }
        throw new InvalidOperationException("Xvfb could not start on any display from :90 to :189");
    }

    static void StopDisplay()
    {
        try
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
        }
        catch (InvalidOperationException) { }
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
