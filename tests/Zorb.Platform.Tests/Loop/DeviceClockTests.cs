/*
 * Checks DeviceClock under a HeadlessHost: real time in UTC by default, a fixed local time once
 * pinned, and the system clock again after the host is disposed.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Loop;

public class DeviceClockTests
{
    [Fact]
    public void The_headless_host_reads_the_real_instant_in_utc_and_its_end_gives_the_system_clock_back()
    {
        // Disposed by hand below, because the test goes on to look at the clock afterwards.
        var host = new HeadlessHost();
        var before = DateTime.UtcNow;
        var now = DeviceClock.Now;
        Assert.Equal(TimeZoneInfo.Utc, DeviceClock.Zone);
        Assert.InRange(now, before, DateTime.UtcNow);

        // Moves the clock off the real time first, so the checks after Dispose fail if the pin
        // outlives the host.
        DeviceClock.Pin(new DateTime(2026, 3, 5, 9, 7, 3));
        host.Dispose();
        Assert.Equal(TimeZoneInfo.Local, DeviceClock.Zone);
        var system = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local);
        Assert.InRange(DeviceClock.Now, system.AddMinutes(-1), system.AddMinutes(1));
    }

    [Fact]
    public void A_pinned_clock_reads_that_local_time_in_its_zone()
    {
        using var host = new HeadlessHost();
        // A zone made here does not depend on the zones installed on the machine.
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "Test+9", "Test+9");
        DeviceClock.Pin(new DateTime(2026, 12, 28, 23, 30, 0), tokyo);
        Assert.Equal((new DateTime(2026, 12, 28, 23, 30, 0), tokyo), (DeviceClock.Now, DeviceClock.Zone));

        // Without a zone the pin keeps the one in force.
        DeviceClock.Pin(new DateTime(2026, 12, 29, 0, 0, 1));
        Assert.Equal((new DateTime(2026, 12, 29, 0, 0, 1), tokyo), (DeviceClock.Now, DeviceClock.Zone));
    }
}
