/*
 * Holds the frame clock as shared static state: outside callers can set only fixedDeltaTime and
 * timeScale, and the other values are written from inside the assembly.
 */
namespace Zorb.Platform;

/// <summary>The frame clock. Scaled time stops with timeScale 0; unscaled and real time never do.</summary>
public static class Time
{
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup { get; internal set; }
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>
    /// Puts the two public settings back to their defaults as well, so a pause or changed step does
    /// not outlast the reset.
    /// </summary>
    internal static void Reset()
    {
        time = unscaledTime = realtimeSinceStartup = deltaTime = unscaledDeltaTime = fixedTime = 0;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
    }
}
