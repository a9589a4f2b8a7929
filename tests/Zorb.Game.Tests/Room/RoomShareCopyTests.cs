/*
 * Follows the lifetime of the texture that the share card works on. The test furnishes three
 * slots, finishes the room to get the submission popup, then presses share twice and steps until
 * the card is gone. The room's own target has to survive both presses.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The submission popup's share copies the room's picture once a press and frees the copy once the card is done with it.</summary>
[Collection("Loopback")]
public class RoomShareCopyTests(LoopbackServerFixture server)
{
    const int Mission = 20038, Scene = 10102, Table = 100042, Chair = 100032, Sideboard = 100043;

    [Fact]
    public void Each_press_s_room_copy_is_freed_once_the_card_is_captured_and_the_room_s_picture_is_kept()
    {
        using var w = new RoomWorld(server);
        var p = PlayerData.Instance;
        p.Heart = 100;
        p.InitStock([new StockBean { id = Table, count = 1 }, new StockBean { id = Chair, count = 1 }, new StockBean { id = Sideboard, count = 1 }]);
        var room = w.Open(Mission, Scene);
        w.UntilReady(room);
        foreach (var (slot, id) in new[] { (101, Table), (102, Chair), (103, Sideboard) })
        {
            room.SelectSlot(slot, false);
            room.SelectModel(id, false);
            // Waits for each model before the next slot is chosen, so loads never overlap.
            Assert.True(w.Host.StepUntil(() => room.slotDic[slot].HasActiveModel && !room.AnyLoading, 10), $"no model in slot {slot}");
        }
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.7);
        var popup = w.UI.popupRoot!.GetComponentInChildren<PopupShareMgr>()!;
        var canvas = GameObject.Find("MainCanvas")!;
        AndroidBridge.Current = new RecordingAndroidBridge();

        for (int press = 0; press < 2; press++)
        {
            popup.OnClickShare();
            var share = canvas.GetComponentInChildren<ShareWaterMark>(true)!;
            var copy = share.picture!;
            // The card must hold a texture of its own, because freeing the room's target would
            // blank the room.
            Assert.NotSame(room.sceneRt, copy);
            // Ends as soon as the card is destroyed, with ten frames as the limit. While the card
            // lives its copy must live too; afterwards both must be gone.
            for (int i = 0; i < 10 && share; i++)
            {
                w.Host.Step();
                if (share) Assert.True(copy, "the room copy went before its card was done");
            }
            Assert.False(share);
            Assert.False(copy);
            Assert.True(room.sceneRt);
        }
    }
}
