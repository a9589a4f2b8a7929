using System.Text;
using Zorb.Platform.Motion;

namespace Zorb.Platform;

/// <summary>
/// What an avatar bundle delivers, in the order <see cref="Bundle.LoadAllAssets"/> yields it:
/// races, slot assets, overlays, then each recipe after its own mesh hides.
/// </summary>
public abstract class AvatarAsset
{
    public string name = "";
    public override string ToString() => $"{GetType().Name} '{name}'";
}

/// <summary>
/// A body to dress: its own slot assets and overlays (the bare body), the wardrobe slots it takes,
/// its shape values by name with their defaults, and the idle and expression clips of its model.
/// </summary>
public sealed class RaceAsset : AvatarAsset
{
    public List<string> baseSlots = new();
    public List<string> baseOverlays = new();
    /// <summary>The wardrobe slot names recipes may fill ("Up102", "Hair110").</summary>
    public HashSet<string> wardrobeSlots = new(StringComparer.Ordinal);
    public Dictionary<string, float> shapes = new(StringComparer.Ordinal);
    public AnimationClip? idle;
    public AnimationClip? expression;
}

/// <summary>One skinned part for a wardrobe slot, bound to the race's bones by name.</summary>
public sealed class SlotAsset : AvatarAsset
{
    /// <summary>The name mesh hides aim at ("FemaleBody"); several items may share one.</summary>
    public string slotName = "";
    public Mesh? mesh;
    /// <summary>The node the part is drawn on, named as in its model, so clips of the race reach it.</summary>
    public string partName = "";
    public uint nameHash => AvatarNames.Hash(name);
}

/// <summary>A surface laid on one slot asset: a material (and texture), optionally tinted by a shared colour such as "Skin" or "Hair".</summary>
public sealed class OverlayAsset : AvatarAsset
{
    /// <summary>The slot asset (by name) it lays on.</summary>
    public string slot = "";
    public Material material = new();
    /// <summary>The shared colour that replaces its colour when set; empty for none.</summary>
    public string sharedColour = "";
}

/// <summary>Triangles of a target slot that a worn item covers, so the body does not show through.</summary>
public sealed class MeshHideAsset : AvatarAsset
{
    public string targetSlot = "";
    /// <summary>One flag a triangle of the target's mesh, submeshes in order; true hides it.</summary>
    public bool[] triangleMask = [];
    /// <summary>The slot asset of the built avatar this hide applies to (set by whoever registers it).</summary>
    public SlotAsset? asset;
}

/// <summary>A wearable: its wardrobe slot, the slot assets and overlays it adds, and the mesh hides it brings.</summary>
public sealed class WardrobeRecipe : AvatarAsset
{
    public string wardrobeSlot = "";
    public List<string> slots = new();
    public List<string> overlays = new();
    public List<MeshHideAsset> meshHides = new();
}

/// <summary>A shape value of the avatar by name: set it, then rebuild.</summary>
public sealed class ShapeValue
{
    public float value;
    public ShapeValue(float value) => this.value = value;
}

public static class AvatarNames
{
    /// <summary>A stable 32-bit hash of a name (FNV-1a over its UTF-8 bytes): the same in every run and on every machine.</summary>
    public static uint Hash(string name)
    {
        uint h = 2166136261;
        Span<byte> buffer = stackalloc byte[256];
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length ? buffer[..Encoding.UTF8.GetBytes(name, buffer)] : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }
}
