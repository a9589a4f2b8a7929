namespace Zorb.Platform;

/// <summary>What the 3D passes draw: a mesh, a material per submesh, whether it casts and takes shadows.</summary>
public abstract class Renderer : Behaviour
{
    protected Material[]? sharedMaterialsV;
    public Material[]? sharedMaterials { get => sharedMaterialsV; set => Redraw.Set(ref sharedMaterialsV, value); }
    bool castShadowsV = true;
    public bool castShadows { get => castShadowsV; set => Redraw.Set(ref castShadowsV, value); }
    bool receiveShadowsV = true;
    public bool receiveShadows { get => receiveShadowsV; set => Redraw.Set(ref receiveShadowsV, value); }

    /// <summary>The mesh the passes upload and draw.</summary>
    internal abstract Mesh? drawMesh { get; }

    /// <summary>The world box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The material of submesh <paramref name="i"/>: this renderer's, else the mesh's, else none.</summary>
    public Material? MaterialFor(int i)
    {
        var own = sharedMaterials;
        if (own is { Length: > 0 }) return own[Math.Min(i, own.Length - 1)];
        var m = drawMesh?.materials;
        return m is { Length: > 0 } ? m[Math.Min(i, m.Length - 1)] : null;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, one material per submesh (the mesh's
/// own materials when none are set). <see cref="material"/> gives this renderer a copy of its first
/// material that it may change alone.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;
    bool ownsMaterial;

    internal static readonly List<MeshRenderer> live = new();
    static MeshRenderer() => Engine.RegisterReset(live.Clear);

    /// <summary>Renderers on active objects, enabled; what cameras draw.</summary>
    public static IReadOnlyList<MeshRenderer> Live => live;

    protected internal override void OnEnable() => live.Add(this);
    protected internal override void OnDisable() => live.Remove(this);

    protected internal override void OnCloned()
    {
        filter = null;
        if (ownsMaterial && sharedMaterials is { Length: > 0 })
        {
            sharedMaterials = (Material[])sharedMaterials.Clone();
            sharedMaterials[0] = new Material(sharedMaterials[0]);
        }
    }

    public Mesh? mesh => (filter != null && filter ? filter : filter = GetComponent<MeshFilter>())?.sharedMesh;

    internal override Mesh? drawMesh => mesh;

    public Material? sharedMaterial
    {
        get => MaterialFor(0);
        set { sharedMaterials = value is null ? null : [value]; ownsMaterial = false; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (ownsMaterial && sharedMaterials is { Length: > 0 }) return sharedMaterials[0];
            int n = Math.Max(1, mesh?.subMeshCount ?? 1);
            var list = new Material[n];
            for (int i = 0; i < n; i++) list[i] = MaterialFor(i) ?? new Material();
            list[0] = new Material(list[0]);
            sharedMaterialsV = list;  // the same picture: a copy of the same materials
            ownsMaterial = true;
            return list[0];
        }
        set { sharedMaterials = [value]; ownsMaterial = true; }
    }

    /// <summary>The world box around the mesh as the object stands now.</summary>
    public override Bounds bounds => mesh is { } m ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);
}
