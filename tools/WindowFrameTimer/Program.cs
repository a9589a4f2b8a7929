/*
 * Runs the chosen modes one after another in a single raylib window that Main opens and closes. A
 * mode builds its scene, then its own GpuTextures and UiRenderer, draws some untimed warm-up
 * frames, times the rest and prints the result. The screen and list modes go through Alternate,
 * which compares two frame loops by their block means, while cjk, shop and slide keep one sample
 * per frame so that the slowest frames can be reported. The modes share the window and its current
 * size, so a mode that wants another size must resize before it calls View. DrawFrame is the
 * common drawing path and feeds the shared drawClock.
 */
using System.Diagnostics;
using Zorb.Benchmarks;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Tools.WindowFrameTimer;

/// <summary>
/// Times frames in the real window, each figure beside a floor measured in the same run with the
/// two alternated block by block:
///   screen: the engine benchmark's 500-node screen (<see cref="FrameBenchmark"/>) against a bare
///           Raylib-cs loop that draws the same quads and glyphs from one texture in one batch;
///   list:   a 1,000-row list flung at full speed against the same list with 30 rows;
///   cjk:    the 1,000-row list with distinct CJK names scrolled end to end at 1920x1080, every
///           frame timed: the worst against the median, and the atlas memory;
///   shop:   the furniture shop's two tabs (<see cref="ShopBenchmark"/>: about 730 day groups, then
///           1,000 pieces of one type) flung end to end and back at 1920x1080 with their pictures
///           arriving, every frame timed: the median and the worst;
///   avatar: the dressing room at 1920x1080, the avatar drawn, its tops list flung (AvatarPanelMode.cs).
/// Run under Xvfb:
/// xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/WindowFrameTimer -- [screen|list|cjk|shop|slide|avatar] [--frames N] [--rounds N] [--shot FILE.png]
/// </summary>
public static partial class Program
{
    /// <summary>
    /// The size the window opens with, and the one the screen and list modes are measured at. The
    /// cjk, shop and slide modes resize to 1920x1080 and do not set it back, so the order of the
    /// calls in Main decides what size a mode sees.
    /// </summary>
    const int WindowWidth = 1280, WindowHeight = 720;

    /// <summary>
    /// Returns 0 when the chosen modes have run, 1 when no window could be opened and 2 for an
    /// argument it does not know. Arguments are read before the window opens, so a bad one ends the
    /// run without a display.
    /// </summary>
    public static int Main(string[] args)
    {
        int frames = 60, rounds = 10;
        string? shot = null;
        bool trace = false;
        var only = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // The value is taken with ++i so the loop does not read it again as an argument. At
            // least 1 is kept because frames and rounds are divisors later and Median needs a
            // value. An option that comes last without its value falls through to the
            // unknown-argument branch.
            if (args[i] == "--frames" && i + 1 < args.Length) frames = Math.Max(1, int.Parse(args[++i]));
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[++i]));
            else if (args[i] == "--shot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--trace") trace = true;
            else if (int.TryParse(args[i], out var n) && n > 0) frames = n; // the older form: a frame count alone
            else if (args[i] is "screen" or "list" or "cjk" or "shop" or "slide" or "avatar") only.Add(args[i]);
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}': use screen, list, cjk, shop, slide, avatar, --frames N, --rounds N, --shot FILE.png");
                return 2;
            }
        }
        // Naming no mode runs them all; naming several runs just those, in the order below and not
        // in the order typed.
        bool Runs(string name) => only.Count == 0 || only.Contains(name);

        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Zorb frame timer");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (is there a display?)");
            return 1;
        }
        // Zero turns off raylib's frame limiter; with a target set, EndDrawing would wait out the
        // rest of the frame and the wait would be timed as work.
        Raylib.SetTargetFPS(0);
        try
        {
            // These two come first because they rely on the opening window size, which the modes
            // after them change.
            if (Runs("screen")) ScreenAgainstFloor(frames, rounds);
            if (Runs("list")) LongListAgainstShort(frames, rounds);
            if (Runs("cjk")) CjkScrolledEndToEnd(shot);
            // Here each frame is one sample, so ten times the count is used: the default of 60
            // gives 600 frames for each tab, enough for the 99th percentile to differ from the
            // worst.
            if (Runs("shop")) ShopFlungEndToEnd(frames * 10, shot, trace);
            if (Runs("slide")) HomeSlideAtFullHd(frames);
            if (Runs("avatar")) AvatarPanelFlung(frames * 10, shot, trace);
        }
        finally
        {
            // Also runs when a mode throws. The using declarations in the modes have disposed
            // their textures and renderers by then, while the window is still open.
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Fits the 1920x1080 layout to the window as it is at the time of the call: at 1280x720 the
    /// scale is 2/3, at 1920x1080 it is 1. A view taken before a resize keeps the old fit.
    /// </summary>
    static ViewTransform View() => ViewTransform.Fit(1920, 1080, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>
    /// Adds up time over many DrawFrame calls, since Start continues from the earlier total.
    /// ScreenAgainstFloor resets it after the warm-up, so that its average leaves those frames out.
    /// </summary>
    static readonly Stopwatch drawClock = new();

    static void DrawFrame(UiRenderer renderer, in ViewTransform view)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        // Only the renderer's own work is clocked. The clear stays outside, and so does
        // EndDrawing, where raylib flushes its batch and swaps the buffers.
        drawClock.Start();
        renderer.Draw(view);
        drawClock.Stop();
        Raylib.EndDrawing();
    }

    /// <summary>Median of the per-block means of two loops run one block after the other.</summary>
    static (double A, double B) Alternate(int frames, int rounds, Action a, Action b)
    {
        var ta = new List<double>();
        var tb = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Running a block of each in turn spreads slow drift of the machine over both loops.
            // Taking the median of the block means then keeps one disturbed block from moving the
            // result: with 10 rounds it is the average of the 5th and 6th smallest means.
            ta.Add(Block(frames, a));
            tb.Add(Block(frames, b));
        }
        return (Median(ta), Median(tb));

        // Times the whole block with one stopwatch and divides, so the clock's own cost is not
        // paid per frame; frames must be at least 1.
        static double Block(int frames, Action frame)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) frame();
            return sw.Elapsed.TotalMilliseconds / frames;
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its frame order, which the slowest-frame reports
    /// index into. An even count averages the middle two: 1, 2, 4, 9 gives (2 + 4) / 2 = 3. An
    /// empty list throws, because the index becomes -1.
    /// </summary>
    static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// Warms up, times the engine frame by itself, then alternates the full frame with the floor.
    /// The engine and submission figures break down the full frame; they are not parts to add to
    /// it.
    /// </summary>
    static void ScreenAgainstFloor(int frames, int rounds)
    {
        var screen = new FrameBenchmark();
        screen.Setup();
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        var view = View();
        void Frame()
        {
            screen.Frame();
            DrawFrame(renderer, view);
        }
        for (int i = 0; i < 30; i++) Frame(); // warm up: uploads, glyphs, JIT
        // Built after the warm-up and with the same view, so both loops draw at the same scale.
        using var floor = new FloorBatch(view);
        var engineOnly = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) screen.Frame();
        double engineMs = engineOnly.Elapsed.TotalMilliseconds / frames;
        // Counts this thread's allocations only. The difference is divided by the number of frame
        // pairs, 600 at the defaults, so the figure covers one engine frame and one floor frame
        // together.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        drawClock.Reset();
        var (ours, bare) = Alternate(frames, rounds, Frame, floor.Frame);
        double drawMs = drawClock.Elapsed.TotalMilliseconds / (frames * rounds);
        allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (frames * rounds);
        Console.WriteLine($"screen: {ours:F3} ms a frame ({renderer.QuadsDrawn} quads, {renderer.TextureSwitches} texture switches, " +
                          $"{renderer.ClipFlushes} clip flushes; the engine frame alone {engineMs:F3} ms, the renderer's submission {drawMs:F3} ms; {allocated} bytes allocated a frame, floor included)");
        Console.WriteLine($"floor:  {bare:F3} ms a frame ({floor.Quads} quads in one batch from one texture); screen/floor {ours / bare:F2}x");
        screen.Cleanup();
    }

    static void LongListAgainstShort(int frames, int rounds)
    {
        using var host = new HeadlessHost(rethrow: false);
        var longList = new ListScreen("Long", 1000, i => $"Player {i} of the club");
        var shortList = new ListScreen("Short", 30, i => $"Player {i} of the club");
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        var view = View();
        float longAt = 0, shortAt = 0;
        int longItems = 0, shortItems = 0, longQuads = 0, shortQuads = 0;
        // Hides one list before showing the other, so a host step sees just one of them active.
        // The activeSelf checks leave the toggling to the first frame of a block; the later frames
        // pay nothing for it.
        void Show(ListScreen on, ListScreen off)
        {
            if (off.Root.activeSelf) off.Root.SetActive(false);
            if (!on.Root.activeSelf) on.Root.SetActive(true);
        }
        void LongFrame()
        {
            Show(longList, shortList);
            // Offset is a fraction of the scroll range, so dividing the same FlingStep by each
            // list's own range moves both lists the same distance a frame.
            longAt += ListScreen.FlingStep / longList.Range;
            longList.Offset = longAt;
            host.Step();
            DrawFrame(renderer, view);
            // Copied straight away because both lists share one renderer, whose counters describe
            // the latest draw.
            longItems = renderer.ItemsDrawn; longQuads = renderer.QuadsDrawn;
        }
        void ShortFrame()
        {
            Show(shortList, longList);
            shortAt += ListScreen.FlingStep / shortList.Range;
            shortList.Offset = shortAt;
            host.Step();
            DrawFrame(renderer, view);
            shortItems = renderer.ItemsDrawn; shortQuads = renderer.QuadsDrawn;
        }
        // Warms up both lists, switching between them on each pass, so first-time uploads, glyphs
        // and compilation stay out of the timed blocks.
        for (int i = 0; i < 60; i++) { LongFrame(); ShortFrame(); }
        var (l, s) = Alternate(frames, rounds, LongFrame, ShortFrame);
        // Where the time goes: the engine frame alone (layout, events, the walk for raycasts) and the draw list's walk.
        var items = new List<UIDrawItem>();
        // The same frame without DrawFrame: setting it beside the full figure shows how much of
        // the time is drawing.
        Action engineOf(ListScreen on, ListScreen off) => () =>
        {
            Show(on, off);
            longAt += ListScreen.FlingStep / on.Range;
            on.Offset = longAt;
            host.Step();
        };
        // No offset changes and no host step runs here, so apart from the switch at the start of a
        // block this times the walk alone, over a list at rest.
        Action collectOf(ListScreen on, ListScreen off) => () => { Show(on, off); UIDrawList.Collect(items); };
        var (le, se) = Alternate(frames, rounds, engineOf(longList, shortList), engineOf(shortList, longList));
        var (lc, sc) = Alternate(frames, rounds, collectOf(longList, shortList), collectOf(shortList, longList));
        Console.WriteLine($"list, engine frame alone: 1000 rows {le:F3} ms, 30 rows {se:F3} ms; draw list walk: 1000 rows {lc:F3} ms, 30 rows {sc:F3} ms");
        Console.WriteLine($"list, 1000 rows flung: {l:F3} ms a frame ({longItems} draw items, {longQuads} quads)");
        Console.WriteLine($"list,   30 rows flung: {s:F3} ms a frame ({shortItems} draw items, {shortQuads} quads); 1000/30 {l / s:F2}x");
    }

    /// <summary>Distinct names of three or four Han characters, spread over the common block.</summary>
    static string CjkName(int i)
    {
        var chars = new char[3 + i % 2];
        // The unsigned products wrap around on overflow, which is what scatters neighbouring
        // indices. The result depends on i alone, so each run shows the same names.
        uint h = (uint)i * 2654435761u;
        for (int k = 0; k < chars.Length; k++)
        {
            h = h * 1103515245u + 12345u;
            // After the shift at most 24 bits are left, so the cast to int cannot go negative and
            // the character lies between 0x4E00 and 0x8DFF. For i = 0 the first h is 12345, which
            // shifts to 48 and gives 0x4E30.
            chars[k] = (char)(0x4E00 + (int)(h >> 8) % 0x4000);
        }
        // The index at the end keeps names distinct even if two rows draw the same characters.
        return new string(chars) + " " + i;
    }

    /// <param name="shot">A PNG to write of the list halfway down, to see what was timed.</param>
    static void CjkScrolledEndToEnd(string? shot)
    {
        Raylib.SetWindowSize(1920, 1080);
        // EndDrawing also polls window events, so a few empty frames let the resize arrive before
        // View reads the screen size.
        for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
        using var host = new HeadlessHost(rethrow: false);
        var list = new ListScreen("Cjk", 1000, CjkName);
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        var view = View();
        const float step = 40; // a quick scroll by hand: the whole list in a little under a minute at 60 frames a second
        int count = list.FramesEndToEnd(step);
        // Warms up at the top of the list only. Names further down are still new to the glyph
        // cache, so rasterising them falls inside the timed frames, which is what this mode is
        // after.
        for (int i = 0; i < 10; i++) { list.Offset = 0; host.Step(); DrawFrame(renderer, view); }
        var times = new List<double>(count);
        var made = new List<int>(count);
        var notes = new List<string>(count);
        var sw = new Stopwatch();
        // The bound is inclusive so that the last frame reaches the end of the list. The factor
        // below keeps the offset just under 1 there.
        for (int i = 0; i <= count; i++)
        {
            int before = renderer.Glyphs.Rasterised, pages = renderer.Glyphs.PageCount, gc2 = GC.CollectionCount(2), gc0 = GC.CollectionCount(0);
            sw.Restart();
            list.Offset = MathF.Min(1, i * step / list.Range) * 0.999999f;
            host.Step();
            if (shot != null && i == count / 2)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                renderer.Draw(view);
                ScreenshotWriter.Write(shot);
                Raylib.EndDrawing();
                // Skipping adds nothing to times, made or notes, so the three lists stay aligned.
                // With a shot, the frame numbers printed for the second half are therefore one
                // lower than i.
                continue; // writing the picture is not a frame's work
            }
            DrawFrame(renderer, view);
            times.Add(sw.Elapsed.TotalMilliseconds);
            made.Add(renderer.Glyphs.Rasterised - before);
            // A full collection also raises the generation 0 count, so generation 2 is tested
            // first; otherwise it would be reported as an ordinary one.
            notes.Add((renderer.Glyphs.PageCount > pages ? ", a glyph page made" : "") + (GC.CollectionCount(2) > gc2 ? ", a full GC" : GC.CollectionCount(0) > gc0 ? ", a GC" : ""));
        }
        double median = Median(times), worst = times.Max();
        int over = times.Count(t => t > 3 * median);
        var sorted = times.OrderBy(t => t).ToList();
        var g = renderer.Glyphs;
        // Sorts the indices and not the times, so each slow frame can still find its glyph count
        // and note.
        var worstFrames = Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(5)
            .Select(i => $"frame {i}: {times[i]:F1} ms, {made[i]} glyphs rasterised{notes[i]}");
        Console.WriteLine("slowest: " + string.Join("; ", worstFrames));
        Console.WriteLine($"cjk list at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {times.Count} frames end to end: median {median:F3} ms, " +
                          $"p99 {sorted[(int)(sorted.Count * 0.99)]:F3} ms, worst {worst:F3} ms ({worst / median:F2}x the median), {over} frames over 3x");
        Console.WriteLine($"glyph atlas: {g.PageCount} of {GlyphCache.MaxPages} pages, {g.MemoryBytes / 1048576.0:F1} MB, {g.GlyphCount} glyphs cached, " +
                          $"{g.Rasterised} rasterised, {g.Evictions} pages evicted; pictures: {textures.AtlasPages} atlas pages, {textures.MemoryBytes / 1048576.0:F1} MB");
    }

    /// <summary>
    /// Each shop tab flung for <paramref name="frames"/> frames at 1920x1080, each frame timed with its drawing.
    /// With <paramref name="trace"/> each frame is split into its stages (<see cref="FrameStages"/>) and the
    /// slowest are listed with what happened in them: cells made, pictures arrived, textures uploaded, glyphs, collections.
    /// </summary>
    static void ShopFlungEndToEnd(int frames, string? shot, bool trace)
    {
        Raylib.SetWindowSize(1920, 1080);
        for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
        foreach (var tab in new[] { "arrivals", "bytype" })
        {
            var shop = new ShopBenchmark { Tab = tab };
            shop.Setup();
            // Declared inside the loop, so each tab starts with a renderer and textures of its own
            // and does not profit from what the tab before uploaded.
            using var textures = new GpuTextures();
            using var renderer = new UiRenderer(textures);
            var view = View();
            for (int i = 0; i < 30; i++) { shop.FlungFrame(); DrawFrame(renderer, view); }
            var times = new List<double>(frames);
            var notes = new List<string>(frames);
            // Null without tracing: the ?. calls below then do nothing, and using skips the
            // dispose.
            using var stages = trace ? new FrameStages() : null;
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                // This snapshot and the note are made outside the stopwatch, so their time is not
                // counted, though what they allocate can still bring on a collection within a
                // timed frame.
                var before = trace ? new HashSet<Zorb.Game.ItemScr>(shop.Cells()) : null;
                int uploads = textures.Count, glyphs = renderer.Glyphs.Rasterised;
                int cached = Zorb.Game.RemoteTextureManager.Instance?.CachedCount ?? 0, gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
                sw.Restart();
                stages?.Begin();
                shop.FlungFrame();
                stages?.Stepped();
                // Written out instead of calling DrawFrame so that the stage marks can fall
                // between drawing and swapping. The marks must come in the order Begin, Stepped,
                // Drawn, Swapped.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                renderer.Draw(view);
                stages?.Drawn();
                Raylib.EndDrawing();
                stages?.Swapped();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (trace)
                    notes.Add($"{shop.Cells().Count(c => !before!.Contains(c))} cells made, {(Zorb.Game.RemoteTextureManager.Instance?.CachedCount ?? 0) - cached} pictures decoded, " +
                              $"{textures.Count - uploads:+0;-0;0} gpu textures, {renderer.Glyphs.Rasterised - glyphs} glyphs; {ShopBenchmark.PictureQueues()}" +
                              (GC.CollectionCount(2) > gc2 ? ", a full GC" : GC.CollectionCount(0) > gc0 ? ", a GC" : ""));
                // Draws the same state a second time once the frame has been timed, so no sample
                // has to be dropped for the picture.
                if (shot != null && i == frames / 2)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(view);
                    // The extension is cut off and the tab's name put in, so the tabs do not
                    // overwrite each other: look.png becomes look-arrivals.png and
                    // look-bytype.png.
                    ScreenshotWriter.Write(Path.ChangeExtension(shot, null) + "-" + tab + ".png");
                    Raylib.EndDrawing();
                }
            }
            var sorted = times.OrderBy(t => t).ToList();
            Console.WriteLine($"shop {tab} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {times.Count} frames flung: median {Median(times):F3} ms, " +
                              $"p99 {sorted[(int)(sorted.Count * 0.99)]:F3} ms, worst {sorted[^1]:F3} ms, {times.Count(t => t > 33)} frames over 33 ms");
            if (stages != null)
            {
                // Each stage's median is taken on its own, possibly from different frames, so the
                // medians need not add up to the frame median.
                var medians = Enumerable.Range(0, FrameStages.Names.Length).Select(k => Median(stages.Frames.Select(f => f[k]).ToList())).ToArray();
                Console.WriteLine($"  stage medians: {FrameStages.Describe(medians)}; the last frame: {renderer.ItemsDrawn} draw items, {renderer.QuadsDrawn} quads, " +
                                  $"{renderer.TextureSwitches} texture switches, {renderer.ClipFlushes} clip flushes");
                Console.WriteLine("  " + FrameStages.Cover(view.Scale));
                // Shows what a clear and swap cost with nothing drawn, as a base to read the swap
                // stage and the slow frames against.
                var empty = new List<double>();
                for (int i = 0; i < 100; i++)
                {
                    sw.Restart();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                    Raylib.EndDrawing();
                    empty.Add(sw.Elapsed.TotalMilliseconds);
                }
                Console.WriteLine($"  an empty frame (clear and swap) beside it: median {Median(empty):F1} ms, worst {empty.Max():F1} ms");
                // Relies on times, notes and stages.Frames holding one entry per frame in the same
                // order.
                foreach (int i in Enumerable.Range(0, times.Count).OrderByDescending(i => times[i]).Take(12))
                    Console.WriteLine($"  frame {i}: {times[i]:F1} ms ({FrameStages.Describe(stages.Frames[i])}); {notes[i]}");
            }
            shop.Cleanup();
        }
    }

    /// <summary>The home with its mission slideshow sliding, at 1920x1080: each frame timed, engine and drawing.</summary>
    static void HomeSlideAtFullHd(int frames)
    {
        Raylib.SetWindowSize(1920, 1080);
        for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
        var home = new SlideshowBenchmark();
        home.Setup();
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        var view = View();
        // Gets the first uploads and glyphs done before timing; the slideshow keeps sliding from
        // here into the timed frames.
        for (int i = 0; i < 30; i++) { home.SlidingFrame(); DrawFrame(renderer, view); }
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            home.SlidingFrame();
            DrawFrame(renderer, view);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        var sorted = times.OrderBy(t => t).ToList();
        // The index rounds down and stays below the count. With 100 frames or fewer it is the last
        // one, so at the default of 60 (59.4 becomes 59) p99 and worst are the same sample.
        double median = Median(times), p99 = sorted[(int)(sorted.Count * 0.99)], worst = sorted[^1];
        // The rate comes from the median frame, so 8 ms prints as 125 fps; the quad and switch
        // counts are those of the last frame drawn.
        Console.WriteLine($"home sliding at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: median {median:F3} ms ({1000 / median:F0} fps), " +
                          $"p99 {p99:F3} ms, worst {worst:F3} ms ({renderer.QuadsDrawn} quads, {renderer.TextureSwitches} texture switches)");
        home.Cleanup();
    }
}
