namespace Zorb.Platform.Motion;

/// <summary>
/// One animated value of a clip: the node by path from the animator's object ("" for the object
/// itself, "A/B" for a grandchild) and the property, one of "localPosition.x|y|z",
/// "anchoredPosition.x|y", "sizeDelta.x|y", "localScale.x|y|z", "localEulerAngles.x|y|z",
/// "alpha" (the node's CanvasGroup, else its Graphic), "color.r|g|b|a", "fillAmount", "active",
/// "localRotation" (quaternion keys in <see cref="rotations"/>) or "blendShape.Name" (the weight,
/// 0..1, of a blend shape of the node's skinned renderer).
/// </summary>
public sealed class ClipCurve
{
    public string path = "";
    public string property = "";
    public AnimationCurve curve = new();
    /// <summary>For "localRotation": the node's rotation at each key, blended along the sphere (or held, with <see cref="step"/>).</summary>
    public List<RotationKey>? rotations;
    /// <summary>Each key holds until the next (the model file's STEP), instead of a straight line.</summary>
    public bool step;
    /// <summary>For the "sprite" property: the picture shown from each key's time on (a step, never blended).</summary>
    public List<SpriteKey>? sprites;

    public ClipCurve() { }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
    }

    public ClipCurve Clone() => new(path, property, curve.Clone()) { sprites = sprites?.ToList(), rotations = rotations?.ToList(), step = step };

    /// <summary>The time of the last key, value, rotation or sprite.</summary>
    public float EndTime => MathF.Max(curve.EndTime, MathF.Max(sprites is { Count: > 0 } s ? s.Max(k => k.time) : 0f, rotations is { Count: > 0 } r ? r[^1].time : 0f));

    /// <summary>The rotation at <paramref name="time"/>: held beyond the ends, spherical between keys.</summary>
    public Quaternion EvaluateRotation(float time)
    {
        var keys = rotations!;
        int n = keys.Count;
        if (n == 0) return Quaternion.Identity;
        if (time <= keys[0].time) return keys[0].rotation;
        if (time >= keys[n - 1].time) return keys[n - 1].rotation;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        if (step) return keys[lo].rotation;
        float span = keys[hi].time - keys[lo].time;
        return span <= 0 ? keys[hi].rotation : Quaternion.Slerp(keys[lo].rotation, keys[hi].rotation, (time - keys[lo].time) / span);
    }
}

/// <summary>A sprite key: from <see cref="time"/> on the picture at <see cref="sprite"/> (a sprite resource path, "ui/star").</summary>
public struct SpriteKey
{
    public float time;
    public string sprite;
}

/// <summary>A rotation key: the node's local rotation at a time in seconds.</summary>
public readonly record struct RotationKey(float time, Quaternion rotation);
