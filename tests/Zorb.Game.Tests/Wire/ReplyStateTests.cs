/*
 * Checks how the common fields of a server reply change the client: the weekly marker, counters,
 * badges, star, monthly card and clock. Most tests open a wire session on the shared loopback
 * server and set the player state to a known value. They then have the server echo a chosen reply,
 * wait for the callback and read the state. Tests that depend on the day or time set the server's
 * clock before the request, because the reply carries that clock to the client.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

[Collection("Loopback")]
public class ReplyStateTests(LoopbackServerFixture server)
{
    [Fact]
    public void The_weekly_marker_is_echoed_kept_when_absent_and_replaced_when_empty()
    {
        using var s = new WireSession(server);
        void Reply(string? weekly)
        {
            var r = s.Echo(new BackBean { weekly = weekly });
            s.Until(() => r.Count == 1, "reply");
            // The pause keeps the next request to the same face from being dropped as a repeat,
            // which happens to one sent 0.2 seconds after the first.
            s.Host.StepSeconds(0.5);
        }
        Reply("31:1");
        Reply(null);
        Reply("");
        Reply("2:0");
        // Each request carries the marker left by the replies before it. The first sends an empty
        // one, the second 31:1, the third still 31:1 because null changed nothing, and the fourth
        // the empty one. The last reply's 2:0 is therefore visible only in the client.
        Assert.Equal(["", "31:1", "31:1", ""], s.Arrived("test_echo").Select(r => r.weekly));
        Assert.Equal("2:0", s.Net.Weekly);
    }

    [Theory]
    [InlineData("3:4", 3, 4)]
    [InlineData("12:0:9", 12, 0)]
    [InlineData("3", -7, -7)]
    [InlineData("x:4", -7, -7)]
    [InlineData("", -7, -7)]
    public void The_hot_and_recommended_counts_come_from_msg(string msg, int hot, int rec)
    {
        using var s = new WireSession(server);
        // No row sends -7, so finding it afterwards proves that the counts were left alone. A
        // missing or unreadable part leaves both untouched, even when the other part is a number,
        // as in x:4.
        PlayerData.Instance.HotCount = -7;
        PlayerData.Instance.RecCount = -7;
        var r = s.Echo(new BackBean { msg = msg });
        s.Until(() => r.Count == 1, "reply");
        Assert.Equal((hot, rec), (PlayerData.Instance.HotCount, PlayerData.Instance.RecCount));
    }

    [Theory]
    [InlineData(199, 150)]
    [InlineData(200, 200)]
    [InlineData(0, 150)]
    public void The_score_sets_the_star_from_200_on(int score, int star)
    {
        using var s = new WireSession(server);
        // Starting from 150 separates the cases: a score of 199 or 0 leaves it there, while 200
        // replaces it.
        PlayerData.Instance.Star = 150;
        var r = s.Echo(new BackBean { score = score });
        s.Until(() => r.Count == 1, "reply");
        Assert.Equal(star, PlayerData.Instance.Star);
    }

    [Theory]
    [InlineData("{\"community\":\"0\"}", "community off")]
    [InlineData("{\"community\":\"3\"}", "community on")]
    [InlineData("{}", "community on")]
    public void The_community_badge_hides_only_for_0(string reply, string call)
    {
        using var s = new WireSession(server, withScreens: true);
        var r = s.Request("test_echo", reply);
        s.Until(() => r.Count == 1, "reply");
        // The whole call order is compared: the loading indicator closes before the home screen is
        // refreshed, and the community badge is set between the two refresh calls.
        Assert.Equal(["LoadingStart", "LoadingEnd", "RefreshNotice", call, "RefreshActivity"], s.Hooks.Calls);
    }

    [Fact]
    public void The_badges_and_counters_of_a_reply_land_in_the_player_state()
    {
        using var s = new WireSession(server);
        var pd = PlayerData.Instance;
        pd.newCleanTime = 500;
        pd.AvatarRed = "1";
        int adChanges = 0;
        pd.OnAdChange += () => adChanges++;
        // The values 11, 12 and 13 differ so that a swap between post, feed and notice would show;
        // they land in noticeTempTime, NewsTime and MsgTime.
        var r = s.Echo(new BackBean
        {
            mail = 4, post = 11, feed = 12, notice = 13, honor = "1:0", flower = 2, pass = "1", adflags = "1:0:1:0:0",
            pieces = [new FlowerPieceBean { id = 90001, count = 3 }], clearCacheTime = 400, order = "1:2:ord-9", avatar = "",
        });
        s.Until(() => r.Count == 1, "reply");
        Assert.Equal((4, 11L, 12L, 13L), (pd.MailCount, pd.noticeTempTime, pd.NewsTime, pd.MsgTime));
        Assert.Equal(("1:0", 2, "1", "1:0:1:0:0"), (pd.CollectionRed, pd.FlowerRed, pd.PassRed, pd.AdFlags));
        Assert.Equal(90001, Assert.Single(pd.FlowerFragment).id);
        Assert.Equal(500, pd.newCleanTime);     // never goes down
        Assert.Equal("1", pd.AvatarRed);        // an empty badge changes nothing
        Assert.Equal("1:2:ord-9", s.Net.Order);
        // The AdFlags setter raises on every assignment, so a count of 1 shows that one reply
        // assigns it once.
        Assert.Equal(1, adChanges);

        // The next request gets no reply and ends in the failure popup, after which the stored
        // order must be empty.
        server.Faults.Set("test_echo", Fault.Drop, times: 1);
        s.Host.StepSeconds(0.5);
        s.Echo(new BackBean());
        s.Until(() => s.Hooks.Popups.Count == 1, "failure");
        Assert.Equal("", s.Net.Order);
    }

    /// <summary>
    /// The badge needs a third flag of 1, an entry with pu false and open true, and videos left to
    /// watch. Flags with only two parts, as in 1:0, leave it unlit.
    /// </summary>
    [Theory]
    [InlineData("1:0:1", false, true, 0, 3, true)]
    [InlineData("1:0:1", false, true, 2, 3, false)]   // one less than the limit, not the limit
    [InlineData("1:0:1", true, true, 0, 3, false)]
    [InlineData("1:0:1", false, false, 0, 3, false)]
    [InlineData("1:0:0", false, true, 0, 3, false)]
    [InlineData("1:0", false, true, 0, 3, false)]
    public void The_store_video_badge_follows_the_flags_and_the_rule(string flags, bool pu, bool open, int cur, int tar, bool red)
    {
        using var s = new WireSession(server);
        // The same US-time day before and after the reply, so the daily reset keeps the count.
        server.SetClock(1_600_000_000_000);
        NetWork.Timestamp = 1_600_000_000_000;
        var rules = new GameObject("Ads").AddComponent<AdVideoRule>();
        rules.Init([new AdBean { id = 3, pu = pu, open = open, curNum = cur, tarNum = tar }]);
        var r = s.Echo(new BackBean { adflags = flags });
        s.Until(() => r.Count == 1, "reply");
        Assert.Equal(red, PlayerData.Instance.IsAdRed);
    }

    /// <summary>
    /// With a card running to day 130, day 110 can be claimed when the last claim was on day 100.
    /// The same day as the last claim cannot, nor can day 131, past the end.
    /// </summary>
    [Theory]
    [InlineData(100, 130, 110, true)]
    [InlineData(100, 130, 100, false)]
    [InlineData(100, 130, 131, false)]
    [InlineData(130, 130, 131, false)]
    public void The_monthly_card_can_be_claimed_while_it_runs_and_today_is_unclaimed(int cardDay, int cardEnd, int today, bool canClaim)
    {
        using var s = new WireSession(server);
        PlayerData.Instance.cardDay = cardDay;
        PlayerData.Instance.cardEnd = cardEnd;
        // Noon of the given day number.
        server.SetClock((today + 17684L) * 86_400_000L - 43_200_000L);
        var r = s.Echo(new BackBean());
        s.Until(() => r.Count == 1, "reply");
        // For day 110 the clock stands at 17,794 days less twelve hours after the Unix epoch, half
        // a day from either UTC midnight, so small delays cannot change the day.
        Assert.Equal(today, NetWork.NowDay);
        Assert.Equal(canClaim, PlayerData.Instance.IsGetCard);
    }

    [Fact]
    public void Every_reply_sets_the_clock_which_then_ticks_once_a_second()
    {
        using var s = new WireSession(server);
        server.SetClock(1_600_000_000_000);
        var r = s.Request("plain_list");
        s.Until(() => r.Count == 1, "reply");
        Assert.Equal(1_600_000_000_000, NetWork.Timestamp);
        s.Host.StepSeconds(3);
        // Three seconds of stepping may show only two ticks, depending on where within a second
        // the reply arrived, so both 2,000 and 3,000 ms are accepted.
        Assert.InRange(NetWork.Timestamp, 1_600_000_002_000, 1_600_000_003_000);
    }

    [Fact]
    public void The_clock_gains_at_most_one_second_over_a_long_suspension()
    {
        using var s = new WireSession(server);
        NetWork.Timestamp = 1_000_000;
        s.Host.Step();
        // One frame an hour long, as after the app was suspended.
        Zorb.Platform.Engine.Frame(3600, s.Host.Now + 3600);
        Zorb.Platform.Engine.EndFrame();
        s.Host.Step();
        // A tick that followed the frame's length would add 3,600,000 ms; no more than 1,000 may
        // be added.
        Assert.InRange(NetWork.Timestamp, 1_000_000, 1_001_000);
    }
}
