/*
 * Plays the finish flow of a room that contains pieces the player does not own. Finishing opens a
 * popup listing the missing ids; each purchase removes one, and the last leads on to the
 * submission. The server reads its own store while the client reads PlayerData, so the test gives
 * both the same player, purse and stock before the room is opened. Afterwards the coins are
 * compared on both sides, and the pieces and requests in the store.
 */
using Zorb.Game.Tests.Room;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Buying;

/// <summary>The finish flow's missing pieces bought for real: the loopback server sells them from its prices and the purse.</summary>
[Collection("Loopback")]
public class UnpurchasedBuyTests(LoopbackServerFixture server)
{
    const int Table = 100042, Chair = 100032, Sideboard = 100043;

    /// <summary>
    /// Selects a slot, then a model for it, and waits until that model is active and nothing is
    /// loading; going on earlier could finish the room with a slot still empty.
    /// </summary>
    static void Furnish(RoomWorld w, ShopViewCore room, int slot, int id)
    {
        room.SelectSlot(slot, false);
        room.SelectModel(id, false);
        Assert.True(w.Host.StepUntil(() => room.slotDic[slot].HasActiveModel && !room.AnyLoading, 10), $"no model in slot {slot}");
        w.Host.Step(2);
    }

    /// <summary>
    /// Looks the popup up afresh and skips inactive ones, so callers get the one now showing, or
    /// null. The test asks again after each purchase instead of keeping an old reference.
    /// </summary>
    static PopupUnpurchasedMgr? Popup(RoomWorld w) =>
        w.UI.popupRoot!.Cast<Transform>().Select(t => t.GetComponent<PopupUnpurchasedMgr>()).FirstOrDefault(p => p != null && p.gameObject.activeSelf);

    [Fact]
    public void Two_missing_pieces_are_bought_in_turn_at_the_servers_prices_and_the_last_opens_the_submission()
    {
        using var w = new RoomWorld(server);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A player the server keeps, with 2,000 coins and the sideboard.
        var player = Players.Create(server.Store, "unbought" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        var reply = player.Reply;
        reply.user!.gold = 2000;
        reply.stocks = [new StockBean { id = Sideboard, count = 1, time = 1 }];
        // The changed reply is written back to the player's row, since the server sells from the
        // stored record and not from this object.
        server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", player.UserId));
        var p = PlayerData.Instance;
        p.UserId = player.UserId;
        // The client must carry a session issued for this very player, so that its requests are
        // charged to the record prepared above.
        NetWork.Instance!.session = Sessions.Issue(server.Store, player.UserId, now);
        p.Gold = 2000;
        p.InitStock([new StockBean { id = Sideboard, count = 1 }]);
        var shared = new List<ShopViewCore>();
        // Submissions are collected in the list, so its count tells when the flow has reached its
        // end.
        ShopViewCore.ShareSource = shared.Add;

        var room = w.Open(20038, 10102);
        w.UntilReady(room);
        Furnish(w, room, 101, Table);
        Furnish(w, room, 102, Chair);
        Furnish(w, room, 103, Sideboard);
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.7);
        var popup = Popup(w)!;
        // The sideboard is already in stock and is left out; the other two keep the order of their
        // slots.
        Assert.Equal([Table, Chair], popup.idList);

        w.Host.Click(popup.buyBtn!.gameObject);
        // A second tap during the purchase must not buy again: three taps in all lead to the two
        // requests counted below.
        w.Host.Click(popup.buyBtn.gameObject);
        Assert.True(w.Host.StepUntil(() => Popup(w) is { } next && next.idList.SequenceEqual([Chair]), 10), "the popup on the second piece");
        w.Host.StepSeconds(1);
        w.Host.Click(Popup(w)!.buyBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => shared.Count == 1, 10), "the submission");

        var stored = Players.FindById(server.Store, player.UserId)!.Reply;
        // Prices are read from the table, so the check holds when they change, as long as 2,000
        // coins cover both pieces.
        int tablePrice = FurnitureMeta.Get(Table)!.PriceDollar1, chairPrice = FurnitureMeta.Get(Chair)!.PriceDollar1;
        Assert.Equal(2000 - tablePrice - chairPrice, stored.user!.gold);
        Assert.Equal(2000 - tablePrice - chairPrice, p.Gold);
        Assert.Equal([1, 1], new[] { Table, Chair }.Select(id => stored.stocks.Single(s => s.id == id).count));
        Assert.Equal(2, server.Store.Requests("buy_normal").Count(r => r.userId == player.UserId));
        w.Host.StepSeconds(0.4);
        Assert.Null(Popup(w));
    }
}
