using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Pass;

/// <summary>
/// The main scene beside the loopback server, both clocks frozen inside season 4's exchange window, a
/// player the server knows with a seeded pass row; helpers to open the hub and read its track.
/// </summary>
public sealed class PassWorld : IDisposable
{
    public static readonly DateTime Christmas = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
    public const int Season = 4;
    public const string Hub = MainSceneWorld.Panel + "/FullPanelRoot/PassPanel(Clone)";
    public const string Track = Hub + "/Pages/DesignerPassPanel(Clone)";
    public const string Canvas = Track + "/Canvas";

    readonly LoopbackServerFixture server;
    public readonly long UserId;
    public readonly long NowMs;
    public readonly MainSceneWorld World;
    public HeadlessHost Host => World.Host;

    public PassWorld(LoopbackServerFixture server, PassStore.Row? row = null, DateTime? at = null, int width = 1920, int height = 1080)
    {
        this.server = server;
        server.Reset();
        NowMs = new DateTimeOffset(at ?? Christmas).ToUnixTimeMilliseconds();
        server.SetClock(NowMs);
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        var p = PlayerData.Instance;
        p.Clean();
        UserId = Players.Create(server.Store, "pass" + Guid.NewGuid().ToString("N")[..12], 0, 0, NowMs).UserId;
        p.UserId = UserId;
        NetWork.Instance!.session = Sessions.Issue(server.Store, UserId, NowMs);
        p.guideDate1 = new string('2', 43);
        if (row is not null) PassStore.Seed(server.Store, UserId, NowMs, row);
        World = new MainSceneWorld(host);
        NetWork.Timestamp = NowMs;
        Idle();
    }

    public NetWork Net => NetWork.Instance!;
    public ServerStore Store => server.Store;

    public void Until(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition), what);

    public void Idle() => Until(() => Net.CurrentMsg is null && Net.QueueCount == 0, "the client went idle");

    public void Seconds(double s) => Host.StepSeconds(s);

    public PassPanelMgr? HubMgr => MainUI.Instance?.GetFullPanel<PassPanelMgr>();

    public DesignerPassPanel? Tab => HubMgr?.designerPass;

    /// <summary>Opens the hub as the home's pass button does and waits until it has slid in and the track is placed.</summary>
    public PassPanelMgr Open(int type = 1, int frameID = 0)
    {
        MainUI.Instance!.ShowPassPanel(type, null, frameID);
        Until(() => Tab?.LvPrizeUI is { Placed: true }, "the track's first placement");
        Seconds(0.7);
        return HubMgr!;
    }

    public PassStore.Row Stored() => PassStore.Read(server.Store, UserId, PassStore.Running(NowMs)!.Value);

    public string? Toast => GuideMgr.Instance!.hint is { } h && h.gameObject.activeSelf ? h.text!.text : null;

    public static string T(int id) => TextContentMeta.GetText(id);

    /// <summary>A row with the given points and claimed free levels.</summary>
    public static PassStore.Row Row(int points, bool unlock = false, int[]? freeClaimed = null, int[]? payClaimed = null)
    {
        var row = new PassStore.Row { point = points, unlock = unlock };
        foreach (int lv in freeClaimed ?? []) Zorb.Protocol.PassLevels.Mark(row.state1, lv);
        foreach (int lv in payClaimed ?? []) Zorb.Protocol.PassLevels.Mark(row.state2, lv);
        return row;
    }

    /// <summary>The live level cells, by level.</summary>
    public Dictionary<int, PassLvPrizeItem> Cells() =>
        Tab!.LvPrizeUI!.itemList.Where(i => i != null && i.gameObject.activeInHierarchy).ToDictionary(i => i.Level);

    /// <summary>An envelope of 9527 around a reply text the server never gives on its own.</summary>
    public static Fault Answer(string back)
    {
        var json = Zorb.Protocol.WireJson.Serialize(new Zorb.Protocol.BackBean { back = back, state = 9527 });
        using var buffer = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(json));
        return Fault.AnswerPayload(buffer.ToArray());
    }

    public void Dispose() => World.Dispose();
}
