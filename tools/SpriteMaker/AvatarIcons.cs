/*
 * Builds white glyphs from signed distance functions and writes each as a PNG. A shape maps a
 * point to a distance that is negative inside, so MathF.Max of two shapes keeps their overlap, and
 * negating one first cuts it away. The table holds the finished shapes, and WriteAvatarIcons turns
 * each entry into a one-layer icon.
 */
using System.Numerics;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The dressing room's icons, white for the UI to tint: one per wardrobe type tile, named as the
/// tab table's <c>ImageName</c>, and the panel tabs' own (clothes, body).
/// </summary>
public static partial class Icons
{
    /// <summary>
    /// Coordinates have y up. Cutters run past the outline so no sliver is left: the vest's box
    /// ends at y 42, its neck cutter starts at 46. Inline lambdas trim rings to arcs: the bag's `16
    /// - p.Y` keeps y of 16 and above, so the handle starts at the box's top edge, -18 + 34. The
    /// hair's face opening is an ellipse with half axes 30 and 36; multiplying by 30 brings the
    /// ratio back to about units of distance, giving 0 at (30, -14) and -30 at its centre.
    /// </summary>
    static readonly (string name, Shape glyph)[] AvatarGlyphs =
    [
        ("tab_coat", Minus(Union(Polygon(new(-28, 44), new(28, 44), new(40, -54), new(-40, -54)),
                Segment(new(-30, 36), new(-50, -30), 11), Segment(new(30, 36), new(50, -30), 11)),
            Union(Polygon(new(-12, 50), new(12, 50), new(0, 10)), Segment(new(0, 8), new(0, -58), 1.5f),
                Circle(new(-8, -8), 4), Circle(new(-8, -30), 4)))),
        ("tab_top", Minus(Union(Box(new(0, -8), new(30, 44), 6), Polygon(new(-30, 36), new(-60, 12), new(-46, -6), new(-30, 8)),
                Polygon(new(30, 36), new(60, 12), new(46, -6), new(30, 8))),
            Circle(new(0, 42), 15))),
        ("tab_vest", Minus(Box(new(0, -6), new(38, 48), 8),
            Union(Polygon(new(-12, 46), new(12, 46), new(0, 4)), Circle(new(-44, 22), 18), Circle(new(44, 22), 18),
                Segment(new(0, 0), new(0, -60), 1.5f)))),
        ("tab_dress", Union(Polygon(new(-16, 40), new(16, 40), new(20, 8), new(-20, 8)), Polygon(new(-20, 10), new(20, 10), new(48, -54), new(-48, -54)),
            Segment(new(-14, 40), new(-14, 54), 3), Segment(new(14, 40), new(14, 54), 3))),
        ("tab_bottom", Union(Box(new(0, 44), new(32, 9), 3),
            Polygon(new(-32, 34), new(32, 34), new(30, -56), new(7, -56), new(0, 2), new(-7, -56), new(-30, -56)))),
        ("tab_sock", Minus(Union(Segment(new(-8, 50), new(-8, -16), 18), Segment(new(-8, -26), new(30, -36), 18)),
            Union(Box(new(-8, 40), new(30, 3), 0), Box(new(-8, 28), new(30, 3), 0)))),
        ("tab_shoes", Minus(Union(Box(new(0, -26), new(58, 10), 9),
                Polygon(new(-54, -18), new(-52, 28), new(-20, 32), new(8, 8), new(52, -4), new(58, -18))),
            Union(Box(new(0, -14), new(60, 2.5f), 0), Circle(new(-36, 36), 12),
                Segment(new(-12, 18), new(-2, 8), 3), Segment(new(0, 10), new(10, 0), 3)))),
        ("tab_bag", Union(Box(new(0, -18), new(48, 34), 10), p => MathF.Max(Ring(new(0, 16), 28, 6)(p), 16 - p.Y))),
        ("tab_hair", Minus(Union(Circle(new(0, 12), 50), Polygon(new(-50, 12), new(50, 12), new(58, -50), new(-58, -50))),
            Union(p => (new Vector2(p.X / 30f, (p.Y + 14) / 36f).Length() - 1) * 30, Box(new(0, -58), new(22, 16), 0),
                Polygon(new(-30, 2), new(8, 2), new(-30, 26))))),
        ("tab_face", Minus(Circle(Vector2.Zero, 54), Union(Circle(new(-19, 12), 7), Circle(new(19, 12), 7),
            p => MathF.Max(Ring(new(0, 4), 28, 5)(p), p.Y + 10)))),
        ("tab_skin", Minus(Union(Circle(new(0, -14), 38), Polygon(new(-33, 5), new(33, 5), new(0, 58))),
            p => MathF.Max(Ring(new(0, -14), 24, 5)(p), MathF.Max(-p.X, p.Y + 14)))),
        ("tab_cloth", Union(Outline(Polygon(new(-52, -24), new(52, -24), new(0, 12)), 8), Segment(new(0, 12), new(0, 24), 7),
            p => MathF.Max(Ring(new(0, 38), 13, 7)(p), -MathF.Max(-p.X, 38 - p.Y)))),
        ("tab_body", Union(Circle(new(0, 44), 14), Segment(new(0, 22), new(0, -8), 15),
            Segment(new(-10, -14), new(-14, -56), 8), Segment(new(10, -14), new(14, -56), 8),
            Segment(new(-15, 22), new(-30, -12), 7), Segment(new(15, 22), new(30, -12), 7))),
    ];

    /// <summary>Writes avatar/{name}.png for every glyph.</summary>
    public static void WriteAvatarIcons(string sprites)
    {
        var dir = Path.Combine(sprites, "avatar");
        // Creates missing parent folders too, and does nothing if the folder is there.
        Directory.CreateDirectory(dir);
        // The name is also the file name the UI looks up, so renaming an entry means changing the
        // tab table with it. With one white layer, inner details show only as gaps in the shape.
        foreach (var (name, glyph) in AvatarGlyphs)
            Write(Path.Combine(dir, name + ".png"), new Icon(name, [new(glyph, White)]));
    }
}
