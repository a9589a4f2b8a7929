using System.IO.Compression;
using System.Text;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>
/// Holds the design uploads for the test to answer (or never answer); every other transfer goes to
/// the real service.
/// </summary>
public sealed class HeldUploads(IHttp inner) : IHttp
{
    public readonly List<(HttpRequest request, HttpTransfer transfer)> Uploads = new();
    /// <summary>When set, an upload is passed on to the real server instead of being held.</summary>
    public bool PassThrough;

    public HttpTransfer Send(HttpRequest request)
    {
        if (PassThrough || !request.Url.EndsWith("/upload/design", StringComparison.Ordinal)) return inner.Send(request);
        var transfer = new HttpTransfer();
        Uploads.Add((request, transfer));
        return transfer;
    }

    public HttpTransfer Last => Uploads[^1].transfer;

    public void Answer(string body) => Last.Complete(200, Encoding.UTF8.GetBytes(body), null);
}

/// <summary>
/// A player the loopback server keeps, with the sample room of mission 20038 furnished from their own
/// stock, and the submission popup over it; design uploads are held for the test to answer.
/// </summary>
public sealed class SubmissionWorld : IDisposable
{
    public const int MissionId = 20038, SceneId = 10102;
    public const int Table = 100042, Chair = 100032, Sideboard = 100043;
    public const string CommonPopup = "MainCanvas/CommonPopup/PublicPopup(Clone)/Card";

    public readonly RoomWorld Room;
    public readonly LoopbackServerFixture Server;
    public readonly HeldUploads Http;
    public readonly long UserId;
    public readonly ShopViewCore View;
    public PopupShareMgr Popup = null!;
    public Button SubmitButton = null!;
    public GameObject Busy = null!;

    public readonly int Mission;

    /// <param name="furnish">Pieces placed by slot; the dining room's table, chair and sideboard when none are given.</param>
    public SubmissionWorld(LoopbackServerFixture server, int missionId = MissionId, int sceneId = SceneId, (int slot, int id)[]? furnish = null, int works = 3)
    {
        Mission = missionId;
        Server = server;
        Room = new RoomWorld(server);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var player = Players.Create(server.Store, "designer" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        UserId = player.UserId;
        var owned = new[] { Table, Chair, Sideboard }.Select(id => new StockBean { id = id, count = 2, time = 1 }).ToArray();
        var reply = player.Reply;
        reply.user!.power = 30;
        reply.stocks = [.. owned];
        server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", UserId));
        var p = PlayerData.Instance;
        p.UserId = UserId;
        p.works = works;
        p.Heart = 30;
        NetWork.Instance!.session = Sessions.Issue(server.Store, UserId, now);
        p.InitStock(owned);

        Http = new HeldUploads(EngineServices.Http);
        EngineServices.Http = Http;

        View = Room.Open(missionId, sceneId);
        Room.UntilReady(View);
        foreach (var (slot, id) in furnish ?? [(101, Table), (102, Chair), (103, Sideboard)]) Furnish(slot, id);

        OpenPopup();
    }

    public Zorb.Platform.Hosting.HeadlessHost Host => Room.Host;

    void Furnish(int slot, int id)
    {
        View.SelectSlot(slot, false);
        View.SelectModel(id, false);
        Assert.True(Host.StepUntil(() => View.slotDic[slot].HasActiveModel && !View.AnyLoading, 10), $"no model in slot {slot}");
        Host.Step(2);
    }

    /// <summary>The popup over the finished room, as the finish flow's last step opens it.</summary>
    public void OpenPopup()
    {
        View.OpenShare();
        Host.StepSeconds(0.6);
        Popup = Room.UI.popupRoot!.GetComponentInChildren<PopupShareMgr>()!;
        Assert.NotNull(Popup);
        Busy = Popup.loadGo!;
        SubmitButton = Popup.enterSubimtBtn!;
    }

    /// <summary>A press of the popup's submit button.</summary>
    public void Press()
    {
        Assert.NotNull(Host.Click(SubmitButton.gameObject));
        Host.Step();
    }

    /// <summary>Steps until the upload is out.</summary>
    public HttpTransfer UntilUpload(int count = 1)
    {
        Assert.True(Host.StepUntil(() => Http.Uploads.Count >= count, 5), "the picture was never posted");
        return Http.Last;
    }

    public (string? title, string? info)? Shown =>
        Host.Node(CommonPopup) is { activeInHierarchy: true } ? (Host.TextOf(CommonPopup + "/Title"), Host.TextOf(CommonPopup + "/Info/Text")) : null;

    public void Tap(string button)
    {
        Assert.NotNull(Host.Click(CommonPopup + "/Buttons/" + button));
        Host.Step(2);
    }

    /// <summary>The submission's launch reports from this device.</summary>
    public List<int> Reports() =>
        Server.Store.LaunchReports().Where(r => r.device == Host.Device.DeviceId && r.reportId is PopupShareMgr.UploadFailReport or PopupShareMgr.ResentReport)
            .Select(r => r.reportId).ToList();

    public int SentWorks() => Server.Store.Requests(PopupShareMgr.Face).Count(r => r.userId == UserId);

    public LoginInfoBack Stored => Players.FindById(Server.Store, UserId)!.Reply;

    public int StoredCount(int id) => Stored.stocks.Where(s => s.id == id).Sum(s => s.count);

    /// <summary>Changes the player's record on the server only, as another device would have.</summary>
    public void EditStored(Action<LoginInfoBack> change)
    {
        var reply = Stored;
        change(reply);
        Server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", UserId));
    }

    public int StoredWorks() =>
        Server.Store.Query("SELECT COUNT(*) FROM feed_works WHERE user_id = $u", r => r.GetInt32(0), ("$u", UserId)).Single();

    /// <summary>A "works_send" answer the test makes: an accepted envelope around this reply record.</summary>
    public static Fault Answer(WorksInfoBack reply) => Answer(WireJson.Serialize(reply));

    public static Fault Answer(string back)
    {
        var json = WireJson.Serialize(new BackBean { back = back, state = 9527 });
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        return Fault.AnswerPayload(buffer.ToArray());
    }

    public static string T(int id) => TextContentMeta.GetText(id);

    public void Dispose()
    {
        Server.Faults.Clear();
        Room.Dispose();
    }
}
