using Zorb.Platform.Motion;

namespace Zorb.Platform.UI;

/// <summary>
/// One step of drawing: a graphic or a particle effect, with the group alpha, colour and mask clip
/// that its ancestors lay on it, or the start or end of a shape mask's stencil. Exactly one of
/// <see cref="graphic"/>, <see cref="particles"/> and <see cref="stencilMask"/> is set.
/// </summary>
public struct UIDrawItem
{
    public Graphic? graphic;
    /// <summary>A particle effect, drawn in its node's place: above the node's own graphic, under its children.</summary>
    public ParticleSystem? particles;
    /// <summary>The graphic of a mask that clips by shape: its alpha is written to the stencil (push) or taken out again (pop).</summary>
    public Graphic? stencilMask;
    /// <summary>For a stencil item: true where the mask's children begin, false where they end.</summary>
    public bool stencilPush;
    /// <summary>How many shape masks enclose the item; its pixels show only where all of them are drawn.</summary>
    public int stencilDepth;
    /// <summary>The product of the canvas groups above it (its colour's own alpha not included).</summary>
    public float groupAlpha;
    /// <summary>The tint of its control's state (pressed, disabled, ...) that lies over the graphic's colours.</summary>
    public Color tint;
    /// <summary>The graphic's colour under <see cref="tint"/>, before group alpha.</summary>
    public Color color;
    /// <summary>Whether the canvas groups above let it take raycasts.</summary>
    public bool blocksRaycasts;
    public bool hasClip;
    /// <summary>The intersection of the mask rectangles above it, in screen pixels (origin bottom left).</summary>
    public Rect clipRect;
    /// <summary>The sorting order of the canvas layer it draws in.</summary>
    public int sortingOrder;
    /// <summary>The graphic's local-to-screen matrix (row vectors).</summary>
    public Matrix4x4 localToWorld;
    /// <summary>False for a mask's own graphic that is not meant to show.</summary>
    public bool visible;
}
