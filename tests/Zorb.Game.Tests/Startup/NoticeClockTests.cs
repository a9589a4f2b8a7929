using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Startup;

/// <summary>A notice row reads the device clock: its zone and its day decide the text.</summary>
public class NoticeClockTests
{
    [Theory]
    // device local now, device zone (hours from UTC), notice (UTC), text
    [InlineData("2026-12-27 22:00", 3, "2026-12-27 05:05", "8:05")]
    [InlineData("2026-12-28 01:00", 3, "2026-12-27 20:30", "Dec 27")]   // yesterday in the device's zone, today in UTC
    [InlineData("2026-12-28 01:00", 3, "2026-12-27 21:30", "0:30")]
    [InlineData("2026-12-27 02:00", 3, "2026-12-27 01:00", "4:00")]
    public void A_notice_row_shows_the_time_in_the_device_clocks_zone(string now, int zoneHours, string notice, string expected)
    {
        using var host = new HeadlessHost();
        var local = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(zoneHours), "Test", "Test");
        DeviceClock.Pin(local, zone);
        NetWork.Timestamp = (long)(local.AddHours(-zoneHours) - DateTime.UnixEpoch).TotalMilliseconds;
        var row = new GameObject("Notice", typeof(RectTransform)).AddComponent<NoticRect>();
        row.timeText = new GameObject("Time", typeof(RectTransform)).AddComponent<Text>();
        long start = (long)(DateTime.Parse(notice, System.Globalization.CultureInfo.InvariantCulture) - DateTime.UnixEpoch).TotalMilliseconds;

        row.Init(new PostBean { postId = 1, start = start, title = "N" }, false);

        Assert.Equal(expected, row.timeText.text);
    }
}
