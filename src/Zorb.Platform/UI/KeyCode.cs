namespace Zorb.Platform;

/// <summary>The keys hosts report; the UI edits text with a few of them and games read Escape as back.</summary>
public enum KeyCode
{
    None, Backspace, Delete, Tab, Return, Escape, Space, LeftArrow, RightArrow, UpArrow, DownArrow,
    Home, End, PageUp, PageDown, LeftControl, RightControl, LeftShift, RightShift, LeftAlt, RightAlt,
    A, C, V, X, Z, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, KeypadEnter,
}
