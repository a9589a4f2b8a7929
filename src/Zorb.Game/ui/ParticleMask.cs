using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// Clips a particle effect inside a scrolling list to the list's visible area: the nearest
/// rectangular mask above it gives the clip rectangle, refreshed whenever the nearest scroll view moves.
/// </summary>
public sealed class ParticleMask : MonoBehaviour
{
    ParticleSystem? particles;
    RectMask2D? mask;
    ScrollRect? scroll;
    readonly Vector3[] corners = new Vector3[4];

    protected override void Start()
    {
        particles = GetComponent<ParticleSystem>();
        mask = GetComponentInParent<RectMask2D>();
        scroll = GetComponentInParent<ScrollRect>();
        scroll?.onValueChanged.AddListener(OnScroll);
        Clip();
    }

    protected override void OnDestroy() => scroll?.onValueChanged.RemoveListener(OnScroll);

    void OnScroll(Vector2 _) => Clip();

    void Clip()
    {
        if (particles is null || mask is null || mask.IsDestroyed) return;
        mask.rectTransform.GetWorldCorners(corners);
        particles.clipRect = Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        particles.useClipRect = true;
    }
}
