namespace Zorb.Game;

/// <summary>Pulling the recommended tab down past its top by more than 100 units shows the next recommendations.</summary>
public sealed class HotDragScr : MonoBehaviour, IEndDragHandler
{
    public const float PullDistance = -100;

    public HotGroupScr? hotGroupScr;
    public RectTransform? content;

    public void OnEndDrag(PointerEventData eventData)
    {
        if (content != null && content.anchoredPosition.Y < PullDistance) hotGroupScr?.Init();
    }
}
