using Zorb.LocalServer;

namespace Zorb.Window.Tests;

/// <summary>
/// The news hub on its real road from a seeded player past the guide, with another player's like and comment on
/// the player's newest work: the home's news button shows the article strip and the feed's cards, a pull refreshes
/// the feed, a card's comment button opens the comment page where a typed comment is posted, and back; the
/// messages tab lists the two notices and the first opens its comment page; a card's author opens that designer's blog.
/// </summary>
public sealed class NewsRoadWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_NEWS_SHOTS");
    // Window pixels at 1920x1080: the hub's feed tab label, a spot on the feed, the card's comment icon column.
    const int TabX = 754, TabY = 96, FeedX = 1200, CommentIconX = 1543;
    // The comment page's input line, its post button and the back button left of the panel.
    const int InputX = 1086, InputY = 1018, PostX = 1795, BackX = 392, BackY = 76;
    // The messages tab and its first row; the column of the cards' author photos.
    const int MessagesX = 1648, FirstRowX = 1200, FirstRowY = 244, PhotoX = 1425;
    const int Accent = 0xE8825A, PanelCream = 0xF6EFE4;

    [WindowFact(needsInput: true)]
    public void The_news_button_shows_the_feed_a_pull_refreshes_it_a_card_opens_its_comments_and_its_author_the_messages_their_page()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-news-");
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        Assert.NotEqual(0, NoticeSeed.LikeAndComment(store, userId, MissionRoadTests.Day.ToUnixTimeMilliseconds()));
        store.Close();
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, HomeRoad.NewsX, HomeRoad.NewsY, "entries shown", "the news button");
        var feed = HomeRoad.Settled(app, "the hub with its feed");
        Save(app, "news-feed");
        app.Expect(feed.Is(TabX, TabY, 0xFFFFFF, 8) && HomeRoad.Ink(feed, 660, 70, 860, 125) > 100, "the feed tab, on and labelled");
        app.Expect(HomeRoad.Ink(feed, 540, 640, 1880, 720) > 200, "the article strip's author bar");
        app.Expect(HomeRoad.Ink(feed, 1360, 860, 1880, 960) > 100, "the first card's author");

        // A pull past the top: the feed asks again and is rebuilt.
        Drag(app, FeedX, 300, FeedX, 1000);
        HomeRoad.WaitFor(app, "entries shown", 2);
        HomeRoad.Settled(app, r => r.Look(), "the feed after its refresh");
        Save(app, "news-pulled");

        // Up the list until a card's comment icon is in view, then onto it.
        int iconY = -1;
        for (int i = 0; i < 5 && iconY < 0; i++)
        {
            Drag(app, FeedX, 950, FeedX, 550);
            var moved = HomeRoad.Settled(app, r => r.Look(), "the list at rest");
            Save(app, "news-scrolled");
            iconY = AccentRow(moved, CommentIconX, 150, 1040);
        }
        app.Expect(iconY > 0, "a card's comment icon in view");
        HomeRoad.ClickUntilLine(app, CommentIconX, iconY, "comments: ", "the card's comment button");
        HomeRoad.Settled(app, "the comment page");
        Save(app, "comment-page");

        app.Click(InputX, InputY);
        app.Xdotool("type", "--delay", "40", "Lovely light");
        HomeRoad.ClickUntilLine(app, PostX, InputY, "comments: posted", "the post button");
        var posted = HomeRoad.Settled(app, "the posted comment");
        Save(app, "comment-posted");
        app.Expect(HomeRoad.Ink(posted, 500, 150, 1900, 950) > 500, "the comment page's rows");

        HomeRoad.ClickUntilLine(app, BackX, BackY, "news hub: shown again", "the comment page's back button");
        var back = HomeRoad.Settled(app, "the hub again");
        Save(app, "news-back");
        app.Expect(back.Is(TabX, TabY, 0xFFFFFF, 8), "the hub's feed tab again");

        // The messages: the like and the comment on the player's work, the first opening its comment page.
        HomeRoad.ClickUntilLine(app, MessagesX, TabY, "messages: 2 notices", "the messages tab");
        var notices = HomeRoad.Settled(app, "the notices");
        Save(app, "messages");
        app.Expect(HomeRoad.Ink(notices, 700, 160, 1880, 330) > 300, "the first notice's text");
        HomeRoad.ClickUntilLine(app, FirstRowX, FirstRowY, "messages: notice", "the first notice");
        // The comment page over the hub: its cream header where the messages tab was, its title drawn.
        var page = HomeRoad.ShotUntil(app, s => s.Is(MessagesX, TabY, PanelCream, 8), "the notice's comment page", steady: true);
        app.Expect(HomeRoad.Ink(page, 1000, 50, 1400, 115) > 200, "the comment page's title");
        Save(app, "notice-page");
        HomeRoad.ClickUntilLine(app, BackX, BackY, "news hub: shown again", "the comment page's back button");
        HomeRoad.Settled(app, "the messages again");

        // Back on the feed, where it was: the author photo of a card in view opens that designer's page.
        app.Click(TabX, TabY);
        var cards = HomeRoad.ShotUntil(app, s => s.Is(TabX, TabY, 0xFFFFFF, 8) && PhotoRow(s, PhotoX, 150, 1060) > 0, "the feed with a card's author", steady: true);
        HomeRoad.ClickUntilLine(app, PhotoX, PhotoRow(cards, PhotoX, 150, 1060), "user centre: page of user", "a card's author photo");
        var blog = HomeRoad.Settled(app, "the designer's blog");
        Save(app, "designer-blog");
        app.Expect(HomeRoad.Ink(blog, 600, 200, 1880, 1000) > 1000, "the designer's blog page");

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The middle of the first run of accent pixels down a column, or -1.</summary>
    static int AccentRow(Screenshot s, int x, int top, int bottom)
    {
        int start = -1;
        for (int y = top; y < bottom; y++)
        {
            bool accent = s.Is(x, y, Accent, 30);
            if (accent && start < 0) start = y;
            else if (!accent && start >= 0) return y - start >= 8 ? (start + y) / 2 : -1;
        }
        return -1;
    }

    /// <summary>The middle of the first run down a column of at least 80 pixels that are not the page's white: an author's photo; or -1.</summary>
    static int PhotoRow(Screenshot s, int x, int top, int bottom)
    {
        int start = -1;
        for (int y = top; y < bottom; y++)
        {
            bool picture = !s.Is(x, y, 0xFFFFFF, 12);
            if (picture && start < 0) start = y;
            else if (!picture && start >= 0)
            {
                if (y - start >= 80) return (start + y) / 2;
                start = -1;
            }
        }
        return -1;
    }

    /// <summary>A finger laid on the list, moved in steps a frame apart and lifted.</summary>
    static void Drag(AppRun app, int fromX, int fromY, int toX, int toY)
    {
        app.ThenFrame("mousemove", "--window", "%1", fromX.ToString(), fromY.ToString());
        app.ThenFrame("mousedown", "1");
        for (int i = 1; i <= 6; i++)
            app.ThenFrame("mousemove", "--window", "%1", (fromX + (toX - fromX) * i / 6).ToString(), (fromY + (toY - fromY) * i / 6).ToString());
        app.ThenFrame("mouseup", "1");
    }

    static void Save(AppRun app, string name) => HomeRoad.Save(app, ShotsFolder, name);
}
