namespace Zorb.Game;

/// <summary>Names cut to a width by the font's glyph advances, ending in "...".</summary>
public static class NameFitting
{
    /// <summary>
    /// The name as shown in <paramref name="width"/> units: cut before the first character at which the
    /// advances reach the width, unless that is the first or the last character; a surrogate pair is never split.
    /// </summary>
    public static string Fit(string info, float width, Func<char, float> advance)
    {
        float sum = 0;
        for (int i = 0; i < info.Length; i++)
        {
            sum += advance(info[i]);
            if (sum < width) continue;
            if (i == 0 || i == info.Length - 1) return info;
            int cut = char.IsLowSurrogate(info[i]) && char.IsHighSurrogate(info[i - 1]) ? i - 1 : i;
            return cut == 0 ? info : string.Concat(info.AsSpan(0, cut), "...");
        }
        return info;
    }

    /// <summary>
    /// The text cut once the advances so far pass <paramref name="width"/>: characters are taken while
    /// the sum before each is at most the width, then "..." follows. A surrogate pair is never split.
    /// </summary>
    public static string CutPast(string info, float width, Func<char, float> advance)
    {
        float sum = 0;
        for (int i = 0; i < info.Length; i++)
        {
            if (sum > width)
            {
                int cut = i > 0 && char.IsHighSurrogate(info[i - 1]) ? i - 1 : i;
                return string.Concat(info.AsSpan(0, cut), "...");
            }
            sum += advance(info[i]);
        }
        return info;
    }
}
