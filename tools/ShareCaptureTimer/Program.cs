using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Tools.ShareCaptureTimer;

/// <summary>
/// Times one share capture as the share picture takes it: "MainCanvas" with the home under the 1080x1080
/// share card, pointed at a disabled camera, rendered into a 1920x1080 8-sample temporary target, the
/// card's rectangle read back and encoded as JPEG 75, the canvas pointed back and the target released.
/// Alternated block by block with a bare Raylib-cs floor that draws the same quads and glyph boxes into
/// a like multisampled target, resolves it, reads it with rlReadTexturePixels and encodes it alike.
/// Then the GPU counts before and after 20 captures. Run under a display:
///   xvfb-run -a dotnet run -c Release --project tools/ShareCaptureTimer -- [captures per block] [rounds]
/// </summary>
public static class Program
{
    const int Width = 1920, Height = 1080, Card = 1080, Samples = 8, Quality = 75;

    public static int Main(string[] args)
    {
        int captures = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "share capture timer");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no GL window: run under a display (xvfb-run -a)"); return 1; }

        using var host = new HeadlessHost(screenWidth: Width, screenHeight: Height, rethrow: false);
        var textures = new GpuTextures();
        var graphics = new DesktopGraphics(textures);
        var ui = new UiRenderer(textures);
        graphics.Ui = ui;
        EngineServices.Graphics = graphics;
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        host.LoadScene("MainScene");
        host.Step();
        CommonPopupMgr.Instance?.Hide();
        host.Step(30);

        var canvas = GameObject.Find("MainCanvas")!.GetComponent<Canvas>()!;
        var (card, showObj) = ShareCard(canvas);
        var cam = new GameObject("ShareCamera").AddComponent<Camera>();
        cam.enabled = false;
        cam.cullingMask = 0;
        host.Step();

        int Capture()
        {
            canvas.worldCamera = cam;
            showObj.SetActive(true);
            var rt = RenderTexture.GetTemporary(cam.pixelWidth, cam.pixelHeight, 24, Samples);
            cam.targetTexture = rt;
            var previous = RenderTexture.active;
            RenderTexture.active = rt;
            var picture = new Texture2D(Card, Card);
            cam.Render();
            var p = RectTransformUtility.WorldToScreenPoint(Camera.main, card.position);
            picture.ReadPixels(new Rect(p.X, rt.height - p.Y, Card, Card), 0, 0);
            picture.Apply();
            showObj.SetActive(false);
            RenderTexture.active = previous;
            cam.targetTexture = null;
            RenderTexture.ReleaseTemporary(rt);
            canvas.worldCamera = Camera.main;
            int bytes = picture.EncodeToJPG(Quality).Length;
            EngineObject.DestroyImmediate(picture);
            return bytes;
        }

        Capture();
        int samples = graphics.Targets.Count > 0 ? SamplesOfPool() : 1;
        using var floor = new Floor(canvas, cam, showObj, card, samples);
        Console.WriteLine($"engine JPEG {Capture()} bytes, floor JPEG {floor.Capture()} bytes; {floor.Quads} quads, {samples} samples");

        var engineTimes = new List<double>();
        var floorTimes = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            engineTimes.Add(Time(() => Capture(), captures));
            floorTimes.Add(Time(() => floor.Capture(), captures));
        }
        double engine = Median(engineTimes), bare = Median(floorTimes);
        Console.WriteLine($"capture: engine {engine:F1} ms, floor {bare:F1} ms, ratio {engine / bare:F2} (median of {rounds} blocks of {captures})");

        void Settle()
        {
            host.Step(RenderTexture.TemporaryKeepFrames + 2);
            graphics.Sweep(now: true);
        }
        Settle();
        var before = (graphics.Targets.Count, textures.Count, textures.MemoryBytes, graphics.Targets.MemoryBytes, RenderTexture.Live);
        for (int i = 0; i < 20; i++)
        {
            Capture();
            host.Step();
        }
        Settle();
        var after = (graphics.Targets.Count, textures.Count, textures.MemoryBytes, graphics.Targets.MemoryBytes, RenderTexture.Live);
        Console.WriteLine($"GPU (targets, textures, texture bytes, target bytes, live render textures) before 20 captures {before}, after {after}: {(before == after ? "equal" : "DIFFERENT")}");

        ui.Dispose();
        graphics.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
        return before == after ? 0 : 2;

        int SamplesOfPool()
        {
            var probe = RenderTexture.GetTemporary(Width, Height, 24, Samples);
            graphics.Targets.TryGet(probe, out _);
            int n = RenderTargets.SamplesOf(probe);
            RenderTexture.ReleaseTemporary(probe);
            return n;
        }
    }

    /// <summary>The game's share template on top of the canvas, its own script removed so it captures nothing itself.</summary>
    static (RectTransform card, GameObject showObj) ShareCard(Canvas canvas)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Share/Share")!, canvas.transform);
        var share = go.GetComponent<ShareWaterMark>()!;
        var showObj = share.ShowObj!;
        share.shareImg!.texture = Work();
        share.designerTxt!.text = "Designer Zorbette";
        share.taskTitleTxt!.text = "A bright living room";
        share.taskTitle2!.text = "Designed in Zorb";
        EngineObject.DestroyImmediate(share);
        var rt = (RectTransform)go.transform;
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(-Card / 2, Card / 2);
        showObj.SetActive(false);
        return (rt, showObj);
    }

    static Texture2D Work()
    {
        const int w = 1080, h = 900;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int y = i / w;
            rgba[i * 4] = (byte)(200 - y / 8);
            rgba[i * 4 + 1] = (byte)(180 - y / 10);
            rgba[i * 4 + 2] = (byte)(150 + y / 12);
            rgba[i * 4 + 3] = 255;
        }
        return new Texture2D(w, h, rgba) { name = "work", isReadable = false };
    }

    static double Time(Action capture, int n)
    {
        capture();
        GlFinish();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) capture();
        GlFinish();
        return sw.Elapsed.TotalMilliseconds / n;
    }

    static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    static unsafe void GlFinish()
    {
        // Software GL runs queued work at the flush: wait for it so the time covers the drawing.
        Rlgl.DrawRenderBatchActive();
        if (NativeLibrary.TryLoad("libGL.so.1", out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
            ((delegate* unmanaged<void>)fn)();
    }
}
