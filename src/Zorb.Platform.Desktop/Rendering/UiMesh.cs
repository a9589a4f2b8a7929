namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The quads of one element, reused from element to element so the draw loop does not allocate.
/// A triangle is stored as a quad whose last corner repeats its third.
/// </summary>
public sealed class UiMesh
{
    UiVertex[] vertices = new UiVertex[64];

    public int VertexCount { get; private set; }
    public int QuadCount => VertexCount / 4;

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    /// <summary>A rectangle with its texture rectangle, corners counter-clockwise from the bottom left.</summary>
    public void AddQuad(Rect pos, Rect uv)
    {
        if (pos.width <= 0 || pos.height <= 0) return;
        Reserve(4);
        vertices[VertexCount++] = new(new(pos.xMin, pos.yMin), new(uv.xMin, uv.yMin));
        vertices[VertexCount++] = new(new(pos.xMax, pos.yMin), new(uv.xMax, uv.yMin));
        vertices[VertexCount++] = new(new(pos.xMax, pos.yMax), new(uv.xMax, uv.yMax));
        vertices[VertexCount++] = new(new(pos.xMin, pos.yMax), new(uv.xMin, uv.yMax));
    }

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        Reserve(4);
        vertices[VertexCount++] = a;
        vertices[VertexCount++] = b;
        vertices[VertexCount++] = c;
        vertices[VertexCount++] = c;
    }

    void Reserve(int more)
    {
        if (VertexCount + more > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + more));
    }
}
