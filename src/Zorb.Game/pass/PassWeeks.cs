using System.Globalization;

namespace Zorb.Game;

/// <summary>The missions' progress texts: ':'-joined integers, one text per begun week.</summary>
public static class PassWeeks
{
    public static bool TryParse(string? text, out int[] values)
    {
        values = [];
        if (text is null) return false;
        var parts = text.Split(':');
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out list[i])) return false;
        values = list;
        return true;
    }
}
