namespace Zorb.Game;

/// <summary>
/// The dark cover of a guide space with a rectangular hole over one control: it draws everything
/// but the hole and takes every pointer outside it, so a press in the hole reaches the control.
/// </summary>
public sealed class OutMask : Graphic, ICanvasRaycastFilter
{
    /// <summary>The control the hole follows; none covers everything.</summary>
    public RectTransform? target;
    /// <summary>The hole's corners in the mask's own coordinates; both zero draws the plain rectangle.</summary>
    public Vector3 targetMin, targetMax;
    public bool canRefresh = true;

    Color builtColor;

    public void SetTarget(RectTransform? newTarget)
    {
        target = newTarget;
        canRefresh = true;
        RefreshHole();
    }

    // After every placement of the frame, so the hole is drawn where its frame and finger went.
    protected override void LateUpdate()
    {
        canRefresh = true;
        RefreshHole();
    }

    /// <summary>Follows the target: the hole is rebuilt only when a corner (or the colour) changed.</summary>
    public void RefreshHole()
    {
        if (!canRefresh) return;
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        if (target != null) (min, max) = HoleOf(target);
        if (min == targetMin && max == targetMax && color == builtColor) return;
        targetMin = min;
        targetMax = max;
        builtColor = color;
        SetVerticesDirty();
    }

    /// <summary>The axis-aligned bounds of a rectangle in this mask's coordinates.</summary>
    (Vector3 min, Vector3 max) HoleOf(RectTransform t)
    {
        var corners = new Vector3[4];
        t.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var local = rectTransform.ScreenToLocal(new Vector2(c.X, c.Y));
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        return (new Vector3(min, 0), new Vector3(max, 0));
    }

    protected override bool OnPopulateMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        var c = color;
        mesh.AddVert(new Vector2(r.xMin, r.yMax), c);
        mesh.AddVert(new Vector2(r.xMax, r.yMax), c);
        mesh.AddVert(new Vector2(r.xMax, r.yMin), c);
        mesh.AddVert(new Vector2(r.xMin, r.yMin), c);
        if (targetMin == Vector3.Zero && targetMax == Vector3.Zero)
        {
            mesh.AddTriangle(0, 1, 2);
            mesh.AddTriangle(2, 3, 0);
            return true;
        }
        mesh.AddVert(new Vector2(targetMin.X, targetMax.Y), c);
        mesh.AddVert(new Vector2(targetMax.X, targetMax.Y), c);
        mesh.AddVert(new Vector2(targetMax.X, targetMin.Y), c);
        mesh.AddVert(new Vector2(targetMin.X, targetMin.Y), c);
        mesh.AddTriangle(4, 0, 1); mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2); mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3); mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0); mesh.AddTriangle(7, 0, 4);
        return true;
    }

    /// <summary>
    /// Whether a control is there to be pressed: alive, shown, of some size, and with its middle on
    /// the screen (a full panel parked aside keeps its controls active far off to the right).
    /// </summary>
    public static bool OnScreen(RectTransform? t)
    {
        if (t is null || t.IsDestroyed || t.gameObject.IsDestroyed || !t.gameObject.activeInHierarchy) return false;
        var r = t.WorldRect();
        if (r.width <= 0 || r.height <= 0) return false;
        var c = r.center;
        return c.X >= 0 && c.X <= Screen.width && c.Y >= 0 && c.Y <= Screen.height;
    }

    /// <summary>
    /// Whether the hole holds what it is meant to: a hole placed beside a control needs that control
    /// on screen, any hole needs to be on screen itself. A mask without a target has no hole to hold.
    /// </summary>
    public bool HoleReady()
    {
        if (target is null) return true;
        if (!OnScreen(target)) return false;
        if (target.GetComponent<GuidePosCorrect>() is not { } place) return true;
        // Placed beside its control this frame, and holding it: a control that moved since waits a frame.
        return place.Placed && OnScreen(place.targetTran) && target.WorldRect().Contains(place.targetTran!.WorldRect().center);
    }

    /// <summary>Takes a pointer unless it falls inside the target.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint) => target == null || !target.ContainsScreenPoint(screenPoint);
}
