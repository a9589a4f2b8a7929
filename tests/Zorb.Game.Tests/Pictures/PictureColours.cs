using Zorb.Platform;

namespace Zorb.Game.Tests.Pictures;

/// <summary>Colours of loader pictures, which keep no pixels of their own: read as the game reads them, through a readable copy.</summary>
public static class PictureColours
{
    /// <summary>The red of the picture's first pixel (its top-left corner).</summary>
    public static byte FirstRed(Texture2D picture)
    {
        var copy = ShareWaterMark.ReadableCopy(picture);
        try { return copy.pixels![0]; }
        finally { EngineObject.DestroyImmediate(copy); }
    }
}
