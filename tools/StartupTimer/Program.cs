using System.Diagnostics;
using Raylib_cs;

// Times a start the way a player meets it: from spawning the process to its first frame on screen,
// for the game and for a bare Raylib-cs window (the floor), alternated in one run so both see the
// same machine. Each run gets a fresh data folder, as a first start would.
//
//   xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/StartupTimer -- [RUNS] [--game DIR]
//
// --game DIR times the Zorb.dll in DIR (a `dotnet publish` output, built ReadyToRun) instead of the
// JIT build beside the tool.

const string FirstFrame = "first frame drawn";

if (args is ["--bare"])
{
    // The floor: what any Raylib-cs program pays to show one frame.
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
    Raylib.InitWindow(1280, 720, "Zorb");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(250, 246, 240, 255));
    Raylib.EndDrawing();
    Console.WriteLine("zorb: " + FirstFrame);
    Raylib.CloseWindow();
    return 0;
}

int runs = 10;
var here = AppContext.BaseDirectory;
var gameDir = here;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--game" && i + 1 < args.Length) gameDir = Path.GetFullPath(args[++i]);
    else if (int.TryParse(args[i], out int n) && n > 0) runs = n;
    else
    {
        Console.Error.WriteLine("usage: StartupTimer [RUNS] [--game DIR]");
        return 2;
    }
}
var game = new List<double>();
var bare = new List<double>();

// One start of each first, untimed: the system's file cache then holds both.
Time(BareArgs());
Time(GameArgs());
for (int i = 0; i < runs; i++)
{
    bare.Add(Time(BareArgs()));
    game.Add(Time(GameArgs()));
}

Report("bare Raylib-cs window", bare);
Report("Zorb", game);
Console.WriteLine($"median ratio: {Median(game) / Median(bare):0.00}x");
return 0;

string[] BareArgs() => [Path.Combine(here, "StartupTimer.dll"), "--bare"];

string[] GameArgs()
{
    var data = Path.Combine(Path.GetTempPath(), "zorb-startup-" + Guid.NewGuid().ToString("N"));
    return [Path.Combine(gameDir, "Zorb.dll"), "--data-dir", data, "--frames", "1", "--size", "1280x720"];
}

static double Time(string[] arguments)
{
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var seen = new TaskCompletionSource<double>();
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data?.Contains(FirstFrame, StringComparison.Ordinal) == true) seen.TrySetResult(clock.Elapsed.TotalSeconds);
    };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
    p.WaitForExit();
    if (arguments.Length > 2 && arguments[1] == "--data-dir")
        try { Directory.Delete(arguments[2], true); } catch (IOException) { }
    if (!seen.Task.IsCompleted) throw new InvalidOperationException($"{string.Join(' ', arguments)} drew no frame (exit {p.ExitCode})");
    return seen.Task.Result;
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static void Report(string what, List<double> xs) =>
    Console.WriteLine($"{what,-22} median {Median(xs) * 1000:0} ms, min {xs.Min() * 1000:0} ms, max {xs.Max() * 1000:0} ms over {xs.Count} starts");
