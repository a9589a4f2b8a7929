namespace Zorb.Platform.Motion;

/// <summary>The kinds of node value a clip curve can drive.</summary>
internal enum AnimatedProperty
{
    LocalPosition, AnchoredPosition, SizeDelta, LocalScale, LocalEuler, Alpha, Color, FillAmount, Active, Sprite, LocalRotation, BlendShape,
}
