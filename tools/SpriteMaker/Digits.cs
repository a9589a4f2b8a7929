using System.Numerics;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The digits 0 to 9 that number rows draw from sprites (the level list, the level-up overlay):
/// rounded white strokes with a dark rim so they read on light and dark cards alike, 64 x 104.
/// </summary>
public static class Digits
{
    public const int Width = 64, Height = 104;
    const float Stroke = 8.5f, Rim = 4f;

    static readonly Vector4 White = new(1, 1, 1, 1);
    static readonly Vector4 RimColour = new(0.27f, 0.22f, 0.2f, 1);

    /// <summary>Signed distances of each digit, in a frame of -32..32 by -52..52 with y up.</summary>
    public static readonly Icons.Shape[] Shapes =
    [
        p => MathF.Abs(Box(Vector2.Zero, new(21, 40), 21)(p)) - Stroke,
        Union(Segment(new(4, 40), new(4, -40)), Segment(new(4, 40), new(-15, 25))),
        Union(Arc(new(0, 19), 20, 280, 205), Segment(Polar(new(0, 19), 20, 125), new(-21, -40)), Segment(new(-21, -40), new(22, -40))),
        Union(Arc(new(0, 21), 18, 290, 250), Arc(new(0, -18), 21, 0, 250)),
        Union(Segment(new(10, 40), new(10, -40)), Segment(new(10, 40), new(-23, -14)), Segment(new(-23, -14), new(24, -14))),
        Union(Segment(new(21, 40), new(-14, 40)), Segment(new(-14, 40), new(-17, 3)), Arc(new(0, -16), 22, 312, 262)),
        Six,
        Union(Segment(new(-22, 40), new(22, 40)), Segment(new(22, 40), new(-5, -40))),
        Union(Ring(new(0, 22), 17), Ring(new(0, -17), 22)),
        p => Six(-p),
    ];

    static float Six(Vector2 p) => MathF.Min(Ring(new(0, -18), 21)(p), Segment(new(-20, -14), new(10, 40))(p));

    /// <summary>Straight RGBA pixels of digit <paramref name="d"/>, top row first.</summary>
    public static byte[] Render(int d)
    {
        var glyph = Shapes[d];
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f - Width / 2f, Height / 2f - (y + 0.5f));
                float dist = glyph(p);
                float rim = Math.Clamp(0.5f - (dist - Rim), 0, 1), fill = Math.Clamp(0.5f - dist, 0, 1);
                // Fill over rim, premultiplied, then back to straight colour.
                var c = new Vector4(White.X, White.Y, White.Z, 1) * fill + new Vector4(RimColour.X, RimColour.Y, RimColour.Z, 1) * rim * (1 - fill);
                int i = (y * Width + x) * 4;
                float a = c.W;
                rgba[i] = (byte)MathF.Round(a > 0 ? c.X / a * 255 : 255);
                rgba[i + 1] = (byte)MathF.Round(a > 0 ? c.Y / a * 255 : 255);
                rgba[i + 2] = (byte)MathF.Round(a > 0 ? c.Z / a * 255 : 255);
                rgba[i + 3] = (byte)MathF.Round(a * 255);
            }
        return rgba;
    }

    static Vector2 Polar(Vector2 c, float r, float deg)
    {
        float rad = deg * MathF.PI / 180;
        return c + new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * r;
    }

    static Icons.Shape Ring(Vector2 c, float r) => p => MathF.Abs(Vector2.Distance(p, c) - r) - Stroke;

    static Icons.Shape Box(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    static Icons.Shape Segment(Vector2 a, Vector2 b) => p =>
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - Stroke;
    };

    /// <summary>An arc from <paramref name="start"/> degrees (0 at the top, clockwise) over <paramref name="sweep"/> degrees, round ends.</summary>
    static Icons.Shape Arc(Vector2 c, float r, float start, float sweep) => p =>
    {
        var d = p - c;
        float a = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI - start;
        a = ((a % 360) + 360) % 360;
        if (a <= sweep) return MathF.Abs(d.Length() - r) - Stroke;
        return MathF.Min(Vector2.Distance(p, Polar(c, r, start)), Vector2.Distance(p, Polar(c, r, start + sweep))) - Stroke;
    };

    static Icons.Shape Union(params Icons.Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };
}
