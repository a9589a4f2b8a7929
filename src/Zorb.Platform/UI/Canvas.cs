namespace Zorb.Platform.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. Its rectangle is the screen in canvas units: the
/// reference resolution scaled to the screen by the width/height match value. A nested canvas with
/// <see cref="overrideSorting"/> draws its subtree among the roots by its own sorting order.
/// In camera mode a canvas pointed at a camera with a target is fitted to that target instead,
/// left out of the window's drawing and raycasts, and drawn by that camera over its 3D; without a
/// live camera, or with one that draws on the window, it behaves as an overlay.
/// </summary>
public sealed class Canvas : Behaviour
{
    int sortingOrderV;
    bool overrideSortingV;

    public int sortingOrder
    {
        get => sortingOrderV;
        set { if (sortingOrderV == value) return; sortingOrderV = value; World.TreeChanged(); }
    }

    public bool overrideSorting
    {
        get => overrideSortingV;
        set { if (overrideSortingV == value) return; overrideSortingV = value; World.TreeChanged(); }
    }

    /// <summary>
    /// Overlay canvases fill the screen; a world-space one (a room's marker layer) is a plain tree
    /// that is never fitted to the screen, drawn or raycast: code reads its nodes' places.
    /// </summary>
    public RenderMode renderMode
    {
        get => renderModeV;
        set { if (renderModeV == value) return; renderModeV = value; World.TreeChanged(); }
    }
    RenderMode renderModeV;

    /// <summary>The camera a camera-mode canvas is drawn by; ignored in the other modes.</summary>
    public Camera? worldCamera
    {
        get => worldCameraV;
        set { if (ReferenceEquals(worldCameraV, value)) return; worldCameraV = value; World.TreeChanged(); }
    }
    Camera? worldCameraV;

    /// <summary>
    /// The camera whose target this root canvas is drawn into, or null when it draws on the window:
    /// camera mode, a camera not destroyed (enabled or not) and a target not destroyed.
    /// </summary>
    internal Camera? targetCamera =>
        renderModeV == RenderMode.ScreenSpaceCamera && worldCameraV is { } c && c && c.targetTexture is { } t && t ? c : null;

    /// <summary>True when this canvas or the canvas above it lives in the world rather than on the screen.</summary>
    public bool isWorldSpace => rootCanvas.renderModeV == RenderMode.WorldSpace;

    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float matchWidthOrHeight;

    internal static readonly List<Canvas> active = new();
    static readonly List<Canvas> sortScratch = new();
    static int sequence;
    internal int enableSequence;

    /// <summary>Canvas units per screen pixel inverted: screen pixels per canvas unit.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The sorting order this canvas draws at: its own when it is a root or overrides, else its root's.</summary>
    public int renderOrder => isRootCanvas || overrideSorting ? sortingOrder : rootCanvas.renderOrder;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) return c;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        UIRuntime.EnsureHooked();
        enableSequence = ++sequence;
        active.Add(this);
        if (isRootCanvas && renderModeV != RenderMode.WorldSpace) ApplyScreen();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>The scale from the reference resolution to a screen, blending width and height matches in log space.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log(screen.X / reference.X, 2), logH = MathF.Log(screen.Y / reference.Y, 2);
        return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>
    /// Sizes a root canvas to what it draws into, the screen or its camera's target, so that its world
    /// space is that surface's pixels, origin bottom left.
    /// </summary>
    internal void ApplyScreen()
    {
        var screen = targetCamera?.targetTexture is { } target ? new Vector2(target.width, target.height) : new Vector2(Screen.width, Screen.height);
        float s = ComputeScale(screen, referenceResolution, matchWidthOrHeight);
        scaleFactor = s;
        var rt = rectTransform;
        var size = screen / s;
        var scale = new Vector3(s, s, 1);
        var center = screen / 2;
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.anchoredPosition != center) rt.anchoredPosition = center;
        if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
    }

    internal static void UpdateRootCanvases()
    {
        foreach (var c in active)
            if (c.isRootCanvas && c.renderModeV != RenderMode.WorldSpace) c.ApplyScreen();
    }

    /// <summary>
    /// Fits the root canvases drawn into <paramref name="camera"/>'s target to it and settles their
    /// layout, so a canvas pointed at the camera within this frame draws at the target's scale.
    /// </summary>
    internal static void PrepareFor(Camera camera)
    {
        bool any = false;
        foreach (var c in active)
            if (c.isRootCanvas && ReferenceEquals(c.targetCamera, camera)) { c.ApplyScreen(); any = true; }
        if (any) LayoutRebuilder.RebuildDirty();
    }

    /// <summary>
    /// The canvases that draw as separate layers, back to front (a reused list; do not keep it): those
    /// of the window when <paramref name="camera"/> is null, else those drawn into that camera's target.
    /// </summary>
    internal static List<Canvas> SortedLayers(Camera? camera = null)
    {
        sortScratch.Clear();
        foreach (var c in active)
            if ((c.overrideSorting || c.isRootCanvas) && !c.isWorldSpace && ReferenceEquals(c.rootCanvas.targetCamera, camera)) sortScratch.Add(c);
        sortScratch.Sort(static (a, b) =>
        {
            int o = a.sortingOrder.CompareTo(b.sortingOrder);
            if (o != 0) return o;
            o = RootIndex(a).CompareTo(RootIndex(b));
            return o != 0 ? o : a.enableSequence.CompareTo(b.enableSequence);
        });
        return sortScratch;
    }

    static int RootIndex(Canvas c) => c.transform.root.GetSiblingIndex();

    static Canvas() => Engine.RegisterReset(() => { active.Clear(); sequence = 0; });
}

/// <summary>Where a canvas lives: over the screen, or in the world as a plain tree.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }
