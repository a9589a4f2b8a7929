using System.Diagnostics;
using Zorb.Benchmarks;
using Zorb.Platform.Desktop.Rendering;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Tools.WindowFrameTimer;

/// <summary>
/// Runs the engine benchmark's 500-node screen (<see cref="FrameBenchmark"/>) in the real window
/// as fast as it goes and prints the mean frame time: the engine frame, drawing and buffer swap.
/// For the CI figure run it under Xvfb:
/// xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/WindowFrameTimer -- [frames]
/// </summary>
public static class Program
{
    const int WindowWidth = 1280, WindowHeight = 720;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Zorb frame timer");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);

        var screen = new FrameBenchmark();
        screen.Setup();
        var textures = new GpuTextures();
        var renderer = new UiRenderer(textures);
        // The benchmark's headless screen is 1920x1080; the window shows it scaled, as a player's would.
        var view = ViewTransform.Fit(1920, 1080, WindowWidth, WindowHeight);

        void Frame()
        {
            screen.Frame();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            renderer.Draw(view);
            Raylib.EndDrawing();
        }

        for (int i = 0; i < 30; i++) Frame(); // warm up: uploads, glyphs, JIT
        var engineOnly = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) screen.Frame();
        engineOnly.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{renderer.QuadsDrawn} quads: {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame over {frames} frames, " +
                          $"{allocated / frames} bytes allocated per frame (engine frame included); " +
                          $"the engine frame alone {engineOnly.Elapsed.TotalMilliseconds / frames:F3} ms");
        renderer.Dispose();
        textures.Dispose();
        screen.Cleanup();
        Raylib.CloseWindow();
        return 0;
    }
}
