namespace Zorb.Platform.UI;

/// <summary>One input happening queued by a host, in the order it was seen.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position, int button = 0, KeyCode key = KeyCode.None, char character = '\0', Vector2 delta = default);

public enum InputEventKind { PointerDown, PointerUp, PointerMove, Scroll, KeyDown, KeyUp, Character }
