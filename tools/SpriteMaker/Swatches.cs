/*
 * Computes each swatch from pixel distances to a circle's edge: Write walks the colour table, has
 * Render build an RGBA buffer for each entry and saves it as a PNG.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

/// <summary>The filter popup's colour swatches, in the order the colour classes sort: round chips with a soft rim.</summary>
public static class Swatches
{
    public const int Size = 96;

    /// <summary>
    /// Position sets the file name, the first entry being colour_1.png, so reordering renumbers the
    /// files.
    /// </summary>
    static readonly uint[] Colours = [0xF7F4EE, 0xEADCC0, 0x9A9A9A, 0x5B86C4, 0x6FA56B, 0x7A5236];

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i < Colours.Length; i++)
        {
            var png = Path.Combine(dir, $"colour_{i + 1}.png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Render(Colours[i]), Size, Size, ColorComponents.RedGreenBlueAlpha, f);
            Console.WriteLine(png);
        }
    }

    static byte[] Render(uint rgb)
    {
        var fill = new Vector3((rgb >> 16) & 255, (rgb >> 8) & 255, rgb & 255);
        var rim = fill * 0.78f;
        var rgba = new byte[Size * Size * 4];
        float half = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Signed distance to a circle of radius 46, negative inside.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(half)) - (half - 2);
                // Alpha is 1 up to radius 45.5 and 0 from 46.5.
                float a = Math.Clamp(0.5f - d, 0, 1);
                // The same ramp 5 pixels further in: pure fill up to radius 40.5, pure rim from
                // 41.5.
                float inner = Math.Clamp(0.5f - (d + 5), 0, 1);
                var c = Vector3.Lerp(rim, fill, inner);
                int i = (y * Size + x) * 4;
                rgba[i] = (byte)c.X; rgba[i + 1] = (byte)c.Y; rgba[i + 2] = (byte)c.Z;
                rgba[i + 3] = (byte)MathF.Round(a * 255);
            }
        return rgba;
    }
}
