namespace Zorb.Platform;

/// <summary>
/// Draws a skinned mesh posed by its bones, drawn by the same passes as <see cref="MeshRenderer"/>.
/// Bones left unset are found by the mesh's bone names under <see cref="rootBone"/> (else the
/// object's root); joints that are not there are built from the mesh's skeleton. Blend shapes
/// (weights 0..1) are applied on the CPU into this renderer's own copy of the mesh, only when a
/// weight has changed; the host skins on the GPU from <see cref="GetPalette"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The bones one draw can take; a skin with more is refused when read.</summary>
    public const int MaxBones = 64;

    Mesh? sharedMeshV;
    public Mesh? sharedMesh
    {
        get => sharedMeshV;
        set
        {
            if (ReferenceEquals(sharedMeshV, value)) return;
            sharedMeshV = value;
            bonesV = [];
            weights = value is null ? [] : new float[value.blendShapeCount];
            DropCopy();
            Redraw.Mark();
        }
    }

    Transform?[] bonesV = [];
    /// <summary>One transform for each of the mesh's bind poses, in their order.</summary>
    public Transform?[] bones { get => bonesV; set { bonesV = value ?? []; Redraw.Mark(); } }
    public Transform? rootBone;

    float[] weights = [];
    Mesh? copy;
    bool shapesDirty;

    internal static readonly List<SkinnedMeshRenderer> live = new();
    static SkinnedMeshRenderer() => Engine.RegisterReset(live.Clear);

    /// <summary>Skinned renderers on active objects, enabled.</summary>
    public static IReadOnlyList<SkinnedMeshRenderer> Live => live;

    protected internal override void OnEnable() => live.Add(this);
    protected internal override void OnDisable() => live.Remove(this);
    protected internal override void OnDestroy() => DropCopy();

    protected internal override void OnCloned()
    {
        // The copy's bones are found again under its own root; its blend shapes get their own mesh.
        bonesV = [];
        weights = (float[])weights.Clone();
        copy = null;
        shapesDirty = Array.Exists(weights, w => w != 0);
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)weights.Length || !float.IsFinite(weight) || weights[index] == weight) return;
        weights[index] = weight;
        shapesDirty = true;
        Redraw.Mark();
    }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    internal override Mesh? drawMesh
    {
        get
        {
            var mesh = sharedMeshV;
            if (mesh is null || !mesh) return null;
            if (shapesDirty) ApplyShapes(mesh);
            return copy ?? mesh;
        }
    }

    /// <summary>The mesh's vertices moved by the weighted blend shapes, into this renderer's own copy.</summary>
    void ApplyShapes(Mesh mesh)
    {
        shapesDirty = false;
        bool any = Array.Exists(weights, w => w != 0);
        if (!any) { DropCopy(); return; }
        copy ??= mesh.Copy(mesh.name + " (shaped)");
        var v = copy.vertices;
        var n = copy.normals;
        Array.Copy(mesh.vertices, v, v.Length);
        Array.Copy(mesh.normals, n, n.Length);
        bool normalsMoved = false;
        for (int s = 0; s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0) continue;
            var shape = mesh.GetBlendShape(s);
            var dv = shape.deltaVertices;
            for (int i = 0; i < v.Length; i++) v[i] += dv[i] * w;
            if (shape.deltaNormals is { } dn)
            {
                normalsMoved = true;
                for (int i = 0; i < n.Length; i++) n[i] += dn[i] * w;
            }
        }
        if (normalsMoved)
            for (int i = 0; i < n.Length; i++)
                if (n[i].LengthSquared() > 1e-20f) n[i] = Vector3.Normalize(n[i]);
        copy.SetDeformed();
    }

    void DropCopy()
    {
        if (copy is not null) DestroyImmediate(copy);
        copy = null;
    }

    /// <summary>The bones, found or built on first need; false when the mesh is not skinned.</summary>
    internal bool EnsureBones()
    {
        var mesh = sharedMeshV;
        if (mesh is null || !mesh.isSkinned) return false;
        var names = mesh.boneNames;
        if (bonesV.Length == names.Length && Array.TrueForAll(bonesV, b => b is null || b)) return true;
        var root = rootBone != null && rootBone ? rootBone : transform.root;
        var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            found.TryAdd(t.name, t);
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        var list = new Transform?[names.Length];
        for (int i = 0; i < names.Length; i++) list[i] = Find(names[i], mesh.skeleton, root, found);
        bonesV = list;
        return true;
    }

    /// <summary>A joint by name, built with its missing parents from the skeleton when it is not there.</summary>
    static Transform? Find(string jointName, Skeleton? skeleton, Transform root, Dictionary<string, Transform> found)
    {
        if (found.TryGetValue(jointName, out var t)) return t;
        int j = skeleton?.IndexOf(jointName) ?? -1;
        if (j < 0) return null;
        int p = skeleton!.parents[j];
        var parent = p < 0 ? root : Find(skeleton.names[p], skeleton, root, found) ?? root;
        var go = GameObject.CreateChild(jointName, parent, rect: false);
        go.transform.localPosition = skeleton.positions[j];
        go.transform.localRotation = skeleton.rotations[j];
        go.transform.localScale = skeleton.scales[j];
        found[jointName] = go.transform;
        return go.transform;
    }

    /// <summary>
    /// Each bone's skinning matrix, mesh to world (row vectors): its bind pose then the bone's place
    /// now. A bone that is missing holds its vertices where the renderer stands.
    /// </summary>
    public void GetPalette(Span<Matrix4x4> palette)
    {
        if (!EnsureBones()) return;
        var binds = sharedMeshV!.bindposes;
        var own = transform.localToWorldMatrix;
        int n = Math.Min(palette.Length, binds.Length);
        for (int i = 0; i < n; i++)
        {
            var b = bonesV[i];
            palette[i] = b is null || !b ? own : binds[i] * b.localToWorldMatrix;
        }
    }

    [ThreadStatic] static Matrix4x4[]? scratch;

    /// <summary>The world box of the posed mesh, from each bone's box in bind space.</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = sharedMeshV;
            if (mesh is null || !mesh) return new Bounds(transform.position, Vector3.Zero);
            if (!mesh.isSkinned) return mesh.bounds.Transformed(transform.localToWorldMatrix);
            var palette = scratch ??= new Matrix4x4[MaxBones];
            if (palette.Length < mesh.bindposes.Length) palette = scratch = new Matrix4x4[mesh.bindposes.Length];
            GetPalette(palette);
            Bounds result = default;
            bool first = true;
            // The rest boxes, and those of each shape that has weight (a shape moved part way lies between).
            for (int s = -1; s < weights.Length; s++)
            {
                if (s >= 0 && weights[s] == 0) continue;
                var boxes = mesh.BoneBoxes(s);
                for (int i = 0; i < boxes.Length; i++)
                {
                    if (float.IsNaN(boxes[i].center.X)) continue;
                    var b = boxes[i].Transformed(palette[i]);
                    if (first) { result = b; first = false; }
                    else result.Encapsulate(b);
                }
            }
            return first ? new Bounds(transform.position, Vector3.Zero) : result;
        }
    }

    /// <summary>
    /// Writes the mesh as it stands now (blend shapes and pose) into <paramref name="into"/>, in this
    /// renderer's own space, unskinned: for pictures, picking and tests.
    /// </summary>
    public void BakeMesh(Mesh into)
    {
        var source = drawMesh;
        if (source is null) return;
        var v = source.vertices;
        var n = source.normals;
        var outV = new Vector3[v.Length];
        var outN = new Vector3[v.Length];
        if (!source.isSkinned || !EnsureBones())
        {
            Array.Copy(v, outV, v.Length);
            Array.Copy(n, outN, n.Length);
        }
        else
        {
            var palette = new Matrix4x4[source.bindposes.Length];
            GetPalette(palette);
            var toLocal = transform.worldToLocalMatrix;
            for (int i = 0; i < palette.Length; i++) palette[i] *= toLocal;
            var w = source.boneWeights;
            for (int i = 0; i < v.Length; i++)
            {
                Vector3 p = default, q = default;
                for (int k = 0; k < 4; k++)
                {
                    float wk = w[i][k];
                    if (wk <= 0) continue;
                    ref var m = ref palette[w[i].Index(k)];
                    p += Vector3.Transform(v[i], m) * wk;
                    q += Vector3.TransformNormal(n[i], m) * wk;
                }
                outV[i] = p;
                outN[i] = q.LengthSquared() > 1e-20f ? Vector3.Normalize(q) : Vector3.UnitY;
            }
        }
        var subs = new int[source.subMeshCount][];
        for (int s = 0; s < subs.Length; s++) subs[s] = source.GetTriangles(s);
        into.SetGeometry(outV, outN, (Vector2[])source.uv.Clone(), subs);
        into.materials = source.materials;
    }
}
