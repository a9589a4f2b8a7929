/*
 * Checks what PlayerData.Init does with a login reply: which fields it fills, which stored
 * preferences it reads and which caches and event handlers it resets. The tests start from
 * LoginReplies.Complete(), change what they need and call Init, which returns false and sets
 * InitError when the reply is malformed. A refused reply must leave the previous player's state
 * and handlers in place, whereas a damaged local preference falls back to a default and lets the
 * login through.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

/// <summary>
/// PlayerData.Instance and DataCache.Instance outlive a single test, so each test opens its own
/// HeadlessHost and logs in, rather than relying on what an earlier test left.
/// </summary>
public class LoginInitTests
{
    [Fact]
    public void A_complete_reply_fills_the_player_state()
    {
        using var host = new HeadlessHost();
        // The sign-in days are laid out over the month of the server time, so the clock is set
        // before Init.
        NetWork.Timestamp = new DateTimeOffset(2026, 11, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        PlayerPrefs.SetString(PlayerData.OldNewsTimeKey(LoginReplies.UserId), "777");
        PlayerPrefs.SetString(LoginReplies.UserId + "_notice", "888");
        var pd = PlayerData.Instance;
        var reply = LoginReplies.Complete();
        // A missing list is accepted, not refused; Recommonds then holds the single entry "0".
        reply.recs = null;

        Assert.True(pd.Init(reply));

        Assert.Equal((LoginReplies.UserId, 77L, "fb9", "Ada", "p1", 5), (pd.UserId, pd.PembId, pd.FbId, pd.UserName, pd.UserPhoto, pd.UserFrame));
        Assert.Equal((1200, 350, 4, 4, 2, 8, 3, 2), (pd.Exp, pd.Star, pd.HotCount, pd.favourableWorks, pd.RecCount, pd.Fans, pd.works, pd.honorLv));
        Assert.Equal((1000, 250, 30, 6, 12, 3), (pd.Gold, pd.Diamond, pd.Heart, pd.Medal, pd.Cash, pd.Action01));
        Assert.Equal((2, 40, "o-1"), (pd.buyCardTimes, pd.loginDatTimes, pd.Order));
        Assert.Equal((777L, 888L), (pd.OldNewsTime, pd.noticeTime));
        Assert.Equal(["100005"], pd.unlockItems);
        // The reply sends frames 3 and 4; login adds frame 0 at the end.
        Assert.Equal([3, 4, 0], pd.UserFrameIDList);
        Assert.Equal([11L, 12L], pd.friendsIDList);
        Assert.Empty(pd.fbIDList);
        Assert.Equal(["0"], pd.Recommonds);
        Assert.Equal(PlayerData.EmptyStory, pd.storyPro);
        // The sign value 5 is binary 101, so days 1 and 3 are claimed and day 2 is not.
        Assert.True(pd.GetCheckInGet(1) && !pd.GetCheckInGet(2) && pd.GetCheckInGet(3));
        Assert.Equal((1700000000000L, 1), (pd.SpecTimeSpan, pd.SpecReceiveNum));
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(1700000000000L), pd.SpecLoginTime);
        Assert.Equal((1, 1700000000000L, 2), (pd.LimitDisplay, pd.LimitTimeSpan, pd.LimitReceiveNum));
        Assert.Equal((1, 1, 0, 1, 1, 99L, 1), (pd.honorIsOpen, pd.flowerIsOpen, pd.communityIsOpen, pd.actViewIsOpen, pd.actFeaturedOpen, pd.BanEndTime, pd.missionActFlag));
        // The last three digits of "21003" give 3 leading ones, the "21" before them follows, and
        // zeros pad the result to 60 characters.
        Assert.Equal(("21003", "11121" + new string('0', 55)), (pd.levelPrizePro1, pd.levelPrizePro));
        Assert.Equal((0L, 1), (pd.rech, pd.GiftCount));
        Assert.Equal(30021, pd.MissionFinish(10001));
        Assert.True(pd.IsSeriesFinish(101, 19996));
        // Stock 100002 has a count of 0 and is left out; likewise the avatar entry with id 0 on
        // the next line.
        Assert.Equal([100001], pd.GetStockAll().Select(s => s.id));
        Assert.Equal([2001], pd.AvatarStockList.Keys);
        // Preferences store this id as an int, so 4000000123 wraps to -294967173. The unchecked
        // cast yields the same wrapped value here.
        Assert.Equal(unchecked((int)LoginReplies.UserId), PlayerPrefs.GetInt(MusicTool.LastIdKey));
        Assert.Equal([1, 0, 2], pd.Ctrls);
        Assert.Equal((1, 0, 1), (pd.GetPrizeReceiveFree(1), pd.GetPrizeReceiveFree(2), pd.passUnLockID));
        Assert.Equal(1, pd.ConductType);
        Assert.Null(pd.InitError);
    }

    /// <summary>
    /// A missing key means on, 0 means off and 1 means on. The two switches are read separately,
    /// under keys that contain the player's id.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 0, true, false)]
    public void Music_and_sound_follow_the_players_own_switches(int? musicKey, int? soundKey, bool music, bool sound)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Music");
        var tool = go.AddComponent<MusicTool>();
        tool.audioList.Add("Sound/menu.ogg");
        tool.setAudio1Clip = 0;
        // Both flags start as the opposite of the expected result, so a login that leaves them
        // alone fails the test.
        tool.audioPlaying = !music;
        tool.sound = !sound;
        if (musicKey is { } m) PlayerPrefs.SetInt(MusicTool.MusicKey(LoginReplies.UserId), m);
        if (soundKey is { } s) PlayerPrefs.SetInt(MusicTool.SoundKey(LoginReplies.UserId), s);

        Assert.True(PlayerData.Instance.Init(LoginReplies.Complete()));

        Assert.Equal((music, sound), (tool.audioPlaying, tool.sound));
    }

    /// <summary>
    /// Only 0 is widened to eleven zeros; another value is written as plain decimal text without
    /// padding, so 10203 stays five characters long.
    /// </summary>
    [Theory]
    [InlineData(0L, "00000000000")]
    [InlineData(10203L, "10203")]
    public void Story_progress_is_the_decimal_text_or_eleven_zeros(long story, string expected)
    {
        using var host = new HeadlessHost();
        var reply = LoginReplies.Complete();
        reply.user!.story = story;
        Assert.True(PlayerData.Instance.Init(reply));
        Assert.Equal(expected, PlayerData.Instance.storyPro);
    }

    /// <summary>
    /// A value other than 0 or 1 does not fail the login; 3 is taken as 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Only_tutorial_scripts_0_and_1_are_taken(int sent, int kept)
    {
        using var host = new HeadlessHost();
        var reply = LoginReplies.Complete();
        reply.conductType = sent;
        Assert.True(PlayerData.Instance.Init(reply));
        Assert.Equal(kept, PlayerData.Instance.ConductType);
    }

    [Fact]
    public void Empty_offers_read_as_zeros()
    {
        using var host = new HeadlessHost();
        var reply = LoginReplies.Complete();
        reply.spes = "";
        reply.lims = "";
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(reply));
        // An empty offer text is valid and means no offer, with times at the Unix epoch. It
        // differs from a text with missing fields, which refuses the reply.
        Assert.Equal((0, DateTime.UnixEpoch, 0), (pd.LimitDisplay, pd.LimitOpenTime, pd.LimitReceiveNum));
        Assert.Equal((DateTime.UnixEpoch, 0), (pd.SpecLoginTime, pd.SpecReceiveNum));
    }

    [Fact]
    public void Login_raises_no_currency_event_and_a_second_login_keeps_only_the_badge_handlers()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        var raised = new List<string>();
        // The handlers are attached before Init, so the test sees both whether filling the fields
        // raises them and which ones survive the login.
        pd.OnGoldChange += () => raised.Add("gold");
        pd.OnDiamondChange += () => raised.Add("diamond");
        pd.OnCashChange += () => raised.Add("cash");

        Assert.True(pd.Init(LoginReplies.Complete()));
        Assert.Empty(raised);

        raised.Clear();
        pd.Gold = 5;
        pd.Cash = 5;
        // Setting Gold raises nothing because login removed its handler, while the cash handler is
        // still attached. Code that listens for gold has to subscribe again after a login.
        Assert.Equal(["cash"], raised);
    }

    [Fact]
    public void Login_clears_the_per_player_caches_only()
    {
        using var host = new HeadlessHost();
        var cache = DataCache.Instance;
        cache.AddWorks(new Feed1Bean { worksId = 1, works = new WorksBean { worksId = 1, missionId = 10000 } });
        cache.SetPlayerList(new AccountBean { userId = 9 });
        cache.worksDic = new() { [9] = new PersonWorks() };
        cache.allWorkList = [new WorkList()];
        cache.worksKey = 9;

        Assert.True(PlayerData.Instance.Init(LoginReplies.Complete()));

        // The feed lists and the current key belong to one player and are reset. Works and player
        // records, looked up by id, are kept.
        Assert.Null(cache.worksDic);
        Assert.Null(cache.allWorkList);
        Assert.Equal(0L, cache.worksKey);
        Assert.NotNull(cache.GetWorks(1));
        Assert.NotNull(cache.GetplayerInfo(9));
    }

    /// <summary>
    /// Each row breaks one thing in an otherwise complete reply. "lims time" parses as a number but
    /// lies beyond the range of DateTime, and "level long" would need 61 + 3 = 64 states where 60
    /// fit.
    /// </summary>
    public static TheoryData<string, Action<LoginInfoBack>> Malformed => new()
    {
        { "no account", r => r.account = null },
        { "no user", r => r.user = null },
        { "no daily", r => r.daily = null },
        { "ctrls", r => r.ctrls = "1:x:2" },
        { "spes fields", r => r.spes = "1700000000000" },
        { "spes number", r => r.spes = "soon:1" },
        { "lims fields", r => r.lims = "1:2" },
        { "lims number", r => r.lims = "1:2:many" },
        { "lims time", r => r.lims = "1:999999999999999999:0" },
        { "works", r => r.user!.works = "1:a" },
        { "series", r => r.user!.series = "101:b" },
        { "level short", r => r.user!.level = "12" },
        { "level long", r => r.user!.level = "1" + new string('0', 60) + "003" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_reply_leaves_the_state_untouched(string fault, Action<LoginInfoBack> spoil)
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));
        int goldEvents = 0;
        // Attached after the good login, because a successful Init would drop it. It must survive
        // the refused one, which the count of 1 below shows.
        pd.OnGoldChange += () => goldEvents++;
        var bad = LoginReplies.Complete();
        bad.account!.userId = 1;
        bad.user!.gold = 1;
        // Runs last, since some rows set account or user to null and the two assignments above
        // need them. The id and gold of 1 would reveal a partly applied reply.
        spoil(bad);

        Assert.False(pd.Init(bad), fault);

        Assert.NotNull(pd.InitError);
        Assert.Equal((LoginReplies.UserId, 1000, "Ada"), (pd.UserId, pd.Gold, pd.UserName));
        Assert.Equal([100001], pd.GetStockAll().Select(s => s.id));
        pd.Gold = 2;
        Assert.Equal(1, goldEvents);
        Assert.Contains(host.Log.Lines, l => l.message.Contains("login reply was refused"));
    }

    [Fact]
    public void A_damaged_stored_time_reads_as_zero_and_does_not_block_the_login()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(PlayerData.OldNewsTimeKey(LoginReplies.UserId), "yesterday");
        Assert.True(PlayerData.Instance.Init(LoginReplies.Complete()));
        // A stored text that is not a number is read as 0, so a bad local value cannot lock the
        // player out.
        Assert.Equal(0L, PlayerData.Instance.OldNewsTime);
    }
}
