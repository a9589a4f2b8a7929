namespace Zorb.Game;

/// <summary>
/// Sits on an inner scroll view inside an outer one that scrolls the other way and decides, as the
/// drag goes, which of the two moves: a drag steeper than <see cref="judgeAngle"/> from the outer
/// view's axis goes to the inner view. The outer view hears every drag step from here.
/// </summary>
/// <remarks>
/// The event system would hand a drag across the inner view's axis straight to the outer view; here
/// this rule decides instead, so from the press until the drag begins the inner view stands aside
/// (a switched-off view is not asked whether it takes the drag) and every drag comes to this object.
/// </remarks>
public class ScrollDirectionCtrl : MonoBehaviour, IInitializePotentialDragHandler, IDragDirectionFilter, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? outsideSr;
    public ScrollRect? insideSr;
    /// <summary>Degrees from the vertical within which a drag counts as up or down.</summary>
    public float judgeAngle = 45;
    public bool isOutVertical = true;
    /// <summary>The outer view has the drag.</summary>
    public bool isOut;

    bool standingAside;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (insideSr == null || !insideSr.enabled || insideSr.gameObject != gameObject) return;
        insideSr.OnInitializePotentialDrag(eventData);
        insideSr.enabled = false;
        standingAside = true;
    }

    public bool TakesDrag(Vector2 direction) => true;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (standingAside) Rejoin()?.OnBeginDrag(eventData);
        outsideSr?.OnBeginDrag(eventData);
    }

    // A press that never became a drag gives the inner view back once the finger is up.
    protected override void LateUpdate()
    {
        if (standingAside && !EventSystem.current.isPointerPressed) Rejoin();
    }

    ScrollRect? Rejoin()
    {
        standingAside = false;
        if (insideSr != null) insideSr.enabled = true;
        return insideSr;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        outsideSr?.OnDrag(eventData);
        var move = eventData.delta;
        // No movement this step gives no direction: the views stay as they are.
        if (move == Vector2.Zero) return;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(move), Vector2.UnitY), -1f, 1f)) * (180f / MathF.PI);
        bool sideways = angle > judgeAngle && angle < 180 - judgeAngle;
        bool outerOn = sideways ? !isOutVertical : isOutVertical;
        if (outsideSr != null) outsideSr.enabled = outerOn;
        if (insideSr != null) insideSr.enabled = !outerOn;
        if (outerOn) isOut = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        isOut = false;
        if (outsideSr != null) outsideSr.enabled = true;
        if (insideSr != null) insideSr.enabled = true;
        outsideSr?.OnEndDrag(eventData);
    }
}
