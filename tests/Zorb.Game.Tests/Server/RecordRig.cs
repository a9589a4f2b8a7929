using System.Text.Json;
using Zorb.Game.Tests.Startup;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>
/// A loopback server of its own on a temporary folder, with a clock the test moves, and one player
/// of a fresh account spoken to over HTTP as the client speaks.
/// </summary>
sealed class RecordRig : IAsyncDisposable
{
    public static readonly long Jan4 = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    public readonly string Key = RawClient.NewKey();
    public readonly string Account = "acct" + Guid.NewGuid().ToString("N")[..12];
    readonly string dir = Path.Combine(Path.GetTempPath(), "zorb-record-" + Guid.NewGuid().ToString("N"));
    public long Now = Jan4;
    public LocalServer.LocalServer Server = null!;
    public RawClient Client = null!;

    public static async Task<RecordRig> Start()
    {
        var rig = new RecordRig();
        rig.Server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0, DataDir = rig.dir, PayloadKey = rig.Key, Clock = () => rig.Now,
        });
        await rig.Login();
        return rig;
    }

    public ServerStore Store => Server.Store;
    public long UserId => Client.UserId;

    /// <summary>A fresh login of the account (a new client, as after a restart): its reply.</summary>
    public async Task<LoginInfoBack> Login()
    {
        Client = new RawClient(Server.Port, Key);
        return await Client.Login(Account);
    }

    /// <summary>The purse as stored: gold, diamonds, power.</summary>
    public (int gold, int diamond, int power) Stored
    {
        get
        {
            var u = Players.FindById(Store, UserId)!.Reply.user!;
            return (u.gold, u.diamond, u.power);
        }
    }

    public async Task<NormalInfoBack> Other(int value, string msg = "")
    {
        var back = await Client.Send("other_reward", new NormalInfoSend { value = value, msg = msg });
        return WireJson.Deserialize<NormalInfoBack>(back.back)!;
    }

    public async Task<NormalInfoBack> Claim(string face, int goods, string order)
    {
        var back = await Client.Send(face, new NormalInfoSend { value = goods, msg = order });
        return WireJson.Deserialize<NormalInfoBack>(back.back)!;
    }

    /// <summary>Reports an order paid by this account, as the payment backend does.</summary>
    public string Paid(string gameExt, string? product, long paidAt = 0)
    {
        var order = "ZO" + Guid.NewGuid().ToString("N")[..16];
        Assert.True(PaidOrders.Record(Store, new PaidOrder
        {
            orderId = order, referenceId = product ?? "", gameExt = gameExt, serverId = "1", account = Account, price = "US$0.99",
            paidAt = paidAt == 0 ? Now : paidAt,
        }));
        return order;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    public static string Json(object o) => JsonSerializer.Serialize(o);
}
