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

    /// <summary>Whether both hold the same picture, pixel for pixel.</summary>
    public bool SameAs(Screenshot other) => Width == other.Width && Height == other.Height && rgba.AsSpan().SequenceEqual(other.rgba);

    /// <summary>Whether the pixel is within a few steps of the colour given as 0xRRGGBB.</summary>
    public bool Is(int x, int y, int rgb, int tolerance = 6)
    {
        var (r, g, b) = this[x, y];
        return Math.Abs(r - ((rgb >> 16) & 255)) <= tolerance && Math.Abs(g - ((rgb >> 8) & 255)) <= tolerance && Math.Abs(b - (rgb & 255)) <= tolerance;
    }

    /// <summary>How many pixels of the rectangle are within <paramref name="tolerance"/> steps of the colour given as 0xRRGGBB.</summary>
    public int Count(int left, int top, int right, int bottom, int rgb, int tolerance)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (Is(x, y, rgb, tolerance)) n++;
        return n;
    }

    /// <summary>Asserts the pixel is within a few steps of the colour given as 0xRRGGBB.</summary>
    public void AssertColor(int x, int y, int rgb, string what, int tolerance = 6)
    {
        var (r, g, b) = this[x, y];
        Assert.True(Is(x, y, rgb, tolerance), $"{what} at ({x},{y}): expected #{rgb:X6}, got #{r:X2}{g:X2}{b:X2}");
    }
}
