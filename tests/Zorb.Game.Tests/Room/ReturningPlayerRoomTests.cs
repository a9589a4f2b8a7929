/*
 * Opens rooms through RoomWorld for a player whose tutorial progress, stock and purse each test
 * sets by hand. PlayerData, the network clock and the popup manager are static, so a test sets
 * what it relies on. Furnish does what a player's tap on a slot and a piece does, and most tests
 * then read the room's slots, its catalogue list or the popup. Purchases go through the loopback
 * server, so they need a player it knows.
 */
using Zorb.Game;
using Zorb.Game.Tests.Support;
using Zorb.Platform;

namespace Zorb.Game.Tests.Room;

/// <summary>A player past the tutorial in the rooms: a way out of each, the trial limit, purchases and need rows.</summary>
[Collection("Loopback")]
public class ReturningPlayerRoomTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Waits for the model and for all other loading in the room to end, so that the next piece
    /// does not arrive in the middle of a load.
    /// </summary>
    static void Furnish(RoomWorld w, ShopViewCore room, int slot, int id)
    {
        room.SelectSlot(slot, false);
        room.SelectModel(id, false);
        Assert.True(w.Host.StepUntil(() => room.slotDic[slot].HasActiveModel && !room.AnyLoading, 10), $"no model in slot {slot}");
        w.Host.Step(2);
    }

    /// <summary>Scene 10081 is the tutorial's living room, 33012 a full room, 10103 the collection room's.</summary>
    [Theory]
    [InlineData(10001, 10081, false, true)]
    [InlineData(10001, 10081, true, false)]   // the tutorial leads out through the finish
    [InlineData(10000, 10102, false, true)]
    [InlineData(10000, 10102, true, false)]
    [InlineData(19995, 32471, true, false)]
    [InlineData(19999, 10102, false, true)]
    [InlineData(19997, 33012, false, true)]
    [InlineData(20038, 10102, false, true)]
    [InlineData(20040, 33012, false, true)]
    [InlineData(19998, 10103, false, false)]  // leaves through its finish button
    public void Every_room_a_player_can_enter_has_a_way_out(int missionId, int sceneId, bool inTutorial, bool back)
    {
        using var w = new RoomWorld(server);
        var p = PlayerData.Instance;
        // Set before the room opens, because the tutorial state decides which buttons it shows.
        if (inTutorial) (p.guideDate1, p.works) = (new string('0', 43), 0);
        else (p.guideDate1, p.works) = (new string('2', 43), 3);
        var room = w.Open(missionId, sceneId);
        w.UntilReady(room);
        Assert.Equal(back, room.backButton!.activeInHierarchy);
        if (!back) Assert.True(room.btnFinishButton!.gameObject.activeInHierarchy, "neither a back nor a finish button");
        if (back)
        {
            w.Host.Click(room.btnBack!.gameObject);
            // Back may close the room, hide it, or raise the design reminder, and each counts as a
            // way out. The popup is looked for among the active children of the popup root, which
            // may be missing.
            Assert.True(w.Host.StepUntil(() => w.Closed > 0 || !room.gameObject.activeSelf || MainUI.Instance?.popupRoot is { } pr && pr.Cast<Transform>().Any(t => t.gameObject.activeSelf && t.GetComponent<DesignReminderPopup>() != null), 10), "the back button led nowhere");
        }
        // The show toggle hides and brings back the same way out.
        if (room.togShow is { } toggle && room.showToggleButton is { activeInHierarchy: true })
        {
            // Switched off and on again, so the check below sees the state the toggle restores,
            // not the one the room opened with.
            toggle.isOn = false;
            toggle.isOn = true;
            Assert.Equal(back, room.backButton.activeSelf);
        }
    }

    [Fact]
    public void A_third_piece_on_trial_puts_the_first_back_and_the_popup_says_why()
    {
        using var w = new RoomWorld(server);
        NetWork.Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var room = w.Open(20038, 10102);
        w.UntilReady(room);
        var p = PlayerData.Instance;
        (p.works, p.designHint) = (3, true);
        // With an empty stock, each piece placed below counts as one on trial.
        p.InitStock([]);
        Furnish(w, room, 101, 100042);
        Furnish(w, room, 103, 100043);
        room.SelectSlot(201, true);
        // Takes whatever piece the catalogue offers for slot 201, passing over rows whose id is 0,
        // which stand for no piece.
        int art = room.modelList!.cellList.First(r => r.FurnitureId != 0).FurnitureId;
        Furnish(w, room, 201, art);
        var popup = CommonPopupMgr.Instance!.popupUI!;
        Assert.True(popup.gameObject.activeInHierarchy, "no popup for the trial limit");
        Assert.Equal(TextContentMeta.GetText(ShopViewModel.LimitTitle), popup.txtTitle!.text);
        Assert.Equal("You can try up to two pieces you don't own at once. The first one you tried has been put back.", popup.txtInfo!.text);
        // The oldest trial piece gives way: slot 101 is empty, while 103 and 201 keep theirs.
        Assert.Null(room.slotDic[101].furnitureMeta);
        Assert.Equal((100043, art), (room.slotDic[103].furnitureMeta!.FurnitureId, room.slotDic[201].furnitureMeta!.FurnitureId));
        // Was set to true above, so false here shows that the trial limit used up the hint.
        Assert.False(p.designHint);
    }

    [Fact]
    public void The_trial_limits_text_is_in_every_language_file()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Meta"), "TextContent*.txt");
        Assert.Equal(11, files.Length);
        foreach (var file in files)
        {
            // Columns are split by tabs, with the id in the second and the text in the third. Rows
            // too short to hold a text are skipped, so a file without the id gives null and fails
            // with its name.
            var row = File.ReadLines(file).Select(l => l.TrimEnd('\r').Split('\t')).FirstOrDefault(c => c.Length > 2 && c[1] == "13086");
            Assert.True(row is { } r && r[2].Length > 0, $"{Path.GetFileName(file)} has no text 13086");
        }
    }

    [Fact]
    public void A_piece_bought_in_the_catalogue_takes_away_the_own_nothing_hint()
    {
        using var w = new RoomWorld(server);
        NetWork.Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var room = w.Open(20038, 10102);
        w.UntilReady(room);
        // The purchase is judged by the server, so the player needs an account and a balance
        // there. The stock is emptied afterwards, so that the catalogue starts with nothing owned.
        var p = RoomFinishTests.ServerPlayer(server, 50000, 100, 100);
        p.InitStock([]);
        room.SelectSlot(201, true);
        w.Host.Step(5);
        var list = room.modelList!;
        Assert.True(list.noOwnedLabelRt!.gameObject.activeSelf);
        // The piece tried in the spot shows its buy button.
        int id = list.cellList.First(r => r.FurnitureId != 0).FurnitureId;
        room.SelectModel(id, true);
        Assert.True(w.Host.StepUntil(() => room.slotDic[201].HasActiveModel && !room.AnyLoading, 10), "no model in slot 201");
        w.Host.Step(2);
        // The list may have children without a ModelGrid, so null is passed over before the
        // piece's id is compared.
        var cell = list.shopRt!.Cast<Transform>().Select(t => t.GetComponent<ModelGrid>())
            .First(g => g != null && g.meta?.FurnitureId == id)!;
        Assert.True(cell.buyBtn!.gameObject.activeInHierarchy, "no buy button on the tried piece");
        w.Host.Click(cell.buyBtn!.gameObject);
        // The piece joins the owned list only when the server's answer has arrived.
        Assert.True(w.Host.StepUntil(() => list.ownedList.Contains(id), 10), "the purchase never came back");
        // The label must go by itself, without the slot being chosen again.
        Assert.False(list.noOwnedLabelRt.gameObject.activeSelf);
    }

    /// <summary>Mission 20038's first need jumps to slot 101; 20039's second need asks for armchairs in slot 103.</summary>
    [Theory]
    [InlineData(20038, 1, 103, "", 103)]      // a free slot the player chose stays chosen
    [InlineData(20038, 1, 201, "", 201)]
    [InlineData(20038, 1, 0, "", 101)]        // nothing chosen: the need's own slot
    [InlineData(20038, 1, 103, "103", 101)]   // the chosen slot is furnished already
    [InlineData(20039, 2, 101, "", 103)]      // the chosen slot cannot take the armchair the need names
    public void A_need_row_tap_keeps_the_chosen_slot_when_it_can_serve_the_need(int missionId, int row, int chosen, string furnished, int expected)
    {
        using var w = new RoomWorld(server);
        NetWork.Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var room = w.Open(missionId, missionId == 20038 ? 10102 : 10103);
        w.UntilReady(room);
        // Furnish also selects its slot, so the chosen slot is set after it. With slot 103
        // furnished, the tap moves on to 101.
        if (furnished.Length > 0) Furnish(w, room, int.Parse(furnished), 100043);
        // Slot 0 means no slot is chosen.
        room.SelectSlot(chosen, true);
        w.Host.Click((row == 1 ? room.btnNeed1 : room.btnNeed2)!.gameObject);
        Assert.Equal(expected, room.CurrentSlot);
        // An active need panel would mean that the tap had replaced the slot's pieces in the
        // catalogue. A missing panel passes.
        Assert.False(room.modelList!.needPanel is { activeSelf: true }, "the catalogue lost its slot");
    }
}
