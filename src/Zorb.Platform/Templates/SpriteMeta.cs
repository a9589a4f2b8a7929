namespace Zorb.Platform;

/// <summary>The optional sidecar of a sprite picture ("ui/card.json" beside "ui/card.png"): how it is cut and anchored.</summary>
public sealed class SpriteMeta
{
    /// <summary>Left, bottom, right, top border in pixels, for sliced drawing.</summary>
    public Vector4 border;
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    /// <summary>The region of the picture, in pixels from the bottom left; the whole picture when absent.</summary>
    public Rect? rect;
}
