namespace Zorb.Game;

/// <summary>
/// The one client of the game server: the request queue, launch reports, usage events and the
/// server clock. The clock is static so that tables and caches can read it before the object exists.
/// </summary>
public sealed class NetWork : MonoBehaviour
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static NetWork()
    {
        Engine.RegisterReset(ResetStatics);
    }

    /// <summary>The registered instance, or null before one exists.</summary>
    public static NetWork? Instance { get; private set; }

    /// <summary>The server clock in milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long Timestamp { get; set; }

    /// <summary>The server time as a UTC date-time.</summary>
    public static DateTime SystemTime => Epoch.AddMilliseconds(Timestamp);

    /// <summary>The server time 8 hours earlier: the daily counters roll over by it.</summary>
    public static DateTime USATime => Epoch.AddMilliseconds(Timestamp - 28_800_000L);

    /// <summary>UTC day number, 2018-06-02 being day 1; at exactly midnight the ending day still holds.</summary>
    public static int NowDay => (int)Math.Ceiling(Timestamp / 1000.0 / 86400.0 - 17684.0);

    static void ResetStatics()
    {
        Instance = null;
        Timestamp = 0;
    }
}
