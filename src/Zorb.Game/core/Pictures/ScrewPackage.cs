namespace Zorb.Game;

/// <summary>One picture of the home slideshow: its cache key and the picture.</summary>
public sealed class ScrewPackage
{
    public string name = "";
    public Texture2D? texture;
}
