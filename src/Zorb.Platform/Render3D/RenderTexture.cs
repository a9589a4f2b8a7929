namespace Zorb.Platform;

/// <summary>
/// A picture that cameras draw into. The host makes its GPU target on first use and frees it when
/// the texture is destroyed or released; <see cref="active"/> is the target that
/// <see cref="Texture2D"/> readback reads.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly int w, h;

    public override int width => w;
    public override int height => h;

    /// <summary>Bits of the depth buffer: 0, 16 or 24.</summary>
    public int depth { get; }

    /// <summary>Samples per pixel asked for (1, 2, 4 or 8); hosts that cannot multisample a target only record it.</summary>
    public int antiAliasing
    {
        get => aa;
        set => aa = value is 1 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), "1, 2, 4 or 8 samples");
    }
    int aa = 1;

    /// <summary>The host's target; opaque to the engine, made on first use.</summary>
    internal object? gpuHandle;

    /// <summary>The headless host's colour buffer, RGBA top row first.</summary>
    internal byte[]? cpuPixels;

    /// <summary>Bumped by every render into it, so a picture that shows it knows it changed.</summary>
    public int version { get; internal set; }

    public static RenderTexture? active { get; set; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), "a render texture is 1 to 8192 pixels a side");
        if (depth is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depth), "depth is 0, 16 or 24 bits");
        w = width;
        h = height;
        this.depth = depth;
        Live++;
    }

    /// <summary>Render textures alive now (made and not yet destroyed).</summary>
    public static int Live { get; private set; }

    /// <summary>Frees the GPU target now; the next render makes it again.</summary>
    public void Release()
    {
        if (gpuHandle != null) EngineServices.Graphics.Release(this);
        gpuHandle = null;
        cpuPixels = null;
    }

    internal override void ReleaseAsset()
    {
        Release();
        if (active == this) active = null;
        Live--;
        // A canvas drawn into this target through its camera is the window's again: its hits change.
        World.TreeChanged();
    }

    /// <summary>Frames a released temporary waits in the pool before its target is destroyed.</summary>
    public const int TemporaryKeepFrames = 3;

    static readonly List<(RenderTexture rt, int released)> pool = new();
    static readonly HashSet<RenderTexture> lent = new(ReferenceEqualityComparer.Instance);
    static bool sweepHooked;

    /// <summary>Temporaries handed out now and waiting in the pool.</summary>
    public static int TemporariesLent => lent.Count;
    public static int TemporariesPooled => pool.Count;

    /// <summary>
    /// A target from the pool of that size, depth and sample count, or a new one; give it back with
    /// <see cref="ReleaseTemporary"/>. One not asked for again within a few frames is destroyed.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, int antiAliasing = 1)
    {
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var rt = pool[i].rt;
            if (rt.w != width || rt.h != height || rt.depth != depth || rt.aa != antiAliasing) continue;
            pool.RemoveAt(i);
            if (!rt) continue;
            lent.Add(rt);
            return rt;
        }
        if (antiAliasing is not (1 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(antiAliasing), "1, 2, 4 or 8 samples");
        var made = new RenderTexture(width, height, depth) { name = $"temporary {width}x{height}", antiAliasing = antiAliasing };
        if (!sweepHooked)
        {
            sweepHooked = true;
            Engine.PostUpdate += SweepTemporaries;
        }
        lent.Add(made);
        return made;
    }

    /// <summary>Gives a temporary back to the pool; one released twice or not from the pool is ignored (logged).</summary>
    public static void ReleaseTemporary(RenderTexture? temporary)
    {
        if (temporary is null || !lent.Remove(temporary))
        {
            Debug.LogOnce("release-temporary:" + temporary?.name, $"ReleaseTemporary of '{temporary?.name}', which is not a temporary lent out now (released twice?); ignored");
            return;
        }
        if (!temporary) return;
        pool.Add((temporary, Time.frameCount));
    }

    /// <summary>Destroys the pooled temporaries nobody asked for within <see cref="TemporaryKeepFrames"/> frames.</summary>
    static void SweepTemporaries()
    {
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var (rt, released) = pool[i];
            if (Time.frameCount - released <= TemporaryKeepFrames && rt) continue;
            pool.RemoveAt(i);
            DestroyImmediate(rt);
        }
    }

    static void FreePool()
    {
        foreach (var (rt, _) in pool) DestroyImmediate(rt);
        foreach (var rt in lent) DestroyImmediate(rt);
        pool.Clear();
        lent.Clear();
    }

    static RenderTexture() => Engine.RegisterReset(() => { FreePool(); active = null; });
}
