namespace Zorb.Platform.UI;

/// <summary>Draws a sprite: simple, sliced by its border, tiled or filled; without a sprite, a plain rectangle of its colour.</summary>
public partial class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    Sprite? spriteV;
    Type typeV = Type.Simple;

    /// <summary>The picture drawn; a new one changes the size the image reports to layout.</summary>
    public Sprite? sprite { get => spriteV; set { if (ReferenceEquals(spriteV, value)) return; spriteV = value; LayoutRebuilder.SetDirty(this); } }
    public Type type { get => typeV; set { if (typeV == value) return; typeV = value; LayoutRebuilder.SetDirty(this); } }
    FillMethod fillMethodV = FillMethod.Radial360;
    public FillMethod fillMethod { get => fillMethodV; set => Redraw.Set(ref fillMethodV, value); }
    /// <summary>Where filling starts: for horizontal 0 left, 1 right; for vertical 0 bottom, 1 top; for radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    int fillOriginV;
    public int fillOrigin { get => fillOriginV; set => Redraw.Set(ref fillOriginV, value); }
    float fillAmountV = 1f;
    public float fillAmount { get => fillAmountV; set => Redraw.Set(ref fillAmountV, value); }
    bool fillClockwiseV = true;
    public bool fillClockwise { get => fillClockwiseV; set => Redraw.Set(ref fillClockwiseV, value); }
    bool fillCenterV = true;
    public bool fillCenter { get => fillCenterV; set => Redraw.Set(ref fillCenterV, value); }
    bool preserveAspectV;
    public bool preserveAspect { get => preserveAspectV; set => Redraw.Set(ref preserveAspectV, value); }

    /// <summary>The sprite's size in canvas units (a pixel per unit at the usual 100 pixels per unit).</summary>
    Vector2 SpriteSize => sprite is null ? Vector2.Zero : new Vector2(sprite.rect.width, sprite.rect.height) * (100f / MathF.Max(1e-3f, sprite.pixelsPerUnit));

    public float preferredWidth => SpriteSize.X;
    public float preferredHeight => SpriteSize.Y;
    public float minWidth => type is Type.Sliced or Type.Tiled && sprite != null ? (sprite.border.X + sprite.border.Z) * (100f / MathF.Max(1e-3f, sprite.pixelsPerUnit)) : 0;
    public float minHeight => type is Type.Sliced or Type.Tiled && sprite != null ? (sprite.border.Y + sprite.border.W) * (100f / MathF.Max(1e-3f, sprite.pixelsPerUnit)) : 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public override void SetNativeSize()
    {
        if (sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = SpriteSize;
    }
}
