namespace Zorb.Platform.Motion;

/// <summary>
/// One animated value of a clip: the node by path from the animator's object ("" for the object
/// itself, "A/B" for a grandchild) and the property, one of "localPosition.x|y|z",
/// "anchoredPosition.x|y", "sizeDelta.x|y", "localScale.x|y|z", "localEulerAngles.x|y|z",
/// "alpha" (the node's CanvasGroup, else its Graphic), "color.r|g|b|a", "fillAmount" or "active".
/// </summary>
public sealed class ClipCurve
{
    public string path = "";
    public string property = "";
    public AnimationCurve curve = new();
    /// <summary>For the "sprite" property: the picture shown from each key's time on (a step, never blended).</summary>
    public List<SpriteKey>? sprites;

    public ClipCurve() { }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
    }

    public ClipCurve Clone() => new(path, property, curve.Clone()) { sprites = sprites?.ToList() };

    /// <summary>The time of the last key, value or sprite.</summary>
    public float EndTime => sprites is { Count: > 0 } s ? MathF.Max(curve.EndTime, s.Max(k => k.time)) : curve.EndTime;
}

/// <summary>A sprite key: from <see cref="time"/> on the picture at <see cref="sprite"/> (a sprite resource path, "ui/star").</summary>
public struct SpriteKey
{
    public float time;
    public string sprite;
}
