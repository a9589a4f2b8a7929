namespace Zorb.Platform.UI;

/// <summary>Draws a texture (a downloaded picture, a render texture) through a UV rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);
}
