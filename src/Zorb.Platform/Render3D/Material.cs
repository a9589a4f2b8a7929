namespace Zorb.Platform;

/// <summary>How a surface treats its colour's alpha.</summary>
public enum AlphaMode { Opaque, Mask, Blend }

/// <summary>
/// A surface: colour times texture, lit by the scene's lights. The render queue orders drawing:
/// opaque at 2000, alpha-tested at 2450, blended at 3000 (drawn back to front); a value set by
/// hand keeps its place.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The UI's greyscale picture shader: drawn with equal red, green and blue.</summary>
    public const string UIGrey = "UI/Grey";

    public const int OpaqueQueue = 2000, AlphaTestQueue = 2450, TransparentQueue = 3000;

    /// <summary>The shader by name; "Lit" for meshes, "UI/Grey" for greyed pictures.</summary>
    string shaderNameV = "Lit";
    public string shaderName { get => shaderNameV; set => Redraw.Set(ref shaderNameV, value); }
    /// <summary>Whether the renderer has a shader of that name: "Lit" (meshes, skinned or not) and "UI/Grey".</summary>
    public static bool HasShader(string? name) => name is "Lit" or UIGrey;

    Color colorV = Color.white;
    public Color color { get => colorV; set => Redraw.Set(ref colorV, value); }
    Texture2D? mainTextureV;
    public Texture2D? mainTexture { get => mainTextureV; set => Redraw.Set(ref mainTextureV, value); }
    AlphaMode alphaModeV;
    public AlphaMode alphaMode { get => alphaModeV; set => Redraw.Set(ref alphaModeV, value); }
    /// <summary>Fragments with alpha below this are dropped in <see cref="AlphaMode.Mask"/>.</summary>
    float alphaCutoffV = 0.5f;
    public float alphaCutoff { get => alphaCutoffV; set => Redraw.Set(ref alphaCutoffV, value); }
    bool doubleSidedV;
    public bool doubleSided { get => doubleSidedV; set => Redraw.Set(ref doubleSidedV, value); }
    int? queue;

    public Material(string shaderName = "Lit") => this.shaderName = shaderName;

    public Material(Material source)
    {
        shaderName = source.shaderName;
        color = source.color;
        mainTexture = source.mainTexture;
        alphaMode = source.alphaMode;
        alphaCutoff = source.alphaCutoff;
        doubleSided = source.doubleSided;
        queue = source.queue;
        name = source.name;
    }

    public int renderQueue
    {
        get => queue ?? alphaMode switch { AlphaMode.Mask => AlphaTestQueue, AlphaMode.Blend => TransparentQueue, _ => OpaqueQueue };
        set => Redraw.Set(ref queue, value);
    }

    /// <summary>True when the material draws in the blended (back to front) pass.</summary>
    public bool isTransparent => renderQueue >= TransparentQueue;

    static readonly Dictionary<string, Material> shared = new();

    /// <summary>One shared material per shader name, for pictures that only switch shader ("UI/Grey").</summary>
    public static Material Shared(string shaderName)
    {
        if (!shared.TryGetValue(shaderName, out var m) || !m) shared[shaderName] = m = new Material(shaderName) { name = shaderName };
        return m;
    }

    static Material() => Engine.RegisterReset(shared.Clear);
}
