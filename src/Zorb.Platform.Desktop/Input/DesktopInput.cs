using Zorb.Platform.Desktop.Rendering;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Input;

/// <summary>
/// Collects input between frames. Raylib keeps one button state per poll, so a press and release
/// that both fall between two frames would be lost; the host polls every millisecond or two while
/// it waits and this class turns every change into a queued event, in order. Each poll also
/// empties Raylib's character and key queues and resets its wheel, so they are drained here.
/// </summary>
public sealed class DesktopInput
{
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    readonly List<InputEvent> queue = new(64);
    readonly bool[] down = new bool[3];
    Vector2 lastPosition = new(float.NaN, float.NaN);
    float wheel;
    ViewTransform view;

    /// <summary>The events gathered since the last <see cref="Take"/>, oldest first.</summary>
    public IReadOnlyList<InputEvent> Pending => queue;

    public void SetView(ViewTransform transform) => view = transform;

    /// <summary>Polls the window once and records what changed. Call after every PollInputEvents (and after EndDrawing, which polls too).</summary>
    public void Sample()
    {
        var pos = view.ToScreen(Raylib.GetMousePosition());
        if (pos != lastPosition && !float.IsNaN(pos.X))
        {
            // Moves between presses are coalesced: only the latest position of a run matters.
            if (queue.Count > 0 && queue[^1].Kind == InputEventKind.PointerMove) queue[^1] = new InputEvent(InputEventKind.PointerMove, pos);
            else queue.Add(new InputEvent(InputEventKind.PointerMove, pos));
            lastPosition = pos;
        }
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool now = Raylib.IsMouseButtonDown(Buttons[b]);
            if (now == down[b]) continue;
            down[b] = now;
            queue.Add(new InputEvent(now ? InputEventKind.PointerDown : InputEventKind.PointerUp, pos, b));
        }

        wheel += Raylib.GetMouseWheelMove();

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            var k = Map((KeyboardKey)key, ctrl);
            if (k != InputKey.None) queue.Add(new InputEvent(InputEventKind.Key, pos, Key: k));
        }
        // Held editing keys repeat; the key queue only reports the first press.
        foreach (var held in RepeatKeys)
            if (Raylib.IsKeyPressedRepeat(held))
                queue.Add(new InputEvent(InputEventKind.Key, pos, Key: Map(held, false)));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrl && c >= 32) queue.Add(new InputEvent(InputEventKind.Character, pos, Value: c));
    }

    static readonly KeyboardKey[] RepeatKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    static InputKey Map(KeyboardKey key, bool ctrl) => key switch
    {
        KeyboardKey.Backspace => InputKey.Backspace,
        KeyboardKey.Delete => InputKey.Delete,
        KeyboardKey.Left => InputKey.Left,
        KeyboardKey.Right => InputKey.Right,
        KeyboardKey.Home => InputKey.Home,
        KeyboardKey.End => InputKey.End,
        KeyboardKey.Enter or KeyboardKey.KpEnter => InputKey.Enter,
        KeyboardKey.Escape => InputKey.Escape,
        KeyboardKey.Tab => InputKey.Tab,
        KeyboardKey.V when ctrl => InputKey.Paste,
        KeyboardKey.F12 => InputKey.Screenshot,
        _ => InputKey.None,
    };

    /// <summary>Hands the gathered events to the engine (the wheel as one scroll at the pointer) and clears the queue.</summary>
    public void Take(List<InputEvent> into)
    {
        if (wheel != 0)
        {
            queue.Add(new InputEvent(InputEventKind.Scroll, lastPosition, Value: wheel));
            wheel = 0;
        }
        into.AddRange(queue);
        queue.Clear();
    }
}
