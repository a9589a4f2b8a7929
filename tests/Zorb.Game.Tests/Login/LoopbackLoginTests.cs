/*
 * Runs login-related requests against the loopback server: renewing a limited offer after a
 * diamond payment, and storing guide progress that returns at the next login. Init fills the
 * player first, SignIn then tells the server who is calling, and UntilIdle lets the replies land
 * before the checks.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Wire;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

[Collection("Loopback")]
public class LoopbackLoginTests(LoopbackServerFixture server)
{
    const long Now = 1_790_000_000_000L;
    const long Day = 86_400_000L;

    /// <summary>
    /// Both conditions must hold. Paying 50 from 2049 leaves 1999, below 2000, while 2050 leaves
    /// exactly 2000 and does not ask; an offer open for 6 days is too young.
    /// </summary>
    [Theory]
    [InlineData(2049, 8, true)]
    [InlineData(2050, 8, false)]
    [InlineData(2049, 6, false)]
    public void A_diamond_payment_below_2000_asks_again_for_a_week_old_limited_offer(int diamonds, int daysOpen, bool asked)
    {
        using var s = new WireSession(server);
        server.SetClock(Now);
        NetWork.Timestamp = Now;
        var pd = PlayerData.Instance;
        var reply = LoginReplies.Complete();
        reply.user!.diamond = diamonds;
        reply.lims = $"1:{Now - daysOpen * Day}:2";
        Assert.True(pd.Init(reply));
        server.SignIn(LoginReplies.UserId);

        pd.ReceiveRewardBackdata(null, new RewardBean { diamond = 50 });
        s.UntilIdle();

        Assert.Equal(asked, s.ArrivedFaces().Contains("show_limitact"));
        Assert.Equal(diamonds - 50, pd.Diamond);
        // A renewed offer opens at the server's present time with its receive count back at 0;
        // otherwise the old time and the count of 2 stay.
        var opened = asked ? Now : Now - daysOpen * Day;
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(opened), pd.LimitOpenTime);
        Assert.Equal((1, asked ? 0 : 2), (pd.LimitDisplay, pd.LimitReceiveNum));
    }

    [Fact]
    public void A_guide_change_is_stored_on_the_server_and_comes_back_merged_at_the_next_login()
    {
        using var s = new WireSession(server);
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));
        server.SignIn(LoginReplies.UserId);

        pd.SetGuideDigits(1, 0, "2");
        s.UntilIdle();

        var sent = s.Arrived().Single(r => r.face == "info_guide");
        var record = WireJson.Deserialize<NormalInfoSend>(sent.send)!;
        Assert.Equal((98, pd.guideDate), (record.value, record.msg));
        string stored = InfoGuideFace.Stored(server.Store, LoginReplies.UserId);
        Assert.Equal(pd.guideDate, stored);

        // Another device: nothing stored locally, the server's copy fills the segments.
        Zorb.Platform.PlayerPrefs.DeleteKey(PlayerData.GuideKey(LoginReplies.UserId));
        var again = LoginReplies.Complete();
        again.user!.guide = stored;
        Assert.True(pd.Init(again));
        Assert.Equal('2', pd.guideDate1[0]);
    }
}
