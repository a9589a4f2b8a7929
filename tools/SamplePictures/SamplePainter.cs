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
}
