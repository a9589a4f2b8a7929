namespace Zorb.Game;

/// <summary>
/// A panel tab's icon in the colour of its caption: white on the chosen tab, ink on the others.
/// Watched each frame, since the panel also turns its tabs without notifying them.
/// </summary>
public sealed class AvatarTabIcon : MonoBehaviour
{
    public Color offColor = new(0.227f, 0.2f, 0.188f, 1), onColor = new(1, 1, 1, 1);
    Image? icon;
    Toggle? toggle;
    int shown = -1;

    protected override void Awake()
    {
        icon = GetComponent<Image>();
        toggle = GetComponentInParent<Toggle>();
    }

    protected override void LateUpdate()
    {
        if (icon == null || toggle == null) return;
        int on = toggle.isOn ? 1 : 0;
        if (on == shown) return;
        shown = on;
        icon.color = on == 1 ? onColor : offColor;
    }
}
