namespace Zorb.Platform.UI;

/// <summary>What a text layout depends on; two equal settings with the same string give the same layout.</summary>
public struct TextSettings : IEquatable<TextSettings>
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public bool richText;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public float lineSpacing;
    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 extents;
    /// <summary>The rectangle's pivot, so cursor positions come out in the text's local space.</summary>
    public Vector2 pivot;

    public readonly bool Equals(TextSettings o) =>
        ReferenceEquals(font, o.font) && fontSize == o.fontSize && fontStyle == o.fontStyle && richText == o.richText &&
        alignment == o.alignment && horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow &&
        lineSpacing == o.lineSpacing && extents == o.extents && pivot == o.pivot;

    public override readonly bool Equals(object? obj) => obj is TextSettings s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, fontStyle, richText, alignment, horizontalOverflow, verticalOverflow, extents);
}
