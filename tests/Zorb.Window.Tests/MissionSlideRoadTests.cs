using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// On a day the sample index runs the winter series, a player with today's designs at the video target:
/// the home's slideshow swaps its panels, a click on it opens today's missions, the series card shows its
/// prizes and steps, and the video bonus is watched, claimed and still shown after a restart.
/// </summary>
public sealed class MissionSlideRoadTests
{
    static readonly DateTimeOffset SeriesDay = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_SLIDE_SHOTS");
    // Window pixels at 1920x1080: a spot of the front panel the back one never covers, and the tap area's middle.
    const int FrontX = 640, FrontY = 780, EnterX = 890, EnterY = 650;
    const int Placeholder = 0xEFE6DA, SeriesWhite = 0xFFFFFF;

    [WindowFact(needsInput: true)]
    public void The_slideshow_swaps_and_opens_the_missions_whose_series_card_and_video_bonus_work()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-slide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HomeRoad.PastGuideSettings(dataDir);
        MissionRoadTests.NewPlayer(dataDir, SeriesDay);
        Seed(dataDir);

        using (var app = Start(dataDir))
        {
            // The front panel takes a room picture, then another one as the panels swap.
            var first = HomeRoad.ShotUntil(app, s => !s.Is(FrontX, FrontY, Placeholder, 8), "a room picture on the front panel", seconds: 40);
            Save(app, "slide1");
            var (r, g, b) = first[FrontX, FrontY];
            int shown = (r << 16) | (g << 8) | b;
            HomeRoad.ShotUntil(app, s => !s.Is(FrontX, FrontY, Placeholder, 8) && !s.Is(FrontX, FrontY, shown, 10), "the panels to swap", seconds: 40);
            Save(app, "slide2");

            HomeRoad.ClickUntilLine(app, EnterX, EnterY, "slideshow: mission panel shown", "the slideshow");
            var panel = HomeRoad.ShotUntil(app, MissionRoadTests.PanelSettled, "the mission panel in place", steady: true);
            Save(app, "panel");

            // Page through the cards: a series card shows its block of prizes and steps, one card the video button.
            bool seriesSeen = false, videoFound = false;
            var card = panel;
            for (int page = 0; page < 8 && !(seriesSeen && videoFound); page++)
            {
                if (!seriesSeen && SeriesBlock(card))
                {
                    seriesSeen = true;
                    Save(app, "series");
                    Assert.True(HomeRoad.Ink(card, 90, 920, 650, 996) > 200, "the series prizes' names and prices");
                }
                if (VideoButton(card))
                {
                    videoFound = true;
                    Save(app, "video");
                    break;
                }
                card = NextPage(app, card);
            }
            Assert.True(seriesSeen, "no card showed the series block");
            Assert.True(videoFound, "no card offered the video");

            // The stand-in video plays to its end; the claim raises the card's coin figure.
            HomeRoad.ClickUntil(app, VideoX, VideoY, s => s.Is(960, 200, 0x000000, 8), "the video's start");
            Save(app, HomeRoad.ShotUntil(app, s => s.Is(1450, 559, 0xE8825A, 30), "the video's end"), "watched");
            HomeRoad.ClickUntilLine(app, 1849, 69, "missions: video bonus claimed", "the video's close");
            Save(app, HomeRoad.ShotUntil(app, s => !VideoButton(s) && BonusMark(s), "the raised coin figure with its mark", steady: true), "claimed");
            app.RequestClose();
            Assert.Equal(0, app.WaitForExit());
        }

        // After a restart the mission's card still shows the raised figure and its mark, and no card the button.
        using (var again = Start(dataDir))
        {
            HomeRoad.ClickUntilLine(again, EnterX, EnterY, "slideshow: mission panel shown", "the slideshow");
            var panel = HomeRoad.ShotUntil(again, MissionRoadTests.PanelSettled, "the mission panel in place", steady: true);
            bool marked = false;
            var card = panel;
            for (int page = 0; page < 7; page++)
            {
                Assert.False(VideoButton(card), $"card {page} offers the video again");
                if (BonusMark(card) && !marked)
                {
                    marked = true;
                    Save(again, "restarted");
                }
                if (page < 6) card = NextPage(again, card);
            }
            Assert.True(marked, "no card shows the bonus mark after the restart");
            again.RequestClose();
            Assert.Equal(0, again.WaitForExit());
        }
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    // The card's video button (left of the narrowed design button), its series block and the bonus mark by the coins.
    const int VideoX = 1375, VideoY = 916, Green = 0x3FA37D;

    static bool VideoButton(Screenshot s) => s.Is(VideoX - 120, VideoY, Green, 14) && s.Is(VideoX, VideoY - 46, Green, 14);

    static bool SeriesBlock(Screenshot s) => s.Is(665, 760, SeriesWhite, 30) && s.Is(665, 900, SeriesWhite, 30) && s.Is(75, 900, SeriesWhite, 30);

    static bool BonusMark(Screenshot s)
    {
        int n = 0;
        for (int y = 560; y < 660; y++)
            for (int x = 1240; x < 1500; x++)
                if (s.Is(x, y, Green, 14)) n++;
        return n > 200;
    }

    /// <summary>The carousel's page by its wide marker.</summary>
    static int Page(Screenshot s) => Enumerable.Range(0, 7).MaxBy(i => MissionRoadTests.Marker(s, i));

    /// <summary>A swipe to the next card, again when a slow frame made it miss; the card then shown.</summary>
    static Screenshot NextPage(AppRun app, Screenshot from)
    {
        int was = Page(from);
        var now = from;
        for (int tries = 0; tries < 4 && Page(now) <= was; tries++)
        {
            MissionRoadTests.Swipe(app, MissionRoadTests.SwipeRight, MissionRoadTests.SwipeLeft);
            now = HomeRoad.Shot(app);
        }
        return now;
    }

    static AppRun Start(string dataDir)
    {
        var clock = new Dictionary<string, string> { ["ZORB_TEST_CLOCK"] = SeriesDay.ToString("O", System.Globalization.CultureInfo.InvariantCulture) };
        var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(clock), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        HomeRoad.ToHome(app);
        return app;
    }

    /// <summary>The player past the tutorial with three works, signed in today and with today's designs at the video target.</summary>
    static void Seed(string dataDir)
    {
        var serverDir = Path.Combine(dataDir, "server");
        var store = new ServerStore(serverDir);
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        reply.account!.works = 3;
        reply.account.exp = 900;
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        long day = 86_400_000, now = SeriesDay.ToUnixTimeMilliseconds();
        DailyRecord.SignToday(store, userId, now);
        int target = Zorb.LocalServer.Faces.OtherRewardFace.Rules.Single(r => r.id == 1).tarNum;
        DailyRecord.Seed(store, userId, now, new DailyBean { design = target });
        int[] missions = [10000, 19999, 19997];
        var samples = Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "works");
        var works = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "works");
        Directory.CreateDirectory(works);
        for (int i = 0; i < 3; i++)
        {
            WorksSeed.AddWork(store, new SeedWork(9_000 + i, userId, now - (10 - i) * day, missions[i], score: 60 + 20 * i, badge: i == 2 ? 1 : 0));
            foreach (var suffix in new[] { "", "_small" })
                File.Copy(Path.Combine(samples, $"work0{i + 1}{suffix}.jpg"), Path.Combine(works, $"{userId}_{missions[i]}{suffix}.jpg"), true);
        }
        store.Close();
    }

    static void Save(AppRun app, Screenshot _, string name) => Save(app, name);

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
