using System.Text;

namespace Zorb.Game;

/// <summary>Texts of comments and replies: the reply prefix, the posted form and the shown form.</summary>
public static class CommentText
{
    public const string PrefixStart = "<i><size=38>", PrefixEnd = "</size></i>  ";

    /// <summary>The markup put in front of a reply addressed to another player.</summary>
    public static string ReplyPrefix(string name) => PrefixStart + name + PrefixEnd;

    /// <summary>What a post carries: Base64 of the UTF-8 bytes of the text with emoji removed.</summary>
    public static string Encode(string? text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(GlobalTools.FilterEmoji(text)));

    /// <summary>
    /// A received (decoded) text as rich text: a leading reply prefix keeps its markup, while the name inside it
    /// and everything else are escaped, so no player can put markup on another player's screen.
    /// </summary>
    public static string Display(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.StartsWith(PrefixStart, StringComparison.Ordinal))
        {
            int end = text.IndexOf(PrefixEnd, PrefixStart.Length, StringComparison.Ordinal);
            if (end >= 0)
            {
                string name = text[PrefixStart.Length..end];
                return ReplyPrefix(RichText.Escape(name)) + RichText.Escape(text[(end + PrefixEnd.Length)..]);
            }
        }
        return RichText.Escape(text);
    }
}
