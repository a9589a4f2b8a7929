using Raylib_cs;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The desktop form of <see cref="IGraphics"/>: renders through <see cref="SceneRenderer"/> at
/// once (inside or outside the window's drawing), reads targets back, and frees GPU copies.
/// A camera without a target draws into the window only during the host's screen pass.
/// </summary>
public sealed unsafe class DesktopGraphics : IGraphics, IDisposable
{
    public GpuMeshes Meshes { get; } = new();
    public RenderTargets Targets { get; } = new();
    public SceneRenderer Renderer { get; }
    readonly GpuTextures textures;
    (int x, int y, int w, int h)? screenPass;

    public DesktopGraphics(GpuTextures textures)
    {
        NativeHeap.KeepLargeBlocksMapped();
        this.textures = textures;
        Renderer = new SceneRenderer(Meshes, Targets, textures);
    }

    /// <summary>The UI renderer that draws canvases into targets; the host's, so glyph pages are shared. One of its own when none is given.</summary>
    public UiRenderer? Ui { get; set; }
    UiRenderer? ownUi;

    /// <summary>
    /// A camera with a target: its 3D (no pass when no renderer is in its mask, only the clear), then
    /// the canvases pointed at it, into its (multisampled) buffer, resolved into its texture at the end.
    /// A camera without one draws its 3D into the window's pass; its canvases draw with the window's.
    /// </summary>
    public void Render(Camera camera)
    {
        if (camera.targetTexture is not { } rt || !rt)
        {
            Renderer.Render(camera, screenPass);
            return;
        }
        if (!Targets.TryGetDraw(rt, out var draw)) return;
        if (AnyRendererIn(camera.cullingMask)) Renderer.Render(camera);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(draw);
            var bg = camera.backgroundColor;
            Raylib.ClearBackground(new Raylib_cs.Color(B(bg.r), B(bg.g), B(bg.b), B(bg.a)));
            Raylib.EndTextureMode();
            rt.version++;
        }
        var ui = Ui ??= ownUi = new UiRenderer(textures) { Targets = Targets };
        ui.DrawInto(camera, draw);
        RenderTargets.Resolve(rt);
    }

    static bool AnyRendererIn(int mask)
    {
        foreach (var r in MeshRenderer.live)
            if ((mask & (1 << r.gameObject.layer)) != 0) return true;
        foreach (var r in SkinnedMeshRenderer.live)
            if ((mask & (1 << r.gameObject.layer)) != 0) return true;
        return false;
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Draws the enabled cameras without a target into the picture's rectangle (window pixels, top left origin).</summary>
    public void RenderScreenCameras(List<Camera> scratch, (int X, int Y, int Width, int Height) rect)
    {
        Camera.ScreenCameras(scratch);
        if (scratch.Count == 0) return;
        int winH = Raylib.GetRenderHeight();
        screenPass = (rect.X, winH - rect.Y - rect.Height, rect.Width, rect.Height);
        try
        {
            foreach (var c in scratch) if (c) Render(c);  // part of the presented frame: marks nothing
        }
        finally
        {
            screenPass = null;
        }
    }

    public void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<byte> rgba)
    {
        if (target is null)
        {
            // The window, top row first.
            int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
            var screen = (byte*)Rlgl.ReadScreenPixels(sw, sh);
            try
            {
                for (int row = 0; row < h; row++)
                    new ReadOnlySpan<byte>(screen + ((y + row) * sw + x) * 4, w * 4).CopyTo(rgba.Slice(row * w * 4, w * 4));
            }
            finally { Raylib.MemFree(screen); }
            return;
        }
        if (!Targets.TryGet(target, out var rt)) { rgba[..(w * h * 4)].Clear(); return; }
        Rlgl.DrawRenderBatchActive();
        int tw = rt.Texture.Width, th = rt.Texture.Height;
        var px = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, tw, th, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            // GL keeps the bottom row first.
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<byte>(px + ((th - 1 - (y + row)) * tw + x) * 4, w * 4).CopyTo(rgba.Slice(row * w * 4, w * 4));
        }
        finally { Raylib.MemFree(px); }
    }

    public bool ReadTexture(Texture2D texture, Span<byte> rgba) => textures.TryRead(texture, rgba);

    /// <summary>One quad over the whole target, its pixels replaced (no blending); a picture is uploaded first when it has to be.</summary>
    public void Blit(Texture source, RenderTexture dest)
    {
        GpuTexture gpu;
        switch (source)
        {
            case Texture2D t when textures.TryGet(t, out gpu): break;
            case RenderTexture r when Targets.TryGet(r, out var made): gpu = new GpuTexture(made.Texture.Id, r.width, r.height, 0, 1, 1, 0); break;
            default: return;
        }
        if (!Targets.TryGet(dest, out var target)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float w = dest.width, h = dest.height;
        // Window-style coordinates in the target: y down, the picture's top (v = 1) at the top.
        Corner(gpu, 0, 1, 0, 0);
        Corner(gpu, 0, 0, 0, h);
        Corner(gpu, 1, 0, w, h);
        Corner(gpu, 1, 1, w, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();

        static void Corner(in GpuTexture gpu, float u, float v, float x, float y)
        {
            var uv = gpu.Map(new Vector2(u, v));
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(x, y);
        }
    }

    public void Release(EngineObject asset)
    {
        switch (asset)
        {
            case Mesh m: Meshes.Release(m); break;
            case RenderTexture r: Targets.Release(r); break;
        }
    }

    public GpuCensus Census => new(Targets.Count, Meshes.Count, textures.Count);

    /// <summary>The GPU pictures (atlas pages and textures of their own), for counts before and after.</summary>
    public GpuTextures Textures => textures;

    /// <summary>Frees the GPU copies nothing holds any more; <paramref name="now"/> skips the countdown.</summary>
    public void Sweep(bool now = false)
    {
        Meshes.Sweep(now);
        Targets.Sweep(now);
        textures.Sweep(now);
    }

    public void Dispose()
    {
        ownUi?.Dispose();
        Renderer.Dispose();
        Meshes.Dispose();
        Targets.Dispose();
    }
}
