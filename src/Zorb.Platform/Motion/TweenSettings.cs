namespace Zorb.Platform.Motion;

/// <summary>The chained settings of a tween (<c>t.SetEase(...).SetDelay(...)</c>); set them before its first frame.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <param name="overshoot">Back: how far it swings past the end; Elastic: the amplitude.</param>
    public static T SetEase<T>(this T t, Ease ease, float overshoot, float period = 0f) where T : Tween
    {
        t.SetEase(ease);
        t.overshoot = overshoot;
        t.period = period;
        return t;
    }

    /// <summary>A curve of our own: normalised time in, eased fraction out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.customEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return t;
    }

    /// <summary>Waits this long (once, not per pass) before starting.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.delay = Math.Max(0f, delay);
        return t;
    }

    /// <param name="loops">Number of passes; -1 loops forever.</param>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>With true the tween runs on unscaled time, so a paused game (timeScale 0) does not stop it.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>With false a completed tween stays alive (paused at its end) so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.targetObject = target;
        return t;
    }

    /// <summary>The end value counts from the start value: DOAnchorPosX(100) relative moves 100 to the right.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> t, bool isRelative = true)
    {
        t.relative = isRelative;
        return t;
    }

    public static T OnStart<T>(this T t, Action? action) where T : Tween { t.onStart = action; return t; }

    public static T OnUpdate<T>(this T t, Action? action) where T : Tween { t.onUpdate = action; return t; }

    public static T OnComplete<T>(this T t, Action? action) where T : Tween { t.onComplete = action; return t; }

    public static T OnKill<T>(this T t, Action? action) where T : Tween { t.onKill = action; return t; }

    /// <summary>Called at the end of every pass, the last one included.</summary>
    public static T OnStepComplete<T>(this T t, Action? action) where T : Tween { t.onStepComplete = action; return t; }
}
