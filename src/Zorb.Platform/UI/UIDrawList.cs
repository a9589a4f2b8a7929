using Zorb.Platform.Motion;

namespace Zorb.Platform.UI;

/// <summary>
/// Walks the live canvases in draw order: canvas layers by sorting order, then each tree depth
/// first with later siblings on top. The desktop renderer draws from this list and the event
/// system raycasts it backwards, so what is seen on top is what takes the pointer.
/// </summary>
public static class UIDrawList
{
    static readonly List<UIDrawItem> shared = new();

    /// <summary>Fills <paramref name="items"/> back to front with the active graphics of every canvas.</summary>
    public static void Collect(List<UIDrawItem> items)
    {
        items.Clear();
        foreach (var layer in Canvas.SortedLayers())
        {
            var t = layer.transform;
            if (!layer.gameObject.activeInHierarchy) continue;
            var state = InheritedState(t.parent);
            var parentWorld = t.parent?.localToWorldMatrix ?? Matrix4x4.Identity;
            Walk(t, parentWorld, layer, state.alpha, state.blocks, state.hasClip, state.clip, items, true);
        }
    }

    /// <summary>The draw list of this frame in a reused list; valid until the next call.</summary>
    internal static List<UIDrawItem> CollectShared()
    {
        Collect(shared);
        return shared;
    }

    static void Walk(Transform t, in Matrix4x4 parentWorld, Canvas layer, float alpha, bool blocks, bool hasClip, Rect clip, List<UIDrawItem> items, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Graphic? graphic = null;
        ParticleSystem? effect = null;
        bool masks = false, hideGraphic = false;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isLayerRoot && c.enabled && c.overrideSorting:
                    return;  // drawn as a layer of its own
                case CanvasGroup g when g.enabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
                case Graphic gr when gr.enabled && graphic is null:
                    graphic = gr;
                    break;
                case ParticleSystem ps when ps.enabled && effect is null:
                    effect = ps;
                    break;
                case RectMask2D m when m.enabled:
                    masks = true;
                    break;
                case Mask m when m.enabled:
                    masks = true;
                    hideGraphic = !m.showMaskGraphic;
                    break;
            }
        }
        var world = t.localToWorldMatrix;
        if (graphic != null)
            items.Add(new UIDrawItem
            {
                graphic = graphic, groupAlpha = alpha, blocksRaycasts = blocks, hasClip = hasClip, clipRect = clip,
                sortingOrder = layer.sortingOrder, visible = !hideGraphic, localToWorld = world,
            });
        if (effect != null && effect.particleCount > 0)
            items.Add(new UIDrawItem
            {
                particles = effect, groupAlpha = alpha, hasClip = hasClip, clipRect = clip,
                sortingOrder = layer.sortingOrder, visible = true, localToWorld = world,
            });
        if (masks && t is RectTransform rt)
        {
            var r = WorldBounds(rt.rect, world);
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], world, layer, alpha, blocks, hasClip, clip, items, false);
    }

    /// <summary>The screen bounds of a local rectangle under a matrix.</summary>
    internal static Rect WorldBounds(Rect r, in Matrix4x4 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        if (m.M12 == 0 && m.M21 == 0) return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>The group alpha, raycast blocking and clip that a node's ancestors (from <paramref name="t"/> up) lay on it.</summary>
    internal static (float alpha, bool blocks, bool hasClip, Rect clip) InheritedState(Transform? t)
    {
        float alpha = 1;
        bool blocks = true, hasClip = false, groupsDone = false;
        Rect clip = default;
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 1; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup g when g.enabled && !groupsDone:
                        alpha *= g.alpha;
                        blocks &= g.blocksRaycasts;
                        if (g.ignoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D m when m.enabled:
                        Clip(t, ref hasClip, ref clip);
                        break;
                    case Mask m when m.enabled:
                        Clip(t, ref hasClip, ref clip);
                        break;
                }
            }
        }
        return (alpha, blocks, hasClip, clip);

        static void Clip(Transform t, ref bool hasClip, ref Rect clip)
        {
            if (t is not RectTransform rt) return;
            var r = rt.WorldRect();
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
        }
    }

    /// <summary>The mask clip a node's ancestors lay on it, in screen pixels; false when nothing clips it.</summary>
    public static bool TryGetClipRect(Transform node, out Rect clip)
    {
        var s = InheritedState(node.parent);
        clip = s.clip;
        return s.hasClip;
    }

    /// <summary>The product of the canvas-group alphas on a node and above it.</summary>
    public static float GroupAlpha(Transform node) => InheritedState(node).alpha;
}
