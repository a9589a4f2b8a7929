namespace Zorb.Platform;

public static class TextureReadback
{
    /// <summary>
    /// Copies a rectangle of <see cref="RenderTexture.active"/> (the window when none; x, y from the
    /// top row) into this picture at (destX, destY), top row first like the rest of the picture. Call
    /// <see cref="Texture2D.Apply"/> to show the change.
    /// </summary>
    public static void ReadPixels(this Texture2D tex, Rect source, int destX, int destY)
    {
        int x = (int)source.x, y = (int)source.y, w = (int)source.width, h = (int)source.height;
        var src = RenderTexture.active;
        if (src != null && !src) throw new InvalidOperationException("the active render texture was destroyed");
        int sw = src?.width ?? EngineServices.Device.ScreenWidth, sh = src?.height ?? EngineServices.Device.ScreenHeight;
        if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > sw || y + h > sh)
            throw new ArgumentOutOfRangeException(nameof(source), $"{source} lies outside the {sw}x{sh} source");
        if (destX < 0 || destY < 0 || destX + w > tex.width || destY + h > tex.height)
            throw new ArgumentOutOfRangeException(nameof(destX), "the rectangle does not fit the picture");
        var px = tex.pixels ?? throw new InvalidOperationException("texture is not readable");
        if (destX == 0 && w == tex.width)
        {
            EngineServices.Graphics.ReadPixels(src, x, y, w, h, px.AsSpan(destY * w * 4, w * h * 4));
            return;
        }
        var rows = new byte[w * h * 4];
        EngineServices.Graphics.ReadPixels(src, x, y, w, h, rows);
        for (int r = 0; r < h; r++)
            rows.AsSpan(r * w * 4, w * 4).CopyTo(px.AsSpan(((destY + r) * tex.width + destX) * 4));
    }
}
