/*
 * Turns two tables of named glyphs, built from simple shapes by union, subtraction, outline and
 * rotation, into PNG sprites. WriteTypeIcons walks both tables, wraps each glyph in an Icon with
 * one coloured layer and passes it to Write, which renders it and saves the pixels. A furniture
 * type yields two files that differ only in colour, a user-centre glyph just one. Names in the
 * tables become file names, so a rename moves the output and a duplicate within a table overwrites
 * the earlier picture.
 */
using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The inventory's furniture-type icons: one glyph per type of the sample table, white when its
/// toggle is on ("_pre") and a muted brown when off; beside them the user centre's own icons
/// (settings gear, list arrows, the empty-inventory picture).
/// </summary>
public static partial class Icons
{
    /// <summary>
    /// Baked into the pixels of the off pictures, so a change here shows only once the sprites are
    /// written again.
    /// </summary>
    static readonly Vector4 Muted = Hex(0x9A8F86);

    /// <summary>The type rows' icon numbers and their glyphs; "all" is the type toggle of every type.</summary>
    static readonly (string name, Shape glyph)[] InventoryTypeGlyphs =
    [
        ("all", Union(Box(new(-24, 24), new(17, 17), 5), Box(new(24, 24), new(17, 17), 5), Box(new(-24, -24), new(17, 17), 5), Box(new(24, -24), new(17, 17), 5))),
        ("601", Union(Box(new(0, -6), new(50, 14), 6), Box(new(0, 18), new(38, 16), 6), Box(new(-46, 2), new(10, 24), 5), Box(new(46, 2), new(10, 24), 5),
            Segment(new(-40, -20), new(-40, -34), 4), Segment(new(40, -20), new(40, -34), 4))),                       // sofa
        ("602", Union(Box(new(0, 8), new(52, 8), 4), Segment(new(-36, 0), new(-40, -34), 5), Segment(new(36, 0), new(40, -34), 5), Box(new(0, -14), new(34, 4), 2))), // coffee table
        ("603", Union(Box(new(0, -8), new(30, 12), 5), Box(new(0, 22), new(26, 20), 6), Box(new(-34, 0), new(8, 22), 4), Box(new(34, 0), new(8, 22), 4),
            Segment(new(-26, -20), new(-28, -40), 4), Segment(new(26, -20), new(28, -40), 4))),                       // armchair
        ("604", Union(Polygon(new(-22, 52), new(22, 52), new(30, 22), new(-30, 22)), Segment(new(0, 22), new(0, -40), 4), Box(new(0, -44), new(20, 5), 3))), // floor lamp
        ("605", Minus(Box(Vector2.Zero, new(40, 52), 5), Union(Box(new(0, 26), new(32, 16), 2), Box(new(0, -12), new(32, 16), 2)))), // bookcase
        ("606", Union(Polygon(new(-22, -10), new(22, -10), new(16, -50), new(-16, -50)), Circle(new(0, 20), 22), Circle(new(-22, 8), 15), Circle(new(22, 8), 15))), // plant
        ("607", Union(Minus(Box(new(0, 0), new(32, 30), 5), Segment(new(-20, 0), new(20, 0), 3)), Segment(new(-26, -30), new(-26, -44), 4), Segment(new(26, -30), new(26, -44), 4))), // bedside
        ("608", Union(Outline(Box(Vector2.Zero, new(48, 38), 4), 5), Polygon(new(-36, -26), new(-10, 6), new(6, -12), new(18, 0), new(36, -26)), Circle(new(20, 18), 7))), // wall art
        ("609", Union(Box(new(0, 10), new(54, 7), 3), Segment(new(-42, 4), new(-42, -40), 5), Segment(new(42, 4), new(42, -40), 5))), // dining table
        ("610", Union(Box(new(0, -12), new(54, 14), 5), Box(new(-40, 14), new(14, 26), 5), Box(new(6, 4), new(20, 8), 4),
            Segment(new(-48, -26), new(-48, -40), 4), Segment(new(48, -26), new(48, -40), 4))),                         // bed
        ("611", Union(Polygon(new(-56, -30), new(56, -30), new(36, 10), new(-36, 10)), Segment(new(-20, 10), new(-34, -30), 2), Segment(new(20, 10), new(34, -30), 2))), // flooring
        ("612", Union(Segment(new(-52, 48), new(52, 48), 4), Polygon(new(-48, 44), new(-8, 44), new(-20, -48), new(-48, -48)), Polygon(new(48, 44), new(8, 44), new(20, -48), new(48, -48)))), // curtains
        ("613", Union(Box(new(0, 6), new(52, 7), 3), Box(new(30, -18), new(18, 18), 3), Segment(new(-44, 0), new(-44, -38), 5))), // desk
        ("614", Minus(Box(Vector2.Zero, new(44, 52), 4), Union(Segment(new(-24, 52), new(-24, -52), 3), Segment(new(0, 52), new(0, -52), 3), Segment(new(24, 52), new(24, -52), 3)))), // wallpaper
        ("615", Union(Segment(new(0, 56), new(0, 26), 3), Polygon(new(-12, 26), new(12, 26), new(40, -8), new(-40, -8)), Circle(new(0, -16), 10))), // ceiling light
        ("616", Union(Outline(Box(new(0, 20), new(44, 26), 4), 5), Box(new(0, -22), new(50, 10), 4), Segment(new(-36, -32), new(-36, -42), 4), Segment(new(36, -32), new(36, -42), 4))), // TV stand
        ("617", Minus(Box(Vector2.Zero, new(54, 34), 6), Outline(Box(Vector2.Zero, new(38, 18), 4), 3))), // rug
        ("618", Minus(Box(Vector2.Zero, new(40, 54), 5), Union(Segment(new(0, 50), new(0, -50), 3), Circle(new(-8, 0), 4), Circle(new(8, 0), 4)))), // wardrobe
        ("636", Union(Box(new(0, -4), new(26, 6), 3), Box(new(-22, 26), new(5, 30), 3), Segment(new(-22, -8), new(-22, -44), 4), Segment(new(20, -8), new(20, -44), 4))), // chair
        ("638", Minus(Box(new(0, 4), new(54, 30), 5), Union(Segment(new(0, 30), new(0, -22), 3), Circle(new(-12, 4), 4), Circle(new(12, 4), 4)))), // sideboard
        ("643", Union(Box(new(0, -28), new(30, 10), 3), Box(new(0, 0), new(12, 18), 3), Circle(new(0, 34), 16))), // display stand
        ("648", Union(Rotate(Box(new(-14, 6), new(26, 26), 12), 12), Rotate(Box(new(18, -8), new(24, 24), 11), -10))), // cushions
    ];

    /// <summary>The user centre's own icons, white for the UI to tint.</summary>
    static readonly (string name, Shape glyph)[] CentreGlyphs =
    [
        ("gear", Minus(Union(Circle(Vector2.Zero, 36), Box(new(0, 0), new(10, 50), 3), Rotate(Box(new(0, 0), new(10, 50), 3), 45),
            Rotate(Box(new(0, 0), new(10, 50), 3), 90), Rotate(Box(new(0, 0), new(10, 50), 3), 135)), Circle(Vector2.Zero, 16))),
        ("arrow_up", Union(Segment(new(-30, -12), new(0, 18), 8), Segment(new(0, 18), new(30, -12), 8))),
        ("arrow_down", Union(Segment(new(-30, 12), new(0, -18), 8), Segment(new(0, -18), new(30, 12), 8))),
        ("empty", Union(Outline(Polygon(new(-46, 10), new(46, 10), new(38, -44), new(-38, -44)), 4),
            Segment(new(-46, 10), new(-30, 38), 4), Segment(new(46, 10), new(30, 38), 4), Segment(new(-14, -10), new(14, -10), 4))),
    ];

    /// <summary>Writes TypeIcon/{n}.png (off) and TypeIcon/{n}_pre.png (on) for every glyph, and the centre's icons into icons/.</summary>
    public static void WriteTypeIcons(string sprites)
    {
        var dir = Path.Combine(sprites, "TypeIcon");
        // File.Create makes a file but not its folder. If the folder already exists this call does
        // nothing, so the tool can be rerun.
        Directory.CreateDirectory(dir);
        // Glyph coordinates are centred on the origin with y pointing up: the floor lamp "604" has
        // its shade at y 22 to 52 and its foot at y -44.
        foreach (var (name, glyph) in InventoryTypeGlyphs)
        {
            // Both pictures come from the same glyph, so switching a toggle changes the colour
            // without shifting the shape.
            Write(Path.Combine(dir, name + ".png"), new Icon(name, [new(glyph, Muted)]));
            // The suffix goes on the file name only: for "601" both Icons are named 601, while the
            // files are 601.png and 601_pre.png.
            Write(Path.Combine(dir, name + "_pre.png"), new Icon(name, [new(glyph, White)]));
        }
        // This method creates TypeIcon but not icons, so the icons folder must exist beforehand;
        // otherwise File.Create throws here, after the type icons have been written.
        foreach (var (name, glyph) in CentreGlyphs)
            Write(Path.Combine(sprites, "icons", name + ".png"), new Icon(name, [new(glyph, White)]));
    }

    /// <summary>
    /// The last step for both tables. It replaces a file already at the path and catches nothing,
    /// so a failed write reaches the caller with the earlier icons left on disk.
    /// </summary>
    static void Write(string png, Icon icon)
    {
        // Render has to return Size * Size * 4 bytes in red, green, blue, alpha order, because
        // WritePng is told the dimensions and format separately from the data. The using block
        // closes the file even if rendering or encoding throws.
        using (var f = File.Create(png))
            new ImageWriter().WritePng(Render(icon), Size, Size, ColorComponents.RedGreenBlueAlpha, f);
        // Printed after the stream is closed, so a path in the output stands for a finished file.
        Console.WriteLine(png);
    }
}
