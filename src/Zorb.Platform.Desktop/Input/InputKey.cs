namespace Zorb.Platform.Desktop.Input;

/// <summary>The editing and navigation keys the UI reacts to; other keys are not queued.</summary>
public enum InputKey { None, Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, Paste, Screenshot }
