/*
 * Draws a skinned avatar into an offscreen texture and judges it by the colours read back at
 * chosen world points. One test runs in stages that share a camera, a render target and a CPU
 * picture: empty room, dressed avatar, recoloured avatar, raised arm, then destruction. The local
 * Render refreshes the picture and At samples it, so readings from one stage must be taken before
 * the next Render. The count of GPU meshes taken in the empty room is the baseline for the last
 * check.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>The sample avatar dressed from the committed content, drawn skinned by the desktop renderer and read back.</summary>
[Collection(InProcessWindow.Name)]
public sealed class AvatarRenderTests
{
    const int W = 640, H = 720;

    /// <summary>
    /// Climbs from the test binary's folder until a parent holds the solution file, so it works at
    /// any build output depth; running out of parents throws instead of returning a wrong path.
    /// </summary>
    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorb.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Zorb.sln above the test binary");
    }

    /// <summary>
    /// The weights add up to 1, so a grey of 0.5 gives 0.5 and differences stay on the 0 to 1
    /// channel scale.
    /// </summary>
    static float Luma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    [WindowFact]
    public void The_dressed_avatar_shows_its_colours_and_a_raised_arm_moves_its_shadow_and_destroying_it_frees_the_gpu_copies()
    {
        var content = ContentRoot();
        using var host = new HeadlessHost(contentDir: content);
        using var window = new HiddenGlWindow();
        // Kept so that the finally block can put it back: the graphics service is static and would
        // outlive this test.
        var previous = EngineServices.Graphics;
        using var textures = new GpuTextures();
        using var graphics = new DesktopGraphics(textures);
        EngineServices.Graphics = graphics;
        try
        {
            var env = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/Environment_female001")!);
            var camGo = new GameObject("AvatarCamera");
            camGo.transform.position = new Vector3(0, 1.6f, 4.2f);
            camGo.transform.eulerAngles = new Vector3(8, 180, 0);
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 42;
            cam.enabled = false;
            var rt = new RenderTexture(W, H);
            cam.targetTexture = rt;
            var pic = new Texture2D(W, H);
            void Render(string shot)
            {
                cam.Render();
                RenderTexture.active = rt;
                pic.ReadPixels(new Rect(0, 0, W, H), 0, 0);
                RenderTexture.active = null;
                Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens"));
                File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screens", shot + ".png"), ImageCodec.EncodePng(pic.pixels!, W, H));
            }
            Color At(Vector3 world)
            {
                // Viewport Y grows upwards while picture rows are counted from the top, hence the
                // flip: (0.5, 0.25) reads pixel (319, 539). Points outside the view clamp to an
                // edge pixel.
                var v = cam.WorldToViewportPoint(world);
                return pic.GetPixel(Math.Clamp((int)(v.X * (W - 1)), 0, W - 1), Math.Clamp((int)((1 - v.Y) * (H - 1)), 0, H - 1));
            }
            Render("avatar-empty");
            host.Step();
            // Counted after the room has been drawn once, so its own meshes are part of the
            // baseline.
            int before = graphics.Meshes.Count;

            var systemGo = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!);
            var system = systemGo.GetComponent<CharacterSystem>()!;
            var avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
            foreach (var file in new[] { "Top102-00-Tee", "Hair111-00-Bob" })
            {
                var b = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(content, "ServerFiles", "cdn", "avatar", "models", file)), file);
                // Registration has to precede the lookup by recipe name below; the avatar is
                // rebuilt once, after both pieces are on.
                system.RegisterAll(b.LoadAllAssets(), avatar);
                b.Unload(false);
                avatar.PutOnRecipe(system.FindRecipe(file + "_Recipe"));
            }
            avatar.RebuildAvatar();
            // Held in the rest pose: the idle and the blink stay where they start.
            foreach (var a in avatar.GetComponents<Zorb.Platform.Motion.Animator>()) a.enabled = false;
            var face = new Vector3(0.09f, 2.07f, 0.13f);
            var hair = new Vector3(0, 2.25f, 0.06f);
            Render("avatar-plain");
            var plainFace = At(face);
            Assert.True(plainFace.r > plainFace.b + 0.1f, $"the face is skin coloured: {plainFace}");

            avatar.SetSharedColour("Skin", 0.25f, 0.8f, 0.3f);
            avatar.SetSharedColour("Hair", 0.9f, 0.15f, 0.1f);
            avatar.ApplyColours();
            Render("avatar-coloured");
            var greenFace = At(face);
            var redHair = At(hair);
            Assert.True(greenFace.g > greenFace.r + 0.15f && greenFace.g > greenFace.b + 0.15f, $"the face after Skin: {greenFace}");
            Assert.True(redHair.r > redHair.g + 0.25f && redHair.r > redHair.b + 0.25f, $"the hair after Hair: {redHair}");

            // The arm raised over the head: its shadow on the floor moves with it.
            var floor = new List<(Vector3 p, float luma)>();
            // Brightness is stored now, while the picture still shows the lowered arm; the next
            // Render overwrites it.
            for (float x = -1.5f; x <= 3f; x += 0.05f)
                for (float z = -3.3f; z <= 1.2f; z += 0.05f)
                {
                    var p = new Vector3(x, 0, z);
                    floor.Add((p, Luma(At(p))));
                }
            var arm = avatar.transform.Find("Hips/Spine/Chest/L_Shoulder/L_UpperArm")!;
            // 2.6 radians is about 149 degrees around Z.
            arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.6f);
            Render("avatar-arm-up");
            float darker = 0;
            foreach (var (p, luma) in floor)
            {
                var c = At(p);
                // Floor tone only (warm white or its shade), not the avatar itself.
                if (MathF.Abs(c.r - c.g) > 0.12f || MathF.Abs(c.g - c.b) > 0.14f) continue;
                // Keeps the largest drop at one floor point: 0.80 falling to 0.68 gives 0.12,
                // which passes the 0.08 limit. Points that got brighter leave it unchanged.
                darker = MathF.Max(darker, luma - Luma(c));
            }
            Assert.True(darker > 0.08f, $"no floor point fell into the raised arm's shadow (most darkened {darker})");

            EngineObject.Destroy(avatar.gameObject);
            EngineObject.Destroy(systemGo);
            host.Step();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Comes after the frame step and the finalizers, so that copies whose release waits on
            // either are gone before counting. The room is destroyed only after the comparison,
            // because the baseline includes it.
            graphics.Sweep(now: true);
            Assert.Equal(before, graphics.Meshes.Count);
            EngineObject.Destroy(env);
            EngineObject.Destroy(rt);
        }
        finally
        {
            // Runs before the using declarations dispose, so the static service no longer points
            // at this renderer when it is torn down.
            EngineServices.Graphics = previous;
        }
    }
}
