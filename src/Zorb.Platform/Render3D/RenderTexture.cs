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
    }

    static RenderTexture() => Engine.RegisterReset(() => active = null);
}
