/*
 * Checks the follow and unfollow operations of FriendEdit and the follow history it keeps per
 * account in PlayerPrefs. The tests build a FriendWorld on the shared loopback server. One works
 * the history directly through add, remove and read; the other drives FollowUser to its end and
 * compares requests, completion, popup and toast. State passes through PlayerData.Instance for the
 * two friend lists, PlayerPrefs for the history and the server's follows table, so the tests set
 * or clear these between steps.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Friends;

/// <summary>The follow operation: the cap, the already-followed toast, the unfollow of a social-network friend, and the history.</summary>
[Collection("Loopback")]
public class FollowTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Keeps the order of the list, so comparisons made through it check order as well as
    /// membership.
    /// </summary>
    static List<long> Ids(IEnumerable<AccountBean> list) => list.Select(a => a.userId).ToList();

    [Fact]
    public void The_history_holds_the_last_twenty_distinct_users_of_each_account()
    {
        // The constructor deletes this account's history key, so the adds below start from an
        // empty history.
        using var w = new FriendWorld(server);
        long me = w.UserId, other = me + 1_000_000;
        string key = FriendEdit.HistoryKey(me);
        // The twenty-first add pushes out the oldest entry: id 1 goes and 2 to 21 stay, oldest
        // first.
        for (long id = 1; id <= 21; id++) Assert.True(FriendEdit.AddToHistory(me, FriendWorld.User(id)));
        Assert.Equal(Enumerable.Range(2, 20).Select(i => (long)i), Ids(FriendEdit.ReadHistory(me)));

        // One already there: not written, not moved.
        string before = PlayerPrefs.GetString(key, "");
        // The same id under a new name is refused. Comparing the raw stored text shows that
        // neither the name nor the position changed.
        Assert.False(FriendEdit.AddToHistory(me, FriendWorld.User(5, "renamed")));
        Assert.Equal(before, PlayerPrefs.GetString(key, ""));
        // Following an absent user writes nothing; a present one leaves the others in order.
        Assert.False(FriendEdit.RemoveFromHistory(me, 99));
        Assert.Equal(before, PlayerPrefs.GetString(key, ""));
        Assert.True(FriendEdit.RemoveFromHistory(me, 7));
        Assert.Equal(Enumerable.Range(2, 20).Where(i => i != 7).Select(i => (long)i), Ids(FriendEdit.ReadHistory(me)));

        // Another account's history is its own.
        Assert.Empty(FriendEdit.ReadHistory(other));
        FriendEdit.AddToHistory(other, FriendWorld.User(3));
        Assert.Equal([3L], Ids(FriendEdit.ReadHistory(other)));
        // Twenty entries less the removed 7 leave 19; the add to the other account did not touch
        // them.
        Assert.Equal(19, FriendEdit.ReadHistory(me).Count);

        // Unreadable text is empty and the next unfollow writes one entry; an overlong one with repeats reads as its newest 20 distinct.
        foreach (string bad in new[] { "not json", "[1,2]", "{\"accountBeanList\": 5}" })
        {
            // The three texts fail at different depths: no JSON at all, an array in place of the
            // object, and a number in place of the list.
            PlayerPrefs.SetString(key, bad);
            Assert.Empty(FriendEdit.ReadHistory(me));
        }
        Assert.True(FriendEdit.AddToHistory(me, FriendWorld.User(42)));
        Assert.Equal([42L], Ids(FriendEdit.ReadHistory(me)));
        // The stored list has 27 entries: 1 to 25, then 25 and 24 again. Counting a repeat at its
        // newest place gives 24 as the last id, where keeping the first place would give 25.
        var stored = Enumerable.Range(1, 25).Select(i => FriendWorld.User(i)).Append(FriendWorld.User(25)).Append(FriendWorld.User(24)).ToList();
        PlayerPrefs.SetString(key, WireJson.Serialize(new HistoryDataClass { accountBeanList = stored }));
        var read = Ids(FriendEdit.ReadHistory(me));
        Assert.Equal(20, read.Count);
        Assert.Equal(read.Count, read.Distinct().Count());
        Assert.Equal(24L, read[^1]);
        // FriendWorld clears the key of its own account alone, so the second account's entry is
        // removed here.
        PlayerPrefs.DeleteKey(FriendEdit.HistoryKey(other));
    }

    [Fact]
    public void The_cap_counts_followed_ids_only_and_comes_before_the_already_followed_toast()
    {
        using var w = new FriendWorld(server);
        var p = PlayerData.Instance;
        int limit = ConfigMeta.Global.FriendLimit;
        // A limit of 1 would leave the case below the cap with an empty followed list.
        Assert.True(limit > 1);
        long target = SamplePlayersIds()[0];
        // The flag sent stands for both the request and the completion callback. The last case
        // meets both conditions at once, and expecting the cap's title there pins the order of the
        // two checks.
        var cases = new (string name, int followed, int fb, bool holdsTarget, bool sent, string? popup)[]
        {
            ("one below the cap", limit - 1, 0, false, true, null),
            ("at the cap", limit, 0, false, false, BuyWorldText(FriendEdit.CapTitle)),
            ("social-network friends do not count", limit - 1, 5, false, true, null),
            ("already followed at the cap", limit, 0, true, false, BuyWorldText(FriendEdit.CapTitle)),
        };
        foreach (var c in cases)
        {
            p.friendsIDList = Enumerable.Range(0, c.followed).Select(i => 7_000_000L + i).ToList();
            // The target replaces an entry instead of being added, so the count stays exactly at
            // the limit.
            if (c.holdsTarget) p.friendsIDList[0] = target;
            p.fbIDList = Enumerable.Range(0, c.fb).Select(i => 8_000_000L + i).ToList();
            // The server's log keeps earlier requests, so a case is judged by the difference from
            // this count.
            int asks = w.Asks(FriendEdit.Face);
            bool done = false;
            FriendEdit.FollowUser(FriendWorld.User(target), checkAlready: true, _ => done = true);
            w.Buy.Idle();
            Assert.True(c.sent == (w.Asks(FriendEdit.Face) == asks + 1), c.name);
            Assert.True(c.sent == done, c.name);
            Assert.Equal(c.popup, w.Popup);
            // The popup must be closed here, or the next case, which may expect none, would still
            // see it.
            if (c.popup != null) w.Enter();
            w.Buy.Seconds(0.6);
            // A successful follow leaves a row on the server; deleting it lets the next case
            // follow the same target again.
            w.Server().Store.Execute("DELETE FROM follows WHERE user_id = $u", ("$u", w.UserId));
        }

        // Already followed below the cap: the toast and the completion, no request.
        p.friendsIDList = [target];
        p.fbIDList = [];
        int before = w.Asks(FriendEdit.Face);
        bool completed = false;
        FriendEdit.FollowUser(FriendWorld.User(target), checkAlready: true, _ => completed = true);
        w.Buy.Idle();
        // The unchanged request count shows that the completion ran without asking the server.
        Assert.Equal((true, before, BuyWorldText(FriendEdit.AlreadyFollowedToast)), (completed, w.Asks(FriendEdit.Face), w.Buy.Toast));
        Assert.Equal(target, DataCache.Instance.GetplayerInfo(target)?.userId);

        // An unfollow of a user held only as a social-network friend takes it from that list.
        p.fbIDList = [target + 1];
        // Calling the completion directly skips the request. The id target + 1 stands in fbIDList
        // alone, so friendsIDList must come out unchanged.
        FriendEdit.UnfollowCompletion(FriendWorld.User(target + 1), null, null);
        Assert.Equal([target], p.friendsIDList);
        Assert.Empty(p.fbIDList);
    }

    static long[] SamplePlayersIds() => Zorb.LocalServer.SamplePlayers.AllIds;

    static string BuyWorldText(int id) => TextContentMeta.GetText(id);
}
