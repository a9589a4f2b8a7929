using Raylib_cs;
using EColor = Zorb.Platform.Color;
using EMaterial = Zorb.Platform.Material;
using EMesh = Zorb.Platform.Mesh;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Draws what a camera sees through rlgl, at the call: a depth pass from the shadow-casting
/// directional light, then opaque and alpha-tested renderers by queue, then blended ones back to
/// front, all with one lit shader. Engine matrices are row-vector (System.Numerics); raylib's are
/// their transposes. The engine's world is left-handed (z forward), so front faces wind the other
/// way in GL: culling takes the front face, and the back face for a mirrored object. Skinned
/// renderers draw with the skinned variants of the same shaders, posed by their bone palette.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly GpuMeshes meshes;
    readonly RenderTargets targets;
    readonly GpuTextures textures;
    Shader lit, depth;
    RMaterial litMaterial, depthMaterial;
    RTexture white;
    uint shadowFbo;
    RTexture shadowMap;
    int shadowSize;
    readonly int locUvRect, locCutoff, locView, locAmbient, locSunDir, locSunColor, locShadowOn, locShadowStrength, locShadowTexel,
        locPoints, locPointColors, locPointCount, locLightVP, locNormalOffset;
    Bounds visibleBounds;
    bool anyVisible;
    // The sun's shadow this render, and the value the lit shader holds now (set only when a draw changes it).
    bool frameShadows;
    float shadowOn;
    readonly List<(Renderer r, int sub, EMaterial m, float key)> opaque = new(), blended = new();
    readonly SkinnedPass skinned;
    readonly Vector4[] pointPos = new Vector4[LitShader.MaxPoints];
    readonly Vector3[] pointCol = new Vector3[LitShader.MaxPoints];

    /// <summary>Draws issued by the last render, for tests and the timer.</summary>
    public int LastDraws { get; private set; }
    public bool ShadowsAvailable => shadowFbo != 0;
    /// <summary>The sun's view and projection of the last render (engine form), for the render timer's floor.</summary>
    internal Matrix4x4 LastLightViewProj { get; private set; }

    public SceneRenderer(GpuMeshes meshes, RenderTargets targets, GpuTextures textures)
    {
        this.meshes = meshes;
        this.targets = targets;
        this.textures = textures;
        lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        depth = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        locUvRect = Raylib.GetShaderLocation(lit, "uvRect");
        locCutoff = Raylib.GetShaderLocation(lit, "alphaCutoff");
        locView = Raylib.GetShaderLocation(lit, "viewPos");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locSunDir = Raylib.GetShaderLocation(lit, "sunDirection");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locShadowOn = Raylib.GetShaderLocation(lit, "shadowOn");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locPoints = Raylib.GetShaderLocation(lit, "pointPosRange");
        locPointColors = Raylib.GetShaderLocation(lit, "pointColor");
        locPointCount = Raylib.GetShaderLocation(lit, "pointCount");
        locLightVP = Raylib.GetShaderLocation(lit, "lightViewProj");
        locNormalOffset = Raylib.GetShaderLocation(lit, "shadowNormalOffset");
        skinned = new SkinnedPass();
    }

    /// <summary>The depth target of the sun, remade when the quality setting changes its size.</summary>
    bool EnsureShadowMap()
    {
        int size = ShadowSettings.MapSize(QualitySettings.shadowResolution);
        if (shadowFbo != 0 && shadowSize == size) return true;
        FreeShadowMap();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            Debug.LogOnce("shadow-map", "the GPU cannot make a depth target: rooms are drawn without shadows");
            return false;
        }
        shadowFbo = fbo;
        shadowMap = new RTexture { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        shadowSize = size;
        return true;
    }

    void FreeShadowMap()
    {
        if (shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(shadowFbo);
        Rlgl.UnloadTexture(shadowMap.Id);
        shadowFbo = 0;
    }

    /// <summary>Renders <paramref name="cam"/> into its target, or into <paramref name="windowRect"/> (GL pixels from the bottom left) when it has none.</summary>
    public void Render(Camera cam, (int x, int y, int w, int h)? windowRect = null)
    {
        RenderTexture2D target = default;
        bool toTexture = cam.targetTexture is { } rt && rt;
        if (toTexture && !targets.TryGetDraw(cam.targetTexture!, out target)) return;
        if (!toTexture && windowRect is null) return;

        Rlgl.DrawRenderBatchActive();
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var viewProj = view * proj;
        Collect(cam, viewProj);

        // The sun and its shadow.
        Light? sun = null;
        Vector3 ambient = Vector3.Zero;
        int points = 0;
        var lights = Light.live;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            var c = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            switch (l.type)
            {
                case LightType.Ambient: ambient += c; break;
                case LightType.Directional: if (sun is null || (l.shadows && !sun.shadows)) sun = l; break;
                case LightType.Point when points < LitShader.MaxPoints:
                    pointPos[points] = new Vector4(l.transform.position, MathF.Max(l.range, 1e-3f));
                    pointCol[points++] = c;
                    break;
            }
        }
        Matrix4x4 lightVP = Matrix4x4.Identity;
        bool shadows = sun is { shadows: true } && anyVisible && EnsureShadowMap();
        float texelWorld = 0;
        if (shadows)
        {
            lightVP = SunViewProj(cam, sun!, out texelWorld);
            LastLightViewProj = lightVP;
            DrawShadowPass(lightVP);
        }

        if (toTexture) Raylib.BeginTextureMode(target);
        int pieceCount = 0;
        if (!toTexture)
        {
            var r = windowRect!.Value;
            Rlgl.Viewport(r.x, r.y, r.w, r.h);
            Rlgl.EnableScissorTest();
            pieceCount = Camera.Uncovered(r, cam.CoveredRect(), (float)r.w / cam.pixelWidth, pieces);
        }
        var bg = cam.backgroundColor;
        Rlgl.ClearColor(B(bg.r), B(bg.g), B(bg.b), B(bg.a));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var camPos = cam.transform.position;
        var sunDir = sun != null ? Vector3.Normalize(sun.transform.forward) : Vector3.UnitY;
        var sunCol = sun != null ? new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity : Vector3.Zero;
        Raylib.SetShaderValue(lit, locView, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, sunCol, ShaderUniformDataType.Vec3);
        frameShadows = shadows;
        shadowOn = shadows ? 1f : 0f;
        Raylib.SetShaderValue(lit, locShadowOn, shadowOn, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowStrength, sun?.shadowStrength ?? 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowTexel, shadows ? 1f / shadowSize : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValueV(lit, locPoints, pointPos, ShaderUniformDataType.Vec4, LitShader.MaxPoints);
        Raylib.SetShaderValueV(lit, locPointColors, pointCol, ShaderUniformDataType.Vec3, LitShader.MaxPoints);
        Raylib.SetShaderValue(lit, locPointCount, points, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(lit, locLightVP, Matrix4x4.Transpose(lightVP));
        Raylib.SetShaderValue(lit, locNormalOffset, texelWorld * 1.5f, ShaderUniformDataType.Float);
        litMaterial.Maps[1].Texture = shadows ? shadowMap : white;
        skinned.SetFrame(camPos, ambient, sunDir, sunCol, shadows, sun?.shadowStrength ?? 0f, shadows ? 1f / shadowSize : 0f,
            pointPos, pointCol, points, lightVP, texelWorld * 1.5f, shadows ? shadowMap : white);

        int draws = 0;
        // A target is drawn whole; the window only where no opaque panel hides the picture, piece by piece.
        int passes = toTexture ? 1 : pieceCount;
        for (int p = 0; p < passes; p++)
        {
            if (!toTexture)
            {
                var q = pieces[p];
                Rlgl.Scissor(q.x, q.y, q.w, q.h);
            }
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            for (int i = 0; i < opaque.Count; i++) draws += Draw(opaque[i].r, opaque[i].sub, opaque[i].m);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < blended.Count; i++) draws += Draw(blended[i].r, blended[i].sub, blended[i].m);
            Rlgl.EnableDepthMask();
            Rlgl.DrawRenderBatchActive();
        }
        LastDraws = draws;

        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (toTexture)
        {
            Raylib.EndTextureMode();
            cam.targetTexture!.version++;
        }
        else
        {
            Rlgl.DisableScissorTest();
            RestoreWindow();
        }
    }

    readonly (int x, int y, int w, int h)[] pieces = new (int, int, int, int)[4];

    /// <summary>Puts back the 2D state the UI pass expects inside BeginDrawing.</summary>
    static void RestoreWindow()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The visible renderers of a camera, sorted for drawing.</summary>
    void Collect(Camera cam, in Matrix4x4 viewProj)
    {
        opaque.Clear();
        blended.Clear();
        anyVisible = false;
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;
        var all = MeshRenderer.live;
        var skins = SkinnedMeshRenderer.live;
        for (int ri = 0; ri < all.Count + skins.Count; ri++)
        {
            Renderer r = ri < all.Count ? all[ri] : skins[ri - all.Count];
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.drawMesh;
            if (mesh is null || !mesh || mesh.subMeshCount == 0) continue;
            var b = r.bounds;
            // Everything the camera may draw, seen or not, so the shadow fit holds still as it turns.
            if (anyVisible) visibleBounds.Encapsulate(b);
            else { visibleBounds = b; anyVisible = true; }
            if (!InFrustum(b, viewProj)) continue;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var m = r.MaterialFor(s) ?? fallback;
                if (m.isTransparent) blended.Add((r, s, m, Vector3.Dot(b.center - camPos, forward)));
                else opaque.Add((r, s, m, m.renderQueue));
            }
        }
        opaque.Sort(static (a, b) => a.key.CompareTo(b.key));
        // Farthest first; equal distances keep their queue order.
        blended.Sort(static (a, b) => a.m.renderQueue != b.m.renderQueue ? a.m.renderQueue.CompareTo(b.m.renderQueue) : b.key.CompareTo(a.key));
    }

    static readonly EMaterial fallback = new() { name = "Default" };

    /// <summary>False only when the box lies wholly outside one clip plane.</summary>
    static bool InFrustum(Bounds b, in Matrix4x4 vp)
    {
        Span<Vector4> c = stackalloc Vector4[8];
        var lo = b.min;
        var hi = b.max;
        for (int i = 0; i < 8; i++)
            c[i] = Vector4.Transform(new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1f), vp);
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var p = c[i];
                float d = plane switch { 0 => p.W + p.X, 1 => p.W - p.X, 2 => p.W + p.Y, 3 => p.W - p.Y, 4 => p.W + p.Z, _ => p.W - p.Z };
                if (d >= 0) allOut = false;
            }
            if (allOut) return false;
        }
        return true;
    }

    int Draw(Renderer r, int sub, EMaterial m)
    {
        var mesh = r.drawMesh!;
        if (!meshes.TryGet(mesh, out var parts) || sub >= parts.Length) return 0;
        var model = r.transform.localToWorldMatrix;
        if (r is SkinnedMeshRenderer sr && mesh.isSkinned) return skinned.Draw(sr, parts[sub], m, model, textures, white);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Left-handed world: outside faces wind clockwise on screen, unless the object is mirrored.
            Rlgl.SetCullFace(model.GetDeterminant() < 0 ? 1 : 0);
        }
        var rect = new Vector4(0, 0, 1, 1);
        var tex = white;
        if (m.mainTexture is { } t && t && textures.TryGet(t, out var gpu))
        {
            tex = new RTexture { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            rect = new Vector4(gpu.U0, gpu.V0, gpu.U1 - gpu.U0, gpu.V1 - gpu.V0);
        }
        litMaterial.Maps[0].Texture = tex;
        var c = m.color;
        litMaterial.Maps[0].Color = new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
        Raylib.SetShaderValue(lit, locUvRect, rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locCutoff, m.alphaMode == AlphaMode.Mask ? m.alphaCutoff : -1f, ShaderUniformDataType.Float);
        // A renderer that takes no shadow skips the sun's depth taps.
        float on = frameShadows && r.receiveShadows ? 1f : 0f;
        if (on != shadowOn) Raylib.SetShaderValue(lit, locShadowOn, shadowOn = on, ShaderUniformDataType.Float);
        Raylib.DrawMesh(parts[sub], litMaterial, Matrix4x4.Transpose(model));
        return 1;
    }

    /// <summary>
    /// The sun's view and projection over a sphere around the camera's view out to the shadow
    /// distance; the sphere's size does not change as the camera turns and its centre moves in
    /// whole shadow texels, so shadow edges do not crawl (stable fit).
    /// </summary>
    Matrix4x4 SunViewProj(Camera cam, Light sun, out float texelWorld)
    {
        float near = cam.nearClipPlane, far = MathF.Min(cam.farClipPlane, ShadowSettings.distance);
        var t = cam.transform;
        float tan = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float hFar = cam.orthographic ? cam.orthographicSize : far * tan;
        float wFar = hFar * cam.aspect;
        float mid = (near + far) * 0.5f;
        var centre = t.position + t.forward * mid;
        float radius = MathF.Sqrt(wFar * wFar + hFar * hFar + (far - mid) * (far - mid));
        // A room is smaller than the view's reach: fit the sphere around what is drawn instead
        // (it stays put while the camera turns inside the room).
        float sceneRadius = visibleBounds.extents.Length();
        if (sceneRadius < radius)
        {
            radius = MathF.Max(sceneRadius, 0.5f);
            centre = visibleBounds.center;
        }
        var rot = Matrix4x4.CreateFromQuaternion(sun.transform.rotation);
        Matrix4x4.Invert(rot, out var toLight);
        var c = Vector3.Transform(centre, toLight);
        float texel = 2f * radius / shadowSize;
        texelWorld = texel;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var lightView = toLight * Matrix4x4.CreateTranslation(-c);
        float depthRange = radius + 30f; // casters behind the sphere towards the sun
        var ortho = new Matrix4x4
        {
            M11 = 1f / radius, M22 = 1f / radius, M33 = 1f / depthRange, M43 = 0f, M44 = 1f,
        };
        return lightView * ortho;
    }

    void DrawShadowPass(in Matrix4x4 lightVP)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightVP));
        var all = MeshRenderer.live;
        for (int ri = 0; ri < all.Count; ri++)
        {
            var r = all[ri];
            if (!r.castShadows) continue;
            var mesh = r.mesh;
            if (mesh is null || !mesh || !meshes.TryGet(mesh, out var parts)) continue;
            var model = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
            for (int s = 0; s < parts.Length; s++)
            {
                var m = r.MaterialFor(s);
                if (m is { isTransparent: true }) continue;
                Raylib.DrawMesh(parts[s], depthMaterial, model);
            }
        }
        skinned.DrawShadows(meshes);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        FreeShadowMap();
        Raylib.UnloadTexture(white);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        skinned.Dispose();
    }
}
