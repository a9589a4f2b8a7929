/*
 * Paints the story's pictures and writes them under the content folder; WriteAll is the entry and
 * returns the bytes written. Each painter lays its shapes over a pixel from back to front, so the
 * order of the Set calls is the drawing order. Ellipse and Box give a signed distance in pixels,
 * negative inside; MathF.Min joins two shapes and MathF.Max keeps their overlap. Cover turns the
 * distance into an opacity, with which Set blends the colour. Most positions are absolute pixels,
 * so a picture's size can't change without moving its shapes.
 */
using Zorb.Platform.Services;

/// <summary>
/// The story's pictures: a portrait per character and the player, a picture per item, and the two
/// backgrounds at 1920 x 1080, flat shapes in the game's warm palette.
/// </summary>
static class StoryPainter
{
    /// <summary>
    /// Portrait, Key and Photo place their shapes for exactly these sizes; the face, for example,
    /// is centred at x 240, half of 480.
    /// </summary>
    public const int PortraitWidth = 480, PortraitHeight = 600, ItemSize = 360;

    /// <summary>Every story picture under the content folder: "Character/{n}.png" and "StoryScene/{name}.jpg".</summary>
    public static long WriteAll(string content)
    {
        long total = 0;
        void Write(string rel, byte[] bytes)
        {
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
        }
        // Mia, Theo and the player.
        Write("Character/1.png", Portrait(skin: (242, 206, 176), hair: (120, 70, 50), shirt: (232, 130, 90), longHair: true));
        Write("Character/2.png", Portrait(skin: (214, 168, 130), hair: (50, 42, 40), shirt: (72, 118, 150), longHair: false));
        Write("Character/101.png", Portrait(skin: (236, 196, 164), hair: (200, 150, 90), shirt: (120, 162, 96), longHair: false));
        Write("Character/201.png", Key());
        Write("Character/202.png", Photo());
        Write("StoryScene/loft.jpg", Loft(1920, 1080));
        Write("StoryScene/hall.jpg", Hall(1920, 1080));
        return total;
    }

    /// <summary>
    /// Source-over blending with unpremultiplied colour. On an empty pixel old is 0, so the colour
    /// goes in whole and only the alpha is partial, which avoids dark fringes; half cover on an
    /// opaque pixel gives the mean of both colours. The lower limit on na keeps the division
    /// finite.
    /// </summary>
    static void Set(byte[] px, int i, (byte r, byte g, byte b) c, float a)
    {
        if (a <= 0) return;
        float old = px[i * 4 + 3] / 255f, na = a + old * (1 - a);
        byte Blend(byte src, byte dst) => (byte)MathF.Round((src * a + dst * old * (1 - a)) / MathF.Max(na, 1e-4f));
        px[i * 4] = Blend(c.r, px[i * 4]);
        px[i * 4 + 1] = Blend(c.g, px[i * 4 + 1]);
        px[i * 4 + 2] = Blend(c.b, px[i * 4 + 2]);
        px[i * 4 + 3] = (byte)MathF.Round(na * 255);
    }

    /// <summary>
    /// Full cover from half a pixel inside the edge, 0.5 on it and none from half a pixel outside,
    /// so an edge is softened over one pixel.
    /// </summary>
    static float Cover(float d) => Math.Clamp(0.5f - d, 0, 1);

    /// <summary>
    /// Exact for a circle, approximate otherwise, because scaling by the smaller radius understates
    /// distances along the longer axis: with radii 100 and 118, a point 11.8 pixels below the
    /// ellipse gets 10.
    /// </summary>
    static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(rx, ry);
    }

    /// <summary>
    /// hx and hy are half sizes that include the rounded corners, so r must not exceed either. At
    /// the centre of a box with half sizes 70 and 12 and r 6, qx is -64 and qy -6, which gives -6 -
    /// 6 = -12, the distance to the nearest side.
    /// </summary>
    static float Box(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static (byte, byte, byte) Shade((byte r, byte g, byte b) c, float f) =>
        ((byte)Math.Clamp(c.r * f, 0, 255), (byte)Math.Clamp(c.g * f, 0, 255), (byte)Math.Clamp(c.b * f, 0, 255));

    /// <summary>A bust from the waist up on a transparent ground, facing the viewer.</summary>
    static byte[] Portrait((byte, byte, byte) skin, (byte, byte, byte) hair, (byte, byte, byte) shirt, bool longHair)
    {
        int w = PortraitWidth, h = PortraitHeight;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            float fx = x + 0.5f, fy = y + 0.5f;
            // Long hair goes in first so that shirt, neck and face cover it and it shows only
            // around them.
            if (longHair) Set(px, i, Shade(hair, 0.9f), Cover(Box(fx, fy, 240, 260, 118, 130, 90)));
            Set(px, i, shirt, Cover(Box(fx, fy, 240, 520, 190, 140, 110)));
            Set(px, i, Shade(shirt, 0.85f), Cover(Box(fx, fy, 240, 420, 60, 30, 30)));
            Set(px, i, skin, Cover(Box(fx, fy, 240, 380, 34, 40, 14)));
            Set(px, i, skin, Cover(Ellipse(fx, fy, 240, 230, 100, 118)));
            // Keeping only the part above y 190 cuts the ellipse into a cap and leaves the face
            // free; the mouth below is cut the other way, into a smile.
            Set(px, i, hair, Cover(MathF.Max(Ellipse(fx, fy, 240, 190, 112, 96), fy - 190)));
            Set(px, i, (60, 48, 44), Cover(Ellipse(fx, fy, 202, 240, 9, 12)));
            Set(px, i, (60, 48, 44), Cover(Ellipse(fx, fy, 278, 240, 9, 12)));
            Set(px, i, (222, 120, 110), Cover(MathF.Max(Ellipse(fx, fy, 240, 284, 28, 16), 284 - fy)));
            Set(px, i, (236, 150, 140), Cover(Ellipse(fx, fy, 188, 274, 16, 9)) * 0.5f);
            Set(px, i, (236, 150, 140), Cover(Ellipse(fx, fy, 292, 274, 16, 9)) * 0.5f);
        }
        return ImageCodec.EncodePng(px, w, h);
    }

    static byte[] Key()
    {
        int s = ItemSize;
        var px = new byte[s * s * 4];
        (byte, byte, byte) brass = (214, 168, 74), dark = (160, 116, 44), paper = (246, 236, 210);
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            int i = y * s + x;
            float fx = x + 0.5f, fy = y + 0.5f;
            // The absolute distance to a circle of radius 56, less 16, gives a ring from radius 40
            // to 72.
            float ring = MathF.Abs(Ellipse(fx, fy, 110, 180, 56, 56)) - 16;
            float shaft = Box(fx, fy, 225, 180, 70, 12, 6);
            float tooth = MathF.Min(Box(fx, fy, 270, 206, 10, 20, 3), Box(fx, fy, 240, 202, 8, 16, 3));
            // Subtracting 3 grows the joined key by 3 pixels, so the dark copy shows as an outline
            // once the brass covers its middle; in the other order it would hide the brass.
            Set(px, i, dark, Cover(MathF.Min(ring, MathF.Min(shaft, tooth)) - 3));
            Set(px, i, brass, Cover(MathF.Min(ring, MathF.Min(shaft, tooth))));
            Set(px, i, paper, Cover(Box(fx, fy, 120, 300, 50, 30, 8)));
            Set(px, i, (200, 190, 170), Cover(MathF.Abs(Box(fx, fy, 120, 300, 50, 30, 8)) - 1.5f));
        }
        return ImageCodec.EncodePng(px, s, s);
    }

    static byte[] Photo()
    {
        int s = ItemSize;
        var px = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            int i = y * s + x;
            float fx = x + 0.5f, fy = y + 0.5f;
            Set(px, i, (248, 244, 234), Cover(Box(fx, fy, 180, 180, 150, 120, 6)));
            // The picture area sits 10 pixels above the card's centre, leaving a border of 18
            // pixels on top and 38 below. The shapes after it are cut to this area so that they
            // can't spill onto the border.
            float inner = Box(fx, fy, 180, 170, 130, 92, 2);
            var sepia = fy < 200 ? ((byte)196, (byte)170, (byte)132) : ((byte)150, (byte)118, (byte)84);
            Set(px, i, sepia, Cover(inner));
            Set(px, i, (110, 130, 80), Cover(MathF.Max(inner, Ellipse(fx, fy, 110, 190, 26, 40))));
            Set(px, i, (110, 130, 80), Cover(MathF.Max(inner, Ellipse(fx, fy, 250, 196, 30, 34))));
            Set(px, i, (232, 218, 190), Cover(MathF.Max(inner, Box(fx, fy, 180, 130, 36, 28, 2))));
        }
        return ImageCodec.EncodePng(px, s, s);
    }

    /// <summary>The loft: a high cream wall with a large arched window, a plank floor and a sofa.</summary>
    static byte[] Loft(int w, int h)
    {
        var px = new byte[w * h * 4];
        (byte, byte, byte) wall = (240, 226, 200), floor = (190, 144, 98), sofa = (120, 162, 120);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            float fx = x + 0.5f, fy = y + 0.5f, v = fy / h;
            (byte, byte, byte) c = v < 0.7f ? Shade(wall, 1.02f - v * 0.12f) : floor;
            if (v >= 0.7f)
            {
                // Eight planks, deepened towards the viewer by the square root: at a height of
                // 1080 the first is about 5 pixels deep and the last about 76.
                float t = MathF.Sqrt((v - 0.7f) / 0.3f) * 8;
                if (t - MathF.Floor(t) < 0.05f) c = Shade(floor, 0.8f);
                else if ((int)t % 2 == 1) c = Shade(floor, 0.94f);
            }
            // The base goes in at full opacity so that later shapes blend onto an opaque pixel;
            // JPEG stores no alpha.
            Set(px, i, c, 1);
            float window = MathF.Max(Box(fx, fy, 1240, 430, 260, 250, 0), -Ellipse(fx, fy, 1240, 180, 260, 140) - 0.01f);
            // A box from y 260 to 680 joined with an ellipse that rises to y 110 makes the arched
            // top.
            window = MathF.Min(Box(fx, fy, 1240, 470, 260, 210, 0), Ellipse(fx, fy, 1240, 270, 260, 160));
            Set(px, i, (250, 248, 240), Cover(window + 14));
            Set(px, i, fy < 420 ? ((byte)206, (byte)228, (byte)240) : ((byte)226, (byte)238, (byte)236), Cover(window));
            // The bars are 12 pixels wide and cut to the window, so the upright one ends at the
            // arch.
            Set(px, i, (250, 248, 240), Cover(MathF.Max(window, MathF.Abs(fx - 1240) - 6)));
            Set(px, i, (250, 248, 240), Cover(MathF.Max(window, MathF.Abs(fy - 470) - 6)));
            Set(px, i, Shade(sofa, 0.85f), Cover(Box(fx, fy, 560, 780, 300, 70, 30)));
            Set(px, i, sofa, Cover(Box(fx, fy, 560, 700, 280, 80, 40)));
            Set(px, i, Shade(sofa, 0.9f), Cover(Box(fx, fy, 560, 860, 320, 40, 20)));
            Set(px, i, (180, 120, 80), Cover(Ellipse(fx, fy, 1620, 820, 70, 30)));
            Set(px, i, (100, 150, 90), Cover(Ellipse(fx, fy, 1620, 700, 90, 130)));
        }
        return ImageCodec.EncodeJpeg(px, w, h, 80);
    }

    /// <summary>The hall: a long corridor with a door at its end and lamps along the wall.</summary>
    static byte[] Hall(int w, int h)
    {
        var px = new byte[w * h * 4];
        (byte, byte, byte) wall = (226, 214, 196), floor = (150, 112, 84), door = (140, 96, 64);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = y * w + x;
            float fx = x + 0.5f, fy = y + 0.5f;
            // dx runs from 0 in the middle to 1 at either side; dy is 0 at 55% of the height, 1 at
            // the bottom and about -1.22 at the top.
            float dx = MathF.Abs(fx - w / 2f) / (w / 2f), dy = (fy - h * 0.55f) / (h * 0.45f);
            // The corridor's end wall in the middle, side walls, floor and ceiling in perspective.
            bool end = MathF.Abs(fx - w / 2f) < 300 && fy > 280 && fy < 760;
            (byte, byte, byte) c;
            // The first match wins: end wall, floor, ceiling, and the rest is side wall. At the
            // picture's left and right edges, where dx is 1, the floor starts at dy 0.8, about y
            // 983, and the ceiling ends at dy -0.6, about y 302.
            if (end) c = Shade(wall, 0.92f);
            else if (dy > 0 && dy > dx * 0.9f - 0.1f) c = Shade(floor, 0.85f + dy * 0.2f);
            else if (dy < -0.55f * dx - 0.05f) c = (244, 238, 228);
            else c = Shade(wall, 1.0f - dx * 0.1f);
            Set(px, i, c, 1);
            Set(px, i, door, Cover(Box(fx, fy, w / 2f, 620, 90, 140, 6)));
            Set(px, i, (214, 168, 74), Cover(Ellipse(fx, fy, w / 2f + 60, 630, 9, 9)));
            // The two lamps mirror each other about the middle of a picture 1920 wide; another
            // width needs other values.
            foreach (float lx in new[] { 360f, 1560f })
            {
                Set(px, i, (252, 230, 170), Cover(Ellipse(fx, fy, lx, 300, 46, 46)) * 0.9f);
                Set(px, i, (252, 240, 210), Cover(Ellipse(fx, fy, lx, 300, 120, 120)) * 0.15f);
            }
        }
        return ImageCodec.EncodeJpeg(px, w, h, 80);
    }
}
