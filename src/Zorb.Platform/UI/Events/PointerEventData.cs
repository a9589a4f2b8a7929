namespace Zorb.Platform.UI;

/// <summary>What the event system knows about the pointer, passed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public Vector2 scrollDelta;
    public RaycastResult pointerPressRaycast;
    public RaycastResult pointerCurrentRaycast;
    /// <summary>The object that took the press (its down or click handler), null once a drag cancels the click.</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit at the press, handler or not.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public InputButton button;
    public int clickCount;
    public float clickTime;
    public bool used;

    public void Use() => used = true;
    public void Reset() => used = false;
}
