namespace Zorb.Platform.UI;

/// <summary>What a font says about one character at a size and style: its advance in canvas units and the face that draws it.</summary>
public struct CharacterInfo
{
    public int index;
    public float advance;
    public int size;
    public FontStyle style;
    public Font? face;
    public int glyph;
}
