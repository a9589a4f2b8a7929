/*
 * Checks the player state object: when its change events fire, what a clean-up resets, and how its
 * lists and saved values behave. Each test creates a headless host before it takes the shared
 * instance, then sets properties and counts or records the events that follow. Some events fire
 * only when the value differs and others on every assignment, and the clean-up test depends on
 * that difference.
 */
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Wire;

public class PlayerDataTests
{
    // Each case sets a property twice to the same value and counts its event.
    public static TheoryData<string, Action<PlayerData>, Action<PlayerData, ChangedEventHandler>, int> SameValueTwice => new()
    {
        { "Gold", p => p.Gold = 5, (p, h) => p.OnGoldChange += h, 1 },
        { "UserName", p => p.UserName = new string('a', 3), (p, h) => p.OnUserNameChange += h, 1 },
        { "IsGetCard", p => p.IsGetCard = true, (p, h) => p.OnCardChange += h, 1 },
        { "Cash", p => p.Cash = 9, (p, h) => p.OnCashChange += h, 1 },
        { "AdFlags", p => p.AdFlags = "1:0:1:0:0", (p, h) => p.OnAdChange += h, 2 },
        { "MailCount", p => p.MailCount = 3, (p, h) => p.OnMailCountChange += h, 2 },
        { "NewsTime", p => p.NewsTime = 100, (p, h) => p.OnNewsChange += h, 2 },
        { "FlowerFragment", p => p.FlowerFragment = new(), (p, h) => p.OnFlowerFragmentChange += h, 2 },
    };

    /// <summary>
    /// An expected count of 1 means that the second, equal assignment stayed silent; 2 means that
    /// every assignment raises. The UserName row builds a new string each time, so equality has to
    /// be by content, not by reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameValueTwice))]
    public void Events_raise_on_change_or_on_every_assignment(string property, Action<PlayerData> set, Action<PlayerData, ChangedEventHandler> subscribe, int raised)
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        int count = 0;
        subscribe(pd, () => count++);
        set(pd);
        set(pd);
        Assert.True(raised == count, $"{property} raised {count} times");
    }

    [Fact]
    public void A_handler_reads_the_new_value_and_unsubscribing_removes_the_latest_subscription()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        var seen = new List<int>();
        // The handler reads the property rather than a passed value, so the new value must be
        // stored before the event is raised.
        ChangedEventHandler h = () => seen.Add(pd.Diamond);
        pd.OnDiamondChange += h;
        pd.OnDiamondChange += h;
        pd.Diamond = 7;
        pd.OnDiamondChange -= h;
        pd.Diamond = 8;
        // Two subscriptions of one delegate record 7 twice; removing it once leaves one, which
        // records 8 once.
        Assert.Equal([7, 7, 8], seen);
    }

    [Fact]
    public void Clean_resets_for_a_new_login_and_keeps_only_the_badge_subscribers()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        var raised = new List<string>();
        pd.OnGoldChange += () => raised.Add("gold");
        pd.OnCashChange += () => raised.Add("cash");
        pd.OnUserFrameChange += () => raised.Add("frame");
        pd.OnAdChange += () => raised.Add("ad");
        pd.OnMailCountChange += () => raised.Add("mail");
        pd.Gold = 0;
        pd.stock.Add(new Zorb.Protocol.StockBean { id = 1, count = 1 });
        pd.Cash = 4;
        // The set-up assignments raised events of their own, which must not count towards what
        // happens after the clean-up.
        raised.Clear();

        pd.Clean();
        Assert.Equal((-1, -1, -1, "0"), (pd.Gold, pd.Exp, pd.MailCount, pd.Order));
        Assert.Empty(pd.stock);
        Assert.Equal(4, pd.Cash);
        pd.Gold = 0;          // differs from -1: raises, but its handler was dropped
        // Cash kept its 4 through the clean-up, so it takes a different value to raise the event.
        pd.Cash = 5;
        pd.UserFrame = 3;
        pd.AdFlags = "";
        // This event fires on every assignment, so its absence from the list shows that the
        // handler was dropped, not that the value was unchanged.
        pd.MailCount = 0;
        Assert.Equal(["cash", "frame", "ad"], raised);
        var again = 0;
        pd.OnGoldChange += () => again++;
        // Gold has been 0 since the assignment above, so even a freshly added handler hears
        // nothing.
        pd.Gold = 0;
        Assert.Equal(0, again);
    }

    [Fact]
    public void Friends_frames_and_lists()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        pd.UserId = 10;
        pd.AddFriends(10);
        pd.AddFriends(20);
        pd.AddFriends(30);
        pd.AddFriends(20);
        // The player's own id 10 is not added, and the repeated 20 appears once.
        Assert.Equal([30L, 20L], pd.friendsIDList);
        pd.fbIDList.Add(40);
        // Ids in the separate fbIDList also count as friends.
        Assert.True(pd.IsFriend(40));
        Assert.False(pd.IsFriend(10));
        pd.AddUserFrame(0);
        pd.AddUserFrame(0);
        Assert.Equal([0], pd.GetFrameAll());
        pd.AddUnlock("5");
        pd.AddUnlock("5");
        Assert.Single(pd.unlockItems);
    }

    [Fact]
    public void The_seen_feed_time_is_kept_in_the_settings_on_every_assignment()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        // The settings key starts with the user id, so the id has to be set before the time is.
        pd.UserId = 55;
        pd.OldNewsTime = 123;
        Assert.Equal("123", Zorb.Platform.PlayerPrefs.GetString("55_OldNewsTime"));
        // Initialising changes the value in memory only: the property reads 9 while the stored
        // text stays 123.
        pd.InitOldNewsTime(9);
        Assert.Equal("123", Zorb.Platform.PlayerPrefs.GetString("55_OldNewsTime"));
        Assert.Equal(9, pd.OldNewsTime);
    }

    [Fact]
    public void A_new_player_state_starts_with_the_empty_guide_and_story()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        // Only the lengths of the four colon-separated parts are checked, not their characters.
        Assert.Equal([43, 30, 6, 7], pd.guideDate.Split(':').Select(p => p.Length));
        Assert.Equal("00000000000", pd.storyPro);
        Assert.Equal(("00000", "000000"), (pd.thirdGuide, pd.newGuide));
    }
}
