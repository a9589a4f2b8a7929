using System.Globalization;
using StbImageWriteSharp;
using Zorb.Platform.Services;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The career book's local pictures under "Collection/", rendered from the career pieces' furniture
/// pictures: each item's picture cut from its light ground ("career_{page}_0{item}") and its locked
/// silhouette ("_null"), a portrait ground per title ("avatar_{stem}") and a title ribbon per title
/// with a copy for every other language; then the books and the closing page (<see cref="CareerBooks"/>).
/// Usage: dotnet run --project tools/SpriteMaker -- career [content]
/// </summary>
public static class CareerPictures
{
    const int ItemSize = 240, Portrait = 180, RibbonW = 560, RibbonH = 110;
    static readonly string[] Languages = ["French", "German", "Indonesian", "Italian", "Japanese", "Korean", "Portuguese", "Russian", "Spanish", "Thai"];

    public static int Write(string content)
    {
        var meta = Path.Combine(content, "Meta");
        var pieces = Rows(Path.Combine(meta, "FurnitureCareer.txt")).ToDictionary(c => c[1], c => c[3]);
        var outDir = Path.Combine(content, "Collection");
        Directory.CreateDirectory(outDir);
        var rows = Rows(Path.Combine(meta, "Carrer.txt")).ToList();
        foreach (var c in rows)
        {
            int id = int.Parse(c[1], CultureInfo.InvariantCulture);
            string stem = c[3];
            Save(Path.Combine(outDir, "avatar_" + stem + ".png"), PortraitGround(id), Portrait, Portrait);
            var ribbon = Ribbon(id);
            Save(Path.Combine(outDir, stem + ".png"), ribbon, RibbonW, RibbonH);
            foreach (var language in Languages) Save(Path.Combine(outDir, stem + "_" + language + ".png"), ribbon, RibbonW, RibbonH);
            if (id < 2) continue;
            var items = c[5].Split('|');
            for (int i = 0; i < items.Length; i++)
            {
                if (!pieces.TryGetValue(items[i], out var file)) continue;
                var parts = file.Split('-', 2);
                var jpg = Path.Combine(content, "ServerFiles", "cdn", "furniture", "pictures", parts[0] + "-2d-" + parts[1] + ".jpg");
                if (!File.Exists(jpg)) continue;
                var cut = Cut(ImageCodec.Decode(File.ReadAllBytes(jpg)));
                string name = "career_" + (id - 1).ToString(CultureInfo.InvariantCulture) + "_0" + (i + 1).ToString(CultureInfo.InvariantCulture);
                Save(Path.Combine(outDir, name + ".png"), cut, ItemSize, ItemSize);
                Save(Path.Combine(outDir, name + "_null.png"), Silhouette(cut), ItemSize, ItemSize);
            }
        }
        CareerBooks.Write(content, rows, title => Tint(title) is var (r, g, b) ? new Rgb(r, g, b) : default);
        return 0;
    }

    static IEnumerable<string[]> Rows(string path) =>
        File.ReadAllLines(path).Select(l => l.TrimEnd('\r').Split('\t')).Where(c => c.Length > 5 && int.TryParse(c[1], out _));

    static void Save(string path, byte[] rgba, int w, int h)
    {
        using var f = File.Create(path);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, f);
        Console.WriteLine(path);
    }

    /// <summary>The picture scaled to the item size, its ground (the corner colour) made clear with a soft edge.</summary>
    static byte[] Cut(DecodedImage image)
    {
        var o = new byte[ItemSize * ItemSize * 4];
        var g = new int[3];
        for (int k = 0; k < 3; k++) g[k] = image.Rgba[k];
        for (int y = 0; y < ItemSize; y++)
            for (int x = 0; x < ItemSize; x++)
            {
                int sx = x * image.Width / ItemSize, sy = y * image.Height / ItemSize;
                int s = (sy * image.Width + sx) * 4, d = (y * ItemSize + x) * 4;
                float dist = 0;
                for (int k = 0; k < 3; k++) dist += MathF.Abs(image.Rgba[s + k] - g[k]);
                float a = Math.Clamp((dist - 18) / 30f, 0, 1);
                for (int k = 0; k < 3; k++) o[d + k] = image.Rgba[s + k];
                o[d + 3] = (byte)(a * 255);
            }
        return o;
    }

    /// <summary>The locked look: the piece's shape in a flat warm grey, half clear.</summary>
    static byte[] Silhouette(byte[] cut)
    {
        var o = (byte[])cut.Clone();
        for (int d = 0; d < o.Length; d += 4)
        {
            o[d] = 0xC9; o[d + 1] = 0xBD; o[d + 2] = 0xAE;
            o[d + 3] = (byte)(o[d + 3] * 0.8f);
        }
        return o;
    }

    static (byte r, byte g, byte b) Tint(int title)
    {
        (byte, byte, byte)[] tints = [(0xE8, 0x82, 0x5A), (0xD9, 0x9A, 0x4E), (0x8F, 0xB3, 0x7A), (0x6F, 0xA8, 0xB8), (0x8E, 0x86, 0xC4), (0xC4, 0x7F, 0xA6), (0xB8, 0x6B, 0x5C), (0x5E, 0x8C, 0x6A), (0xC9, 0xA2, 0x3C)];
        return tints[(title - 1 + tints.Length) % tints.Length];
    }

    /// <summary>A round portrait ground in the title's colour with a pale ring.</summary>
    static byte[] PortraitGround(int title)
    {
        var (r, g, b) = Tint(title);
        var o = new byte[Portrait * Portrait * 4];
        float c = (Portrait - 1) / 2f;
        for (int y = 0; y < Portrait; y++)
            for (int x = 0; x < Portrait; x++)
            {
                float dist = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(c - dist, 0, 1);
                bool ring = dist > c - 10;
                int d = (y * Portrait + x) * 4;
                o[d] = ring ? (byte)0xFF : r; o[d + 1] = ring ? (byte)0xF8 : g; o[d + 2] = ring ? (byte)0xEF : b;
                o[d + 3] = (byte)(a * 255);
            }
        return o;
    }

    /// <summary>A ribbon with notched ends in the title's colour; the title's name is drawn over it by the book.</summary>
    static byte[] Ribbon(int title)
    {
        var (r, g, b) = Tint(title);
        var o = new byte[RibbonW * RibbonH * 4];
        for (int y = 0; y < RibbonH; y++)
            for (int x = 0; x < RibbonW; x++)
            {
                float edge = MathF.Abs(y - RibbonH / 2f) * 0.5f;
                bool notch = x < edge || x > RibbonW - 1 - edge;
                bool band = y > 8 && y < RibbonH - 8;
                int d = (y * RibbonW + x) * 4;
                float shade = y < RibbonH / 2 ? 1f : 0.9f;
                o[d] = (byte)(r * shade); o[d + 1] = (byte)(g * shade); o[d + 2] = (byte)(b * shade);
                o[d + 3] = (byte)(!notch && band ? 255 : 0);
            }
        return o;
    }
}
