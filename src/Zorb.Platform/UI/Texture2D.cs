namespace Zorb.Platform;

/// <summary>
/// A picture in RGBA32, top row first. Made on the main thread; the desktop host uploads it to the
/// GPU on first use and again after <see cref="Apply"/>, and frees it when the texture is destroyed.
/// </summary>
public sealed class Texture2D : Texture
{
    int w, h;

    public override int width => w;
    public override int height => h;

    /// <summary>The pixels; null for a picture that is not readable.</summary>
    public byte[]? pixels { get; private set; }

    /// <summary>
    /// The host's copy of an unreadable picture's pixels, kept for its upload: the desktop host drops it
    /// once uploaded, the headless one keeps it as its "GPU" copy, which <see cref="Graphics.Blit"/> reads.
    /// </summary>
    internal byte[]? hostPixels;

    /// <summary>
    /// Whether <see cref="pixels"/> can be read (pictures that are read back or encoded). An unreadable
    /// picture shows null pixels at once on every host; read it through <see cref="Graphics.Blit"/>
    /// into a temporary target and <see cref="ReadPixels"/>.
    /// </summary>
    public bool isReadable
    {
        get => readable;
        set
        {
            if (readable == value) return;
            readable = value;
            if (!value) { hostPixels = pixels; pixels = null; }
            else if (pixels is null && hostPixels is not null) { pixels = hostPixels; hostPixels = null; }
        }
    }
    bool readable = true;

    /// <summary>What the host uploads: the picture's own pixels, else the copy kept for the upload.</summary>
    internal byte[]? uploadPixels => pixels ?? hostPixels;

    /// <summary>Bumped by <see cref="Apply"/>, so the host knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>The host's GPU handle; opaque to the engine.</summary>
    internal object? gpuHandle;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        w = width;
        h = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (!MainThread.IsMainThread) throw new InvalidOperationException("textures are made on the main thread");
    }

    public long PixelCount => (long)width * height;

    public void SetPixels(byte[] rgba, int newWidth, int newHeight)
    {
        if (rgba.Length != newWidth * newHeight * 4) throw new ArgumentException("pixel data does not match the size");
        w = newWidth;
        h = newHeight;
        if (readable) pixels = rgba;
        else hostPixels = rgba;
        Redraw.Mark();
    }

    /// <summary>The colour at (x, y) with y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        if (pixels is null) throw new InvalidOperationException("texture is not readable");
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Apply()
    {
        version++;
        Redraw.Mark();
    }

    /// <summary>
    /// Copies a rectangle of <see cref="RenderTexture.active"/> (the window when none; x, y from the
    /// top row) into this picture at (destX, destY), top row first like the rest of the picture, so
    /// the target's bottom-left pixel lands at <c>GetPixel(0, height - 1)</c>. Call <see cref="Apply"/>
    /// to show the change.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int x = (int)source.x, y = (int)source.y, sw0 = (int)source.width, sh0 = (int)source.height;
        var src = RenderTexture.active;
        if (src != null && !src) throw new InvalidOperationException("the active render texture was destroyed");
        int sw = src?.width ?? EngineServices.Device.ScreenWidth, sh = src?.height ?? EngineServices.Device.ScreenHeight;
        if (x < 0 || y < 0 || sw0 <= 0 || sh0 <= 0 || x + sw0 > sw || y + sh0 > sh)
            throw new ArgumentOutOfRangeException(nameof(source), $"{source} lies outside the {sw}x{sh} source");
        if (destX < 0 || destY < 0 || destX + sw0 > w || destY + sh0 > h)
            throw new ArgumentOutOfRangeException(nameof(destX), "the rectangle does not fit the picture");
        var px = pixels ?? throw new InvalidOperationException("texture is not readable");
        if (destX == 0 && sw0 == w)
        {
            EngineServices.Graphics.ReadPixels(src, x, y, sw0, sh0, px.AsSpan(destY * w * 4, sw0 * sh0 * 4));
            return;
        }
        var rows = new byte[sw0 * sh0 * 4];
        EngineServices.Graphics.ReadPixels(src, x, y, sw0, sh0, rows);
        for (int r = 0; r < sh0; r++)
            rows.AsSpan(r * sw0 * 4, sw0 * 4).CopyTo(px.AsSpan(((destY + r) * w + destX) * 4));
    }

    /// <summary>The picture as a JPEG of <paramref name="quality"/> (1 to 100); an unreadable picture throws, as <see cref="GetPixel"/> does.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var px = pixels ?? throw new InvalidOperationException("texture is not readable");
        return ImageCodec.EncodeJpeg(px, w, h, Math.Clamp(quality, 1, 100));
    }

    /// <summary>Called by the desktop host after upload: a texture that is not readable gives up the copy kept for it.</summary>
    internal void DropPixelsAfterUpload()
    {
        if (!readable) hostPixels = null;
    }
}
