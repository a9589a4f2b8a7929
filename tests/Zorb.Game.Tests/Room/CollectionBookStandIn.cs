using Zorb.Game;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>
/// What the collection book does before it opens the collection room: the unlocked pieces, the
/// stored layout asked of the server ("info_honor" 4), the room stock, and the full room with the
/// mission's first scene.
/// </summary>
public static class CollectionBookStandIn
{
    public const int Mission = 19998;
    /// <summary>Pieces for the scene's slots 102 (613), 103 (603), 104 (605) and 105 (604).</summary>
    public const int Table = 700010, Chair = 700002, Shelf = 700013, Lamp = 700005;

    public static ShopViewFullMgr Open(RoomWorld w, params int[] unlocked)
    {
        CollectionMgr.unlocked = unlocked.ToList();
        string? exhibit = null;
        var ask = WireJson.Serialize(new NormalInfoSend { value = 4 });
        NetWork.Instance!.NetWortRequest("info_honor", ask, bean =>
            exhibit = bean != null && WireJson.TryDeserialize<HonorDataBack>(bean.back, out var back) ? back.exhibit : "");
        Assert.True(w.Host.StepUntil(() => exhibit != null, 10), "the stored layout never came");
        CollectionMgr.FillRoomStock(exhibit!);
        var mission = MissionMeta.Get(Mission)!;
        var row = TypeIconMeta.Get(mission.Scene[0])!;
        var room = w.UI.ShowFullPanel<ShopViewFullMgr>(false)!;
        room.Init(mission, row, w.Finished.Add, () => w.Closed++, null);
        return room;
    }
}
