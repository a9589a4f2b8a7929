/*
 * Runs the sprite tool from the command line: Main either hands over to one of three side jobs
 * (career, story, message) and returns its result, or does the full run. The full run draws the
 * rounded shapes through Render and RoundedBoxDistance, then calls the other sprite classes in
 * turn, each writing under the same sprites folder or its sibling Textures folder. The steps share
 * no state in memory, only files on disk, so the one order that matters is that the icons are
 * written before the account textures are copied from them.
 */
using System.Globalization;
using StbImageWriteSharp;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// Writes the rounded sliced sprites of the look (panels, buttons, outlines, a circle, a tab) as
/// white PNGs that the UI tints, each with a small JSON beside it giving its slicing border, and the
/// shared icons (<see cref="Icons"/>) beside them in the icons folder.
/// Usage: dotnet run --project tools/SpriteMaker -- [content/Sprites]
/// </summary>
public static class Program
{
    /// <summary>One sprite: size, corner radius, outline stroke (0 = filled) and slicing border.</summary>
    sealed record Shape(string Name, int Size, float Radius, float Stroke, int Border, bool TopOnly = false);

    /// <summary>
    /// Each border must cover the rounded corner, or stretching would distort the curve: the
    /// button's radius 44 fits in its border 46, leaving 96 - 2 * 46 = 4 pixels to stretch. A
    /// border of 0 means the sprite isn't sliced.
    /// </summary>
    static readonly Shape[] Shapes =
    [
        new("panel", 96, 28, 0, 32),
        new("card", 96, 16, 0, 20),
        new("button", 96, 44, 0, 46),
        new("outline", 96, 28, 3, 32),
        new("circle", 64, 32, 0, 0),
        new("tab", 96, 28, 0, 32, TopOnly: true),
        new("pill", 20, 10, 0, 10),
    ];

    public static int Main(string[] args)
    {
        // The first argument is matched exactly, so these three words can't serve as a sprites
        // folder name. This job defaults to the content folder itself, the two below to its
        // Sprites subfolder.
        if (args is ["career", ..]) return CareerPictures.Write(args.Length > 1 ? args[1] : "content");
        if (args is ["story", ..]) return Icons.WriteStory(args.Length > 1 ? args[1] : Path.Combine("content", "Sprites"));
        if (args is ["message", ..]) return Icons.WriteMessages(args.Length > 1 ? args[1] : Path.Combine("content", "Sprites"));
        var sprites = args.Length > 0 ? args[0] : Path.Combine("content", "Sprites");
        var dir = Path.Combine(sprites, "ui");
        Directory.CreateDirectory(dir);
        foreach (var s in Shapes)
        {
            var png = Path.Combine(dir, s.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Render(s), s.Size, s.Size, ColorComponents.RedGreenBlueAlpha, f);
            // Only sliced sprites get a JSON; the circle, with border 0, is written as a bare PNG.
            if (s.Border > 0)
            {
                var b = s.Border.ToString(CultureInfo.InvariantCulture);
                File.WriteAllText(Path.Combine(dir, s.Name + ".json"), $"{{ \"border\": [{b}, {b}, {b}, {b}] }}\n");
            }
            Console.WriteLine(png);
        }
        RoomSprites.Write(sprites);
        MissionSprites.Write(sprites);
        var icons = Path.Combine(sprites, "icons");
        Directory.CreateDirectory(icons);
        foreach (var icon in Icons.All)
        {
            var png = Path.Combine(icons, icon.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Icons.Render(icon), Icons.Size, Icons.Size, ColorComponents.RedGreenBlueAlpha, f);
            Console.WriteLine(png);
        }
        var mail = Path.Combine(sprites, "mail");
        Directory.CreateDirectory(mail);
        foreach (var icon in Icons.MailPictures())
        {
            var png = Path.Combine(mail, icon.Name + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Icons.Render(icon), Icons.Size, Icons.Size, ColorComponents.RedGreenBlueAlpha, f);
            // Of the mail pictures only row_unread and row_read are stretched, so they are picked
            // out by name prefix; renaming them in MailPictures would drop their border files.
            if (icon.Name.StartsWith("row_", StringComparison.Ordinal))
                File.WriteAllText(Path.Combine(mail, icon.Name + ".json"), $"{{ \"border\": [{Icons.MailRowBorder}, {Icons.MailRowBorder}, {Icons.MailRowBorder}, {Icons.MailRowBorder}] }}\n");
            Console.WriteLine(png);
        }
        WriteDigits(Path.Combine(sprites, "digits"));
        Icons.WriteTypeIcons(sprites);
        Icons.WriteAvatarIcons(sprites);
        Icons.WriteAvatarButton(sprites);
        Swatches.Write(Path.Combine(sprites, "filter"));
        // Textures is a sibling of the sprites folder. The path is made absolute first because a
        // bare relative name such as Sprites has no parent part for GetDirectoryName to return.
        ShopSprites.Write(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sprites))!, "Textures"));
        // The settings panel shows its account icon as a raw texture.
        var textures = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sprites))!, "Textures", "Setting");
        Directory.CreateDirectory(textures);
        // Copies PNGs the icons loop above has just written, so each name here must also be an
        // icon's name; File.Copy throws if the source doesn't exist.
        foreach (var name in Icons.AccountTextures)
        {
            var png = Path.Combine(textures, name + ".png");
            File.Copy(Path.Combine(icons, name + ".png"), png, overwrite: true);
            Console.WriteLine(png);
        }
        return 0;
    }

    static void WriteDigits(string dir)
    {
        Directory.CreateDirectory(dir);
        for (int d = 0; d < 10; d++)
        {
            var png = Path.Combine(dir, d.ToString(CultureInfo.InvariantCulture) + ".png");
            using (var f = File.Create(png))
                new ImageWriter().WritePng(Digits.Render(d), Digits.Width, Digits.Height, ColorComponents.RedGreenBlueAlpha, f);
            Console.WriteLine(png);
        }
    }

    /// <summary>White pixels whose alpha is the shape's coverage, from a signed distance to the rounded rectangle.</summary>
    static byte[] Render(Shape s)
    {
        var rgba = new byte[s.Size * s.Size * 4];
        float half = s.Size / 2f;
        for (int y = 0; y < s.Size; y++)
            for (int x = 0; x < s.Size; x++)
            {
                // Measures from the pixel's centre to the sprite's centre: at size 96, x runs from
                // -47.5 at column 0 to 47.5 at column 95, which keeps the picture symmetric.
                float px = x + 0.5f - half, py = y + 0.5f - half;
                // A tab rounds its top corners only (y grows downwards here).
                float d = RoundedBoxDistance(px, py, half - 0.5f, s.TopOnly && py > 0 ? 0 : s.Radius);
                // Turns distance into a one-pixel soft edge: d = -0.5 or less is opaque, 0 is
                // half, 0.5 or more is clear. The half size is cut by 0.5, so the straight sides
                // run through the outermost pixel centres at half alpha.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                // Hollows the shape out by fading the inside away: with stroke 3, alpha is full at
                // d = -2.5, half at -3 and zero from -3.5 inwards.
                if (s.Stroke > 0) coverage = Math.Min(coverage, Math.Clamp(d + s.Stroke + 0.5f, 0f, 1f));
                int i = (y * s.Size + x) * 4;
                // Colour stays white even where alpha is 0, so filtering while scaling doesn't
                // pull a dark fringe into the edge.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        return rgba;
    }

    /// <summary>
    /// Signed distance to a rounded square centred on the origin: negative inside, zero on the
    /// edge. With half size 47.5 and radius 28 the centre gives -19.5 - 28 = -47.5, and the
    /// square's sharp corner gives about 39.6 - 28 = 11.6, outside the curve.
    /// </summary>
    static float RoundedBoxDistance(float px, float py, float halfSize, float radius)
    {
        float qx = MathF.Abs(px) - halfSize + radius, qy = MathF.Abs(py) - halfSize + radius;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }
}
