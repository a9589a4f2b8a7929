using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Buying;

/// <summary>
/// The main scene on a headless host against the shared loopback server, with a player the server
/// knows, whose purse the test sets on both sides, and both clocks frozen at one moment.
/// </summary>
public sealed class BuyWorld : IDisposable
{
    public static readonly DateTime Christmas = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    public readonly HeadlessHost Host;
    public readonly MainSceneWorld World;
    public readonly long UserId;
    readonly LoopbackServerFixture server;

    public const string Popups = MainSceneWorld.Panel + "/PopupRoot/";
    public const string Panel = Popups + "BuyItemPanel(Clone)";

    public BuyWorld(LoopbackServerFixture server, DateTime? at = null, int width = 1920, int height = 1080)
    {
        Host = new(screenWidth: width, screenHeight: height);
        this.server = server;
        server.Reset();
        // Frozen before the scene's first requests, so no reply brings the wall clock back.
        server.SetClock(new DateTimeOffset(at ?? Christmas).ToUnixTimeMilliseconds());
        Host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        var p = PlayerData.Instance;
        p.Clean();
        long now = new DateTimeOffset(at ?? Christmas).ToUnixTimeMilliseconds();
        startMs = now;
        UserId = Players.Create(server.Store, "buyer" + Guid.NewGuid().ToString("N")[..12], 0, 0, now).UserId;
        p.UserId = UserId;
        NetWork.Instance!.session = Sessions.Issue(server.Store, UserId, now);
        p.guideDate1 = new string('2', 43);
        World = new MainSceneWorld(Host);
        Idle();
        SetClock(at ?? Christmas);
    }

    public NetWork Net => NetWork.Instance!;

    public void SetClock(DateTime at)
    {
        long ms = new DateTimeOffset(at).ToUnixTimeMilliseconds();
        server.SetClock(ms);
        NetWork.Timestamp = ms;
    }

    /// <summary>The same purse on the server's record and in the client.</summary>
    public void Purse(int coins, int diamonds, int power = 30)
    {
        Edit(r =>
        {
            r.user!.gold = coins;
            r.user.diamond = diamonds;
            r.user.power = power;
        });
        var p = PlayerData.Instance;
        p.Gold = coins;
        p.Diamond = diamonds;
        p.Heart = power;
    }

    /// <summary>Changes the player's stored record, as earlier sessions would have left it.</summary>
    public void Edit(Action<LoginInfoBack> change)
    {
        var reply = Players.FindById(server.Store, UserId)!.Reply;
        change(reply);
        server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", UserId));
    }

    /// <summary>The player of season <paramref name="season"/> who took the free prize of <paramref name="level"/>, on both sides.</summary>
    public void PassPlayer(int season, int level)
    {
        Edit(r => r.passUnlock = season);
        PlayerData.Instance.passUnLockID = season;
        // The running season's pass row holds the unlock and the claims the server judges by.
        var row = new Zorb.LocalServer.Faces.PassStore.Row { unlock = true };
        if (level > 0) Zorb.Protocol.PassLevels.Mark(row.state1, level);
        Zorb.LocalServer.Faces.PassStore.Seed(server.Store, UserId, startMs, row);
        if (level <= 0) return;
        PlayerData.Instance.SetPrizeReceiveFree(level, 1);
    }

    readonly long startMs;

    public LoginInfoBack Stored => Players.FindById(server.Store, UserId)!.Reply;

    public int StoredCount(int id) => Stored.stocks.FirstOrDefault(s => s.id == id)?.count ?? 0;

    public List<NormalListSend> Purchases() =>
        server.Store.Requests("buy_normal").Where(r => r.device == Host.Device.DeviceId)
            .Select(r => WireJson.Deserialize<NormalListSend>(r.send)!).ToList();

    public List<int> UsageEventsOf(string name) =>
        server.Store.UsageEvents().Where(e => e.device == Host.Device.DeviceId && e.name == name).Select(e => e.count).ToList();

    public void Until(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition), what);

    public void Idle() => Until(() => Net.CurrentMsg is null && Net.QueueCount == 0, "the client went idle");

    public void Seconds(double s) => Host.StepSeconds(s);

    public BuyItemPanelMgr OpenPanel(int id, int canBuy = 1, int lv = 0, Action<int>? callBack = null)
    {
        var panel = World.UI.ShowPopup<BuyItemPanelMgr>(true)!;
        panel.Init(FurnitureMeta.Get(id)!, canBuy, lv, callBack);
        Seconds(0.6);
        return panel;
    }

    public string? Toast => GuideMgr.Instance!.hint is { } h && h.gameObject.activeSelf ? h.text!.text : null;

    public T? Open<T>() where T : Component => World.UI.GetPopupNull<T>() is { } p && p.gameObject.activeSelf ? p : null;

    public static string T(int id) => TextContentMeta.GetText(id);

    public void Dispose() => Host.Dispose();
}
