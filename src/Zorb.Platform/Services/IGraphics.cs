namespace Zorb.Platform.Services;

/// <summary>The host's 3D drawing: renders a camera at once and reads a target back.</summary>
public interface IGraphics
{
    /// <summary>Draws what <paramref name="camera"/> sees into its target (the window when it has none), now.</summary>
    void Render(Camera camera);

    /// <summary>
    /// Copies the rectangle (x, y from the top row, w, h) of <paramref name="target"/> (the window
    /// when null) into <paramref name="rgba"/>, top row first.
    /// </summary>
    void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<byte> rgba);

    /// <summary>
    /// Copies the host's copy of <paramref name="texture"/> into <paramref name="rgba"/>, top row first;
    /// false when the host keeps none (a host without a GPU never drops a texture's own pixels).
    /// </summary>
    bool ReadTexture(Texture2D texture, Span<byte> rgba) => false;

    /// <summary>Draws the whole of <paramref name="source"/> stretched over <paramref name="dest"/> (both alive, not the same).</summary>
    void Blit(Texture source, RenderTexture dest);

    /// <summary>Frees the host's copy of a mesh or target now.</summary>
    void Release(EngineObject asset);

    /// <summary>The GPU copies the host holds now (none for a host without a GPU).</summary>
    GpuCensus Census => default;
}

/// <summary>Render targets (each a colour texture and a depth buffer), meshes and pictures a host holds on the GPU.</summary>
public readonly record struct GpuCensus(int Targets, int Meshes, int Textures)
{
    public override string ToString() => $"{Targets} targets, {Meshes} meshes, {Textures} textures";
}
