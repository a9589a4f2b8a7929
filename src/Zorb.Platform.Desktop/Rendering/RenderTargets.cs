using RRenderTexture = Raylib_cs.RenderTexture2D;
using RTexture = Raylib_cs.Texture2D;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// GPU targets of render textures, made on first use and freed with their texture: a colour texture
/// with a 24-bit depth and 8-bit stencil buffer, so shape masks clip in a target as on the window. A
/// target asking for 2, 4 or 8 samples draws into a multisampled buffer of its own (as many samples as
/// the context offers) that <see cref="Resolve"/> copies into the texture after each render, so
/// whatever reads the texture (a picture, a read-back, a blit) sees resolved pixels.
/// </summary>
public sealed class RenderTargets : IDisposable
{
    internal sealed class Entry(RenderTexture owner)
    {
        public readonly WeakReference<RenderTexture> Owner = new(owner);
        /// <summary>The resolved target: its framebuffer and colour texture.</summary>
        public RRenderTexture Target;
        public uint DepthStencil;
        /// <summary>The multisampled framebuffer drawn into, 0 when the target has one sample.</summary>
        public uint MsFbo, MsColor, MsDepth;
        public int Samples = 1, AskedSamples = 1;
        /// <summary>Made by the window library (no stencil, no samples) where the GL 3 calls are missing.</summary>
        public bool Fallback;
        public bool Freed;
    }

    readonly GpuEntries<Entry> entries = new(
        e => e.Freed || !e.Owner.TryGetTarget(out var owner) || owner.destroyed || owner.gpuHandle != e, Free);
    static int maxSamples;

    public int Count => entries.Count;

    /// <summary>GPU memory of the targets' buffers, in bytes (colour, depth-stencil and their samples).</summary>
    public long MemoryBytes
    {
        get
        {
            long n = 0;
            foreach (var e in entries)
                if (!e.Freed) n += (long)e.Target.Texture.Width * e.Target.Texture.Height * 8 * (e.MsFbo != 0 ? 1 + e.Samples : 1);
            return n;
        }
    }

    /// <summary>The samples a target draws with (1 when it is not multisampled or not made).</summary>
    internal static int SamplesOf(RenderTexture rt) => rt.gpuHandle is Entry { Freed: false } e ? e.Samples : 1;

    /// <summary>The resolved target, made when needed: what is read and shown.</summary>
    internal bool TryGet(RenderTexture rt, out RRenderTexture target)
    {
        target = default;
        if (!rt) return false;
        if (rt.gpuHandle is Entry { Freed: false } e && e.AskedSamples == rt.antiAliasing) { target = e.Target; return true; }
        if (rt.gpuHandle is Entry old) Free(old);
        var entry = Make(rt);
        if (entry is null)
        {
            Debug.LogOnce("render-target-fail:" + rt.name, $"render texture '{rt.name}' ({rt.width}x{rt.height}) could not be made");
            return false;
        }
        entries.Add(entry);
        rt.gpuHandle = entry;
        target = entry.Target;
        return true;
    }

    /// <summary>What a render draws into: the multisampled buffer when the target has one, else the target itself.</summary>
    internal bool TryGetDraw(RenderTexture rt, out RRenderTexture draw)
    {
        if (!TryGet(rt, out draw)) return false;
        var e = (Entry)rt.gpuHandle!;
        if (e.MsFbo != 0) draw.Id = e.MsFbo;
        return true;
    }

    /// <summary>Copies a multisampled target's samples into its texture; nothing for a target of one sample.</summary>
    internal static void Resolve(RenderTexture rt)
    {
        if (rt.gpuHandle is not Entry { Freed: false, MsFbo: not 0 } e) return;
        Rlgl.DrawRenderBatchActive();
        Gl3.BlitColor(e.MsFbo, e.Target.Id, e.Target.Texture.Width, e.Target.Texture.Height);
    }

    static unsafe Entry? Make(RenderTexture rt)
    {
        int w = rt.width, h = rt.height;
        var entry = new Entry(rt) { AskedSamples = rt.antiAliasing };
        if (!Gl3.Available)
        {
            if (rt.antiAliasing > 1 || rt.depth > 0)
                Debug.LogOnce("render-target-gl3", "the GL context lacks framebuffer calls: render targets have no stencil and no samples");
            var made = Raylib.LoadRenderTexture(w, h);
            if (made.Id == 0) return null;
            Raylib.SetTextureFilter(made.Texture, Raylib_cs.TextureFilter.Bilinear);
            entry.Target = made;
            entry.Fallback = true;
            return entry;
        }
        Rlgl.DrawRenderBatchActive();
        uint tex = Rlgl.LoadTexture(null, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) return null;
        var colour = new RTexture { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(colour, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(colour, Raylib_cs.TextureWrap.Clamp);
        uint fbo = Gl3.NewFramebuffer();
        Gl3.BindFramebuffer(Gl3.Framebuffer, fbo);
        Gl3.AttachTexture(tex);
        entry.DepthStencil = Gl3.AttachRenderbuffer(Gl3.DepthStencilAttachment, Gl3.Depth24Stencil8, w, h, 1);
        bool ok = Gl3.Complete();
        entry.Target = new RRenderTexture { Id = fbo, Texture = colour, Depth = new RTexture { Id = entry.DepthStencil, Width = w, Height = h } };
        if (ok && rt.antiAliasing > 1)
        {
            if (maxSamples == 0) maxSamples = Gl3.MaxSampleCount();
            int samples = Math.Min(rt.antiAliasing, maxSamples);
            if (samples < rt.antiAliasing)
                Debug.LogOnce("render-target-samples", $"render targets ask for {rt.antiAliasing} samples; the GPU offers {maxSamples}: they draw with {Math.Max(1, samples)}");
            if (samples > 1)
            {
                entry.MsFbo = Gl3.NewFramebuffer();
                Gl3.BindFramebuffer(Gl3.Framebuffer, entry.MsFbo);
                entry.MsColor = Gl3.AttachRenderbuffer(Gl3.ColorAttachment0, Gl3.Rgba8, w, h, samples);
                entry.MsDepth = Gl3.AttachRenderbuffer(Gl3.DepthStencilAttachment, Gl3.Depth24Stencil8, w, h, samples);
                if (Gl3.Complete()) entry.Samples = samples;
                else
                {
                    // Drawn without samples rather than not at all.
                    Debug.LogOnce("render-target-ms-fail", $"a {samples}-sample target could not be made; render targets draw with 1");
                    Gl3.DeleteFramebuffer(entry.MsFbo);
                    Gl3.DeleteRenderbuffer(entry.MsColor);
                    Gl3.DeleteRenderbuffer(entry.MsDepth);
                    entry.MsFbo = entry.MsColor = entry.MsDepth = 0;
                }
            }
        }
        Gl3.BindFramebuffer(Gl3.Framebuffer, 0);
        if (ok) return entry;
        Free(entry);
        return null;
    }

    internal void Release(RenderTexture rt)
    {
        if (rt.gpuHandle is Entry e) Free(e);
        rt.gpuHandle = null;
    }

    static void Free(Entry e)
    {
        if (e.Freed) return;
        e.Freed = true;
        if (e.Fallback)
        {
            Raylib.UnloadRenderTexture(e.Target);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Gl3.DeleteFramebuffer(e.MsFbo);
        Gl3.DeleteRenderbuffer(e.MsColor);
        Gl3.DeleteRenderbuffer(e.MsDepth);
        Gl3.DeleteFramebuffer(e.Target.Id);
        Gl3.DeleteRenderbuffer(e.DepthStencil);
        Rlgl.UnloadTexture(e.Target.Texture.Id);
    }

    public void Sweep(bool now = false) => entries.Sweep(now);

    public void Dispose() => entries.Clear();
}
