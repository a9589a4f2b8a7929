using System.Globalization;
using StbImageWriteSharp;
using Zorb.Platform.Services;

namespace Zorb.Tools.SpriteMaker;

/// <summary>
/// The career book's two larger pictures: each title's book on the content server
/// ("collection/{brief}.jpg", a tall page the book scrolls: the title's ribbon and portrait, then its
/// pieces one by one along a dotted path to a star) and the closing page behind "Every title is yours"
/// (a fan of the nine title colours round a laurel). Drawn from the pictures <see cref="CareerPictures"/>
/// writes, so they run after it.
/// </summary>
public static class CareerBooks
{
    const int BookW = 1280, Header = 360, Step = 330, ClosingW = 1920, ClosingH = 1080;
    static readonly Rgb Paper = new(0xFB, 0xF6, 0xEE), Ink = new(0x3A, 0x34, 0x30), Line = new(0xE3, 0xD7, 0xC6);

    public static void Write(string content, IReadOnlyList<string[]> rows, Func<int, Rgb> tint)
    {
        var local = Path.Combine(content, "Collection");
        var cdn = Path.Combine(content, "ServerFiles", "cdn", "collection");
        Directory.CreateDirectory(cdn);
        foreach (var c in rows)
        {
            int id = int.Parse(c[1], CultureInfo.InvariantCulture);
            int items = c[5].Split('|').Count(s => s.Length > 0 && s != "0");
            // Row n's book is page n - 1's, under that page's title (row n - 1).
            int page = Math.Max(1, id - 1);
            string stem = rows.FirstOrDefault(r => r[1] == page.ToString(CultureInfo.InvariantCulture))?[3] ?? c[3];
            var book = Book(local, id, page, stem, items, tint(page));
            var path = Path.Combine(cdn, c[4] + ".jpg");
            File.WriteAllBytes(path, ImageCodec.EncodeJpeg(book.Rgba, book.W, book.H, 78));
            Console.WriteLine(path);
        }
        var textures = Path.Combine(content, "Textures", "Collection");
        Directory.CreateDirectory(textures);
        var closing = Path.Combine(textures, "closing.png");
        using (var f = File.Create(closing))
            new ImageWriter().WritePng(Closing(rows.Count, tint).Rgba, ClosingW, ClosingH, ColorComponents.RedGreenBlueAlpha, f);
        Console.WriteLine(closing);
    }

    /// <summary>A title's book: its ribbon and portrait at the top, its pieces down a winding dotted path, a star at the end.</summary>
    static Canvas Book(string local, int title, int page, string stem, int items, Rgb tint)
    {
        int height = Header + 120 + Step * Math.Max(1, items) + 300;
        var p = new Canvas(BookW, height, Paper);
        p.Rect(0, 0, BookW, Header, tint.Mix(Paper, 0.55f));
        p.Rect(0, Header, BookW, 12, tint);
        p.Picture(Load(Path.Combine(local, "avatar_" + stem + ".png")), BookW / 2 - 100, 40, 200, 200);
        p.Picture(Load(Path.Combine(local, stem + ".png")), BookW / 2 - 280, 250, 560, 110);
        // The title's rank as stars on its ribbon.
        for (int k = 0; k < page; k++) p.Star(BookW / 2f + (k - (page - 1) / 2f) * 52, 305, 22, 9.5f, new Rgb(0xFF, 0xF8, 0xEF));
        // The page's edges, as a bound book's.
        for (int k = 0; k < 5; k++) p.Rect(60 + k * 5, Header + 80, 2, height - Header - 160, Line);
        for (int k = 0; k < 5; k++) p.Rect(BookW - 62 - k * 5, Header + 80, 2, height - Header - 160, Line);
        var stops = new List<(float x, float y)>();
        for (int i = 0; i < items; i++) stops.Add((i % 2 == 0 ? 420 : BookW - 420, Header + 120 + Step * i + Step / 2f));
        var end = (x: BookW / 2f, y: height - 170f);
        var path = new List<(float x, float y)> { (BookW / 2f, Header + 40) };
        path.AddRange(stops);
        path.Add(end);
        for (int i = 0; i + 1 < path.Count; i++) p.Dots(path[i], path[i + 1], 16, 6, tint.Mix(Paper, 0.3f));
        for (int i = 0; i < stops.Count; i++)
        {
            var (x, y) = stops[i];
            p.Circle(x, y + 8, 140, Line);
            p.Circle(x, y, 140, new Rgb(0xFF, 0xFF, 0xFF));
            p.Ring(x, y, 140, 7, tint);
            p.Picture(Load(Path.Combine(local, "career_" + (title - 1).ToString(CultureInfo.InvariantCulture) + "_0" + (i + 1).ToString(CultureInfo.InvariantCulture) + ".png")), (int)x - 110, (int)y - 110, 220, 220);
            // The piece's number as pips beside its circle.
            float side = i % 2 == 0 ? x + 190 : x - 190;
            for (int k = 0; k <= i; k++) p.Circle(side, y - (i * 20f) / 2 + k * 20, 7, Ink.Mix(Paper, 0.5f));
        }
        p.Star(end.x, end.y, 100, 44, new Rgb(0xF4, 0xB9, 0x3E));
        p.Star(end.x, end.y, 66, 29, new Rgb(0xFF, 0xE2, 0x8A));
        return p;
    }

    /// <summary>
    /// The closing page: rays in the nine titles' colours fading out before the book's header, a clear
    /// round middle for its line, a laurel round a star under it.
    /// </summary>
    static Canvas Closing(int titles, Func<int, Rgb> tint)
    {
        var ground = new Rgb(0xF6, 0xEF, 0xE4);
        var p = new Canvas(ClosingW, ClosingH, ground);
        float cx = ClosingW / 2f, cy = 720;
        for (int t = 0; t < titles; t++)
        {
            float a = MathF.PI * (1.02f + 0.96f * t / Math.Max(1, titles - 1));
            p.Ray(cx, cy, a, 0.07f, 280, 920, tint(t + 1).Mix(ground, 0.4f));
        }
        p.Circle(cx, cy, 300, ground);
        // Laurel: leaves along two arcs round the star.
        for (int side = -1; side <= 1; side += 2)
            for (int k = 0; k < 8; k++)
            {
                float a = MathF.PI / 2 + side * (0.5f + k * 0.2f);
                float x = cx + MathF.Cos(a) * 170, y = cy - 20 + MathF.Sin(a) * 150;
                p.Leaf(x, y, a + side * MathF.PI / 2, 38, 15, new Rgb(0x8F, 0xB3, 0x7A).Mix(new Rgb(0x5E, 0x8C, 0x6A), k / 7f));
            }
        p.Star(cx, cy - 30, 96, 42, new Rgb(0xF4, 0xB9, 0x3E));
        p.Star(cx, cy - 30, 62, 27, new Rgb(0xFF, 0xE2, 0x8A));
        return p;
    }

    static DecodedImage? Load(string path) => File.Exists(path) ? ImageCodec.Decode(File.ReadAllBytes(path)) : null;
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public Rgb Mix(Rgb o, float t) => new((byte)(R + (o.R - R) * t), (byte)(G + (o.G - G) * t), (byte)(B + (o.B - B) * t));
}

/// <summary>An opaque RGBA picture with a few anti-aliased shapes.</summary>
sealed class Canvas
{
    public readonly int W, H;
    public readonly byte[] Rgba;

    public Canvas(int w, int h, Rgb ground)
    {
        (W, H) = (w, h);
        Rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) Put(i, ground, 1);
    }

    void Put(int i, Rgb c, float a)
    {
        int d = i * 4;
        Rgba[d] = (byte)(Rgba[d] + (c.R - Rgba[d]) * a);
        Rgba[d + 1] = (byte)(Rgba[d + 1] + (c.G - Rgba[d + 1]) * a);
        Rgba[d + 2] = (byte)(Rgba[d + 2] + (c.B - Rgba[d + 2]) * a);
        Rgba[d + 3] = 255;
    }

    /// <summary>Paints where <paramref name="cover"/> (a signed distance inside, in pixels) is positive, over the box.</summary>
    void Shape(float x0, float y0, float x1, float y1, Rgb c, Func<float, float, float> cover)
    {
        int ax = Math.Max(0, (int)x0 - 1), ay = Math.Max(0, (int)y0 - 1), bx = Math.Min(W, (int)x1 + 2), by = Math.Min(H, (int)y1 + 2);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                float a = Math.Clamp(cover(x + 0.5f, y + 0.5f) + 0.5f, 0, 1);
                if (a > 0) Put(y * W + x, c, a);
            }
    }

    public void Rect(int x, int y, int w, int h, Rgb c) => Shape(x, y, x + w, y + h, c, (px, py) => Math.Min(Math.Min(px - x, x + w - px), Math.Min(py - y, y + h - py)));

    public void Circle(float cx, float cy, float r, Rgb c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, c, (x, y) => r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)));

    public void Ring(float cx, float cy, float r, float width, Rgb c) =>
        Shape(cx - r, cy - r, cx + r, cy + r, c, (x, y) => width / 2 - MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - (r - width / 2)));

    /// <summary>Round dots every <paramref name="gap"/> pixels from one point to another.</summary>
    public void Dots((float x, float y) a, (float x, float y) b, float gap, float r, Rgb c)
    {
        float len = MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));
        for (float s = gap / 2; s < len; s += gap) Circle(a.x + (b.x - a.x) * s / len, a.y + (b.y - a.y) * s / len, r, c);
    }

    /// <summary>A five-pointed star by its outer and inner radii.</summary>
    public void Star(float cx, float cy, float outer, float inner, Rgb c)
    {
        var pts = new (float x, float y)[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? outer : inner;
            pts[k] = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        Polygon(pts, c);
    }

    /// <summary>A ray from <paramref name="r0"/> to <paramref name="r1"/> at angle <paramref name="a"/>, <paramref name="half"/> radians each side, fading out along its length.</summary>
    public void Ray(float cx, float cy, float a, float half, float r0, float r1, Rgb c)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, r = MathF.Sqrt(dx * dx + dy * dy);
                if (r < r0 - 1 || r > r1) continue;
                float d = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(dy, dx) - a, 2 * MathF.PI));
                float cover = Math.Clamp(Math.Min((half - d) * r, r - r0) + 0.5f, 0, 1);
                if (cover > 0) Put(y * W + x, c, cover * (1 - (r - r0) / (r1 - r0)));
            }
    }

    /// <summary>An ellipse leaf along angle <paramref name="a"/>.</summary>
    public void Leaf(float cx, float cy, float a, float length, float width, Rgb c)
    {
        float cos = MathF.Cos(a), sin = MathF.Sin(a), r = Math.Max(length, width);
        Shape(cx - r, cy - r, cx + r, cy + r, c, (x, y) =>
        {
            float u = ((x - cx) * cos + (y - cy) * sin) / length, v = (-(x - cx) * sin + (y - cy) * cos) / width;
            return (1 - MathF.Sqrt(u * u + v * v)) * width;
        });
    }

    /// <summary>A filled polygon (even-odd), its edge softened by a pixel.</summary>
    public void Polygon((float x, float y)[] pts, Rgb c)
    {
        float x0 = pts.Min(p => p.x), x1 = pts.Max(p => p.x), y0 = pts.Min(p => p.y), y1 = pts.Max(p => p.y);
        Shape(x0, y0, x1, y1, c, (x, y) =>
        {
            bool inside = false;
            float best = float.MaxValue;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (ax, ay) = pts[j];
                var (bx, by) = pts[i];
                if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
                float dx = bx - ax, dy = by - ay, t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
                float ex = ax + dx * t - x, ey = ay + dy * t - y;
                best = Math.Min(best, MathF.Sqrt(ex * ex + ey * ey));
            }
            return inside ? best : -best;
        });
    }

    /// <summary>A picture scaled into a box, blended by its alpha.</summary>
    public void Picture(DecodedImage? image, int x, int y, int w, int h)
    {
        if (image is null) return;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int px = x + i, py = y + j;
                if (px < 0 || py < 0 || px >= W || py >= H) continue;
                int s = ((j * image.Height / h) * image.Width + i * image.Width / w) * 4;
                Put(py * W + px, new Rgb(image.Rgba[s], image.Rgba[s + 1], image.Rgba[s + 2]), image.Rgba[s + 3] / 255f);
            }
    }
}
