/*
 * Paints placeholder JPEGs for a few articles from pure arithmetic, with no source images. Write
 * walks Samples and hands each finished picture to the caller's write callback, first the cover,
 * then the body pages. Cover and Body visit every pixel, work in coordinates from 0 to 1, and call
 * Room for the interior scene. Later tests paint over earlier ones, so the order of the ifs is the
 * layering. A seed picks colours and positions, so the same seed and size paint the same pixels.
 */
using Zorb.Platform.Services;

/// <summary>
/// The featured articles' pictures on the CDN's "articles/" folder: each sample article's cover ("{id}_icon.jpg"),
/// its body pages ("{id}_{k}_body.jpg": a room picture above lines of text) and the writing entrance's cover.
/// </summary>
static class ArticlePictures
{
    /// <summary>The sample articles' ids and body picture counts, as the loopback server seeds them.</summary>
    public static readonly (long id, int pictures)[] Samples = [(1522357568, 2), (1620000001, 1), (1620000002, 4), (1620000003, 3)];
    /// <summary>
    /// This id is kept out of Samples because it gets a cover only, with no body pages.
    /// </summary>
    public const long Entrance = 3783323712;

    static readonly (byte r, byte g, byte b)[] Accents = [(232, 130, 90), (2, 190, 196), (120, 162, 96), (200, 110, 140), (226, 172, 64)];

    /// <summary>
    /// Paths are only composed here; making the folder and storing the bytes is left to the
    /// callback.
    /// </summary>
    public static void Write(string cdn, Action<string, byte[]> write)
    {
        string dir = Path.Combine(cdn, "articles");
        for (int a = 0; a < Samples.Length; a++)
        {
            var (id, pictures) = Samples[a];
            write(Path.Combine(dir, $"{id}_icon.jpg"), Cover(a, 1280, 560, pen: false));
            // The factor 4 keeps seeds distinct while no article has more than four pages: article
            // 2 uses seeds 8 to 11. Heights cycle, so its pages are 1200, 1320, 1440 and 1200
            // pixels high.
            for (int k = 0; k < pictures; k++) write(Path.Combine(dir, $"{id}_{k}_body.jpg"), Body(a * 4 + k, 960, 1200 + 120 * (k % 3)));
        }
        // Seed 4 takes the fifth accent, which the four sample covers, seeds 0 to 3, leave unused.
        write(Path.Combine(dir, $"{Entrance}_icon.jpg"), Cover(4, 1280, 560, pen: true));
    }

    static (byte, byte, byte) Mix((byte r, byte g, byte b) a, (byte r, byte g, byte b) b, float t)
    {
        // Callers pass values outside 0 to 1, such as v / 0.66 below the wall; without the clamp
        // the byte casts could overflow.
        t = Math.Clamp(t, 0, 1);
        return ((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t));
    }

    /// <summary>
    /// The cap matters when brightening: 226 × 1.15 is 259.9, which is held at 255 instead of
    /// overflowing the byte.
    /// </summary>
    static (byte, byte, byte) Shade((byte r, byte g, byte b) a, float f) =>
        ((byte)Math.Min(255, a.r * f), (byte)Math.Min(255, a.g * f), (byte)Math.Min(255, a.b * f));

    /// <summary>A room seen from its door (wall, skirting, planks, a window) with the accent's sofa.</summary>
    static (byte, byte, byte) Room(int seed, float u, float v)
    {
        (byte, byte, byte) wall = seed % 2 == 0 ? ((byte)240, (byte)222, (byte)188) : ((byte)222, (byte)232, (byte)222);
        (byte, byte, byte) floor = seed % 3 == 0 ? ((byte)186, (byte)140, (byte)92) : ((byte)160, (byte)126, (byte)100);
        var accent = Accents[seed % Accents.Length];
        var c = Mix(Shade(wall, 1.03f), Shade(wall, 0.92f), v / 0.66f);
        if (v > 0.64f && v < 0.67f) c = (246, 240, 230);
        if (v >= 0.67f)
        {
            // The square root makes planks widen towards the viewer: of the seven, the first
            // covers about 0.007 of the height and the last about 0.088. The first 6% of each is a
            // dark seam.
            float t = MathF.Sqrt((v - 0.67f) / 0.33f) * 7;
            c = t - MathF.Floor(t) < 0.06f ? Shade(floor, 0.8f) : (int)t % 2 == 0 ? floor : Shade(floor, 0.95f);
        }
        // The window's left edge is 0.14, 0.34 or 0.54 by seed; it ends at v 0.48, above the
        // sofa's top at 0.52, so the two never overlap.
        float wx = 0.14f + 0.2f * (seed % 3);
        if (u > wx && u < wx + 0.2f && v > 0.12f && v < 0.48f)
            c = MathF.Abs(u - (wx + 0.1f)) < 0.005f ? ((byte)250, (byte)246, (byte)240) : Mix((250, 250, 244), (196, 222, 238), (v - 0.12f) / 0.36f);
        float sx = 0.55f - 0.25f * (seed % 2);
        if (u > sx && u < sx + 0.32f && v > 0.52f && v < 0.74f) c = v < 0.58f ? Shade(accent, 0.85f) : accent;
        if (u > sx + 0.34f && u < sx + 0.4f && v > 0.2f && v < 0.72f && seed % 2 == 0) c = (96, 140, 84);
        return c;
    }

    /// <summary>A cover: the room on the left, an accent band with title lines on the right; the entrance's carries a pen.</summary>
    static byte[] Cover(int seed, int width, int height, bool pen)
    {
        var accent = Accents[seed % Accents.Length];
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            // Dividing by 0.62 fits the whole room into the left part. Beyond that u passes 1, and
            // the accent band below replaces the result.
            var c = pen ? Mix(Shade(accent, 1.15f), Shade(accent, 0.9f), u) : Room(seed, u / 0.62f, v);
            if (!pen && u >= 0.62f)
            {
                c = Mix(Shade(accent, 1.1f), Shade(accent, 0.92f), v);
                bool line = (v > 0.3f && v < 0.36f && u < 0.93f) || (v > 0.42f && v < 0.48f && u < 0.86f) || (v > 0.62f && v < 0.65f && u < 0.8f);
                if (line && u > 0.67f) c = (255, 250, 240);
            }
            if (pen)
            {
                // A pen writing a line on a sheet.
                float px0 = (u - 0.5f) * width / height, pv = v - 0.5f;
                // px0 is measured in picture heights, like pv, so shapes keep their proportions on
                // a wide cover: at 560 high the sheet is about 470 by 403 pixels.
                bool sheet = MathF.Abs(px0) < 0.42f && MathF.Abs(pv) < 0.36f;
                if (sheet) c = (252, 248, 240);
                if (sheet && MathF.Abs(pv - 0.1f) < 0.018f && px0 > -0.32f && px0 < 0.1f) c = Shade(accent, 0.8f);
                if (sheet && MathF.Abs(pv + 0.08f) < 0.018f && px0 > -0.32f && px0 < 0.24f) c = (200, 192, 180);
                // Turns the axes by about 45 degrees around the point (0.12, -0.2): along runs
                // down the pen to the lower right, across is its thickness. Negative along is the
                // dark tip.
                float along = (px0 - 0.12f) * 0.7f + (pv + 0.2f) * 0.7f, across = (px0 - 0.12f) * 0.7f - (pv + 0.2f) * 0.7f;
                if (MathF.Abs(across) < 0.035f && along > -0.05f && along < 0.32f) c = along < 0.0f ? ((byte)60, (byte)52, (byte)48) : Shade(accent, 0.7f);
            }
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.Item1, c.Item2, c.Item3, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 72);
    }

    /// <summary>A page of an article: a heading line, a room picture and paragraphs of grey text lines on paper.</summary>
    static byte[] Body(int seed, int width, int height)
    {
        var accent = Accents[seed % Accents.Length];
        var px = new byte[width * height * 4];
        // The picture is always half the page width high, 480 pixels here, so its bottom is at 0.5
        // on a 1200-pixel page but about 0.46 on a 1320-pixel one.
        float picTop = 0.1f, picBottom = 0.1f + 0.5f * width / height;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            (byte, byte, byte) c = (250, 247, 242);
            float yy = y / (float)height * height;
            if (v > 0.03f && v < 0.065f && u > 0.06f && u < 0.7f) c = Shade(accent, 0.85f);
            // Rescales the rectangle to 0 to 1 for Room; seed + 1 gives the sofa the accent after
            // the heading's.
            if (v >= picTop && v < picBottom && u > 0.06f && u < 0.94f) c = Room(seed + 1, (u - 0.06f) / 0.88f, (v - picTop) / (picBottom - picTop));
            if (v > picBottom + 0.04f)
            {
                int line = (int)((yy - (picBottom + 0.04f) * height) / 46);
                float inLine = (yy - (picBottom + 0.04f) * height) % 46;
                int para = line % 6;
                // Six lines form a paragraph: four long, one short, and one blank, since no u is
                // below -1.
                float end = para == 5 ? -1 : para == 4 ? 0.58f + 0.05f * (seed % 4) : 0.94f - 0.02f * ((line * 7 + seed) % 3);
                if (inLine > 14 && inLine < 30 && u > 0.06f && u < end && v < 0.96f) c = (196, 188, 178);
            }
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.Item1, c.Item2, c.Item3, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 68);
    }
}
