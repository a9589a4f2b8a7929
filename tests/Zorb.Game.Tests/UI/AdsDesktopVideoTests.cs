/*
 * Drives the desktop rewarded video through a headless host and compares the order of the events
 * it raises. Start shortens the load and play times, records each event as text and steps past the
 * first load, so a test begins with a video that is ready if the key was accepted. The tests then
 * show or play a video, step simulated time and click its close button where one is expected.
 */
using Zorb.Platform;
using Zorb.Platform.Desktop.Services;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.UI;

public class AdsDesktopVideoTests
{
    const string Close = DesktopRewardedVideo.RootName + "/Close";

    /// <summary>
    /// Subscribes before Init so that the first "ready" is recorded too. The 0.6 seconds stepped at
    /// the end outlast the 0.5 second load.
    /// </summary>
    static (DesktopRewardedVideo video, List<string> events) Start(HeadlessHost host, string key)
    {
        var video = new DesktopRewardedVideo { VideoSeconds = 2f, LoadSeconds = 0.5f };
        var events = new List<string>();
        video.VideoOpened += () => events.Add("opened");
        video.VideoClosed += () => events.Add("closed");
        video.VideoRewarded += p => events.Add("rewarded " + p);
        video.VideoShowFailed += _ => events.Add("failed");
        video.AvailabilityChanged += a => events.Add(a ? "ready" : "not ready");
        video.Init(key);
        host.StepSeconds(0.6);
        return (video, events);
    }

    [Fact]
    public void The_desktop_video_pays_when_watched_to_its_end_and_not_when_closed_early()
    {
        using var host = new HeadlessHost();
        var (video, events) = Start(host, "5e2f9a71");
        Assert.True(video.IsAvailable);

        video.ShowRewardedVideo("2");
        // One second is half of the two-second video, so this close comes early and no "rewarded"
        // entry may appear.
        host.StepSeconds(1);
        host.Click(Close);
        host.Step();
        Assert.Equal(["ready", "not ready", "opened", "closed"], events);
        Assert.Null(host.Node(DesktopRewardedVideo.RootName));

        // Showing a video uses it up, so the next one needs its own load. Clearing afterwards
        // drops the "ready" that this load raises.
        host.StepSeconds(0.6);
        events.Clear();
        video.ShowRewardedVideo("2");
        // Runs past the two-second length before closing; the reward must be recorded ahead of the
        // close and carry the placement passed to the show call.
        host.StepSeconds(2.2);
        host.Click(Close);
        host.Step();
        Assert.Equal(["not ready", "opened", "rewarded 2", "closed"], events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("5e2f9a7")]
    [InlineData("5e2f9a7z")]
    public void Without_a_well_formed_key_no_video_is_ever_ready(string key)
    {
        using var host = new HeadlessHost();
        var (video, events) = Start(host, key);
        video.ShowRewardedVideo("2");
        host.Step(2);
        // The single "failed" comes from the show call; a "ready" from Init would stand before it
        // in the list.
        Assert.Equal(["failed"], events);
        Assert.Null(host.Node(DesktopRewardedVideo.RootName));
    }

    [Fact]
    public void A_local_file_plays_to_its_end_without_a_close_button()
    {
        using var host = new HeadlessHost();
        var (video, _) = Start(host, "5e2f9a71");
        var file = Path.Combine(host.DataPath, "clip.mp4");
        // The file only has to exist: these three bytes are no playable clip, yet the playback
        // below still ends with true.
        File.WriteAllBytes(file, [1, 2, 3]);
        var ended = new List<bool>();
        video.PlayFullScreen(file, ended.Add);
        host.Step();
        Assert.Null(host.Node(Close));
        host.StepSeconds(2.2);
        video.PlayFullScreen(Path.Combine(host.DataPath, "missing.mp4"), ended.Add);
        host.Step(2);
        // The callback gets true for the clip that ran to its end and false for the path with no
        // file.
        Assert.Equal([true, false], ended);
    }
}
