namespace Zorb.Platform.UI;

/// <summary>One object under a screen point, with its place in draw order (higher is nearer the viewer).</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Vector2 screenPosition;
    public int depth;
    public int sortingOrder;

    public readonly bool isValid => gameObject is not null && !gameObject.IsDestroyed;

    public override readonly string ToString() => gameObject?.name ?? "(none)";
}
