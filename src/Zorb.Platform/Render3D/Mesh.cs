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

    BoneWeight[] weightsV = [];
    Matrix4x4[] bindposesV = [];
    string[] boneNamesV = [];
    readonly List<BlendShape> shapes = new();
    Bounds[][]? boneBoxes;

    /// <summary>Four bones a vertex, weights summing to 1; empty for a mesh that is not skinned.</summary>
    public BoneWeight[] boneWeights => weightsV;
    /// <summary>Each bone's world-to-bind matrix at the pose the vertices were modelled in (row vectors).</summary>
    public Matrix4x4[] bindposes => bindposesV;
    /// <summary>The bone each bind pose belongs to, by name: renderers find their bones with it.</summary>
    public string[] boneNames => boneNamesV;
    /// <summary>The joints the bones hang in, from the model file: a renderer builds those it cannot find.</summary>
    public Skeleton? skeleton { get; internal set; }
    public bool isSkinned => weightsV.Length > 0;

    public int blendShapeCount => shapes.Count;
    public string GetBlendShapeName(int index) => shapes[index].name;
    /// <summary>The blend shape of that name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].name == shapeName) return i;
        return -1;
    }
    internal BlendShape GetBlendShape(int index) => shapes[index];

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
        if (weightsV.Length != vertices.Length) { weightsV = []; bindposesV = []; boneNamesV = []; }
        if (shapes.Count > 0 && shapes[0].deltaVertices.Length != vertices.Length) shapes.Clear();
        boneBoxes = null;
        version++;
        Redraw.Mark();
    }

    /// <summary>
    /// Skins the mesh: four bones a vertex, each index inside the bind poses, weights finite and not
    /// all 0 (normalised here to sum to 1). Refuses the whole set on the first bad vertex.
    /// </summary>
    public void SetSkin(BoneWeight[] weights, Matrix4x4[] bindposes, string[] boneNames)
    {
        if (weights.Length != verts.Length) throw new ArgumentException($"{weights.Length} bone weights for {verts.Length} vertices");
        if (boneNames.Length != bindposes.Length) throw new ArgumentException("a name for each bind pose");
        var norm = new BoneWeight[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (!w.TryNormalise(bindposes.Length, out norm[i], out var why)) throw new ArgumentException($"vertex {i}: {why}");
        }
        weightsV = norm;
        bindposesV = bindposes;
        boneNamesV = boneNames;
        boneBoxes = null;
        version++;
        Redraw.Mark();
    }

    /// <summary>Adds a named shape: a move of every vertex (and its normal) at full weight.</summary>
    public void AddBlendShapeFrame(string shapeName, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        if (deltaVertices.Length != verts.Length) throw new ArgumentException($"blend shape '{shapeName}': {deltaVertices.Length} deltas for {verts.Length} vertices");
        if (deltaNormals != null && deltaNormals.Length != verts.Length) throw new ArgumentException($"blend shape '{shapeName}': normal deltas do not match the vertices");
        if (GetBlendShapeIndex(shapeName) >= 0) throw new ArgumentException($"blend shape '{shapeName}' added twice");
        shapes.Add(new BlendShape(shapeName, deltaVertices, deltaNormals));
        boneBoxes = null;
    }

    /// <summary>
    /// The box of each bone's vertices in bind space: at rest (<c>shape</c> -1) or moved by one
    /// blend shape at full weight, so a posed renderer's bounds come from its bones alone. A bone
    /// no vertex hangs on has a box of NaN, left out of the bounds.
    /// </summary>
    internal Bounds[] BoneBoxes(int shape = -1)
    {
        boneBoxes ??= new Bounds[shapes.Count + 1][];
        if (boneBoxes[shape + 1] is { } hit) return hit;
        var boxes = new Bounds[bindposesV.Length];
        var seen = new bool[boxes.Length];
        var d = shape < 0 ? null : shapes[shape].deltaVertices;
        for (int v = 0; v < verts.Length; v++)
        {
            var w = weightsV[v];
            var p = d is null ? verts[v] : verts[v] + d[v];
            for (int k = 0; k < 4; k++)
            {
                if (w[k] <= 0) continue;
                int bone = w.Index(k);
                if (!seen[bone]) { boxes[bone] = new Bounds(p, Vector3.Zero); seen[bone] = true; }
                else boxes[bone].Encapsulate(p);
            }
        }
        for (int b = 0; b < boxes.Length; b++)
            if (!seen[b]) boxes[b] = new Bounds(new Vector3(float.NaN), Vector3.Zero);
        return boneBoxes[shape + 1] = boxes;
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

    /// <summary>An independent copy: geometry, skin, shapes and materials (the materials themselves shared).</summary>
    public Mesh Copy(string? copyName = null)
    {
        var m = new Mesh { name = copyName ?? name };
        m.verts = (Vector3[])verts.Clone();
        m.norms = (Vector3[])norms.Clone();
        m.uvs = uvs;
        m.subs = subs;
        m.materialsV = materialsV;
        m.weightsV = weightsV;
        m.bindposesV = bindposesV;
        m.boneNamesV = boneNamesV;
        m.skeleton = skeleton;
        m.shapes.AddRange(shapes);
        m.bounds = bounds;
        return m;
    }

    /// <summary>Replaces the triangles over the same vertices (a part with some of its faces hidden).</summary>
    public void SetSubmeshes(int[][] submeshes)
    {
        foreach (var sub in submeshes)
        {
            if (sub.Length % 3 != 0) throw new ArgumentException("a submesh holds whole triangles");
            foreach (var i in sub)
                if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"index {i} outside {verts.Length} vertices");
        }
        subs = submeshes;
        version++;
        Redraw.Mark();
    }

    /// <summary>Moves the vertices and normals in place (a renderer's own copy under blend shapes); the topology stays.</summary>
    internal void SetDeformed()
    {
        RecalculateBounds();
        version++;
        Redraw.Mark();
    }

    internal override void ReleaseAsset()
    {
        if (gpuHandle != null) EngineServices.Graphics.Release(this);
        gpuHandle = null;
        Live--;
    }
}

/// <summary>A named move of a mesh's vertices and normals at weight 1.</summary>
public sealed record BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals);

/// <summary>Up to four bones pulling one vertex, and how much each pulls.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public BoneWeight(int b0, float w0, int b1 = 0, float w1 = 0, int b2 = 0, float w2 = 0, int b3 = 0, float w3 = 0)
    {
        boneIndex0 = b0; boneIndex1 = b1; boneIndex2 = b2; boneIndex3 = b3;
        weight0 = w0; weight1 = w1; weight2 = w2; weight3 = w3;
    }

    public readonly float this[int k] => k switch { 0 => weight0, 1 => weight1, 2 => weight2, _ => weight3 };
    public readonly int Index(int k) => k switch { 0 => boneIndex0, 1 => boneIndex1, 2 => boneIndex2, _ => boneIndex3 };

    /// <summary>The weights scaled to sum to 1; false (with the reason) for a bone outside the palette, a negative or unfinite weight, or none at all.</summary>
    public readonly bool TryNormalise(int bones, out BoneWeight result, out string why)
    {
        result = this;
        float sum = 0;
        for (int k = 0; k < 4; k++)
        {
            float w = this[k];
            if (!float.IsFinite(w) || w < 0) { why = $"weight {w} is not a finite weight"; return false; }
            if (w > 0 && (uint)Index(k) >= (uint)bones) { why = $"joint {Index(k)} is past the {bones} joints of the skin"; return false; }
            sum += w;
        }
        if (!(sum > 1e-8f) || !float.IsFinite(sum)) { why = "weights sum to 0"; return false; }
        float inv = 1f / sum;
        result.weight0 *= inv; result.weight1 *= inv; result.weight2 *= inv; result.weight3 *= inv;
        // Unweighted slots point at bone 0, so every index the GPU reads is inside the palette.
        if (result.weight0 == 0) result.boneIndex0 = 0;
        if (result.weight1 == 0) result.boneIndex1 = 0;
        if (result.weight2 == 0) result.boneIndex2 = 0;
        if (result.weight3 == 0) result.boneIndex3 = 0;
        why = "";
        return true;
    }
}

/// <summary>The joints of a model file: names, parents (-1 for a root) and their rest placement.</summary>
public sealed class Skeleton
{
    public required string[] names;
    public required int[] parents;
    public required Vector3[] positions;
    public required Quaternion[] rotations;
    public required Vector3[] scales;

    public int IndexOf(string jointName) => Array.IndexOf(names, jointName);

    /// <summary>The joint's path from the top joint ("Hips/Spine/Chest"), as clips name their nodes.</summary>
    public string PathOf(int joint)
    {
        var path = names[joint];
        for (int p = parents[joint]; p >= 0; p = parents[p]) path = names[p] + "/" + path;
        return path;
    }
}
