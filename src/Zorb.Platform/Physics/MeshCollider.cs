/*
 * Answers ray and box casts against a triangle mesh in world space. Raycast, Sweep and bounds all
 * start with Refresh, which compares the mesh, its version and the matrix with the cached ones; a
 * new mesh or version runs BuildLeaves to regroup the triangles through Split, while a change of
 * pose only redoes the world vertices and the leaf boxes. The casts then skip leaves by their
 * boxes and test the triangles of the rest, with the best distance so far as a shrinking limit.
 * Hits report the triangle's number as counted through the submeshes in order.
 */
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
    /// <summary>
    /// Indexed like mesh.vertices; BuildLeaves sizes it and Refresh fills it in place.
    /// </summary>
    Vector3[] world = [];
    int[] tris = [];
    Bounds worldBounds;
    // Triangles grouped into small spatial leaves (a flat tree, made once per mesh), with each
    // leaf's world box redone when the object moves: a cast tests a few dozen boxes, not every triangle.
    const int LeafSize = 16;
    /// <summary>
    /// Offsets into tris, so multiples of 3, with one closing entry: leaf l runs from leafStart[l]
    /// up to leafStart[l + 1]. Four leaves of 10 triangles give 0, 30, 60, 90, 120.
    /// </summary>
    int[] leafStart = [];
    int[] meshTriangle = [];
    /// <summary>
    /// Working list of Sweep, static and so shared by all mesh colliders: it only grows, carries
    /// nothing from one call to the next, and rules out sweeps on two threads at once.
    /// </summary>
    static (float reach, int leaf)[] leafOrder = [];
    // the mesh's own number of each reordered triangle
    Vector3[] leafLo = [], leafHi = [];

    protected internal override void Awake()
    {
        sharedMesh ??= GetComponent<MeshFilter>()?.sharedMesh;
    }

    protected internal override void OnCloned()
    {
        // Refresh writes into the world and leaf arrays in place, so a clone must not share them
        // with its source. A null cachedMesh makes the next Refresh call BuildLeaves, which
        // allocates them anew.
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
        // An empty mesh is cached too; its zero length world array keeps the answer false.
        if (mesh == cachedMesh && mesh.version == cachedVersion && m == cachedMatrix) return world.Length > 0;
        // Leaves are grouped in mesh space, so a moved object keeps them. This has to run before
        // the loop below, which needs world sized to the vertex count.
        if (mesh != cachedMesh || mesh.version != cachedVersion) BuildLeaves(mesh);
        var v = mesh.vertices;
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int i = 0; i < v.Length; i++)
        {
            var w = Vector3.Transform(v[i], m);
            world[i] = w;
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        // Without vertices lo and hi are still infinite, and their midpoint would be NaN.
        worldBounds = v.Length > 0 ? Bounds.MinMax(lo, hi) : default;
        for (int l = 0; l + 1 < leafStart.Length; l++)
        {
            Vector3 a = new(float.PositiveInfinity), b = new(float.NegativeInfinity);
            for (int i = leafStart[l]; i < leafStart[l + 1]; i++)
            {
                var w = world[tris[i]];
                a = Vector3.Min(a, w);
                b = Vector3.Max(b, w);
            }
            leafLo[l] = a;
            leafHi[l] = b;
        }
        cachedMesh = mesh;
        cachedVersion = mesh.version;
        cachedMatrix = m;
        return v.Length > 0;
    }

    void BuildLeaves(Mesh mesh)
    {
        int n = 0;
        for (int s = 0; s < mesh.subMeshCount; s++) n += mesh.GetTriangles(s).Length / 3;
        var v = mesh.vertices;
        // Split permutes only these triangle numbers; centre and all stay in submesh order, so
        // order[i] still finds its triangle in them.
        var order = new int[n];
        var centre = new Vector3[n];
        var all = new int[n * 3];
        int k = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3, k++)
            {
                all[k * 3] = t[i]; all[k * 3 + 1] = t[i + 1]; all[k * 3 + 2] = t[i + 2];
                centre[k] = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                order[k] = k;
            }
        }
        var starts = new List<int>();
        Split(order, centre, 0, n, starts);
        // The closing entry gives the last leaf its end. With no triangles it is the only entry,
        // and the loops over leaves do nothing.
        starts.Add(n);
        tris = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            tris[i * 3] = all[order[i] * 3]; tris[i * 3 + 1] = all[order[i] * 3 + 1]; tris[i * 3 + 2] = all[order[i] * 3 + 2];
        }
        leafStart = starts.Select(x => x * 3).ToArray();
        meshTriangle = order;
        leafLo = new Vector3[starts.Count - 1];
        leafHi = new Vector3[starts.Count - 1];
        world = new Vector3[v.Length];
    }

    /// <summary>Median split on the longest axis of the centres until a range fits a leaf.</summary>
    static void Split(int[] order, Vector3[] centre, int from, int to, List<int> starts)
    {
        // An empty range adds no start, so a leaf has at least one triangle.
        if (to - from <= LeafSize) { if (to > from) starts.Add(from); return; }
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        for (int i = from; i < to; i++) { lo = Vector3.Min(lo, centre[order[i]]); hi = Vector3.Max(hi, centre[order[i]]); }
        var size = hi - lo;
        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        Array.Sort(order, from, to - from, Comparer<int>.Create((a, b) => centre[a][axis].CompareTo(centre[b][axis])));
        // Halving by count, not by position, ends the recursion even when centres coincide: 40
        // triangles become 20 and 20, then four leaves of 10. The lower half goes first so that
        // starts comes out ascending.
        int mid = (from + to) / 2;
        Split(order, centre, from, mid, starts);
        Split(order, centre, mid, to, starts);
    }

    /// <summary>
    /// Without a usable mesh this is a zero size box at the object's position, while the casts
    /// return false.
    /// </summary>
    public override Bounds bounds => Refresh() ? worldBounds : new Bounds(transform.position, Vector3.Zero);

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Refresh() || !worldBounds.IntersectRay(ray, out var enter) || enter > maxDistance) return false;
        // Leaves are visited in stored order, not by distance, so best drops as hits turn up and
        // farther leaves and triangles are skipped against it.
        float best = maxDistance;
        int bestTri = -1;
        var o = ray.origin;
        var d = ray.direction;
        var w = world;
        var t = tris;
        var rinv = Slab.Inverse(d);
        for (int l = 0; l + 1 < leafStart.Length; l++)
        {
            if (!Slab.Enter(o, rinv, leafLo[l], leafHi[l], out var leafEnter) || leafEnter > best) continue;
            for (int i = leafStart[l]; i < leafStart[l + 1]; i += 3)
            {
                // Moeller-Trumbore, both faces.
                var a = w[t[i]];
                var e1 = w[t[i + 1]] - a;
                var e2 = w[t[i + 2]] - a;
                var p = Vector3.Cross(d, e2);
                float det = Vector3.Dot(e1, p);
                // Near zero when the ray runs parallel to the triangle or the triangle has almost
                // no area; there is no usable crossing to divide out.
                if (MathF.Abs(det) < 1e-12f) continue;
                float inv = 1f / det;
                var s = o - a;
                float u = Vector3.Dot(s, p) * inv;
                if (u < 0f || u > 1f) continue;
                var q = Vector3.Cross(s, e1);
                float vv = Vector3.Dot(d, q) * inv;
                // u and vv are the weights of the second and third corner; u = 0.7 with vv = 0.4
                // sums to 1.1 and lies outside the triangle.
                if (vv < 0f || u + vv > 1f) continue;
                float dist = Vector3.Dot(e2, q) * inv;
                // A negative distance is behind the origin. An equal one passes, so of two
                // triangles hit at the same distance the later in tris wins.
                if (dist < 0f || dist > best) continue;
                best = dist;
                bestTri = i / 3;
            }
        }
        if (bestTri < 0) return false;
        int k = bestTri * 3;
        var n = Vector3.Normalize(Vector3.Cross(w[t[k + 1]] - w[t[k]], w[t[k + 2]] - w[t[k]]));
        // The winding decides which side the cross product points to, so the normal is turned to
        // face against the ray.
        if (Vector3.Dot(n, d) > 0) n = -n;
        hit.distance = best;
        hit.point = ray.GetPoint(best);
        hit.normal = n;
        hit.collider = this;
        hit.triangleIndex = meshTriangle[bestTri];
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
        // Needs a finite maxDistance, as infinity times a zero component of dir is NaN;
        // Physics.BoxCast puts 1e6 in place of infinity.
        sweep.Encapsulate(new Bounds { center = start.center + dir * maxDistance, extents = start.extents });
        if (!sweep.Intersects(worldBounds)) return false;
        var slo = sweep.min;
        var shi = sweep.max;
        // Growing a target box by these half sizes lets the moving box be treated as its centre
        // point: with half size 1, a face at x = 5 is touched when the centre reaches 4.
        var ext = start.extents;
        var inv = Slab.Inverse(dir);
        float best = float.PositiveInfinity;
        var w = world;
        var t = tris;
        // Leaves nearest first, so the contact found early bounds the rest.
        int count = 0;
        if (leafOrder.Length < leafLo.Length) leafOrder = new (float, int)[leafLo.Length];
        for (int l = 0; l + 1 < leafStart.Length; l++)
        {
            var llo = leafLo[l];
            var lhi = leafHi[l];
            if (llo.X > shi.X || llo.Y > shi.Y || llo.Z > shi.Z || lhi.X < slo.X || lhi.Y < slo.Y || lhi.Z < slo.Z) continue;
            if (!Slab.Enter(box.center, inv, llo - ext, lhi + ext, out var leafReach) || leafReach > maxDistance) continue;
            // Insertion sort by reach over the first count entries; anything past them is left
            // over from earlier sweeps.
            int j = count++;
            while (j > 0 && leafOrder[j - 1].reach > leafReach) { leafOrder[j] = leafOrder[j - 1]; j--; }
            leafOrder[j] = (leafReach, l);
        }
        for (int n = 0; n < count; n++)
        {
            var (leafReach, l) = leafOrder[n];
            // A leaf's grown box is entered no later than its triangles are touched, so this leaf
            // and those after it can't hold a nearer contact.
            if (leafReach > best) break;
            for (int i = leafStart[l]; i < leafStart[l + 1]; i += 3)
            {
                var a = w[t[i]];
                var b = w[t[i + 1]];
                var c = w[t[i + 2]];
                var lo = Vector3.Min(a, Vector3.Min(b, c));
                var hi = Vector3.Max(a, Vector3.Max(b, c));
                if (lo.X > shi.X || lo.Y > shi.Y || lo.Z > shi.Z || hi.X < slo.X || hi.Y < slo.Y || hi.Z < slo.Z) continue;
                // The box's own box must reach the triangle's nearer than the best contact so far.
                if (!Slab.Enter(box.center, inv, lo - ext, hi + ext, out var reach) || reach > MathF.Min(maxDistance, best)) continue;
                var s = SweptAxes.Start(MathF.Min(maxDistance, best));
                var e0 = b - a;
                var e1 = c - b;
                var e2 = a - c;
                // Up to 13 axes are tried: the triangle's normal, the three box axes and nine edge
                // crosses. Axis returns at once after a separation, so checking between rounds is
                // enough.
                Project(ref s, Vector3.Cross(e0, e1), box, dir, a, b, c);
                for (int k = 0; k < 3 && !s.separated; k++) Project(ref s, box.Axis(k), box, dir, a, b, c);
                for (int k = 0; k < 3 && !s.separated; k++)
                {
                    var ak = box.Axis(k);
                    Project(ref s, Vector3.Cross(ak, e0), box, dir, a, b, c);
                    Project(ref s, Vector3.Cross(ak, e1), box, dir, a, b, c);
                    Project(ref s, Vector3.Cross(ak, e2), box, dir, a, b, c);
                }
                // Hit refuses a triangle that the box overlaps at the start by more than a touch,
                // yet other triangles of the mesh can still be hit. Ties keep the earlier find.
                if (s.Hit(MathF.Min(maxDistance, best), out var dist) && dist < best)
                {
                    best = dist;
                    normal = s.normal;
                    triangle = meshTriangle[i / 3];
                }
            }
        }
        // Infinity when nothing was hit, so callers must go by the return value.
        distance = best;
        return triangle >= 0;
    }

    /// <summary>
    /// The triangle's shadow on l runs from its least to its greatest corner. l need not be unit
    /// length, since Axis scales it and both ends together.
    /// </summary>
    static void Project(ref SweptAxes s, Vector3 l, in OrientedBox box, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        float pa = Vector3.Dot(a, l), pb = Vector3.Dot(b, l), pc = Vector3.Dot(c, l);
        s.Axis(l, box, dir, MathF.Min(pa, MathF.Min(pb, pc)), MathF.Max(pa, MathF.Max(pb, pc)));
    }
}
