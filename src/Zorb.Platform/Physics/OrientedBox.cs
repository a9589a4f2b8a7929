namespace Zorb.Platform;

/// <summary>A box in world space: centre, three unit axes and the half size along each.</summary>
internal struct OrientedBox
{
    public Vector3 center, ax, ay, az, half;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        this.center = center;
        ax = Vector3.Transform(Vector3.UnitX, rotation);
        ay = Vector3.Transform(Vector3.UnitY, rotation);
        az = Vector3.Transform(Vector3.UnitZ, rotation);
        half = Vector3.Abs(halfExtents);
    }

    /// <summary>The box <paramref name="center"/>/<paramref name="size"/> of an object's local space carried into the world.</summary>
    public static OrientedBox FromLocal(in Matrix4x4 m, Vector3 center, Vector3 size)
    {
        var b = new OrientedBox { center = Vector3.Transform(center, m) };
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        b.ax = lx > 0 ? x / lx : Vector3.UnitX;
        b.ay = ly > 0 ? y / ly : Vector3.UnitY;
        b.az = lz > 0 ? z / lz : Vector3.UnitZ;
        b.half = new Vector3(MathF.Abs(size.X) * lx, MathF.Abs(size.Y) * ly, MathF.Abs(size.Z) * lz) * 0.5f;
        return b;
    }

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;

    /// <summary>Half the length of the box's shadow on a unit axis.</summary>
    public readonly float Radius(Vector3 l) =>
        half.X * MathF.Abs(Vector3.Dot(ax, l)) + half.Y * MathF.Abs(Vector3.Dot(ay, l)) + half.Z * MathF.Abs(Vector3.Dot(az, l));

    public readonly Bounds bounds
    {
        get
        {
            var e = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
            return new Bounds { center = center, extents = e };
        }
    }
}

internal static class Slab
{
    /// <summary>
    /// Where a point moving from <paramref name="o"/> (1 / direction in <paramref name="inv"/>) enters
    /// the box [lo, hi]: 0 when it starts inside; false when it never does.
    /// </summary>
    public static bool Enter(Vector3 o, Vector3 inv, Vector3 lo, Vector3 hi, out float t)
    {
        float t0 = (lo.X - o.X) * inv.X, t1 = (hi.X - o.X) * inv.X;
        float tMin = MathF.Min(t0, t1), tMax = MathF.Max(t0, t1);
        t0 = (lo.Y - o.Y) * inv.Y; t1 = (hi.Y - o.Y) * inv.Y;
        tMin = MathF.Max(tMin, MathF.Min(t0, t1)); tMax = MathF.Min(tMax, MathF.Max(t0, t1));
        t0 = (lo.Z - o.Z) * inv.Z; t1 = (hi.Z - o.Z) * inv.Z;
        tMin = MathF.Max(tMin, MathF.Min(t0, t1)); tMax = MathF.Min(tMax, MathF.Max(t0, t1));
        // NaN from 0 * infinity (a point on a face moving along it) falls through as no contact in that axis.
        t = MathF.Max(tMin, 0f);
        return tMax >= t;
    }

    /// <summary>1 / d per axis, with a huge finite value for a zero component so that 0 * it stays 0.</summary>
    public static Vector3 Inverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    static float Inv(float v) => MathF.Abs(v) < 1e-12f ? MathF.CopySign(1e30f, v == 0 ? 1f : v) : 1f / v;
}

/// <summary>
/// The exact time of first contact of a box moving in a straight line with a convex shape: on each
/// separating axis candidate the two shadows overlap over one interval of travel, and the shapes
/// touch where all those intervals meet. The candidates (both shapes' face normals and the crosses
/// of their edges) are complete for convex polyhedra, so no contact is ever stepped over.
/// </summary>
internal ref struct SweptAxes
{
    const float Touch = 1e-4f;
    public float enter, exit, limit;
    public Vector3 normal;
    public bool separated;

    /// <param name="limit">Contacts farther than this are of no use, so an axis that shows one ends the test.</param>
    public static SweptAxes Start(float limit = float.PositiveInfinity) =>
        new() { enter = float.NegativeInfinity, exit = float.PositiveInfinity, limit = limit };

    /// <summary>Narrows the contact interval by one axis; the target's shadow on it is [lo, hi].</summary>
    public void Axis(Vector3 l, in OrientedBox box, Vector3 dir, float lo, float hi)
    {
        if (separated) return;
        float len2 = l.LengthSquared();
        if (len2 < 1e-12f) return; // parallel edges: this cross has no direction
        float inv = 1f / MathF.Sqrt(len2);
        l *= inv; lo *= inv; hi *= inv;
        float c = Vector3.Dot(box.center, l), r = box.Radius(l), s = Vector3.Dot(dir, l);
        if (MathF.Abs(s) < 1e-5f) // sliding along the axis: float noise must not read as an approach
        {
            if (c + r < lo - Touch || c - r > hi + Touch) separated = true;
            return;
        }
        float t0 = (lo - r - c) / s, t1 = (hi + r - c) / s;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) { enter = t0; normal = s > 0 ? -l : l; }
        if (t1 < exit) exit = t1;
        if (enter > exit || enter > limit || exit < 0f) separated = true;
    }

    /// <summary>The distance of first contact within [0, max]; a start overlap deeper than a touch is no hit.</summary>
    public readonly bool Hit(float max, out float distance)
    {
        distance = MathF.Max(0f, enter);
        return !separated && enter <= exit && enter >= -Touch && enter <= max && exit >= 0f;
    }
}
