namespace Zorb.Platform;

/// <summary>
/// Triangles in submeshes over shared vertices. The engine keeps them in memory (bounds, picking,
/// colliders); the desktop host uploads them on first draw and frees its copy when the mesh is
/// destroyed or swept.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] verts = [];
    Vector3[] norms = [];
    Vector2[] uvs = [];
    int[][] subs = [];

    /// <summary>The materials the model file gave each submesh; renderers without their own use them.</summary>
    Material[] materialsV = [];
    public Material[] materials { get => materialsV; set => Redraw.Set(ref materialsV, value); }

    public Bounds bounds { get; private set; }

    /// <summary>Bumped whenever the geometry changes, so the host uploads it again.</summary>
    public int version { get; private set; }

    /// <summary>The host's GPU copy; opaque to the engine.</summary>
    internal object? gpuHandle;

    public Mesh() => Live++;

    /// <summary>Meshes alive now (made and not yet destroyed).</summary>
    public static int Live { get; private set; }

    public Vector3[] vertices => verts;
    public Vector3[] normals => norms;
    public Vector2[] uv => uvs;
    public int subMeshCount => subs.Length;
    public int[] GetTriangles(int submesh) => subs[submesh];

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in subs) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>
    /// Sets the whole geometry at once, checking it: every index inside the vertices, whole
    /// triangles, normals and uvs matching the vertex count. Normals are made from the faces when none are given.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, int[][] submeshes)
    {
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("normals do not match the vertices");
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException("uvs do not match the vertices");
        foreach (var s in submeshes)
        {
            if (s.Length % 3 != 0) throw new ArgumentException("a submesh holds whole triangles");
            foreach (var i in s)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} outside {vertices.Length} vertices");
        }
        verts = vertices;
        subs = submeshes;
        uvs = uv ?? new Vector2[vertices.Length];
        norms = normals ?? FaceNormals(vertices, submeshes);
        RecalculateBounds();
        version++;
        Redraw.Mark();
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.MinMax(lo, hi);
    }

    /// <summary>Area-weighted vertex normals from the triangles around each vertex.</summary>
    static Vector3[] FaceNormals(Vector3[] v, int[][] subs)
    {
        var n = new Vector3[v.Length];
        foreach (var s in subs)
            for (int i = 0; i < s.Length; i += 3)
            {
                int a = s[i], b = s[i + 1], c = s[i + 2];
                var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    internal override void ReleaseAsset()
    {
        if (gpuHandle != null) EngineServices.Graphics.Release(this);
        gpuHandle = null;
        Live--;
    }
}
