namespace Zorb.Platform.UI;

/// <summary>Base of everything the UI draws: a colour and whether it catches pointer raycasts.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}
