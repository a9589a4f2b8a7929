/*
 * Pairs one clip curve with the node, component and axis it drives, and turns the curve's property
 * text into a kind and an axis. TryParse settles the undivided names itself and hands the suffix
 * after the last dot to Axis or Channel, which check it. Parsing reads only the text: it fills no
 * field of the struct and looks up no node or component.
 */
using Zorb.Platform.UI;

namespace Zorb.Platform.Motion;

/// <summary>A clip curve resolved to the node and component it drives.</summary>
internal struct ClipBinding
{
    public ClipCurve source;
    public Transform node;
    public AnimatedProperty property;
    public int axis;
    public Graphic? graphic;
    public CanvasGroup? group;
    public Image? image;
    public Sprite?[]? sprites; // the sprite keys' pictures, loaded at bind
    public SkinnedMeshRenderer? skinned; // for BlendShape: the renderer whose shape `axis` it drives
    public string? shapeName;
    public int rotationSlot;   // index into the animator's euler accumulators, for LocalEuler

    /// <summary>Parses "anchoredPosition.x" and its kind; false for a property the animator does not know.</summary>
    public static bool TryParse(string text, out AnimatedProperty property, out int axis)
    {
        // Kinds without a suffix return with this 0.
        axis = 0;
        property = default;
        if (text == "localRotation") { property = AnimatedProperty.LocalRotation; return true; }
        // The prefix is 11 characters long, so "blendShape." with no name is refused. The name is
        // not returned and axis stays 0, so the shape's index has to be found separately.
        if (text.StartsWith("blendShape.", StringComparison.Ordinal) && text.Length > 11) { property = AnimatedProperty.BlendShape; return true; }
        int dot = text.LastIndexOf('.');
        string head = dot < 0 ? text : text[..dot];
        string tail = dot < 0 ? "" : text[(dot + 1)..];
        switch (head)
        {
            // The kind is set before the suffix is checked, so the out values mean something only
            // when the result is true.
            case "localPosition": property = AnimatedProperty.LocalPosition; return Axis(tail, 3, out axis);
            case "anchoredPosition": property = AnimatedProperty.AnchoredPosition; return Axis(tail, 2, out axis);
            case "sizeDelta": property = AnimatedProperty.SizeDelta; return Axis(tail, 2, out axis);
            case "localScale": property = AnimatedProperty.LocalScale; return Axis(tail, 3, out axis);
            case "localEulerAngles": property = AnimatedProperty.LocalEuler; return Axis(tail, 3, out axis);
            case "color": property = AnimatedProperty.Color; return Channel(tail, out axis);
            // The guard makes "alpha.x" fall to the default and fail.
            case "alpha" when dot < 0: property = AnimatedProperty.Alpha; return true;
            case "fillAmount" when dot < 0: property = AnimatedProperty.FillAmount; return true;
            case "active" when dot < 0: property = AnimatedProperty.Active; return true;
            case "sprite" when dot < 0: property = AnimatedProperty.Sprite; return true;
            default: return false;
        }
    }

    static bool Axis(string tail, int count, out int axis)
    {
        axis = tail switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        // For "anchoredPosition.z" axis is 2 and count is 2, so this returns false.
        return axis >= 0 && axis < count;
    }

    static bool Channel(string tail, out int axis)
    {
        axis = tail switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
        return axis >= 0;
    }
}
