using System.Collections;

namespace Zorb.Platform;

/// <summary>A running coroutine; pass it to StopCoroutine, or yield it to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal double until;
    internal int resumeFrame;
    internal CustomYieldInstruction? custom;
    internal Coroutine? awaited;

    /// <summary>
    /// True once the sequence ended, failed, was stopped (by StopCoroutine or its behaviour going off) or was
    /// refused at the start; never false again. The one exception: <see cref="Coroutines.Reset"/> drops the
    /// sequences still parked without finishing them, so such a handle stays false and never resumes.
    /// </summary>
    public bool isDone { get; private set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    internal void Finish()
    {
        if (isDone) return;
        isDone = true;
        stack.Clear();
        owner.coroutines?.Remove(this);
    }

    internal enum WaitKind { NextFrame, Scaled, Realtime, EndOfFrame, Fixed, Custom, Other }
}

/// <summary>Resumes coroutines at their points of the frame.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> frame = new();
    static readonly List<Coroutine> endOfFrame = new();
    static readonly List<Coroutine> fixedStep = new();
    const double Epsilon = 1e-6;

    public static void Start(Coroutine co) => Advance(co);

    static void Advance(Coroutine co)
    {
        while (!co.isDone)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                Debug.LogError($"coroutine of {co.owner.GetType().Name} on '{co.owner.name}' failed: {e}");
                co.Finish();
                return;
            }
            if (co.isDone) return;   // stopped from inside
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.Finish(); return; }
                continue;            // the parent resumes at once
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case null:
                    Park(co, Coroutine.WaitKind.NextFrame);
                    return;
                case WaitForSeconds w:
                    co.until = Engine.scaledTime + w.seconds;
                    Park(co, Coroutine.WaitKind.Scaled);
                    return;
                case WaitForSecondsRealtime w:
                    co.until = Engine.unscaledTime + w.seconds;
                    Park(co, Coroutine.WaitKind.Realtime);
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.WaitKind.EndOfFrame;
                    endOfFrame.Add(co);
                    return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.WaitKind.Fixed;
                    fixedStep.Add(co);
                    return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.custom = c;
                    Park(co, Coroutine.WaitKind.Custom);
                    return;
                case Coroutine other:
                    if (other.isDone) continue;
                    co.awaited = other;
                    Park(co, Coroutine.WaitKind.Other);
                    return;
                default:
                    Park(co, Coroutine.WaitKind.NextFrame);
                    return;
            }
        }
    }

    static void Park(Coroutine co, Coroutine.WaitKind kind)
    {
        co.wait = kind;
        co.resumeFrame = Time.frameCount + 1;
        frame.Add(co);
    }

    static bool Ready(Coroutine co) => co.wait switch
    {
        Coroutine.WaitKind.NextFrame => Time.frameCount >= co.resumeFrame,
        // A timed wait never ends in the frame that started it, even at zero seconds.
        Coroutine.WaitKind.Scaled => Time.frameCount >= co.resumeFrame && Engine.scaledTime + Epsilon >= co.until,
        Coroutine.WaitKind.Realtime => Time.frameCount >= co.resumeFrame && Engine.unscaledTime + Epsilon >= co.until,
        Coroutine.WaitKind.Custom => Time.frameCount >= co.resumeFrame && !co.custom!.keepWaiting,
        Coroutine.WaitKind.Other => co.awaited!.isDone,
        _ => false,
    };

    /// <summary>Runs after Update: coroutines whose wait is over go on.</summary>
    public static void ResumeFrame() => Resume(frame, Ready);

    public static void ResumeEndOfFrame() => Resume(endOfFrame, static _ => true);

    public static void ResumeFixed() => Resume(fixedStep, static _ => true);

    static readonly List<Coroutine> batch = new();

    static void Resume(List<Coroutine> list, Func<Coroutine, bool> ready)
    {
        if (list.Count == 0) return;
        // Taken into a reused list, so frames with sequences waiting allocate nothing; a sequence
        // resumed here parks itself on the emptied list again.
        var work = batch.Count == 0 ? batch : new List<Coroutine>(list.Count);
        work.AddRange(list);
        list.Clear();
        try
        {
            foreach (var co in work)
            {
                if (co.isDone) continue;
                if (!ready(co)) { list.Add(co); continue; }
                Advance(co);
            }
        }
        finally { work.Clear(); }
    }

    /// <summary>
    /// Forgets every parked sequence without finishing it (their handles keep isDone false). The engine's reset
    /// destroys the world first, which stops every sequence of a live behaviour, so none is left in practice.
    /// </summary>
    public static void Reset()
    {
        frame.Clear();
        endOfFrame.Clear();
        fixedStep.Clear();
    }
}
