namespace Zorb.Game;

public static partial class GlobalTools
{
    static readonly int[] TopTextIds = [11102, 11103, 11219, 11221, 11220, 11222, 11301, 11302, 11489, 11494, 11623];

    /// <summary>Removes every character outside the Basic Multilingual Plane (both surrogate halves), which covers the emoji.</summary>
    public static string FilterEmoji(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        int i = 0;
        while (i < str.Length && !char.IsSurrogate(str[i])) i++;
        if (i == str.Length) return str;
        var sb = new System.Text.StringBuilder(str.Length);
        sb.Append(str, 0, i);
        for (; i < str.Length; i++)
        {
            if (!char.IsSurrogate(str[i])) sb.Append(str[i]);
        }
        return sb.ToString();
    }

    /// <summary>The caption of a share by kind 1..11; empty for any other kind.</summary>
    public static string InitTopText(int type) =>
        type >= 1 && type <= TopTextIds.Length ? TextContentMeta.GetText(TopTextIds[type - 1]) : "";
}
