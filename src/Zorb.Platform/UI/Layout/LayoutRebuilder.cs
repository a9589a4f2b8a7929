namespace Zorb.Platform.UI;

/// <summary>
/// Runs layout. A change that matters to layout (a child added, removed, re-ordered or switched, a
/// text, sprite, size or layout setting changed) marks the outermost layout root above it; once a
/// frame, before drawing, each marked root is laid out: per axis, widths then heights, the sizes
/// bottom-up (a fitted child's size is settled before its group adds it up) and then the places
/// top-down. A frame in which nothing was marked does no layout work.
/// </summary>
public static class LayoutRebuilder
{
    static readonly List<RectTransform> queue = new();
    static readonly HashSet<RectTransform> queued = new();
    static readonly List<RectTransform> batch = new();
    static readonly HashSet<RectTransform> batchSet = new();

    /// <summary>True while a layout runs: the sizes it sets are its own output, not new dirt.</summary>
    internal static bool isRebuilding;

    static LayoutRebuilder() => Engine.RegisterReset(() =>
    {
        queue.Clear(); queued.Clear(); batch.Clear(); batchSet.Clear();
        isRebuilding = false;
    });

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to (its outermost layout group) for a rebuild before drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        Redraw.Mark();
        if (rect is null || rect.IsDestroyed || rect.owner is null) return;
        var root = rect;
        for (var p = rect.parent as RectTransform; p != null && HasActiveController<ILayoutGroup>(p); p = p.parent as RectTransform) root = p;
        // A node outside any group with no controller of its own has nothing to lay out.
        if (root == rect && !HasActiveController<ILayoutController>(rect)) return;
        if (queued.Add(root))
        {
            UIRuntime.EnsureHooked();
            queue.Add(root);
        }
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot.IsDestroyed) return;
        Rebuild(layoutRoot);
    }

    /// <summary>Marks the layout of a behaviour's object when a setting it reports to layout changed.</summary>
    internal static void SetDirty(Behaviour b)
    {
        Redraw.Mark();
        if (b.isLive && b.owner?.transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    /// <summary>A rectangle changed size by <paramref name="delta"/>: its layout, and that of the children it stretches, must run.</summary>
    internal static void RectSizeChanged(RectTransform rt, Vector2 delta)
    {
        if (isRebuilding) return;
        MarkLayoutForRebuild(rt);
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform c) continue;
            var d = delta * (c.anchorMax - c.anchorMin);
            if (d != Vector2.Zero) RectSizeChanged(c, d);
        }
    }

    /// <summary>A child's scale changed: only a group that lays out by its children's scale cares.</summary>
    internal static void ChildScaleChanged(RectTransform child)
    {
        if (isRebuilding || child.parent is not RectTransform p) return;
        var comps = p.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.isActiveAndEnabled && g.layoutUsesChildScale) { MarkLayoutForRebuild(child); return; }
    }

    /// <summary>Lays out the marked roots, outer ones first; a root inside another marked one is laid out with it.</summary>
    internal static void RebuildDirty()
    {
        // A layout that marks again (a handler changing a text) gets another round in the same frame, within reason.
        for (int round = 0; round < 4 && queue.Count > 0; round++)
        {
            batch.AddRange(queue);
            queue.Clear();
            queued.Clear();
            foreach (var r in batch) batchSet.Add(r);
            if (batch.Count > 1) batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
            foreach (var root in batch)
                if (!root.IsDestroyed && root.gameObject.activeInHierarchy && !InsideAnother(root)) Rebuild(root);
            batch.Clear();
            batchSet.Clear();
        }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentT; p != null; p = p.parentT) d++;
        return d;
    }

    static bool InsideAnother(RectTransform root)
    {
        for (var p = root.parentT; p != null; p = p.parentT)
            if (p is RectTransform prt && batchSet.Contains(prt)) return true;
        return false;
    }

    static void Rebuild(RectTransform root)
    {
        UIStats.layoutRebuilds++;
        bool outer = !isRebuilding;
        isRebuilding = true;
        try
        {
            ResolveSizes(root, horizontal: true);
            Place(root, horizontal: true);
            ResolveSizes(root, horizontal: false);
            Place(root, horizontal: false);
        }
        finally
        {
            if (outer) isRebuilding = false;
        }
    }

    /// <summary>Bottom-up: each object's reported sizes, then its own fitters, so the group above sums settled sizes.</summary>
    static void ResolveSizes(Transform t, bool horizontal)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) ResolveSizes(children[i], horizontal);
        var comps = t.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
        RunControllers(comps, selfOnly: true, horizontal);
    }

    /// <summary>Top-down: self controllers, then groups placing the children, then the children.</summary>
    static void Place(Transform t, bool horizontal)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        RunControllers(comps, selfOnly: true, horizontal);
        RunControllers(comps, selfOnly: false, horizontal);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Place(children[i], horizontal);
    }

    static void RunControllers(List<Component> comps, bool selfOnly, bool horizontal)
    {
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutController c || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
            if ((c is ILayoutSelfController) != selfOnly) continue;
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
    }

    static bool HasActiveController<T>(Transform t) where T : class
    {
        var comps = t.gameObject.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }
}
