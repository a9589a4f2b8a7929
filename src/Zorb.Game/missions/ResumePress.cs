namespace Zorb.Game;

/// <summary>The resume toggle's press feedback: its arrows darken while it is held.</summary>
public sealed class ResumePress : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public DesignBlogUI? page;

    public void OnPointerDown(PointerEventData eventData) => page?.OnClickDown();

    public void OnPointerUp(PointerEventData eventData) => page?.OnClickUp();
}
