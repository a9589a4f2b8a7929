using Zorb.Game.Tests.Support;
using static Zorb.Game.Tests.Room.CollectionBookStandIn;

namespace Zorb.Game.Tests.Room;

/// <summary>In the collection room an unlocked piece is the player's one copy, not a piece to buy.</summary>
[Collection("Loopback")]
public class CollectionRoomStockTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_placed_unlocked_piece_shows_no_not_bought_label_and_counts_as_one_copy()
    {
        using var w = new RoomWorld(server);
        server.Store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", RoomWorld.UserId));
        // None of these is in the shop stock.
        Assert.All(new[] { Table, Shelf }, id => Assert.Equal(0, PlayerData.Instance.GetStock(id)?.count ?? 0));
        var room = Open(w, Table, Shelf);
        w.UntilReady(room);
        Assert.Equal(1, room.shopViewModel!.GetModelCount(Table));
        room.SelectSlot(102, true);
        room.SelectModel(Table, true);
        Assert.True(w.Host.StepUntil(() => room.slotDic[102].HasActiveModel, 20), "the piece never stood");
        room.UpdateBuddleImage();
        Assert.False(room.slotDic[102].needPurchase);
        Assert.False(room.slotDic[102].label?.gameObject.activeSelf ?? false);
        Assert.False(room.IsBuy());
    }
}
