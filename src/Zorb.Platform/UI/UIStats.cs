namespace Zorb.Platform.UI;

/// <summary>Counts of the toolkit's cache refills, so tests and benchmarks can see what a frame really did.</summary>
internal static class UIStats
{
    /// <summary>Layout roots laid out (a queued root, or an immediate rebuild).</summary>
    public static long layoutRebuilds;

    /// <summary>World matrices computed again after a change.</summary>
    public static long worldMatrixRebuilds;

    /// <summary>Boxes around a subtree computed again after a change below them.</summary>
    public static long boundsRebuilds;

    /// <summary>Times the event system collected its list of raycast targets.</summary>
    public static long hitListRebuilds;

    static UIStats() => Engine.RegisterReset(static () => layoutRebuilds = worldMatrixRebuilds = boundsRebuilds = hitListRebuilds = 0);
}
