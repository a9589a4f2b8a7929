using Zorb.Platform.Motion;

namespace Zorb.Platform.UI;

/// <summary>
/// One graphic or particle effect to draw, with the group alpha and the mask clip that its
/// ancestors lay on it. Exactly one of <see cref="graphic"/> and <see cref="particles"/> is set.
/// </summary>
public struct UIDrawItem
{
    public Graphic? graphic;
    /// <summary>A particle effect, drawn in its node's place: above the node's own graphic, under its children.</summary>
    public ParticleSystem? particles;
    /// <summary>The product of the canvas groups above it (its colour's own alpha not included).</summary>
    public float groupAlpha;
    /// <summary>Whether the canvas groups above let it take raycasts.</summary>
    public bool blocksRaycasts;
    public bool hasClip;
    /// <summary>The intersection of the mask rectangles above it, in screen pixels (origin bottom left).</summary>
    public Rect clipRect;
    /// <summary>The sorting order of the canvas layer it draws in.</summary>
    public int sortingOrder;
    /// <summary>The graphic's local-to-screen matrix (row vectors), computed once per walk.</summary>
    public Matrix4x4 localToWorld;
    /// <summary>False for a mask's own graphic that is not meant to show.</summary>
    public bool visible;
}
