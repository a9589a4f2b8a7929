using StbImageSharp;

namespace Zorb.Window.Tests;

/// <summary>A decoded screenshot of the window, read by pixel (origin top left).</summary>
public sealed class Screenshot
{
    readonly byte[] rgba;
    public int Width { get; }
    public int Height { get; }

    public Screenshot(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Width = img.Width;
        Height = img.Height;
        rgba = img.Data;
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Asserts the pixel is within a few steps of the colour given as 0xRRGGBB.</summary>
    public void AssertColor(int x, int y, int rgb, string what, int tolerance = 6)
    {
        var (r, g, b) = this[x, y];
        int er = (rgb >> 16) & 255, eg = (rgb >> 8) & 255, eb = rgb & 255;
        bool near = Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance;
        Assert.True(near, $"{what} at ({x},{y}): expected #{rgb:X6}, got #{r:X2}{g:X2}{b:X2}");
    }
}
