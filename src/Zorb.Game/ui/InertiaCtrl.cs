namespace Zorb.Game;

/// <summary>Switches its scroll view's inertia back on when a drag ends, after a programmatic scroll switched it off.</summary>
public sealed class InertiaCtrl : MonoBehaviour, IEndDragHandler
{
    ScrollRect? scroll;

    protected override void Start() => scroll = GetComponent<ScrollRect>();

    public void OnEndDrag(PointerEventData eventData)
    {
        if (scroll != null && !scroll.inertia) scroll.inertia = true;
    }
}
