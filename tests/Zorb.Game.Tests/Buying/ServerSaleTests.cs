/*
 * Exercises purchases end to end against the loopback server and compares three views of the
 * result: the reply, the player's stored record and the client's PlayerData. BuyWorld prepares the
 * purse, pass and clock, the request is sent, and the test pumps the world until the callback has
 * delivered an answer. State 9527 marks a sale and state 1 a refusal. One test skips the network
 * and calls the face directly, so that two requests can truly run in parallel.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Buying;

/// <summary>The loopback server sells from its own tables and the stored purse, whatever the client believes.</summary>
[Collection("Loopback")]
public class ServerSaleTests(LoopbackServerFixture server)
{
    /// <summary>
    /// A moment outside the Christmas sale: piece 100606 sells at BuyWorld.Christmas and is refused
    /// here with the same purse.
    /// </summary>
    static readonly DateTime Midsummer = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    // piece, moment (0 Christmas, 1 midsummer), pass level taken (-1: not a pass player), coins, diamonds, sold, coins and diamonds after
    [Theory]
    [InlineData(100001, 0, -1, 1000, 0, true, 700, 0)]
    [InlineData(100005, 0, -1, 1000, 30, true, 100, 6)]
    [InlineData(100609, 0, -1, 1000, 0, true, 350, 0)]
    [InlineData(100605, 0, -1, 1000, 0, true, 600, 0)]
    [InlineData(100038, 0, -1, 1000, 0, true, 400, 0)]
    [InlineData(100606, 0, -1, 1000, 0, true, 100, 0)]
    [InlineData(100606, 1, -1, 1000, 0, false, 1000, 0)]
    [InlineData(100607, 0, 5, 1000, 0, true, 300, 0)]
    [InlineData(100607, 0, 0, 1000, 0, false, 1000, 0)]
    [InlineData(100608, 0, 5, 1000, 0, false, 1000, 0)]
    [InlineData(100602, 0, -1, 1000, 0, false, 1000, 0)]
    [InlineData(100603, 0, -1, 1000, 0, false, 1000, 0)]
    [InlineData(100604, 0, -1, 1000, 0, false, 1000, 0)]
    [InlineData(100001, 0, -1, 299, 0, false, 299, 0)]
    [InlineData(100600, 0, -1, 0, 119, false, 0, 119)]
    [InlineData(999999, 0, -1, 1000, 0, false, 1000, 0)]
    public void A_piece_is_sold_at_the_servers_price_only_when_its_rules_allow(int id, int moment, int passLevel, int coins, int diamonds,
        bool sold, int coinsAfter, int diamondsAfter)
    {
        // The clock is given when the world is created, since the sale dates are judged against
        // it; purse and pass follow before anything is sent.
        using var w = new BuyWorld(server, moment == 1 ? Midsummer : BuyWorld.Christmas);
        w.Purse(coins, diamonds);
        if (passLevel >= 0) w.PassPlayer(4, passLevel);
        // An id without a row, such as 999999, still gets a bare row, so the request goes out and
        // the server has to refuse it.
        var meta = FurnitureMeta.Get(id) ?? new FurnitureMeta { FurnitureId = id };
        FurniturePurchaseResult? result = null;
        FurniturePurchase.Send(meta, r => result = r);
        // The answer arrives through a callback, so the world must run until it is there; reading
        // the result earlier would meet null.
        w.Until(() => result is not null, "the purchase's outcome");

        Assert.Equal(sold, result!.Value.Sold);
        Assert.Equal(sold ? 9527 : 1, result.Value.Back!.state);
        // The first pair is what the server stored, the next what the client shows; both must
        // agree. Piece 100001 costs 300, so 1000 coins become 700, and a purse of 299 stays
        // untouched.
        Assert.Equal((coinsAfter, diamondsAfter), (w.Stored.user!.gold, w.Stored.user.diamond));
        Assert.Equal((coinsAfter, diamondsAfter), (PlayerData.Instance.Gold, PlayerData.Instance.Diamond));
        Assert.Equal(sold ? 1 : 0, w.StoredCount(id));
        Assert.Equal(sold ? 1 : 0, result.Value.OwnedCount);
        // A sale names the piece as the first added stock; a refusal must carry no stock and no
        // deduction, or the client would change its purse for nothing.
        if (sold) Assert.Equal(id, result.Value.Back.add.stocks[0].id);
        else Assert.Equal((0, 0, 0), (result.Value.Back.add.stocks.Length, result.Value.Back.del.gold, result.Value.Back.del.diamond));
    }

    /// <summary>
    /// The purse of 400 covers one piece at 300 but not two, so the balance check and the deduction
    /// have to act as one step. If both requests read 400 before either wrote, both would be sold.
    /// </summary>
    [Fact]
    public void Two_purchases_at_once_cannot_both_spend_one_balance()
    {
        using var w = new BuyWorld(server);
        w.Purse(400, 0);
        // Two clients of one player racing: each request on its own connection.
        var face = new BuyNormalFace();
        var results = new BuyInfoBack[2];
        // Each run builds its own context and writes only its own slot of the results, so the
        // store and the face are what the two threads share.
        Parallel.For(0, 2, i =>
        {
            var send = new SendBean { userId = w.UserId, face = "buy_normal", send = WireJson.Serialize(new NormalListSend { value = 0, ids = ["100001"] }) };
            var ctx = new Zorb.LocalServer.FaceContext(send, null, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), server.Store, new Zorb.LocalServer.ServerLog(false));
            results[i] = WireJson.Deserialize<BuyInfoBack>(face.Handle(ctx).back!)!;
        });
        // Which request wins is not fixed, so the states are sorted before comparing: one refusal
        // (1), then one sale (9527). The stored record then holds 400 - 300 = 100 coins and a
        // single piece.
        Assert.Equal([1, 9527], results.Select(r => r.state).Order());
        Assert.Equal((100, 1), (w.Stored.user!.gold, w.StoredCount(100001)));
    }

    // kind value, diamonds asked, diamonds before, sold, coins, power and diamonds after
    [Theory]
    [InlineData(2, "250", 300, true, 250, 30, 50)]
    [InlineData(3, "15", 300, true, 0, 33, 285)]
    [InlineData(3, "17", 300, true, 0, 33, 285)]
    [InlineData(2, "301", 300, false, 0, 30, 300)]
    [InlineData(2, "-5", 300, false, 0, 30, 300)]
    [InlineData(3, "4", 300, false, 0, 30, 300)]
    [InlineData(9, "10", 300, false, 0, 30, 300)]
    public void Diamonds_buy_coins_at_one_and_power_at_five_within_the_purse(int value, string asked, int diamonds, bool sold,
        int coinsAfter, int powerAfter, int diamondsAfter)
    {
        // The purse starts with no coins and 30 power, so 15 diamonds at five each give 3 power
        // and end at 33.
        using var w = new BuyWorld(server);
        w.Purse(0, diamonds, 30);
        BackBean? reply = null;
        w.Net.NetWortRequest("buy_normal", WireJson.Serialize(new NormalListSend { value = value, ids = [asked] }), b => reply = b);
        w.Until(() => reply is not null, "the reply");
        var back = WireJson.Deserialize<BuyInfoBack>(reply!.back!)!;
        Assert.Equal(sold ? 9527 : 1, back.state);
        var u = w.Stored.user!;
        Assert.Equal((coinsAfter, powerAfter, diamondsAfter), (u.gold, u.power, u.diamond));
        // The reply reports the diamonds really taken, not those asked: 17 buy 3 power for 15 and
        // leave the other 2 in the purse, while 4 buy no whole power and are refused with 0 taken.
        Assert.Equal(diamonds - diamondsAfter, back.del.diamond);
    }
}
