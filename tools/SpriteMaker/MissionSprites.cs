using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The mission screens' own pictures: the series step markers (a filled stone disc, and the card's
/// own step in the accent colour with a white ring) and the home slideshow's tap mask, a slanted
/// panel whose clear corners take no taps.
/// </summary>
public static class MissionSprites
{
    const int StepSize = 64, MaskWidth = 360, MaskHeight = 180;
    /// <summary>How far the mask's top edge leans right of its bottom edge, in pixels.</summary>
    public const int MaskLean = 40;

    public static void Write(string sprites)
    {
        var dir = Path.Combine(sprites, "missions");
        Directory.CreateDirectory(dir);
        Save(Path.Combine(dir, "step.png"), Disc(0xB9AFA5, ring: false), StepSize, StepSize);
        Save(Path.Combine(dir, "step_now.png"), Disc(0xE8825A, ring: true), StepSize, StepSize);
        Save(Path.Combine(dir, "slide_mask.png"), SlantedPanel(), MaskWidth, MaskHeight);
    }

    static void Save(string png, byte[] rgba, int w, int h)
    {
        using (var f = File.Create(png))
            new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, f);
        Console.WriteLine(png);
    }

    static byte[] Disc(uint colour, bool ring)
    {
        var rgba = new byte[StepSize * StepSize * 4];
        float half = StepSize / 2f;
        byte r = (byte)(colour >> 16), g = (byte)(colour >> 8), b = (byte)colour;
        for (int y = 0; y < StepSize; y++)
            for (int x = 0; x < StepSize; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half, d = MathF.Sqrt(dx * dx + dy * dy);
                float coverage = Math.Clamp(half - 0.5f - d, 0f, 1f);
                // The ring: a white band just inside the edge.
                float white = ring ? Math.Clamp(d - (half - 7), 0f, 1f) * Math.Clamp(half - 2.5f - d, 0f, 1f) : 0;
                int i = (y * StepSize + x) * 4;
                rgba[i] = (byte)(r + (255 - r) * white);
                rgba[i + 1] = (byte)(g + (255 - g) * white);
                rgba[i + 2] = (byte)(b + (255 - b) * white);
                rgba[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        return rgba;
    }

    /// <summary>White inside a parallelogram leaning right by <see cref="MaskLean"/>, clear outside, with a soft edge.</summary>
    static byte[] SlantedPanel()
    {
        var rgba = new byte[MaskWidth * MaskHeight * 4];
        for (int y = 0; y < MaskHeight; y++)
        {
            // y grows downwards: the top row starts furthest right.
            float shift = MaskLean * (1 - (y + 0.5f) / MaskHeight);
            for (int x = 0; x < MaskWidth; x++)
            {
                float px = x + 0.5f;
                float coverage = Math.Clamp(px - shift + 0.5f, 0f, 1f) * Math.Clamp(shift + MaskWidth - MaskLean - px + 0.5f, 0f, 1f);
                int i = (y * MaskWidth + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return rgba;
    }
}
