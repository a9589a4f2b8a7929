/*
 * Checks rewarded videos from two sides. The preset test runs AdsCall directly against a fake HTTP
 * service and follows a file from cache or download to playback, including what is left on disk.
 * The two store tests put a VideoCell in a DailyWorld, where the cell takes its look and its
 * permission to play from the rules' AdBean. EngineServices.Http and RewardedVideo.Current are
 * static, so a test that plays or downloads installs its own before it starts.
 */
using Zorb.Game.Tests.Pictures;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Daily;

public class VideoTests
{
    static readonly byte[] Mp4 = [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0];
    static readonly byte[] NotMp4 = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13];

    /// <summary>
    /// Result 0 means the video played and 2 means there was none. A broken cached file is deleted
    /// and not fetched again in the same call, hence 0 downloads. The last four names are refused
    /// before any request, although a file is being served for them.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, bool, int, int, bool> Presets => new()
    {
        // name, cached file, served file, cut short, result, downloads, file kept
        { "cached", Mp4, null, false, 0, 0, true },
        { "cached_broken", NotMp4, null, false, 2, 0, false },
        { "cached_empty", [], null, false, 2, 0, false },
        { "fresh", null, Mp4, false, 0, 1, true },
        { "fresh_broken", null, NotMp4, false, 2, 1, false },
        { "fresh_short", null, Mp4, true, 2, 1, false },
        { "missing", null, null, false, 2, 1, false },
        { "a.b", null, Mp4, false, 2, 0, false },
        { "../up", null, Mp4, false, 2, 0, false },
        { "two words", null, Mp4, false, 2, 0, false },
        { "", null, Mp4, false, 2, 0, false },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_plays_from_its_cache_or_a_checked_download_and_anything_broken_gives_no_video(
        string name, byte[]? cached, byte[]? served, bool shortBody, int result, int downloads, bool kept)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var http = new FakePictureHttp { ShortBody = shortBody };
        if (served != null) http.Files[name + ".mp4"] = served;
        EngineServices.Http = http;
        var video = new HeadlessRewardedVideo();
        RewardedVideo.Current = video;
        var ads = new GameObject("AdsCall").AddComponent<AdsCall>();
        host.Step();
        // A refused name has no path, so rows with such a name must not give a cached file. For
        // them the test ends after the result, download and play counts.
        string? path = AdsCall.IsPresetName(name) ? AdsCall.PresetPath(name) : null;
        if (cached != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path!)!);
            File.WriteAllBytes(path!, cached);
        }
        var results = new List<int>();

        ads.ShowPresetReward([name], results.Add);
        Assert.True(host.StepUntil(() => results.Count == 1, 5), "a result");
        Assert.Equal([result], results);
        Assert.Equal(downloads, http.Requests.Count);
        Assert.Equal(result == 0 ? 1 : 0, video.Played.Count);
        if (path is null) return;
        Assert.Equal(kept, File.Exists(path));
        // A failed or shortened download must not leave its partial file beside the cache, and a
        // good one must not leave a copy.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.download*"));
    }

    [Fact]
    public void A_sold_out_store_video_is_grey_without_its_red_dot_and_its_button_does_nothing()
    {
        using var w = new DailyWorld();
        w.Rules.Init([new AdBean { id = 3, open = true, reward = new RewardBean { diamond = 5 }, curNum = 3, tarNum = 3 }]);
        var cell = w.Open<VideoCell>(VideoCell.TemplatePath);
        w.Host.Step(2);
        Assert.True(cell.soldoutGo!.activeSelf);
        Assert.False(cell.redGo!.activeSelf);
        Assert.Same(cell.grayMaterial, cell.videoImg!.material);
        Assert.Equal((VideoCell.SoldOutColor, VideoCell.SoldOutColor), (cell.infoTxt!.color, cell.freeTxt!.color));

        w.Host.Click(cell.gameObject);
        w.Host.Step();
        Assert.False(w.Rules.IsLoad);

        // One view of three makes the video available again, but the cell only shows this after
        // RefreshCell, which has to undo each sold-out change: overlay, red dot, grey material and
        // both colours.
        w.Rules.RechargeAdBean!.curNum = 1;
        cell.RefreshCell();
        Assert.False(cell.soldoutGo.activeSelf);
        Assert.True(cell.redGo.activeSelf);
        Assert.Null(cell.videoImg.material);
        Assert.Equal((VideoCell.InfoColor, VideoCell.FreeColor), (cell.infoTxt.color, cell.freeTxt.color));
    }

    [Fact]
    public void Leaving_the_store_while_a_preset_downloads_cancels_it_without_a_result_or_a_file()
    {
        using var w = new DailyWorld();
        // Without automatic answers the request stays pending until Answer is called, which lets
        // the test leave the store in the middle of the download.
        var http = new FakePictureHttp { AutoAnswer = false };
        http.Files["slow.mp4"] = Mp4;
        EngineServices.Http = http;
        RewardedVideo.Current = new HeadlessRewardedVideo();
        new GameObject("AdsCall").AddComponent<AdsCall>();
        w.Rules.Init([new AdBean { id = 3, open = true, pu = true, prefabAds = ["slow"], reward = new RewardBean { diamond = 5 }, tarNum = 3 }]);
        var cell = w.Open<VideoCell>(VideoCell.TemplatePath);
        w.Host.Step(2);

        w.Host.Click(cell.gameObject);
        w.Host.Step(2);
        Assert.True(w.Rules.IsLoad);
        Assert.True(cell.videoLoadingGo!.activeSelf);
        Assert.Equal(1, http.PendingCount);

        // What a screen does when the player leaves it.
        w.Rules.IsLoad = false;
        w.Host.Step(2);
        // The answer comes after the cancel and holds a valid video, so the absent file and the
        // count of 0 show that the late body was ignored.
        http.Answer();
        w.Host.StepSeconds(1);
        Assert.False(cell.videoLoadingGo.activeSelf);
        Assert.False(File.Exists(AdsCall.PresetPath("slow")!));
        Assert.Equal(0, w.Rules.RechargeAdBean!.curNum);
    }
}
