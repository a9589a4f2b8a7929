/*
 * Covers DataCache, the client's store for works, other players' summaries, recent furniture and
 * notice read state, and the parsing of feed entries. Recent furniture and read state are also
 * written to PlayerPrefs under a key per user id, so tests switch or repeat a login with
 * PlayerData.Init to see what is loaded back. A HeadlessHost gives each such test its own
 * preferences.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

public class DataCacheTests
{
    const long Now = 1_790_000_000_000L;

    /// <summary>
    /// 26 hours are 26 × 3,600,000 = 93,600,000 ms, and the limit itself counts as settled while
    /// one millisecond less does not. Work 424242 is not for a tutorial mission, so it is settled
    /// at age 0.
    /// </summary>
    [Theory]
    [InlineData(10000, 93_600_000L, true)]
    [InlineData(10000, 93_599_999L, false)]
    [InlineData(19996, 100_000_000L, true)]
    [InlineData(424242, 0L, true)]
    public void Tutorial_works_settle_26_hours_after_submission(int mission, long age, bool settled)
    {
        using var host = new HeadlessHost();
        // The clock is fixed before AddWorks, since the age is measured against it.
        NetWork.Timestamp = Now;
        var entry = new Feed1Bean { worksId = 5, works = new WorksBean { worksId = 5, missionId = mission, time = Now - age } };

        DataCache.Instance.AddWorks(entry);

        Assert.Equal(settled, DataCache.Instance.GetWorks(5)!.isClearing);
    }

    /// <summary>
    /// The info string holds work id, user id, time, mission, worth, text, type and score, with an
    /// optional badge that defaults to 0. Text is decoded from Base64, and text that does not
    /// decode is kept as it came.
    /// </summary>
    [Theory]
    [InlineData("5:7:1700:10001:3:SGVsbG8=:2:80", 0, "Hello")]
    [InlineData("5:7:1700:10001:3:not base64!:2:80:1", 1, "not base64!")]
    public void A_feed_entry_carries_its_work(string info, int badge, string text)
    {
        var entry = new Feed1Bean(new FeedBean { worksId = 5, like = 2, all = 4, info = info });
        Assert.Equal((5L, 7L, 1700L, 10001, 3, 2, 80, badge, text),
            (entry.works.worksId, entry.works.userId, entry.works.time, entry.works.missionId, entry.works.worth, entry.works.type, entry.works.score, entry.works.badge, entry.works.text));
        Assert.Equal((2, 4), (entry.like, entry.all));
    }

    /// <summary>
    /// The first string has seven fields and lacks the score; the second has a user id that is not
    /// a number. Both throw instead of giving a half-filled entry.
    /// </summary>
    [Theory]
    [InlineData("5:7:1700:10001:3:x:2")]
    [InlineData("5:seven:1700:10001:3:x:2:80")]
    public void A_broken_feed_entry_is_refused(string info) =>
        Assert.Throws<FormatException>(() => new Feed1Bean(new FeedBean { info = info }));

    [Fact]
    public void Other_players_summaries_are_kept_but_not_the_players_own()
    {
        using var host = new HeadlessHost();
        Assert.True(PlayerData.Instance.Init(LoginReplies.Complete()));
        var cache = DataCache.Instance;
        cache.SetPlayerList([new AccountBean { userId = LoginReplies.UserId }, new AccountBean { userId = 9, name = "Bo" }]);
        Assert.Null(cache.GetplayerInfo(LoginReplies.UserId));
        Assert.Equal("Bo", cache.GetplayerInfo(9)!.name);

        // The list starts out non-null, so the null seen afterwards proves that the callback ran
        // and reported nothing cached for player 9.
        List<AvatarSlotBean>? slots = [];
        cache.GetAvatarSlots(9, s => slots = s);
        Assert.Null(slots);
        cache.SetAvatarSlotList(new AvatarInfoBean { userId = 9, avatarSlots = [new AvatarSlotBean { slot = 102, id = 1009 }] });
        cache.GetAvatarSlots(9, s => slots = s);
        Assert.Equal(1009, Assert.Single(slots!).id);
    }

    [Fact]
    public void Recent_furniture_keeps_first_use_order_per_type_and_per_player()
    {
        using var host = new HeadlessHost();
        FurnitureMeta.Reload("Meta/Furniture.txt");
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));
        var cache = DataCache.Instance;

        // The second 100002 neither repeats the entry nor moves it, and 999999 turns up in none of
        // the lists read below.
        cache.AddRecently([new() { id = 100002 }, new() { id = 100004 }, new() { id = 100002 }, new() { id = 100001 }, new() { id = 999999 }]);

        List<int> got = [];
        cache.GetRecently(601, ids => got = ids);
        Assert.Equal([100002, 100001], got);
        // With several types the lists are joined in the order of the types asked for, not in
        // order of use, so 100004 comes ahead of 100002.
        cache.GetRecently([603, 610, 601], ids => got = ids);
        Assert.Equal([100004, 100002, 100001], got);
        Assert.Contains("\"type\":601", PlayerPrefs.GetString(DataCache.RecentlyKey(LoginReplies.UserId)));

        // Another player in the same run reads only their own lists; the first one's come back with them.
        var other = LoginReplies.Complete();
        other.account!.userId = 55;
        Assert.True(pd.Init(other));
        cache.GetRecently(601, ids => got = ids);
        Assert.Empty(got);
        Assert.True(pd.Init(LoginReplies.Complete()));
        cache.GetRecently(601, ids => got = ids);
        Assert.Equal([100002, 100001], got);
    }

    [Fact]
    public void Notice_read_state_is_recorded_and_drives_the_message_dot()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        var reply = LoginReplies.Complete();
        // A player without works gets no suppressed dot on first use; the next test shows the
        // opposite case.
        reply.account!.works = 0;
        Assert.True(pd.Init(reply));
        var cache = DataCache.Instance;
        var first = new MsgNewBean { sign = "a", time = 100, state = 0 };
        var second = new MsgNewBean { sign = "b", time = 200, state = 1 };

        Assert.False(cache.GetReadState(first));     // never recorded: unread
        cache.InitReadState(first);
        cache.InitReadState(second);
        // InitReadState takes the state the server sent: 0 stays unread and 1 is read.
        Assert.Equal((false, true), (cache.GetReadState(first), cache.GetReadState(second)));

        // The newest notice, at 300, is later than both recorded ones, so the dot shows. Setting
        // isMessage hides it, and recording a notice with time 300 clears it for good.
        pd.MsgTime = 300;
        Assert.True(cache.GetMsgRed());
        cache.isMessage = true;
        Assert.False(cache.GetMsgRed());
        cache.isMessage = false;

        cache.SetReadState(new MsgNewBean { sign = "c", time = 300 });
        Assert.False(cache.GetMsgRed());
        Assert.Contains("\"id\":\"c\"", PlayerPrefs.GetString(DataCache.ReadMsgKey(LoginReplies.UserId)));

        // The stored list comes back after a login.
        Assert.True(pd.Init(reply));
        Assert.True(cache.GetReadState(second));
    }

    [Fact]
    public void A_first_read_state_of_a_player_with_works_hides_the_dot_until_a_notice_is_opened()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));
        pd.MsgTime = 300;
        // For a player who already has works, the first query stores an empty list and keeps the
        // dot off although a notice is waiting.
        Assert.False(DataCache.Instance.GetMsgRed());
        Assert.Equal("{\"readMsgs\":[]}", PlayerPrefs.GetString(DataCache.ReadMsgKey(LoginReplies.UserId)));
    }

    [Fact]
    public void Recommended_entries_beyond_two_take_their_place_by_time()
    {
        static Feed1Bean At(long id, long time) => new() { worksId = id, works = new WorksBean { time = time } };
        var list = new List<Feed1Bean> { At(1, 300), At(2, 200), At(3, 100) };

        Assert.Equal([1L, 2, 3], DataCache.WithRecommended(list, []).Select(f => f.worksId));
        Assert.Equal([9L, 1, 2, 3], DataCache.WithRecommended(list, [At(9, 5)]).Select(f => f.worksId));
        var four = new List<Feed1Bean> { At(7, 900), At(8, 50), At(9, 250), At(10, 200) };
        // The first two recommended entries, 7 and 8, lead whatever their time. Entry 9 (250) goes
        // between 300 and 200, and entry 10 (200) ties with entry 2 and follows it.
        Assert.Equal([7L, 8, 1, 9, 2, 10, 3], DataCache.WithRecommended(list, four).Select(f => f.worksId));
    }
}
