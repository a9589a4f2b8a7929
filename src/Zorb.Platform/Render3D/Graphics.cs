namespace Zorb.Platform;

/// <summary>Drawing between pictures outside a camera's render.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws the whole of <paramref name="source"/> (a picture, readable or not, or a render target)
    /// stretched over <paramref name="dest"/>, which is left active, so <see cref="Texture2D.ReadPixels"/>
    /// reads it next.
    /// </summary>
    public static void Blit(Texture source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        if (!source) throw new InvalidOperationException($"Blit from '{source.name}', which was destroyed");
        if (!dest) throw new InvalidOperationException($"Blit into '{dest.name}', which was destroyed");
        if (ReferenceEquals(source, dest)) throw new ArgumentException("Blit of a render texture into itself");
        EngineServices.Graphics.Blit(source, dest);
        dest.version++;
        RenderTexture.active = dest;
    }
}
