namespace Zorb.Platform.UI;

/// <summary>Sizes its own object to the minimum or preferred size its layout elements report (a text, a group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController, ILayoutDirtyWatcher
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
    int lastSignature;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (rt.rect.size[axis] != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected internal override void OnEnable()
    {
        LayoutRebuilder.Watch(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnDisable()
    {
        LayoutRebuilder.Unwatch(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    int ILayoutDirtyWatcher.lastSignature { get => lastSignature; set => lastSignature = value; }

    RectTransform ILayoutDirtyWatcher.watchedRect => rectTransform;

    int ILayoutDirtyWatcher.ComputeSignature()
    {
        var h = new HashCode();
        h.Add(horizontalFit); h.Add(verticalFit);
        var rt = rectTransform;
        h.Add(rt.rect.size);
        LayoutRebuilder.AddElementSizes(ref h, rt);
        return h.ToHashCode();
    }
}
