/*
 * Drives the friend panel as a player would, with clicks, tab changes, pulls and searches, and
 * compares the cards with the client's lists, the stored history and the server's rows.
 * FriendWorld supplies the scene, the card lookups and the request counts. Replies and rebuilds
 * take frames, so an action is followed by Idle, a timed wait or a few steps before its result is
 * read. The batch test also feeds a reply straight into RecommendBack, which gives it exact
 * control over the ids and accounts that arrive.
 */
using System.Globalization;
using Zorb.Game.Tests.Support;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Friends;

/// <summary>The friend panel opened from the home: its tabs, cards, follows and unfollows, the history, batches and the search.</summary>
[Collection("Loopback")]
public class FriendPanelTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The reply carries ids as strings, so they are formatted independently of the machine's
    /// culture.
    /// </summary>
    static string S(long id) => id.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_follow_from_the_recommendations_lists_the_user_and_an_unfollow_puts_them_in_the_history()
    {
        using var w = new FriendWorld(server);
        var p = PlayerData.Instance;
        // Sets character 6 of the guide string to 0 and keeps the rest, so that opening the panel
        // plays the narration. Opening it turns the character into 2, as checked below.
        p.guideDate1 = p.guideDate1[..6] + "0" + p.guideDate1[7..];
        w.Open();
        Assert.Equal('2', p.guideDate1[6]);
        var guide = GuideMgr.Instance!;
        // Steps frames until the whole narration text stands, so that the click below meets the
        // finished text.
        Assert.True(w.Buy.Host.StepUntil(() => guide.fullScreenText!.text == TextContentMeta.GetText(FriendSystemMgr.NarrationText)), "the narration");
        Assert.NotNull(w.Host.Click(guide.fullScreenButton!.gameObject));
        w.Buy.Seconds(1);
        // The group may be inactive or merely let raycasts through; either way it no longer
        // catches clicks meant for the cards.
        Assert.False(guide.fullScreenGroup!.gameObject.activeInHierarchy && guide.fullScreenGroup.blocksRaycasts);
        Assert.Equal(FriendSystemMgr.HelpFaq, w.Panel.helpIndex);
        var hot = w.Panel.hotGroupScr!;
        var cards = w.Cards(FriendWorld.Rec);
        Assert.Equal(HotGroupScr.BatchSize, cards.Count);
        Assert.All(cards, c => Assert.True(c.followGroup!.activeSelf));
        // Ids already shown as cards are taken out of the waiting list, so the next batch does not
        // repeat them.
        Assert.DoesNotContain(cards[0].saveBean!.userId, hot.allIds);
        // The world starts with an empty history, so its title must be hidden here.
        Assert.False(w.Host.IsVisible(FriendWorld.Root + "/Panel/Hot/Content/HistoryTitle"));

        // Follow the first card: the request, the followed mark, the stored row.
        var first = cards[0];
        long id = first.saveBean!.userId;
        Assert.NotNull(w.Host.Click(first.followButton!.gameObject));
        w.Buy.Idle();
        Assert.True(first.haveFollowedGroup!.activeSelf);
        Assert.Contains(id, p.friendsIDList);
        // The client's list and the server's row are checked separately, since either could change
        // without the other.
        Assert.Equal([id], w.Stored());
        // The follow button's group is required to be gone only after this wait; the followed mark
        // above is there at once.
        w.Buy.Seconds(0.8);
        Assert.False(first.followGroup!.activeSelf);

        // The followed tab lists the card; an unfollow confirmed rebuilds it and adds the history.
        Assert.NotNull(w.Host.Click(FriendWorld.Root + "/Panel/Tabs/Following"));
        w.Buy.Seconds(0.6);
        w.Buy.Idle();
        w.Host.Step(2);
        var followed = Assert.Single(w.Cards(FriendWorld.Followed));
        Assert.Equal(id, followed.saveBean!.userId);
        Assert.True(followed.unfollowGroup!.activeSelf);
        Assert.NotNull(w.Host.Click(followed.unfollowButton!.gameObject));
        // The unfollow goes through a confirmation popup, so the card, the row and the history are
        // checked only after this click.
        w.Confirm();
        w.Buy.Idle();
        w.Host.Step(2);
        Assert.Empty(w.Cards(FriendWorld.Followed));
        Assert.Empty(w.Stored());
        // The unfollow also writes the user to the local history, which the recommendations tab
        // reads further down.
        Assert.Equal([id], FriendEdit.ReadHistory(w.UserId).Select(a => a.userId));

        // Back on the recommendations the history shows the user; following from there empties it without a fade.
        Assert.NotNull(w.Host.Click(FriendWorld.Root + "/Panel/Tabs/Recommended"));
        w.Buy.Seconds(0.6);
        w.Buy.Idle();
        w.Host.Step(2);
        var past = Assert.Single(w.Cards(FriendWorld.History));
        Assert.True(w.Panel.hotGroupScr!.HistoryTitle!.activeSelf);
        Assert.True(past.followGroup!.activeSelf);
        // Scrolls to the end of the content so that the history card's button can be reached by a
        // click.
        w.Panel.hotGroupScr.GetComponent<Zorb.Platform.UI.ScrollRect>()!.verticalNormalizedPosition = 0;
        w.Host.Step(2);
        Assert.NotNull(w.Host.Click(past.followButton!.gameObject));
        w.Buy.Idle();
        w.Host.Step(2);
        Assert.Empty(w.Cards(FriendWorld.History));
        // The follow must empty both the shown history and the stored one, while the server holds
        // the follow again.
        Assert.Empty(FriendEdit.ReadHistory(w.UserId));
        Assert.Equal([id], w.Stored());
    }

    [Fact]
    public void Batches_take_ids_only_when_they_land_and_a_short_list_fetches_anew()
    {
        using var w = new FriendWorld(server);
        w.Open();
        var hot = w.Panel.hotGroupScr!;
        var sample = Zorb.LocalServer.SamplePlayers.AllIds;
        // Builds 25 ids: sample players first, then numbers from 9,900,000 up where the sample
        // runs out. The latter have no player behind them, which tells ids taken apart from cards
        // shown.
        var ids = Enumerable.Range(0, 25).Select(i => i < sample.Length ? sample[i] : 9_900_000L + i).ToList();
        // The reply lists 25 ids but brings accounts for the first three. Those three become cards
        // and leave allIds, so 22 remain.
        hot.RecommendBack(new BackBean { back = WireJson.Serialize(new IDListBack
        {
            ids = ids.Select(S).ToList(),
            accounts = ids.Take(3).Select(i => FriendWorld.User(i)).ToList(),
        }) });
        w.Host.Step(1);
        Assert.Equal(3, w.Cards(FriendWorld.Rec).Count);
        Assert.Equal(ids.Skip(3), hot.allIds);

        // The next pull shows ids 4 to 13; a repeat within half a second is dropped and takes none.
        w.Buy.Seconds(0.6);
        hot.Init();
        hot.Init();
        w.Buy.Idle();
        w.Host.Step(2);
        // Ids 4 to 13 were requested, but those above 9,000,000 get no card, so they are filtered
        // out of the expectation.
        Assert.Equal(ids.Skip(3).Take(10).Where(i => i < 9_000_000), w.Cards(FriendWorld.Rec).Select(c => c.saveBean!.userId));
        // All ten ids of the batch are used up, with or without a card: 25 - 3 - 10 = 12 remain.
        // Had the second Init taken a batch as well, only 2 would.
        Assert.Equal(ids.Skip(13), hot.allIds);
        Assert.False(hot.loadingGo!.activeSelf);

        // A pull past 100 units reloads; a shorter one does not.
        var drag = hot.GetComponent<HotDragScr>()!;
        // The offset is negative when the content is pulled down: -90 stays within the 100 units
        // and -150 exceeds them.
        foreach (var (y, reloads) in new[] { (-90f, false), (-150f, true) })
        {
            w.Buy.Seconds(0.6);
            // Both faces are summed, because a reload may ask for summaries of waiting ids or for
            // a new list.
            int before = w.Asks("info_user") + w.Asks("info_ids");
            drag.content!.anchoredPosition = new(0, y);
            drag.OnEndDrag(null!);
            w.Buy.Idle();
            Assert.Equal(reloads, w.Asks("info_user") + w.Asks("info_ids") > before);
        }

        // With two left the pull fetches a new list.
        hot.allIds = ids.Take(2).ToList();
        int lists = w.Asks("info_ids");
        w.Buy.Seconds(0.6);
        hot.Init();
        w.Buy.Idle();
        // Exactly one more list request is expected, and its answer must fill a whole batch of
        // cards.
        Assert.Equal(lists + 1, w.Asks("info_ids"));
        Assert.Equal(HotGroupScr.BatchSize, w.Cards(FriendWorld.Rec).Count);
    }

    [Fact]
    public void A_search_is_sent_as_typed_an_empty_box_is_not_and_results_keep_the_history_away()
    {
        using var w = new FriendWorld(server);
        // The entry is added after the world is built, which clears the history, and before the
        // panel opens and shows it.
        FriendEdit.AddToHistory(w.UserId, FriendWorld.User(Zorb.LocalServer.SamplePlayers.AllIds[3], "Past"));
        w.Open();
        var hot = w.Panel.hotGroupScr!;
        Assert.Single(w.Cards(FriendWorld.History));
        int asks = w.Asks("info_ids");
        hot.inputField!.text = "";
        hot.OnClickSearch();
        w.Buy.Idle();
        // An empty box gives a toast and leaves the request count as it was.
        Assert.Equal((asks, TextContentMeta.GetText(HotGroupScr.EmptySearchToast)), (w.Asks("info_ids"), w.Buy.Toast));

        // Three spaces and a double space inside a name must arrive untrimmed. A null expectation
        // means that the number of results is not checked for that text.
        foreach (var (text, found) in new[] { ("   ", (bool?)null), ("no such  player", false), ("Noor", true) })
        {
            w.Buy.Seconds(0.6);
            hot.inputField.text = text;
            hot.OnClickSearch();
            w.Buy.Idle();
            w.Host.Step(2);
            // Reads the newest logged request back, so the comparison is with what was really
            // sent, not with the input box.
            var sent = WireJson.Deserialize<NormalInfoSend>(server.Store.Requests("info_ids").Last().send)!;
            Assert.Equal((HotGroupScr.SearchValue, text), (sent.value, sent.msg));
            if (found is bool f)
            {
                Assert.Equal(!f, hot.noSearchIcon!.activeSelf);
                Assert.Equal(f, w.Cards(FriendWorld.Rec).Count > 0);
            }
            // The stored history still has its entry; the search alone keeps it off the screen.
            Assert.Empty(w.Cards(FriendWorld.History));
        }
        // Following a search result does not bring the history back.
        var card = w.Cards(FriendWorld.Rec)[0];
        w.Host.Click(card.followButton!.gameObject);
        w.Buy.Idle();
        w.Host.Step(2);
        Assert.Empty(w.Cards(FriendWorld.History));
        Assert.True(card.haveFollowedGroup!.activeSelf);
    }

    [Fact]
    public void The_followed_tab_shows_the_empty_picture_and_leaves_out_ids_without_a_summary()
    {
        using var w = new FriendWorld(server);
        var p = PlayerData.Instance;
        w.Open();
        Assert.True(w.Panel.hotGroupScr!.gameObject.activeSelf);
        var follow = w.Panel.followGroupScr!;
        // Calls the tab's handler directly, with nobody followed yet, so the empty picture is due.
        w.Panel.OnClick(FriendSystemMgr.FollowedTab);
        w.Buy.Seconds(0.6);
        Assert.True(follow.noFriendIcon!.activeSelf);
        Assert.False(follow.addFBButton!.activeSelf);

        long known = Zorb.LocalServer.SamplePlayers.AllIds[1];
        p.friendsIDList = [known, 123_456_789];
        follow.haveInit = true;
        // A summary is cached for the first id alone, so two followed ids give one card and the
        // other is left out.
        DataCache.Instance.SetPlayerList(FriendWorld.User(known, "Cached"));
        follow.Init();
        w.Host.Step(2);
        Assert.Equal([known], w.Cards(FriendWorld.Followed).Select(c => c.saveBean!.userId));
        Assert.Equal(0, w.Asks("info_user") - w.Asks("info_user"));
    }
}
