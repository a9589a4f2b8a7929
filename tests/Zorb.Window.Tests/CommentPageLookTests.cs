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
/// The comment page of a sample work, drawn by the renderer at 1920x1080 against a loopback server with the sample
/// threads: a row's reply button, typed text and the post button, clicked where they are drawn, put the new reply under
/// its comment with the addressed name in italics; then the reply page opens as a notice opens it, scrolled and flashed.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class CommentPageLookTests
{
    const int W = 1920, H = 1080;
    const int Card = 0xFFFFFF;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_COMMENT_SHOTS");

    [WindowFact]
    public async Task A_reply_posted_from_a_row_shows_under_its_comment_and_the_reply_page_flashes_the_notices_reply()
    {
        await using var scene = await LoopbackMainScene.StartAsync("zorb-comments-", "commenter", W, H);
        var (server, userId, host, renderer) = (scene.Server, scene.UserId, scene.Host, scene.Renderer);

        // The sample work with the long thread, as a feed card opens it.
        long worksId = SampleWorks.FirstWorksId;
        var feed = new Feed1Bean(WireJson.Deserialize<FeedListBack>(
            scene.Reply(new InfoWorksFace(), "info_works", new NormalListSend { value = 1, ids = [worksId.ToString()] }))!.feeds.Single());
        var author = Follows.Summary(server.Store, feed.works.userId, userId);
        var ui = MainUI.Instance!;
        var mgr = ui.ShowPanel<CommentMgr>()!;
        mgr.Init(feed, author, null, false);
        var page = mgr.commentUI!;
        Assert.True(host.StepUntil(() => page.replyList.Count > 0 && NetWork.Instance!.CurrentMsg is null), "the first page of comments: "
            + string.Join(", ", server.Store.Requests().Select(r => r.face)));
        host.StepSeconds(0.7);
        Shoot(renderer, "opened").AssertColor(1400, 980, Card, "the input line", tolerance: 12);

        // The first comment with replies, scrolled into view: its first reply row's reply button.
        var target = page.replyList.First(r => r.levelReply == AllReplyDate.ReplyRow);
        CommentLabel? row = null;
        Assert.True(host.StepUntil(() =>
        {
            row = Cells(page).FirstOrDefault(c => c.allDate == target);
            if (row != null && host.VisibleRect(row.replyGo3!.gameObject).height >= 50) return true;
            page.ContentRt!.anchoredPosition += new Vector2(0, 120);
            return false;
        }, 200), "the reply row in view");
        host.Step(2);
        var button = row!.replyGo3!.gameObject;
        Assert.Same(button, host.ClickAt(host.ScreenPointOf(button)));
        Assert.True(page.hintGo!.activeSelf, "the hint bar");
        string name = target.replyBean!.name;
        Assert.Equal(name + " ", page.inpPost!.text);
        host.ClickAt(host.ScreenPointOf(page.inpPost.gameObject));
        host.Type("So glad you like it");
        host.Step();
        host.ClickAt(host.ScreenPointOf(page.btnPost!.gameObject));
        AllReplyDate? posted = null;
        Assert.True(host.StepUntil(() => (posted = page.replyList.FirstOrDefault(r => r.replyBean?.userId == userId)) != null), "the posted reply's row");
        host.Step(3);
        // Under its comment, after the replies listed before it, before the next comment.
        int at = page.replyList.IndexOf(posted!);
        Assert.Equal(target.comment1Bean!.replyId, posted!.replyBean!.parentId);
        Assert.True(at + 1 == page.replyList.Count || page.replyList[at + 1].levelReply == AllReplyDate.CommentRow || page.replyList[at + 1].comment1Bean != target.comment1Bean);
        Assert.Equal(CommentText.ReplyPrefix(name) + "So glad you like it", posted.replyBean.text);
        CommentLabel? shown = null;
        Assert.True(host.StepUntil(() =>
        {
            shown = Cells(page).FirstOrDefault(c => c.allDate == posted);
            if (shown != null && host.VisibleRect(shown.txtInfo3!.gameObject).height >= 40) return true;
            page.ContentRt!.anchoredPosition += new Vector2(0, 60);
            return false;
        }, 200), "the posted reply's row in view");
        host.StepSeconds(2.5);
        Assert.StartsWith("<i><size=38>", shown!.txtInfo3!.text);
        var shot = Shoot(renderer, "posted");
        var rect = host.VisibleRect(shown.txtInfo3.gameObject);
        // The visible rectangle counts from the bottom of the screen, the shot from the top.
        int top = H - (int)(rect.y + rect.height);
        Assert.True(HomeRoad.Ink(shot, (int)rect.x, top, (int)(rect.x + rect.width), top + (int)rect.height) > 40, "the new reply's text is drawn");
        var stored = server.Store.Query("SELECT parent_id, answered_id FROM comments WHERE user_id = $u", r => (r.GetInt64(0), r.GetInt64(1)), ("$u", userId));
        Assert.Equal((target.comment1Bean.replyId, target.replyBean.replyId), Assert.Single(stored));

        // The reply page as a notice about the comment's last reply opens it: the replies loaded, scrolled, flashed.
        var comment = target.comment1Bean;
        var replies = Comment1Bean.FromList(WireJson.Deserialize<ReplyListBack>(
            scene.Reply(new InfoReplyFace(), "info_reply", ReplyEdit.InfoReply(1, comment.replyId, 0, 0)))!.comments);
        var last = replies.OrderBy(r => r.reply.time).Last();
        var replyPage = ui.ShowPanel<Comment2Mgr>()!;
        replyPage.Init(feed, comment, author, replies, last.reply.replyId, 0, "{0}");
        var flashed = () => Cells2(replyPage.commentUI!).Any(c => c.CompareReplyID(last.reply.replyId) && c.flickerGo!.activeSelf);
        Assert.True(host.StepUntil(flashed, 600), "the notice's reply flashed");
        host.StepSeconds(0.5);
        var flash = Shoot(renderer, "reply page flashed");
        var cellRect = host.VisibleRect(Cells2(replyPage.commentUI!).First(c => c.CompareReplyID(last.reply.replyId)).gameObject);
        var (fr, fg, fb) = flash[(int)cellRect.center.X, H - (int)cellRect.center.Y];
        Assert.True(fg > fr + 20 && fb > fr + 20, $"the notice's reply is not flashed: #{fr:X2}{fg:X2}{fb:X2}");
        Assert.True(host.StepUntil(() => !replyPage.commentUI!.shadowGo!.activeSelf, 200), "the shade goes after the flash");
        host.Step(2);
        Shoot(renderer, "reply page").AssertColor(1400, 980, Card, "the reply page's input line", tolerance: 12);
    }

    static List<CommentLabel> Cells(CommentUI ui) =>
        ui.GetShowCell().Where(c => c != null && c.gameObject != null && c.gameObject.activeSelf).Select(c => c!.GetComponent<CommentLabel>()).OfType<CommentLabel>().ToList();

    static List<Comment2Cell> Cells2(Comment2UI ui) =>
        ui.GetShowCell().Where(c => c != null && c.gameObject != null && c.gameObject.activeSelf).Select(c => c!.GetComponent<Comment2Cell>()).OfType<Comment2Cell>().ToList();

    static Screenshot Shoot(UiRenderer renderer, string name) => MainSceneShot.Shoot(renderer, W, H, name, ShotsFolder);
}
