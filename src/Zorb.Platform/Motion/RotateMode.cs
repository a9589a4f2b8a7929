namespace Zorb.Platform.Motion;

/// <summary>How an euler rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way round on each axis (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Exactly the given angles, so 720 turns twice.</summary>
    FastBeyond360,
}
