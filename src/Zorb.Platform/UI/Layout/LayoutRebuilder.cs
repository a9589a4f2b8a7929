namespace Zorb.Platform.UI;

/// <summary>
/// Runs layout: widths bottom-up then top-down, then heights the same way. Layouts whose inputs
/// changed (a child added, removed or switched, a text or size changed) are rebuilt once before
/// drawing; <see cref="ForceRebuildLayoutImmediate"/> rebuilds at once so sizes can be read.
/// </summary>
public static class LayoutRebuilder
{
    static readonly List<RectTransform> dirty = new();
    static readonly HashSet<RectTransform> dirtySet = new();
    static readonly List<ILayoutDirtyWatcher> watchers = new();
    static readonly List<RectTransform> rebuilding = new();

    static LayoutRebuilder() => Engine.RegisterReset(() => { dirty.Clear(); dirtySet.Clear(); watchers.Clear(); });

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to (its outermost layout group) for a rebuild before drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        UIRuntime.EnsureHooked();
        var root = rect;
        for (var p = rect.parent as RectTransform; p != null && HasActiveController<ILayoutGroup>(p); p = p.parent as RectTransform) root = p;
        // A node outside any group with no controller of its own has nothing to lay out.
        if (root == rect && !HasActiveController<ILayoutController>(rect)) return;
        if (dirtySet.Add(root)) dirty.Add(root);
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot.IsDestroyed) return;
        Rebuild(layoutRoot);
    }

    internal static void Watch(ILayoutDirtyWatcher w)
    {
        UIRuntime.EnsureHooked();
        w.lastSignature = 0;
        watchers.Add(w);
    }

    internal static void Unwatch(ILayoutDirtyWatcher w) => watchers.Remove(w);

    internal static void RebuildDirty()
    {
        foreach (var w in watchers)
            if (w.ComputeSignature() != w.lastSignature) MarkLayoutForRebuild(w.watchedRect);
        if (dirty.Count == 0) return;
        rebuilding.AddRange(dirty);
        dirty.Clear();
        dirtySet.Clear();
        foreach (var root in rebuilding)
            if (!root.IsDestroyed && root.gameObject.activeInHierarchy) Rebuild(root);
        rebuilding.Clear();
        // A layout's own output feeds its next signature: store it so the same inputs do not rebuild again.
        foreach (var w in watchers) w.lastSignature = w.ComputeSignature();
        dirty.Clear();
        dirtySet.Clear();
    }

    static void Rebuild(RectTransform root)
    {
        CalculateInputs(root, horizontal: true);
        Control(root, horizontal: true);
        CalculateInputs(root, horizontal: false);
        Control(root, horizontal: false);
    }

    static void CalculateInputs(Transform t, bool horizontal)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) CalculateInputs(children[i], horizontal);
        var comps = t.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    static void Control(Transform t, bool horizontal)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        // Self controllers first: a fitter sizes the object before its group places the children in it.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 1; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Control(children[i], horizontal);
    }

    static bool HasActiveController<T>(Transform t) where T : class
    {
        var comps = t.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Adds what an object reports to layout (its texts' and images' sizes, its layout element) to a signature.</summary>
    internal static void AddElementSizes(ref HashCode h, RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || e is LayoutGroup) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            h.Add(e.minWidth); h.Add(e.preferredWidth); h.Add(e.flexibleWidth);
            h.Add(e.minHeight); h.Add(e.preferredHeight); h.Add(e.flexibleHeight);
        }
    }
}
