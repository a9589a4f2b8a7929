/*
 * Turns finished bundles into JPEG files, one after another, on a single window and graphics
 * service. The window must be open before the textures and graphics are made, and these are
 * disposed before it closes. For each bundle, Shoot loads the template, instantiates it, steps the
 * host, renders into an off-screen target and reads the pixels back. The result is 1 if no window
 * could be opened and 0 otherwise, even if some bundles were skipped with a message.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.SceneBuilder;

/// <summary>
/// Renders a bundle's template through its "MainCamera" (else its first camera) into a JPEG with
/// the desktop renderer, in a hidden window: run under a display (xvfb-run -a). Software GL differs
/// between machines, so the committed pictures are the reference, not a rebuild of them.
/// </summary>
public static partial class PictureShooter
{
    /// <summary>
    /// Changes the C library's environment, which .NET's own setter leaves alone on Unix. An
    /// overwrite of 1 replaces a value already there.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static int Shoot(IEnumerable<(string name, byte[] bundle)> bundles, string outDir, int width = 1296, int height = 1080)
    {
        // The window library reads DISPLAY from the native environment.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { } display) SetEnv("DISPLAY", display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "scene pictures");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no GL window: run the pictures under a display (xvfb-run -a)");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        using (var host = new HeadlessHost(rethrow: true))
        {
            var textures = new GpuTextures();
            var graphics = new DesktopGraphics(textures);
            EngineServices.Graphics = graphics;
            foreach (var (name, bytes) in bundles)
            {
                var bundle = Bundle.LoadFromMemory(bytes, name);
                // The template is looked up by the bundle's own name, so a recipe must name its
                // root object after itself.
                if (bundle.LoadAsset<GameObject>(name) is not { } template) { Console.Error.WriteLine($"{name}: no template of that name"); continue; }
                var room = EngineObject.Instantiate(template);
                host.Step();
                var cams = room.GetComponentsInChildren<Camera>();
                var cam = cams.FirstOrDefault(c => c.gameObject.tag == "MainCamera") ?? cams.FirstOrDefault();
                if (cam is null) { Console.Error.WriteLine($"{name}: no camera"); EngineObject.DestroyImmediate(room); continue; }
                var rt = new RenderTexture(width, height);
                cam.targetTexture = rt;
                cam.Render();
                // ReadPixels is given only a rectangle, so the target to read from has to be made
                // active first.
                RenderTexture.active = rt;
                var pic = new Zorb.Platform.Texture2D(width, height);
                pic.ReadPixels(new Rect(0, 0, width, height), 0, 0);
                RenderTexture.active = null;
                var file = Path.Combine(outDir, name + ".jpg");
                File.WriteAllBytes(file, ImageCodec.EncodeJpeg(pic.pixels!, width, height, 85));
                Console.WriteLine($"{file}: {width}x{height}");
                EngineObject.DestroyImmediate(room);
                EngineObject.DestroyImmediate(rt);
                bundle.Unload(true);
            }
            // The graphics were built on the textures, so they go first.
            graphics.Dispose();
            textures.Dispose();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
