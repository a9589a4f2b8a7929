/*
 * Fits a rectangle to the size LayoutUtility reports for it: changing a mode marks the layout
 * dirty, and the two SetLayout methods each resize one axis when called.
 */
namespace Zorb.Platform.UI;

/// <summary>Sizes its own object to the minimum or preferred size its layout elements report (a text, a group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode horizontalFitV = FitMode.Unconstrained, verticalFitV = FitMode.Unconstrained;

    public FitMode horizontalFit { get => horizontalFitV; set => Set(ref horizontalFitV, value); }
    public FitMode verticalFit { get => verticalFitV; set => Set(ref verticalFitV, value); }

    void Set(ref FitMode field, FitMode value)
    {
        if (field == value) return;
        field = value;
        LayoutRebuilder.SetDirty(this);
    }

    public void SetLayoutHorizontal() => Fit(0, horizontalFitV);
    public void SetLayoutVertical() => Fit(1, verticalFitV);

    /// <summary>
    /// Axis 0 is width and 1 is height, one index serving the size vector, LayoutUtility and the
    /// RectTransform.Axis cast.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        // The axis keeps its current size, so going back to Unconstrained does not restore the
        // size from before fitting.
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // Writes only on a difference: a width of 120 with 120 reported is left untouched.
        if (rt.rect.size[axis] != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}
