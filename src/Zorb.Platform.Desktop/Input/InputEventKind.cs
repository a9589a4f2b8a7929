namespace Zorb.Platform.Desktop.Input;

/// <summary>What a queued input event reports.</summary>
public enum InputEventKind { PointerDown, PointerUp, PointerMove, Scroll, Character, Key }
