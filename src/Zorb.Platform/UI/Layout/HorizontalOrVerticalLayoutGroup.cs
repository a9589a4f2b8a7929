/*
 * Measures and places children in one line, for rows and columns alike. CalcAlongAxis adds up what
 * the children want on an axis and stores the totals in the base class; SetChildrenAlongAxis later
 * reads those totals to share out the real size, so it must run after the calculation for the same
 * axis. Both get each child's sizes from GetChildSizes and must treat scale and force-expand
 * alike, or the totals would not match the placement.
 */
namespace Zorb.Platform.UI;

/// <summary>Lays its children in a row or a column: sizes between min and preferred, then flexible space, then alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacingV;
    bool forceExpandWidth = true, forceExpandHeight = true, controlWidth, controlHeight, scaleWidth, scaleHeight;

    public float spacing { get => spacingV; set => Set(ref spacingV, value); }
    public bool childForceExpandWidth { get => forceExpandWidth; set => Set(ref forceExpandWidth, value); }
    public bool childForceExpandHeight { get => forceExpandHeight; set => Set(ref forceExpandHeight, value); }
    public bool childControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }
    public bool childControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }
    public bool childScaleWidth { get => scaleWidth; set => Set(ref scaleWidth, value); }
    public bool childScaleHeight { get => scaleHeight; set => Set(ref scaleHeight, value); }

    /// <summary>
    /// LayoutRebuilder reads this when a child's scale changes, and marks a rebuild only if it is
    /// true.
    /// </summary>
    protected override bool usesChildScale => childScaleWidth || childScaleHeight;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis crosses the line of children: for a column, axis 0 gives true and
        // axis 1 false. Across the line the largest child decides the total; along it the children
        // add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                float s = child.localScale[axis];
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, the last one too. Children of 50 and 70 with
        // spacing 10 reach 140, and this brings them to 130; with no children there is nothing to
        // take off.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred from falling below min, so the range that SetChildrenAlongAxis
        // interpolates over is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool useScale = axis == 0 ? childScaleWidth : childScaleHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var child in rectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // A flexible child fills the inner size, another stops at its preferred size, and
                // neither goes below its min. With size 200 and padding 20, a flexible child gets
                // 180 and one preferring 120 gets 120, but a min of 250 overflows.
                float required = MathF.Max(min, MathF.Min(innerSize, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxis(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size and is aligned within its slot: a width of 100
                    // in a slot of 180, centred, moves by 40.
                    float offsetInCell = (required - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildPositionAlongAxis(child, axis, start + offsetInCell * scale, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole block is aligned; padding comes off because
            // GetStartOffset adds it again. Otherwise the surplus is split per flexible unit: 200
            // left over and a total of 2 gives 100 each. The test also avoids dividing by zero.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Says how far children grow from min to preferred: totals of 100 and 300 in a size of 200
        // give 0.5. Equal totals are skipped to avoid dividing by zero, and below the total min
        // the clamp holds children at min, so they overflow.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildPositionAlongAxis(child, axis, pos + offsetInCell * scale, scale);
            }
            pos += childSize * scale + spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows with the surplus while their own
        // size stays, which is what the offsets in SetChildrenAlongAxis align.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
