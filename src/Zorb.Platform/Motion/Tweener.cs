namespace Zorb.Platform.Motion;

/// <summary>A tween of one value through a getter and a setter, from its start value to its end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly TweenOps<T> ops;
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly double duration;
    T givenEnd;
    T startValue = default!;
    T endValue = default!;
    T change = default!;
    internal bool relative;
    bool isFrom;
    internal Func<T, T, T>? adjustEnd;   // (start, end) -> end, e.g. the shortest way round for angles

    internal Tweener(TweenOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration) : base(DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        this.ops = ops;
        this.getter = getter;
        this.setter = setter;
        givenEnd = endValue;
        this.duration = Math.Max(0f, duration);
    }

    internal override double LoopDuration => duration;

    /// <summary>The value the tween starts from; known once it has started (or after <see cref="From"/>).</summary>
    public T StartValue => startValue;

    /// <summary>The value the tween ends at; known once it has started (or after <see cref="From"/>).</summary>
    public T EndValue => startedUp || isFrom ? endValue : givenEnd;

    /// <summary>
    /// Turns the tween round: the target jumps now to the given end value (or the current value plus it,
    /// when relative) and tweens back to where it is.
    /// </summary>
    public Tweener<T> From(bool isRelative = false)
    {
        if (startedUp || isFrom) return this;
        if (TargetGone) { KillNow(false); return this; }
        T current = getter();
        startValue = isRelative ? ops.Add(current, givenEnd) : givenEnd;
        endValue = current;
        isFrom = true;
        setter(startValue);
        return this;
    }

    internal override void Startup()
    {
        if (!isFrom)
        {
            startValue = getter();
            endValue = relative ? ops.Add(startValue, givenEnd) : givenEnd;
        }
        if (adjustEnd != null) endValue = adjustEnd(startValue, endValue);
        change = ops.Subtract(endValue, startValue);
    }

    internal override void Render(int loop, double position)
    {
        if (TargetGone) return;
        float t = duration <= 0 ? 1f : (float)(position / duration);
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        T value = ops.Lerp(startValue, endValue, EaseAt(t));
        if (loopType == LoopType.Incremental && loop > 0) value = ops.Add(value, ops.Times(change, loop));
        setter(value);
    }

    internal override void Rewind()
    {
        base.Rewind();
        if (startedUp && !TargetGone) setter(startValue);
    }
}
