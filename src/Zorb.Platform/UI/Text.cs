namespace Zorb.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text label laid out in its rectangle, with optional rich-text tags. The layout is cached and
/// made again only when the text, the font settings or the rectangle's size change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string textV = "";
    string? fontV;
    int fontSizeV = 28;
    FontStyle fontStyleV = FontStyle.Normal;
    TextAnchor alignmentV = TextAnchor.UpperLeft;
    HorizontalWrapMode horizontalOverflowV = HorizontalWrapMode.Wrap;
    VerticalWrapMode verticalOverflowV = VerticalWrapMode.Truncate;
    float lineSpacingV = 1f;
    bool supportRichTextV = true;

    // Each setting that changes the text's size tells layout on a real change.
    public string text { get => textV; set { if (textV == value) return; textV = value; LayoutRebuilder.SetDirty(this); } }
    /// <summary>A font in the content's Fonts folder by file name without extension; the default font when empty.</summary>
    public string? font { get => fontV; set { if (fontV == value) return; fontV = value; LayoutRebuilder.SetDirty(this); } }
    public int fontSize { get => fontSizeV; set { if (fontSizeV == value) return; fontSizeV = value; LayoutRebuilder.SetDirty(this); } }
    public FontStyle fontStyle { get => fontStyleV; set { if (fontStyleV == value) return; fontStyleV = value; LayoutRebuilder.SetDirty(this); } }
    public TextAnchor alignment { get => alignmentV; set => Redraw.Set(ref alignmentV, value); }
    public HorizontalWrapMode horizontalOverflow
    {
        get => horizontalOverflowV;
        set { if (horizontalOverflowV == value) return; horizontalOverflowV = value; owner?.transform.MarkBoundsStale(); LayoutRebuilder.SetDirty(this); }
    }
    public VerticalWrapMode verticalOverflow
    {
        get => verticalOverflowV;
        set { if (verticalOverflowV == value) return; verticalOverflowV = value; owner?.transform.MarkBoundsStale(); }
    }
    public float lineSpacing { get => lineSpacingV; set { if (lineSpacingV == value) return; lineSpacingV = value; LayoutRebuilder.SetDirty(this); } }
    public bool supportRichText
    {
        get => supportRichTextV;
        set { if (supportRichTextV == value) return; supportRichTextV = value; LayoutRebuilder.SetDirty(this); }
    }

    readonly TextLayout layout = new(), widthLayout = new(), heightLayout = new();
    string? resolvedName;
    Font? resolved;
    bool resolvedOnce;

    /// <summary>The face this text is measured and drawn with, or null when no font could be loaded.</summary>
    public Font? fontAsset
    {
        get
        {
            if (!resolvedOnce || !ReferenceEquals(resolvedName, font))
            {
                resolved = FontLibrary.Get(font);
                resolvedName = font;
                resolvedOnce = true;
            }
            return resolved;
        }
    }

    TextSettings Settings(Vector2 extents, HorizontalWrapMode h, VerticalWrapMode v) => new()
    {
        font = fontAsset, fontSize = Math.Max(1, fontSize), fontStyle = fontStyle, richText = supportRichText,
        alignment = alignment, horizontalOverflow = h, verticalOverflow = v, lineSpacing = lineSpacing, extents = extents,
        pivot = rectTransform.pivot,
    };

    /// <summary>The layout for the current rectangle: lines, characters and their places.</summary>
    public TextLayout cachedTextGenerator
    {
        get
        {
            layout.Populate(text, Settings(rectTransform.rect.size, horizontalOverflow, verticalOverflow));
            return layout;
        }
    }

    public int lineCount => cachedTextGenerator.lineCount;

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float preferredWidth
    {
        get
        {
            widthLayout.Populate(text, Settings(Vector2.Zero, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow));
            return widthLayout.width;
        }
    }

    /// <summary>The height of all lines wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            heightLayout.Populate(text, Settings(new Vector2(rectTransform.rect.width, 0), horizontalOverflow, VerticalWrapMode.Overflow));
            return heightLayout.height;
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public override void SetNativeSize() => rectTransform.sizeDelta = new Vector2(preferredWidth, preferredHeight);
}
