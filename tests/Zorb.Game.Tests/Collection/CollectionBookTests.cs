/*
 * Runs the collection book in the client against the loopback server, from the tap on its entry to
 * its popups, title raise, pager and room. BookWorld makes a new player, sets server and client to
 * one fixed time and brings up the home; Open then taps the entry and waits for the book to take
 * clicks. Records a test needs go into the server's store, and faults onto the server, before the
 * book is opened, because that is when it loads them. Replies and animations take a varying number
 * of frames, so the tests mostly wait for a condition with Home.Until, whose message tells what
 * failed to happen.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Game.Tests.Home;
using Zorb.Game.Tests.Room;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Collection;

/// <summary>The career book on the home against the loopback server: its opening, pages, popups, title and failures.</summary>
[Collection("Loopback")]
public class CollectionBookTests(LoopbackServerFixture server)
{
    sealed class BookWorld : IDisposable
    {
        public readonly LoopbackHome Home;
        public readonly long UserId;

        /// <param name="steps">Guide characters 13 to 21 (the entry's first opening, tutorial steps 2 to 8, the hand's page).</param>
        public BookWorld(LoopbackServerFixture server, string steps = "111111111")
        {
            // The session, the server's clock and the client's timestamp share this one moment, so
            // the run doesn't depend on the real date.
            long now = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
            UserId = CareerRecords.NewPlayer(server.Store);
            Home = new LoopbackHome(server, UserId, Sessions.Issue(server.Store, UserId, now));
            server.SetClock(now);
            NetWork.Timestamp = now;
            var p = PlayerData.Instance;
            p.honorIsOpen = 1;
            // 13 characters, then the steps, then 21 more make 43. The steps must be nine
            // characters long, or those after them move to other positions.
            p.guideDate1 = new string('2', 13) + steps + new string('2', 43 - 22);
            // The player data was changed by hand, so the entry has to be told to read it again.
            CollectionButton.instance!.Refresh();
        }

        /// <summary>
        /// Reads the static instance anew, so it turns null once the book is gone.
        /// </summary>
        public CollectionMgr? Book => CollectionMgr.instance;

        /// <summary>
        /// Seed the store before calling this. Waiting for IsShown alone isn't enough, since clicks
        /// count only once canClick is set as well.
        /// </summary>
        public CollectionMgr Open()
        {
            Home.Host.Click(CollectionButton.instance!.gameObject);
            Home.Until(() => Book is { IsShown: true, canClick: true }, "the book did not open");
            Home.Idle();
            return Book!;
        }

        public void Dispose() => Home.Dispose();
    }

    /// <summary>
    /// The index is that of the page object under the content, not a page number: after opening at
    /// title 1, object 0 shows page 1.
    /// </summary>
    static Transform Page(CollectionMgr book, int pageObject) => book.scrollRect!.content!.GetChild(pageObject);

    [Fact]
    public void An_items_go_to_the_news_opens_the_hub_and_the_book_goes_0_8_s_later()
    {
        using var w = new BookWorld(server);
        // Meets all the demands of the first page except the votes, which leaves one unfinished
        // item with a progress popup to open.
        CareerRecords.Seed(server.Store, w.UserId, CareerRecords.Completing(1) with { Votes = 0 });
        var book = w.Open();
        // The unlock animations play first and hold back clicks, so the item is tapped only after
        // they end.
        w.Home.Until(() => book.unlockAnimationIndex.Count == 0 && book.canClick, "the unlocks did not end");
        // An item's place in the row's Goto list is also the name of its node on the page, so the
        // votes' item is found without a fixed position.
        int votes = Array.IndexOf(CareerMeta.Get(2)!.Goto, CareerLadder.Votes);
        w.Home.Host.Click(Page(book, 0).Find(votes + "/Button")!.gameObject);
        w.Home.Until(() => book.popup is { } p && p.transform.localScale.X >= 0.999f, "the progress popup did not show");
        // The destination is set by hand and Goto called directly, so the test doesn't depend on
        // where the votes' item itself leads.
        book.gotoType = 3;
        book.popup!.GetComponentInChildren<CollectionPopup>(true)!.Goto();
        w.Home.Host.StepSeconds(0.5);
        // Half a second in, the book must still be there; it may go only later.
        Assert.NotNull(CollectionMgr.instance);
        w.Home.Until(() => CollectionMgr.instance == null, "the book stayed");
        w.Home.Until(() => MainUI.Instance!.panelStack.Count > 0 && MainUI.Instance.panelStack.Peek().GetComponent<NewsPanelMgr>() is not null, "the news hub did not open");
    }

    [Fact]
    public void The_book_opens_on_its_title_with_the_reached_items_unlocked_and_the_popups_of_an_item()
    {
        using var w = new BookWorld(server);
        var need = CareerRecords.Completing(1);
        CareerRecords.Seed(server.Store, w.UserId, need with { Votes = 0 });
        var book = w.Open();
        Assert.Null(CollectionButton.instance!.cover);
        Assert.Equal(1, book.currentIndex);
        var row = CareerMeta.Get(2)!;
        // Every item but the votes' reached; their unlocks played in turn.
        Assert.Equal(Enumerable.Range(0, 5).Where(j => row.Goto[j] != CareerLadder.Votes).Select(j => row.Furniture[j]), CollectionMgr.unlocked);
        w.Home.Until(() => book.unlockAnimationIndex.Count == 0 && book.canClick, "the unlocks did not end");
        // One flag for each of the five items, 1 when reached, and a closing 0. With the votes in
        // third place this would read 110110.
        Assert.Equal(string.Concat(row.Goto.Take(5).Select(g => g == CareerLadder.Votes ? '0' : '1')) + "0", book.lockedCurrent);
        // The same flags are stored under a key with the user's id, so players on one device don't
        // share them.
        Assert.Equal(book.lockedCurrent, PlayerPrefs.GetString("Collection_" + w.UserId));
        // The page objects show pages 1 to 3; page 1's five items, the rest hidden.
        var first = Page(book, 0);
        // A page object has seven item nodes and this page uses five; the two left over must be
        // hidden.
        Assert.Equal(5, Enumerable.Range(0, 7).Count(i => first.Find(i.ToString())!.gameObject.activeSelf));

        // The votes' item is short: its progress popup, (0/5), and the go button.
        int votes = Array.IndexOf(row.Goto, CareerLadder.Votes);
        w.Home.Host.Click(first.Find(votes + "/Button")!.gameObject);
        w.Home.Until(() => book.popup is { } p && p.transform.localScale.X >= 0.999f, "the progress popup did not show");
        var popup = book.popup!;
        Assert.Equal($"(0/{row.Num[votes]})", popup.transform.Find("bg/progress/text")!.GetComponent<Text>()!.text);
        // With no votes the bar has no width, in line with the 0 in the text.
        Assert.Equal(0, ((RectTransform)popup.transform.Find("bg/progress/Image")!).sizeDelta.X);
        Assert.Equal(string.Format(TextContentMeta.GetText(row.Condition[votes]), row.Num[votes]), popup.transform.Find("bg/condition")!.GetComponent<Text>()!.text);
        w.Home.Host.Click(popup.transform.Find("bg/Close")!.gameObject);
        // Both are awaited: the object destroyed and the book's reference to it cleared.
        w.Home.Until(() => popup.IsDestroyed && book.popup == null, "the popup did not close");
    }

    [Fact]
    public void A_complete_page_raises_the_title_and_turns_to_the_next_page_and_a_refused_raise_turns_nothing()
    {
        using var w = new BookWorld(server);
        CareerRecords.Seed(server.Store, w.UserId, CareerRecords.Completing(1));
        var book = w.Open();
        // Nothing is tapped here: with all items reached, the book asks for the raise itself and
        // turns the page.
        w.Home.Until(() => book.currentIndex == 2 && !book.IsUpgrading && book.canClick, "the title was not raised");
        // The new title must have reached the server's store as well as the client's player data.
        Assert.Equal(2, InfoHonorFace.Title(server.Store, w.UserId));
        Assert.Equal(2, PlayerData.Instance.honorLv);
        // The stored flags start over, as they now belong to the next page's items.
        Assert.Equal(CollectionMgr.NoFlags, PlayerPrefs.GetString("Collection_" + w.UserId));
        // The pager counts from 0, so page 2 has index 1.
        Assert.Equal(1, book.collectionSlider!.pageIndex);
        Assert.Equal(TextContentMeta.GetText(CareerMeta.Get(2)!.CareerName), book.titleImg!.transform.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal(CollectionMgr.NextTitleLine(3), book.nextTitle!.text);

        // A reply that names no higher title is none: the card goes, the page stays.
        book.unlockNextTitle(FaceContext.Reply(new HonorDataBack { honorId = 2, current = [1], target = [9] }));
        // The reply names title 2, which the player already has, so the page mustn't turn. Its
        // progress is still taken over, as the last check shows.
        Assert.Equal(2, book.currentIndex);
        Assert.True(book.canClick);
        Assert.False(book.nextLevelObj!.activeSelf);
        Assert.Equal([1], book.currentProgress);
    }

    [Fact]
    public void The_page_s_book_shows_its_picture_from_the_content_server_and_opening_it_reads_it()
    {
        using var w = new BookWorld(server);
        var book = w.Open();
        Assert.True(book.isBookRed);
        w.Home.Host.Click(book.bookBtn!.gameObject);
        var popup = book.popup!;
        var loading = popup.transform.Find("LoadingGo")!.gameObject;
        // The picture is fetched while the popup is already up; the loading sign goes off when it
        // is there.
        w.Home.Until(() => !loading.activeSelf, "the book's picture never came");
        var image = popup.transform.Find("Scroll View/Viewport/Content/Image")!;
        var tex = image.GetComponent<RawImage>()!.texture!;
        // The page's width, the picture's shape: the book scrolls down it.
        Assert.Equal(new Vector2(1920, tex.height * 1920f / tex.width), ((RectTransform)image).sizeDelta);
        Assert.True(tex.height > tex.width);
        // Both the flag and the dot on the book must go, and this is awaited because it happens
        // after the tap.
        w.Home.Until(() => !book.isBookRed && !book.bookRedObj!.activeSelf, "the book's dot stayed");
    }

    /// <summary>The dots' left edges and widths for a position between pages (in page numbers, 0-based).</summary>
    [Theory]
    [InlineData(3f, "-220:20 -180:20 -140:20 -100:80 0:20 40:20 80:20 120:20 160:20")]
    [InlineData(3.5f, "-220:20 -180:20 -140:20 -100:50 -30:50 40:20 80:20 120:20 160:20")]
    [InlineData(4f, "-220:20 -180:20 -140:20 -100:20 -60:80 40:20 80:20 120:20 160:20")]
    [InlineData(0f, "-220:80 -120:20 -80:20 -40:20 0:20 40:20 80:20 120:20 160:20")]
    [InlineData(8f, "-220:20 -180:20 -140:20 -100:20 -60:20 -20:20 20:20 60:20 100:80")]
    public void The_dots_share_the_wide_one_between_the_two_pages_the_content_lies_between(float page, string expected)
    {
        using var w = new BookWorld(server);
        // Gives the player title 4 before the book opens, so the pager starts at index 3, where
        // the walk below begins.
        server.Store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", w.UserId));
        var slider = w.Open().collectionSlider!;
        // Every dot passes where a glide would take it, as the pager moves.
        for (float at = 3; at != page; at += Math.Sign(page - at) * 0.25f) slider.DotsAt(at / 8);
        // Nine dots span positions 0 to 1, hence the division by 8. Quarter steps are exact in
        // floating point, so the loop above does meet its end value; for page 3 it doesn't run at
        // all.
        slider.DotsAt(page / 8);
        // A wide dot has 80 units and a narrow one 20. Halfway between two pages the extra 60 is
        // split, giving 50 and 50, so the row's total length and the gaps of 20 stay the same.
        Assert.Equal(expected, Dots(slider));
    }

    [Fact]
    public void A_dot_left_off_its_places_snaps_to_the_nearer_one()
    {
        using var w = new BookWorld(server);
        server.Store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", w.UserId));
        var slider = w.Open().collectionSlider!;
        var near = slider.pageRates[6];
        var far = slider.pageRates[7];
        // With the pivot on the right edge, the anchored position is that edge, and the offsets
        // below are measured from it.
        near.pivot = far.pivot = new Vector2(1, 0.5f);
        near.anchoredPosition = new Vector2(slider.RestX(6) + 13, 0);
        far.anchoredPosition = new Vector2(slider.RestX(7) - 47, 0);
        slider.DotsAt(3 / 8f);
        // A dot has two places 60 units apart, depending on which side the wide one lies: left
        // edge 20 or 80 for index 6, and 60 or 120 for index 7. Being 13 off leads back to 80,
        // while 47 off is past the middle and leads to 60.
        Assert.Equal("80:20 60:20", string.Join(" ", new[] { near, far }.Select(Dot)));
    }

    /// <summary>
    /// Lists the dots in index order. Dot takes the pivot out of the position, so dots with
    /// different pivots can be compared: x 100 with pivot 1 and width 20 reads 80:20.
    /// </summary>
    static string Dots(CollectionSlider slider) => string.Join(" ", slider.pageRates.Select(Dot));

    /// <summary>A dot's left edge and width.</summary>
    static string Dot(RectTransform dot) =>
        $"{dot.anchoredPosition.X - dot.pivot.X * dot.sizeDelta.X:0}:{dot.sizeDelta.X:0}";

    [Fact]
    public void A_piece_s_detail_shows_over_what_stands_in_front_of_the_book_and_gives_the_shade_back()
    {
        using var w = new BookWorld(server);
        var book = w.Open();
        CollectionMgr.openFurnitureDetail("collection-piece_1", "Collector's piece 1");
        // The detail is looked up among the book's siblings, since it is not a child of the book.
        var detail = book.transform.parent!.Find("FurnitureDetail(Clone)")!;
        w.Home.Until(() => detail.localScale.X >= 0.999f, "the detail did not show");
        // Beside the book, the shade just under it: in front of anything the book has in front of it.
        Assert.Same(detail.parent, book.shade!.transform.parent);
        Assert.Equal(detail.GetSiblingIndex() - 1, book.shade.transform.GetSiblingIndex());
        w.Home.Host.Click(detail.Find("BackImg/Close")!.gameObject);
        w.Home.Until(() => detail.IsDestroyed, "the detail did not close");
        // On closing, the shade must return to the book itself, or the book would be left without
        // it.
        Assert.Same(book.transform, book.shade.transform.parent);
    }

    [Fact]
    public void A_failed_load_takes_the_cover_and_the_unseen_book_away()
    {
        using var w = new BookWorld(server);
        // The fault is set for one request and before the tap, so it meets the book's own load.
        // Open can't be used here, as it would wait for a book that never shows.
        server.Faults.Set("info_honor", Fault.WithState(2), 1);
        w.Home.Host.Click(CollectionButton.instance!.gameObject);
        w.Home.Until(() => CollectionButton.instance!.cover == null && CollectionMgr.instance == null, "the failed load left its book");
    }

    [Fact]
    public void The_collection_room_opens_from_the_book_with_the_unlocked_pieces_and_comes_back_to_it()
    {
        using var w = new BookWorld(server);
        server.Store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", w.UserId));
        var book = w.Open();
        // Title 4 alone brings 16 unlocked pieces, without any career records being seeded.
        Assert.Equal(16, CollectionMgr.unlocked.Count);
        w.Home.Host.Click(book.roomBtn!.gameObject);
        // The room may be present but hidden, so being active in the hierarchy is checked as well
        // as being found.
        w.Home.Until(() => MainUI.Instance!.fullPanelRoot!.Find("CoreDesignFull(Clone)") is { } r && r.gameObject.activeInHierarchy, "the room did not open");
        // A stock row starts with the piece's id, and the rows keep the order of the unlocked
        // list.
        Assert.Equal(CollectionMgr.unlocked, CollectionMgr.inRoomStock.Select(r => r[0]));
        Assert.All(CollectionMgr.inRoomStock, r => Assert.Equal([1, -1], r[1..]));
    }
}
