namespace Zorb.Platform.UI;

/// <summary>Clips its children to the rectangle of its object's graphic; the graphic itself shows only when asked.</summary>
public sealed class Mask : Behaviour
{
    bool showMaskGraphicV = true;
    public bool showMaskGraphic { get => showMaskGraphicV; set => Redraw.Set(ref showMaskGraphicV, value); }
}
