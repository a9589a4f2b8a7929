namespace Zorb.Game;

/// <summary>When enough room pictures are shown for the panel's opener to show it.</summary>
public static class MissionLoadRule
{
    /// <summary>A player without works is never reported: the opener's fallback shows the panel.</summary>
    public static bool Ready(int works, int shown) => works switch
    {
        > 2 => shown >= 3,
        2 => shown >= 2,
        1 => shown == 2,
        _ => false,
    };
}
