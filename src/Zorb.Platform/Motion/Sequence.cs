namespace Zorb.Platform.Motion;

/// <summary>
/// Tweens and callbacks placed on one timeline. A tween placed in a sequence belongs to it: it takes
/// its start values when the timeline first reaches it, and dies with the sequence. A sequence's
/// default ease is Linear; its ease and loops reshape the whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Entry(double at, Tween? tween, Action? callback)
    {
        public double at = at;
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;
    }

    readonly List<Entry> entries = new();
    double duration;
    double lastStart;
    double renderedTime = -1;   // timeline time last rendered in this pass; -1 before the pass began

    internal Sequence() : base(Ease.Linear) { }

    internal override double LoopDuration => duration;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        double at = lastStart;
        Insert(at, tween);
        lastStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.Span);
        AddEntry(new Entry(0, tween, null));
        duration = Math.Max(duration, tween.Span);
        lastStart = 0;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Insert((double)atPosition, tween);

    Sequence Insert(double at, Tween tween)
    {
        Adopt(tween);
        at = Math.Max(0, at);
        AddEntry(new Entry(at, tween, null));
        duration = Math.Max(duration, at + tween.Span);
        lastStart = at;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        EnsureEditable();
        duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        EnsureEditable();
        Shift(Math.Max(0f, interval));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline passes <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        double at = Math.Max(0, (double)atPosition);
        AddEntry(new Entry(at, null, callback));
        duration = Math.Max(duration, at);
        return this;
    }

    void EnsureEditable()
    {
        if (startedUp) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (!active) throw new InvalidOperationException("the sequence was killed");
    }

    void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this) throw new ArgumentException("a sequence cannot contain itself");
        if (tween.parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        if (!tween.active || tween.startedUp) throw new InvalidOperationException("only a fresh tween can join a sequence");
        if (tween.loops < 0)
        {
            Debug.LogOnce("tween.endless-nested", "an endless tween inside a sequence plays one pass");
            tween.loops = 1;
        }
        tween.parent = this;
    }

    // Keeps entries ordered by time; among equal times, in the order they were added.
    void AddEntry(Entry e)
    {
        int i = entries.Count;
        while (i > 0 && entries[i - 1].at > e.at) i--;
        entries.Insert(i, e);
    }

    void Shift(double by)
    {
        foreach (var e in entries) e.at += by;
        duration += by;
        lastStart += by;
    }

    internal override void Startup() { }

    internal override void Render(int loop, double position)
    {
        double time = TimelineAt(loop, position);
        if (renderedLoop >= 0 && loop != renderedLoop)
        {
            // Finish the pass we were in, then begin the new one.
            RenderRange(renderedTime, Backwards(renderedLoop) ? 0 : duration);
            if (!active) return;
            if (loopType == LoopType.Yoyo) renderedTime = Backwards(renderedLoop) ? 0 : duration;
            else { RewindChildren(); renderedTime = -1; }
        }
        RenderRange(renderedTime, time);
        renderedTime = time;
    }

    bool Backwards(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    double TimelineAt(int loop, double position)
    {
        if (duration <= 0) return 0;
        float t = (float)(position / duration);
        if (Backwards(loop)) t = 1f - t;
        float eased = ease == Ease.Linear && customEase is null ? t : EaseAt(t);
        return Math.Clamp(eased * duration, 0, duration);
    }

    static bool Reached(double at, double time) => at <= time + Epsilon;

    void RenderRange(double from, double to)
    {
        if (to >= from)
        {
            for (int i = 0; i < entries.Count && active; i++)
            {
                var e = entries[i];
                if (e.callback != null)
                {
                    if (Reached(e.at, to) && !Reached(e.at, from)) Fire(e.callback);
                }
                else if (Reached(e.at, to))
                {
                    var tw = e.tween!;
                    double local = Math.Clamp(to - e.at, 0, tw.Span);
                    if (!tw.startedUp || tw.total != local) tw.Goto(local);
                }
            }
        }
        else
        {
            for (int i = entries.Count - 1; i >= 0 && active; i--)
            {
                var e = entries[i];
                if (e.callback != null)
                {
                    if (Reached(e.at, from) && !Reached(e.at, to)) Fire(e.callback);
                }
                else if (e.tween!.startedUp)
                {
                    var tw = e.tween;
                    double local = Math.Clamp(to - e.at, 0, tw.Span);
                    if (tw.total != local) tw.Goto(local);
                }
            }
        }
    }

    void RewindChildren()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].tween is { startedUp: true } tw) tw.Rewind();
    }

    internal override void Rewind()
    {
        base.Rewind();
        RewindChildren();
        renderedTime = -1;
    }

    internal override void KillNow(bool withCallbacks)
    {
        if (!active) return;
        base.KillNow(withCallbacks);
        foreach (var e in entries)
            e.tween?.KillNow(withCallbacks);
    }
}
