using System.Numerics;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The home's dressing-room entry: a dress on a hanger, white for the button to tint. It keeps
/// clear of the wardrobe tabs' bare hanger and bare dress so the entry reads as the whole room.
/// </summary>
public static partial class Icons
{
    static Shape Wardrobe()
    {
        // The hook: the top half of a ring and its lower right quarter, down into the stem.
        Vector2 hook = new(0, 42);
        Shape curl = p => MathF.Max(Ring(hook, 11, 5.5f)(p), -MathF.Max(-p.X, p.Y - hook.Y));
        Shape hanger = Union(curl, Circle(new(-11, hook.Y), 5.5f), Segment(new(0, 31), new(0, 28), 5.5f),
            Segment(new(0, 28), new(-50, 4), 6.5f), Segment(new(0, 28), new(50, 4), 6.5f));
        // A sleeveless dress with a V neck, a narrow waist and a flared skirt.
        Shape dress = Polygon(new(-26, 12), new(-9, 12), new(0, -2), new(9, 12), new(26, 12), new(15, -14),
            new(48, -58), new(-48, -58), new(-15, -14));
        Shape waist = Box(new(0, -17), new(30, 2), 0);
        return Union(hanger, Minus(Minus(dress, Grow(hanger, 5)), waist));
    }

    /// <summary>Writes icons/wardrobe.png.</summary>
    public static void WriteAvatarButton(string sprites) =>
        Write(Path.Combine(sprites, "icons", "wardrobe.png"), new Icon("wardrobe", [new(Wardrobe(), White)]));
}
