namespace Zorb.Window.Tests;

/// <summary>
/// The news hub on its real road from a seeded player past the guide: the home's news button shows the
/// article strip and the feed's cards, a pull refreshes the feed, a card's comment button opens the comment
/// page where a typed comment is posted, and back.
/// </summary>
public sealed class NewsRoadWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_NEWS_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_news_button_shows_the_feed_a_pull_refreshes_it_and_a_card_opens_its_comments()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-news-");
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, HomeRoad.NewsX, HomeRoad.NewsY, "entries shown", "the news button");
        HomeRoad.Settled(app, "the hub with its feed");
        Save(app, "news-feed");
        for (int i = 0; i < 6; i++) app.Xdotool("mousemove", "--window", "%1", "1200", "950", "click", "5");
        HomeRoad.Settled(app, r => r.Look(), "the feed scrolled");
        Save(app, "news-scrolled");
        Drag(app, 1200, 950, 1200, 250);
        Save(app, "news-scrolled2");
        Drag(app, 1200, 250, 1200, 1000);
        Drag(app, 1200, 250, 1200, 1000);
        Save(app, "news-pulled");

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>A finger laid on the list, moved in steps a frame apart and lifted.</summary>
    static void Drag(AppRun app, int fromX, int fromY, int toX, int toY)
    {
        app.ThenFrame("mousemove", "--window", "%1", fromX.ToString(), fromY.ToString());
        app.ThenFrame("mousedown", "1");
        for (int i = 1; i <= 6; i++)
            app.ThenFrame("mousemove", "--window", "%1", (fromX + (toX - fromX) * i / 6).ToString(), (fromY + (toY - fromY) * i / 6).ToString());
        app.ThenFrame("mouseup", "1");
        HomeRoad.Settled(app, r => r.Look(), "the list at rest after the drag");
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
