namespace Zorb.Platform.UI;

/// <summary>
/// The graphics that can take the pointer, in draw order, collected once and kept until the tree's
/// shape changes. Positions are not part of the list: a raycast after anything moved refreshes the
/// screen bounds of the targets whose world matrix changed, and the canvas groups and masks above a
/// graphic are evaluated once per raycast. A graphic is hit only inside its rectangle's bounds.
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
    // Each target's screen bounds and the world stamp of its transform they were made at, apart
    // from the targets so that a raycast over a still screen scans them without touching the objects.
    static Rect[] bounds = new Rect[64];
    static int[] boundsStamp = new int[64];
    static Scope[] scopes = new Scope[16];
    static int targetCount, scopeCount, builtVersion = -1, stamp, checkedAtChange = -1;

    static HitTargets() => Engine.RegisterReset(static () =>
    {
        Array.Clear(targets);
        Array.Clear(scopes);
        targetCount = scopeCount = 0;
        builtVersion = checkedAtChange = -1;
    });

    /// <summary>Fills <paramref name="results"/> with what lies under a screen point, front-most first.</summary>
    public static void Raycast(Vector2 p, List<RaycastResult> results)
    {
        results.Clear();
        if (builtVersion != World.treeVersion) Build();
        if (checkedAtChange != Transform.changeCount) RefreshBounds();
        stamp++;
        for (int i = targetCount - 1; i >= 0; i--)
        {
            if (!bounds[i].Contains(p)) continue;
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

    /// <summary>Brings the bounds of the targets that moved up to date (nothing moved when no clean node changed since the last look).</summary>
    static void RefreshBounds()
    {
        for (int i = 0; i < targetCount; i++)
        {
            var g = targets[i].graphic;
            if (g.destroyed || g.transform is not RectTransform rt) { bounds[i] = default; continue; }
            var m = rt.localToWorldMatrix;
            if (boundsStamp[i] == rt.worldStamp) continue;
            boundsStamp[i] = rt.worldStamp;
            bounds[i] = ScreenBounds(rt.rect, m);
        }
        checkedAtChange = Transform.changeCount;
    }

    /// <summary>The screen box around a local rectangle, a little wider so that a hit on its very edge still reaches the exact test.</summary>
    static Rect ScreenBounds(Rect r, in Matrix4x4 m)
    {
        const float margin = 0.5f;
        if (m.M12 == 0 && m.M21 == 0)
        {
            float x0 = r.xMin * m.M11 + m.M41, x1 = r.xMax * m.M11 + m.M41;
            float y0 = r.yMin * m.M22 + m.M42, y1 = r.yMax * m.M22 + m.M42;
            return Rect.MinMax(MathF.Min(x0, x1) - margin, MathF.Min(y0, y1) - margin, MathF.Max(x0, x1) + margin, MathF.Max(y0, y1) + margin);
        }
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - margin, MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - margin,
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + margin, MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + margin);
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
        checkedAtChange = -1;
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
            if (targetCount == targets.Length)
            {
                Array.Resize(ref targets, targets.Length * 2);
                Array.Resize(ref bounds, targets.Length);
                Array.Resize(ref boundsStamp, targets.Length);
            }
            boundsStamp[targetCount] = 0;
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
