using System.Text;

namespace Zorb.Game;

/// <summary>
/// The dialogue player's text work: the player's name put into a line, the line breaks measured at
/// size 38, and the one colour span a typed line may hold, revealed letter by letter.
/// </summary>
public static class StoryText
{
    public const float Room = 920f;
    public const int FallbackBreak = 150, MeasureSize = 38;
    public const string CloseTag = "</color>";
    const int OpenTagLength = 17;
    /// <summary>The drawn face of the dialogue texts ("Font/Aganè bold" of the story template).</summary>
    public const string FontName = "DejaVuSans-Bold";

    static readonly HashSet<string> warned = [];

    /// <summary>Logs a content fault once per text.</summary>
    public static void WarnOnce(string what)
    {
        if (warned.Add(what)) Debug.LogWarning("story: " + what);
    }

    /// <summary>The player's name as it may enter a typed line: no markup characters.</summary>
    public static string SafeName(string? name) => (name ?? "").Replace("<", "").Replace(">", "");

    /// <summary>A format text with "{0}" the player's name; a text that does not format keeps its braces.</summary>
    public static string Format(string text, string name)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, name); }
        catch (FormatException)
        {
            WarnOnce($"\"{text}\" is not a format text");
            return text.Replace("{0}", name);
        }
    }

    /// <summary>The backslash-n pairs of a card, choice or black-screen text as line breaks.</summary>
    public static string Lines(string text) => text.Replace("\\n", "\n");

    /// <summary>The advance of a character at the measuring size in the drawn face.</summary>
    public static Func<char, float> Advances()
    {
        var font = FontLibrary.Get(FontName);
        if (font is null) return _ => 0f;
        return c =>
        {
            font.GetCharacterInfo(c, out var info, MeasureSize);
            return info.advance;
        };
    }

    /// <summary>
    /// The break positions of a line: a word that overruns the room breaks at the last space before it,
    /// or at character 150 when none came yet; each position once, and only inside the text.
    /// </summary>
    public static void Breaks(string text, Func<char, float> advance, List<int> breaks)
    {
        breaks.Clear();
        float room = Room, word = 0;
        int candidate = FallbackBreak;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<') { room -= word; word = 0; }
            else if (c == '>') word = 0;
            else if (c == ' ') { room -= word; word = 0; candidate = i; }
            word += advance(c);
            if (word > room)
            {
                if (candidate < text.Length && !breaks.Contains(candidate)) breaks.Add(candidate);
                room = Room;
            }
        }
    }

    /// <summary>A line made ready to type: its plain letters, and its colour span when it holds a well-formed one.</summary>
    public readonly record struct Typed(string Plain, string Tag, int Start, int End, bool Escaped)
    {
        public bool HasSpan => Tag.Length > 0;

        /// <summary>What the text shows with the first <paramref name="count"/> letters typed.</summary>
        public string Shown(int count)
        {
            var p = Plain[..count];
            if (Escaped) return RichText.Escape(p);
            if (!HasSpan || count - 1 < Start) return p;
            p = p.Length > End ? p.Insert(End, CloseTag) : p + CloseTag;
            return p.Insert(Start, Tag);
        }
    }

    /// <summary>
    /// Breaks a line at its break positions (a space is replaced, any other letter keeps its place
    /// after the break) and takes out its colour span. A line whose markup is not exactly one
    /// opening colour tag and its closing tag types as plain letters.
    /// </summary>
    public static Typed Prepare(string text, List<int> breaks)
    {
        int first = text.IndexOf('<');
        int close = first < 0 ? -1 : text.IndexOf('<', first + 1);
        bool span = first >= 0 && close > first + OpenTagLength - 1 && text.IndexOf('<', close + 1) < 0
            && IsOpenTag(text, first) && string.CompareOrdinal(text, close, CloseTag, 0, CloseTag.Length) == 0;
        if (first >= 0 && !span) WarnOnce($"\"{text}\" holds markup other than one colour span; typed as it stands");

        var sb = new StringBuilder(text.Length + breaks.Count);
        int start = -1, end = -1;
        for (int i = 0; i < text.Length; i++)
        {
            bool inTag = span && ((i > first && i < first + OpenTagLength) || (i > close && i < close + CloseTag.Length));
            if (!inTag && breaks.Contains(i))
            {
                sb.Append('\n');
                if (text[i] == ' ') continue;
            }
            if (span && i == first) start = sb.Length;
            if (span && i == close) end = sb.Length - OpenTagLength;
            sb.Append(text[i]);
        }
        if (!span) return new Typed(sb.ToString(), "", 0, 0, first >= 0);
        string tag = sb.ToString(start, OpenTagLength);
        sb.Remove(start, OpenTagLength);
        sb.Remove(end, CloseTag.Length);
        return new Typed(sb.ToString(), tag, start, end, false);
    }

    static bool IsOpenTag(string text, int at)
    {
        const string head = "<color=#";
        if (at + OpenTagLength > text.Length || string.CompareOrdinal(text, at, head, 0, head.Length) != 0 || text[at + OpenTagLength - 1] != '>')
            return false;
        for (int i = at + head.Length; i < at + OpenTagLength - 1; i++)
            if (!char.IsAsciiHexDigit(text[i])) return false;
        return true;
    }

    /// <summary>The black-screen pieces: split at line breaks and backslash-n pairs, every piece but the last ending in a break.</summary>
    public static List<string> Pieces(string text)
    {
        var parts = text.Replace("\\n", "\n").Split('\n');
        var list = new List<string>(parts.Length);
        for (int i = 0; i < parts.Length; i++) list.Add(i < parts.Length - 1 ? parts[i] + "\n" : parts[i]);
        return list;
    }
}
