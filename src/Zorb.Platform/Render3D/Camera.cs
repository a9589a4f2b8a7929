using Zorb.Platform.UI;

namespace Zorb.Platform;

/// <summary>
/// Sees the scene from its object: x right, y up, looking along the object's forward (+z) axis.
/// A camera with a <see cref="targetTexture"/> draws into it every frame while enabled, by
/// <see cref="depth"/>; <see cref="Render"/> draws once at once. Viewport coordinates run from
/// (0, 0) at the bottom left to (1, 1) at the top right.
/// </summary>
public sealed class Camera : Behaviour
{
    bool orthographicV;
    public bool orthographic { get => orthographicV; set => Redraw.Set(ref orthographicV, value); }
    /// <summary>Vertical field of view in degrees.</summary>
    float fieldOfViewV = 60f;
    public float fieldOfView { get => fieldOfViewV; set => Redraw.Set(ref fieldOfViewV, value); }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    float orthographicSizeV = 5f;
    public float orthographicSize { get => orthographicSizeV; set => Redraw.Set(ref orthographicSizeV, value); }
    float nearClipPlaneV = 0.3f;
    public float nearClipPlane { get => nearClipPlaneV; set => Redraw.Set(ref nearClipPlaneV, value); }
    float farClipPlaneV = 1000f;
    public float farClipPlane { get => farClipPlaneV; set => Redraw.Set(ref farClipPlaneV, value); }
    Color backgroundColorV = new(0.19f, 0.3f, 0.47f, 1f);
    public Color backgroundColor { get => backgroundColorV; set => Redraw.Set(ref backgroundColorV, value); }
    /// <summary>Layers drawn, one bit each; all by default.</summary>
    int cullingMaskV = -1;
    public int cullingMask { get => cullingMaskV; set => Redraw.Set(ref cullingMaskV, value); }
    float depthV;
    public float depth { get => depthV; set => Redraw.Set(ref depthV, value); }
    RenderTexture? targetTextureV;
    /// <summary>A change moves the canvases pointed at this camera between the window and the target: the hit lists are rebuilt.</summary>
    public RenderTexture? targetTexture
    {
        get => targetTextureV;
        set { if (ReferenceEquals(targetTextureV, value)) return; targetTextureV = value; World.TreeChanged(); }
    }

    /// <summary>
    /// An opaque UI rectangle over this screen camera's picture (a panel the view sits under): the
    /// window pass neither clears nor lights the pixels it hides. It counts only while it shows whole:
    /// active, its graphic enabled and opaque, no group above it see-through.
    /// </summary>
    public RectTransform? coveredBy { get => coveredByV; set => Redraw.Set(ref coveredByV, value); }
    RectTransform? coveredByV;
    /// <summary>How far in from the cover's edges (its own units) it is opaque, past rounded corners.</summary>
    public float coverInset { get => coverInsetV; set => Redraw.Set(ref coverInsetV, value); }
    float coverInsetV;

    /// <summary>The screen rectangle (origin bottom left) the cover hides now, or null.</summary>
    public Rect? CoveredRect()
    {
        var c = coveredBy;
        if (c is null || !c || !c.gameObject.activeInHierarchy) return null;
        if (c.GetComponent<Graphic>() is not { } g || !g.enabled || g.color.a < 1f) return null;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { } group && group.enabled && group.alpha < 1f) return null;
        var r = c.WorldRect();
        float inset = coverInset * MathF.Abs(c.lossyScale.X);
        if (r.width <= 2 * inset || r.height <= 2 * inset) return null;
        return Rect.MinMax(r.xMin + inset, r.yMin + inset, r.xMax - inset, r.yMax - inset);
    }

    /// <summary>
    /// The parts of window rectangle <paramref name="r"/> (GL pixels from the bottom left) outside the
    /// covered screen rectangle (screen units, <paramref name="scale"/> window pixels each): up to four,
    /// the left and right columns whole and the strips above and below the cover between them. The
    /// cover is rounded inwards, so no pixel it only partly hides is left undrawn.
    /// </summary>
    public static int Uncovered((int x, int y, int w, int h) r, Rect? covered, float scale, (int x, int y, int w, int h)[] into)
    {
        if (covered is not { } c)
        {
            into[0] = r;
            return 1;
        }
        int x0 = Math.Clamp(r.x + (int)MathF.Ceiling(c.xMin * scale), r.x, r.x + r.w);
        int x1 = Math.Clamp(r.x + (int)MathF.Floor(c.xMax * scale), r.x, r.x + r.w);
        int y0 = Math.Clamp(r.y + (int)MathF.Ceiling(c.yMin * scale), r.y, r.y + r.h);
        int y1 = Math.Clamp(r.y + (int)MathF.Floor(c.yMax * scale), r.y, r.y + r.h);
        if (x1 <= x0 || y1 <= y0)
        {
            into[0] = r;
            return 1;
        }
        int n = 0;
        if (x0 > r.x) into[n++] = (r.x, r.y, x0 - r.x, r.h);
        if (r.x + r.w > x1) into[n++] = (x1, r.y, r.x + r.w - x1, r.h);
        if (y0 > r.y) into[n++] = (x0, r.y, x1 - x0, y0 - r.y);
        if (r.y + r.h > y1) into[n++] = (x0, y1, x1 - x0, r.y + r.h - y1);
        return n;
    }

    internal static readonly List<Camera> live = new();
    static Camera() => Engine.RegisterReset(live.Clear);

    protected internal override void OnEnable() => live.Add(this);
    protected internal override void OnDisable() => live.Remove(this);

    // A canvas pointed at a destroyed camera is an overlay again: its hit list changes.
    protected internal override void OnDestroy() => World.TreeChanged();

    /// <summary>Enabled cameras on active objects.</summary>
    public static IReadOnlyList<Camera> allCameras => live;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in live) if (c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }

    public int pixelWidth => targetTexture is { } t && t ? t.width : Math.Max(1, EngineServices.Device?.ScreenWidth ?? 1);
    public int pixelHeight => targetTexture is { } t && t ? t.height : Math.Max(1, EngineServices.Device?.ScreenHeight ?? 1);

    /// <summary>Width over height of what the camera draws into: its target, else the screen.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>Draws the camera's view into its target now; the picture that shows the target changed.</summary>
    public void Render()
    {
        if (!this) return;
        EngineServices.Graphics.Render(this);
        Redraw.Mark();
    }

    /// <summary>World to camera space (x right, y up, z forward); scale of the object ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row vectors, depth -1 at the near plane to 1 at the far plane, w = z).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            var m = new Matrix4x4();
            if (orthographic)
            {
                m.M11 = 1f / (orthographicSize * a);
                m.M22 = 1f / orthographicSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float s = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
                m.M11 = s / a;
                m.M22 = s;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    /// <summary>Viewport coordinates of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, c.Z);
    }

    /// <summary>Pixel coordinates (origin bottom left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = transform;
        var rot = t.rotation;
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        if (orthographic)
        {
            var offset = new Vector3(x * orthographicSize * aspect, y * orthographicSize, nearClipPlane);
            return new Ray(t.position + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var dir = Vector3.Transform(new Vector3(x * tan * aspect, y * tan, 1f), rot);
        return new Ray(t.position, dir);
    }

    /// <summary>The ray through a pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));

    /// <summary>Renders the enabled cameras that have a target, lowest depth first; hosts call it each frame.</summary>
    public static void RenderTargetCameras(List<Camera> scratch)
    {
        scratch.Clear();
        foreach (var c in live) if (c.targetTexture is { } t && t) scratch.Add(c);
        SortByDepth(scratch);
        // Drawn as part of the frame being presented, so it marks nothing.
        foreach (var c in scratch) if (c) EngineServices.Graphics.Render(c);
    }

    /// <summary>The enabled cameras without a target (drawn on the window), lowest depth first.</summary>
    public static void ScreenCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in live) if (c.targetTexture is null || !c.targetTexture) into.Add(c);
        SortByDepth(into);
    }

    static void SortByDepth(List<Camera> list)
    {
        // Insertion sort: stable for equal depths, no allocation, a handful of cameras.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > c.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }
}
