/*
 * Draws a frozen copy of the live scene with plain raylib calls, as a baseline for timing the
 * engine's own renderer. The constructor gathers mesh parts, matrices and colours, loads the
 * shaders and targets, and sets the uniforms that stay constant. Render then fills a sun depth map
 * and draws the lit view that samples it. It needs an open GL window and meshes already held by
 * GpuMeshes, since others are left out. Dispose releases the shaders and targets but not the
 * meshes, which are only borrowed from GpuMeshes.
 */
using System.Numerics;
using Raylib_cs;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using RMesh = Raylib_cs.Mesh;

namespace Zorb.RoomRenderTimer;

/// <summary>
/// The floor the engine's renderer is measured against: the same GPU meshes, the same shaders, the
/// same sun depth pass and target, drawn from a list made once, with no engine in between.
/// </summary>
internal sealed unsafe class BareFloor : IDisposable
{
    /// <summary>
    /// One entry per mesh part, fixed at construction: a renderer that moves, changes colour or
    /// appears later does not alter what is drawn.
    /// </summary>
    readonly (RMesh mesh, Matrix4x4 model, Raylib_cs.Color color)[] draws;
    readonly Shader lit, depth;
    readonly Raylib_cs.Material litMat, depthMat;
    readonly RenderTexture2D target;
    readonly uint fbo, depthTex;
    readonly int size;
    readonly Matrix4x4 view, proj, lightVP;

    /// <summary>
    /// These stay 0 unless more than one sample is asked for, and Render takes a non-zero msFbo as
    /// the sign to draw multisampled and resolve.
    /// </summary>
    readonly uint msFbo, msColor, msDepth;

    public BareFloor(GpuMeshes meshes, Camera cam, Light sun, Matrix4x4 lightViewProj, int width, int height, int shadowSize, int samples = 1)
    {
        if (samples > 1)
        {
            // A multisampled buffer like the engine's, resolved into the target after each render.
            msFbo = Gl3.NewFramebuffer();
            Gl3.BindFramebuffer(Gl3.Framebuffer, msFbo);
            msColor = Gl3.AttachRenderbuffer(Gl3.ColorAttachment0, Gl3.Rgba8, width, height, samples);
            msDepth = Gl3.AttachRenderbuffer(Gl3.DepthStencilAttachment, Gl3.Depth24Stencil8, width, height, samples);
            Gl3.BindFramebuffer(Gl3.Framebuffer, 0);
        }
        var list = new List<(RMesh, Matrix4x4, Raylib_cs.Color)>();
        foreach (var r in MeshRenderer.Live)
        {
            // A renderer with no mesh, or whose mesh has no GPU copy yet, is skipped, so Count can
            // be lower than the number of live renderers.
            if (r.mesh is not { } m || !meshes.TryGet(m, out var parts)) continue;
            for (int s = 0; s < parts.Length; s++)
            {
                var c = r.MaterialFor(s)?.color ?? Zorb.Platform.Color.white;
                // Matrices from the engine are transposed before raylib gets them, here and for
                // the view, projection and light below; a new one needs the same.
                list.Add((parts[s], Matrix4x4.Transpose(r.transform.localToWorldMatrix), new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255))));
            }
        }
        draws = list.ToArray();
        lit = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        depth = Raylib.LoadShaderFromMemory(LitShader.DepthVertex, LitShader.DepthFragment);
        litMat = Raylib.LoadMaterialDefault();
        litMat.Shader = lit;
        depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        target = Raylib.LoadRenderTexture(width, height);
        size = shadowSize;
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // The last argument asks for a texture instead of a renderbuffer, because the lit pass has
        // to sample this depth.
        depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        view = Matrix4x4.Transpose(cam.worldToCameraMatrix);
        proj = Matrix4x4.Transpose(cam.projectionMatrix);
        lightVP = Matrix4x4.Transpose(lightViewProj);
        // Uniform values stay with the shader program, so setting them once here keeps Render free
        // of everything but the per-draw colour and matrices.
        Raylib.SetShaderValueMatrix(lit, Raylib.GetShaderLocation(lit, "lightViewProj"), lightVP);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowOn"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "shadowTexel"), 1f / size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "sunDirection"), Vector3.Normalize(sun.transform.forward), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "sunColor"), new Vector3(0.9f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "ambientColor"), new Vector3(0.4f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "uvRect"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "alphaCutoff"), -1f, ShaderUniformDataType.Float);
        var depthRt = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        litMat.Maps[1].Texture = depthRt;
    }

    public int Count => draws.Length;

    public void Render()
    {
        // Flushes whatever raylib has batched, so it lands in the framebuffer it was meant for and
        // not in the depth map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        // The light's combined view and projection goes in as the model-view with an identity
        // projection, so DrawMesh's product comes out as model times lightVP.
        Rlgl.SetMatrixModelView(lightVP);
        foreach (var d in draws) Raylib.DrawMesh(d.mesh, depthMat, d.model);
        Rlgl.DisableFramebuffer();

        // Only the framebuffer id is swapped; the copy keeps the target's texture, whose size
        // BeginTextureMode uses for the viewport.
        Raylib.BeginTextureMode(msFbo != 0 ? target with { Id = msFbo } : target);
        Rlgl.ClearColor(246, 239, 228, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        // Must follow BeginTextureMode, which loads its own 2D projection and resets the
        // model-view.
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        foreach (var d in draws)
        {
            litMat.Maps[0].Color = d.color;
            Raylib.DrawMesh(d.mesh, litMat, d.model);
        }
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        // Resolves the samples into the target's texture, so the cost of the resolve is part of
        // the measured render.
        if (msFbo != 0) Gl3.BlitColor(msFbo, target.Id, target.Texture.Width, target.Texture.Height);
    }

    public void Dispose()
    {
        Gl3.DeleteFramebuffer(msFbo);
        Gl3.DeleteRenderbuffer(msColor);
        Gl3.DeleteRenderbuffer(msDepth);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depthTex);
        Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
    }
}
