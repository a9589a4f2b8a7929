namespace Zorb.Platform;

/// <summary>
/// A picture in RGBA32, top row first. Made on the main thread; the desktop host uploads it to the
/// GPU on first use and again after <see cref="Apply"/>, and frees it when the texture is destroyed.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>The pixels; null once dropped after upload when the texture is not readable.</summary>
    public byte[]? pixels { get; private set; }

    /// <summary>Keeps <see cref="pixels"/> after the upload (pictures that are read back or encoded).</summary>
    public bool isReadable = true;

    /// <summary>Bumped by <see cref="Apply"/>, so the host knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>The host's GPU handle; opaque to the engine.</summary>
    internal object? gpuHandle;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        this.width = width;
        this.height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (!MainThread.IsMainThread) throw new InvalidOperationException("textures are made on the main thread");
    }

    public long PixelCount => (long)width * height;

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("pixel data does not match the size");
        width = newWidth;
        height = newHeight;
        pixels = rgba;
    }

    /// <summary>The colour at (x, y) with y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        if (pixels is null) throw new InvalidOperationException("texture is not readable");
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Apply() => version++;

    /// <summary>Called by the host after upload: a texture that is not readable gives up its memory copy.</summary>
    internal void DropPixelsAfterUpload()
    {
        if (!isReadable) pixels = null;
    }
}
