/*
 * Builds the icons for daily rewards as layer lists from the shape helpers in Icons, which appends
 * them to its All list during static initialization. The chest variants share one local function
 * that takes two colours and an open flag. Nothing is rasterized here; Icons.Render does that
 * later.
 */
using System.Numerics;

namespace Zorb.Tools.SpriteMaker;

// The sign-in calendar's stamp and the daily tasks' chests and video mark.
public static partial class Icons
{
    static Icon[] DailyRewards()
    {
        var gold = Hex(0xF0B746); var goldDark = Hex(0xC9862B); var wood = Hex(0xB5703A); var woodDark = Hex(0x8A4F24);
        var grey = Hex(0xB9B2AC); var greyDark = Hex(0x8C857F); var red = Hex(0xE5484D);
        // The band-coloured silhouette comes first, and shrinking box and lid by 6 leaves it
        // showing as a 6 pixel rim. Later layers cover earlier ones, so strap and clasp must stay
        // last.
        Layer[] Chest(Vector4 body, Vector4 band, bool open)
        {
            Shape box = Box(new(0, -18), new(50, 32), 8);
            // Rotation is about the frame's origin, so the open lid also shifts, its centre going
            // from (-6, 36) to about (3, 36).
            Shape lid = open ? Rotate(Box(new(-6, 36), new(50, 14), 8), -14) : Box(new(0, 24), new(52, 16), 8);
            return
            [
                new(Union(box, lid), band),
                new(Grow(box, -6), body),
                new(Grow(lid, -6), body),
                new(Box(new(0, -18), new(8, 30), 2), band),
                new(Box(new(0, open ? -2 : 10), new(11, 11), 4), gold),
            ];
        }
        return
        [
            new("video", [new(Minus(Box(Vector2.Zero, new(58, 44), 14), Polygon(new(-16, 24), new(-16, -24), new(26, 0))), White)]),
            new("stamp", [new(Ring(Vector2.Zero, 54, 7), red), new(Ring(Vector2.Zero, 40, 3), red),
                new(Union(Segment(new(-22, 0), new(-6, -18), 8), Segment(new(-6, -18), new(26, 20), 8)), red)]),
            new("mark", [new(Circle(Vector2.Zero, 56), Hex(0x4CAF7A)),
                new(Union(Segment(new(-26, 2), new(-8, -18), 9), Segment(new(-8, -18), new(28, 22), 9)), White)]),
            new("chest", Chest(grey, greyDark, false)),
            new("chest_ready", [new(Circle(Vector2.Zero, 62), gold with { W = 0.35f }), .. Chest(wood, woodDark, false)]),
            new("chest_open", Chest(grey, greyDark, true)),
            new("chest_big", [new(Circle(Vector2.Zero, 62), gold with { W = 0.35f }), .. Chest(gold, goldDark, false)]),
            new("chest_back", [new(Circle(Vector2.Zero, 60), Hex(0xE9E3DC))]),
            new("chest_back_full", [new(Circle(Vector2.Zero, 60), goldDark), new(Circle(Vector2.Zero, 54), Hex(0xFFE7A8))]),
            new("lock", [new(Ring(new(0, 18), 22, 7), White), new(Box(new(0, -18), new(36, 30), 8), White)]),
        ];
    }
}
