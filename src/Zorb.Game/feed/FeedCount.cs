using System.Globalization;

namespace Zorb.Game;

/// <summary>The like, comment and share counters of the feed's cards and the article strip.</summary>
public static class FeedCount
{
    public const int LikeOne = 11020, LikeMany = 11490, CommentOne = 11021, CommentMany = 11022, ShareOne = 11023, ShareMany = 11024;

    /// <summary>"1 {singular}", "{n} {plural}" up to 999, "999+ {plural}" above; null when the counter hides (0 or less).</summary>
    public static string? Format(int count, string singular, string plural) => count switch
    {
        <= 0 => null,
        1 => "1 " + singular,
        <= 999 => count.ToString(CultureInfo.InvariantCulture) + " " + plural,
        _ => "999+ " + plural,
    };

    /// <summary>Writes the counter into <paramref name="text"/>, hiding its parent for a count of 0 or less.</summary>
    public static void Show(Text? text, int count, int singular, int plural)
    {
        if (text == null) return;
        string? shown = Format(count, TextContentMeta.GetText(singular), TextContentMeta.GetText(plural));
        var holder = text.transform.parent is { } parent ? parent.gameObject : text.gameObject;
        holder.SetActive(shown is not null);
        if (shown is not null) text.text = shown;
    }
}
