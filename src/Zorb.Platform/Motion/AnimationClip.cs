namespace Zorb.Platform.Motion;

/// <summary>
/// A named animation: curves of node properties and events, played once or looped. Its curves are
/// plain data that a screen may rewrite while it runs (the animator rebinds on the next frame); a
/// copied template gets its own clips, so rewriting one copy leaves the template alone.
/// </summary>
public sealed class AnimationClip : ICloneOnInstantiate
{
    public string name = "";
    /// <summary>Seconds; 0 takes the time of the last key or event.</summary>
    public float length;
    public bool loop;
    public List<ClipCurve> curves = new();
    public List<AnimationEvent> events = new();

    internal int version;

    public AnimationClip() { }

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    /// <summary>The length in seconds that the clip plays.</summary>
    public float Length
    {
        get
        {
            if (length > 0) return length;
            float end = 0;
            foreach (var c in curves) end = MathF.Max(end, c.EndTime);
            foreach (var e in events) end = MathF.Max(end, e.time);
            return end;
        }
    }

    /// <summary>Sets or replaces the curve of one property of one node; null removes it.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        int i = curves.FindIndex(c => c.path == path && c.property == property);
        if (curve is null) { if (i >= 0) curves.RemoveAt(i); }
        else if (i >= 0) curves[i].curve = curve;
        else curves.Add(new ClipCurve(path, property, curve));
        version++;
    }

    public AnimationCurve? GetCurve(string path, string property) =>
        curves.Find(c => c.path == path && c.property == property)?.curve;

    public void AddEvent(AnimationEvent e)
    {
        events.Add(e);
        version++;
    }

    /// <summary>Tells animators playing this clip that its lists were edited directly.</summary>
    public void MarkChanged() => version++;

    public AnimationClip Clone() => new()
    {
        name = name,
        length = length,
        loop = loop,
        curves = curves.ConvertAll(c => c.Clone()),
        events = events.ConvertAll(e => e.Clone()),
    };

    object ICloneOnInstantiate.CloneForInstantiate() => Clone();
}
