/*
 * Covers the likes, shares and followers lists from their titles to their paging and the return
 * from a player's page. Titles are read right after Init. Paging is tested by giving hand-made
 * replies to ListBack, after resetting the list and the number still expected, so the server's own
 * answer has no part in the result. The last test follows one row, opens a page from another and
 * checks that the saved state on panelDateStack rebuilds the list.
 */
using Zorb.Game.Tests.Support;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Friends;

/// <summary>The likes, shares and followers lists: titles, paging, order, rows, and the restore after a player's page.</summary>
[Collection("Loopback")]
public class UserListTests(LoopbackServerFixture server)
{
    const string Likes = "MainCanvas/MainPanel/PanelRoot/LikePanel(Clone)";

    /// <summary>
    /// Wraps accounts and a cursor as a server reply, so ListBack parses them as it would a real
    /// one.
    /// </summary>
    static BackBean Page(IEnumerable<AccountBean> accounts, long index) =>
        new() { back = WireJson.Serialize(new IDListBack { accounts = accounts.ToList(), index = index }) };

    /// <summary>
    /// Ids start at 9,500,000 and names hold a markup tag, which shows whether a name is stored
    /// unchanged. Experience is 0 unless a function gives it.
    /// </summary>
    static IEnumerable<AccountBean> Users(int from, int n, Func<int, int>? exp = null) =>
        Enumerable.Range(from, n).Select(i => new AccountBean { userId = 9_500_000 + i, name = "Fan <b>" + i, exp = exp?.Invoke(i) ?? 0 });

    [Fact]
    public void Titles_count_in_the_invariant_culture_with_the_singular_below_two()
    {
        using var w = new FriendWorld(server);
        var ui = w.Buy.World.UI;
        string T(int id) => TextContentMeta.GetText(id);
        // The count 1 takes a different text id from 2 and 1000. At 1000 the followers title alone
        // has a thousands separator, with a comma whatever the machine's culture.
        foreach (var (n, likes, shares, fans) in new[] { (1, "1 " + T(11020), "1 " + T(11023), "1 " + T(11354)),
                     (2, "2 " + T(11490), "2 " + T(11024), "2 " + T(11355)), (1000, "1000 " + T(11490), "1000 " + T(11024), "1,000 " + T(11355)) })
        {
            var like = ui.ShowPanel<LikePanelMgr>()!;
            like.Init(800_001, n, 1, null, 0, false);
            Assert.Equal(likes, like.likeUI!.txtTitle!.text);
            var share = ui.ShowPanel<SharePanelMgr>()!;
            share.Init(800_001, n, null, false);
            Assert.Equal(shares, share.shareUI!.txtTitle!.text);
            var follower = ui.ShowPanel<FollowerPanelMgr>()!;
            follower.Init(new AccountBean { userId = 900_001, fans = n }, null);
            Assert.Equal(fans, follower.followerUI!.txtTitle!.text);
            Assert.True(follower.btnBack!.gameObject.activeSelf);
            w.Buy.Idle();
            // Three panels were opened in this round, so three are hidden, with a wait after each,
            // before the next count is tried.
            for (int i = 0; i < 3; i++) { ui.HidePanel(false); w.Buy.Seconds(0.6); }
        }
    }

    [Fact]
    public void Likes_page_by_the_count_and_the_cursor_and_followers_come_by_experience()
    {
        using var w = new FriendWorld(server);
        var ui = w.Buy.World.UI;
        var like = ui.ShowPanel<LikePanelMgr>()!;
        like.Init(800_001, 30, 1, null, 0, false);
        w.Buy.Idle();
        var list = like.likeUI!;
        var sent = WireJson.Deserialize<NormalInfoSend>(server.Store.Requests("info_ids").Last().send)!;
        // The first request joins the work's id and a cursor of 0 with a colon.
        Assert.Equal((LikeUI.WorkLikes, "800001:0"), (sent.value, sent.msg));

        // 30 = 20 + 10: after the second page nothing more is asked, even with a cursor above 0.
        list.AccountList = null;
        // lastNum is the number still expected. The two pages take it from 30 to 10 and then to 0.
        list.lastNum = 30;
        list.ListBack(Page(Users(0, 20), 20));
        // Ten users are still expected and the cursor is 20, so both conditions for another page
        // hold.
        Assert.True(list.MorePages);
        list.ListBack(Page(Users(20, 10), 40));
        Assert.Equal((30, 0, false), (list.AccountList!.Count, list.lastNum, list.MorePages));
        // A cursor of 0 ends the paging with users still to come.
        list.AccountList = null;
        list.lastNum = 30;
        list.ListBack(Page(Users(0, 20), 0));
        // Ten users remain by the count, yet the cursor of 0 is enough to stop.
        Assert.False(list.MorePages);
        // Taking in a page also fills the summary cache, and the tag in the name is kept as it
        // came.
        Assert.Equal("Fan <b>0", DataCache.Instance.GetplayerInfo(9_500_000)!.name);

        var follower = ui.ShowPanel<FollowerPanelMgr>()!;
        follower.Init(null, null);
        w.Buy.Idle();
        var fans = follower.followerUI!;
        fans.AccountList = null;
        // Experience for users 0 to 4 is 0, 50, 20, 50 and 40. Highest first gives 1, 3, 4, 2, 0;
        // users 1 and 3 tie and keep their order of arrival.
        fans.ListBack(Page(Users(0, 5, i => i is 1 or 3 ? 50 : 10 * i), 7));
        Assert.Equal([9_500_001L, 9_500_003L, 9_500_004L, 9_500_002L, 9_500_000L], fans.AccountList!.Select(a => a.userId));
        Assert.False(fans.MorePages);
        Assert.Equal(7, fans.index);
    }

    [Fact]
    public void A_row_follows_opens_a_page_and_the_list_comes_back_at_row_37_without_a_request()
    {
        using var w = new FriendWorld(server);
        var ui = w.Buy.World.UI;
        var like = ui.ShowPanel<LikePanelMgr>()!;
        like.Init(800_001, 80, 1, null, 0, false);
        w.Buy.Idle();
        w.Buy.Seconds(0.6);
        var list = like.likeUI!;
        var own = new AccountBean { userId = w.UserId, name = "Me" };
        var sample = Zorb.LocalServer.SamplePlayers.AllIds[4];
        list.AccountList = null;
        list.lastNum = 80;
        // The page holds the player, one sample user and 58 others, 60 in all, so 20 of the 80 are
        // still expected.
        list.ListBack(Page(new[] { own, new AccountBean { userId = sample, name = "Sample", fans = 4 } }.Concat(Users(0, 58)), 60));
        w.Host.Step(3);
        var rows = w.Host.Node(Likes + "/Panel/List/Content")!.GetComponentsInChildren<LikeCell>().Where(c => c.gameObject.activeSelf).ToList();
        var mine = rows.First(r => r.account!.userId == w.UserId);
        // The player's own row offers neither a follow button nor a followed mark, and clicking it
        // opens no page.
        Assert.Equal((false, false), (mine.followGo!.activeSelf, mine.followedGo!.activeSelf));
        mine.OnClickCenter();
        Assert.Empty(ui.panelDateStack);

        // The follow of a row: the followed mark and one more follower on the cached summary.
        var other = rows.First(r => r.account!.userId == sample);
        Assert.True(other.followGo!.activeSelf);
        w.Host.Click(other.followGo);
        w.Buy.Idle();
        Assert.True(other.followedGo!.activeSelf);
        // The row came with 4 fans; the follow raises the cached number to 5 without a new summary
        // being supplied.
        Assert.Equal(5, DataCache.Instance.GetplayerInfo(sample)!.fans);

        // Row 37 opens a page: the list is saved and emptied, and rebuilt a frame after the page closes, without a request.
        list.ContentRt!.anchoredPosition = new(0, 36 * 198);
        w.Host.Step(3);
        int asks = w.Asks("info_ids");
        var cell = w.Host.Node(Likes + "/Panel/List/Content")!.GetComponentsInChildren<LikeCell>().First(c => c.gameObject.activeSelf && c.account != own);
        cell.OnClickCenter();
        w.Buy.Seconds(0.7);
        var saved = Assert.Single(ui.panelDateStack);
        Assert.Equal((typeof(LikePanelMgr), 60, 60L), (saved.panelType, saved.likeDate!.AccountList.Count, saved.likeDate.index));
        // The panel's own list is emptied when the page opens, so the saved one must be a separate
        // object or it would be emptied too.
        Assert.NotSame(list.AccountList, saved.likeDate.AccountList);
        ui.HidePanel(false);
        w.Buy.Seconds(0.7);
        Assert.Empty(ui.panelDateStack);
        Assert.Equal(60, list.AccountList!.Count);
        // A loose lower bound of 5400 units proves that the scrolled place was saved, not the top;
        // the next check compares it with the restored place.
        Assert.True(saved.leavePosition.Y > 30 * 180, $"saved at {saved.leavePosition.Y}");
        Assert.Equal(saved.leavePosition.Y, list.ContentRt.anchoredPosition.Y, 1f);
        Assert.True(MainUI.loadFlag);
        Assert.Equal(asks, w.Asks("info_ids"));
        // The cursor and the 20 users still expected come back too, so paging can go on from where
        // it stopped.
        Assert.Equal((60L, 80 - 60), (list.index, list.lastNum));
    }
}
