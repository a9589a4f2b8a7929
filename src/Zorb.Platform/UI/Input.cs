using Zorb.Platform.UI;

namespace Zorb.Platform;

/// <summary>
/// Pointer and key state fed by the host. Events queued between frames are applied in order at the
/// start of the next frame, each one passed to the event system as it happens, so two clicks that
/// arrive between frames are two clicks.
/// </summary>
public static class Input
{
    static readonly List<InputEvent> queue = new();
    static readonly List<InputEvent> processing = new();
    static readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    static readonly bool[] buttons = new bool[3], buttonsDown = new bool[3], buttonsUp = new bool[3];

    static Input() => Engine.RegisterReset(Reset);

    public static Vector2 mousePosition { get; private set; }

    /// <summary>The wheel movement applied this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>The pointer as one touch: held, or released this frame (so the frame it ends still counts it).</summary>
    public static int touchCount => buttons[0] || buttonsUp[0] ? 1 : 0;

    static Touch touch;

    /// <summary>The pointer's first button as touch 0: position, movement since the last frame and phase.</summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no touch of that index");
        return touch;
    }

    /// <summary>Whether more than one touch is tracked; the hosts feed one pointer, so only false is honoured.</summary>
    public static bool multiTouchEnabled { get; set; }

    public static bool GetKey(KeyCode key) => held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => up.Contains(key);
    public static bool GetMouseButton(int button) => (uint)button < 3 && buttons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && buttonsDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && buttonsUp[button];

    public static bool controlHeld => held.Contains(KeyCode.LeftControl) || held.Contains(KeyCode.RightControl);

    /// <summary>True while events wait for the next frame.</summary>
    public static bool HasQueuedEvents => queue.Count > 0;

    public static void QueuePointerDown(Vector2 screenPosition, int button = 0) => Queue(new(InputEventKind.PointerDown, screenPosition, button));
    public static void QueuePointerUp(Vector2 screenPosition, int button = 0) => Queue(new(InputEventKind.PointerUp, screenPosition, button));
    public static void QueuePointerMove(Vector2 screenPosition) => Queue(new(InputEventKind.PointerMove, screenPosition));
    public static void QueueScroll(Vector2 screenPosition, Vector2 delta) => Queue(new(InputEventKind.Scroll, screenPosition, delta: delta));
    public static void QueueKeyDown(KeyCode key) => Queue(new(InputEventKind.KeyDown, default, key: key));
    public static void QueueKeyUp(KeyCode key) => Queue(new(InputEventKind.KeyUp, default, key: key));

    /// <summary>Queues typed text, one character event per UTF-16 unit (surrogate pairs stay in order).</summary>
    public static void QueueText(string text)
    {
        foreach (var c in text) Queue(new(InputEventKind.Character, default, character: c));
    }

    /// <summary>Queues one typed code point (as two UTF-16 units when it lies beyond the basic plane).</summary>
    public static void QueueCharacter(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        QueueText(char.ConvertFromUtf32(codepoint));
    }

    public static void Queue(InputEvent e)
    {
        UIRuntime.EnsureHooked();
        lock (queue) queue.Add(e);
    }

    /// <summary>Runs at the start of a frame: clears the edges of the last frame and applies what the host queued.</summary>
    internal static void ProcessFrame()
    {
        down.Clear(); up.Clear();
        Array.Clear(buttonsDown); Array.Clear(buttonsUp);
        mouseScrollDelta = Vector2.Zero;
        var before = mousePosition;
        bool wasHeld = buttons[0];
        lock (queue)
        {
            processing.AddRange(queue);
            queue.Clear();
        }
        if (processing.Count > 0)
        {
            var es = EventSystem.current;
            foreach (var e in processing)
            {
                Apply(e);
                es.Process(e);
            }
            processing.Clear();
        }
        UpdateTouch(before, wasHeld);
    }

    static void UpdateTouch(Vector2 before, bool wasHeld)
    {
        if (!buttons[0] && !buttonsUp[0]) { touch = default; return; }
        var phase = buttonsUp[0] ? TouchPhase.Ended
            : buttonsDown[0] && !wasHeld ? TouchPhase.Began
            : mousePosition != before ? TouchPhase.Moved : TouchPhase.Stationary;
        // A press that begins this frame has not moved yet.
        var delta = phase == TouchPhase.Began || (buttonsDown[0] && !wasHeld) ? Vector2.Zero : mousePosition - before;
        touch = new Touch(0, mousePosition, delta, phase);
    }

    static void Apply(InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerDown:
                mousePosition = e.position;
                if ((uint)e.button < 3) { buttons[e.button] = true; buttonsDown[e.button] = true; }
                break;
            case InputEventKind.PointerUp:
                mousePosition = e.position;
                if ((uint)e.button < 3) { buttons[e.button] = false; buttonsUp[e.button] = true; }
                break;
            case InputEventKind.PointerMove:
                mousePosition = e.position;
                break;
            case InputEventKind.Scroll:
                mouseScrollDelta += e.delta;
                break;
            case InputEventKind.KeyDown:
                held.Add(e.key); down.Add(e.key);
                break;
            case InputEventKind.KeyUp:
                held.Remove(e.key); up.Add(e.key);
                break;
        }
    }

    static void Reset()
    {
        lock (queue) queue.Clear();
        processing.Clear();
        held.Clear(); down.Clear(); up.Clear();
        Array.Clear(buttons); Array.Clear(buttonsDown); Array.Clear(buttonsUp);
        mousePosition = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        touch = default;
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen: where it is, how far it moved since the last frame, and where it is in its life.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
