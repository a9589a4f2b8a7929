/*
 * Turns a preset name into a minimum and maximum anchor, looked up in one table that is filled at
 * type initialisation and only read afterwards.
 */
namespace Zorb.Platform;

/// <summary>The anchor presets of template rects: the nine points and the six stretches.</summary>
public static class AnchorPresets
{
    /// <summary>
    /// Equal corners make a point; an axis running 0 to 1 stretches. Y grows upwards, so
    /// "top-stretch", (0, 1) to (1, 1), spans the full width at the top edge. Names match by exact
    /// case.
    /// </summary>
    static readonly Dictionary<string, (Vector2 min, Vector2 max)> presets = new(StringComparer.Ordinal)
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["stretch"] = (new(0, 0), new(1, 1)),
        ["top"] = (new(0.5f, 1), new(0.5f, 1)),
        ["bottom"] = (new(0.5f, 0), new(0.5f, 0)),
        ["left"] = (new(0, 0.5f), new(0, 0.5f)),
        ["right"] = (new(1, 0.5f), new(1, 0.5f)),
        ["top-left"] = (new(0, 1), new(0, 1)),
        ["top-right"] = (new(1, 1), new(1, 1)),
        ["bottom-left"] = (new(0, 0), new(0, 0)),
        ["bottom-right"] = (new(1, 0), new(1, 0)),
        ["top-stretch"] = (new(0, 1), new(1, 1)),
        ["bottom-stretch"] = (new(0, 0), new(1, 0)),
        ["left-stretch"] = (new(0, 0), new(0, 1)),
        ["right-stretch"] = (new(1, 0), new(1, 1)),
        ["middle-stretch"] = (new(0, 0.5f), new(1, 0.5f)),
        ["center-stretch"] = (new(0.5f, 0), new(0.5f, 1)),
    };

    public static IEnumerable<string> Names => presets.Keys;

    /// <summary>
    /// A miss leaves both anchors at (0, 0), the same values as "bottom-left", so only the returned
    /// bool tells them apart. A null name throws.
    /// </summary>
    public static bool TryGet(string name, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        var found = presets.TryGetValue(name, out var p);
        (anchorMin, anchorMax) = p;
        return found;
    }
}
