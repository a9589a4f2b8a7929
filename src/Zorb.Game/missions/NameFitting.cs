namespace Zorb.Game;

/// <summary>Names cut to a width by the font's glyph advances, ending in "...".</summary>
public static class NameFitting
{
    /// <summary>
    /// The name as shown in <paramref name="width"/> units: cut before the first character at which the
    /// advances reach the width, unless that is the first or the last character.
    /// </summary>
    public static string Fit(string info, float width, Func<char, float> advance)
    {
        float sum = 0;
        for (int i = 0; i < info.Length; i++)
        {
            sum += advance(info[i]);
            if (sum < width) continue;
            return i == 0 || i == info.Length - 1 ? info : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}...", info[..i]);
        }
        return info;
    }
}
