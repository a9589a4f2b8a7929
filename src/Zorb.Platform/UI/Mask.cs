namespace Zorb.Platform.UI;

/// <summary>Clips its children to the rectangle of its object's graphic; the graphic itself shows only when asked.</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}
