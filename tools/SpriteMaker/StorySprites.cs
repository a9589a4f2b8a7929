using System.Numerics;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

// The story cards' pictures: the cost of a task (a medal and its number), the medals taken
// (minus the number), and the Go button's two looks (medals enough, too few).
public static partial class Icons
{
    /// <summary>A digit of <see cref="Digits"/> scaled into the icon frame at a centre.</summary>
    static Shape Digit(int d, Vector2 centre, float scale) => p => Digits.Shapes[d]((p - centre) / scale) * scale;

    static Layer[] Medal(Vector2 c, float s) =>
    [
        new(Circle(c, 30 * s), Hex(0xC9862B)),
        new(Circle(c, 24 * s), Hex(0xF0B746)),
        new(Star(c, 15 * s, 7 * s), Hex(0xFFF3D0)),
    ];

    static IEnumerable<Icon> StoryPictures()
    {
        var ink = Hex(0x3A3430);
        for (int n = 1; n <= 3; n++)
        {
            yield return new($"cost_{n}", [.. Medal(new(-26, 0), 1.25f), new(Grow(Digit(n, new(36, 0), 0.72f), 3), White), new(Digit(n, new(36, 0), 0.72f), ink)]);
            yield return new($"spend_{n}", [new(Box(new(-40, 0), new(16, 6), 3), Hex(0xE5484D)), new(Digit(n, new(-2, 0), 0.8f), Hex(0xE5484D)),
                .. Medal(new(40, 0), 0.8f)]);
        }
        yield return new("go", [new(Box(Vector2.Zero, new(62, 40), 36), Hex(0xE8825A)), new(Box(new(0, 6), new(56, 30), 30), Hex(0xF09A74))]);
        yield return new("go_off", [new(Box(Vector2.Zero, new(62, 40), 36), Hex(0xB9B2AC)), new(Box(new(0, 6), new(56, 30), 30), Hex(0xCBC5BF))]);
    }

    /// <summary>Writes the story pictures into Sprites/story.</summary>
    public static int WriteStory(string sprites)
    {
        var dir = Path.Combine(sprites, "story");
        Directory.CreateDirectory(dir);
        foreach (var icon in StoryPictures())
        {
            var png = Path.Combine(dir, icon.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Render(icon), Size, Size, ColorComponents.RedGreenBlueAlpha, f);
            if (icon.Name.StartsWith("go", StringComparison.Ordinal)) File.WriteAllText(Path.Combine(dir, icon.Name + ".json"), "{ \"border\": [40, 30, 40, 30] }\n");
            Console.WriteLine(png);
        }
        return 0;
    }
}
