/*
 * Follows a rewarded video from the button in the awards popup through AdsCall to the claim on the
 * server, and tests AdsCall alone for timing and cancelling. The server tests build a VideoWorld,
 * which joins a fresh player, a wire session, the popup and a video network whose outcome the test
 * picks. Result codes tie the steps together: 0 for a reward, 1 for a video closed without one and
 * 2 when nothing could play. Much of the state is static, such as the current video network, the
 * HTTP service and the player data, so each test sets what it needs before it acts.
 */
using Zorb.Game.Tests.Pictures;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Wire;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.UI;

/// <summary>
/// The named collection shares one server fixture, and xUnit does not run tests of the same
/// collection in parallel, which matters because they set static services and the server's clock.
/// </summary>
[Collection("Loopback")]
public class AdsVideoTests(LoopbackServerFixture server)
{
    const string CommonPopup = "Canvas/PublicPopup(Clone)";
    const string Enter = CommonPopup + "/Card/Buttons/EnterHolder/Enter";

    /// <summary>A headless game against the loopback server with the popup, the rules, the player and a test-driven video network.</summary>
    sealed class VideoWorld : IDisposable
    {
        public readonly WireSession Session;
        public readonly HeadlessRewardedVideo Video = new();
        public readonly AwardsWorld World;
        public readonly AdsCall Ads;
        public readonly long UserId;

        /// <summary>
        /// The order matters: the session supplies the host whose memory size is set, and the video
        /// network is in place before the AdsCall component is created. Ads can be read only after
        /// AwardsWorld has run the factory that adds that component.
        /// </summary>
        public VideoWorld(LoopbackServerFixture server, int memoryMB = 8192)
        {
            // A random account name gives each world its own player, so claims stored by one test
            // do not count towards another's daily limit.
            UserId = Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).UserId;
            Session = new WireSession(server);
            Session.Host.Device.SystemMemoryMB = memoryMB;
            RewardedVideo.Current = Video;
            PlayerData.Instance.UserId = UserId;
            server.SignIn(UserId);
            PlayerData.Instance.AdFlags = "1:1:1:1:1";
            World = new AwardsWorld(Session.Host, () =>
                new GameObject("AdsCall").AddComponent<AdsCall>());
            Ads = AdsCall.instance!;
            // The rules are copied deeply because the list is static: a change made through this
            // world must not reach the one that other tests read.
            World.Rules.Init([.. OtherRewardFace.Rules.Select(r => GlobalTools.DeepCopy(r))]);
            World.Rules.CheckAdBean!.pu = false;
        }

        public HeadlessHost Host => Session.Host;

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// A reward that arrives after the close still counts as a claim. An early close is the
    /// player's choice, so it leads to neither a claim nor a popup.
    /// </summary>
    public static TheoryData<VideoOutcome, bool, bool> Outcomes => new()
    {
        // outcome, claimed (result 0), "no video" popup (result 2)
        { VideoOutcome.Watched, true, false },
        { VideoOutcome.RewardAfterClose, true, false },
        { VideoOutcome.ClosedEarly, false, false },
        { VideoOutcome.Failed, false, true },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_sign_in_video_claims_its_bonus_only_when_watched_and_tells_the_player_when_none_could_play(VideoOutcome outcome, bool claimed, bool noVideo)
    {
        using var w = new VideoWorld(server);
        w.Video.NextOutcome = outcome;
        // The click time varies per run, and the claim below must carry this same number, which
        // shows that it is passed through from checkInInit.
        long clickTime = 1_700_000_000_000 + Random.Shared.Next(1_000_000);
        int closed = 0;
        w.World.Popup.checkInInit(new RewardBean { diamond = 20 }, clickTime, () => closed++);
        w.Host.Step();
        Assert.True(w.Host.IsVisible(AwardsWorld.Buttons + "/Video"));
        // The button offers the video's own bonus of 200, not a multiple of the 20 diamonds being
        // shown.
        Assert.Equal("200", w.World.Popup.videoTxt!.text);
        int gold = PlayerData.Instance.Gold;

        w.Host.Click(AwardsWorld.Buttons + "/Video");
        Assert.True(w.World.Rules.IsLoad);
        Assert.True(w.World.Popup.videoLoadingGo!.activeSelf);
        // Long enough for the one-second wait that follows a close without a reward, so the result
        // is settled in all four cases. The idle wait then lets a claim make its round trip before
        // the popup is read.
        w.Host.StepSeconds(1.5);
        w.Session.UntilIdle();
        w.Host.Step(2);

        Assert.False(w.World.Rules.IsLoad);
        Assert.False(w.Host.IsVisible(AwardsWorld.Buttons + "/Video/Loading"));
        var claims = w.Session.Arrived("other_reward");
        if (claimed)
        {
            var send = WireJson.Deserialize<NormalInfoSend>(Assert.Single(claims).send)!;
            // The message is the placement and the click time joined by a colon, the form that the
            // server test below sends by hand.
            Assert.Equal((11, $"2:{clickTime}"), (send.value, send.msg));
            Assert.Equal(gold + 200, PlayerData.Instance.Gold);
            // A granted claim replaces the popup's content: the diamond row gives way to the
            // coins, and the video button goes so the bonus cannot be requested again from here.
            Assert.Equal([AwardsPopupBean.Coins], w.World.Popup.Rows.Select(r => r.id));
            Assert.Equal("200 Coins", w.World.Cell(0).nameTxt!.text);
            Assert.False(w.Host.IsVisible(AwardsWorld.Buttons + "/Video"));
        }
        else
        {
            // Without a reward the popup keeps its first content and its button, so the player may
            // try again.
            Assert.Empty(claims);
            Assert.Equal([AwardsPopupBean.Diamonds], w.World.Popup.Rows.Select(r => r.id));
            Assert.True(w.Host.IsVisible(AwardsWorld.Buttons + "/Video"));
        }
        Assert.Equal(noVideo, w.Host.IsVisible(CommonPopup));
        if (noVideo) Assert.Equal(AwardsWorld.T(13026), w.Host.TextOf(CommonPopup + "/Card/Title"));
        // Usage events reach the server on their own schedule, so the test waits for them. 2003 is
        // expected for each outcome, 2007 just for the failure.
        w.Session.Until(() => w.Session.UsageEvents().Any(e => e.count == 2003), "the click's usage event");
        if (noVideo) w.Session.Until(() => w.Session.UsageEvents().Any(e => e.count == 2007), "the failure's usage event");
        // Neither the video nor its result may close the popup; the callback belongs to the
        // player's own confirm.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void Closing_the_popup_while_its_video_runs_drops_the_video_and_claims_nothing()
    {
        using var w = new VideoWorld(server);
        int closed = 0;
        w.World.Popup.checkInInit(new RewardBean { gold = 20 }, 42, () => closed++);
        w.Host.Step();
        w.Host.Click(AwardsWorld.Buttons + "/Video");
        w.Host.Click(AwardsWorld.Buttons + "/Confirm");
        // Two seconds would cover the video and the wait for a late reward, so a result that had
        // survived the cancel would have become a claim by now.
        w.Host.StepSeconds(2);
        w.Session.UntilIdle();

        Assert.Equal(1, closed);
        Assert.True(w.Ads.isCancel);
        Assert.Empty(w.Session.Arrived("other_reward"));
        Assert.Null(w.Host.Node(AwardsWorld.Root));
    }

    [Fact]
    public void The_server_grants_the_sign_in_bonus_once_per_click_time_and_up_to_its_daily_limit()
    {
        using var w = new VideoWorld(server);
        long now = 1_766_000_000_000 + Random.Shared.Next(1000);
        // The daily limit depends on the server's clock, so the test fixes it and can later move
        // it by exactly one day.
        server.SetClock(now);
        var replies = new List<BackBean?>();
        // In turn: a first claim, the same click time again, a second claim, a third one over the
        // limit of two, another placement, and a click time that is not a number.
        foreach (var msg in new[] { "2:111", "2:111", "2:222", "2:333", "3:444", "2:x" })
        {
            w.Session.Request("other_reward", msg, 11, replies);
            // Waiting for each reply before the next request keeps the replies in the order of the
            // messages, which the list of states relies on.
            w.Session.UntilIdle();
            w.Host.StepSeconds(0.6);   // past the client's repeat filter
        }
        var states = replies.Select(r => WireJson.Deserialize<NormalInfoBack>(r!.back)!.state).ToList();
        // The store's placement 3 has its own limit, so its first bonus of the day is granted too.
        Assert.Equal([0L, 1, 0, 1, 0, 1], states);
        Assert.Equal(200, WireJson.Deserialize<NormalInfoBack>(replies[0]!.back)!.reward.gold);
        // The count is 2 because the repeated, the surplus and the malformed messages were refused
        // without being stored as claims.
        Assert.Equal(2, OtherRewardFace.Claimed(server.Store, w.UserId, 2, OtherRewardFace.UsDay(now)));
        Assert.All(replies, r => Assert.Equal("1:1:1:1:1", r!.adflags));

        // The next US-time day (08:00 UTC) opens the limit again.
        server.SetClock(now + 86_400_000);
        w.Session.Request("other_reward", "2:555", 11, replies);
        w.Session.UntilIdle();
        Assert.Equal(0, WireJson.Deserialize<NormalInfoBack>(replies[^1]!.back)!.state);
    }

    [Fact]
    public void A_low_memory_device_shows_the_notice_once_a_day_before_its_first_video()
    {
        using var w = new VideoWorld(server, memoryMB: 1024);
        NetWork.Timestamp = 1_766_000_000_000;
        Assert.Equal(0, w.Video.InitCount);
        var results = new List<int>();

        // The first request initialises the video network at once but holds the video back until
        // the notice is confirmed, so InitCount is 1 while Shown is still empty.
        w.Ads.ShowRewardAd("2", results.Add);
        w.Host.Step(3);
        Assert.Equal(1, w.Video.InitCount);
        Assert.Empty(w.Video.Shown);
        Assert.True(w.Host.IsVisible(CommonPopup));
        Assert.Equal((AwardsWorld.T(13154), AwardsWorld.T(13180)), (w.Host.TextOf(CommonPopup + "/Card/Title"), w.Host.TextOf(CommonPopup + "/Card/Info/Text")));

        w.Host.Click(Enter);
        w.Host.Step(6);
        Assert.Equal(["2"], w.Video.Shown);
        Assert.Equal([0], results);
        // The day of the notice is saved under the player's id. The second request below finds it
        // and goes straight to the video.
        Assert.Equal(DailyClock.UsDate, PlayerPrefs.GetInt($"{w.UserId}_Adscall", 0));

        w.Ads.ShowRewardAd("2", results.Add);
        w.Host.Step(6);
        Assert.False(w.Host.IsVisible(CommonPopup));
        Assert.Equal([0, 0], results);
        Assert.Equal(1, w.Video.InitCount);
    }

    [Fact]
    public void A_preset_video_downloads_into_its_cache_plays_and_plays_from_the_cache_next_time()
    {
        using var w = new VideoWorld(server);
        var dir = Path.Combine(w.Host.DataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "url-android.json"),
            $$"""{ "PremadeAdUrl": "http://127.0.0.1:{{server.Server.Port}}/cdn/ads/", "PremadeAdCache": "PremadeAd/" }""");
        // Wraps the service that is current at this point, so it has to come after the session is
        // set up; requests still reach the loopback server.
        var http = new CountingHttp(EngineServices.Http);
        EngineServices.Http = http;
        var results = new List<int>();

        w.Ads.ShowPresetReward(["zorb_preset"], results.Add);
        Assert.True(w.Host.StepUntil(() => results.Count == 1), "the preset played");
        Assert.Equal([0], results);
        var file = AdsCall.PresetPath("zorb_preset")!;
        Assert.Equal(Path.Combine(w.Host.DataPath, "PremadeAd", "zorb_preset.mp4"), file);
        // Comparing the bytes shows that the whole download was stored, not merely that a file
        // exists.
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/ServerFiles/cdn/ads/zorb_preset.mp4")), File.ReadAllBytes(file));
        Assert.Equal([file], w.Video.Played);

        w.Ads.ShowPresetReward(["zorb_preset"], results.Add);
        Assert.True(w.Host.StepUntil(() => results.Count == 2), "the cached preset played");
        // The count stays at 1 after two plays, so the second one was served from the file.
        Assert.Equal(1, http.Count);

        // A name that is not a plain file name is never fetched nor written.
        w.Ads.ShowPresetReward(["../escape"], results.Add);
        w.Host.Step();
        // The refused name still gets an answer, result 2, so a caller is not left waiting.
        Assert.Equal([0, 0, 2], results);
        Assert.Equal(1, http.Count);
    }

    /// <summary>
    /// Counts GET requests and passes each request on unchanged; posts are left out because the
    /// game's own traffic would blur the number of downloads. The increment is atomic in case
    /// requests are sent from several threads.
    /// </summary>
    sealed class CountingHttp(IHttp inner) : IHttp
    {
        public int Count;

        public HttpTransfer Send(HttpRequest request)
        {
            if (request.Method == "GET") Interlocked.Increment(ref Count);
            return inner.Send(request);
        }
    }
}

/// <summary>
/// Tests AdsCall without a server or popup: the host's simulated time and the fake services decide
/// when each thing happens.
/// </summary>
public class AdsCallTests
{
    [Fact]
    public void A_waiting_preset_toasts_every_20_seconds_and_cancelling_stops_the_download_without_a_result_or_a_file()
    {
        using var host = new HeadlessHost();
        // With AutoAnswer off the download stays pending until Answer is called, which lets the
        // test cancel in between.
        var http = new FakePictureHttp { AutoAnswer = false };
        http.Files["slow.mp4"] = [1, 2, 3];
        EngineServices.Http = http;
        RewardedVideo.Current = new HeadlessRewardedVideo();
        var toasts = new List<int>();
        AdsCall.LightHint = toasts.Add;
        var ads = new GameObject("AdsCall").AddComponent<AdsCall>();
        host.Step();
        var results = new List<int>();

        ads.ShowPresetReward(["slow"], results.Add);
        // Toasts fall due at 20 and 40 seconds, so 41 seconds give exactly two.
        host.StepSeconds(41);
        Assert.Equal([13026, 13026], toasts);
        Assert.Equal(1, http.PendingCount);

        ads.CancelReward();
        host.Step(2);
        Assert.True(http.Requests[0] is { } r && r.Url.EndsWith("slow.mp4", StringComparison.Ordinal));
        // The answer arrives after the cancel and must be dropped. The 21 seconds that follow
        // would bring a third toast if the timer were still running.
        http.Answer();
        host.StepSeconds(21);
        Assert.Empty(results);
        Assert.Equal([13026, 13026], toasts);
        Assert.False(File.Exists(AdsCall.PresetPath("slow")!));
    }

    [Fact]
    public void A_closed_video_waits_a_second_for_a_late_reward_and_a_cancelled_request_gets_no_result()
    {
        using var host = new HeadlessHost();
        var video = new HeadlessRewardedVideo { NextOutcome = VideoOutcome.ClosedEarly };
        RewardedVideo.Current = video;
        var ads = new GameObject("AdsCall").AddComponent<AdsCall>();
        host.Step();
        var results = new List<int>();

        ads.ShowRewardAd("3", results.Add);
        host.Step(4);
        Assert.Empty(results);            // closed, waiting for a late reward
        // Together with the steps above this passes the one-second wait; no reward came, so the
        // result is 1.
        host.StepSeconds(1.1);
        Assert.Equal([1], results);

        video.SetAvailable(false);
        host.Step();
        ads.ShowRewardAd("3", results.Add);
        // No step lies between the request and this check, so the result is delivered inside the
        // call itself.
        Assert.Equal([1, 2], results);    // nothing ready: at once

        video.SetAvailable(true);
        video.NextOutcome = VideoOutcome.Watched;
        host.Step();
        ads.ShowRewardAd("3", results.Add);
        // Cancelling does not take the video back from the network, which is why Shown holds a
        // second "3" below; only its result is withheld.
        ads.CancelReward();
        host.Step(6);
        Assert.Equal([1, 2], results);
        Assert.Equal(["3", "3"], video.Shown);   // the unavailable one never reached the network

        host.RaiseFocus(false);
        host.RaiseFocus(true);
        // Losing focus pauses the video network and regaining it resumes it, one call for each
        // change.
        Assert.Equal([true, false], video.Pauses);
    }
}
