/*
 * Pays orders into a loopback server, claims them through the purchase faces, and checks the reply
 * against the purse a new login shows. An order carries "kind:goods" and the store product that
 * was paid; the claim is granted only when that product is the one the goods are sold under. A
 * player's first pack also earns a bonus, and then the reply's state is the bonus amount and not
 * Success. The other tests race claims against each other, follow the pending list past a refused
 * order, and post orders to the report address.
 */
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>Purchase claims grant the goods of the product paid, once, with the first-pack bonus once.</summary>
public class PurchaseRecordTests
{
    const string Face = "recharge_reward";
    /// <summary>
    /// Asks the server's own mapping for the product, so orders paid this way match their goods;
    /// goods it does not know give null.
    /// </summary>
    static string Product(int goods) => PackClaimFace.ProductOf("shoprecharge", goods)!;

    [Theory]
    [InlineData("recharge_reward", "shoprecharge:1", 1, "item1", true)]
    [InlineData("recharge_reward", "shoprecharge:6", 6, "item1", false)]          // paid for the $0.99 pack, names the largest
    [InlineData("recharge_reward", "shoprecharge:2", 2, "item999", false)]        // a product the table does not sell
    [InlineData("recharge_reward", "shoprecharge:2", 2, "", false)]               // no product id
    [InlineData("pass_reward", "passbuy:1", 1, "item21", true)]
    [InlineData("pass_reward", "passbuy:1", 1, "item6", false)]
    [InlineData("action_reward", "activitybuyitem:5", 5, "item45", true)]
    [InlineData("action_reward", "activitybuyitem:5", 5, "item41", false)]
    [InlineData("autoelite_reward", "autoactivityelite:2001", 2001, "item34", true)]
    [InlineData("autoelite_reward", "autoactivityelite:9", 9, "item34", false)]   // goods no table sells
    public async Task A_claim_is_granted_only_for_the_product_its_goods_are_sold_under(string face, string gameExt, int goods, string item, bool granted)
    {
        await using var rig = await RecordRig.Start();
        // An earlier claim makes this player no first buyer. With the first-pack bonus out of the
        // way, a granted claim answers Success and the purse grows by exactly the reply's reward.
        rig.Store.Execute("INSERT INTO purchase_claims (order_id, user_id, goods_id, kind, face, claimed, reply) VALUES ('ZOearlier', $u, 1, 'shoprecharge', 'recharge_reward', 0, '{}')",
            ("$u", rig.UserId));
        var start = rig.Stored;
        // Cuts the leading "item" and puts the number behind the store's prefix; an empty item
        // stays empty to stand for an order with no product.
        string order = rig.Paid(gameExt, item.Length == 0 ? "" : StoreProducts.Item + item[4..]);
        var reply = await rig.Claim(face, goods, order);
        var login = await rig.Login();
        if (granted)
        {
            Assert.Equal(NormalInfoBack.Success, reply.state);
            Assert.Equal((start.gold + reply.reward.gold, start.diamond + reply.reward.diamond), (login.user!.gold, login.user.diamond));
            // Without this, a grant of nothing would satisfy the sum above.
            Assert.NotEqual((0, 0, 0), (reply.reward.gold, reply.reward.diamond, reply.reward.cash));
        }
        else
        {
            Assert.Equal(PurchaseClaimFace.WrongGoods, reply.state);
            Assert.Equal(start, (login.user!.gold, login.user.diamond, login.user.power));
        }
    }

    [Fact]
    public async Task Many_simultaneous_claims_of_one_order_credit_it_once()
    {
        await using var rig = await RecordRig.Start();
        var start = rig.Stored;
        string order = rig.Paid("shoprecharge:3", Product(3));
        // Sixteen claims of one order are sent without waiting for each other, so they can overlap
        // on the server.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => rig.Claim(Face, 3, order)));
        // Every claim gets the one grant's reply; the purse has it once (the first pack's bonus on top).
        Assert.Single(replies.Select(RecordRig.Json).Distinct());
        var pack = ShopTable.Current[3];
        // Diamonds and Give are the pack itself; the second Diamonds is the first-pack bonus,
        // which leaves Give out.
        Assert.Equal(start.diamond + pack.Diamonds + pack.Give + pack.Diamonds, (await rig.Login()).user!.diamond);
    }

    [Fact]
    public async Task Two_first_orders_claimed_at_once_get_the_first_bonus_once()
    {
        var pack = ShopTable.Current[2];
        // A race is caught only now and then: several players try it.
        for (int round = 0; round < 6; round++)
        {
            await using var rig = await RecordRig.Start();
            var start = rig.Stored;
            string a = rig.Paid("shoprecharge:2", Product(2)), b = rig.Paid("shoprecharge:2", Product(2));
            var replies = await Task.WhenAll(rig.Claim(Face, 2, a), rig.Claim(Face, 2, b));
            // Either order may win the bonus, so the states are sorted before comparing: one is
            // Success, the other the bonus amount.
            Assert.Equal(new long[] { NormalInfoBack.Success, pack.Diamonds }.Order(), replies.Select(r => r.state).Order());
            // Two whole packs and one bonus; a bonus paid twice would be pack.Diamonds too much.
            Assert.Equal(start.diamond + 2 * (pack.Diamonds + pack.Give) + pack.Diamonds, (await rig.Login()).user!.diamond);
        }
    }

    [Fact]
    public async Task A_refused_order_no_longer_hides_a_newer_one_from_the_pending_list()
    {
        await using var rig = await RecordRig.Start();
        // Goods 6 paid with the product of goods 1 is bound to be refused. Paid a second before
        // the other order, it stands first in the pending list.
        string refused = rig.Paid("shoprecharge:6", Product(1), paidAt: rig.Now - 2000);
        string newer = rig.Paid("shoprecharge:2", Product(2), paidAt: rig.Now - 1000);
        var pending = new Dictionary<string, int> { ["shoprecharge"] = 0 };
        Assert.Equal($"0:6:{refused}", PaidOrders.OldestPending(rig.Store, rig.UserId, pending));
        // The claim has to be made: until it is refused, this order stays the oldest pending one.
        Assert.Equal(PurchaseClaimFace.WrongGoods, (await rig.Claim(Face, 6, refused)).state);
        Assert.Equal($"0:2:{newer}", PaidOrders.OldestPending(rig.Store, rig.UserId, pending));
        // The first granted pack may answer with its bonus amount, so Success and any positive
        // state are folded into Success and the rest into -1.
        Assert.Equal(NormalInfoBack.Success, (await rig.Claim(Face, 2, newer)).state is NormalInfoBack.Success or > 0 ? NormalInfoBack.Success : -1);
        Assert.Equal("", PaidOrders.OldestPending(rig.Store, rig.UserId, pending));
    }

    [Fact]
    public async Task The_order_report_records_a_paid_order_once_and_refuses_what_is_not_one()
    {
        await using var rig = await RecordRig.Start();
        using var http = new HttpClient();
        string url = $"http://127.0.0.1:{rig.Server.Port}{PaidOrders.Route}";
        async Task<int> Post(string body, string type = "application/json") =>
            (int)(await http.PostAsync(url, new StringContent(body, System.Text.Encoding.UTF8, type))).StatusCode;
        string order = "ZO" + Guid.NewGuid().ToString("N")[..16];
        string json = RecordRig.Json(new PaidOrderJson(order, Product(1), "shoprecharge:1", "1", rig.Account, "US$0.99", rig.Now));
        Assert.Equal(200, await Post(json));
        Assert.Equal(200, await Post(json));   // sent again after a lost answer
        // The same order id with another price contradicts the stored order, so it is a conflict
        // and no repeat.
        Assert.Equal(409, await Post(json.Replace("US$0.99", "US$9.99")));
        Assert.Equal(400, await Post(json, "text/plain"));
        // An order id with path characters is turned down as malformed.
        Assert.Equal(400, await Post(json.Replace(order, "../evil")));
        Assert.Equal(400, await Post("{"));
        // The first report's price is still stored, so the conflicting one overwrote nothing.
        Assert.Equal((Product(1), "US$0.99"), (PaidOrders.Find(rig.Store, order)!.referenceId, PaidOrders.Find(rig.Store, order)!.price));
        // An order that came in by the report alone can be claimed like any other.
        Assert.Equal(NormalInfoBack.Success, (await rig.Claim(Face, 1, order)).state is NormalInfoBack.Success or > 0 ? NormalInfoBack.Success : -1);
    }

    /// <summary>
    /// The posted body. The Replace calls above count on the order id and the price standing in it
    /// as plain text.
    /// </summary>
    sealed record PaidOrderJson(string orderId, string referenceId, string gameExt, string serverId, string account, string price, long paidAt);
}
