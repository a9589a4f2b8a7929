namespace Zorb.Platform.Desktop.Rendering;

/// <summary>A corner of a UI quad: a position in the element's local space and a texture coordinate with v up.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
