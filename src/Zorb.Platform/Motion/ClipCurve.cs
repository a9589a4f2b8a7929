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

    public ClipCurve() { }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
    }

    public ClipCurve Clone() => new(path, property, curve.Clone());
}
