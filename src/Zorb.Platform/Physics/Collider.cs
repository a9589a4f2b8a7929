namespace Zorb.Platform;

/// <summary>
/// A shape that casts can hit. Casts read the object's pose at the call, so a collider moved this
/// frame is hit where it now stands; colliders on inactive objects or disabled are never hit.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Hit only by casts that ask for triggers.</summary>
    public bool isTrigger;

    internal static readonly List<Collider> live = new();
    static Collider() => Engine.RegisterReset(live.Clear);

    protected internal override void OnEnable() => live.Add(this);
    protected internal override void OnDisable() => live.Remove(this);

    /// <summary>The world box around the shape as it stands now.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/> on this collider alone.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <summary>
    /// How far a box may move along <paramref name="dir"/> (unit) until it touches this shape, within
    /// <paramref name="maxDistance"/>. False when it never touches or already overlaps at the start.
    /// </summary>
    internal abstract bool Sweep(in OrientedBox box, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int triangle);
}
