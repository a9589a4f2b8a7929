namespace Zorb.Platform.Motion;

/// <summary>A value over time given by keys, read by straight lines between them and held beyond the ends.</summary>
public sealed class AnimationCurve
{
    /// <summary>The keys in time order; keep them sorted when editing the list directly.</summary>
    public List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = new List<Keyframe>(keys);
        Sort();
    }

    /// <summary>A straight line from (time0, value0) to (time1, value1).</summary>
    public static AnimationCurve Linear(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0), new Keyframe(time1, value1));

    public int length => keys.Count;

    /// <summary>Adds a key in time order, replacing one at the same time.</summary>
    public void AddKey(float time, float value)
    {
        int i = keys.FindIndex(k => k.time >= time);
        if (i < 0) keys.Add(new Keyframe(time, value));
        else if (keys[i].time == time) keys[i] = new Keyframe(time, value);
        else keys.Insert(i, new Keyframe(time, value));
    }

    public void Sort() => keys.Sort(static (a, b) => a.time.CompareTo(b.time));

    /// <summary>The time of the last key, 0 without keys.</summary>
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].time;

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        // Binary search for the segment; curves are short but some are sampled every frame by many animators.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.time - a.time;
        return span <= 0f ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
    }

    /// <summary>The value of the last key at or before <paramref name="time"/>: no blending, for on/off values.</summary>
    public float EvaluateStep(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        float v = keys[0].value;
        for (int i = 0; i < n && keys[i].time <= time; i++) v = keys[i].value;
        return v;
    }

    public AnimationCurve Clone() => new() { keys = new List<Keyframe>(keys) };
}
