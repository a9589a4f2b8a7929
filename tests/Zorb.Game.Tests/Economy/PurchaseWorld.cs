using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.Protocol;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Economy;

/// <summary>A screen that sells through the coordinator and writes down what it is told.</summary>
public sealed class TestShop : MonoBehaviour, IPurchaseScreen
{
    public bool shade;
    public int refreshes;
    public void ShowShade(bool on) => shade = on;
    public void RefreshGoods() => refreshes++;
}

/// <summary>
/// The main scene on a headless host against the shared loopback server, with a player the server
/// knows by account, a recording SDK bridge whose answers the test gives, and a selling screen.
/// </summary>
public sealed class PurchaseWorld : IDisposable
{
    public const string Face = "recharge_reward";
    public readonly HeadlessHost Host = new(screenWidth: 1920, screenHeight: 1080);
    public readonly MainSceneWorld World;
    public readonly RecordingAndroidBridge Bridge = new();
    public readonly PembSDKAndriodMgr Sdk;
    public readonly TestShop Shop;
    public readonly string Account = "acct" + Guid.NewGuid().ToString("N")[..12];
    public readonly long UserId;
    readonly LoopbackServerFixture server;

    public PurchaseWorld(LoopbackServerFixture server, Action<ZorbConfig>? configure = null)
    {
        this.server = server;
        server.Reset();
        Host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        var config = server.ClientConfig();
        configure?.Invoke(config);
        ZorbConfig.Current = config;
        AndroidBridge.Current = Bridge;
        NetWork.Create();
        Sdk = new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        var p = PlayerData.Instance;
        p.Clean();
        UserId = Players.Create(server.Store, Account, 0, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).UserId;
        p.UserId = UserId;
        NetWork.Instance!.session = Sessions.Issue(server.Store, UserId, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        p.guideDate1 = new string('2', 43);
        p.Diamond = 0;
        p.GiftCount = 1;
        p.rech = 0;
        World = new MainSceneWorld(Host);
        Shop = new GameObject("Shop").AddComponent<TestShop>();
        Idle();
    }

    public NetWork Net => NetWork.Instance!;
    public PurchaseFlow Flow => PurchaseFlow.Get();

    public void Until(Func<bool> condition) => Assert.True(Host.StepUntil(condition), "timed out");

    /// <summary>Runs frames until no request is in flight or queued.</summary>
    public void Idle() => Until(() => Net.CurrentMsg is null && Net.QueueCount == 0);

    public static string Product(int goods) => ShopRechargeMeta.Get(goods)!.GoogleplayId;

    public bool Buy(int goods) => Flow.Buy(PurchaseMembers.Diamonds, ShopRechargeMeta.Get(goods)!, Shop);

    /// <summary>The stand-in's success text for an order of a pack.</summary>
    public static string Success(int goods, string order) => $"1-{Product(goods)}-{order}-shoprecharge:{goods}";

    public static string NewOrder() => "ZO" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>
    /// Reports an order paid, as the payment backend would: by this player's account and for the
    /// store product the kind text's goods are sold under, unless told.
    /// </summary>
    public string Paid(string order, string gameExt, string? account = null, long paidAt = 0, string? product = null)
    {
        product ??= PaidOrders.TryKind(gameExt, out var kind, out int goods) ? PackClaimFace.ProductOf(kind, goods) ?? "" : "";
        var folder = PaidOrders.FolderOf(server.Store);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, order + ".json"), JsonSerializer.Serialize(new
        {
            orderId = order, referenceId = product, gameExt, serverId = "1", account = account ?? Account, price = "0.99",
            paidAt = paidAt == 0 ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : paidAt,
        }));
        return order;
    }

    /// <summary>A diamond pack this player was granted before, so the next one is no first purchase.</summary>
    public void BoughtBefore() => server.Store.Execute(
        "INSERT INTO purchase_claims (order_id, user_id, goods_id, kind, face, claimed, reply) VALUES ($o, $u, 1, 'shoprecharge', 'recharge_reward', 0, '{}')",
        ("$o", NewOrder()), ("$u", UserId));

    /// <summary>The claims of this client, in the order they arrived.</summary>
    public List<ServerStore.Request> Claims(string face = Face) =>
        server.Store.Requests(face).Where(r => r.device == Host.Device.DeviceId).ToList();

    /// <summary>The launch reports of this client with one id.</summary>
    public List<string> Reports(int id) =>
        server.Store.LaunchReports().Where(r => r.device == Host.Device.DeviceId && r.reportId == id).Select(r => r.msg).ToList();

    /// <summary>Waits for a report, as reports go outside the queue.</summary>
    public string Report(int id, Func<string, bool>? match = null)
    {
        string? found = null;
        Until(() => (found = Reports(id).FirstOrDefault(m => match?.Invoke(m) ?? true)) is not null);
        return found!;
    }

    public AwardsPopupMgr? Reward => World.UI.GetPopupNull<AwardsPopupMgr>() is { } a && a.gameObject.activeSelf ? a : null;

    /// <summary>The diamonds of the open reward popup's rows.</summary>
    public int RewardDiamonds => Reward!.Rows.Where(r => r.id == AwardsPopupBean.Diamonds && !r.isFlowerFragme).Sum(r => r.count);

    public void CloseReward()
    {
        Reward!.confirmBtn!.onClick.Invoke();
        World.Seconds(0.5);
    }

    /// <summary>The title of the open common popup; null when none is open.</summary>
    public string? Notice => CommonPopupMgr.Instance?.popupUI is { } ui && ui.gameObject.activeInHierarchy ? ui.txtTitle?.text : null;

    public static string Text(int id) => TextContentMeta.GetText(id);

    /// <summary>The toast's text while it shows.</summary>
    public string? Toast => GuideMgr.Instance!.hint is { } h && h.gameObject.activeSelf ? h.text!.text : null;

    /// <summary>
    /// Runs frames until the claim face has been sent and answered <paramref name="count"/> times,
    /// noting the virtual times of each send and answer; <paramref name="answered"/> runs after each answer.
    /// </summary>
    public List<(double sent, double answered)> RunClaims(int count, Action<int>? answered = null, double realSeconds = 20)
    {
        var times = new List<(double, double)>();
        NetworkMsg? tracked = null;
        double sentAt = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (times.Count < count)
        {
            Assert.True(sw.Elapsed.TotalSeconds < realSeconds, $"only {times.Count} claims of {count} ({Flow.step}, {Flow.reNum})");
            // One claim after another can follow in the same frame: each request is its own message.
            var msg = Net.CurrentMsg is { face: Face } m ? m : null;
            if (tracked is not null && msg != tracked)
            {
                times.Add((sentAt, Time.unscaledTime));
                tracked = null;
                answered?.Invoke(times.Count);
                if (times.Count == count) break;
            }
            if (msg is not null && tracked is null) (tracked, sentAt) = (msg, Time.unscaledTime);
            MainThread.WaitForWork(HeadlessHost.WorkWait);
            Host.Step();
        }
        return times;
    }

    /// <summary>A reply the server never gives on its own: an envelope of 9527 around this reply record.</summary>
    public static Fault Answer(NormalInfoBack reply)
    {
        var json = WireJson.Serialize(new BackBean { back = WireJson.Serialize(reply), state = 9527 });
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        return Fault.AnswerPayload(buffer.ToArray());
    }

    /// <summary>The diamonds the server keeps for this player.</summary>
    public int ServerDiamonds => Players.FindById(server.Store, UserId)!.Reply.user!.diamond;

    public void Dispose() => Host.Dispose();
}
