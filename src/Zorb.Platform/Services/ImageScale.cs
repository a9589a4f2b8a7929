namespace Zorb.Platform.Services;

/// <summary>Scales pictures down so that neither side passes a limit, keeping their shape.</summary>
public static class ImageScale
{
    /// <summary>The size a picture takes to fit in a square of <paramref name="maxSide"/>: itself when it fits, else scaled, each side at least 1.</summary>
    public static (int Width, int Height) FitSize(int width, int height, int maxSide)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"size {width} x {height} is not a picture");
        if (maxSide <= 0) throw new ArgumentOutOfRangeException(nameof(maxSide), maxSide, "the limit must be positive");
        if (width <= maxSide && height <= maxSide) return (width, height);
        double scale = (double)maxSide / Math.Max(width, height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSide), Math.Clamp((int)Math.Round(height * scale), 1, maxSide));
    }

    /// <summary>
    /// The picture scaled down to fit <paramref name="maxSide"/>, each new pixel the average of the
    /// source pixels it covers (so fine detail does not alias); the same picture when it already fits.
    /// </summary>
    public static DecodedImage Fit(DecodedImage image, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(image);
        var (w, h) = FitSize(image.Width, image.Height, maxSide);
        if (w == image.Width && h == image.Height) return image;
        int sw = image.Width, sh = image.Height;
        var src = image.Rgba;
        var dst = new byte[w * h * 4];
        var sums = new long[4];
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * sh / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * sw / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / w));
                Array.Clear(sums);
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * sw * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + sx * 4;
                        sums[0] += src[i];
                        sums[1] += src[i + 1];
                        sums[2] += src[i + 2];
                        sums[3] += src[i + 3];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int o = (y * w + x) * 4;
                for (int c = 0; c < 4; c++) dst[o + c] = (byte)((sums[c] + n / 2) / n);
            }
        }
        return new DecodedImage(w, h, dst);
    }
}
