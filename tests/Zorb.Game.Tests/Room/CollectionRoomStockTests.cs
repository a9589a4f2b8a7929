using System.Numerics;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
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

    /// <summary>
    /// A small collection room: a shelf slot and a slot standing on it. The slot on top opens (its bubble
    /// ready) once an unlocked piece stands below, as for an owned one; a piece the book has not
    /// unlocked stays a piece to buy and keeps it shut.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_slot_standing_on_a_placed_piece_is_ready_only_when_the_piece_is_unlocked(bool unlocked, bool ready)
    {
        using var f = new RoomModelFixture();
        f.Core.missionMeta = new MissionMeta { MissionId = Mission };
        FurnitureCareerMeta.s_dict = new OrderedDictionary<int, FurnitureMeta>
        {
            [Shelf] = new FurnitureMeta { FurnitureId = Shelf, FurnitureTypeId = 605, FurnitureSize = Vector3.One, FurnitureFileName = "collection-piece_13" },
        };
        f.Slot(1, new Vector3(0, 0, 0));
        f.Slot(2, new Vector3(0, 1, 0), premise: 1);
        var top = new GameObject("Bubble2", typeof(RectTransform)).AddComponent<HouseViewBubble>();
        top.bubbleOffGo = new GameObject("Off");
        top.bubbleOffGo.SetActive(false);
        f.Core.slotDic[2].bubble = top;
        f.Template(Shelf);
        CollectionMgr.unlocked = unlocked ? [Shelf] : [];
        CollectionMgr.FillRoomStock("");

        f.Core.UpdateBuddleImage();
        Assert.False(top.bubbleOffGo.activeSelf);
        f.Choose(1, Shelf);
        Assert.True(f.Core.slotDic[1].HasActiveModel);
        f.Core.UpdateBuddleImage();
        Assert.Equal(!ready, f.Core.slotDic[1].needPurchase);
        Assert.Equal(ready, top.bubbleOffGo.activeSelf);
    }
}
