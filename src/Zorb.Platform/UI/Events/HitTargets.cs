namespace Zorb.Platform.UI;

/// <summary>
/// What can take the pointer: every active UI node of the canvases in draw order, each with its
/// graphic and the end of its subtree, collected once and kept until the tree's shape changes.
/// Positions are not part of the list: a raycast reads the cached world matrices and each node's
/// cached box around its subtree, and skips a whole subtree whose box or mask misses the point; of
/// children laid in order along an axis (a list's rows) only those around the point are looked at,
/// so a long list costs the rows near the pointer. Canvas groups and masks above a graphic
/// are evaluated once per raycast.
/// </summary>
internal static class HitTargets
{
    struct Entry
    {
        public Transform node;
        public Graphic? graphic;
        public Canvas layer;
        public int scope;       // groups and masks over this node's graphic
        public int maskScope;   // the mask this node lays over its children, or -1
        public int end;         // the first entry after this node's subtree
    }

    /// <summary>A canvas group or a mask that lies over the entries after it; chained to the one above.</summary>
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

    static Entry[] entries = new Entry[64];
    static Scope[] scopes = new Scope[16];
    static readonly List<int> found = new();
    static int entryCount, scopeCount, builtVersion = -1, stamp;

    static HitTargets() => Engine.RegisterReset(static () =>
    {
        Array.Clear(entries);
        Array.Clear(scopes);
        entryCount = scopeCount = 0;
        builtVersion = -1;
        found.Clear();
    });

    /// <summary>Fills <paramref name="results"/> with what lies under a screen point, front-most first.</summary>
    public static void Raycast(Vector2 p, List<RaycastResult> results)
    {
        results.Clear();
        if (builtVersion != World.treeVersion) Build();
        stamp++;
        found.Clear();
        Scan(p, 0, entryCount);
        for (int k = found.Count - 1; k >= 0; k--)
        {
            ref var e = ref entries[found[k]];
            var g = e.graphic!;
            results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = p, depth = found[k], sortingOrder = e.layer.sortingOrder });
        }
    }

    /// <summary>Adds the entries from <paramref name="i"/> up to <paramref name="to"/> that take the point to <see cref="found"/>, in order.</summary>
    static void Scan(Vector2 p, int i, int to)
    {
        while (i < to)
        {
            ref var e = ref entries[i];
            var node = e.node;
            // Tested before the node's own matrix is read, so a subtree that misses is not rebuilt.
            if (!node.WorldSubtreeBounds().Contains(p)) { i = e.end; continue; }
            var m = node.localToWorldMatrix;
            if (e.graphic is { } g && g.raycastTarget && g.isActiveAndEnabled && Blocks(e.scope, p) && g.Raycast(p, m) && FiltersAccept(node, p))
                found.Add(i);
            // A mask that misses the point hides its whole subtree from it (a group could be overruled below, a mask cannot).
            if (e.maskScope >= 0 && !Clips(e.maskScope, p)) { i = e.end; continue; }
            var children = node.children;
            var (from, until) = node.ChildrenMeeting(m, new Rect(p.X, p.Y, 0, 0));
            if (until - from < children.Count)
            {
                // Only the children around the point, each by its own entry (one that is no entry here is not drawn either).
                int end = e.end;
                for (int c = from; c < until; c++)
                {
                    int at = children[c].hitIndex;
                    if (at > i && at < end && entries[at].node == children[c]) Scan(p, at, entries[at].end);
                }
                i = end;
                continue;
            }
            i++;
        }
    }

    /// <summary>Whether the groups and masks of a scope let a point through.</summary>
    static bool Blocks(int scope, Vector2 p)
    {
        if (scope < 0) return true;
        ref var s = ref Evaluate(scope);
        return s.blocks && (!s.hasClip || s.clip.Contains(p));
    }

    static bool Clips(int scope, Vector2 p)
    {
        ref var s = ref Evaluate(scope);
        return !s.hasClip || s.clip.Contains(p);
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
        Array.Clear(entries, 0, entryCount);
        Array.Clear(scopes, 0, scopeCount);
        entryCount = scopeCount = 0;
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
        if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        int index = entryCount++;
        t.hitIndex = index;
        // A mask clips what lies below it, not its own graphic.
        int below = masks ? AddScope(new Scope { node = t, clips = true, parent = scope }) : scope;
        entries[index] = new Entry { node = t, graphic = graphic, layer = layer, scope = scope, maskScope = masks ? below : -1 };
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], layer, below, false);
        entries[index].end = entryCount;
    }

    static int AddScope(in Scope s)
    {
        if (scopeCount == scopes.Length) Array.Resize(ref scopes, scopes.Length * 2);
        scopes[scopeCount] = s;
        scopes[scopeCount].stamp = -1;
        return scopeCount++;
    }
}
