namespace Zorb.Game;

/// <summary>Swaps a button's default look for its pressed look while the pointer is down.</summary>
public sealed class ButtonSwitchLabel : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? defaultGo;
    public GameObject? pressedGo;

    protected override void Awake() => Show(pressed: false);

    public void OnPointerDown(PointerEventData eventData) => Show(pressed: true);

    public void OnPointerUp(PointerEventData eventData) => Show(pressed: false);

    void Show(bool pressed)
    {
        defaultGo?.SetActive(!pressed);
        pressedGo?.SetActive(pressed);
    }
}
