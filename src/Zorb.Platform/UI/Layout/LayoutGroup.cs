namespace Zorb.Platform.UI;

/// <summary>Base of the layout groups: padding, alignment, the children that take part, and the totals they report.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    RectOffset paddingV = new();
    TextAnchor childAlignmentV = TextAnchor.UpperLeft;

    protected LayoutGroup() => paddingV.owner = this;

    /// <summary>The space kept free inside the edges; changing it (or a side of it) lays the children out again.</summary>
    public RectOffset padding
    {
        get => paddingV;
        set
        {
            if (ReferenceEquals(paddingV, value)) return;
            paddingV = value ?? new RectOffset();
            paddingV.owner = this;
            SetDirty();
        }
    }

    public TextAnchor childAlignment { get => childAlignmentV; set => Set(ref childAlignmentV, value); }

    /// <summary>The active children that take part in layout, in sibling order, as of the last calculation.</summary>
    protected readonly List<RectTransform> rectChildren = new();
    Vector2 totalMin, totalPreferred, totalFlexible;

    public virtual float minWidth => totalMin.X;
    public virtual float preferredWidth => totalPreferred.X;
    public virtual float flexibleWidth => totalFlexible.X;
    public virtual float minHeight => totalMin.Y;
    public virtual float preferredHeight => totalPreferred.Y;
    public virtual float flexibleHeight => totalFlexible.Y;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void CollectChildren()
    {
        rectChildren.Clear();
        foreach (var c in transform.children)
            if (LayoutUtility.TakesPartInLayout(c)) rectChildren.Add((RectTransform)c);
    }

    protected float GetTotalMinSize(int axis) => totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible;
        }
        else
        {
            totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible;
        }
    }

    /// <summary>Where along an axis the children's block starts, so that the space left over is split by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Places a child from the parent's left (axis 0) or top (axis 1) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size, float scaleFactor = 1f)
    {
        var amin = rect.anchorMin; var amax = rect.anchorMax;
        float a = axis == 0 ? 0 : 1;
        if (amin[axis] != a || amax[axis] != a) { amin[axis] = a; amax[axis] = a; rect.anchorMin = amin; rect.anchorMax = amax; }
        var sd = rect.sizeDelta;
        if (sd[axis] != size) { sd[axis] = size; rect.sizeDelta = sd; }
        SetChildPosition(rect, axis, pos, size, scaleFactor);
    }

    /// <summary>Places a child along an axis and keeps its size.</summary>
    protected static void SetChildPositionAlongAxis(RectTransform rect, int axis, float pos, float scaleFactor = 1f)
    {
        var amin = rect.anchorMin; var amax = rect.anchorMax;
        float a = axis == 0 ? 0 : 1;
        if (amin[axis] != a || amax[axis] != a) { amin[axis] = a; amax[axis] = a; rect.anchorMin = amin; rect.anchorMax = amax; }
        SetChildPosition(rect, axis, pos, rect.sizeDelta[axis], scaleFactor);
    }

    static void SetChildPosition(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        var ap = rect.anchoredPosition;
        float v = axis == 0 ? pos + size * rect.pivot[axis] * scaleFactor : -pos - size * (1f - rect.pivot[axis]) * scaleFactor;
        if (ap[axis] != v) { ap[axis] = v; rect.anchoredPosition = ap; }
    }

    /// <summary>Stores a setting and, on a real change, marks the layout for a rebuild.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Marks this group's layout for a rebuild before the next draw.</summary>
    protected void SetDirty() => LayoutRebuilder.SetDirty(this);

    protected internal override void OnEnable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    // The copy's padding is a copy of its own, which must report to the copy.
    protected internal override void OnCloned() => paddingV.owner = this;

    /// <summary>Whether the children's scale enters the layout, so that a change of scale relays out.</summary>
    protected virtual bool usesChildScale => false;

    internal bool layoutUsesChildScale => usesChildScale;
}
