/*
 * Answers the size questions of the layout groups by scanning an object's components at the time
 * of the call. Nothing is cached, so the result is only as fresh as the last calculation of the
 * elements it reads, which is why children are calculated before their parent.
 */
namespace Zorb.Platform.UI;

/// <summary>Reads the sizes an object reports to layout: the highest-priority element with a value wins.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, Prop.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, Prop.MinHeight, 0);
    /// <summary>
    /// Preferred is raised to at least min, so callers can interpolate from one to the other: min
    /// 80 and preferred 50 give 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, Prop.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, Prop.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Prop.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Prop.FlexibleHeight, 0);

    enum Prop { MinWidth, PreferredWidth, FlexibleWidth, MinHeight, PreferredHeight, FlexibleHeight }

    /// <summary>
    /// Disabled elements and negative values are passed over, so an unset size lets a lower
    /// priority through. If a group reports 300 at priority 0 and a LayoutElement 120 at priority
    /// 1, the result is 120; with -1 in the latter it is 300. At equal priority the larger value
    /// wins, and with no value the fallback stands.
    /// </summary>
    static float Get(RectTransform rect, Prop prop, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        var comps = rect.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
            float v = prop switch
            {
                Prop.MinWidth => e.minWidth,
                Prop.PreferredWidth => e.preferredWidth,
                Prop.FlexibleWidth => e.flexibleWidth,
                Prop.MinHeight => e.minHeight,
                Prop.PreferredHeight => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>Whether an object takes part in its parent's layout: active, and not marked to ignore it.</summary>
    public static bool TakesPartInLayout(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || t is not RectTransform) return false;
        var comps = go.components;
        // One enabled ignorer that says yes is enough to leave the object out; a disabled one has
        // no say.
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && (comps[i] is not Behaviour b || b.isActiveAndEnabled) && ig.ignoreLayout) return false;
        return true;
    }
}
