namespace Zorb.Game;

/// <summary>The programmatic scroll's state in a list, for the shared per-frame step.</summary>
internal interface IRollingList
{
    /// <summary>The distance scrolled from the first item.</summary>
    float Position { get; set; }
    ref bool RollingForward { get; }
    ref bool RollingBack { get; }
    float Target { get; }
    float Speed { get; }
}

/// <summary>The few measurements the recycling lists and sliders read the same way.</summary>
internal static class ListParts
{
    /// <summary>A cell that can be reused: a destroyed one (or one queued for destruction by its list) counts as none.</summary>
    public static RectTransform? Live(RectTransform? cell) => cell && cell!.gameObject ? cell : null;

    /// <summary>The preferred size of a cell along the list's axis, as the layout system computes it; none measures 0.</summary>
    public static float Preferred(RectTransform? cell, bool vertical) =>
        Live(cell) is { } c ? (vertical ? LayoutUtility.GetPreferredHeight(c) : LayoutUtility.GetPreferredWidth(c)) : 0;

    public static float SpacerSize(LayoutElement? spacer, bool vertical) =>
        spacer is null ? 0 : MathF.Max(0, vertical ? spacer.preferredHeight : spacer.preferredWidth);

    public static void SetSpacerSize(LayoutElement? spacer, bool vertical, float value)
    {
        if (spacer is null) return;
        if (vertical)
        {
            if (spacer.preferredHeight != value) spacer.preferredHeight = value;
        }
        else if (spacer.preferredWidth != value) spacer.preferredWidth = value;
    }

    /// <summary>Rebuilds a refilled cell's layout now, so that later size readings in the same frame see its new content.</summary>
    public static void Rebuild(RectTransform? cell)
    {
        if (Live(cell) is { } c) LayoutRebuilder.ForceRebuildLayoutImmediate(c);
    }

    /// <summary>
    /// Aims a programmatic scroll from <paramref name="from"/> at <paramref name="to"/>, to take
    /// <paramref name="rollTime"/> but never slower than <paramref name="minSpeed"/>: 1 forward, -1 back,
    /// 0 already there (the speed is then left as it was).
    /// </summary>
    public static int AimRoll(float from, float to, float rollTime, float minSpeed, ref float speed)
    {
        float time = rollTime > 0 ? rollTime : 1e-3f;
        if (to < from)
        {
            speed = MathF.Max((from - to) / time, minSpeed);
            return -1;
        }
        if (to > from)
        {
            speed = MathF.Max((to - from) / time, minSpeed);
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Moves a running programmatic scroll on by one frame. On the frame it passes its target the
    /// scroll ends, first set on the target itself when <paramref name="snap"/>; the result is then 1
    /// going forward or -1 going back, and 0 on every other frame.
    /// </summary>
    public static int StepRoll(IRollingList list, bool snap)
    {
        if (list.RollingForward)
        {
            list.Position += list.Speed * Time.deltaTime;
            if (list.Position > list.Target)
            {
                if (snap) list.Position = list.Target;
                list.RollingForward = false;
                return 1;
            }
        }
        else if (list.RollingBack)
        {
            list.Position -= list.Speed * Time.deltaTime;
            if (list.Position < list.Target)
            {
                if (snap) list.Position = list.Target;
                list.RollingBack = false;
                return -1;
            }
        }
        return 0;
    }

    /// <summary>How far the content's preferred length runs past the view along the list's axis.</summary>
    public static float Overrun(RectTransform content, RectTransform view, bool vertical)
    {
        var r = view.rect;
        return vertical ? LayoutUtility.GetPreferredHeight(content) - r.height : LayoutUtility.GetPreferredWidth(content) - r.width;
    }

    /// <summary>A programmatic scroll drives the content itself, so the view's own inertia is off meanwhile.</summary>
    public static void InertiaOff(ScrollRect? scroll)
    {
        if (scroll != null) scroll.inertia = false;
    }

    /// <summary>A drag hands the content back to the view: its inertia comes on again.</summary>
    public static void InertiaOn(ScrollRect? scroll)
    {
        if (scroll != null && !scroll.inertia) scroll.inertia = true;
    }

    /// <summary>
    /// Moves the first <paramref name="count"/> of the <paramref name="used"/> pool entries to the end
    /// of them in their order (forward), or the last <paramref name="count"/> to the front; in place.
    /// </summary>
    public static void Rotate(List<RectTransform?> pool, int used, int count, bool forward)
    {
        used = Math.Min(used, pool.Count);
        if (count <= 0 || count >= used) return;
        int left = forward ? count : used - count;
        pool.Reverse(0, left);
        pool.Reverse(left, used - left);
        pool.Reverse(0, used);
    }

    /// <summary>
    /// A world position in canvas units measured from the canvas centre, the frame the screens place
    /// things in; world space itself is screen pixels from the bottom left.
    /// </summary>
    public static Vector2 FromCanvasCentre(Transform t)
    {
        var world = t.position;
        float scale = CanvasScale(t);
        return new Vector2((world.X - Screen.width / 2f) / scale, (world.Y - Screen.height / 2f) / scale);
    }

    /// <summary>Half the canvas height in canvas units, truncated to a whole unit.</summary>
    public static int HalfCanvasHeight(Transform t) => (int)(Screen.height / CanvasScale(t)) / 2;

    /// <summary>Screen pixels per canvas unit of the root canvas above <paramref name="t"/>; 1 outside a canvas.</summary>
    public static float CanvasScale(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { enabled: true } canvas)
                return canvas.rootCanvas.scaleFactor > 0 ? canvas.rootCanvas.scaleFactor : 1f;
        return 1f;
    }
}
