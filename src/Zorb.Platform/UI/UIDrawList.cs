using Zorb.Platform.Motion;

namespace Zorb.Platform.UI;

/// <summary>
/// Walks the live canvases in draw order: canvas layers by sorting order, then each tree depth
/// first with later siblings on top. The desktop renderer draws from this list and the event
/// system raycasts it backwards, so what is seen on top is what takes the pointer. A graphic whose
/// rectangle lies wholly outside the screen or its masks is left out, and so is a whole subtree
/// whose cached box does (children laid in order are found by halving), so a long scrolling list
/// costs what its visible rows cost. Text set to overflow, custom triangles and particles are
/// never culled by a rectangle, nor are the subtrees that hold them.
/// </summary>
public static class UIDrawList
{
    static readonly List<UIDrawItem> shared = new();

    /// <summary>State laid on a subtree by its ancestors, carried down the walk.</summary>
    struct Inherited
    {
        public Canvas layer;
        public float alpha;
        public bool blocks, interactable, hasClip;
        public Rect clip;
        public int stencilDepth;
    }

    /// <summary>Fills <paramref name="items"/> back to front with the visible graphics of every canvas drawn on the window.</summary>
    public static void Collect(List<UIDrawItem> items) => Collect(items, null);

    /// <summary>
    /// Fills <paramref name="items"/> back to front with the visible graphics of the canvases drawn into
    /// <paramref name="camera"/>'s target (fitted and laid out first), or of the window's when null.
    /// </summary>
    public static void Collect(List<UIDrawItem> items, Camera? camera)
    {
        items.Clear();
        var target = camera?.targetTexture;
        if (camera != null)
        {
            if (target is null || !target) return;
            Canvas.PrepareFor(camera);
        }
        var screen = target is null ? new Rect(0, 0, Screen.width, Screen.height) : new Rect(0, 0, target.width, target.height);
        foreach (var layer in Canvas.SortedLayers(camera))
        {
            var t = layer.transform;
            if (!layer.gameObject.activeInHierarchy) continue;
            var s = InheritedState(t.parent);
            var state = new Inherited
            {
                layer = layer, alpha = s.alpha, blocks = s.blocks, interactable = s.interactable, hasClip = s.hasClip, clip = s.clip,
            };
            Walk(t, state, screen, items, true);
        }
    }

    /// <summary>The draw list of this frame in a reused list; valid until the next call.</summary>
    internal static List<UIDrawItem> CollectShared()
    {
        Collect(shared);
        return shared;
    }

    static void Walk(Transform t, Inherited state, in Rect screen, List<UIDrawItem> items, bool isLayerRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var visibleArea = state.hasClip ? state.clip.Intersect(screen) : screen;
        // A subtree whose box lies wholly outside what can show is passed over before its matrix is
        // read, so the rows a long list has scrolled away cost a box test each and are not rebuilt.
        if (!t.SubtreeOverflows && !t.WorldSubtreeBounds().Overlaps(visibleArea)) return;
        var world = t.localToWorldMatrix;
        Graphic? graphic = null;
        ParticleSystem? effect = null;
        bool masks = false, shapeMask = false, hideGraphic = false;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isLayerRoot && c.enabled && c.overrideSorting:
                    return;  // drawn as a layer of its own
                case CanvasGroup g when g.enabled:
                    state.alpha = g.ignoreParentGroups ? g.alpha : state.alpha * g.alpha;
                    state.blocks = g.ignoreParentGroups ? g.blocksRaycasts : state.blocks && g.blocksRaycasts;
                    state.interactable = g.ignoreParentGroups ? g.interactable : state.interactable && g.interactable;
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
                    masks = shapeMask = true;
                    hideGraphic = !m.showMaskGraphic;
                    break;
            }
        }
        if (graphic != null && (MayDrawOutsideRect(graphic) || WorldBounds(DrawnRect(graphic), world).Overlaps(visibleArea)))
        {
            var tint = Tint(graphic, state.interactable);
            items.Add(new UIDrawItem
            {
                graphic = graphic, groupAlpha = state.alpha, tint = tint, color = graphic.color * tint,
                blocksRaycasts = state.blocks, hasClip = state.hasClip, clipRect = state.clip, stencilDepth = state.stencilDepth,
                sortingOrder = state.layer.sortingOrder, visible = !hideGraphic, localToWorld = world,
            });
        }
        if (effect != null && effect.particleCount > 0)
            items.Add(new UIDrawItem
            {
                particles = effect, groupAlpha = state.alpha, tint = Color.white, color = Color.white, hasClip = state.hasClip, clipRect = state.clip,
                stencilDepth = state.stencilDepth, sortingOrder = state.layer.sortingOrder, visible = true, localToWorld = world,
            });
        var children = t.children;
        if (children.Count == 0) return;
        Graphic? stencil = null;
        if (masks && t is RectTransform rt)
        {
            var r = WorldBounds(rt.rect, world);
            state.clip = state.hasClip ? state.clip.Intersect(r) : r;
            state.hasClip = true;
            // Nothing under an empty clip can show or take the pointer.
            if (state.clip.width <= 0 || state.clip.height <= 0 || !state.clip.Overlaps(screen)) return;
            if (shapeMask && graphic != null && ClipsByShape(graphic, world)) stencil = graphic;
        }
        if (stencil != null)
        {
            items.Add(StencilItem(stencil, state, world, push: true));
            state.stencilDepth++;
        }
        var (from, to) = t.ChildrenMeeting(world, state.hasClip ? state.clip.Intersect(screen) : screen);
        for (int i = from; i < to; i++) Walk(children[i], state, screen, items, false);
        if (stencil != null)
        {
            state.stencilDepth--;
            items.Add(StencilItem(stencil, state, world, push: false));
        }
    }

    static UIDrawItem StencilItem(Graphic mask, in Inherited state, in Matrix4x4 world, bool push) => new()
    {
        stencilMask = mask, stencilPush = push, stencilDepth = state.stencilDepth, groupAlpha = 1, tint = Color.white, color = Color.white,
        hasClip = state.hasClip, clipRect = state.clip, sortingOrder = state.layer.sortingOrder, visible = true, localToWorld = world,
    };

    /// <summary>
    /// A mask clips to its graphic's shape when that shape is not the axis-aligned rectangle a
    /// scissor gives: a sprite's alpha (a round photo), or any graphic under a rotation.
    /// </summary>
    static bool ClipsByShape(Graphic g, in Matrix4x4 world) =>
        g is Image { sprite: not null } || MathF.Abs(world.M12) > 1e-4f || MathF.Abs(world.M21) > 1e-4f;

    /// <summary>
    /// Text set to overflow and graphics with triangles of their own (any other kind) may draw
    /// beyond their rectangle, so they are never culled by it.
    /// </summary>
    static bool MayDrawOutsideRect(Graphic g) => g switch
    {
        Text t => t.horizontalOverflow == HorizontalWrapMode.Overflow || t.verticalOverflow == VerticalWrapMode.Overflow,
        Image or RawImage => false,
        _ => true,
    };

    /// <summary>What a graphic covers in its local space: its rectangle, or a skewed image's corners.</summary>
    static Rect DrawnRect(Graphic g) => g is SkewImage skew ? skew.CornerBounds : g.rectTransform.rect;

    /// <summary>A node's rectangle grown to the corners of a skewed image on it, for the boxes that cull.</summary>
    internal static Rect DrawnRect(GameObject go, Rect rect)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is SkewImage skew)
            {
                var c = skew.CornerBounds;
                return Rect.MinMax(MathF.Min(rect.xMin, c.xMin), MathF.Min(rect.yMin, c.yMin), MathF.Max(rect.xMax, c.xMax), MathF.Max(rect.yMax, c.yMax));
            }
        return rect;
    }

    /// <summary>
    /// Whether an object has a graphic or an effect that may draw beyond its rectangle, enabled or
    /// not, so that turning one on changes nothing cached; adding one marks the box stale as it is enabled.
    /// </summary>
    internal static bool MayDrawOutsideRects(GameObject go)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is ParticleSystem || comps[i] is Graphic g && MayDrawOutsideRect(g)) return true;
        return false;
    }

    /// <summary>The tint a graphic is drawn under: its control's state, disabled when the canvas groups above forbid interaction.</summary>
    static Color Tint(Graphic g, bool groupsInteractable)
    {
        if (g.tintedBy is { } s && s.targetGraphic == g && s.isActiveAndEnabled) return s.StateTint(groupsInteractable);
        return g.tintColor;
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
    internal static (float alpha, bool blocks, bool interactable, bool hasClip, Rect clip) InheritedState(Transform? t)
    {
        float alpha = 1;
        bool blocks = true, interactable = true, hasClip = false, groupsDone = false;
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
                        interactable &= g.interactable;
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
        return (alpha, blocks, interactable, hasClip, clip);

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
