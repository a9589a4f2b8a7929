namespace Zorb.Platform;

/// <summary>
/// The device's wall clock: the local time and time zone the player reads (notice times, dates, file
/// names, the launch check). It may jump when the player sets it; order stamps and durations use a
/// monotonic clock (<see cref="System.Diagnostics.Stopwatch"/>) instead. The system's by default; the
/// headless host sets UTC so a run reads the same on every machine, and a test pins a moment.
/// </summary>
public static class DeviceClock
{
    static Func<DateTime> utcNow = SystemUtc;

    static DeviceClock() => Engine.RegisterReset(UseSystem);

    /// <summary>The device's time zone.</summary>
    public static TimeZoneInfo Zone { get; private set; } = TimeZoneInfo.Local;

    /// <summary>The device's local time now, in <see cref="Zone"/>.</summary>
    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(utcNow(), Zone);

    /// <summary>The system's clock and zone.</summary>
    public static void UseSystem() => Use(SystemUtc, TimeZoneInfo.Local);

    /// <summary>A clock of the host's: <paramref name="utc"/> gives the instant, <paramref name="zone"/> the local time.</summary>
    public static void Use(Func<DateTime> utc, TimeZoneInfo zone)
    {
        utcNow = utc;
        Zone = zone;
    }

    /// <summary>Stops the clock at local time <paramref name="local"/> in <paramref name="zone"/> (the current zone when null).</summary>
    public static void Pin(DateTime local, TimeZoneInfo? zone = null)
    {
        zone ??= Zone;
        var instant = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone);
        Use(() => instant, zone);
    }

    static DateTime SystemUtc() => DateTime.UtcNow;
}
