namespace Zorb.Platform.Desktop.Input;

/// <summary>
/// One change of input seen between two frames, in engine screen pixels (origin bottom left).
/// <see cref="Value"/> is the wheel step for a scroll and the code point for a character.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, int Button = 0, float Value = 0, InputKey Key = InputKey.None);
