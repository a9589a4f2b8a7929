namespace Zorb.Platform;

/// <summary>Ray and box casts against the colliders of the live world, read at the call.</summary>
public static class Physics
{
    /// <summary>The layer mask bit of layer 2, whose objects default casts pass through.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    /// <summary>Whether casts that use the global setting see trigger colliders.</summary>
    public static bool queriesHitTriggers = true;

    static Physics() => Engine.RegisterReset(() => queriesHitTriggers = true);

    // Candidates of one ray cast, nearest box entry first; main thread only.
    static (float enter, Collider c)[] candidates = new (float, Collider)[64];

    static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction triggers)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (!c.isTrigger) return true;
        return triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(maxDistance > 0)) return false;
        var list = Collider.live;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, layerMask, triggers) || !c.bounds.IntersectRay(ray, out var enter) || enter > maxDistance) continue;
            AddCandidate(ref n, enter, c);
        }
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var (enter, c) = candidates[i];
            if (enter > best) break;
            if (c.Raycast(ray, out var h, best) && h.distance <= best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        Array.Clear(candidates, 0, n);
        return found;
    }

    // Kept sorted by entry distance, so a search can stop once a box starts beyond the best hit.
    static void AddCandidate(ref int n, float enter, Collider c)
    {
        if (n == candidates.Length) Array.Resize(ref candidates, n * 2);
        int j = n++;
        while (j > 0 && candidates[j - 1].enter > enter) { candidates[j] = candidates[j - 1]; j--; }
        candidates[j] = (enter, c);
    }

    /// <summary>
    /// Moves a box (centre, half extents, orientation) along <paramref name="direction"/> and answers
    /// the first collider it touches within <paramref name="maxDistance"/>. Colliders the box already
    /// overlaps at the start are not reported.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f || !(maxDistance >= 0)) return false;
        var dir = Vector3.Normalize(direction);
        var box = new OrientedBox(center, orientation, halfExtents);
        var start = box.bounds;
        float reach = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var sweep = start;
        sweep.Encapsulate(new Bounds { center = start.center + dir * reach, extents = start.extents });
        var inv = Slab.Inverse(dir);
        var list = Collider.live;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, layerMask, triggers)) continue;
            var cb = c.bounds;
            if (!sweep.Intersects(cb) || !Slab.Enter(center, inv, cb.min - start.extents, cb.max + start.extents, out var enter) || enter > reach) continue;
            AddCandidate(ref n, enter, c);
        }
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var (enter, c) = candidates[i];
            // Nearest box first: once a box starts beyond the best contact, nothing after it is nearer.
            if (enter > best) break;
            if (!c.Sweep(box, dir, MathF.Min(best, reach), out var d, out var normal, out var tri) || d > best || (found && d == best)) continue;
            best = d;
            found = true;
            var moved = box;
            moved.center += dir * d;
            hit = new RaycastHit
            {
                distance = d,
                normal = normal,
                // The box's face point that leads into the contact.
                point = moved.center - normal * moved.Radius(normal),
                collider = c,
                triangleIndex = tri,
            };
        }
        Array.Clear(candidates, 0, n);
        return found;
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask);
}
