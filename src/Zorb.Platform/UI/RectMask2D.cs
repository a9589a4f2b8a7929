namespace Zorb.Platform.UI;

/// <summary>Clips the drawing and the raycasts of its children to its own rectangle.</summary>
public sealed class RectMask2D : Behaviour { }
