using RRenderTexture = Raylib_cs.RenderTexture2D;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>GPU targets of render textures (colour and a 24-bit depth buffer), made on first use and freed with their texture.</summary>
public sealed class RenderTargets : IDisposable
{
    internal sealed class Entry(RenderTexture owner)
    {
        public readonly WeakReference<RenderTexture> Owner = new(owner);
        public RRenderTexture Target;
        public bool Freed;
    }

    readonly GpuEntries<Entry> entries = new(
        e => e.Freed || !e.Owner.TryGetTarget(out var owner) || owner.destroyed || owner.gpuHandle != e, Free);

    public int Count => entries.Count;

    internal bool TryGet(RenderTexture rt, out RRenderTexture target)
    {
        target = default;
        if (!rt) return false;
        if (rt.gpuHandle is Entry { Freed: false } e) { target = e.Target; return true; }
        var made = Raylib.LoadRenderTexture(rt.width, rt.height);
        if (made.Id == 0)
        {
            Debug.LogOnce("render-target-fail:" + rt.name, $"render texture '{rt.name}' ({rt.width}x{rt.height}) could not be made");
            return false;
        }
        Raylib.SetTextureFilter(made.Texture, Raylib_cs.TextureFilter.Bilinear);
        var entry = new Entry(rt) { Target = made };
        entries.Add(entry);
        rt.gpuHandle = entry;
        target = made;
        return true;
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
        Raylib.UnloadRenderTexture(e.Target);
    }

    public void Sweep(bool now = false) => entries.Sweep(now);

    public void Dispose() => entries.Clear();
}
