using System.Numerics;
using System.Diagnostics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Tools.WindowFrameTimer;

/// <summary>
/// Renders a 500-node screen in the real window as fast as it can and prints the mean frame time
/// (engine frame, drawing and buffer swap). Run under Xvfb for the CI figure:
/// xvfb-run -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/WindowFrameTimer -- [frames]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
        using var host = new HeadlessHost(screenWidth: 1280, screenHeight: 720);
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Zorb frame timer");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window (is there a display?)"); return 1; }
        Raylib.SetTargetFPS(0);

        int nodes = BuildScreen();
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        var view = ViewTransform.Fit(1280, 720, 1280, 720);

        void Frame()
        {
            Engine.Frame(1.0 / 30, Time.realtimeSinceStartup + 1.0 / 30);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Draw(view);
            Raylib.EndDrawing();
            Engine.EndFrame();
        }

        for (int i = 0; i < 30; i++) Frame(); // warm up: uploads, JIT
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame();
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{nodes} nodes, {renderer.QuadsDrawn} quads: {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame over {frames} frames, {allocated / frames} bytes allocated per frame");
        textures.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A canvas with 100 cards of four children each: three pictures (one radially filled) and a label.</summary>
    static int BuildScreen()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var root = (RectTransform)canvas.transform;
        root.pivot = Vector2.Zero;
        root.sizeDelta = new Vector2(1280, 720);
        var picture = new Texture2D(64, 64);
        var rng = new Random(7);
        rng.NextBytes(picture.pixels!);
        var sprite = Sprite.Create(picture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, new Vector4(16));
        int count = 1;
        for (int i = 0; i < 100; i++)
        {
            var card = Child(canvas.transform, new Vector2(20 + i % 10 * 125, 20 + i / 10 * 70), new Vector2(115, 60));
            var img = card.AddComponent<Image>();
            img.sprite = sprite;
            img.type = Image.Type.Sliced;
            count++;
            for (int c = 0; c < 4; c++)
            {
                var child = Child(card.transform, new Vector2(5 + c * 27, 5), new Vector2(24, 24));
                if (c == 0)
                {
                    var rt = (RectTransform)child.transform;
                    rt.anchoredPosition = new Vector2(8, 32);
                    rt.sizeDelta = new Vector2(100, 24);
                    var label = child.AddComponent<Text>();
                    label.text = $"Item {i}";
                    label.fontSize = 18;
                    label.color = Color.black;
                    count++;
                    continue;
                }
                var ci = child.AddComponent<Image>();
                ci.color = new Color(c / 4f, 0.5f, 1 - c / 4f);
                if (c == 3) { ci.sprite = sprite; ci.type = Image.Type.Filled; ci.fillAmount = 0.6f; }
                count++;
            }
        }
        return count;
    }

    static GameObject Child(Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject("Node", typeof(RectTransform));
        go.transform.SetParent(parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }
}
