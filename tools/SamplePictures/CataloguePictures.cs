using Zorb.Platform.Services;

/// <summary>
/// The catalogue's pictures: the season badge each season's pass furniture carries ("PassPic/" +
/// the season's rank picture) and, on the loopback CDN's system folder, one prize picture per level.
/// </summary>
static class CataloguePictures
{
    static readonly (byte r, byte g, byte b)[] Seasons = [(232, 130, 90), (72, 118, 150), (120, 162, 96), (200, 110, 140), (226, 172, 64)];

    public static void Write(string content, Func<string, string, int, IEnumerable<string>> names, Action<string, byte[]> write)
    {
        int season = 0;
        foreach (var rank in names("AutoActivityPass", "season", 17))
            write(Path.Combine(content, "PassPic", rank + ".png"), SamplePainter.EntryBadge("ticket", Seasons[season++ % Seasons.Length], false, 96));
        int level = 0;
        foreach (var pic in names("LevelPrize", "level", 6))
            write(Path.Combine(content, "ServerFiles", "cdn", "system", pic + ".jpg"), Prize(level++, 320, 200));
    }

    /// <summary>A wrapped gift on a soft card, the paper's colour turning with the level.</summary>
    static byte[] Prize(int level, int width, int height)
    {
        var paper = Seasons[level % Seasons.Length];
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) / width - 0.5f, v = (y + 0.5f) / height - 0.5f;
            // The card lightens towards the top; past white it would wrap round to a bright cyan band.
            int shade = (int)(v * 20);
            (byte r, byte g, byte b) c = ((byte)Math.Min(255, 250 - shade), (byte)Math.Min(255, 244 - shade), (byte)Math.Min(255, 234 - shade));
            float au = MathF.Abs(u) * width / height;
            bool box = au < 0.22f && v > -0.12f && v < 0.3f;
            bool lid = au < 0.26f && v > -0.2f && v <= -0.12f;
            bool ribbon = (box || lid) && (au < 0.035f || (MathF.Abs(v + 0.16f) < 0.02f));
            float bow = MathF.Min(Dist(au - 0.07f, v + 0.26f), Dist(au - 0.07f, v + 0.26f));
            if (box) c = paper;
            if (lid) c = ((byte)(paper.r * 0.85f), (byte)(paper.g * 0.85f), (byte)(paper.b * 0.85f));
            if (ribbon || (bow < 0.06f && v < -0.19f)) c = (252, 232, 150);
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, 255);
        }
        return ImageCodec.EncodeJpeg(px, width, height, 80);
    }

    static float Dist(float a, float b) => MathF.Sqrt(a * a + b * b);
}
