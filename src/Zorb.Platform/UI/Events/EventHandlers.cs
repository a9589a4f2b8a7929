namespace Zorb.Platform.UI;

/// <summary>Marks a component that the event system sends pointer or selection events to.</summary>
public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>
/// A drag handler that takes drags in some directions only (a scroll view along its axis); a drag it
/// refuses goes to the next drag handler up the parents.
/// </summary>
public interface IDragDirectionFilter
{
    /// <param name="direction">The pointer's movement from the press to where the drag begins.</param>
    bool TakesDrag(Vector2 direction);
}

/// <summary>Receives the keyboard while its object is selected (an input field being edited).</summary>
public interface IKeyboardHandler : IEventSystemHandler
{
    void OnKey(KeyCode key);
    void OnCharacter(char c);
}

/// <summary>Lets a component on a hit object or its parents refuse a raycast at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
