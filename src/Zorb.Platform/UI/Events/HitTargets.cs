namespace Zorb.Platform.UI;

/// <summary>
/// The graphics that can take the pointer, in draw order, collected once and kept until the tree's
/// shape changes. Positions are not part of the list: each raycast reads the cached world matrices,
/// and the canvas groups and masks above a graphic are evaluated once per raycast.
/// </summary>
internal static class HitTargets
{
    struct Target
    {
        public Graphic graphic;
        public Canvas layer;
        public int scope;
    }

    /// <summary>A canvas group or a mask that lies over the targets after it; chained to the one above.</summary>
    struct Scope
    {
        public Transform node;
        public CanvasGroup? group;
        public bool clips;
        public bool ancestry;     // stands for everything above a nested layer's root
        public int parent;
        public int stamp;
        public bool blocks, hasClip;
        public Rect clip;
    }

    static Target[] targets = new Target[64];
    static Scope[] scopes = new Scope[16];
    static int targetCount, scopeCount, builtVersion = -1, stamp;

    static HitTargets() => Engine.RegisterReset(static () =>
    {
        Array.Clear(targets);
        Array.Clear(scopes);
        targetCount = scopeCount = 0;
        builtVersion = -1;
    });

    /// <summary>Fills <paramref name="results"/> with what lies under a screen point, front-most first.</summary>
    public static void Raycast(Vector2 p, List<RaycastResult> results)
    {
        results.Clear();
        if (builtVersion != World.treeVersion) Build();
        stamp++;
        for (int i = targetCount - 1; i >= 0; i--)
        {
            ref var t = ref targets[i];
            var g = t.graphic;
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (t.scope >= 0)
            {
                ref var s = ref Evaluate(t.scope);
                if (!s.blocks || (s.hasClip && !s.clip.Contains(p))) continue;
            }
            var tr = g.transform;
            if (!g.Raycast(p, tr.localToWorldMatrix) || !FiltersAccept(tr, p)) continue;
            results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = p, depth = i, sortingOrder = t.layer.sortingOrder });
        }
    }

    static ref Scope Evaluate(int index)
    {
        ref var s = ref scopes[index];
        if (s.stamp == stamp) return ref s;
        s.stamp = stamp;
        if (s.ancestry) { FromAncestors(ref s); return ref s; }
        bool blocks = true, hasClip = false;
        Rect clip = default;
        if (s.parent >= 0)
        {
            ref var up = ref Evaluate(s.parent);
            blocks = up.blocks; hasClip = up.hasClip; clip = up.clip;
        }
        if (s.group is { } g && g.enabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        if (s.clips && s.node is RectTransform rt)
        {
            var r = rt.WorldRect();
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }
        s.blocks = blocks; s.hasClip = hasClip; s.clip = clip;
        return ref s;
    }

    /// <summary>The groups and masks above a nested canvas that draws as its own layer.</summary>
    static void FromAncestors(ref Scope s)
    {
        bool blocks = true, hasClip = false, groupsDone = false;
        Rect clip = default;
        for (var t = s.node; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 1; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when g.enabled && !groupsDone:
                        blocks &= g.blocksRaycasts;
                        if (g.ignoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D m when m.enabled && t is RectTransform rt:
                        Clip(rt, ref hasClip, ref clip);
                        break;
                    case Mask m when m.enabled && t is RectTransform rt:
                        Clip(rt, ref hasClip, ref clip);
                        break;
                }
            }
        }
        s.blocks = blocks; s.hasClip = hasClip; s.clip = clip;

        static void Clip(RectTransform rt, ref bool hasClip, ref Rect clip)
        {
            var r = rt.WorldRect();
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }
    }

    static bool FiltersAccept(Transform? t, Vector2 p)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 1; i < comps.Count; i++)
                if (comps[i] is ICanvasRaycastFilter f && (comps[i] is not Behaviour b || b.isActiveAndEnabled) && !f.IsRaycastLocationValid(p))
                    return false;
        }
        return true;
    }

    /// <summary>Walks the canvases as the draw list does: layers by sorting order, each tree depth first.</summary>
    static void Build()
    {
        UIStats.hitListRebuilds++;
        Array.Clear(targets, 0, targetCount);
        Array.Clear(scopes, 0, scopeCount);
        targetCount = scopeCount = 0;
        foreach (var layer in Canvas.SortedLayers())
        {
            if (!layer.gameObject.activeInHierarchy) continue;
            var above = layer.transform.parent;
            int scope = above is null ? -1 : AddScope(new Scope { node = above, ancestry = true, parent = -1 });
            Walk(layer.transform, layer, scope, isLayerRoot: true);
        }
        builtVersion = World.treeVersion;
    }

    static void Walk(Transform t, Canvas layer, int scope, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Graphic? graphic = null;
        CanvasGroup? group = null;
        bool masks = false;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isLayerRoot && c.enabled && c.overrideSorting:
                    return;  // a layer of its own
                case CanvasGroup g when g.enabled:
                    group = g;
                    break;
                case Graphic gr when gr.enabled && graphic is null:
                    graphic = gr;
                    break;
                case RectMask2D m when m.enabled:
                    masks = true;
                    break;
                case Mask m when m.enabled:
                    masks = true;
                    break;
            }
        }
        if (group != null) scope = AddScope(new Scope { node = t, group = group, parent = scope });
        if (graphic != null)
        {
            if (targetCount == targets.Length) Array.Resize(ref targets, targets.Length * 2);
            targets[targetCount++] = new Target { graphic = graphic, layer = layer, scope = scope };
        }
        // A mask clips what lies below it, not its own graphic.
        if (masks) scope = AddScope(new Scope { node = t, clips = true, parent = scope });
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], layer, scope, false);
    }

    static int AddScope(in Scope s)
    {
        if (scopeCount == scopes.Length) Array.Resize(ref scopes, scopes.Length * 2);
        scopes[scopeCount] = s;
        scopes[scopeCount].stamp = -1;
        return scopeCount++;
    }
}
