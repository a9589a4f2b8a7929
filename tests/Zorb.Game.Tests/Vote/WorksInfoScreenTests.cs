/*
 * Checks the work details panel, WorksInfoMgr: what it fetches when opened, how it shows score,
 * author and furniture, and when its share button counts a share. Tests hand Init an entry they
 * built themselves, while the server answers from the row seeded under the same id. The sharing
 * tests first put a recording bridge in AndroidBridge.Current and add the PembSDKAndriodMgr
 * object, then compare the number of reply_edit requests before and after the press. The last two
 * tests go straight to ShareWaterMark, for a failed write and for the file name.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Vote;

[Collection("Loopback")]
public class WorksInfoScreenTests(LoopbackServerFixture server)
{
    const long Day = 86_400_000;

    /// <summary>
    /// Builds the client's copy of a work. Its score is 0 unless given, so a score seen later in a
    /// test must have come from the server.
    /// </summary>
    static Feed1Bean Entry(long id, long user, int mission, long time, int score = 0) =>
        new() { worksId = id, works = new WorksBean { worksId = id, userId = user, missionId = mission, time = time, score = score, text = "a quiet corner" } };

    [Fact]
    public void A_settled_work_sends_info_works_and_info_stocks_once_however_often_it_is_opened()
    {
        // A tutorial work votes for a day: two days on, its score is settled by the server.
        long time = VoteWorld.Now - 2 * Day;
        using var w = new VoteWorld(server, new SeedWork(7501, 42, time, 19997, "a quiet corner", 350));
        WorksSeed.AddStocks(server.Store, 7501, [(100001, 1), (100042, 1)]);
        var h = w.Home;
        h.Idle();
        // The home may have sent requests of its own, so the checks below count from here.
        int works = server.Store.Requests("info_works").Count, stocks = server.Store.Requests("info_stocks").Count;
        var feed = Entry(7501, 42, 19997, time);
        var account = new AccountBean { userId = 42, name = "<b>Ada</b>" };

        var info = MainUI.Instance!.ShowPanel<WorksInfoMgr>()!;
        info.Init(feed, account);
        h.Idle();
        // Waits past the repeat guard: if the second Init sends nothing, that is the panel's own
        // doing and not a dropped repeat.
        h.Host.StepSeconds(0.6);
        info.Init(feed, account);
        h.Idle();

        Assert.Equal((works + 1, stocks + 1), (server.Store.Requests("info_works").Count, server.Store.Requests("info_stocks").Count));
        // The reply is written into the entry itself: 0 became the stored 350, and the work is
        // marked as settled.
        Assert.Equal((350, true), (feed.works.score, feed.isClearing));
        // A settled score is in hundredths of a star, so 350 reads 3.50.
        Assert.Equal("3.50", info.txtGrade!.text);
        // Markup in a player's name is escaped and shows as plain text.
        Assert.Equal("&lt;b&gt;Ada&lt;/b&gt;", info.txtName!.text);
        Assert.Contains(" at ", info.txtTime!.text);
        Assert.Equal(2, info.listParent!.childCount);

        // A cell opens its furniture's buy popup.
        h.Host.StepSeconds(1);
        var cell = info.listParent.GetChild(0).GetComponent<WorksInfoCell>()!;
        Assert.NotNull(h.Host.Click(cell.gameObject));
        h.Host.StepSeconds(0.5);
        var buy = MainUI.Instance.GetPopupNull<BuyItemPanelMgr>();
        Assert.True(buy is { gameObject.activeInHierarchy: true }, "no buy popup");
        // The popup gets the very furniture record of the tapped cell.
        Assert.Same(cell.meta, buy!.meta);

        info.BackHide();
        h.Host.Step();
        Assert.Equal(0, info.listParent.childCount);
    }

    [Fact]
    public void A_work_thirty_days_old_is_not_shared_and_a_younger_one_is_shared_counted_and_written()
    {
        using var w = new VoteWorld(server);
        var h = w.Home;
        h.Idle();
        var bridge = new RecordingAndroidBridge();
        AndroidBridge.Current = bridge;
        new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        // This row is 29 days old throughout; what changes between the two presses is the time in
        // the client's entry, and that alone closes or opens sharing.
        WorksSeed.AddWork(server.Store, new SeedWork(7601, 42, VoteWorld.Now - 29 * Day, 20003, score: 90));
        var info = MainUI.Instance!.ShowPanel<WorksInfoMgr>()!;
        h.Host.StepSeconds(1);
        int shares = server.Store.Requests("reply_edit").Count;

        // An age of exactly ClosedAge already counts as too old.
        var old = Entry(7601, 42, 20003, NetWork.Timestamp - ReplyEdit.ClosedAge);
        info.Init(old, null);
        h.Idle();
        // Replies set the client's clock to the server's, so the age is taken after them.
        old.works.time = NetWork.Timestamp - ReplyEdit.ClosedAge;
        // Click returns the object that was hit, which proves the button was reachable and the
        // refusal came from the age.
        Assert.Same(info.btnShare!.gameObject, h.Host.Click(info.btnShare!.gameObject));
        h.Idle();
        h.Host.StepSeconds(0.5);
        Assert.Equal(TextContentMeta.GetText(ReplyEdit.ClosedTitle), h.PopupTitle);
        Assert.Equal(shares, server.Store.Requests("reply_edit").Count);
        h.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
        h.Host.StepSeconds(1);

        // One minute short of the limit, a margin wide enough for the test's own running time.
        var young = Entry(7601, 42, 20003, NetWork.Timestamp - ReplyEdit.ClosedAge + 60_000);
        young.share = 4;
        info.Init(young, null);
        // A press before the picture has arrived would write nothing and count nothing.
        h.Until(() => info.shareTex is not null, "the work's picture never came");
        h.Idle();
        young.works.time = NetWork.Timestamp - ReplyEdit.ClosedAge + 60_000;
        h.Host.Click(info.btnShare.gameObject);
        // Counted once the picture is written, a frame after the press.
        h.Until(() => server.Store.Requests("reply_edit").Count > shares, "the share was never counted");
        h.Idle();

        var sent = WireJson.Deserialize<ReplyInfoSend>(server.Store.Requests("reply_edit")[^1].send)!;
        Assert.Equal((7601L, 42L, 4), (sent.worksId, sent.authorId, sent.type));
        // The client raises its own count as well, from 4 to 5.
        Assert.Equal(5, young.share);
        var call = Assert.Single(bridge.Calls, c => c.Method == "ShareImage");
        Assert.Matches(@"/ShareImage/share\d+\.jpg$", call.Argument);
        // Reads the written file back and recognises it by its content, not by its extension.
        Assert.Equal(ImageFormat.Jpeg, ImageCodec.Sniff(File.ReadAllBytes(call.Argument)));
        // The object that composes the picture is gone after the share; passing true makes the
        // search include inactive children.
        Assert.Null(GameObject.Find("MainCanvas")!.GetComponentInChildren<ShareWaterMark>(true));
    }

    [Theory]
    [InlineData("none")]        // pressed before the work's picture came
    [InlineData("destroyed")]   // the loader let the picture go
    public void A_share_that_writes_no_picture_is_not_counted(string picture)
    {
        using var w = new VoteWorld(server);
        var h = w.Home;
        h.Idle();
        var bridge = new RecordingAndroidBridge();
        AndroidBridge.Current = bridge;
        new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        WorksSeed.AddWork(server.Store, new SeedWork(7602, 42, VoteWorld.Now - Day, 20003, score: 90));
        var info = MainUI.Instance!.ShowPanel<WorksInfoMgr>()!;
        h.Host.StepSeconds(1);
        var entry = Entry(7602, 42, 20003, NetWork.Timestamp - Day);
        entry.share = 4;
        info.Init(entry, null);
        h.Until(() => info.shareTex is not null, "the work's picture never came");
        h.Idle();
        entry.works.time = NetWork.Timestamp - Day;
        // Both cases start from a loaded picture and then take it away, so the missing picture is
        // the one thing that can stop the share.
        if (picture == "none") info.shareTex = null;
        else EngineObject.Destroy(info.shareTex!);
        // Steps a frame so that the destroy has been carried out before the press.
        h.Host.Step();
        int shares = server.Store.Requests("reply_edit").Count;

        h.Host.Click(info.btnShare!.gameObject);
        h.Host.StepSeconds(1);
        h.Idle();

        Assert.Equal(shares, server.Store.Requests("reply_edit").Count);
        Assert.Equal(4, entry.share);
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "ShareImage");
        var folder = Path.Combine(EngineServices.Files.DataPath, ShareWaterMark.Folder);
        // The folder may exist, but no file may be in it.
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0, "a share picture was written");
        Assert.Null(GameObject.Find("MainCanvas")!.GetComponentInChildren<ShareWaterMark>(true));
    }

    [Fact]
    public void A_share_picture_that_cannot_be_written_shares_nothing_and_calls_nothing_back()
    {
        using var w = new VoteWorld(server);
        var h = w.Home;
        h.Idle();
        var bridge = new RecordingAndroidBridge();
        AndroidBridge.Current = bridge;
        new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(EngineServices.Files.DataPath, ShareWaterMark.Folder), "");
        int called = 0;

        var share = MainUI.Instance!.GetShareImage()!;
        // Called directly, without the details panel, so the count shows whether the callback
        // itself ran.
        share.init(false, false, new Texture2D(32, 24), "Ada", "Title", _ => called++, false);
        h.Host.StepSeconds(0.5);

        Assert.Equal(0, called);
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "ShareImage");
        // The share object removes itself after a failed write too, and does not stay over the
        // screen.
        Assert.True(share.IsDestroyed);
    }

    /// <summary>
    /// The parts are joined as they are, without padding: 2027, 1, 5, 3, 4, 9 and the number 10
    /// give share20271534910.jpg.
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 5, 3, 4, 9, 10, "share20271534910.jpg")]
    [InlineData(2026, 12, 31, 23, 59, 59, 99, "share20261231235959" + "99.jpg")]
    public void The_share_file_is_named_by_the_local_time_without_leading_zeros_and_a_number(int y, int mo, int d, int h, int mi, int s, int n, string name)
    {
        Assert.Equal(name, ShareWaterMark.FileName(new DateTime(y, mo, d, h, mi, s), n));
    }
}
