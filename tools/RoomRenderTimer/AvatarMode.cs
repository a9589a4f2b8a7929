/*
 * Times the engine's camera render of a dressed avatar against a hand-written loop over the same
 * GPU meshes, and prints the ratio and the bytes allocated per render. Run builds the scene and
 * renders it once, since Bare takes its meshes and light matrix from what that render left behind.
 * Bare freezes the draw lists, camera and light at construction; its Render then makes a shadow
 * pass and a lit pass, with Pose refilling one shared bone palette before each skinned draw.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using RMesh = Raylib_cs.Mesh;

namespace Zorb.RoomRenderTimer;

/// <summary>
/// One Render() of the dressed avatar on its dressing-room floor with shadows into 1920x1080,
/// beside a bare loop drawing the same meshes with the same shaders, bone palettes and shadow pass.
/// </summary>
internal static unsafe class AvatarMode
{
    const int W = 1920, H = 1080;
    /// <summary>
    /// Each name is both the bundle's file name and the stem of its recipe name.
    /// </summary>
    static readonly string[] Items = ["Top102-00-Tee", "Pants105-01-Jeans", "Shoes107-03-Heels", "Hair111-00-Bob"];

    /// <summary>
    /// Renders must be above zero, as it divides the allocation total.
    /// </summary>
    public static int Run(int renders)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var host = new HeadlessHost(contentDir: content, rethrow: false);
        var textures = new GpuTextures();
        var graphics = new DesktopGraphics(textures);
        EngineServices.Graphics = graphics;
        QualitySettings.shadowResolution = ShadowResolution.Medium;

        EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/Environment_female001")!);
        var system = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!).GetComponent<CharacterSystem>()!;
        var avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
        foreach (var file in Items)
        {
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(content, "ServerFiles", "cdn", "avatar", "models", file)), file);
            system.RegisterAll(bundle.LoadAllAssets(), avatar);
            bundle.Unload(false);
            // Tries "Top102-00-Tee_Recipe" first, then "Top102-00-Tee-01_Recipe".
            avatar.PutOnRecipe(system.FindRecipe(file + "_Recipe") ?? system.FindRecipe(file + "-01_Recipe"));
        }
        avatar.SetSharedColour("Hair", 0.36f, 0.2f, 0.12f);
        avatar.RebuildAvatar();
        host.Step();
        var camGo = new GameObject("AvatarCamera");
        camGo.transform.position = new Vector3(-0.51f, 1.97f, 6f);
        camGo.transform.eulerAngles = new Vector3(8, 180, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.targetTexture = new RenderTexture(W, H);
        cam.enabled = false;

        double Time(Action render) => Timing.Time(render, renders);

        // An untimed render: it keeps first-use work out of the timing and fills the draw and mesh
        // counts printed next.
        cam.Render();
        Console.WriteLine($"engine draws per render: {graphics.Renderer.LastDraws}, meshes on the GPU: {graphics.Meshes.Count}");
        double engine = Time(cam.Render);
        // Allocations get a loop of their own, so the timer's are not counted. Only this thread is
        // covered, and the division drops fractions: 1000 bytes over 300 renders prints 3.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < renders; i++) cam.Render();
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / renders;

        var sun = Light.Live.First(l => l.type == LightType.Directional);
        // The light matrix of the engine's last render and the same shadow map size give both
        // sides the same shadow pass. The block disposes Bare before the graphics that own its
        // meshes.
        using (var bare = new Bare(graphics.Meshes, cam, sun, graphics.Renderer.LastLightViewProj, ShadowSettings.MapSize(QualitySettings.shadowResolution)))
        {
            double floor = Time(bare.Render);
            Console.WriteLine($"bare loop draws per render: {bare.Count}");
            Console.WriteLine($"avatar: engine Render(): {engine:F2} ms, bare loop: {floor:F2} ms, ratio {engine / floor:F2}, {bytes} bytes allocated a render");
        }
        // GPU objects go before the window, whose closing ends the GL context.
        graphics.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The same meshes drawn from lists made once: the floor's with the lit shader, the avatar's skinned, its palettes made each render.</summary>
    sealed class Bare : IDisposable
    {
        /// <summary>
        /// Rigid parts keep a fixed model matrix; skinned parts keep their renderer, because the
        /// pose is asked for on each render.
        /// </summary>
        readonly (RMesh mesh, Matrix4x4 model, Raylib_cs.Color color)[] rigid;
        readonly (RMesh mesh, SkinnedMeshRenderer r, Raylib_cs.Color color)[] skinned;
        readonly Shader lit, depth, skinLit, skinDepth;
        readonly Raylib_cs.Material litMat, depthMat, skinMat, skinDepthMat;
        readonly RenderTexture2D target;
        readonly uint fbo, depthTex;
        readonly int size;
        readonly Matrix4x4 view, proj, lightVP;
        readonly Matrix4x4[] engine = new Matrix4x4[LitShader.MaxBones];
        /// <summary>
        /// Unmanaged because the mesh takes a raw pointer to its bones; Dispose frees it. All
        /// skinned meshes share it, so each must be drawn before the next is posed.
        /// </summary>
        readonly Matrix4x4* palette = (Matrix4x4*)NativeMemory.AllocZeroed((nuint)(LitShader.MaxBones * sizeof(Matrix4x4)));

        /// <summary>
        /// Counts each part once, though Render draws it twice, for depth and for colour.
        /// </summary>
        public int Count => rigid.Length + skinned.Length;

        /// <summary>
        /// Expects channels from 0 to 1, without clamping; fractions are cut, so 0.5 becomes 127.
        /// </summary>
        static Raylib_cs.Color C(Zorb.Platform.Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));

        public Bare(GpuMeshes meshes, Camera cam, Light sun, Matrix4x4 lightViewProj, int shadowSize)
        {
            var a = new List<(RMesh, Matrix4x4, Raylib_cs.Color)>();
            // One entry per submesh. Renderers whose mesh is not on the GPU are passed over, and a
            // part without a material is white. Engine matrices are transposed on their way to
            // Raylib, here and below.
            foreach (var r in MeshRenderer.Live)
                if (r.mesh is { } m && meshes.TryGet(m, out var parts))
                    for (int s = 0; s < parts.Length; s++) a.Add((parts[s], Matrix4x4.Transpose(r.transform.localToWorldMatrix), C(r.MaterialFor(s)?.color ?? Zorb.Platform.Color.white)));
            var b = new List<(RMesh, SkinnedMeshRenderer, Raylib_cs.Color)>();
            foreach (var r in SkinnedMeshRenderer.Live)
                if (r.sharedMesh is { } m && meshes.TryGet(m, out var parts))
                    for (int s = 0; s < parts.Length; s++) b.Add((parts[s], r, C(r.MaterialFor(s)?.color ?? Zorb.Platform.Color.white)));
            rigid = a.ToArray();
            skinned = b.ToArray();
            lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            depth = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
            skinLit = Raylib.LoadShaderFromMemory(LitShader.SkinnedVertex, LitShader.Fragment);
            skinDepth = Raylib.LoadShaderFromMemory(LitShader.SkinnedDepthVertex, LitShader.DepthFragment);
            litMat = Raylib.LoadMaterialDefault(); litMat.Shader = lit;
            depthMat = Raylib.LoadMaterialDefault(); depthMat.Shader = depth;
            skinMat = Raylib.LoadMaterialDefault(); skinMat.Shader = skinLit;
            skinDepthMat = Raylib.LoadMaterialDefault(); skinDepthMat.Shader = skinDepth;
            target = Raylib.LoadRenderTexture(W, H);
            size = shadowSize;
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            // False asks for a texture, not a renderbuffer, because the lit pass has to sample the
            // depth.
            depthTex = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            // Read once: moving the camera afterwards would not change this loop's view.
            view = Matrix4x4.Transpose(cam.worldToCameraMatrix);
            proj = Matrix4x4.Transpose(cam.projectionMatrix);
            lightVP = Matrix4x4.Transpose(lightViewProj);
            var depthRt = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            foreach (var (shader, mat) in new[] { (lit, litMat), (skinLit, skinMat) })
            {
                Raylib.SetShaderValueMatrix(shader, Raylib.GetShaderLocation(shader, "lightViewProj"), lightVP);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowOn"), 1f, ShaderUniformDataType.Float);
                // One texel's width in texture coordinates: a 1024 map gives about 0.00098.
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowTexel"), 1f / size, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDirection"), Vector3.Normalize(sun.transform.forward), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), new Vector3(0.85f), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambientColor"), new Vector3(0.5f), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uvRect"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "alphaCutoff"), -1f, ShaderUniformDataType.Float);
                // mat is a copy of the struct, but Maps is a pointer, so the write reaches the
                // material used for drawing. DrawMesh binds slot 1 as the shader's second texture.
                mat.Maps[1].Texture = depthRt;
            }
        }

        /// <summary>
        /// Fills the shared palette with the renderer's current pose and points the mesh at it.
        /// Bones past MaxBones are left out.
        /// </summary>
        void Pose(SkinnedMeshRenderer r, ref RMesh mesh)
        {
            int n = Math.Min(r.sharedMesh!.bindposes.Length, LitShader.MaxBones);
            r.GetPalette(engine.AsSpan(0, n));
            for (int i = 0; i < n; i++) palette[i] = Matrix4x4.Transpose(engine[i]);
            mesh.BoneMatrices = palette;
            mesh.BoneCount = n;
        }

        public void Render()
        {
            // Flushes pending batched draws, which would otherwise land in the shadow map.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            // The light's view and projection are already one matrix, so it goes in as the view
            // and the projection stays identity.
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(lightVP);
            foreach (var d in rigid) Raylib.DrawMesh(d.mesh, depthMat, d.model);
            foreach (var d in skinned)
            {
                // A copy, as a foreach variable can't be passed by ref; the stored mesh stays
                // unposed.
                var m = d.mesh;
                Pose(d.r, ref m);
                Raylib.DrawMesh(m, skinDepthMat, Matrix4x4.Identity);
            }
            Rlgl.DisableFramebuffer();

            // Sets its own viewport and matrices, so the camera's have to be set after it.
            Raylib.BeginTextureMode(target);
            Rlgl.ClearColor(246, 239, 228, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // 0 selects front faces, so triangles GL counts as front-facing are the ones dropped.
            Rlgl.SetCullFace(0);
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            foreach (var d in rigid)
            {
                // One material serves all the rigid parts, so its colour is set before each draw.
                litMat.Maps[0].Color = d.color;
                Raylib.DrawMesh(d.mesh, litMat, d.model);
            }
            foreach (var d in skinned)
            {
                var m = d.mesh;
                // Posed again because the shadow pass left the last mesh's bones in the shared
                // palette.
                Pose(d.r, ref m);
                skinMat.Maps[0].Color = d.color;
                Raylib.DrawMesh(m, skinMat, Matrix4x4.Identity);
            }
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();
        }

        /// <summary>
        /// Needs the GL context still open. The meshes are not released here, as they belong to the
        /// GpuMeshes passed in.
        /// </summary>
        public void Dispose()
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depthTex);
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(depth);
            Raylib.UnloadShader(skinLit);
            Raylib.UnloadShader(skinDepth);
            NativeMemory.Free(palette);
        }
    }
}
