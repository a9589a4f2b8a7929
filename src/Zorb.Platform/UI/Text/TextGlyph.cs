namespace Zorb.Platform.UI;

/// <summary>One displayed character: its face and glyph, its pen position (x from the rectangle's left, baseline y down from its top) and style.</summary>
public struct TextGlyph
{
    public int codepoint;
    public Font? face;
    public int glyph;
    public float x;
    public float baselineY;
    public float advance;
    public int size;
    public Color color;
    public bool hasColor;
    public bool bold;
    public bool italic;
    public int line;
    /// <summary>The top left of the character's place on its line, in the text's local space (origin at the pivot, y up).</summary>
    public Vector2 cursorPos;
    /// <summary>Whether the glyph is drawn: false for characters cut by vertical truncation.</summary>
    public bool visible;

    /// <summary>The advance under its usual name in engine code.</summary>
    public readonly float charWidth => advance;
}
