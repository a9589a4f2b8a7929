/*
 * Renders one bundled room three times, with its mesh renderers taking shadows, refusing them and
 * taking them again, and compares the floor's brightness point by point. The nested Floor renders
 * and samples, and Brighter counts the points that gained light between two samplings. The
 * comparisons hold only while the camera and room stay still between renderings, since points are
 * paired by their place in the array. The graphics service is shared static state, so it is
 * swapped in first and put back at the end.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>A renderer that takes no shadow is lit whole under a caster; the others keep the shadow.</summary>
[Collection(InProcessWindow.Name)]
public sealed class ShadowReceiveTests
{
    static float Luma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    [WindowFact]
    public void The_floor_shows_the_sun_s_shadow_only_while_it_takes_shadows()
    {
        using var host = new HeadlessHost();
        using var window = new HiddenGlWindow();
        var previous = EngineServices.Graphics;
        using var textures = new GpuTextures();
        using var graphics = new DesktopGraphics(textures);
        EngineServices.Graphics = graphics;
        try
        {
            string path = "";
            // Climbs from the test binaries to the folder holding Zorb.sln; the loop stops once
            // path is set.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && path.Length == 0; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Zorb.sln"))) path = Path.Combine(dir.FullName, "content", "Bundles", "TestRoom");
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(path), "TestRoom");
            var room = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("TestRoom")!);
            bundle.Unload(false);
            host.Step();
            var cam = room.GetComponentInChildren<Camera>()!;
            var rt = new RenderTexture(648, 540);
            cam.targetTexture = rt;
            cam.enabled = false;

            // The floor's brightness at points of a grid over it, as rendered now.
            float[] Floor()
            {
                cam.Render();
                RenderTexture.active = rt;
                var pic = new Texture2D(648, 540);
                pic.ReadPixels(new Rect(0, 0, 648, 540), 0, 0);
                RenderTexture.active = null;
                var lumas = new List<float>();
                for (float x = -3f; x <= 3.5f; x += 0.1f)
                    for (float z = 1f; z <= 8f; z += 0.1f)
                    {
                        var v = cam.WorldToViewportPoint(new Vector3(x, 0f, z));
                        // A point outside the view yields the default colour in each rendering, so
                        // it never counts as a change. The viewport's Y is flipped for the pixel
                        // row: 1 gives row 0, 0 gives row 539.
                        var p = v.X is < 0 or > 1 || v.Y is < 0 or > 1 ? default : pic.GetPixel((int)(v.X * 647), (int)((1 - v.Y) * 539));
                        lumas.Add(Luma(p));
                    }
                return [.. lumas];
            }
            // With by at 0.05, a point going from 0.30 to 0.36 counts, one reaching 0.34 does not.
            static int Brighter(float[] a, float[] b, float by) => a.Zip(b).Count(q => q.Second - q.First > by);

            var shadowed = Floor();
            var renderers = room.GetComponentsInChildren<MeshRenderer>();
            foreach (var r in renderers) r.receiveShadows = false;
            var plain = Floor();
            // Where the shadow lay the floor is lit now; nothing darkens.
            Assert.True(Brighter(shadowed, plain, 0.05f) > 50, $"{Brighter(shadowed, plain, 0.05f)} points lit up");
            Assert.Equal(0, Brighter(plain, shadowed, 0.01f));
            foreach (var r in renderers) r.receiveShadows = true;
            var again = Floor();
            // Brighter sees only gains, so both directions are needed to show the first picture
            // has returned.
            Assert.Equal(0, Brighter(shadowed, again, 0.01f) + Brighter(again, shadowed, 0.01f));
            EngineObject.Destroy(room);
            EngineObject.Destroy(rt);
            host.Step();
        }
        finally
        {
            EngineServices.Graphics = previous;
        }
    }
}
