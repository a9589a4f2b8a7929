namespace Zorb.Platform.UI;

/// <summary>
/// Triangles a graphic draws instead of its usual quad (a dark overlay with a hole, say):
/// positions in the graphic's local space, a colour per vertex, three indices per triangle, and,
/// for a textured mesh, a texture coordinate per vertex (v up, 0 at the texture's bottom row).
/// </summary>
public sealed class UIMesh : ICloneOnInstantiate
{
    public object CloneForInstantiate() => new UIMesh();

    public readonly List<Vector2> positions = new();
    public readonly List<Color> colors = new();
    public readonly List<int> indices = new();
    public readonly List<Vector2> uvs = new();

    /// <summary>True when every vertex has a texture coordinate: the graphic's picture is laid over it.</summary>
    public bool textured => uvs.Count > 0 && uvs.Count == positions.Count;

    /// <summary>Bumped on each <see cref="Clear"/>, so a renderer can keep an upload until the mesh changes.</summary>
    public int version { get; private set; }

    public int vertexCount => positions.Count;

    public void Clear()
    {
        positions.Clear();
        colors.Clear();
        indices.Clear();
        uvs.Clear();
        version++;
    }

    public void AddVert(Vector2 position, Color color)
    {
        positions.Add(position);
        colors.Add(color);
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv)
    {
        positions.Add(position);
        colors.Add(color);
        uvs.Add(uv);
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }
}
