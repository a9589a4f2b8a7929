/*
 * Draws the design room's pictures into the room subfolder: coloured pills, each with a slicing
 * JSON, and two white marks. Write drives it all; the pills go through this class's own Render,
 * which works per pixel from a signed distance, while the marks are built from Icons shapes and
 * drawn by Icons.Render at Icons.Size. Nothing here is kept between calls, and existing files are
 * overwritten.
 */
using System.Globalization;
using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The design room's need rows and finish button: sliced pills that carry their own colours (the
/// room switches sprites, not tints, between states) and the white done and to-do marks.
/// </summary>
public static class RoomSprites
{
    /// <summary>
    /// The border has to exceed the radius so that the curve stays in the unstretched corners; 46
    /// on each side of 96 leaves a 4 pixel middle to stretch.
    /// </summary>
    const int PillSize = 96, PillRadius = 44, PillBorder = 46;
    const uint Accent = 0xE8825A, Stone = 0xB9AFA5, Teal = 0x02BEC4, Mist = 0xEAF7F7;

    /// <summary>
    /// Colours are packed 0xRRGGBB. A Stroke of 0 means no edge band, and Edge then has no effect
    /// on the picture.
    /// </summary>
    sealed record Pill(string Name, uint Fill, uint Edge, float Stroke);

    static readonly Pill[] Pills =
    [
        new("finish", Accent, Accent, 0),
        new("unfinish", Stone, Stone, 0),
        new("need_band", Mist, Teal, 3),
    ];

    public static void Write(string sprites)
    {
        var dir = Path.Combine(sprites, "room");
        Directory.CreateDirectory(dir);
        foreach (var pill in Pills)
        {
            var png = Path.Combine(dir, pill.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Render(pill), PillSize, PillSize, ColorComponents.RedGreenBlueAlpha, f);
            var b = PillBorder.ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(dir, pill.Name + ".json"), $"{{ \"border\": [{b}, {b}, {b}, {b}] }}\n");
            Console.WriteLine(png);
        }
        var white = new Vector4(1, 1, 1, 1);
        Icons.Icon[] marks =
        [
            new("need_done", [new(Icons.CircleWithout(60, Icons.CheckMark()), white)]),
            new("need_todo", [new(Icons.RingShape(52, 7), white)]),
        ];
        foreach (var mark in marks)
        {
            var png = Path.Combine(dir, mark.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Icons.Render(mark), Icons.Size, Icons.Size, ColorComponents.RedGreenBlueAlpha, f);
            Console.WriteLine(png);
        }
    }

    /// <summary>
    /// Unpacks 0xRRGGBB to channels from 0 to 1: 0xE8825A becomes 232/255, 130/255 and 90/255.
    /// </summary>
    static Vector3 Rgb(uint c) => new(((c >> 16) & 255) / 255f, ((c >> 8) & 255) / 255f, (c & 255) / 255f);

    /// <summary>A filled pill with an optional edge of its own colour, from a signed distance to the rounded square.</summary>
    static byte[] Render(Pill pill)
    {
        var rgba = new byte[PillSize * PillSize * 4];
        float half = PillSize / 2f;
        Vector3 fill = Rgb(pill.Fill), edge = Rgb(pill.Edge);
        for (int y = 0; y < PillSize; y++)
            for (int x = 0; x < PillSize; x++)
            {
                // Folds the four corners into one with Abs and measures from the corner circle's
                // centre: column 0 gives 47.5 - 47.5 + 44 = 44, column 47 gives -3.
                float px = MathF.Abs(x + 0.5f - half) - (half - 0.5f) + PillRadius, py = MathF.Abs(y + 0.5f - half) - (half - 0.5f) + PillRadius;
                // Same formula as Program.RoundedBoxDistance; for column 0 at mid height it gives
                // 44 + 0 - 44 = 0, exactly on the edge.
                float d = MathF.Sqrt(MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(py, 0) * MathF.Max(py, 0)) + MathF.Min(MathF.Max(px, py), 0) - PillRadius;
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                // Weight of the edge colour, not of alpha: with stroke 3 it is 1 from d = -2.5
                // outwards, half at -3 and 0 from -3.5 inwards, so the pill stays filled behind
                // its band.
                float onEdge = pill.Stroke > 0 ? Math.Clamp(d + pill.Stroke + 0.5f, 0f, 1f) : 0f;
                var c = Vector3.Lerp(fill, edge, onEdge);
                int i = (y * PillSize + x) * 4;
                // Rounds rather than truncates, so a channel that float division left just under
                // its whole value returns to the original byte.
                rgba[i] = (byte)MathF.Round(c.X * 255);
                rgba[i + 1] = (byte)MathF.Round(c.Y * 255);
                rgba[i + 2] = (byte)MathF.Round(c.Z * 255);
                rgba[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        return rgba;
    }
}
