namespace Zorb.Game;

/// <summary>Shows a button's pressed picture on its icon while the pointer holds it down, and its normal picture otherwise.</summary>
public sealed class PressedPicture : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public RawImage? icon;
    public Texture? normal, pressed;

    /// <summary>Takes a new pair of pictures and shows the normal one.</summary>
    public void Set(Texture normalPicture, Texture? pressedPicture)
    {
        normal = normalPicture;
        pressed = pressedPicture;
        Show(normal);
    }

    public void OnPointerDown(PointerEventData eventData) => Show(pressed ?? normal);
    public void OnPointerUp(PointerEventData eventData) => Show(normal);
    public void OnPointerExit(PointerEventData eventData) => Show(normal);

    protected override void OnDisable() => Show(normal);

    void Show(Texture? picture)
    {
        if (icon == null || picture == null) return;
        icon.texture = picture;
        icon.gameObject.SetActive(true);
    }
}
