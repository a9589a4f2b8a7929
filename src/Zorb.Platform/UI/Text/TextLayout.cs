namespace Zorb.Platform.UI;

/// <summary>
/// The one text layout of the engine: parses rich text, measures with the font chain, breaks
/// lines (at spaces, between CJK characters, inside Thai when a line has no space, at "\n", inside
/// a word too long for a line), truncates, aligns and places each glyph. The headless host reads
/// line counts from it and the desktop host draws from it, so both agree.
/// </summary>
public sealed class TextLayout : ICloneOnInstantiate
{
    /// <summary>A copied text lays itself out anew rather than share this cache.</summary>
    public object CloneForInstantiate() => new TextLayout();

    readonly List<TextGlyph> glyphList = new();
    readonly List<TextLine> lineList = new();
    string? lastText;
    TextSettings lastSettings;
    bool valid;

    /// <summary>The lines as laid out (after truncation).</summary>
    public IReadOnlyList<TextLine> lines => lineList;

    public int lineCount => lineList.Count;

    /// <summary>Every displayed character in order (tags removed); <see cref="TextLine.startCharIdx"/> indexes into it.</summary>
    public IReadOnlyList<TextGlyph> characters => glyphList;

    public int characterCount => glyphList.Count;

    /// <summary>Characters on the lines that survive vertical truncation.</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>The widest line and the total height of the lines, in canvas units.</summary>
    public float width { get; private set; }
    public float height { get; private set; }

    /// <summary>Lays out <paramref name="text"/> unless it and the settings are what the last call had.</summary>
    public bool Populate(string? text, in TextSettings s)
    {
        text ??= "";
        if (valid && ReferenceEquals(text, lastText) && s.Equals(lastSettings)) return false;
        lastText = text;
        lastSettings = s;
        valid = true;
        Generate(text, s);
        return true;
    }

    public void Invalidate() => valid = false;

    void Generate(string text, in TextSettings s)
    {
        glyphList.Clear();
        lineList.Clear();
        Parse(text, s);
        BreakLines(s);
        Place(s);
    }

    void Parse(string text, in TextSettings s)
    {
        var st = new RichText.State();
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (int i = 0; i < text.Length;)
        {
            int cp;
            if (s.richText)
            {
                if (text[i] == '<' && RichText.TryTag(text, i, ref st, out int next)) { i = next; continue; }
                if (text[i] == '&' && RichText.TryEntity(text, i, out var ec, out next)) { cp = ec; i = next; goto add; }
            }
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else cp = text[i++];
            if (cp == '\r') continue;
        add:
            int size = st.hasSize ? st.size : s.fontSize;
            bool bold = baseBold || st.boldDepth > 0;
            var g = new TextGlyph
            {
                codepoint = cp, size = size, bold = bold, italic = baseItalic || st.italicDepth > 0,
                hasColor = st.hasColor, color = st.hasColor ? st.color : default, visible = true,
            };
            if (cp == '\n') { glyphList.Add(g); continue; }
            var font = s.font;
            if (font is null)
            {
                // No font at all: measure by a fixed rule so layout still works (and stays stable) without glyphs.
                g.advance = size * (IsCjk(cp) ? 1f : cp == ' ' ? 0.3f : 0.55f);
            }
            else
            {
                var baseFace = bold && font.bold != null ? font.bold : font;
                int lookup = cp == '\t' ? ' ' : cp;
                var (face, glyph) = baseFace.Resolve(lookup);
                g.face = face;
                g.glyph = glyph;
                // No kerning: screens measure names by adding character advances, and a line must measure the same.
                g.advance = face.GetAdvance(glyph, size) * (cp == '\t' ? 4 : 1);
            }
            glyphList.Add(g);
        }
    }

    void BreakLines(in TextSettings s)
    {
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        float max = wrap ? MathF.Max(0, s.extents.X) : float.PositiveInfinity;
        int lineStart = 0, breakAt = -1;
        bool lineHasSpace = false;
        float lineWidth = 0;
        for (int i = 0; i < glyphList.Count; i++)
        {
            var g = glyphList[i];
            int cp = g.codepoint;
            if (cp == '\n')
            {
                EndLine(lineStart, i + 1);
                lineStart = i + 1; breakAt = -1; lineWidth = 0; lineHasSpace = false;
                continue;
            }
            bool space = cp is ' ' or '\t' or 0x3000;
            if (wrap && !space && i > lineStart && lineWidth + g.advance > max + 0.01f)
            {
                int at = breakAt > lineStart ? breakAt : (CanStartLine(cp) ? i : PreviousBreakable(lineStart, i));
                EndLine(lineStart, at);
                lineStart = at; breakAt = -1; lineHasSpace = false;
                lineWidth = 0;
                for (int k = at; k < i; k++) lineWidth += glyphList[k].advance;
            }
            lineWidth += g.advance;
            if (space) { breakAt = i + 1; lineHasSpace = true; }
            else if (IsCjk(cp))
            {
                if (i > lineStart && CanStartLine(cp)) breakAt = Math.Max(breakAt, i);
                if (i + 1 < glyphList.Count && CanStartLine(glyphList[i + 1].codepoint)) breakAt = i + 1;
            }
            else if (IsThai(cp) && !lineHasSpace && i + 1 < glyphList.Count && CanStartLine(glyphList[i + 1].codepoint) && IsThai(glyphList[i + 1].codepoint))
                breakAt = i + 1;
        }
        if (lineStart < glyphList.Count || lineList.Count == 0 || glyphList[^1].codepoint == '\n') EndLine(lineStart, glyphList.Count);
    }

    int PreviousBreakable(int lineStart, int i)
    {
        // A mark cannot begin a line: take it back with its base character, but never empty the line.
        int at = i;
        while (at > lineStart + 1 && !CanStartLine(glyphList[at].codepoint)) at--;
        return at;
    }

    void EndLine(int start, int end)
    {
        float w = 0, trailing = 0;
        for (int k = start; k < end; k++)
        {
            var cp = glyphList[k].codepoint;
            w += glyphList[k].advance;
            trailing = cp is ' ' or '\t' or '\n' or 0x3000 ? trailing + glyphList[k].advance : 0;
        }
        lineList.Add(new TextLine { startCharIdx = start, length = end - start, width = w - trailing });
    }

    void Place(in TextSettings s)
    {
        var font = s.font;
        float spacing = s.lineSpacing <= 0 ? 1f : s.lineSpacing;
        float y = 0;
        float widest = 0;
        for (int li = 0; li < lineList.Count; li++)
        {
            var line = lineList[li];
            int maxSize = line.length == 0 ? s.fontSize : 0;
            for (int k = line.startCharIdx; k < line.startCharIdx + line.length; k++) maxSize = Math.Max(maxSize, glyphList[k].size);
            if (maxSize == 0) maxSize = s.fontSize;
            float ascent = font?.Ascent(maxSize) ?? maxSize * 0.8f;
            float lineHeight = (font?.LineHeight(maxSize) ?? maxSize * 1.2f) * spacing;
            line.topY = y;
            line.height = lineHeight;
            line.baselineY = y + ascent;
            lineList[li] = line;
            y += lineHeight;
            widest = MathF.Max(widest, line.width);
        }
        height = y;
        width = widest;

        // Truncation keeps every line that starts inside the rectangle, the first one always: the
        // renderer cuts a line that fits in part at the bottom edge, so what fits is shown.
        int keep = lineList.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            keep = Math.Min(1, lineList.Count);
            while (keep < lineList.Count && lineList[keep].topY < s.extents.Y - 0.5f) keep++;
        }
        characterCountVisible = keep < lineList.Count ? lineList[keep].startCharIdx : glyphList.Count;
        if (keep < lineList.Count)
        {
            lineList.RemoveRange(keep, lineList.Count - keep);
            height = keep == 0 ? 0 : lineList[keep - 1].topY + lineList[keep - 1].height;
        }

        int a = (int)s.alignment;
        float hAlign = a % 3 * 0.5f, vAlign = a / 3 * 0.5f;
        float blockY = (s.extents.Y - height) * vAlign;
        // Truncated text taller than its rectangle starts at the top, so the cut falls at the bottom.
        if (s.verticalOverflow == VerticalWrapMode.Truncate && blockY < 0) blockY = 0;
        for (int li = 0; li < lineList.Count; li++)
        {
            var line = lineList[li];
            line.x = (s.extents.X - line.width) * hAlign;
            line.topY += blockY;
            line.baselineY += blockY;
            lineList[li] = line;
            float x = line.x;
            for (int k = line.startCharIdx; k < line.startCharIdx + line.length; k++)
            {
                var g = glyphList[k];
                g.x = x;
                g.baselineY = line.baselineY;
                g.cursorPos = new Vector2(x - s.pivot.X * s.extents.X, (1 - s.pivot.Y) * s.extents.Y - line.topY);
                g.line = li;
                glyphList[k] = g;
                x += g.advance;
            }
        }
        for (int k = characterCountVisible; k < glyphList.Count; k++)
        {
            var g = glyphList[k];
            g.visible = false;
            g.line = -1;
            glyphList[k] = g;
        }
    }

    /// <summary>Han, kana, Hangul and full-width forms: a line may break between any two of them.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    public static bool IsThai(int cp) => cp is >= 0x0E00 and <= 0x0E7F;

    /// <summary>Combining marks and closing punctuation stay on the line of the character before them.</summary>
    static bool CanStartLine(int cp) =>
        !(cp is 0x0E31 or >= 0x0E34 and <= 0x0E3A or >= 0x0E47 and <= 0x0E4E
            or >= 0x0300 and <= 0x036F
            or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0x300D or 0x300F or 0xFF09 or 0x3009 or 0x300B or 0x3011
            or ',' or '.' or '!' or '?' or ';' or ':' or ')');
}
