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

    public void Render(Camera camera) => Renderer.Render(camera, camera.targetTexture is null ? screenPass : null);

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

    public void Release(EngineObject asset)
    {
        switch (asset)
        {
            case Mesh m: Meshes.Release(m); break;
            case RenderTexture r: Targets.Release(r); break;
        }
    }

    public GpuCensus Census => new(Targets.Count, Meshes.Count, textures.Count);

    /// <summary>Frees the GPU copies nothing holds any more; <paramref name="now"/> skips the countdown.</summary>
    public void Sweep(bool now = false)
    {
        Meshes.Sweep(now);
        Targets.Sweep(now);
        textures.Sweep(now);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Meshes.Dispose();
        Targets.Dispose();
    }
}
