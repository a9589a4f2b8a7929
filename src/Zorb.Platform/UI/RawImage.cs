namespace Zorb.Platform.UI;

/// <summary>Draws a texture (a downloaded picture, a render texture) through a UV rectangle.</summary>
public class RawImage : Graphic
{
    Texture? textureV;
    public Texture? texture { get => textureV; set => Redraw.Set(ref textureV, value); }
    Rect uvRectV = new(0, 0, 1, 1);
    public Rect uvRect { get => uvRectV; set => Redraw.Set(ref uvRectV, value); }

    /// <summary>Sizes the rectangle to the texture's pixels within the UV rectangle.</summary>
    public override void SetNativeSize()
    {
        if (texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }
}
