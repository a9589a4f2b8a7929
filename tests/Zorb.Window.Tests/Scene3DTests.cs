/*
 * Draws a bundled room through its own camera into an offscreen target, then judges the picture by
 * sampling colours where chosen world points land on it. The same scene then serves a leak check:
 * copies are instantiated, drawn and destroyed, and the renderer's mesh and target counts are
 * compared with what they should return to. The graphics service is static state, so the test
 * installs its own renderer and puts the previous one back before that renderer is disposed.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>The test room drawn by the desktop renderer into a 1296x1080 target and read back.</summary>
[Collection(InProcessWindow.Name)]
public sealed class Scene3DTests
{
    /// <summary>
    /// Climbs from the test binary's folder to the first ancestor holding the solution file, so the
    /// bundle comes from the source tree and not from a copy beside the binary.
    /// </summary>
    static string BundlePath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorb.sln"))) return Path.Combine(dir.FullName, "content", "Bundles", name);
        throw new DirectoryNotFoundException("no Zorb.sln above the test binary");
    }

    /// <summary>
    /// The weights sum to 1, so channels in 0..1 give a brightness in 0..1.
    /// </summary>
    static float Luma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    [WindowFact]
    public void The_test_room_renders_with_floor_walls_models_a_shadow_and_the_mirrored_model()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        var previous = EngineServices.Graphics;
        using (var textures = new GpuTextures())
        using (var graphics = new DesktopGraphics(textures))
        {
            EngineServices.Graphics = graphics;
            try
            {
                var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(BundlePath("TestRoom")), "TestRoom");
                var template = bundle.LoadAsset<GameObject>("TestRoom")!;
                var room = EngineObject.Instantiate(template);
                bundle.Unload(false);
                host.Step();
                var cam = room.GetComponentInChildren<Camera>()!;
                var rt = new RenderTexture(1296, 1080);
                cam.targetTexture = rt;
                cam.enabled = false;
                cam.Render();
                // ReadPixels copies from the active target, so the target must be set before the
                // read.
                RenderTexture.active = rt;
                var pic = new Texture2D(1296, 1080);
                pic.ReadPixels(new Rect(0, 0, 1296, 1080), 0, 0);
                RenderTexture.active = null;
                Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens"));
                File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screens", "testroom.png"), ImageCodec.EncodePng(pic.pixels!, pic.width, pic.height));

                // Viewport Y grows upwards while picture rows grow downwards, hence the flip:
                // viewport (0.5, 0.25) reads pixel (647, 809). The colour is that of whatever
                // surface is frontmost there, so a hidden point reports what covers it.
                Color At(Vector3 world)
                {
                    var v = cam.WorldToViewportPoint(world);
                    return pic.GetPixel((int)(v.X * 1295), (int)((1 - v.Y) * 1079));
                }
                                // The floor fills the bottom rows: warm, lit, not the clear colour.
                var bottom = pic.GetPixel(648, 1075);
                Assert.True(bottom.r > bottom.b + 0.05f, $"bottom row {bottom}");
                // The back wall high up and a model body show their own colours.
                var wall = At(new Vector3(-2.5f, 2.7f, 8f));
                Assert.True(Luma(wall) > 0.45f && MathF.Abs(wall.r - wall.b) < 0.2f, $"wall {wall}");
                // Front row, grid (3, 0): the yellow piece.
                var model = At(new Vector3(0.6f, 0.5f, 1.6f - 0.3f));
                Assert.True(model.r > model.b + 0.3f && model.g > model.b + 0.15f, $"yellow model {model}");
                // The mirrored piece, grid (2, 1), red: drawn with its outside faces, not culled away.
                var mirrored = At(new Vector3(-0.6f + 0.2f, 0.75f, 2.9f - 0.25f));
                Assert.True(mirrored.r > mirrored.g + 0.2f && mirrored.r > mirrored.b + 0.2f, $"mirrored model {mirrored}");
                // The sun shines from behind-left: somewhere on open floor lies a darker shadow.
                float lit = Luma(At(new Vector3(3.5f, 0f, 7.5f)));
                // Starts at the brightest possible value: if no sample passes the warm test below,
                // the shadow assertion fails instead of passing on nothing.
                float darkest = 1f;
                for (float x = -3f; x <= 3.5f; x += 0.1f)
                    for (float z = 1f; z <= 8f; z += 0.1f)
                    {
                        var p = At(new Vector3(x, 0f, z));
                        // Samples that are not warm like the floor are skipped, so a dark bluish
                        // or grey surface in front cannot pass for a shadow.
                        if (p.r > p.b + 0.05f) darkest = MathF.Min(darkest, Luma(p));
                    }
                Assert.True(darkest < lit - 0.08f, $"no shadow: darkest floor {darkest}, lit floor {lit}");

                // Taken after the first render, so it is the baseline with the room's meshes
                // already in use.
                int meshes = graphics.Meshes.Count;
                Assert.True(meshes > 30);
                for (int i = 0; i < 20; i++)
                {
                    var copy = EngineObject.Instantiate(room);
                    // Each copy is drawn before it is destroyed, so a mesh uploaded per copy would
                    // show in the final count.
                    cam.Render();
                    EngineObject.Destroy(copy);
                    host.Step();
                }
                EngineObject.Destroy(room);
                EngineObject.Destroy(rt);
                host.Step();
                // The order matters: finalizers of unreachable objects finish first, then unused
                // assets are unloaded, and only then does the renderer sweep, just before the
                // counts are read.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Resources.UnloadUnusedAssets();
                graphics.Sweep(now: true);
                Assert.Equal(meshes, graphics.Meshes.Count); // the room's meshes are the template's, kept; copies added none
                Assert.Equal(0, graphics.Targets.Count);
                // Keeps the template reachable through the collection above; otherwise it could be
                // collected early and the mesh count could fall below the baseline.
                GC.KeepAlive(template);
            }
            finally
            {
                EngineServices.Graphics = previous;
            }
        }
    }
}
