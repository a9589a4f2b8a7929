namespace Zorb.Platform;

/// <summary>
/// Whether the picture may differ from the one last presented. Whatever changes what is drawn
/// marks it where it changes: a node moved, resized, re-parented or reordered, an object or
/// component turned on or off or destroyed, a graphic's drawn property, a layout rebuilt, a tween,
/// animator or particle effect that advanced, a texture given new pixels, a camera rendered by the
/// game. A host that draws only on change takes the mark once a frame; nothing is compared or
/// hashed, so a frame at rest costs no more than reading one flag.
/// </summary>
public static class Redraw
{
    static bool pending = true;

    static Redraw() => Engine.RegisterReset(static () => pending = true);

    /// <summary>Something drawn changed: the next frame must be presented.</summary>
    public static void Mark() => pending = true;

    /// <summary>Whether a change is waiting to be presented.</summary>
    public static bool IsPending => pending;

    /// <summary>Returns whether a change waited, and clears the mark: the host presents this frame's picture.</summary>
    public static bool Take()
    {
        bool was = pending;
        pending = false;
        return was;
    }

    /// <summary>Stores a drawn property's new value, marking only a real change.</summary>
    internal static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        pending = true;
    }
}
