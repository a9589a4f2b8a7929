namespace Zorb.Platform.Motion;

/// <summary>
/// A value animated over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>.
/// Tweens run after Update and the coroutines. Timing rule: a tween created (or restarted) during
/// frame N, or between frames N and N+1, first advances in frame N+1 by that frame's step, so after
/// k frames its elapsed time is exactly the sum of k steps. A tween whose target is a destroyed
/// engine object is killed without callbacks and its target is never touched again.
/// </summary>
public abstract class Tween
{
    /// <summary>Tolerance in seconds when deciding that a pass or an inserted tween has been reached.</summary>
    internal const double Epsilon = 1e-5;

    /// <summary>The ease a new tweener gets; sequences start Linear.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal float overshoot = EaseFunctions.DefaultOvershoot, period;
    internal bool unscaled;
    internal bool autoKill = true;
    internal object? targetObject;

    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete;

    internal bool active = true;
    internal bool playing = true;
    internal bool startedUp;
    internal bool completeFired;
    internal Sequence? parent;
    internal int createdFrame;
    internal double total;              // playhead in seconds, delay and earlier passes included
    internal int renderedLoop = -1;     // the pass last rendered, -1 before the first render

    private protected Tween(Ease ease)
    {
        this.ease = ease;
        TweenManager.Add(this);
    }

    /// <summary>What the tween animates; <see cref="KillTweensOf"/> finds tweens by it.</summary>
    public object? target => targetObject;

    /// <summary>The length of one pass in seconds.</summary>
    internal abstract double LoopDuration { get; }

    /// <summary>Takes the start values; runs once, when the playhead first leaves the delay.</summary>
    internal abstract void Startup();

    /// <summary>Shows the tween at <paramref name="position"/> seconds into pass <paramref name="loop"/>.</summary>
    internal abstract void Render(int loop, double position);

    /// <summary>Puts the tween back at its start without callbacks.</summary>
    internal virtual void Rewind()
    {
        total = 0;
        renderedLoop = -1;
        completeFired = false;
    }

    internal int LoopCount => loops < 0 ? int.MaxValue : Math.Max(1, loops);

    /// <summary>Delay plus all passes; what the tween occupies inside a sequence (endless loops count once).</summary>
    internal double Span => delay + LoopDuration * (loops < 0 ? 1 : Math.Max(1, loops));

    internal bool TargetGone => targetObject is EngineObject eo && EngineObject.IsNull(eo);

    internal bool IsComplete => completeFired && loops >= 0;

    /// <summary>Moves the playhead to <paramref name="time"/> seconds and renders, firing the callbacks passed on the way.</summary>
    internal void Goto(double time)
    {
        total = time;
        double p = time - delay;
        if (p < 0)
        {
            if (!startedUp) return;
            p = 0;
        }
        if (!startedUp)
        {
            startedUp = true;
            Startup();
            Fire(onStart);
            if (!active) return;
        }

        double d = LoopDuration;
        int count = LoopCount;
        bool endless = loops < 0;
        bool ended;
        int loop;
        double pos;
        if (d <= 0)
        {
            ended = !endless;
            loop = ended ? count - 1 : 0;
            pos = 0;
        }
        else if (!endless && p >= d * count - Epsilon)
        {
            ended = true;
            loop = count - 1;
            pos = d;
        }
        else
        {
            ended = false;
            loop = (int)Math.Min(int.MaxValue - 1, Math.Floor((p + Epsilon) / d));
            pos = Math.Clamp(p - loop * d, 0, d);
        }

        int previous = renderedLoop;
        Render(loop, pos);
        renderedLoop = loop;
        if (!active) return;
        if (previous >= 0)
            for (int i = previous; i < loop && active; i++) Fire(onStepComplete);
        if (!active) return;
        Fire(onUpdate);
        if (!active) return;
        if (!ended) completeFired = false;
        else if (!completeFired)
        {
            completeFired = true;
            Fire(onStepComplete);
            if (active) Fire(onComplete);
        }
    }

    /// <summary>Runs a callback; a failure is logged with the tween's target and the tween goes on.</summary>
    internal void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            Debug.LogError($"tween callback on {TargetName} failed: {e}");
        }
    }

    internal string TargetName => targetObject switch
    {
        null => "(no target)",
        EngineObject eo => $"'{eo.name}' {eo.GetType().Name}",
        var o => o.GetType().Name,
    };

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end and fires
    /// OnComplete. A tween inside a sequence lives and dies with its sequence, so this ignores it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!active || parent != null) return;
        if (complete) GotoEnd();
        if (!active) return;
        KillNow(true);
    }

    /// <summary>Kills without rendering; <paramref name="withCallbacks"/> false for a target that is gone.</summary>
    internal virtual void KillNow(bool withCallbacks)
    {
        if (!active) return;
        active = false;
        playing = false;
        if (withCallbacks) Fire(onKill);
    }

    /// <summary>Jumps to the end, fires OnComplete and, unless auto-kill is off, kills the tween.</summary>
    public void Complete()
    {
        if (!active || parent != null) return;
        GotoEnd();
        if (!active) return;
        if (autoKill) KillNow(true);
        else playing = false;
    }

    void GotoEnd()
    {
        if (TargetGone) { KillNow(false); return; }
        // An endless tween completes at the end of the pass it is in.
        if (loops < 0) loops = Math.Max(1, renderedLoop + 1);
        Goto(Span + Epsilon);
    }

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (parent == null) playing = false;
    }

    /// <summary>Continues a paused tween.</summary>
    public void Play()
    {
        if (active && parent == null && !IsComplete) playing = true;
    }

    /// <summary>Goes back to the start (delay included) and plays again; counting starts at the next frame.</summary>
    public void Restart()
    {
        if (!active || parent != null) return;
        if (TargetGone) { KillNow(false); return; }
        if (startedUp) Rewind();
        else total = 0;
        completeFired = false;
        playing = true;
        createdFrame = Time.frameCount;
    }

    public bool IsActive() => active;

    public bool IsPlaying() => active && playing && !IsComplete;

    /// <summary>Seconds of one pass, or of all passes (infinity for endless loops); delay not included.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? (float)LoopDuration
        : loops < 0 ? float.PositiveInfinity
        : (float)(LoopDuration * Math.Max(1, loops));

    /// <summary>Seconds played after the delay, over all passes or within the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double p = Math.Max(0, total - delay);
        if (includeLoops) return (float)Math.Min(p, Duration());
        double d = LoopDuration;
        if (d <= 0) return 0;
        if (IsComplete) return (float)d;
        return (float)(p - Math.Floor((p + Epsilon) / d) * d);
    }

    /// <summary>A yield instruction for coroutines that waits until the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new WaitWhile(() => active && !IsComplete);

    internal float EaseAt(float t) => customEase?.Invoke(t) ?? EaseFunctions.Evaluate(ease, t, overshoot, period);

    // --- creation and global control ---

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(TweenValues.Float, getter, setter, endValue, duration);

    /// <summary>Tweens an integer; the written values are rounded.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new(TweenValues.Int, getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(TweenValues.Vector2, getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(TweenValues.Vector3, getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(TweenValues.Color, getter, setter, endValue, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(TweenValues.Quaternion, getter, setter, endValue, duration);

    /// <summary>Tweens a plain number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var s = Sequence();
        s.AppendInterval(delay).AppendCallback(callback);
        s.unscaled = ignoreTimeScale;
        return s;
    }

    /// <summary>An empty sequence to fill with Append, Join and Insert.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Kills the running tweens (not those inside sequences) whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => TweenManager.KillTarget(target, complete);

    /// <summary>Kills every running tween.</summary>
    public static int KillAll(bool complete = false) => TweenManager.KillAll(complete);

    /// <summary>Whether a running tween has this target.</summary>
    public static bool IsTweening(object target) => TweenManager.HasTarget(target);

    /// <summary>How many top-level tweens are alive (playing or paused).</summary>
    public static int ActiveCount => TweenManager.ActiveCount;
}
