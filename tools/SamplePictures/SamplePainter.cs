/*
 * Computes sample pictures pixel by pixel and returns them encoded; writing them to disk is the
 * caller's job. Each painter fills an RGBA buffer, turns a pixel's centre into fractions of the
 * picture and runs shape tests in which a later hit replaces an earlier colour, so the order of
 * the tests is the drawing order. Frame and EntryBadge return PNG because they need alpha, which
 * Coverage softens at their edges; the full scenes return JPEG. Nothing random is used, so equal
 * arguments give equal pixels.
 */
using Zorb.Platform.Services;

/// <summary>Paints small flat sample pictures in the game's warm palette.</summary>
static class SamplePainter
{
    const int Quality = 45;

    /// <summary>
    /// Work picks from these by position, not by name, so adding, removing or moving an entry
    /// recolours the sample works.
    /// </summary>
    static readonly Dictionary<string, (byte r, byte g, byte b)> Materials = new()
    {
        ["oak"] = (186, 140, 92), ["slate"] = (112, 122, 134), ["harbour"] = (72, 118, 150), ["meadow"] = (120, 162, 96),
        ["ivory"] = (236, 228, 210), ["cream"] = (240, 222, 188), ["maple"] = (204, 120, 72), ["linen"] = (214, 204, 186),
    };

    /// <summary>A round face on a tinted ground.</summary>
    public static byte[] Photo(int seed, int size)
    {
        (byte, byte, byte) ground = ((byte)(150 + seed * 20), (byte)(120 + seed * 15), 170);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.4f;
            bool head = u * u + v * v < 0.05f;
            bool body = (y + 0.5f) / size > 0.72f && MathF.Abs(u) < 0.32f;
            (byte, byte, byte) c = head ? ((byte)242, (byte)206, (byte)176) : body ? ((byte)90, (byte)110, (byte)150) : ground;
            Set(px, y * size + x, c, 255);
        }
        return ImageCodec.EncodeJpeg(px, size, size, Quality);
    }

    /// <summary>A room seen from the front: wall, floor and two pieces of furniture.</summary>
    public static byte[] Work(int seed, int width, int height)
    {
        var wall = Materials.Values.ElementAt(seed % Materials.Count);
        // With eight materials the piece never matches the wall, since the two indexes differ by
        // an odd number before the modulo: seed 3 gives wall 3 and piece 10 % 8 = 2. An odd count
        // would lose that.
        var piece = Materials.Values.ElementAt((seed * 3 + 1) % Materials.Count);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            (byte, byte, byte) c = v > 0.68f ? ((byte)176, (byte)136, (byte)100) : wall;
            if (u > 0.12f && u < 0.48f && v > 0.48f && v < 0.74f) c = piece;
            if (u > 0.62f && u < 0.78f && v > 0.22f && v < 0.72f) c = ((byte)120, (byte)162, (byte)96);
            Set(px, y * width + x, c, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, Quality);
    }

    /// <summary>
    /// Overwrites the pixel without blending; i counts pixels, not bytes.
    /// </summary>
    static void Set(byte[] px, int i, (byte r, byte g, byte b) c, byte a)
    {
        px[i * 4] = c.r;
        px[i * 4 + 1] = c.g;
        px[i * 4 + 2] = c.b;
        px[i * 4 + 3] = a;
    }

    /// <summary>
    /// Gives the same value on every run, which string.GetHashCode does not promise, so
    /// ThemePicture's flakes stay in place.
    /// </summary>
    static int StableHash(string s)
    {
        int h = 17;
        foreach (char ch in s) h = h * 31 + ch;
        return h;
    }

    /// <summary>
    /// The five places are fixed roles in LoginBack: wall top, wall bottom, floor, sofa, lamp
    /// shade. A palette passed in needs the same order.
    /// </summary>
    static readonly (byte r, byte g, byte b)[][] LoginPalettes =
    [
        [(246, 226, 204), (232, 196, 166), (176, 126, 92), (232, 130, 90), (120, 162, 96)],
        [(214, 232, 236), (176, 206, 214), (150, 118, 96), (72, 118, 150), (236, 200, 120)],
        [(238, 222, 236), (214, 190, 214), (160, 120, 110), (200, 110, 140), (120, 150, 190)],
    ];

    /// <summary>A wide, soft room for the login screen: a graded wall, a window, a floor, a sofa and a lamp.</summary>
    public static byte[] LoginBack(int variant, int width, int height, (byte r, byte g, byte b)[]? palette = null)
    {
        // The variant picks a palette only when none is given, but its parity sets the layout
        // either way. WinterLoginBack passes the number of palettes, 3, and so gets the odd
        // layout; a fourth palette would flip it.
        var p = palette ?? LoginPalettes[variant % LoginPalettes.Length];
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            (byte, byte, byte) c = Mix(p[0], p[1], v / 0.72f);
            if (v > 0.72f) c = Mix(p[2], Shade(p[2], 0.8f), (v - 0.72f) / 0.28f);
            // Even variants have the window on the left at 0.16 and the sofa and lamp on the
            // right; odd ones swap the sides, so the three stay clear of each other.
            float wx = 0.16f + 0.5f * (variant % 2), wy = 0.12f;
            if (u > wx && u < wx + 0.2f && v > wy && v < wy + 0.36f)
            {
                bool bar = MathF.Abs(u - (wx + 0.1f)) < 0.004f || MathF.Abs(v - (wy + 0.18f)) < 0.006f;
                c = bar ? ((byte)250, (byte)246, (byte)240) : Mix((250, 250, 244), (200, 226, 240), (v - wy) / 0.36f);
            }
            float sx = variant % 2 == 0 ? 0.58f : 0.18f;
            if (u > sx && u < sx + 0.3f && v > 0.56f && v < 0.78f)
            {
                bool back = v < 0.64f, arm = u < sx + 0.025f || u > sx + 0.275f;
                c = back || arm ? Shade(p[3], 0.85f) : p[3];
            }
            float lx = variant % 2 == 0 ? 0.92f : 0.08f;
            if (MathF.Abs(u - lx) < 0.004f && v > 0.34f && v < 0.78f) c = (70, 64, 60);
            // Converted from widths to heights so the shade keeps its shape at other aspect
            // ratios. Its half-width grows from 0.02 of the height at the top to 0.048 at the
            // bottom.
            float du = (u - lx) * width / height, dv = v - 0.32f;
            if (dv > -0.05f && dv < 0.02f && MathF.Abs(du) < 0.04f + dv * 0.4f) c = p[4];
            Set(px, y * width + x, c, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 70);
    }

    /// <summary>
    /// Clamping t lets a caller run past the gradient's end: LoginBack divides v by 0.72 and holds
    /// the second colour beyond it.
    /// </summary>
    static (byte, byte, byte) Mix((byte r, byte g, byte b) a, (byte r, byte g, byte b) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t));
    }

    /// <summary>
    /// Has no clamp, so a channel times f must stay below 256: a red of 232 at EntryBadge's 1.1
    /// gives 255.2, which the cast cuts to 255.
    /// </summary>
    static (byte, byte, byte) Shade((byte r, byte g, byte b) a, float f) => ((byte)(a.r * f), (byte)(a.g * f), (byte)(a.b * f));

    /// <summary>A portrait frame: a round band in the frame's colour with a lighter rim, clear inside and out.</summary>
    public static byte[] Frame(string name, int size)
    {
        (byte, byte, byte) band = name switch
        {
            "frame_leaf" => ((byte)120, (byte)162, (byte)96),
            "frame_star" => ((byte)120, (byte)150, (byte)210),
            _ => ((byte)226, (byte)172, (byte)64),
        };
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f, r = MathF.Sqrt(u * u + v * v);
            float a = Coverage(r, 0.395f, 0.5f, size);
            // Skipped pixels keep the buffer's zeros, which are fully transparent.
            if (a <= 0) continue;
            // 0.4475 is the middle of the band and 0.0525 half its width, so t is 0 in the middle,
            // where the band is lightest, and 1 at both edges.
            float t = MathF.Abs(r - 0.4475f) / 0.0525f;
            var c = Mix(Shade(band, 1.12f), Shade(band, 0.82f), t);
            // Studs around the band, one per eighth turn, for the star and gold frames alike.
            float turn = (MathF.Atan2(v, u) / MathF.Tau + 1) * 8 % 1;
            // The + 1 keeps turn positive, since Atan2 is negative in the upper half and % keeps
            // the sign. Studs sit where turn is 0.5, the first at 22.5 degrees, whatever the
            // frame's name.
            if (MathF.Abs(turn - 0.5f) < 0.08f && MathF.Abs(r - 0.4475f) < 0.02f) c = (250, 246, 236);
            Set(px, y * size + x, c, (byte)(a * 255));
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    /// <summary>
    /// An entry badge of the home's left column: a round coloured seal with a white emblem (a
    /// ticket for the pass, a house for the room activity); the pressed form is a shade darker.
    /// </summary>
    public static byte[] EntryBadge(string emblem, (byte r, byte g, byte b) colour, bool pressed, int size)
    {
        // Darkened before the gradient and rim are derived from it; the emblem keeps its own
        // near-white.
        if (pressed) colour = Shade(colour, 0.82f);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f, r = MathF.Sqrt(u * u + v * v);
            // An inner radius of -1 holds Coverage's second factor at 1, which turns the band into
            // a full disc.
            float a = Coverage(r, -1, 0.48f, size);
            if (a <= 0) continue;
            var c = Mix(Shade(colour, 1.1f), colour, v + 0.5f);
            if (r > 0.43f) c = Shade(colour, 0.86f);
            // The house is a box with a door cut out, under a roof that widens downwards. Any
            // other name draws the ticket: a rectangle with a round notch at each end and a dashed
            // tear line, where v + 1 keeps the row number positive.
            bool mark = emblem switch
            {
                "house" => (MathF.Abs(u) < 0.2f && v > -0.02f && v < 0.24f && !(MathF.Abs(u) < 0.06f && v > 0.1f))
                           || (v <= -0.02f && v > -0.26f && MathF.Abs(u) < (v + 0.26f) * 1.15f),
                _ => MathF.Abs(u) < 0.27f && MathF.Abs(v) < 0.17f && !((u + 0.27f) * (u + 0.27f) + v * v < 0.007f)
                     && !((u - 0.27f) * (u - 0.27f) + v * v < 0.007f) && !(MathF.Abs(u - 0.1f) < 0.012f && (int)((v + 1) * 40) % 2 == 0),
            };
            if (mark) c = (255, 252, 246);
            Set(px, y * size + x, c, (byte)(a * 255));
        }
        return ImageCodec.EncodePng(px, size, size);
    }

    // How much of a pixel at radius r lies inside the band from inner to outer, softened over one pixel.
    static float Coverage(float r, float inner, float outer, int size)
    {
        float px = 1f / size;
        // Each factor is 0.5 on its edge and reaches 0 or 1 half a pixel to either side; the
        // product needs the pixel inside both edges.
        return Math.Clamp((outer - r) / px + 0.5f, 0, 1) * Math.Clamp((r - inner) / px + 0.5f, 0, 1);
    }

    static readonly (byte r, byte g, byte b)[] Snow = [(226, 236, 244), (196, 214, 230), (150, 126, 110), (200, 90, 90), (250, 250, 252)];

    /// <summary>The winter theme's popup picture: a snowy window on a cool wall with a wrapped gift and falling flakes.</summary>
    public static byte[] ThemePicture(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            var c = Mix(Snow[0], Snow[1], v);
            if (v > 0.78f) c = Mix(Snow[2], Shade(Snow[2], 0.8f), (v - 0.78f) / 0.22f);
            if (u > 0.56f && u < 0.86f && v > 0.14f && v < 0.62f) c = v > 0.5f ? Snow[4] : Mix((120, 150, 190), (190, 210, 232), (v - 0.14f) / 0.36f);
            if (u > 0.14f && u < 0.38f && v > 0.5f && v < 0.8f)
                c = MathF.Abs(u - 0.26f) < 0.018f || MathF.Abs(v - 0.62f) < 0.02f ? ((byte)240, (byte)200, (byte)96) : Snow[3];
            // All pixels of an 18 x 18 cell share one hash, so a cell holds a whole flake or none.
            // The mask also keeps the result non-negative.
            int flake = StableHash($"{x / 18}:{y / 18}") & 63;
            // A disc about 3 pixels in radius, tested last so that flakes pass in front of the
            // window and the gift.
            if (flake == 7 && (x % 18 - 9) * (x % 18 - 9) + (y % 18 - 9) * (y % 18 - 9) < 10 && v < 0.78f) c = Snow[4];
            Set(px, y * width + x, c, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 70);
    }

    /// <summary>The winter theme's login background: the login room in snow colours.</summary>
    public static byte[] WinterLoginBack(int width, int height) => LoginBack(LoginPalettes.Length, width, height, Snow);

    /// <summary>
    /// Wall and floor both use seed % 4, so they stay paired while the two lists are equally long;
    /// with the window's three places, pictures repeat after 12 seeds.
    /// </summary>
    static readonly (byte r, byte g, byte b)[] RoomWalls = [(240, 222, 188), (214, 204, 186), (222, 232, 222), (236, 214, 206)];
    static readonly (byte r, byte g, byte b)[] RoomFloors = [(186, 140, 92), (204, 150, 104), (160, 126, 100), (176, 136, 100)];

    /// <summary>A design room's background seen from its door: a soft wall, a skirting board, a plank floor and a window.</summary>
    public static byte[] RoomBack(int seed, int width, int height)
    {
        var wall = RoomWalls[seed % RoomWalls.Length];
        var floor = RoomFloors[seed % RoomFloors.Length];
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            var c = Mix(Shade(wall, 1.03f), Shade(wall, 0.93f), v / 0.66f);
            if (v > 0.64f && v < 0.67f) c = (246, 240, 230);
            if (v >= 0.67f)
            {
                // Planks run across the room, wider as they come nearer.
                float t = MathF.Sqrt((v - 0.67f) / 0.33f) * 7;
                // t counts seven planks, and its square root deepens them towards the viewer: the
                // first ends at v 0.677, the last starts at 0.912. The first 6% of a plank is its
                // seam.
                bool seam = t - MathF.Floor(t) < 0.06f;
                c = seam ? Shade(floor, 0.8f) : (int)t % 2 == 0 ? floor : Shade(floor, 0.95f);
            }
            float wx = 0.2f + 0.22f * (seed % 3);
            if (u > wx && u < wx + 0.22f && v > 0.12f && v < 0.5f)
                c = MathF.Abs(u - (wx + 0.11f)) < 0.005f ? ((byte)250, (byte)246, (byte)240) : Mix((250, 250, 244), (196, 222, 238), (v - 0.12f) / 0.38f);
            Set(px, y * width + x, c, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 70);
    }
}
