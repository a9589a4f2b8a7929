/*
 * Drives the feed's article features through one loopback scene: the host is stepped until a
 * picture or server reply has arrived, a control is clicked at its on-screen position, and the
 * result is checked in game state and in screenshots. The stages depend on their order. The card
 * is destroyed before the strip is placed at the same spot, the strip then serves both the reader
 * and the writing entrance, and the reader is closed before the strip is paged on to the entrance.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A feed card and the featured-article strip placed on the main canvas as the feed places them, drawn at 1920x1080
/// against a loopback server with the sample works and articles: the card's like, an article's cover opening the reader
/// with its pictures, following its author and closing it, and the writing entrance opening the writing popup, each
/// clicked where it is drawn.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ArticleLookTests
{
    const int W = 1920, H = 1080;
    const int ReaderBack = 0xF4EFE8, Panel = 0xFFFFFF;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_ARTICLE_SHOTS");

    [WindowFact]
    public async Task A_cards_like_an_articles_reader_with_a_follow_and_the_writing_popup_work_where_they_are_drawn()
    {
        await using var scene = await LoopbackMainScene.StartAsync("zorb-articles-", "reader", W, H);
        var (server, userId, host, renderer) = (scene.Server, scene.UserId, scene.Host, scene.Renderer);
        var p = PlayerData.Instance;
        // A designer past the writing level, so the strip ends with the writing entrance.
        p.Exp = 200_000;
        var panels = GameObject.Find("MainCanvas/MainPanel/PanelRoot")!;

        // ---- the card ----
        long worksId = SampleWorks.FirstWorksId + 1;
        var feed = new Feed1Bean(WireJson.Deserialize<FeedListBack>(
            scene.Reply(new InfoWorksFace(), "info_works", new NormalListSend { value = 1, ids = [worksId.ToString()] }))!.feeds.Single());
        var author = Follows.Summary(server.Store, feed.works.userId, userId);
        var cardGo = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/NewsCell")!, panels.transform);
        ((RectTransform)cardGo.transform).anchoredPosition = new Vector2(0, -40);
        var card = cardGo.GetComponent<NewsCell>()!;
        card.Init(feed, author, true, null);
        Assert.True(host.StepUntil(() => card.worksTex is not null && Idle(), 300), "the card's picture");
        host.StepSeconds(0.5);
        // Read before the click, because the reply changes the count on this same bean.
        int likes = feed.like;
        var likeButton = card.isFullScene ? card.btnLikeFull! : card.btnLike!;
        // ClickAt returns the object that took the click, so the check also fails when something
        // else lies over the button.
        Assert.Same(likeButton.gameObject, host.ClickAt(host.ScreenPointOf(likeButton.gameObject)));
        Assert.True(host.StepUntil(() => feed.liked == 1 && Idle(), 300), "the like's reply");
        host.Step(2);
        var likeImage = card.isFullScene ? card.imgLikeFull! : card.imgLike!;
        Assert.Same(card.sharePreIcon, likeImage.sprite);
        Assert.Equal(likes + 1, feed.like);
        var likeText = card.isFullScene ? card.txtLikeFull! : card.txtLike!;
        Assert.StartsWith((likes + 1).ToString(), likeText.text);
        var cardShot = Shoot(renderer, "card liked");
        var textRect = host.VisibleRect(likeText.gameObject);
        // VisibleRect measures y up from the bottom while screenshot rows count down from the top,
        // so the upper edge is flipped: a rect at y 500 with height 40 starts at row 1080 - 540 =
        // 540.
        int top = H - (int)(textRect.y + textRect.height);
        Assert.True(Grey(cardShot, (int)textRect.x, top, (int)(textRect.x + textRect.width), top + (int)textRect.height) > 30, "the like count is drawn");
        EngineObject.Destroy(cardGo);
        host.Step(2);

        // ---- the strip and the reader ----
        var stripGo = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/News/ArticleStrip")!, panels.transform);
        ((RectTransform)stripGo.transform).anchoredPosition = new Vector2(0, -40);
        var strip = stripGo.GetComponentInChildren<ArticleSlider>()!;
        strip.Init();
        // Searches the strip's children afresh on each call. Children without an ArticleItem are
        // passed over, and First throws if no card has the id, so the wait below checks dataList
        // before calling it.
        ArticleItem Card(long id) => Enumerable.Range(0, strip.parentRt!.childCount)
            .Select(i => strip.parentRt.GetChild(i).GetComponent<ArticleItem>()).First(c => c != null && c.feed!.worksId == id)!;
        Assert.True(host.StepUntil(() => strip.dataList is { Count: > 1 } && Card(strip.dataList[0].worksId).shareTex is not null, 300), "the strip's first cover");
        host.StepSeconds(0.5);
        var first = Card(strip.dataList![0].worksId);
        var stripShot = Shoot(renderer, "strip");
        var cover = host.VisibleRect(first.rimIcon!.gameObject);
        // Samples 300 pixels left of the cover's centre; a pixel that differs from E6DDD1 in a
        // single channel is enough to pass.
        var (cr, cg, cb) = stripShot[(int)cover.center.X - 300, H - (int)cover.center.Y];
        Assert.False(cr == 0xE6 && cg == 0xDD && cb == 0xD1, "the cover is drawn over the card's ground");

        Assert.Same(first.btnIcon!.gameObject, host.ClickAt(host.ScreenPointOf(first.btnIcon.gameObject)));
        ArticlePopupMgr? reader = null;
        Assert.True(host.StepUntil(() => (reader = MainUI.Instance!.GetPopupNull<ArticlePopupMgr>()) is { IsShown: true }, 600), "the reader shown");
        host.StepSeconds(0.6);
        Assert.True(Platform.UI.EventSystem.current.enabled, "the input is back on");
        var readerShot = Shoot(renderer, "reader");
        var (rr, rg, rb) = readerShot[W / 2, H / 2];
        // Fails when all three channels lie within 5 of F4EFE8, which means the centre shows bare
        // background.
        Assert.False(Math.Abs(rr - 0xF4) < 6 && Math.Abs(rg - 0xEF) < 6 && Math.Abs(rb - 0xE8) < 6, "a body picture is drawn");

        // The author block under the pictures, scrolled into view: follow.
        Assert.True(host.StepUntil(() =>
        {
            // The condition scrolls as a side effect: while less than 60 pixels of the button's
            // height is visible, the content moves by 400 units and the next try measures again.
            if (host.VisibleRect(reader!.followGo!.gameObject).height >= 60) return true;
            reader.contentRt!.anchoredPosition += new Vector2(0, 400);
            return false;
        }, 200), "the follow button in view");
        host.Step(2);
        Shoot(renderer, "reader author");
        Assert.Same(reader!.followGo!.gameObject, host.ClickAt(host.ScreenPointOf(reader.followGo.gameObject)));
        // The author's id in the player's list shows that the client took the reply; the query
        // below shows that the server stored the follow.
        Assert.True(host.StepUntil(() => p.friendsIDList.Contains(first.feed!.works.userId) && Idle(), 300), "the follow's reply");
        host.Step(2);
        Assert.True(reader.unFollowGo!.gameObject.activeSelf);
        Assert.Contains(server.Store.Query("SELECT followed_id FROM follows WHERE user_id = $u", r => r.GetInt64(0), ("$u", userId)), id => id == first.feed!.works.userId);
        Assert.Same(reader.btnClose!.gameObject, host.ClickAt(host.ScreenPointOf(reader.btnClose.gameObject)));
        host.Step(3);
        // The variable still holds a reference, so this relies on the engine object's conversion
        // to bool, which is false once the object is destroyed.
        Assert.False(reader);

        // ---- the writing entrance ----
        for (int i = 0; i < strip.dataList.Count && strip.Page < strip.dataList.Count - 1; i++)
        {
            // The loop stops once the last entry is the current page: with 5 entries, at page 4.
            // Its counter bounds the tries, so a strip that does not advance cannot hang the test.
            strip.MoveNext(0.05f, false);
            host.StepSeconds(0.3);
        }
        var entrance = Card(ArticleItem.SubmitId);
        Assert.True(host.StepUntil(() => entrance.shareTex is not null, 300), "the entrance's cover");
        host.StepSeconds(0.3);
        Shoot(renderer, "entrance");
        Assert.Same(entrance.btnIcon!.gameObject, host.ClickAt(host.ScreenPointOf(entrance.btnIcon.gameObject)));
        host.StepSeconds(0.5);
        var form = MainUI.Instance!.GetPopupNull<SubmitEssayMgr>();
        Assert.True(form is { } f && f.gameObject.activeInHierarchy, "the writing popup");
        Shoot(renderer, "writing").AssertColor(W / 2 - 700, H / 2 + 440, Panel, "the writing popup's panel", tolerance: 12);
    }

    /// <summary>Pixels of a region darker than the card's white by a clear margin: the counters' grey text.</summary>
    static int Grey(Screenshot s, int left, int top, int right, int bottom)
    {
        // The bounds are half-open, so an empty region gives 0. White sums to 765 and is skipped;
        // a grey of 150 per channel sums to 450, under 600, and is counted.
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 600) n++;
        return n;
    }

    static bool Idle() => LoopbackMainScene.Idle();

    static Screenshot Shoot(UiRenderer renderer, string name) => MainSceneShot.Shoot(renderer, W, H, name, ShotsFolder);
}
