/*
 * Draws the furniture shop's textures into a Shop folder and defines the glyphs they use. Write
 * walks Icons.TypeGlyphs, saves each glyph in grey and in white, then adds the shared back, search
 * and empty pictures, all through Save and Icons.Render. The glyphs are distance functions
 * combined with Union, Minus and Outline in a frame centred on the origin with y pointing up, so
 * furniture legs have negative y. Colour is applied only when a shape is put in a layer, which is
 * why one shape serves both states.
 */
using System.Globalization;
using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The furniture shop's textures: a glyph per furniture type, grey when its button is not lit and
/// white over the accent back when it is, the lit button's back, the search button in both states
/// and the empty-grid picture. Type t is "type_k" with k = (t mod 600), as the type row indexes them.
/// </summary>
public static class ShopSprites
{
    static readonly Vector4 Grey = new(0x9A / 255f, 0x8F / 255f, 0x86 / 255f, 1);
    static readonly Vector4 White = new(1, 1, 1, 1);
    /// <summary>
    /// The same colour as RoomSprites.Accent, held here as a separate value, so a change of accent
    /// has to be made in both places.
    /// </summary>
    static readonly Vector4 Accent = new(0xE8 / 255f, 0x82 / 255f, 0x5A / 255f, 1);

    public static void Write(string textures)
    {
        var dir = Path.Combine(textures, "Shop");
        Directory.CreateDirectory(dir);
        foreach (var (type, shape) in Icons.TypeGlyphs())
        {
            // Type 601 becomes type_1 and 648 becomes type_48. Types must differ modulo 600:
            // adding 1201 would write over the files of 601.
            string k = (type % 600).ToString(CultureInfo.InvariantCulture);
            Save(dir, "type_" + k, [new(shape, Grey)]);
            // The lit glyph is white on a clear ground and holds no back of its own; the accent
            // plate is the separate type_back picture.
            Save(dir, "type_" + k + "_on", [new(shape, White)]);
        }
        Save(dir, "type_back", [new(Icons.RoundedSquare(58, 22), Accent)]);
        Save(dir, "type_empty", [new(Icons.RingShape(34, 6), Grey)]);
        Save(dir, "search", [new(Icons.SearchGlyph(), Grey)]);
        // Unlike the type buttons, the lit search button has its plate drawn in, listed before the
        // glyph that lies on it.
        Save(dir, "search_on", [new(Icons.RoundedSquare(60, 30), Accent), new(Icons.SearchGlyph(), White)]);
        Save(dir, "empty", [new(Icons.SearchGlyph(), Grey)]);
    }

    /// <summary>
    /// Expects the folder to exist, which Write sees to before its first call; the name serves as
    /// both the icon's name and the file name.
    /// </summary>
    static void Save(string dir, string name, Icons.Layer[] layers)
    {
        var png = Path.Combine(dir, name + ".png");
        using (var f = File.Create(png))
            new ImageWriter().WritePng(Icons.Render(new Icons.Icon(name, layers)), Icons.Size, Icons.Size, ColorComponents.RedGreenBlueAlpha, f);
        Console.WriteLine(png);
    }
}

public static partial class Icons
{
    /// <summary>
    /// Takes half the side, not the side: 58 gives a square 116 units across.
    /// </summary>
    public static Shape RoundedSquare(float half, float radius) => Box(Vector2.Zero, new(half, half), radius);

    /// <summary>
    /// The handle starts at (12, -12), about 31 units from the ring's centre at (-10, 10), so it
    /// meets the ring of radius 30 without crossing the lens.
    /// </summary>
    public static Shape SearchGlyph() => Union(Ring(new(-10, 10), 30, 7), Segment(new(12, -12), new(40, -40), 9));

    /// <summary>One simple glyph per furniture type of the sample tables.</summary>
    public static IEnumerable<(int type, Shape shape)> TypeGlyphs()
    {
        // The number in each pair decides the file name in ShopSprites.Write. Types run from 601
        // to 618 and then only 636, 638, 643 and 648, so a type outside these gets no glyph until
        // a line is added here.
        yield return (601, Union(Box(new(0, -6), new(50, 18), 8), Box(new(0, 22), new(38, 16), 8), Box(new(-46, 2), new(10, 28), 6),
            Box(new(46, 2), new(10, 28), 6), Segment(new(-40, -26), new(-40, -40), 5), Segment(new(40, -26), new(40, -40), 5)));
        yield return (602, Union(Box(new(0, 4), new(52, 8), 4), Segment(new(-38, 0), new(-38, -36), 6), Segment(new(38, 0), new(38, -36), 6)));
        yield return (603, Union(Box(new(0, -8), new(34, 16), 8), Box(new(0, 20), new(26, 20), 8), Box(new(-34, 0), new(10, 24), 6),
            Box(new(34, 0), new(10, 24), 6), Segment(new(-28, -24), new(-28, -40), 5), Segment(new(28, -24), new(28, -40), 5)));
        yield return (604, Union(Polygon(new(-24, 50), new(24, 50), new(34, 18), new(-34, 18)), Segment(new(0, 18), new(0, -38), 5), Box(new(0, -44), new(22, 5), 3)));
        // Three openings are cut from one slab; the shelves are what remains between them, from y
        // = 8 to 12 and from -30 to -20, with side walls 10 wide.
        yield return (605, Minus(Box(Vector2.Zero, new(40, 52), 6), Union(Box(new(0, 26), new(30, 14), 2), Box(new(0, -6), new(30, 14), 2), Box(new(0, -38), new(30, 8), 2))));
        yield return (606, Union(Polygon(new(-24, -14), new(24, -14), new(16, -50), new(-16, -50)), Circle(new(0, 20), 20), Circle(new(-22, 8), 16),
            Circle(new(22, 8), 16), Segment(new(0, -14), new(0, 8), 4)));
        yield return (607, Union(Minus(Box(new(0, -2), new(34, 30), 6), Segment(new(-16, 0), new(16, 0), 3)), Segment(new(-26, -32), new(-26, -44), 5), Segment(new(26, -32), new(26, -44), 5)));
        yield return (608, Union(Outline(Box(Vector2.Zero, new(46, 36), 4), 5), Polygon(new(-34, -26), new(-8, 6), new(10, -14), new(22, 0), new(36, -26))));
        yield return (609, Union(Box(new(0, 10), new(54, 7), 3), Segment(new(-42, 6), new(-42, -40), 6), Segment(new(42, 6), new(42, -40), 6),
            Segment(new(0, 6), new(0, -40), 4)));
        yield return (610, Union(Box(new(0, -10), new(54, 14), 6), Box(new(-46, 10), new(8, 34), 4), Box(new(-24, 12), new(16, 8), 6),
            Segment(new(48, -24), new(48, -40), 5), Segment(new(-46, -24), new(-46, -40), 5)));
        // Two full-width grooves at y = 14 and -14 make three courses, and the short upright
        // grooves sit at different x in each so that the joints are staggered.
        yield return (611, Union(Minus(Box(Vector2.Zero, new(50, 40), 4), Union(Segment(new(-50, 14), new(50, 14), 2), Segment(new(-50, -14), new(50, -14), 2),
            Segment(new(-10, 14), new(-10, 40), 2), Segment(new(20, -14), new(20, 14), 2), Segment(new(-24, -40), new(-24, -14), 2)))));
        // The two side panels mirror each other in x with their points listed in matching order,
        // so Polygon receives one in each winding direction.
        yield return (612, Union(Segment(new(-50, 46), new(50, 46), 5), Polygon(new(-46, 42), new(-10, 42), new(-24, -46), new(-46, -46)),
            Polygon(new(46, 42), new(10, 42), new(24, -46), new(46, -46))));
        yield return (613, Union(Box(new(0, 8), new(52, 7), 3), Box(new(30, -16), new(20, 22), 4), Segment(new(-44, 4), new(-44, -40), 6)));
        // The last circle reaches y = 54, past the slab's top at 50, so it cuts an open notch in
        // the edge rather than a round hole.
        yield return (614, Minus(Box(Vector2.Zero, new(44, 50), 4), Union(Circle(new(-16, 22), 8), Circle(new(16, -2), 8), Circle(new(-16, -26), 8), Circle(new(16, 46), 8))));
        yield return (615, Union(Segment(new(0, 50), new(0, 22), 4), Polygon(new(-42, -6), new(42, -6), new(16, 24), new(-16, 24)), Circle(new(0, -18), 10)));
        yield return (616, Union(Box(new(0, -26), new(54, 12), 4), Outline(Box(new(0, 20), new(38, 24), 4), 5), Segment(new(-40, -38), new(-40, -46), 5), Segment(new(40, -38), new(40, -46), 5)));
        yield return (617, Union(Outline(Box(Vector2.Zero, new(42, 28), 10), 6), Box(Vector2.Zero, new(24, 12), 6),
            Segment(new(-54, -20), new(-54, 20), 3), Segment(new(54, -20), new(54, 20), 3)));
        // The two small circles are joined after the centre groove is cut; inside the Minus they
        // would be holes instead of solid marks.
        yield return (618, Union(Minus(Box(new(0, 4), new(40, 48), 5), Segment(new(0, 50), new(0, -40), 2)), Circle(new(-8, 6), 4), Circle(new(8, 6), 4),
            Segment(new(-32, -44), new(-32, -52), 5), Segment(new(32, -44), new(32, -52), 5)));
        yield return (636, Union(Box(new(-6, 30), new(8, 24), 4), Box(new(6, -2), new(26, 7), 3), Segment(new(-14, -6), new(-14, -46), 5), Segment(new(26, -6), new(26, -46), 5)));
        // The grooves at x = -18 and 18 split the 108 wide body into three equal parts of 36, and
        // stop short of its top and bottom edges.
        yield return (638, Union(Minus(Box(new(0, 4), new(54, 30), 5), Union(Segment(new(-18, 30), new(-18, -22), 2), Segment(new(18, 30), new(18, -22), 2))),
            Segment(new(-44, -26), new(-44, -42), 5), Segment(new(44, -26), new(44, -42), 5)));
        yield return (643, Union(Box(new(0, -38), new(36, 8), 3), Segment(new(0, -30), new(0, -4), 6), Outline(Box(new(0, 22), new(30, 26), 6), 5)));
        yield return (648, Union(Rotate(Box(new(-14, 6), new(28, 28), 14), 15), Rotate(Box(new(20, -10), new(24, 24), 12), -10)));
    }
}
