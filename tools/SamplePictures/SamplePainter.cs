using Zorb.Platform.Services;

/// <summary>Paints small flat sample pictures in the game's warm palette.</summary>
static class SamplePainter
{
    const int Quality = 45;

    static readonly Dictionary<string, (byte r, byte g, byte b)> Materials = new()
    {
        ["oak"] = (186, 140, 92), ["slate"] = (112, 122, 134), ["harbour"] = (72, 118, 150), ["meadow"] = (120, 162, 96),
        ["ivory"] = (236, 228, 210), ["cream"] = (240, 222, 188), ["maple"] = (204, 120, 72), ["linen"] = (214, 204, 186),
    };

    /// <summary>A cream card with a rounded block in the item's material colour; the block's shape follows the kind.</summary>
    public static byte[] Furniture(string fileName, int size)
    {
        var material = Materials.FirstOrDefault(m => fileName.Contains("-" + m.Key)).Value;
        if (material == default) material = (160, 140, 120);
        int kind = Math.Abs(StableHash(fileName.Split('-')[0])) % 3;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
            bool inside = kind switch
            {
                0 => MathF.Abs(u) < 0.36f && v > -0.18f && v < 0.3f,
                1 => u * u + v * v < 0.12f,
                _ => MathF.Abs(u) < 0.2f && MathF.Abs(v) < 0.38f,
            };
            Set(px, y * size + x, inside ? material : ((byte)250, (byte)244, (byte)232), 255);
        }
        return ImageCodec.EncodeJpeg(px, size, size, Quality);
    }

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

    static void Set(byte[] px, int i, (byte r, byte g, byte b) c, byte a)
    {
        px[i * 4] = c.r;
        px[i * 4 + 1] = c.g;
        px[i * 4 + 2] = c.b;
        px[i * 4 + 3] = a;
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (char ch in s) h = h * 31 + ch;
        return h;
    }

    static readonly (byte r, byte g, byte b)[][] LoginPalettes =
    [
        [(246, 226, 204), (232, 196, 166), (176, 126, 92), (232, 130, 90), (120, 162, 96)],
        [(214, 232, 236), (176, 206, 214), (150, 118, 96), (72, 118, 150), (236, 200, 120)],
        [(238, 222, 236), (214, 190, 214), (160, 120, 110), (200, 110, 140), (120, 150, 190)],
    ];

    /// <summary>A wide, soft room for the login screen: a graded wall, a window, a floor, a sofa and a lamp.</summary>
    public static byte[] LoginBack(int variant, int width, int height)
    {
        var p = LoginPalettes[variant % LoginPalettes.Length];
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            (byte, byte, byte) c = Mix(p[0], p[1], v / 0.72f);
            if (v > 0.72f) c = Mix(p[2], Shade(p[2], 0.8f), (v - 0.72f) / 0.28f);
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
            float du = (u - lx) * width / height, dv = v - 0.32f;
            if (dv > -0.05f && dv < 0.02f && MathF.Abs(du) < 0.04f + dv * 0.4f) c = p[4];
            Set(px, y * width + x, c, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 70);
    }

    static (byte, byte, byte) Mix((byte r, byte g, byte b) a, (byte r, byte g, byte b) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t));
    }

    static (byte, byte, byte) Shade((byte r, byte g, byte b) a, float f) => ((byte)(a.r * f), (byte)(a.g * f), (byte)(a.b * f));
}
