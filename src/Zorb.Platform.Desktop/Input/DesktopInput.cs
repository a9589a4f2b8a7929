using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Input;

/// <summary>
/// Feeds the engine's input queue from the window. Raylib keeps one button state per poll, so a
/// press and release that both fall between two frames would be lost; the host polls every
/// millisecond or two while it waits, and every change seen by a poll becomes a queued event, in
/// order. Each poll also empties Raylib's character and key queues and resets its wheel, so they
/// are drained here after every poll.
/// </summary>
public sealed class DesktopInput
{
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>The keys the engine knows, with the window's key for each.</summary>
    static readonly (KeyboardKey window, KeyCode engine)[] Keys =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.A, KeyCode.A), (KeyboardKey.C, KeyCode.C), (KeyboardKey.V, KeyCode.V), (KeyboardKey.X, KeyCode.X), (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3), (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5), (KeyboardKey.F6, KeyCode.F6), (KeyboardKey.F7, KeyCode.F7), (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9), (KeyboardKey.F10, KeyCode.F10), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.F12, KeyCode.F12),
    ];

    readonly bool[] buttonDown = new bool[Buttons.Length];
    readonly bool[] keyDown = new bool[Keys.Length];
    // The keys this poll saw go down: their first entry in the key queue is that same press.
    readonly bool[] wentDown = new bool[Keys.Length];
    Vector2 lastPosition = new(float.NaN, float.NaN);
    Vector2 wheel;
    ViewTransform view;

    /// <summary>Set when F12 was pressed: the host writes a screenshot into the data folder.</summary>
    public bool ScreenshotRequested { get; set; }

    /// <summary>Set when F9 was pressed: the host turns drawing every frame on or off.</summary>
    public bool RedrawToggleRequested { get; set; }

    bool activity;

    /// <summary>Whether any input arrived since the last call: the frame that handles it is presented.</summary>
    public bool TakeActivity()
    {
        bool was = activity;
        activity = false;
        return was;
    }

    public void SetView(ViewTransform transform) => view = transform;

    /// <summary>Records what one poll of the window changed. Call after every PollInputEvents (EndDrawing polls too).</summary>
    public void Sample()
    {
        var pos = view.ToScreen(Raylib.GetMousePosition());
        if (pos != lastPosition)
        {
            Zorb.Platform.Input.QueuePointerMove(pos);
            lastPosition = pos;
            activity = true;
        }
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool now = Raylib.IsMouseButtonDown(Buttons[b]);
            if (now == buttonDown[b]) continue;
            buttonDown[b] = now;
            activity = true;
            if (now) Zorb.Platform.Input.QueuePointerDown(pos, b);
            else Zorb.Platform.Input.QueuePointerUp(pos, b);
        }

        wheel += Raylib.GetMouseWheelMoveV(); // x from a tilting wheel or a touchpad's sideways swipe

        for (int k = 0; k < Keys.Length; k++)
        {
            var (windowKey, engineKey) = Keys[k];
            bool now = Raylib.IsKeyDown(windowKey);
            wentDown[k] = now && !keyDown[k];
            if (now != keyDown[k])
            {
                keyDown[k] = now;
                activity = true;
                if (now) Zorb.Platform.Input.QueueKeyDown(engineKey);
                else Zorb.Platform.Input.QueueKeyUp(engineKey);
                if (now && engineKey == KeyCode.F12) ScreenshotRequested = true;
                if (now && engineKey == KeyCode.F9) RedrawToggleRequested = true;
            }
            else if (now && Raylib.IsKeyPressedRepeat(windowKey))
            {
                // A held editing key repeats as further presses.
                Zorb.Platform.Input.QueueKeyDown(engineKey);
                activity = true;
            }
        }
        // Held state comes from IsKeyDown above. The key queue still tells a key pressed and released
        // within one poll (a fast tap, a synthetic key), which IsKeyDown never saw down, and a key held
        // that was let go and pressed again within one poll (a second tap in a slow frame), which
        // IsKeyDown saw held throughout.
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            int k = Array.FindIndex(Keys, e => (int)e.window == pressed);
            if (k < 0) continue;
            if (wentDown[k])
            {
                wentDown[k] = false;
                continue;
            }
            var engineKey = Keys[k].engine;
            if (keyDown[k])
            {
                Zorb.Platform.Input.QueueKeyUp(engineKey);
                Zorb.Platform.Input.QueueKeyDown(engineKey);
            }
            else
            {
                Zorb.Platform.Input.QueueKeyDown(engineKey);
                Zorb.Platform.Input.QueueKeyUp(engineKey);
            }
            activity = true;
            if (engineKey == KeyCode.F12) ScreenshotRequested = true;
            if (engineKey == KeyCode.F9) RedrawToggleRequested = true;
        }

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // With Ctrl held a letter is a shortcut (Ctrl+V pastes), not text.
            if (ctrl || c < 32) continue;
            activity = true;
            if (c < 0x10000 && c is not (>= 0xD800 and <= 0xDFFF)) Zorb.Platform.Input.Queue(new InputEvent(InputEventKind.Character, default, character: (char)c));
            else Zorb.Platform.Input.QueueCharacter(c);
        }
    }

    /// <summary>How far one wheel notch scrolls, in canvas units: about three lines of list text.</summary>
    public const float WheelStep = 60f;

    /// <summary>Queues the wheel turned since the last frame as one scroll at the pointer.</summary>
    public void EndFrameInput()
    {
        if (wheel == Vector2.Zero) return;
        activity = true;
        // The engine's scroll views move by the delta as given, so notches become distances here.
        Zorb.Platform.Input.QueueScroll(lastPosition, wheel * WheelStep);
        wheel = Vector2.Zero;
    }
}
