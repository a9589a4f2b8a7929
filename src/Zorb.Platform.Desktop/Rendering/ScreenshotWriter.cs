using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>Writes what the window shows as a PNG, through a temporary file so a failed write leaves no half picture.</summary>
public static class ScreenshotWriter
{
    /// <summary>Call after drawing and before the buffers swap.</summary>
    public static unsafe void Write(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rgba = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            // The back buffer's alpha is whatever blending left there; a picture of the window is opaque.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, ImageCodec.EncodePng(rgba, w, h));
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
