using Zorb.Platform.Services;

/// <summary>
/// The mailbox's system pictures on the CDN: the 17 weekly contest prize sets (a cup on a podium, gold,
/// silver and bronze for the three tiers, each set on its own ground) and the system mails' top pictures.
/// </summary>
static class MailPictures
{
    public const int Sets = 17;

    static readonly (byte r, byte g, byte b)[] Tiers = [(232, 178, 52), (176, 184, 196), (196, 120, 72)];

    public static void Write(string cdn, Action<string, byte[]> write)
    {
        string dir = Path.Combine(cdn, "system");
        for (int set = 1; set <= Sets; set++)
            for (int tier = 1; tier <= 3; tier++)
                write(Path.Combine(dir, $"week{set}_{tier}.jpg"), Prize(set, tier, 360, 300));
        write(Path.Combine(dir, "system_compensation.jpg"), Banner(624, 200));
    }

    static (byte, byte, byte) Ground(int set)
    {
        float h = (set - 1) / (float)Sets;
        // Soft pastel grounds round the colour wheel.
        byte C(float phase) => (byte)(190 + 45 * MathF.Cos(MathF.Tau * (h + phase)));
        return (C(0), C(1 / 3f), C(2 / 3f));
    }

    /// <summary>A cup of the tier's metal on a podium carrying the tier's number of steps.</summary>
    static byte[] Prize(int set, int tier, int width, int height)
    {
        var ground = Ground(set);
        var metal = Tiers[tier - 1];
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width - 0.5f, v = (y + 0.5f) / height;
            var c = Mix(ground, Shade(ground, 0.86f), v);
            bool podium = v > 0.78f && MathF.Abs(u) < 0.3f - (tier - 1) * 0.04f;
            bool bowl = v > 0.2f && v < 0.52f && MathF.Abs(u) < 0.2f * (1 - (v - 0.2f) / 0.32f * 0.45f);
            bool handles = v > 0.24f && v < 0.4f && MathF.Abs(MathF.Abs(u) - 0.22f) < 0.025f;
            bool stem = v >= 0.52f && v < 0.68f && MathF.Abs(u) < 0.03f;
            bool foot = v >= 0.68f && v < 0.76f && MathF.Abs(u) < 0.12f;
            if (podium) c = (250, 246, 236);
            if (bowl || handles || stem || foot) c = Mix(Shade(metal, 1.15f), Shade(metal, 0.8f), u + 0.5f);
            // The tier's stars across the podium.
            for (int s = 0; s < 4 - tier; s++)
            {
                float cx = (s - (3 - tier) / 2f) * 0.09f, dy = v - 0.86f, dx = u - cx;
                if (dx * dx + dy * dy * 0.45f < 0.0009f) c = metal;
            }
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.Item1, c.Item2, c.Item3, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 60);
    }

    /// <summary>The compensation mail's top picture: a wrapped gift with a ribbon on a teal band.</summary>
    static byte[] Banner(int width, int height)
    {
        (byte, byte, byte) teal = (2, 190, 196), box = (232, 130, 90), ribbon = (255, 236, 180);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
            var c = Mix(Shade(teal, 1.12f), Shade(teal, 0.9f), u);
            // Flakes of confetti.
            if (((x * 7 + y * 13) % 97) == 0) c = ribbon;
            float bx = (u - 0.5f) * width / height;
            bool body = MathF.Abs(bx) < 0.32f && v > 0.34f && v < 0.86f;
            bool lid = MathF.Abs(bx) < 0.36f && v > 0.24f && v <= 0.36f;
            if (body) c = box;
            if (lid) c = Shade(box, 1.1f);
            if ((body || lid) && (MathF.Abs(bx) < 0.045f || MathF.Abs(v - 0.3f) < 0.025f)) c = ribbon;
            float bow = MathF.Abs(bx) - 0.1f, bv = v - 0.17f;
            if (bow * bow + bv * bv * 2.2f < 0.006f) c = ribbon;
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.Item1, c.Item2, c.Item3, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 70);
    }

    static (byte, byte, byte) Mix((byte r, byte g, byte b) a, (byte r, byte g, byte b) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t));
    }

    static (byte, byte, byte) Shade((byte r, byte g, byte b) a, float f) =>
        ((byte)Math.Min(255, a.r * f), (byte)Math.Min(255, a.g * f), (byte)Math.Min(255, a.b * f));
}
