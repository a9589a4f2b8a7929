using System.Numerics;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The mailbox row's pictures, each in its unread (teal) and read (grey) look: the bell, star, trophy
/// and follow-up icons, the round icon frame and the row background.
/// </summary>
public static partial class Icons
{
    static readonly Vector4 MailTeal = Hex(0x02BEC4), MailGrey = Hex(0x9C9C9C);

    static Shape Bell() => Union(
        p => MathF.Max(Box(new(0, 4), new(32, 34), 30)(p), -14 - p.Y),
        Box(new(0, -18), new(44, 6), 5), Circle(new(0, -32), 9), Circle(new(0, 42), 7));

    static Shape Trophy() => Union(
        p => MathF.Max(Circle(new(0, 26), 34)(p), p.Y - 44),
        Ring(new(-34, 26), 14, 5), Ring(new(34, 26), 14, 5),
        Box(new(0, -14), new(7, 14), 2), Box(new(0, -38), new(28, 8), 4));

    static Shape FollowUp() => Union(
        Outline(Box(new(-6, 0), new(36, 46), 8), 5),
        Segment(new(-24, 20), new(12, 20), 4), Segment(new(-24, 2), new(12, 2), 4), Segment(new(-24, -16), new(0, -16), 4),
        Segment(new(20, -26), new(52, 6), 8), Polygon(new(10, -40), new(24, -30), new(14, -22)));

    /// <summary>The mail pictures by name under the "mail" sprite folder; the row backgrounds are sliced.</summary>
    public static IEnumerable<Icon> MailPictures()
    {
        var glyphs = new (string name, Shape shape)[]
        {
            ("bell", Bell()), ("star", Grow(Star(new(0, 2), 54, 24), 4)), ("trophy", Trophy()), ("follow", FollowUp()),
        };
        foreach (var (look, colour, fill) in new[] { ("unread", MailTeal, Hex(0xE2F6F7)), ("read", MailGrey, Hex(0xEDEDED)) })
        {
            foreach (var (name, shape) in glyphs) yield return new Icon($"{name}_{look}", [new(shape, colour)]);
            yield return new Icon($"frame_{look}", [new(Circle(Vector2.Zero, 62), fill), new(Ring(Vector2.Zero, 58, 4), colour)]);
            yield return new Icon($"row_{look}", [new(Box(Vector2.Zero, new(63, 63), 22), look == "unread" ? White : Hex(0xF3F3F3)),
                new(Outline(Box(Vector2.Zero, new(61, 61), 20), 1.5f), look == "unread" ? Hex(0xBFEDEF) : Hex(0xDDDDDD))]);
        }
        // The empty mailbox: an open envelope on a soft disc.
        yield return new Icon("empty", [new(Circle(Vector2.Zero, 62), Hex(0xE2F6F7)),
            new(Minus(Box(new(0, -6), new(40, 28), 6), Union(Segment(new(-36, 20), new(0, -6), 4), Segment(new(0, -6), new(36, 20), 4))), MailTeal),
            new(Polygon(new(-40, 18), new(0, 50), new(40, 18)), Hex(0x7FD9DC))]);
    }

    /// <summary>The slicing border of the row backgrounds.</summary>
    public const int MailRowBorder = 28;
}
