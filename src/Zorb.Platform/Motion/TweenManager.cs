/*
 * Holds the tweens in one list, in creation order, and moves the playheads of the top-level ones.
 * Tween's constructor calls Add; from then on Update, hooked to Engine.PostUpdate, measures the
 * frame's scaled and unscaled steps and hands one of them through Advance to Tween.Goto. Killed
 * tweens can linger in the list until Compact runs, so the queries test active and parent
 * themselves.
 */
namespace Zorb.Platform.Motion;

/// <summary>Advances the top-level tweens once a frame, after Update and the coroutines.</summary>
internal static class TweenManager
{
    static readonly List<Tween> tweens = new();
    static double lastScaled, lastUnscaled;
    static int lastFrame = -1;
    static bool updating;

    static TweenManager()
    {
        Engine.PostUpdate += Update;
        Engine.RegisterReset(Reset);
        // Both clocks start at first use: with a first tween made at 12.00 s, an update at 12.02 s
        // gives a step of 0.02 s, not 12.02 s.
        lastScaled = Engine.scaledTime;
        lastUnscaled = Engine.unscaledTime;
    }

    public static void Add(Tween t)
    {
        // This runs inside Tween's constructor, before the derived constructor's body, so nothing
        // here may ask for LoopDuration or render.
        t.createdFrame = Time.frameCount;
        tweens.Add(t);
    }

    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.active && t.parent == null) n++;
            return n;
        }
    }

    static void Update()
    {
        int frame = Time.frameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        double scaledStep = Engine.scaledTime - lastScaled;
        double unscaledStep = Engine.unscaledTime - lastUnscaled;
        lastScaled = Engine.scaledTime;
        lastUnscaled = Engine.unscaledTime;

        updating = true;
        try
        {
            // Tweens created during this loop wait for the next frame anyway, so the count is fixed here.
            int n = tweens.Count;
            // Callbacks may create or kill tweens during this loop. Compact does nothing while
            // updating is set, so index i keeps pointing at the same tween.
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (!t.active || !t.playing || t.parent != null || t.createdFrame == frame) continue;
                if (t.TargetGone) { t.KillNow(false); continue; }
                double step = t.unscaled ? unscaledStep : scaledStep;
                if (step <= 0) continue;
                // A running tween reports itself, whatever its setter does with the value.
                Redraw.Mark();
                Advance(t, step);
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    static void Advance(Tween t, double step)
    {
        try
        {
            t.Goto(t.total + step);
            // Asked only after the callbacks have run: an onComplete that calls Restart clears
            // completeFired, so the tween is not killed here and plays again.
            if (t.active && t.IsComplete)
            {
                if (t.autoKill) t.KillNow(true);
                else t.playing = false;
            }
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            Debug.LogError($"tween on {t.TargetName} failed and was killed: {e}");
            // Fire handles errors in callbacks, so this catches those of the getter, setter or
            // ease. Killing the tween keeps it from failing again next frame.
            t.KillNow(false);
        }
    }

    // Killed and adopted tweens leave the list; order is kept so tweens run in creation order.
    static void Compact()
    {
        if (updating) return;
        tweens.RemoveAll(static t => !t.active || t.parent != null);
    }

    public static int KillTarget(object target, bool complete)
    {
        int n = 0;
        // Walks a copy because callbacks fired by Kill may add tweens, which would break a loop
        // over the list itself.
        foreach (var t in tweens.ToArray())
        {
            if (!t.active || t.parent != null || !Equals(t.targetObject, target)) continue;
            t.Kill(complete);
            n++;
        }
        Compact();
        return n;
    }

    public static int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in tweens.ToArray())
        {
            if (!t.active || t.parent != null) continue;
            t.Kill(complete);
            n++;
        }
        Compact();
        return n;
    }

    public static bool HasTarget(object target)
    {
        foreach (var t in tweens)
            if (t.active && t.parent == null && Equals(t.targetObject, target)) return true;
        return false;
    }

    static void Reset()
    {
        tweens.Clear();
        lastScaled = lastUnscaled = 0;
        lastFrame = -1;
        updating = false;
        Tween.DefaultEase = Ease.OutQuad;
    }
}
