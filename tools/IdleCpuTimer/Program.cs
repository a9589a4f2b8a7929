using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

// Measures what the game at rest costs the machine: the cores the idle home (or, with --room, the
// idle first room) uses against a bare Raylib-cs window that clears at 30 fps, alternated in one
// run so both see the same machine. Each game run gets a fresh data folder, goes past the notice
// with a real click and settles before it is measured.
//
//   xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/IdleCpuTimer -- [RUNS] [SECONDS] [--room]
//
// It needs xdotool for the click.

if (args is ["--bare"])
{
    // The floor: a window that clears and presents 30 times a second and polls its input.
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(1920, 1080, "Bare");
    Raylib.SetTargetFPS(30);
    Console.WriteLine("bare: ready");
    while (!Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(250, 246, 240, 255));
        Raylib.EndDrawing();
    }
    Raylib.CloseWindow();
    return 0;
}

int runs = 5;
double seconds = 20;
bool room = false;
var numbers = new List<double>();
foreach (var a in args)
{
    if (a == "--room") room = true;
    else if (double.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out double n) && n > 0) numbers.Add(n);
    else
    {
        Console.Error.WriteLine("usage: IdleCpuTimer [RUNS] [SECONDS] [--room]");
        return 2;
    }
}
if (numbers.Count > 0) runs = (int)numbers[0];
if (numbers.Count > 1) seconds = numbers[1];

var here = AppContext.BaseDirectory;
var game = new List<double>();
var bare = new List<double>();
for (int i = 0; i < runs; i++)
{
    bare.Add(Measure(StartBare()));
    game.Add(Measure(StartGame(room)));
    Console.WriteLine($"run {i + 1}: bare {bare[^1]:0.000} cores, {(room ? "idle room" : "idle home")} {game[^1]:0.000} cores");
}
Report("bare Raylib-cs window", bare);
Report(room ? "Zorb idle room" : "Zorb idle home", game);
Console.WriteLine($"median ratio: {Median(game) / Median(bare):0.00}x");
return 0;

// Cores used over the measured span: the process's CPU time over the wall time.
double Measure(Run run)
{
    using (run)
    {
        run.Process.Refresh();
        var cpu0 = run.Process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        run.Process.Refresh();
        var cpu = run.Process.TotalProcessorTime - cpu0;
        return cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
    }
}

Run StartBare()
{
    var run = new Run([Path.Combine(here, "IdleCpuTimer.dll"), "--bare"], null);
    run.WaitFor("bare: ready", 30);
    Thread.Sleep(2000);
    return run;
}

Run StartGame(bool intoRoom)
{
    var data = Path.Combine(Path.GetTempPath(), "zorb-idle-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    // As the agreement's button leaves the settings; past the guide for the home, in it for the room.
    var ints = new Dictionary<string, int> { ["UserAgreement"] = 1 };
    if (!intoRoom) ints["SKIP_GUIDE"] = 0;
    File.WriteAllText(Path.Combine(data, "settings.json"), JsonSerializer.Serialize(new
    {
        strings = new Dictionary<string, string> { ["SetLanguage_"] = "English" },
        ints,
        floats = new Dictionary<string, float>(),
    }));
    var run = new Run([Path.Combine(here, "Zorb.dll"), "--data-dir", data, "--size", "1920x1080"], data);
    run.WaitFor("update screen: content current, handing over", 60);
    Thread.Sleep(1500);
    Click(960, 850);  // the notice's button
    run.WaitFor(" logged in", 30);
    if (intoRoom)
    {
        run.WaitFor(" ready, ", 30);
        Thread.Sleep(2500);
        // The guide's two-page narration over the room.
        for (int i = 0; i < 2; i++) { Click(960, 540); Thread.Sleep(900); }
    }
    // Settles: the first vote's answer, the entries' pictures, the last fades.
    Thread.Sleep(5000);
    // The pointer leaves the window's controls, as a player's hand rests off the game.
    Xdotool("mousemove", "--window", "%1", "1900", "1060");
    Thread.Sleep(1000);
    return run;
}

static void Click(int x, int y) =>
    Xdotool("mousemove", "--window", "%1", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

static void Xdotool(params string[] rest)
{
    var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "search", "--sync", "--name", "^Zorb$" }) psi.ArgumentList.Add(a);
    foreach (var a in rest) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.StandardOutput.ReadToEnd();
    if (!p.WaitForExit(15000) || p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', rest)} failed: {p.StandardError.ReadToEnd()}");
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static void Report(string what, List<double> xs) =>
    Console.WriteLine($"{what,-22} median {Median(xs):0.000} cores, min {xs.Min():0.000}, max {xs.Max():0.000} over {xs.Count} runs of the same length");

/// <summary>A spawned window program, its output kept; ended (and its data folder removed) on dispose.</summary>
sealed class Run : IDisposable
{
    public Process Process { get; }
    readonly string? dataDir;
    readonly System.Text.StringBuilder output = new();

    public Run(string[] arguments, string? dataDir)
    {
        this.dataDir = dataDir;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public void WaitFor(string line, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (output) if (output.ToString().Contains(line, StringComparison.Ordinal)) return;
            if (Process.HasExited || clock.Elapsed.TotalSeconds > seconds)
                throw new InvalidOperationException($"never saw '{line}':\n{output}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
        Process.Dispose();
        if (dataDir != null)
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
