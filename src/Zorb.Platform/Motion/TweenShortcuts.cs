/*
 * Builds ready-made tweens for transforms and UI elements, and kills or completes them by target.
 * Each DO method that animates gives Tween.To a getter and a setter on the component, then calls
 * SetTarget, which lets DOKill find the tween and lets it stop once the component is destroyed.
 * The getter is not read here but when the tween starts or From is called, so a delayed tween
 * starts from the value found after its delay.
 */
using Zorb.Platform.UI;

namespace Zorb.Platform.Motion;

/// <summary>Tweens of transforms and UI elements, each targeting the component it animates.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Writes both axes on every render. If DOAnchorPosX runs on the same element, the top-level
    /// tween created later has the last word on X each frame.
    /// </summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration).SetTarget(rt);

    /// <summary>
    /// Y is read afresh at each write, so a DOAnchorPosY tween or other code can move the element
    /// vertically at the same time.
    /// </summary>
    public static Tweener<float> DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        Tween.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y), endValue, duration).SetTarget(rt);

    public static Tweener<float> DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        Tween.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y), endValue, duration).SetTarget(rt);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tween.To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration).SetTarget(rt);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// The position is a struct behind a property, so one axis cannot be set in place: a copy with
    /// the new X is assigned whole, keeping the current Y and Z.
    /// </summary>
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localPosition.Z, z => t.localPosition = t.localPosition with { Z = z }, endValue, duration).SetTarget(t);

    /// <summary>Moves in world space (canvas units for UI).</summary>
    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.position, v => t.position = v, endValue, duration).SetTarget(t);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, endValue, duration).SetTarget(t);

    /// <summary>Scales all three axes to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localScale.X, x => t.localScale = t.localScale with { X = x }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) =>
        Tween.To(() => t.localScale.Y, y => t.localScale = t.localScale with { Y = y }, endValue, duration).SetTarget(t);

    /// <summary>Turns to the given local euler angles in degrees (a UI element turns about Z).</summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // The three angles are tweened as plain numbers, each on its own, so a turn about several
        // axes need not follow the shortest arc as DOLocalRotateQuaternion does.
        var tw = Tween.To(() => t.localEulerAngles, v => t.localEulerAngles = v, endValue, duration).SetTarget(t);
        // The start angles are known only at Startup, so the end is adjusted there. From 350 to 10
        // degrees, Fast ends at 370 and turns 20 forward; without it the angle runs back through
        // 340. A relative end is wrapped too, so a relative 270 turns 90 the other way.
        if (mode == RotateMode.Fast) tw.adjustEnd = ShortestWay;
        return tw;
    }

    /// <summary>Turns to a local rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tween.To(() => t.localRotation, q => t.localRotation = q, endValue, duration).SetTarget(t);

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Tween.To(() => g.color, c => g.color = c, endValue, duration).SetTarget(g);

    /// <summary>Fades the colour's alpha only.</summary>
    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration) =>
        Tween.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), endValue, duration).SetTarget(g);

    public static Tweener<float> DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tween.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);

    /// <summary>
    /// The written value is clamped as well as the end, because an overshooting ease or a relative
    /// end can leave 0..1: a relative 0.5 from 0.8 aims at 1.3, and the fill stays at 1 for the
    /// rest of the tween.
    /// </summary>
    public static Tweener<float> DOFillAmount(this Image image, float endValue, float duration) =>
        Tween.To(() => image.fillAmount, f => image.fillAmount = Math.Clamp(f, 0f, 1f), Math.Clamp(endValue, 0f, 1f), duration).SetTarget(image);

    /// <summary>Kills the tweens whose target is this component; returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tween.KillTweensOf(target, complete);

    /// <summary>Kills the tweens of this object's own components (its transform, graphics, groups).</summary>
    public static int DOKill(this GameObject target, bool complete = false)
    {
        // The shortcuts target components, so this first call finds only tweens given the
        // GameObject itself through SetTarget; the loop adds those of each component.
        int n = Tween.KillTweensOf(target, complete);
        foreach (var c in target.GetComponents<Component>()) n += Tween.KillTweensOf(c, complete);
        return n;
    }

    /// <summary>Completes the tweens whose target is this component.</summary>
    public static int DOComplete(this Component target) => Tween.KillTweensOf(target, true);

    /// <summary>
    /// Keeps the start and moves each end angle by whole turns until it lies at most 180 degrees
    /// from it.
    /// </summary>
    static Vector3 ShortestWay(Vector3 start, Vector3 end) =>
        new(start.X + Wrap(end.X - start.X), start.Y + Wrap(end.Y - start.Y), start.Z + Wrap(end.Z - start.Z));

    static float Wrap(float degrees)
    {
        // The remainder keeps the sign of degrees and lies between -360 and 360, so one correction
        // is enough: 350 becomes -10 and -340 becomes 20. Exactly 180 or -180 stays as it is, so a
        // half turn keeps its direction.
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
