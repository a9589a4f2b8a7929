using RMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, one vertex buffer set per submesh (16-bit indices, or plain
/// triangles when a submesh uses more vertices), uploaded on first draw and again after a change,
/// freed once their mesh is destroyed or forgotten.
/// </summary>
public sealed class GpuMeshes : IDisposable
{
    internal sealed class Entry(Mesh owner)
    {
        public readonly WeakReference<Mesh> Owner = new(owner);
        public RMesh[] Parts = [];
        public int Version;
        public bool Freed;
    }

    readonly GpuEntries<Entry> entries = new(
        e => e.Freed || !e.Owner.TryGetTarget(out var owner) || owner.destroyed || owner.gpuHandle != e, Free);

    /// <summary>Meshes with a GPU copy now.</summary>
    public int Count => entries.Count;

    internal unsafe bool TryGet(Mesh mesh, out RMesh[] parts)
    {
        parts = [];
        if (!mesh) return false;
        var entry = mesh.gpuHandle as Entry;
        if (entry is { Freed: false } && entry.Version == mesh.version) { parts = entry.Parts; return parts.Length > 0; }
        if (entry != null) Free(entry);
        entry = new Entry(mesh) { Version = mesh.version };
        var list = new RMesh[mesh.subMeshCount];
        for (int s = 0; s < list.Length; s++) list[s] = Upload(mesh, mesh.GetTriangles(s));
        entry.Parts = list;
        entries.Add(entry);
        mesh.gpuHandle = entry;
        parts = list;
        return list.Length > 0;
    }

    static unsafe RMesh Upload(Mesh mesh, int[] tris)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        // The submesh's own vertices, numbered in first use order.
        var remap = new Dictionary<int, int>();
        foreach (var i in tris) remap.TryAdd(i, remap.Count);
        bool indexed = remap.Count <= ushort.MaxValue;
        int count = indexed ? remap.Count : tris.Length;
        var m = new RMesh(count, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pt = m.TexCoordsAs<Vector2>();
        if (indexed)
        {
            m.AllocIndices();
            var pi = m.IndicesAs<ushort>();
            foreach (var (src, dst) in remap) { pv[dst] = v[src]; pn[dst] = n[src]; pt[dst] = uv[src]; }
            for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)remap[tris[i]];
        }
        else
            for (int i = 0; i < tris.Length; i++) { pv[i] = v[tris[i]]; pn[i] = n[tris[i]]; pt[i] = uv[tris[i]]; }
        if (mesh.isSkinned) AddBones(ref m, mesh.boneWeights, tris, indexed ? remap : null);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Four bone indices (bytes) and weights a vertex, as the skinned shaders read them; raylib frees them with the mesh.</summary>
    static unsafe void AddBones(ref RMesh m, BoneWeight[] weights, int[] tris, Dictionary<int, int>? remap)
    {
        var ids = m.BoneIds = Raylib_cs.Raylib.New<byte>((uint)(m.VertexCount * 4));
        var ws = m.BoneWeights = Raylib_cs.Raylib.New<float>((uint)(m.VertexCount * 4));
        void Put(int dst, in BoneWeight w)
        {
            ids[4 * dst] = (byte)w.boneIndex0; ids[4 * dst + 1] = (byte)w.boneIndex1;
            ids[4 * dst + 2] = (byte)w.boneIndex2; ids[4 * dst + 3] = (byte)w.boneIndex3;
            ws[4 * dst] = w.weight0; ws[4 * dst + 1] = w.weight1;
            ws[4 * dst + 2] = w.weight2; ws[4 * dst + 3] = w.weight3;
        }
        if (remap != null) foreach (var (src, dst) in remap) Put(dst, weights[src]);
        else for (int i = 0; i < tris.Length; i++) Put(i, weights[tris[i]]);
    }

    internal void Release(Mesh mesh)
    {
        if (mesh.gpuHandle is Entry e) Free(e);
        mesh.gpuHandle = null;
    }

    static void Free(Entry e)
    {
        if (e.Freed) return;
        e.Freed = true;
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = [];
    }

    /// <summary>Frees the copies of destroyed or forgotten meshes.</summary>
    public void Sweep(bool now = false) => entries.Sweep(now);

    public void Dispose() => entries.Clear();
}
