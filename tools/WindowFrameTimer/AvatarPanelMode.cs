using System.Diagnostics;
using Zorb.Benchmarks;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Services;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Tools.WindowFrameTimer;

public static partial class Program
{
    /// <summary>
    /// The dressing room at 1920x1080 (<see cref="AvatarPanelBenchmark"/>: the panel on its template,
    /// the avatar drawn by its camera under the UI, a 30-top list flung end to end and back with its
    /// thumbnails arriving), every frame timed with its 3D pass, its UI and the swap; with
    /// <paramref name="trace"/> the slowest frames are split into their stages.
    /// </summary>
    static void AvatarPanelFlung(int frames, string? shot, bool trace)
    {
        Raylib.SetWindowSize(1920, 1080);
        for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
        var room = new AvatarPanelBenchmark();
        room.SetupOpen();
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        using var graphics = new DesktopGraphics(textures) { Ui = renderer };
        // The 3D pass draws through the window's graphics from here on, as the game's frame does.
        EngineServices.Graphics = graphics;
        var view = View();
        var cameras = new List<Camera>();
        var screen = view.WindowRect;
        void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            graphics.RenderScreenCameras(cameras, screen);
            renderer.Draw(view);
        }
        for (int i = 0; i < 30; i++) { room.FlungFrame(); Draw(); Raylib.EndDrawing(); }
        var times = new List<double>(frames);
        var threeD = new List<double>(frames);
        using var stages = trace ? new FrameStages() : null;
        var sw = new Stopwatch();
        var pass = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            stages?.Begin();
            room.FlungFrame();
            stages?.Stepped();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            pass.Restart();
            graphics.RenderScreenCameras(cameras, screen);
            threeD.Add(pass.Elapsed.TotalMilliseconds);
            renderer.Draw(view);
            stages?.Drawn();
            Raylib.EndDrawing();
            stages?.Swapped();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (shot != null && i == frames / 2)
            {
                Draw();
                ScreenshotWriter.Write(shot);
                Raylib.EndDrawing();
            }
        }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine($"avatar panel at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {times.Count} frames flung: median {Median(times):F3} ms, " +
                          $"p99 {sorted[(int)(sorted.Count * 0.99)]:F3} ms, worst {sorted[^1]:F3} ms, {times.Count(t => t > 33)} frames over 33 ms; " +
                          $"the avatar's 3D pass median {Median(threeD):F3} ms, worst {threeD.Max():F3} ms; {room.Cells().Length} cells made, " +
                          $"{renderer.QuadsDrawn} quads, {renderer.TextureSwitches} texture switches");
        if (stages != null)
        {
            Console.WriteLine("  " + FrameStages.Cover(view.Scale));
            Console.WriteLine("  cameras drawing to the window: " + string.Join(", ", cameras.Select(c => $"{c.name} (depth {c.depth}, target {(c.targetTexture is { } t && t ? t.width + "x" + t.height : "screen")})")));
            // Beside it, each part alone, in blocks alternated with the whole frame so the machine's load falls on all alike:
            // the UI without the 3D pass, the 3D pass without the UI (with and without the sun's shadows), clear and swap.
            var suns = Light.Live.Where(l => l.shadows).ToList();
            // "every surface shadowed" draws as before renderers could decline the sun's shadow (the backdrop does), "uncovered"
            // as before the wardrobe's cover kept the 3D pass from the pixels under it.
            var parts = new (string name, bool with3D, bool withUi, bool shadows, bool allReceive, bool uncovered)[]
            {
                ("whole frame", true, true, true, false, false), ("whole frame, uncovered and every surface shadowed", true, true, true, true, true),
                ("UI alone", false, true, true, false, false), ("3D alone", true, false, true, false, false),
                ("3D alone, every surface shadowed", true, false, true, true, false), ("3D alone, uncovered", true, false, true, false, true),
                ("3D alone, uncovered and every surface shadowed", true, false, true, true, true),
                ("3D alone without shadows", true, false, false, false, false), ("clear and swap", false, false, true, false, false),
            };
            var declining = MeshRenderer.Live.Where(r => !r.receiveShadows).ToList();
            var covers = Camera.allCameras.Where(c => c.coveredBy != null).Select(c => (c, c.coveredBy)).ToList();
            var blocks = parts.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < 6; round++)
                for (int k = 0; k < parts.Length; k++)
                {
                    var (_, with3D, withUi, shadows, allReceive, uncovered) = parts[k];
                    foreach (var sun in suns) sun.shadows = shadows;
                    foreach (var r in declining) r.receiveShadows = allReceive;
                    foreach (var (c, cover) in covers) c.coveredBy = uncovered ? null : cover;
                    var block = Stopwatch.StartNew();
                    for (int i = 0; i < 20; i++)
                    {
                        room.FlungFrame();
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                        if (with3D) graphics.RenderScreenCameras(cameras, screen);
                        if (withUi) renderer.Draw(view);
                        Raylib.EndDrawing();
                    }
                    blocks[k].Add(block.Elapsed.TotalMilliseconds / 20);
                }
            foreach (var sun in suns) sun.shadows = true;
            foreach (var r in declining) r.receiveShadows = false;
            foreach (var (c, cover) in covers) c.coveredBy = cover;
            Console.WriteLine("  alternated blocks, median of the block means: " + string.Join(", ", parts.Select((q, k) => $"{q.name} {Median(blocks[k]):F1} ms")));
        }
        if (stages != null)
            foreach (int i in Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(8))
                Console.WriteLine($"  frame {i}: {times[i]:F1} ms ({FrameStages.Describe(stages.Frames[i])}), 3D {threeD[i]:F1} ms");
        room.Cleanup();
    }
}
