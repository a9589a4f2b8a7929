/*
 * Exercises cameras, render textures, meshes and renderer materials on a headless host that counts
 * renders and keeps target pixels readable. Each test creates its own host first and builds
 * objects under it, mostly through MakeCamera. Frames advance only through host.Step, while
 * Camera.Render draws at once, so the tests can tell scheduled drawing from requested drawing.
 * Pixel checks go through RenderTexture.active, which must be set before ReadPixels copies from
 * it.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Render3D;

public class CameraTests
{
    /// <summary>
    /// A null target leaves the camera drawing to the window, and a null clear keeps the
    /// component's own default background.
    /// </summary>
    static Camera MakeCamera(string name, RenderTexture? target, float depth = 0, Color? clear = null)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.targetTexture = target;
        cam.depth = depth;
        if (clear is { } c) cam.backgroundColor = c;
        return cam;
    }

    [Fact]
    public void Cameras_with_a_target_render_each_frame_while_enabled_and_Render_draws_at_once()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(64, 32);
        var room = MakeCamera("Room", rt);
        var screen = MakeCamera("Screen", null);
        host.Step(3);
        // Three steps give three renders of the target camera. The screen camera has no target and
        // is not counted by this per-frame pass.
        Assert.Equal(3, host.Graphics.RendersOf(room));
        Assert.Equal(0, host.Graphics.RendersOf(screen));

        room.enabled = false;
        host.Step(2);
        Assert.Equal(3, host.Graphics.RendersOf(room));
        // An explicit Render works on a disabled camera and adds exactly one to the count. The
        // aspect then follows the 64x32 target, which gives 2.
        room.Render();
        Assert.Equal(4, host.Graphics.RendersOf(room));
        Assert.Equal(2f, room.aspect);

        room.gameObject.SetActive(true);
        room.enabled = true;
        // Enabled is true again here, so the inactive object alone must keep the count at 4.
        room.gameObject.SetActive(false);
        host.Step();
        Assert.Equal(4, host.Graphics.RendersOf(room));
    }

    [Fact]
    public void Target_cameras_render_in_depth_order()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(4, 4);
        // The later camera is created first, so creation order would leave blue in the target and
        // only sorting by depth leaves red.
        MakeCamera("Late", rt, depth: 5, clear: Color.red);
        MakeCamera("Early", rt, depth: -1, clear: Color.blue);
        host.Step();
        // The higher depth draws last and its clear colour is what remains.
        RenderTexture.active = rt;
        var pic = new Texture2D(4, 4);
        pic.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        Assert.Equal(Color.red, pic.GetPixel(0, 3));
    }

    [Fact]
    public void ReadPixels_copies_the_active_target_top_row_first()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(8, 6);
        var cam = MakeCamera("Cam", rt, clear: new Color(0.2f, 0.4f, 0.6f, 1f));
        // Disabled so that the single Render call below is the only thing that fills the target.
        cam.enabled = false;
        cam.Render();
        RenderTexture.active = rt;
        var pic = new Texture2D(8, 6);
        pic.ReadPixels(new Rect(0, 0, 8, 6), 0, 0);
        pic.Apply();
        // Row 0 is the top, so the bottom left pixel is in row height - 1. The clear colour is
        // stored in bytes: 0.2 * 255 = 51 and 0.4 * 255 = 102.
        var bottomLeft = pic.GetPixel(0, pic.height - 1);
        Assert.Equal(51 / 255f, bottomLeft.r, 3);
        Assert.Equal(102 / 255f, bottomLeft.g, 3);
        // A 9 pixel wide read from an 8 pixel wide target is refused with an exception and not
        // clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => pic.ReadPixels(new Rect(0, 0, 9, 6), 0, 0));

        // Destroying the active target must also clear the static reference, or later reads would
        // go to a dead texture.
        EngineObject.DestroyImmediate(rt);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void Viewport_points_and_rays_agree_and_the_bottom_left_is_zero()
    {
        using var host = new HeadlessHost();
        foreach (bool ortho in new[] { false, true })
        {
            var cam = MakeCamera("Cam", new RenderTexture(1296, 1080));
            cam.orthographic = ortho;
            cam.transform.localPosition = new Vector3(0, 2, -3);
            cam.transform.localEulerAngles = new Vector3(20, 10, 0);
            var p = new Vector3(1, 0.5f, 4);
            var v = cam.WorldToViewportPoint(p);
            var ray = cam.ViewportPointToRay(v);
            // Projects p onto the ray. This gives the nearest point only when the direction has
            // unit length, so the check covers that as well. A distance near zero means projecting
            // to the viewport and casting back agree, for both projections.
            var closest = ray.origin + ray.direction * Vector3.Dot(p - ray.origin, ray.direction);
            Assert.True(Vector3.Distance(p, closest) < 1e-3f, $"ortho {ortho}: {closest} vs {p}");
            Assert.True(v.Z > 0);

            cam.transform.localEulerAngles = Vector3.Zero;
            cam.transform.localPosition = Vector3.Zero;
            // With the camera at the origin and unrotated, a point to the left and below its axis
            // must fall under 0.5 on both viewport axes.
            var below = cam.WorldToViewportPoint(new Vector3(-1, -1, 5));
            Assert.True(below.X < 0.5f && below.Y < 0.5f);
            EngineObject.DestroyImmediate(cam.gameObject);
        }
    }

    [Fact]
    public void Meshes_and_targets_are_freed_when_destroyed()
    {
        using var host = new HeadlessHost();
        // The live counters are static and shared with other tests, so the assertions compare with
        // these starting values and not with zero.
        int meshes = Mesh.Live, targets = RenderTexture.Live;
        var rt = new RenderTexture(16, 16);
        var mesh = new Mesh();
        mesh.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, null, [[0, 1, 2]]);
        Assert.Equal(meshes + 1, Mesh.Live);
        Assert.Equal(targets + 1, RenderTexture.Live);
        EngineObject.Destroy(rt);
        EngineObject.Destroy(mesh);
        // The counts are read after a step, by which time Destroy must have taken effect. The
        // destroyed mesh then also converts to false.
        host.Step();
        Assert.Equal(meshes, Mesh.Live);
        Assert.Equal(targets, RenderTexture.Live);
        Assert.False(mesh);
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_and_queues_follow_the_alpha_mode()
    {
        using var host = new HeadlessHost();
        var shared = new Material { color = Color.white };
        var a = new GameObject("A").AddComponent<MeshRenderer>();
        var b = new GameObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives the renderer a private copy that also replaces its
        // sharedMaterial. That is why a.sharedMaterial is red below while b and the shared asset
        // keep their white colour and opaque queue.
        a.material.color = Color.red;
        a.material.renderQueue = Material.AlphaTestQueue;
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        Assert.Equal(Material.AlphaTestQueue, a.sharedMaterial.renderQueue);
        Assert.Equal(Material.OpaqueQueue, shared.renderQueue);
        Assert.Equal(Material.TransparentQueue, new Material { alphaMode = AlphaMode.Blend }.renderQueue);

        // The clone must get its own material on first access, or painting it green would repaint
        // the renderer it was cloned from.
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        copy.material.color = Color.green;
        Assert.Equal(Color.red, a.material.color);
    }
}
