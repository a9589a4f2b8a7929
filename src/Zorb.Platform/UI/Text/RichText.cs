namespace Zorb.Platform.UI;

/// <summary>
/// The rich-text tags a <see cref="Text"/> understands: &lt;color=#RRGGBBAA&gt; or a colour name,
/// &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, their closing forms, and the entities &amp;lt; &amp;gt;
/// &amp;amp;. Text from outside (a player's name) goes through <see cref="Escape"/> so it can never
/// open a tag.
/// </summary>
public static class RichText
{
    /// <summary>Text that shows exactly as given inside rich text: '&lt;' and '&amp;' become entities.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.IndexOfAny(Specials) < 0) return text;
        return text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");
    }

    static readonly char[] Specials = { '<', '>', '&' };

    /// <summary>The text a player sees, tags removed and entities decoded.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        var state = new State();
        for (int i = 0; i < text.Length;)
        {
            if (TryTag(text, i, ref state, out int next)) { i = next; continue; }
            if (TryEntity(text, i, out var ch, out next)) { sb.Append(ch); i = next; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }

    /// <summary>The style in force while reading rich text: stacks of colours and sizes, bold and italic depth.</summary>
    public struct State
    {
        internal Color[]? colors;
        internal int colorDepth;
        internal int[]? sizes;
        internal int sizeDepth;
        public int boldDepth, italicDepth;

        public readonly bool hasColor => colorDepth > 0;
        public readonly Color color => colors![colorDepth - 1];
        public readonly bool hasSize => sizeDepth > 0;
        public readonly int size => sizes![sizeDepth - 1];
    }

    /// <summary>Reads a tag at <paramref name="i"/> and applies it to the state; false (state untouched) when it is not a tag we know.</summary>
    public static bool TryTag(string s, int i, ref State st, out int next)
    {
        next = i;
        if (s[i] != '<') return false;
        int close = s.IndexOf('>', i + 1);
        if (close < 0 || close - i > 40) return false;
        var tag = s.AsSpan(i + 1, close - i - 1);
        next = close + 1;
        switch (tag)
        {
            case "b": st.boldDepth++; return true;
            case "i": st.italicDepth++; return true;
            case "/b" when st.boldDepth > 0: st.boldDepth--; return true;
            case "/i" when st.italicDepth > 0: st.italicDepth--; return true;
            case "/color" when st.colorDepth > 0: st.colorDepth--; return true;
            case "/size" when st.sizeDepth > 0: st.sizeDepth--; return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = Unquote(tag[6..]);
            if (!TryParseColor(v, out var c)) { next = i; return false; }
            st.colors ??= new Color[4];
            if (st.colorDepth == st.colors.Length) Array.Resize(ref st.colors, st.colors.Length * 2);
            st.colors[st.colorDepth++] = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = Unquote(tag[5..]);
            if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n <= 0 || n > 1000)
            { next = i; return false; }
            st.sizes ??= new int[4];
            if (st.sizeDepth == st.sizes.Length) Array.Resize(ref st.sizes, st.sizes.Length * 2);
            st.sizes[st.sizeDepth++] = n;
            return true;
        }
        next = i;
        return false;
    }

    /// <summary>Reads &amp;lt; &amp;gt; or &amp;amp; at <paramref name="i"/>.</summary>
    public static bool TryEntity(string s, int i, out char c, out int next)
    {
        c = '\0'; next = i;
        if (s[i] != '&') return false;
        var rest = s.AsSpan(i);
        if (rest.StartsWith("&lt;")) { c = '<'; next = i + 4; return true; }
        if (rest.StartsWith("&gt;")) { c = '>'; next = i + 4; return true; }
        if (rest.StartsWith("&amp;")) { c = '&'; next = i + 5; return true; }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHtml(v.ToString(), out c);
        c = v switch
        {
            "red" => Color.red, "green" => new Color(0, 0.5f, 0), "blue" => Color.blue, "white" => Color.white,
            "black" => Color.black, "yellow" => new Color(1, 0.92f, 0.016f), "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1), "grey" or "gray" => Color.gray, "orange" => new Color(1, 0.647f, 0),
            "purple" => new Color(0.5f, 0, 0.5f), "brown" => new Color(0.647f, 0.165f, 0.165f), "lime" => Color.green,
            _ => default,
        };
        return c.a > 0 || v is "clear";
    }
}
