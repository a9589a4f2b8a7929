/*
 * Shares a design card against the loopback server and follows the count from the card to the
 * server and back into the works cache. The recording bridge stands in for the Android side, so
 * the shared file can be read. The work, its cache entry and its author must exist before the card
 * opens.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Vote;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Social;

/// <summary>A design card's share against the loopback server.</summary>
[Collection("Loopback")]
public class MailDesignShareTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The author differs from the logged-in player, whose share is being counted.
    /// </summary>
    const long Day = 86_400_000, Works = 7702, Author = 42;

    [Fact]
    public void The_share_is_counted_once_the_card_is_written_and_the_count_lands_in_the_cached_entry()
    {
        long time = VoteWorld.Now - Day;
        using var w = new VoteWorld(server, new SeedWork(Works, Author, time, 20003, score: 100));
        var h = w.Home;
        h.Idle();
        var bridge = new RecordingAndroidBridge();
        AndroidBridge.Current = bridge;
        new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        var feed = new FeedBean { worksId = Works, share = 2, info = $"{Works}:{Author}:{time}:20003:0::3:100" };
        DataCache.Instance.AddWorks(new Feed1Bean(feed));
        DataCache.Instance.SetPlayerList(new AccountBean { userId = Author, name = "Ada", head = "0" });
        var shown = GameObject.CreateChild("MailPicture", MainUI.Instance!.transform).AddComponent<RawImage>();
        shown.texture = new Texture2D(64, 36) { name = "mail work", isReadable = false };
        var card = MainUI.Instance.ShowPopup<MailDesign>(false)!;
        card.Init(feed, [], shown);
        h.Idle();
        // The store may already hold requests from earlier use of the shared server, so the test
        // counts from here.
        int before = server.Store.Requests("reply_edit").Count;

        card.Share();
        // Share only starts the job; the card still has to be rendered and written, so no request
        // may have gone out yet.
        Assert.Equal(before, server.Store.Requests("reply_edit").Count);
        // Waiting for the queue to empty and no message to be pending ensures that the reply has
        // been handled before the cached count is read.
        h.Until(() => server.Store.Requests("reply_edit").Count > before && NetWork.Instance!.QueueCount == 0 && NetWork.Instance.CurrentMsg is null, "no share counted");

        var call = Assert.Single(bridge.Calls, c => c.Method == "ShareImage");
        Assert.True(ImageCodec.TryReadInfo(File.ReadAllBytes(call.Argument), out int cw, out int ch, out _));
        Assert.Equal((1080, 1080), (cw, ch));
        var sent = WireJson.Deserialize<ReplyInfoSend>(server.Store.Requests("reply_edit").Last().send)!;
        Assert.Equal((Works, Author, ReplyInfoSend.Share, time.ToString(System.Globalization.CultureInfo.InvariantCulture)), (sent.worksId, sent.authorId, sent.type, sent.text));
        // The feed started at 2 shares, and one request raises it to 3.
        Assert.Equal(3, DataCache.Instance.GetWorks(Works)!.share);
        Assert.Equal(before + 1, server.Store.Requests("reply_edit").Count);
    }
}
