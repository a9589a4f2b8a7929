/*
 * Sets the static server timestamp, in milliseconds since 1970, and checks the day number and the
 * two clock readings derived from it.
 */
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Wire;

public class ServerClockTests
{
    [Theory]
    [InlineData(1_527_897_600_000L, 0)]
    [InlineData(1_527_897_600_001L, 1)]
    [InlineData(1_527_984_000_000L, 1)]
    [InlineData(1_527_984_000_001L, 2)]
    public void The_day_number_changes_just_after_midnight_utc(long timestamp, int day)
    {
        using var host = new HeadlessHost();
        NetWork.Timestamp = timestamp;
        // Exactly midnight still belongs to the day before: 1,527,984,000,000 gives 1 and one
        // millisecond more gives 2.
        Assert.Equal(day, NetWork.NowDay);
    }

    [Fact]
    public void The_readings_of_the_clock()
    {
        using var host = new HeadlessHost();
        NetWork.Timestamp = 28_800_000;
        // 28,800,000 ms is eight hours, which USATime takes off and SystemTime keeps.
        Assert.Equal(DateTime.UnixEpoch, NetWork.USATime);
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc), NetWork.SystemTime);
    }
}
