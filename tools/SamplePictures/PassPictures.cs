/*
 * Generates the season pass artwork and stores it through the caller's write callback. Write makes
 * two pips and two cards, then one gift and one background for each name the names callback
 * yields, and finally copies matching pictures out of PassPic. The painters fill an RGBA buffer
 * pixel by pixel through Set and encode it, as PNG where transparency is needed and as JPEG for
 * the full-bleed backgrounds. Mix and Shade derive the tones from one base colour.
 */
using Zorb.Platform.Services;

/// <summary>
/// The season pass's pictures on the CDN's "pass/" folder: the point pips, the free and premium
/// cards, each season's big prize and background, the frames' and flowers' prize pictures.
/// </summary>
static class PassPictures
{
    /// <summary>
    /// Colours are taken by position and wrap round, so a ninth season gets the first colour again.
    /// </summary>
    static readonly (byte r, byte g, byte b)[] Seasons = [(232, 130, 90), (72, 118, 150), (120, 162, 96), (200, 110, 140), (226, 172, 64), (150, 120, 190), (90, 160, 160), (210, 120, 80)];

    /// <summary>
    /// The PassPic folder must exist before the call, and hold the pictures to be copied, because
    /// Directory.GetFiles throws when the folder is missing.
    /// </summary>
    public static void Write(string content, Func<string, string, int, IEnumerable<string>> names, Action<string, byte[]> write)
    {
        string pass = Path.Combine(content, "ServerFiles", "cdn", "pass");
        write(Path.Combine(pass, "tier_on.png"), Pip(true, 48));
        write(Path.Combine(pass, "tier_off.png"), Pip(false, 48));
        write(Path.Combine(pass, "free_pass.png"), Card((120, 162, 96), false, 360, 220));
        write(Path.Combine(pass, "pay_pass.png"), Card((226, 172, 64), true, 360, 220));
        int k = 0;
        foreach (var prize in names("AutoActivityPass", "season", 20))
            write(Path.Combine(pass, prize + ".png"), Gift(Seasons[k++ % Seasons.Length], 300));
        // Restarting the count gives the nth background the colour of the nth prize, as long as
        // both name lists run in the same season order.
        k = 0;
        foreach (var back in names("AutoActivityPass", "season", 21))
            write(Path.Combine(pass, back + ".jpg"), Back(Seasons[k++ % Seasons.Length], 1280, 720));
        // The prize pictures of frames and flowers are the packaged ones, served as the track asks for them.
        foreach (var file in Directory.GetFiles(Path.Combine(content, "PassPic")))
        {
            string name = Path.GetFileName(file);
            // The match is case-sensitive and the bytes are copied unchanged; other files in the
            // folder are left out.
            if (name.EndsWith("_part.png", StringComparison.Ordinal) || name.EndsWith("_f.png", StringComparison.Ordinal))
                write(Path.Combine(pass, name), File.ReadAllBytes(file));
        }
    }

    /// <summary>A point pip: a faceted gem, warm and bright when lit, a pale grey socket when not.</summary>
    static byte[] Pip(bool lit, int size)
    {
        // A new array is all zeros, which is fully transparent, so pixels skipped below need no
        // writing.
        var px = new byte[size * size * 4];
        (byte, byte, byte) face = lit ? ((byte)246, (byte)166, (byte)70) : ((byte)206, (byte)198, (byte)188);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
            // Adding the absolute offsets gives a distance whose contour is a diamond, which
            // shapes both the outline and the inner facet.
            float d = MathF.Abs(u) + MathF.Abs(v);
            // Softens the edge over about one pixel step: at 48 pixels, alpha is a half at d =
            // 0.46, full below about 0.45 and zero from about 0.47.
            float a = Math.Clamp((0.46f - d) * size + 0.5f, 0, 1);
            if (a <= 0) continue;
            // The middle facet is brightest; outside it the upper left half keeps the plain colour
            // and the lower right is darkened, as if lit from above left.
            var c = Shade(face, d < 0.22f ? 1.12f : u + v < 0 ? 1.0f : 0.86f);
            if (lit && d < 0.1f && u < 0 && v < 0) c = (255, 240, 210);
            Set(px, size, x, y, c, a);
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>A pass card: a rounded ticket with a band, a star seal on the premium one.</summary>
    static byte[] Card((byte r, byte g, byte b) colour, bool premium, int w, int h)
    {
        var px = new byte[w * h * 4];
        float radius = 26;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Both offsets are zero inside the straight parts and grow only within 26 pixels of an
            // edge, so their length measures from the corner circle's centre. At the left edge,
            // halfway down, dx is 26 and alpha 0.5; at pixel (0, 0) the length is about 36.8 and
            // alpha 0.
            float dx = MathF.Max(0, MathF.Max(radius - x, x - (w - 1 - radius))), dy = MathF.Max(0, MathF.Max(radius - y, y - (h - 1 - radius)));
            float a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            if (a <= 0) continue;
            var c = Mix(Shade(colour, 1.15f), Shade(colour, 0.9f), (float)y / h);
            if (y > h * 0.62f && y < h * 0.74f) c = Shade(colour, 0.75f);
            float cx = x - w * 0.78f, cy = y - h * 0.34f, r = MathF.Sqrt(cx * cx + cy * cy);
            if (premium)
            {
                // The radius swings between 18 and 42 pixels five times round the circle, giving
                // five points, one of them facing right. The free card gets a plain disc of radius
                // 30 in the same place.
                float ang = MathF.Atan2(cy, cx), star = 30 + 12 * MathF.Cos(5 * ang);
                if (r < star) c = (255, 248, 228);
            }
            else if (r < 30) c = (250, 250, 240);
            Set(px, w, x, y, c, a);
        }
        return ImageCodec.EncodePng(px, w, h);
    }

    /// <summary>The season's big prize: a wrapped gift box with a ribbon in the season's colour.</summary>
    static byte[] Gift((byte r, byte g, byte b) colour, int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
            bool lid = v > 0.28f && v < 0.42f && u > 0.12f && u < 0.88f;
            bool box = v >= 0.42f && v < 0.9f && u > 0.18f && u < 0.82f;
            // Two ellipses, inside where the sum is below 1, form the bow's loops. They reach down
            // to about v 0.277, just short of the lid at 0.28.
            float bl = (u - 0.38f) * (u - 0.38f) / 0.012f + (v - 0.2f) * (v - 0.2f) / 0.006f, br = (u - 0.62f) * (u - 0.62f) / 0.012f + (v - 0.2f) * (v - 0.2f) / 0.006f;
            bool bow = bl < 1 || br < 1;
            if (!(lid || box || bow)) continue;
            var c = box ? Shade(colour, 0.92f) : lid ? Shade(colour, 1.1f) : ((byte)250, (byte)236, (byte)120);
            if ((lid || box) && MathF.Abs(u - 0.5f) < 0.05f) c = ((byte)250, (byte)236, (byte)120);
            // Comes after the ribbon so that the dark base strip also covers the ribbon's lower
            // end.
            if (box && v > 0.84f) c = Shade(colour, 0.75f);
            Set(px, size, x, y, c, 1);
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>A season background: a soft diagonal wash of the season's colour with light confetti.</summary>
    static byte[] Back((byte r, byte g, byte b) colour, int w, int h)
    {
        var px = new byte[w * h * 4];
        // Seeding from the colour makes the confetti repeatable for a season: (232, 130, 90) gives
        // seed 1754. Two seasons that share a colour get the same dots.
        var rng = new Random(colour.r * 7 + colour.g);
        var dots = Enumerable.Range(0, 60).Select(_ => (x: rng.Next(w), y: rng.Next(h), r: rng.Next(4, 12))).ToArray();
        (byte, byte, byte) light = Mix(colour, (255, 250, 244), 0.72f), deep = Mix(colour, (255, 250, 244), 0.35f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            Set(px, w, x, y, Mix(light, deep, ((float)x / w + (float)y / h) * 0.5f), 1);
        // Dots go on after the wash. Their boxes are cut to the picture, because Set does no
        // bounds check and an x past the right edge would colour the next row.
        foreach (var d in dots)
            for (int y = Math.Max(0, d.y - d.r); y < Math.Min(h, d.y + d.r); y++)
            for (int x = Math.Max(0, d.x - d.r); x < Math.Min(w, d.x + d.r); x++)
                if ((x - d.x) * (x - d.x) + (y - d.y) * (y - d.y) < d.r * d.r) Set(px, w, x, y, Mix(light, (255, 255, 255), 0.6f), 1);
        return ImageCodec.EncodeJpeg(px, w, h, 80);
    }

    /// <summary>
    /// Replaces the pixel instead of blending with what is there, and stores alpha separately from
    /// the colour. The value a must lie in 0 to 1; 0.5 is stored as 127.
    /// </summary>
    static void Set(byte[] px, int w, int x, int y, (byte r, byte g, byte b) c, float a)
    {
        int i = (y * w + x) * 4;
        px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = (byte)(a * 255);
    }

    static (byte, byte, byte) Mix((byte r, byte g, byte b) a, (byte r, byte g, byte b) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Fractions are cut off, not rounded: (232, 130, 90) mixed 0.72 of the way to (255, 250,
        // 244) gives (248, 216, 200).
        return ((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t));
    }

    /// <summary>
    /// Factors above 1 need the cap: the lit pip's red, 246 × 1.12, is about 275 and is held at
    /// 255, which shifts the hue slightly.
    /// </summary>
    static (byte, byte, byte) Shade((byte r, byte g, byte b) a, float f) =>
        ((byte)Math.Min(255, a.r * f), (byte)Math.Min(255, a.g * f), (byte)Math.Min(255, a.b * f));
}
