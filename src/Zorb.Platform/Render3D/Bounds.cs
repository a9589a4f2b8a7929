/*
 * Keeps an axis-aligned box as centre and half size, and derives min, max and size from them on
 * each read. MeshCollider builds its world box with MinMax, and the casts use Intersects and
 * IntersectRay to drop targets before the exact tests. It is a mutable struct: Encapsulate changes
 * the value it is called on, so a copy taken earlier stays as it was.
 */
namespace Zorb.Platform;

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// Half the size: the constructor halves what it is given, while an object initialiser sets
    /// this directly.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// A default box is a point at the origin, so growing one from default takes in the origin as
    /// well.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        var lo = Vector3.Min(min, b.min);
        var hi = Vector3.Max(max, b.max);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    /// <summary>
    /// Boxes that only touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds b)
    {
        var d = Vector3.Abs(b.center - center);
        var e = b.extents + extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The box around this one carried by a matrix (row vectors).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Absolute values add up the farthest reach on each world axis: a quarter turn about z
        // makes extents (2, 1, 1) into (1, 2, 1). Translation acts on the centre alone.
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds { center = c, extents = x + y + z };
    }

    /// <summary>The distance along a ray to where it enters the box (0 when it starts inside), or false when it misses.</summary>
    public readonly bool IntersectRay(in Ray ray, out float distance)
    {
        // Starting tMin at 0 gives distance 0 from inside and makes a box behind the origin a
        // miss, as its tMax is negative.
        float tMin = 0, tMax = float.PositiveInfinity;
        var lo = min;
        var hi = max;
        for (int a = 0; a < 3; a++)
        {
            float o = ray.origin[a], d = ray.direction[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[a] || o > hi[a]) { distance = 0; return false; }
                continue;
            }
            float inv = 1f / d;
            float t0 = (lo[a] - o) * inv, t1 = (hi[a] - o) * inv;
            // A ray going down the axis meets hi first: from 5 along -1 into the range 2 to 4, t0
            // = 3 and t1 = 1 are swapped, so it enters at 1.
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tMin) tMin = t0;
            if (t1 < tMax) tMax = t1;
            if (tMin > tMax) { distance = 0; return false; }
        }
        distance = tMin;
        return true;
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
