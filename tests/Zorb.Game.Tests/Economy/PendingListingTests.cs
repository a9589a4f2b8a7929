/*
 * Posts hand-made envelopes straight to the loopback server, with no game client between, and
 * reads the order field of the replies. Send encodes the request and decodes the reply with the
 * server's payload key. The test writes four paid orders, then asks with a valid session, by
 * login, with a wrong session and with none.
 */
using System.Text;
using System.Text.Json;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Economy;

/// <summary>Which replies of the loopback server list a player's ungranted order: only those whose player is proven.</summary>
[Collection("Loopback")]
public class PendingListingTests(LoopbackServerFixture server)
{
    static readonly HttpClient http = new();

    /// <summary>
    /// The record is serialized into the envelope's send field, and the envelope is then encoded as
    /// a whole. A new device id each time keeps the requests from looking like one client's.
    /// </summary>
    async Task<BackBean> Send(string face, long userId, string session, object record)
    {
        var envelope = new SendBean
        {
            face = face, userId = userId, session = session, device = "raw-" + Guid.NewGuid().ToString("N"), sessionId = "0",
            send = WireJson.Serialize(record),
        };
        using var r = await http.PostAsync($"http://127.0.0.1:{server.Server.Port}/zorbserver/{face}",
            new StringContent(AESZipUtils.Encode(WireJson.Serialize(envelope), server.PayloadKey), Encoding.UTF8, "text/plain"));
        return WireJson.Deserialize<BackBean>(AESZipUtils.Decode(await r.Content.ReadAsStringAsync(), server.PayloadKey))!;
    }

    [Fact]
    public async Task The_oldest_ungranted_order_is_listed_to_its_player_alone()
    {
        server.Reset();
        string account = "acct" + Guid.NewGuid().ToString("N")[..12];
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long user = Players.Create(server.Store, account, 0, 0, now).UserId;
        string session = Sessions.Issue(server.Store, user, now);
        var folder = PaidOrders.FolderOf(server.Store);
        Directory.CreateDirectory(folder);
        string Paid(string gameExt, long paidAt, string? by = null)
        {
            string order = "ZO" + Guid.NewGuid().ToString("N")[..16];
            File.WriteAllText(Path.Combine(folder, order + ".json"),
                JsonSerializer.Serialize(new { orderId = order, gameExt, account = by ?? account, paidAt }));
            return order;
        }
        // The earliest payment belongs to someone else, so a listing that picked the oldest order
        // without looking at the account would fail here.
        Paid("shoprecharge:1", now - 9000, by: "someoneelse");
        Paid("activitybuyitem:5", now - 8000);   // a kind whose orders are not listed
        string older = Paid("shoprecharge:3", now - 5000);
        Paid("shoprecharge:2", now - 1000);
        // Claims an order nobody paid, so asking grants nothing and the listing stays the same for
        // the next request.
        var ask = new NormalInfoSend { value = 1, msg = "ZOnotpaidatall" };

        Assert.Equal($"0:3:{older}", (await Send("recharge_reward", user, session, ask)).order);
        // The login's own reply names its player.
        Assert.Equal($"0:3:{older}", (await Send("login_test", 0, "", new LoginInfoSend { ticket = user.ToString() })).order);
        // Without the player's session: refused, or an open face; either way no order id leaves.
        var refused = await Send("recharge_reward", user, "not-the-session", ask);
        Assert.Equal((Sessions.WrongSession, ""), (refused.state, refused.order));
        Assert.Equal("", (await Send("info_sync", user, "", new NormalInfoSend { msg = "x" })).order);
    }
}
