/*
 * Answers ray and swept-box queries against a box that may be turned in space. Each query builds
 * the world box anew from the transform, center and size, so changes to them count at once.
 * Raycast cuts the ray with the box's three slabs, while Sweep gathers the result over separating
 * axes in a SweptAxes value.
 */
namespace Zorb.Platform;

/// <summary>A box in the object's own space, <see cref="center"/> and <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal OrientedBox WorldBox() => OrientedBox.FromLocal(transform.localToWorldMatrix, center, size);

    public override Bounds bounds => WorldBox().bounds;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var b = WorldBox();
        var d = ray.origin - b.center;
        // Slabs in the box's own axes.
        float tMin = 0f, tMax = maxDistance;
        // Stays -1 when the origin is inside the box; the hit then has distance 0 and a normal
        // against the ray.
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = b.Axis(i);
            float o = Vector3.Dot(d, a), v = Vector3.Dot(ray.direction, a), h = b.half[i];
            // The ray runs parallel to this slab: it misses if it starts outside, and otherwise
            // the slab sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(v) < 1e-12f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            // With h = 1, o = -5 and v = 1 the ray enters at 4 and leaves at 6, through the
            // negative face.
            float t0 = (-h - o) / v, t1 = (h - o) / v;
            float s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > tMin) { tMin = t0; axis = i; sign = s; }
            if (t1 < tMax) tMax = t1;
            // Also rejects a box behind the origin or beyond maxDistance.
            if (tMin > tMax) return false;
        }
        hit.distance = tMin;
        hit.point = ray.GetPoint(tMin);
        hit.normal = axis < 0 ? -ray.direction : b.Axis(axis) * sign;
        hit.collider = this;
        hit.triangleIndex = -1;
        return true;
    }

    internal override bool Sweep(in OrientedBox box, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        var t = WorldBox();
        var s = SweptAxes.Start(maxDistance);
        // Tries up to 15 axes, three of each box and their nine cross products, and stops at the
        // first that separates them.
        for (int i = 0; i < 3 && !s.separated; i++) Project(ref s, t.Axis(i), box, dir, t);
        for (int i = 0; i < 3 && !s.separated; i++) Project(ref s, box.Axis(i), box, dir, t);
        for (int i = 0; i < 3 && !s.separated; i++)
            for (int j = 0; j < 3 && !s.separated; j++)
                Project(ref s, Vector3.Cross(box.Axis(i), t.Axis(j)), box, dir, t);
        normal = s.normal;
        return s.Hit(maxDistance, out distance);
    }

    static void Project(ref SweptAxes s, Vector3 l, in OrientedBox box, Vector3 dir, in OrientedBox target)
    {
        float c = Vector3.Dot(target.center, l), r = target.Radius(l);
        s.Axis(l, box, dir, c - r, c + r);
    }
}
