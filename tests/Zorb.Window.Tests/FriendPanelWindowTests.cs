/*
 * Drives the running app with real clicks and checks each step up to three ways: by the app's
 * output lines, by colours in screenshots, and by rows in the server's database. One test walks
 * the whole road in order, because each stage needs the state left by the one before: the unfollow
 * needs the stored follow, and the history needs the unfollow. The player's and the followed
 * player's ids, read from the database after the follow, tie the later output and queries to the
 * same pair.
 */
using Zorb.LocalServer;

namespace Zorb.Window.Tests;

/// <summary>
/// The friend panel on its real road: the home's friends button shows the sample players' cards, a follow shows the
/// followed mark and is stored by the server, the followed tab lists the player, and an unfollow confirmed puts them
/// into the recently unfollowed list.
/// </summary>
public sealed class FriendPanelWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_FRIEND_SHOTS");
    /// <summary>
    /// Button colours are sampled at AccentX, 104 pixels right of the point clicked. The first
    /// card's button sits higher on the followed tab (323) than among the recommendations (417),
    /// hence two rows.
    /// </summary>
    const int FriendsX = 1780, FriendsY = 828;
    const int FollowX = 1726, AccentX = 1830, FirstRecY = 417, FirstFollowedY = 323;
    const int FollowingTabX = 866, RecommendedTabX = 1537, TabY = 90;
    const int ConfirmX = 1140, ConfirmY = 730;
    const int Accent = 0xE8825A, Teal = 0x02BEC4, Cream = 0xF6EFE4;

    [WindowFact(needsInput: true)]
    public void A_follow_from_the_cards_is_listed_stored_and_an_unfollow_goes_to_the_history()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-friends-");
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, FriendsX, FriendsY, "recommended cards", "the friends button");
        var cards = HomeRoad.Settled(app, "the recommended cards");
        Save(app, "friends-open");
        // The first visit's narration covers the panel until it is tapped away.
        if (!cards.Is(AccentX, FirstRecY, Accent, 30))
        {
            // The tap only dismisses the narration; waiting for a steady button colour keeps the
            // follow click from landing too early.
            app.Click(960, 540);
            cards = HomeRoad.ShotUntil(app, s => s.Is(AccentX, FirstRecY, Accent, 30), "the first card's follow button", steady: true);
        }
        Save(app, "friends-recommended");
        Assert.True(HomeRoad.Ink(cards, 700, 330, 1300, 380) > 100, "the first card's name");

        HomeRoad.ClickUntilLine(app, FollowX, FirstRecY, "friends: followed", "the follow button");
        // The box is 220 by 60 pixels around the button, and a little over 80 teal ones are
        // enough.
        var followed = HomeRoad.ShotUntil(app, s => Count(s, FollowX - 110, FirstRecY - 30, FollowX + 110, FirstRecY + 30, Teal) > 80,
            "the followed mark", steady: true);
        Save(app, "friends-followed");
        long userId, followedId;
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        // Single also asserts: it throws unless there is exactly one player and, below, exactly
        // one follow.
        userId = store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        followedId = store.Query("SELECT followed_id FROM follows WHERE user_id = $u", r => r.GetInt64(0), ("$u", userId)).Single();
        store.Close();
        Assert.Contains($"friends: followed {followedId}", app.Output);

        HomeRoad.ClickUntilLine(app, FollowingTabX, TabY, "friends: followed tab shows 1 cards", "the following tab");
        var list = HomeRoad.Settled(app, "the followed tab");
        Save(app, "friends-following");
        Assert.True(HomeRoad.Ink(list, 700, FirstFollowedY - 80, 1300, FirstFollowedY - 20) > 100, "the followed card's name");

        // The cream background vanishing at this point tells that the confirmation has come up
        // over the panel.
        HomeRoad.ClickUntil(app, FollowX, FirstFollowedY, s => !s.Is(1200, 950, Cream, 12), "the unfollow confirmation");
        HomeRoad.Settled(app, "the unfollow confirmation");
        Save(app, "friends-confirm");
        app.Click(ConfirmX, ConfirmY);
        // This line must arrive before the database is read again below, or the follow might still
        // be there.
        HomeRoad.WaitFor(app, $"friends: unfollowed {followedId}");
        HomeRoad.ClickUntilLine(app, RecommendedTabX, TabY, "friends: history shows 1 cards", "the recommended tab");
        HomeRoad.Settled(app, "the recommendations with the history");
        // Button 5 is one wheel turn down; the pointer is put over the list each time so the turns
        // reach it.
        for (int i = 0; i < 30; i++) app.Xdotool("mousemove", "--window", "%1", "1200", "700", "click", "5");
        // Slow frames take the wheel's turns in bulk and the elastic list springs back from past its end: watched
        // until it rests with its cards in view.
        var history = HomeRoad.ShotUntil(app, s => HomeRoad.Ink(s, 500, 150, 1900, 1050) > 1000, "the list's cards at rest after the wheel", steady: true);
        Save(app, "friends-history");
        app.Expect(HomeRoad.Ink(history, 500, 150, 1900, 1050) > 1000, "the list after the wheel");

        store = new ServerStore(Path.Combine(dataDir, "server"));
        // count(*) gives one row even when nothing matches, so Single holds and the zero is what
        // is tested.
        Assert.Equal(0, store.Query("SELECT count(*) FROM follows WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).Single());
        store.Close();
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts pixels within 29 of the colour in each channel, right and bottom edges excluded. Teal
    /// 0x02BEC4 is (2, 190, 196), so green from 161 to 219 passes.
    /// </summary>
    static int Count(Screenshot s, int left, int top, int right, int bottom, int rgb)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                var (r, g, b) = s[x, y];
                if (Math.Abs(r - (rgb >> 16 & 255)) < 30 && Math.Abs(g - (rgb >> 8 & 255)) < 30 && Math.Abs(b - (rgb & 255)) < 30) n++;
            }
        return n;
    }

    static void Save(AppRun app, string name)
    {
        // Copies whatever shot.png holds now, so call it straight after the look it should record.
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}
