/*
 * Holds hand-set sizes that LayoutUtility reads beside those of other elements on the same object.
 * A real change to a value marks the layout for a rebuild, which then picks up the new numbers;
 * setting the same value again does nothing.
 */
namespace Zorb.Platform.UI;

/// <summary>Overrides the sizes an object reports to layout, or takes it out of layout; -1 leaves a size unset.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool ignoreLayoutV;
    float minWidthV = -1, minHeightV = -1, preferredWidthV = -1, preferredHeightV = -1, flexibleWidthV = -1, flexibleHeightV = -1;
    /// <summary>
    /// Ranks above the 0 that LayoutGroup reports by default, so a size set here beats that of a
    /// group on the same object.
    /// </summary>
    int layoutPriorityV = 1;

    public bool ignoreLayout
    {
        get => ignoreLayoutV;
        set { if (ignoreLayoutV == value) return; ignoreLayoutV = value; LayoutRebuilder.SetDirty(this); }
    }

    public float minWidth { get => minWidthV; set => Set(ref minWidthV, value); }
    public float minHeight { get => minHeightV; set => Set(ref minHeightV, value); }
    public float preferredWidth { get => preferredWidthV; set => Set(ref preferredWidthV, value); }
    public float preferredHeight { get => preferredHeightV; set => Set(ref preferredHeightV, value); }
    public float flexibleWidth { get => flexibleWidthV; set => Set(ref flexibleWidthV, value); }
    public float flexibleHeight { get => flexibleHeightV; set => Set(ref flexibleHeightV, value); }

    public int layoutPriority
    {
        get => layoutPriorityV;
        set { if (layoutPriorityV == value) return; layoutPriorityV = value; LayoutRebuilder.SetDirty(this); }
    }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        LayoutRebuilder.SetDirty(this);
    }

    /// <summary>
    /// Nothing to compute, as the sizes are stored directly by the setters.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Switching this component changes which sizes and which ignore flag count, so the layout is
    /// marked both ways.
    /// </summary>
    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}
