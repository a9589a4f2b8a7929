/*
 * Draws icons by composing signed distance functions and sampling them once per pixel. Small
 * factories return primitive shapes as closures, combinators such as Union, Minus and Grow wrap
 * them, and layers pair the results with colours. The All list is built once, when the class's
 * static fields initialize, and holds only closures. Render evaluates them for each pixel,
 * blending the layers from back to front into RGBA bytes. Every distance must stay in pixels,
 * because Render turns it directly into edge coverage.
 */
using System.Numerics;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The shared icons of the look, drawn from signed distances at 128 x 128: white ones are tinted by
/// the UI, the currency icons carry their own colours. A layer is a shape and its colour, painted
/// over the layers before it with the shape's anti-aliased coverage.
/// </summary>
public static partial class Icons
{
    /// <summary>
    /// Shape coordinates are written in pixels for this frame, so a change here alters the visible
    /// area and not the scale: at 256 the artwork would fill only the middle half of each side.
    /// </summary>
    public const int Size = 128;

    /// <summary>A signed distance in pixels (negative inside) at a point, in a frame of -64..64 with y up.</summary>
    public delegate float Shape(Vector2 p);

    /// <summary>
    /// Color is straight, not premultiplied, and its W scales the shape's coverage, so 0.35 gives a
    /// translucent layer.
    /// </summary>
    public sealed record Layer(Shape Shape, Vector4 Color);

    public sealed record Icon(string Name, Layer[] Layers);

    /// <summary>
    /// Must stay above All in this file: static fields initialize in textual order, and All reads
    /// this one, also through the helper methods it calls. Below All it would still be zero, making
    /// the white layers fully clear.
    /// </summary>
    static readonly Vector4 White = new(1, 1, 1, 1);

    /// <summary>
    /// Takes 0xRRGGBB and returns an opaque colour; bits above the low 24 are ignored. For 0xE5484D
    /// red is 229 / 255, about 0.9.
    /// </summary>
    static Vector4 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1);

    /// <summary>
    /// Inline lambdas clip a shape with Max: a term such as 24 - p.Y is negative only above y = 24,
    /// so just that part of the ring survives in "shop". Where a shape is scaled, as in
    /// "heart_line", the point is divided by the factor and the distance multiplied by it, which
    /// keeps distances in pixels and the edge equally sharp.
    /// </summary>
    public static readonly Icon[] All =
    [
        new("reddot", [new(Circle(Vector2.Zero, 60), White), new(Circle(Vector2.Zero, 50), Hex(0xE5484D))]),
        new("close", [new(Union(Segment(new(-34, -34), new(34, 34), 9), Segment(new(-34, 34), new(34, -34), 9)), White)]),
        new("back", [new(Union(Segment(new(18, 40), new(-22, 0), 10), Segment(new(-22, 0), new(18, -40), 10)), White)]),
        new("check", [new(Union(Segment(new(-38, 2), new(-12, -26), 10), Segment(new(-12, -26), new(40, 30), 10)), White)]),
        new("hand", Hand()),
        new("spinner", [new(Arc(Vector2.Zero, 46, 9, 300), White)]),
        new("coin", [new(Circle(Vector2.Zero, 58), Hex(0xD99A1E)), new(Circle(Vector2.Zero, 50), Hex(0xF6C344)),
            new(Ring(Vector2.Zero, 36, 4), Hex(0xD99A1E)), new(Box(Vector2.Zero, new(7, 20), 3), Hex(0xD99A1E))]),
        new("diamond", Diamond()),
        new("power", [new(Circle(Vector2.Zero, 58), Hex(0x4CAF7A)),
            new(Polygon(new(8, 44), new(-26, -4), new(-2, -4), new(-10, -44), new(26, 8), new(2, 8)), White)]),
        new("medal", [new(Polygon(new(-30, 60), new(-8, 60), new(10, 10), new(-12, 10)), Hex(0x4F7BD8)),
            new(Polygon(new(30, 60), new(8, 60), new(-10, 10), new(12, 10)), Hex(0x3A63BA)),
            new(Circle(new(0, -14), 42), Hex(0xC9862B)), new(Circle(new(0, -14), 34), Hex(0xF0B746)),
            new(Star(new(0, -14), 22, 9), Hex(0xFFF4D6))]),
        new("clover", [new(Segment(new(0, 0), new(14, -50), 6), Hex(0x2F8A4E)),
            new(Union(Circle(new(-20, 18), 22), Circle(new(20, 18), 22), Circle(new(-20, -18), 22), Circle(new(20, -18), 22)), Hex(0x45B36B)),
            new(Circle(Vector2.Zero, 8), Hex(0x2F8A4E))]),
        new("cash", [new(Box(Vector2.Zero, new(58, 36), 8), Hex(0x3E9E63)), new(Box(Vector2.Zero, new(50, 28), 5), Hex(0x6CCB8E)),
            new(Circle(Vector2.Zero, 17), Hex(0x3E9E63)), new(Circle(Vector2.Zero, 11), Hex(0x6CCB8E))]),
        // The home's entries, white glyphs the screen tints.
        new("mail", [new(Minus(Box(Vector2.Zero, new(52, 36), 8), Union(Segment(new(-46, 28), new(0, -6), 5), Segment(new(0, -6), new(46, 28), 5))), White)]),
        new("tasks", [new(Union(Minus(Minus(Box(new(0, -8), new(42, 50), 9), Box(new(0, 44), new(26, 14), 7)),
                Union(Segment(new(-22, 14), new(24, 14), 4), Segment(new(-22, -8), new(24, -8), 4), Segment(new(-22, -30), new(10, -30), 4))),
            Box(new(0, 44), new(16, 8), 4)), White)]),
        new("vote", [new(Grow(Star(new(0, 2), 54, 24), 5), White)]),
        new("news", [new(Minus(Box(Vector2.Zero, new(52, 44), 7), Union(Box(new(-22, 14), new(16, 16), 3),
            Segment(new(10, 26), new(38, 26), 4), Segment(new(10, 6), new(38, 6), 4),
            Segment(new(-36, -16), new(38, -16), 4), Segment(new(-36, -32), new(38, -32), 4))), White)]),
        new("notice", [new(Union(Polygon(new(-30, 18), new(34, 46), new(34, -46), new(-30, -18)), Box(new(-40, 0), new(14, 20), 5),
            Segment(new(-30, -20), new(-20, -48), 8), Box(new(44, 0), new(6, 22), 3)), White)]),
        new("gift", [new(Minus(Union(Box(new(0, -18), new(44, 36), 6), Box(new(0, 24), new(52, 12), 5),
            Ring(new(-14, 48), 12, 5), Ring(new(14, 48), 12, 5)), Union(Box(new(0, -10), new(6, 50), 0), Box(new(0, 9), new(60, 3), 0))), White)]),
        new("offer", [new(Minus(Grow(Polygon(new(-6, 52), new(52, 52), new(52, -6), new(-4, -58), new(-58, -4)), 4), Circle(new(30, 30), 10)), White)]),
        new("theme", [new(Union(Circle(new(0, 16), 40), Polygon(new(-9, -30), new(9, -30), new(0, -20)), Segment(new(0, -30), new(8, -60), 3)), White)]),
        new("design", [new(Union(Box(new(0, 18), new(42, 20), 12), Box(new(0, -12), new(52, 14), 8), Box(new(-50, 0), new(11, 26), 9),
            Box(new(50, 0), new(11, 26), 9), Segment(new(-38, -28), new(-38, -44), 5), Segment(new(38, -28), new(38, -44), 5)), White)]),
        // The share card's mark: a house with a door and a round window.
        new("sharemark", [new(Minus(Union(Grow(Polygon(new(-56, 6), new(0, 54), new(56, 6)), 4), Box(new(0, -24), new(40, 34), 6)),
            Union(Box(new(0, -40), new(12, 20), 4), Circle(new(0, 20), 9))), White)]),
        new("shop", [new(Union(Box(new(0, -16), new(46, 40), 9), p => MathF.Max(Ring(new(0, 26), 22, 6)(p), 24 - p.Y)), White)]),
        new("friends", Friends()),
        new("person", [new(Union(Circle(new(0, 20), 26), p => MathF.Max(Box(new(0, -40), new(44, 30), 28)(p), -58 - p.Y)), White)]),
        new("story", [new(Union(Polygon(new(-58, 40), new(-5, 30), new(-5, -46), new(-58, -36)), Polygon(new(58, 40), new(5, 30), new(5, -46), new(58, -36))), White)]),
        new("community", Community()),
        // The settings panel.
        new("link", [new(Union(Rotate(Outline(Box(new(-18, 0), new(28, 15), 15), 6), 45), Rotate(Outline(Box(new(18, 0), new(28, 15), 15), 6), 45)), White)]),
        new("device", [new(Union(Outline(Box(Vector2.Zero, new(28, 46), 10), 6), Circle(new(0, -32), 5)), White)]),
        new("music", [new(Union(Circle(new(-16, -30), 16), Box(new(-2, 8), new(5, 40), 2), Segment(new(-2, 46), new(30, 26), 6)), White)]),
        new("sound", [new(Union(Polygon(new(-44, 16), new(-22, 16), new(0, 40), new(0, -40), new(-22, -16), new(-44, -16)),
            p => MathF.Max(Ring(new(0, 0), 22, 5)(p), 12 - p.X), p => MathF.Max(Ring(new(0, 0), 42, 5)(p), 14 - p.X)), White)]),
        new("globe", [new(Union(Ring(Vector2.Zero, 44, 5), Segment(new(-44, 0), new(44, 0), 4), Segment(new(0, -44), new(0, 44), 4),
            p => MathF.Max(MathF.Abs(new Vector2(p.X / 20f, p.Y / 44f).Length() - 1) * 20 - 4, p.Length() - 44)), White)]),
        new("star", [new(Star(Vector2.Zero, 60, 26), White)]),
        new("flower", [new(Minus(Union(Circle(new(0, 30), 26), Circle(new(28.5f, 9.3f), 26), Circle(new(17.6f, -24.3f), 26),
            Circle(new(-17.6f, -24.3f), 26), Circle(new(-28.5f, 9.3f), 26)), Circle(Vector2.Zero, 14)), White)]),
        new("sort", [new(Union(Segment(new(-22, 44), new(-22, -40), 8), Segment(new(-42, -20), new(-22, -44), 8), Segment(new(-2, -20), new(-22, -44), 8),
            Segment(new(22, -44), new(22, 40), 8), Segment(new(2, 20), new(22, 44), 8), Segment(new(42, 20), new(22, 44), 8)), White)]),
        new("clock", [new(Union(Ring(Vector2.Zero, 46, 7), Segment(new(0, 0), new(0, 30), 6), Segment(new(0, 0), new(22, -10), 6)), White)]),
        new("plus", [new(Union(Box(Vector2.Zero, new(6, 36), 3), Box(Vector2.Zero, new(36, 6), 3)), White)]),
        new("help", [new(Union(p => MathF.Max(Ring(new(0, 20), 22, 7)(p), -MathF.Max(p.X, p.Y - 20)), Segment(new(0, -2), new(0, -16), 7), Circle(new(0, -40), 8)), White)]),
        // The voting screen's show toggle: the overlays shown, and hidden.
        new("eye", [new(Eye(), White)]),
        new("eye_off", [new(Union(Minus(Eye(), Segment(new(-44, 44), new(44, -44), 12)), Segment(new(-44, 44), new(44, -44), 5)), White)]),
        // A top design's like: the outline not liked, the filled heart liked.
        new("heart", [new(Heart(), White)]),
        new("heart_line", [new(Minus(Heart(), p => Heart()((p - new Vector2(0, 2)) / 0.74f) * 0.74f), White)]),
        .. DailyRewards(),
    ];

    /// <summary>
    /// The triangle's top edge at y = 4 lies within the two circles' height, so it fills the gap
    /// beneath them and runs down to the tip without a seam.
    /// </summary>
    static Shape Heart() => Union(Circle(new(-22, 14), 27), Circle(new(22, 14), 27), Polygon(new(-47, 4), new(47, 4), new(0, -48)));

    /// <summary>An almond outline round a pupil.</summary>
    static Shape Eye()
    {
        // The larger of two distances is the overlap of both discs. It reaches 62 - 34 = 28 up and
        // down, and about 52 to each side, where the circles cross.
        Shape almond = p => MathF.Max(Circle(new(0, -34), 62)(p), Circle(new(0, 34), 62)(p));
        return Union(Outline(almond, 5), Circle(Vector2.Zero, 15));
    }

    /// <summary>The account icons of the settings panel, also written as textures.</summary>
    public static readonly string[] AccountTextures = ["link", "person", "device"];

    /// <summary>
    /// Both figures are white in one layer, so the back one has the front one, grown by 6, cut out
    /// of it. Without that clear gap they would merge into a single blob.
    /// </summary>
    static Layer[] Friends()
    {
        // The Max with -44 - p.Y cuts the rounded body off flat at y = -44.
        Shape front = Union(Circle(new(-16, 22), 19), p => MathF.Max(Box(new(-16, -30), new(32, 28), 20)(p), -44 - p.Y));
        Shape back = Union(Circle(new(26, 26), 15), p => MathF.Max(Box(new(28, -20), new(26, 24), 16)(p), -38 - p.Y));
        return [new(Union(front, Minus(back, Grow(front, 6))), White)];
    }

    /// <summary>
    /// Uses the same 6 pixel gap as Friends. Each tail starts slightly inside its box, the front
    /// one at y = -12 against a box bottom of -14, so the two join without a crack.
    /// </summary>
    static Layer[] Community()
    {
        Shape front = Union(Box(new(-10, 16), new(44, 30), 15), Polygon(new(-34, -12), new(-12, -12), new(-40, -40)));
        Shape back = Union(Box(new(22, -14), new(36, 26), 13), Polygon(new(36, -36), new(50, -36), new(54, -58)));
        return [new(Union(front, Minus(back, Grow(front, 6))), White)];
    }

    /// <summary>
    /// The same shape is painted twice, first 6 pixels larger in the dark colour, so a rim remains
    /// visible round the white hand.
    /// </summary>
    static Layer[] Hand()
    {
        var outline = new Vector4(0.23f, 0.2f, 0.19f, 1);
        // Index finger up at the left, the other three curled into knuckles, the thumb out to the side.
        Shape palm = Union(Box(new(6, -26), new(30, 26), 14), Box(new(-12, 22), new(10, 38), 10),
            Circle(new(9, 2), 10), Circle(new(24, 0), 10), Circle(new(36, -6), 8), Segment(new(-22, -24), new(-42, -2), 9));
        return [new(p => palm(p) - 6, outline), new(palm, White)];
    }

    /// <summary>
    /// The first polygon is the whole gem, and its colour stays visible as the facets that no later
    /// polygon covers. It also backs the seams: two facets that each half cover an edge pixel reach
    /// only 0.75 together, and the base fills the rest.
    /// </summary>
    static Layer[] Diamond()
    {
        Vector2 l = new(-54, 14), r = new(54, 14), tl = new(-30, 40), tr = new(30, 40), b = new(0, -50);
        return
        [
            new(Polygon(tl, tr, r, b, l), Hex(0x2F7FD8)),
            new(Polygon(tl, tr, new(18, 14), new(-18, 14)), Hex(0x8FD0FF)),
            new(Polygon(new(-18, 14), new(18, 14), b), Hex(0x5AAEF5)),
            new(Polygon(l, new(-18, 14), b), Hex(0x3E93E6)),
        ];
    }

    // ---- shapes ----

    static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>A centred disc with a shape cut out of it.</summary>
    public static Shape CircleWithout(float r, Shape cut) => Minus(Circle(Vector2.Zero, r), cut);

    /// <summary>A centred ring.</summary>
    public static Shape RingShape(float r, float halfWidth) => Ring(Vector2.Zero, r, halfWidth);

    /// <summary>The check icon's stroke, for cutting out of a mark.</summary>
    public static Shape CheckMark() => Union(Segment(new(-30, 2), new(-10, -20), 8), Segment(new(-10, -20), new(32, 24), 8));

    /// <summary>
    /// The band extends halfWidth to both sides of r, so radius 54 with 7 covers 47 to 61.
    /// </summary>
    static Shape Ring(Vector2 c, float r, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>
    /// The rounding lies within half, so a larger radius doesn't enlarge the box; it should not
    /// exceed the smaller half extent. A radius equal to that extent gives a capsule.
    /// </summary>
    static Shape Box(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures outside the inner, unrounded box and the second inside it. With
        // half (50, 32) and radius 8, the centre gives q = (-42, -24) and so -32, while the point
        // (50, 0) gives 8 + 0 - 8 = 0, right on the edge.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>
    /// The ends must differ, because equal points divide zero by zero and yield NaN.
    /// </summary>
    static Shape Segment(Vector2 a, Vector2 b, float halfWidth) => p =>
    {
        var pa = p - a; var ba = b - a;
        // The position of the nearest point along the line, 0 at a and 1 at b. Clamping it makes
        // points past an end measure to that end, which rounds the stroke's caps.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    };

    /// <summary>A ring's arc of <paramref name="degrees"/> from the top, clockwise, with round ends.</summary>
    static Shape Arc(Vector2 c, float r, float halfWidth, float degrees) => p =>
    {
        var d = p - c;
        float a = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;   // 0 at the top, clockwise positive
        // Atan2 gives -180 to 180, so the left half is moved to 180 to 360: a point straight left
        // goes from -90 to 270 and counts as inside a 300 degree sweep.
        if (a < 0) a += 360;
        if (a <= degrees) return MathF.Abs(d.Length() - r) - halfWidth;
        // Distance to a disc at one end of the arc. It uses d, which is already relative to c, so
        // the centre must not be added again.
        float Cap(float deg)
        {
            float rad = deg * MathF.PI / 180;
            return Vector2.Distance(d, new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * r) - halfWidth;
        }
        return MathF.Min(Cap(0), Cap(degrees));
    };

    /// <summary>
    /// The line straddles the shape's edge, so it is twice halfWidth thick and reaches halfWidth
    /// beyond the shape.
    /// </summary>
    static Shape Outline(Shape s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;

    /// <summary>
    /// Turns the shape counter-clockwise for positive degrees, about the frame's origin and not the
    /// shape's own centre: a box at (-18, 0) turned by 45 ends up near (-12.7, -12.7).
    /// </summary>
    static Shape Rotate(Shape s, float degrees)
    {
        // The angle is negated because the sample point is turned back into the unrotated shape's
        // frame.
        float a = -degrees * MathF.PI / 180f, c = MathF.Cos(a), sn = MathF.Sin(a);
        return p => s(new Vector2(p.X * c - p.Y * sn, p.X * sn + p.Y * c));
    }

    /// <summary>
    /// Negating b swaps its inside and outside, so the larger value keeps what is in a and not in
    /// b. The hole is clear and shows the layers beneath.
    /// </summary>
    static Shape Minus(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    /// <summary>
    /// A negative amount shrinks the shape.
    /// </summary>
    static Shape Grow(Shape s, float by) => p => s(p) - by;

    /// <summary>
    /// With no shapes the distance stays at its maximum, which Render treats as uncovered.
    /// </summary>
    static Shape Union(params Shape[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>A convex or simple polygon, corners in order.</summary>
    static Shape Polygon(params Vector2[] v) => p =>
    {
        // Distances stay squared while edges are compared, so one square root at the end is
        // enough.
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1;
        // j trails i and starts at the last corner, which closes the outline without repeating the
        // first. Consecutive corners must differ, or the division below yields NaN.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // The sign flips for each edge crossing the horizontal line through p to its right, so
            // an odd number of crossings means inside, whichever way the corners run. One
            // comparison includes equality and the other doesn't, so a corner shared by two edges
            // isn't counted twice as the line passes through it.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    };

    /// <summary>
    /// Ten corners 36 degrees apart alternate between the two radii. They begin with an outer one
    /// at a quarter turn, so a point faces straight up.
    /// </summary>
    static Shape Star(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(pts);
    }

    /// <summary>Straight RGBA pixels of the icon, top row first.</summary>
    public static byte[] Render(Icon icon)
    {
        var rgba = new byte[Size * Size * 4];
        float half = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples at the pixel's centre and flips y, since rows run downwards but the
                // frame has y up: the first pixel is (-63.5, 63.5).
                var p = new Vector2(x + 0.5f - half, half - (y + 0.5f));
                Vector4 c = Vector4.Zero;   // premultiplied
                foreach (var layer in icon.Layers)
                {
                    // Coverage falls from 1 to 0 across one pixel centred on the edge: a distance
                    // of -0.5 gives 1, 0 gives a half and 0.5 gives 0.
                    float cov = Math.Clamp(0.5f - layer.Shape(p), 0, 1) * layer.Color.W;
                    var src = new Vector4(layer.Color.X * cov, layer.Color.Y * cov, layer.Color.Z * cov, cov);
                    // The new layer goes over what is there. Half coverage over a 0.35 glow gives
                    // an alpha of 0.5 + 0.35 * 0.5 = 0.675.
                    c = src + c * (1 - cov);
                }
                int i = (y * Size + x) * 4;
                float a = c.W;
                // Dividing by alpha undoes the premultiplication. Pixels without coverage would
                // divide by zero, so they get white with zero alpha instead.
                rgba[i] = (byte)MathF.Round(a > 0 ? c.X / a * 255 : 255);
                rgba[i + 1] = (byte)MathF.Round(a > 0 ? c.Y / a * 255 : 255);
                rgba[i + 2] = (byte)MathF.Round(a > 0 ? c.Z / a * 255 : 255);
                rgba[i + 3] = (byte)MathF.Round(a * 255);
            }
        return rgba;
    }
}
