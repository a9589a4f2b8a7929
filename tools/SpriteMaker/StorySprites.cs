/*
 * Draws the story cards' pictures and the chapter banners' letters into the story folder.
 * Icons.WriteStory creates the folder, renders what StoryPictures yields and then calls
 * StoryLetters.Write, which saves into that folder without creating it. The pictures are layered
 * distance shapes like the other icons, whereas the letters come from a font's rasterised glyphs,
 * to which a coloured rim is added pixel by pixel.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

// The story cards' pictures: the cost of a task (a medal and its number), the medals taken
// (minus the number), and the Go button's two looks (medals enough, too few).
public static partial class Icons
{
    /// <summary>A digit of <see cref="Digits"/> scaled into the icon frame at a centre.</summary>
    static Shape Digit(int d, Vector2 centre, float scale) => p => Digits.Shapes[d]((p - centre) / scale) * scale;

    /// <summary>
    /// Three discs and star layers from back to front, all scaled by s about c: at s = 1.25 the
    /// outer radius is 37.5, so a medal at x = -26 reaches to -63.5.
    /// </summary>
    static Layer[] Medal(Vector2 c, float s) =>
    [
        new(Circle(c, 30 * s), Hex(0xC9862B)),
        new(Circle(c, 24 * s), Hex(0xF0B746)),
        new(Star(c, 15 * s, 7 * s), Hex(0xFFF3D0)),
    ];

    static IEnumerable<Icon> StoryPictures()
    {
        var ink = Hex(0x3A3430);
        for (int n = 1; n <= 3; n++)
        {
            // The digit is laid down twice, first grown by 3 in white and then in ink, which
            // leaves a white outline where it nears the medal. Digit multiplies its distance back
            // by the scale, so the 3 is in icon units whatever the digit's size.
            yield return new($"cost_{n}", [.. Medal(new(-26, 0), 1.25f), new(Grow(Digit(n, new(36, 0), 0.72f), 3), White), new(Digit(n, new(36, 0), 0.72f), ink)]);
            yield return new($"spend_{n}", [new(Box(new(-40, 0), new(16, 6), 3), Hex(0xE5484D)), new(Digit(n, new(-2, 0), 0.8f), Hex(0xE5484D)),
                .. Medal(new(40, 0), 0.8f)]);
        }
        // The lighter face spans y = -24 to 36 on a base of -40 to 40, leaving a 16 unit lip below
        // and 4 above. Both looks share these measures, so swapping them moves nothing and one
        // slicing border fits both.
        yield return new("go", [new(Box(Vector2.Zero, new(62, 40), 36), Hex(0xE8825A)), new(Box(new(0, 6), new(56, 30), 30), Hex(0xF09A74))]);
        yield return new("go_off", [new(Box(Vector2.Zero, new(62, 40), 36), Hex(0xB9B2AC)), new(Box(new(0, 6), new(56, 30), 30), Hex(0xCBC5BF))]);
    }

    /// <summary>Writes the story pictures into Sprites/story.</summary>
    public static int WriteStory(string sprites)
    {
        var dir = Path.Combine(sprites, "story");
        Directory.CreateDirectory(dir);
        foreach (var icon in StoryPictures())
        {
            var png = Path.Combine(dir, icon.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Render(icon), Size, Size, ColorComponents.RedGreenBlueAlpha, f);
            // The prefix catches go and go_off but no cost or spend picture; a new picture whose
            // name starts with go would get this border too.
            if (icon.Name.StartsWith("go", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(dir, icon.Name + ".json"), "{ \"border\": [40, 30, 40, 30] }\n");
            Console.WriteLine(png);
        }
        StoryLetters.Write(sprites, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sprites))!, "Fonts", "DejaVuSans-Bold.ttf"));
        return 0;
    }
}

/// <summary>The chapter banners' letters: white bold capitals with a warm rim, one picture a letter.</summary>
public static class StoryLetters
{
    public const int Width = 96, Height = 128;
    /// <summary>
    /// Rim is a radius in pixels and is cast to int for the search loops below, so keep it whole.
    /// </summary>
    const float Size = 104, Rim = 5;

    public static void Write(string sprites, string fontPath)
    {
        var font = Zorb.Platform.UI.Font.FromFile(fontPath);
        var dir = Path.Combine(sprites, "story");
        // Spaces and repeats are dropped, which leaves twelve pictures. A banner text with a new
        // letter needs that letter added here.
        foreach (char ch in "CHAPTER COMPLETE NEW".Where(char.IsLetter).Distinct())
        {
            var (face, glyph) = font.Resolve(ch);
            var g = face.RasterizeGlyph(glyph, Size);
            var cover = new float[Width * Height];
            // Centres each glyph's own bitmap, so letters aren't set on a shared baseline. A glyph
            // larger than the canvas gives a negative offset, say -2 for a width of 100, and the
            // bounds test below then crops it evenly.
            int ox = (Width - g.width) / 2, oy = (Height - g.height) / 2;
            for (int y = 0; y < g.height; y++)
                for (int x = 0; x < g.width; x++)
                {
                    int tx = x + ox, ty = y + oy;
                    if (tx >= 0 && ty >= 0 && tx < Width && ty < Height) cover[ty * Width + tx] = g.coverage[y * g.width + x] / 255f;
                }
            var rgba = new byte[Width * Height * 4];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    float fill = cover[y * Width + x], rim = 0;
                    // Takes the strongest coverage within a disc of radius 5, which spreads the
                    // letter outwards: offset (3, 4) counts since 9 + 16 = 25, (4, 4) at 32
                    // doesn't. Offset (0, 0) is included, so rim is at least fill.
                    for (int dy = -(int)Rim; dy <= Rim; dy++)
                        for (int dx = -(int)Rim; dx <= Rim; dx++)
                        {
                            int sx = x + dx, sy = y + dy;
                            if (dx * dx + dy * dy > Rim * Rim || sx < 0 || sy < 0 || sx >= Width || sy >= Height) continue;
                            rim = MathF.Max(rim, cover[sy * Width + sx]);
                        }
                    // White over the rim colour, straight alpha.
                    float a = fill + rim * (1 - fill);
                    // Dividing by a undoes the weighting, so a pixel with fill 0 and rim 0.5 keeps
                    // the full rim colour at half alpha. Where a is 0 the division is skipped and
                    // the pixel is clear white.
                    var c = a > 0 ? (new Vector3(1, 1, 1) * fill + new Vector3(0.91f, 0.51f, 0.35f) * rim * (1 - fill)) / a : Vector3.One;
                    int i = (y * Width + x) * 4;
                    rgba[i] = (byte)MathF.Round(c.X * 255);
                    rgba[i + 1] = (byte)MathF.Round(c.Y * 255);
                    rgba[i + 2] = (byte)MathF.Round(c.Z * 255);
                    rgba[i + 3] = (byte)MathF.Round(a * 255);
                }
            var png = Path.Combine(dir, "letter_" + ch + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(rgba, Width, Height, ColorComponents.RedGreenBlueAlpha, f);
            Console.WriteLine(png);
        }
    }
}
