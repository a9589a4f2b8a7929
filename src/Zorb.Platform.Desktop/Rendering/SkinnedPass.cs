/*
 * Draws bone-posed meshes for SceneRenderer, which owns one instance and drives it in a fixed
 * order. During a render with shadows, DrawShadows runs first, inside the sun's depth pass;
 * SetFrame then loads the values shared by the lit draws, and Draw follows once per submesh. Both
 * drawing paths pose through FillPalette, which overwrites a single native buffer, so a pose must
 * be drawn before the next renderer's is filled.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using EMaterial = Zorb.Platform.Material;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The scene renderer's skinned draws: the lit and depth shaders' skinned variants, fed the same
/// lights, and one native bone palette that each draw fills from its renderer's bones (mesh to
/// world, so the model matrix is the identity). The palette is reused: nothing is allocated a draw.
/// </summary>
internal sealed unsafe class SkinnedPass : IDisposable
{
    readonly Shader lit, depth;
    RMaterial litMaterial, depthMaterial;
    /// <summary>
    /// Locations belong to one linked program, so those SceneRenderer looked up for its own lit
    /// shader cannot be used here.
    /// </summary>
    readonly int locUvRect, locCutoff, locView, locAmbient, locSunDir, locSunColor, locShadowOn, locShadowStrength, locShadowTexel,
        locPoints, locPointColors, locPointCount, locLightVP, locNormalOffset;
    /// <summary>
    /// Native memory, because raylib's mesh struct takes a raw pointer and the garbage collector
    /// must not move what it points to. Owned here and freed in Dispose.
    /// </summary>
    readonly Matrix4x4* palette;
    readonly Matrix4x4[] engine = new Matrix4x4[LitShader.MaxBones];

    public SkinnedPass()
    {
        // Needs a live GL context, as do the location lookups below; a name the linked shader
        // lacks gives -1, and setting that uniform then does nothing.
        lit = Raylib.LoadShaderFromMemory(LitShader.SkinnedVertex, LitShader.Fragment);
        depth = Raylib.LoadShaderFromMemory(LitShader.SkinnedDepthVertex, LitShader.DepthFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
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
        palette = (Matrix4x4*)NativeMemory.AllocZeroed((nuint)(LitShader.MaxBones * sizeof(Matrix4x4)));
    }

    bool frameShadows;
    /// <summary>
    /// Mirrors the uniform in the lit shader, so the two must change together or Draw will skip an
    /// upload it needs.
    /// </summary>
    float shadowOn;

    /// <summary>The frame's lights and shadow, as the unskinned lit shader has them.</summary>
    public void SetFrame(Vector3 camPos, Vector3 ambient, Vector3 sunDir, Vector3 sunCol, bool shadows, float shadowStrength, float shadowTexel,
        Vector4[] pointPos, Vector3[] pointCol, int points, in Matrix4x4 lightVP, float normalOffset, RTexture shadowMap)
    {
        // Uniforms keep their values in the program between draws, so setting them once serves the
        // whole render.
        Raylib.SetShaderValue(lit, locView, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, sunCol, ShaderUniformDataType.Vec3);
        frameShadows = shadows;
        shadowOn = shadows ? 1f : 0f;
        Raylib.SetShaderValue(lit, locShadowOn, shadowOn, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowStrength, shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowTexel, shadowTexel, ShaderUniformDataType.Float);
        // The arrays go up at full length; only the first `points` entries were filled for this
        // render, and later ones may hold older lights.
        Raylib.SetShaderValueV(lit, locPoints, pointPos, ShaderUniformDataType.Vec4, LitShader.MaxPoints);
        Raylib.SetShaderValueV(lit, locPointColors, pointCol, ShaderUniformDataType.Vec3, LitShader.MaxPoints);
        Raylib.SetShaderValue(lit, locPointCount, points, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(lit, locLightVP, Matrix4x4.Transpose(lightVP));
        Raylib.SetShaderValue(lit, locNormalOffset, normalOffset, ShaderUniformDataType.Float);
        litMaterial.Maps[1].Texture = shadowMap;
    }

    /// <summary>The renderer's palette into the native buffer (GL's order); the bones it holds.</summary>
    int FillPalette(SkinnedMeshRenderer r)
    {
        // Bones past MaxBones are dropped, which keeps both buffers within bounds.
        int n = Math.Min(r.sharedMesh!.bindposes.Length, LitShader.MaxBones);
        r.GetPalette(engine.AsSpan(0, n));
        // A bone moved 2 along x has that 2 in M41 in engine form and in M14 after the transpose.
        for (int i = 0; i < n; i++) palette[i] = Matrix4x4.Transpose(engine[i]);
        return n;
    }

    /// <summary>
    /// The model matrix serves only to detect mirroring here, since the palette already carries
    /// vertices to world space.
    /// </summary>
    public int Draw(SkinnedMeshRenderer r, RMesh part, EMaterial m, in Matrix4x4 model, GpuTextures textures, RTexture white)
    {
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // A scale of (-1, 1, 1) has determinant -1, which reverses the winding, so the other
            // face is culled.
            Rlgl.SetCullFace(model.GetDeterminant() < 0 ? 1 : 0);
        }
        var rect = new Vector4(0, 0, 1, 1);
        var tex = white;
        if (m.mainTexture is { } t && t && textures.TryGet(t, out var gpu))
        {
            tex = new RTexture { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Offset, then size: U0 = 0.25 and U1 = 0.75 give x = 0.25 and z = 0.5.
            rect = new Vector4(gpu.U0, gpu.V0, gpu.U1 - gpu.U0, gpu.V1 - gpu.V0);
        }
        litMaterial.Maps[0].Texture = tex;
        var c = m.color;
        litMaterial.Maps[0].Color = new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
        Raylib.SetShaderValue(lit, locUvRect, rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locCutoff, m.alphaMode == AlphaMode.Mask ? m.alphaCutoff : -1f, ShaderUniformDataType.Float);
        // A renderer that takes no shadow skips the sun's depth taps.
        float on = frameShadows && r.receiveShadows ? 1f : 0f;
        // With shadows on, receivers yes, yes, no cause one upload, at the third.
        if (on != shadowOn) Raylib.SetShaderValue(lit, locShadowOn, shadowOn = on, ShaderUniformDataType.Float);
        // `part` is a struct copy, so the mesh cached in GpuMeshes never holds this pointer.
        part.BoneMatrices = palette;
        part.BoneCount = FillPalette(r);
        Raylib.DrawMesh(part, litMaterial, Matrix4x4.Identity);
        return 1;
    }

    public void DrawShadows(GpuMeshes meshes)
    {
        // Walks the live renderers, not the camera's collected ones, so a caster out of view can
        // still throw its shadow into it.
        var all = SkinnedMeshRenderer.live;
        for (int ri = 0; ri < all.Count; ri++)
        {
            var r = all[ri];
            if (!r.castShadows) continue;
            var mesh = r.drawMesh;
            if (mesh is null || !mesh || !mesh.isSkinned || !meshes.TryGet(mesh, out var parts)) continue;
            // One fill serves all parts, as they share the renderer's bones.
            int n = FillPalette(r);
            for (int s = 0; s < parts.Length; s++)
            {
                // A missing material does not match the pattern, so that part still casts.
                if (r.MaterialFor(s) is { isTransparent: true }) continue;
                var part = parts[s];
                part.BoneMatrices = palette;
                part.BoneCount = n;
                Raylib.DrawMesh(part, depthMaterial, Matrix4x4.Identity);
            }
        }
    }

    /// <summary>
    /// Clamping comes before the cast: 1.5 rounds to 382, which would otherwise wrap to 126.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        // No draw may follow, as the palette pointer is now dangling.
        NativeMemory.Free(palette);
    }
}
