namespace Zorb.Platform;

/// <summary>
/// The triangles of a mesh (the object's <see cref="MeshFilter"/> mesh unless one is set), hit
/// from either side. The world copy of the vertices is remade only when the object has moved.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    Mesh? cachedMesh;
    int cachedVersion = -1;
    Matrix4x4 cachedMatrix;
    Vector3[] world = [];
    int[] tris = [];
    Bounds worldBounds;

    protected internal override void Awake()
    {
        sharedMesh ??= GetComponent<MeshFilter>()?.sharedMesh;
    }

    protected internal override void OnCloned()
    {
        cachedMesh = null;
        cachedVersion = -1;
        world = [];
        tris = [];
    }

    /// <summary>Brings the world vertices up to the pose and mesh of now; false without a mesh.</summary>
    bool Refresh()
    {
        var mesh = sharedMesh;
        if (mesh is null || !mesh) return false;
        var m = transform.localToWorldMatrix;
        if (mesh == cachedMesh && mesh.version == cachedVersion && m == cachedMatrix) return world.Length > 0;
        if (mesh != cachedMesh || mesh.version != cachedVersion)
        {
            int n = 0;
            for (int s = 0; s < mesh.subMeshCount; s++) n += mesh.GetTriangles(s).Length;
            tris = new int[n];
            n = 0;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var t = mesh.GetTriangles(s);
                t.CopyTo(tris, n);
                n += t.Length;
            }
            world = new Vector3[mesh.vertices.Length];
        }
        var v = mesh.vertices;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int i = 0; i < v.Length; i++)
        {
            var w = Vector3.Transform(v[i], m);
            world[i] = w;
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        worldBounds = v.Length > 0 ? Bounds.MinMax(lo, hi) : default;
        cachedMesh = mesh;
        cachedVersion = mesh.version;
        cachedMatrix = m;
        return v.Length > 0;
    }

    public override Bounds bounds => Refresh() ? worldBounds : new Bounds(transform.position, Vector3.Zero);

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Refresh() || !worldBounds.IntersectRay(ray, out var enter) || enter > maxDistance) return false;
        float best = maxDistance;
        int bestTri = -1;
        var o = ray.origin;
        var d = ray.direction;
        var w = world;
        var t = tris;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Moeller-Trumbore, both faces.
            var a = w[t[i]];
            var e1 = w[t[i + 1]] - a;
            var e2 = w[t[i + 2]] - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = o - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float vv = Vector3.Dot(d, q) * inv;
            if (vv < 0f || u + vv > 1f) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist < 0f || dist > best) continue;
            best = dist;
            bestTri = i / 3;
        }
        if (bestTri < 0) return false;
        int k = bestTri * 3;
        var n = Vector3.Normalize(Vector3.Cross(w[t[k + 1]] - w[t[k]], w[t[k + 2]] - w[t[k]]));
        if (Vector3.Dot(n, d) > 0) n = -n;
        hit.distance = best;
        hit.point = ray.GetPoint(best);
        hit.normal = n;
        hit.collider = this;
        hit.triangleIndex = bestTri;
        return true;
    }

    internal override bool Sweep(in OrientedBox box, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0;
        normal = default;
        triangle = -1;
        if (!Refresh()) return false;
        // The box's box over the whole sweep: triangles outside it are never touched.
        var start = box.bounds;
        var sweep = start;
        sweep.Encapsulate(new Bounds { center = start.center + dir * maxDistance, extents = start.extents });
        if (!sweep.Intersects(worldBounds)) return false;
        var slo = sweep.min;
        var shi = sweep.max;
        float best = float.PositiveInfinity;
        var w = world;
        var t = tris;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = w[t[i]];
            var b = w[t[i + 1]];
            var c = w[t[i + 2]];
            var lo = Vector3.Min(a, Vector3.Min(b, c));
            var hi = Vector3.Max(a, Vector3.Max(b, c));
            if (lo.X > shi.X || lo.Y > shi.Y || lo.Z > shi.Z || hi.X < slo.X || hi.Y < slo.Y || hi.Z < slo.Z) continue;
            var s = SweptAxes.Start();
            var e0 = b - a;
            var e1 = c - b;
            var e2 = a - c;
            Project(ref s, Vector3.Cross(e0, e1), box, dir, a, b, c);
            for (int k = 0; k < 3 && !s.separated; k++) Project(ref s, box.Axis(k), box, dir, a, b, c);
            for (int k = 0; k < 3 && !s.separated; k++)
            {
                var ak = box.Axis(k);
                Project(ref s, Vector3.Cross(ak, e0), box, dir, a, b, c);
                Project(ref s, Vector3.Cross(ak, e1), box, dir, a, b, c);
                Project(ref s, Vector3.Cross(ak, e2), box, dir, a, b, c);
            }
            if (s.Hit(MathF.Min(maxDistance, best), out var dist) && dist < best)
            {
                best = dist;
                normal = s.normal;
                triangle = i / 3;
            }
        }
        distance = best;
        return triangle >= 0;
    }

    static void Project(ref SweptAxes s, Vector3 l, in OrientedBox box, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        float pa = Vector3.Dot(a, l), pb = Vector3.Dot(b, l), pc = Vector3.Dot(c, l);
        s.Axis(l, box, dir, MathF.Min(pa, MathF.Min(pb, pc)), MathF.Max(pa, MathF.Max(pb, pc)));
    }
}
