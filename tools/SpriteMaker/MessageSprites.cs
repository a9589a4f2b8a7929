using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

// The messages tab's pictures: the comment, like and share icons of a notice row in their unread (teal) and read
// (grey) looks, on a soft disc, and the empty tab's mark.
public static partial class Icons
{
    static Shape Bubble() => Union(Box(new(0, 10), new(44, 30), 16), Polygon(new(-24, -14), new(-2, -14), new(-30, -42)));

    static Shape ShareGraph() => Union(
        Circle(new(28, 30), 14), Circle(new(-28, 0), 14), Circle(new(28, -30), 14),
        Segment(new(-28, 0), new(28, 30), 5), Segment(new(-28, 0), new(28, -30), 5));

    static Shape Scaled(Shape s, float by) => p => s(p / by) * by;

    static IEnumerable<Icon> MessagePictures()
    {
        var glyphs = new (string name, Shape shape)[] { ("comment", Bubble()), ("like", Scaled(Heart(), 0.92f)), ("share", ShareGraph()) };
        foreach (var (look, colour, disc) in new[] { ("unread", MailTeal, Hex(0xE2F6F7)), ("read", MailGrey, Hex(0xEDEDED)) })
            foreach (var (name, shape) in glyphs)
                yield return new Icon($"{name}_{look}", [new(Circle(Vector2.Zero, 62), disc), new(Scaled(shape, 0.72f), colour)]);
        // No notices yet: a speech bubble with three dots on a soft disc.
        yield return new Icon("empty", [new(Circle(Vector2.Zero, 62), Hex(0xE2F6F7)),
            new(Scaled(Bubble(), 0.8f), MailTeal),
            new(Union(Circle(new(-18, 8), 6), Circle(new(0, 8), 6), Circle(new(18, 8), 6)), White)]);
    }

    /// <summary>Writes the messages tab's pictures into Sprites/message.</summary>
    public static int WriteMessages(string sprites)
    {
        var dir = Path.Combine(sprites, "message");
        Directory.CreateDirectory(dir);
        foreach (var icon in MessagePictures())
        {
            var png = Path.Combine(dir, icon.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Render(icon), Size, Size, ColorComponents.RedGreenBlueAlpha, f);
            Console.WriteLine(png);
        }
        return 0;
    }
}
