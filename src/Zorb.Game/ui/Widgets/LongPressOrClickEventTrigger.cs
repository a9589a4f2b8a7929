namespace Zorb.Game;

/// <summary>
/// Tells a click from a held press: held past the threshold it raises long presses at every
/// interval, and the click that ends such a press is swallowed.
/// </summary>
public sealed class LongPressOrClickEventTrigger : MonoBehaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public float durationThreshold = 1f;
    public float timeInterval = 0.1f;
    public UIEvent onLongPress = new();
    public UIEvent onClick = new();

    bool isPointerDown;
    bool longPressTriggered;
    float timePressStarted;
    float wait;

    protected override void Update()
    {
        if (!isPointerDown || Time.time - timePressStarted <= wait) return;
        longPressTriggered = true;
        timePressStarted = Time.time;
        wait = timeInterval;
        onLongPress.Invoke();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        wait = durationThreshold;
        timePressStarted = Time.time;
        isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerExit(PointerEventData eventData)
    {
        isPointerDown = false;
        longPressTriggered = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!longPressTriggered) onClick.Invoke();
        longPressTriggered = false;
    }
}
