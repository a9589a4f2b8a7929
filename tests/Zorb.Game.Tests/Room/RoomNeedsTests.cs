using Zorb.Game;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Protocol;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Game.Tests.Room;

/// <summary>What a piece must be to count for a need, and how a need reads.</summary>
public class NeedRuleTests
{
    static FurnitureMeta Piece(int[] colours, int[] materials, int[] styles, int type) =>
        new() { FurnitureId = 1, FurnitureColorId = colours, FurnitureMaterialId = materials, FurnitureStyleId = styles, FurnitureTypeId = type };

    [Theory]
    [InlineData(new int[0], true)]              // no conditions: every piece counts
    [InlineData(new[] { 202 }, true)]           // colour among several
    [InlineData(new[] { 203 }, false)]
    [InlineData(new[] { 302 }, true)]           // material
    [InlineData(new[] { 301 }, false)]
    [InlineData(new[] { 501 }, true)]           // style
    [InlineData(new[] { 502 }, false)]
    [InlineData(new[] { 601 }, true)]           // furniture type is one value
    [InlineData(new[] { 602 }, false)]
    [InlineData(new[] { 401, 999, 0 }, true)]   // other kinds pass untested
    [InlineData(new[] { 202, 302, 601 }, true)] // every id must hold
    [InlineData(new[] { 202, 301, 601 }, false)]
    public void A_piece_counts_when_it_meets_every_condition_id(int[] conditions, bool counts) =>
        Assert.Equal(counts, ShopViewCore.MatchesConditions(Piece([201, 202], [302], [501], 601), conditions));

    [Theory]
    [InlineData(new[] { 11164, 11165 }, new[] { 202 }, "Place Cream pieces")]
    [InlineData(new[] { 11164, 11165 }, new[] { 202, 301 }, "Place Cream Wood pieces")]
    [InlineData(new[] { 11164, 11165 }, new[] { 603, 614 }, "Place pieces")]       // types are not named
    [InlineData(new[] { 11164, 11165 }, new[] { 202, 603, 999 }, "Place Cream pieces")] // no class row, no name
    [InlineData(new[] { 11164 }, new[] { 301 }, "Place Wood ")]                     // a missing second word reads as none
    public void A_need_caption_names_its_classes_between_its_two_words(int[] words, int[] conditions, string caption)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        Assert.Equal(caption, ShopViewCore.NeedCaption(words, conditions));
    }

    [Theory]
    [InlineData(0, 2, "Cream (0/2)")]
    [InlineData(2, 2, "Cream (2/2)")]
    [InlineData(3, 2, "Cream")]   // past the count: the caption alone
    [InlineData(0, 1, "Cream")]   // a single piece never shows counts
    [InlineData(1, 1, "Cream")]
    public void A_row_shows_its_counts_while_more_than_one_is_asked(int count, int needCount, string text) =>
        Assert.Equal(text, NeedCtrl.Caption("Cream", count, needCount));
}

/// <summary>The need rows of real rooms, the finish button, the need buttons' jump and the needs popup.</summary>
[Collection("Loopback")]
public class RoomNeedsTests(LoopbackServerFixture server)
{
    static bool Met(NeedCtrl row) => row.imgState!.sprite == row.sprFinish;

    /// <summary>Puts a piece into a slot through the room's own choice and waits for its model.</summary>
    static void Furnish(RoomWorld w, ShopViewCore room, int slot, int id)
    {
        room.SelectSlot(slot, false);
        room.SelectModel(id, false);
        Assert.True(w.Host.StepUntil(() => room.slotDic[slot].HasActiveModel && !room.AnyLoading, 10), $"no model in slot {slot}");
        w.Host.Step(2);
    }

    static void Own(params int[] ids) =>
        PlayerData.Instance.InitStock(ids.Select(id => new StockBean { id = id, count = 1 }).ToArray());

    [Theory]
    [InlineData(20038, 10102, new[] { true, false, true }, 2, "Place Fabric pieces (0/2)", "")]
    [InlineData(20039, 10103, new[] { true, true, true }, 3, "Place Wood pieces (0/2)", "Place Cream pieces")]
    [InlineData(20040, 33012, new[] { false, false, true }, 1, "", "")]
    public void The_rows_follow_the_missions_needs(int missionId, int sceneId, bool[] shown, int needs, string row0, string row1)
    {
        using var w = new RoomWorld(server);
        var room = w.Open(missionId, sceneId);
        w.UntilReady(room);
        Assert.Equal(shown, room.needs.Select(n => n!.gameObject.activeSelf).ToArray());
        Assert.Equal(needs, room.needMaxCount);
        if (shown[0]) Assert.Equal(row0, room.needs[0]!.txtInfo!.text);
        if (shown[1]) Assert.Equal(row1, room.needs[1]!.txtInfo!.text);
        Assert.Equal($"Furnish the room (0/{TypeIconMeta.Get(sceneId)!.Low})", room.needs[2]!.txtInfo!.text);
        Assert.Equal($"Finish (0/{needs})", room.txtFinish!.text);
        Assert.False(room.CanFinish);
    }

    [Fact]
    public void Every_need_met_and_nothing_loading_turns_the_finish_button_on()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(20039, 10103);
        w.UntilReady(room);
        // Two wood pieces; the cream wood armchair counts for both needs.
        Furnish(w, room, 101, 100041);
        Assert.Equal((false, false, false), (Met(room.needs[0]!), Met(room.needs[1]!), Met(room.needs[2]!)));
        Assert.Equal("Place Wood pieces (1/2)", room.needs[0]!.txtInfo!.text);
        Furnish(w, room, 103, 100006);
        Assert.Equal((true, true, false), (Met(room.needs[0]!), Met(room.needs[1]!), Met(room.needs[2]!)));
        Assert.Equal("Finish (2/3)", room.txtFinish!.text);
        Assert.False(room.CanFinish);
        Assert.Equal(ShopViewCore.FinishGrey, room.imgFinish!.color);

        // The third slot while its model is on its way: all needs counted, still not finishable.
        room.SelectSlot(102, false);
        room.SelectModel(100028, false);
        Assert.True(room.AnyLoading);
        room.UpdateProgress();
        Assert.False(room.CanFinish);
        Assert.True(w.Host.StepUntil(() => room.slotDic[102].HasActiveModel && !room.AnyLoading, 10));
        w.Host.Step(2);
        Assert.Equal("Finish (3/3)", room.txtFinish.text);
        Assert.True(room.CanFinish);
        Assert.Equal(Color.white, room.imgFinish.color);
    }

    [Fact]
    public void A_mission_with_need_2_alone_shows_counts_and_jumps_for_it_in_the_first_row()
    {
        using var w = new RoomWorld(server);
        var source = MissionMeta.Get(20039)!;
        var mission = new MissionMeta
        {
            MissionId = 20041, Scene = source.Scene, Limit = source.Limit, ConditionNum1 = 0, ConditionId1 = [0], ItemTextId1 = [0], TypeIconId1 = [[0]],
            ConditionNum2 = 1, ConditionId2 = [202, 603], ItemTextId2 = [11164, 11165], TypeIconId2 = [[103]],
        };
        var room = w.UI.ShowFullPanel<ShopViewMgr>(false)!;
        room.Init(mission, TypeIconMeta.Get(10103)!, w.Finished.Add, null, null);
        w.UntilReady(room);
        Assert.Equal((true, false), (room.needs[0]!.gameObject.activeSelf, room.needs[1]!.gameObject.activeSelf));
        Assert.Equal("Place Cream pieces", room.needs[0]!.txtInfo!.text);

        // The filter popup names the mission's need 2; its button presses the row that shows it.
        var filter = w.UI.ShowPopup<FiltrateMgr>(false)!;
        filter.Init(null, room);
        Assert.True(filter.need2Go!.activeSelf);
        w.Host.Click(filter.btnNeed2!.gameObject);
        Assert.Equal(103, room.CurrentSlot);
        w.Host.StepSeconds(0.5);
        room.SelectSlot(-1, false);
        w.Host.Click(room.btnNeed1!.gameObject);
        Assert.Equal(103, room.CurrentSlot);
        Furnish(w, room, 103, 100006);
        Assert.True(Met(room.needs[0]!));
        Assert.Equal("Finish (1/2)", room.txtFinish!.text);
    }

    [Fact]
    public void A_need_button_filters_the_catalogue_to_its_conditions_and_row_3_tells_when_it_clears_them()
    {
        using var w = new RoomWorld(server);
        // The catalogue lists what is on sale by the server clock.
        NetWork.Timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var room = w.Open(20039, 10103);
        w.UntilReady(room);
        string? Toast() => GuideMgr.Instance?.hint is { } h && h.gameObject.activeSelf ? h.text!.text : null;

        // Need 2: cream (a colour) and armchairs (a type), one group, slot 103.
        w.Host.Click(room.btnNeed2!.gameObject);
        Assert.Equal(103, room.CurrentSlot);
        var list = room.modelList!;
        Assert.Equal([202], list.needs!.colorNeeds);
        Assert.NotEmpty(list.resultList);
        Assert.All(list.resultList, row => Assert.True(row.FurnitureColorId.Contains(202) && row.FurnitureTypeId == 603, $"{row.FurnitureId} shown"));
        Assert.Equal(string.Format(TextContentMeta.GetText(ShopViewCore.NeedHintTextId), "Cream"), Toast());

        // Row 3 has no conditions: the filter empties, and since it held needs the player is told.
        w.Host.StepSeconds(3);
        w.Host.Click(room.btnNeed3!.gameObject);
        Assert.False(list.needs!.IsActive);
        Assert.Equal(TextContentMeta.GetText(ShopViewCore.NeedClearedHintTextId), Toast());
    }

    /// <summary>Room 10102: 101 table; 102 chair on 101; 103 sideboard; 104 on 103; 105 a copy of 102 (linked); 201 wall art.</summary>
    [Theory]
    [InlineData("105|103", "", 103)]          // a linked slot is passed over
    [InlineData("102|103", "", 103)]          // its stand is empty
    [InlineData("102|103", "101", 102)]       // its stand holds an owned piece
    [InlineData("102|103", "101u", 103)]      // its stand's piece is not owned yet
    [InlineData("101|103", "101", 103)]       // already furnished
    [InlineData("999||201", "", 201)]         // unknown and empty groups are skipped
    [InlineData("101|103", "101,103", 101)]   // nothing free: the first group
    public void A_need_button_jumps_to_the_first_free_slot_whose_stand_is_ready(string groups, string furnished, int chosen)
    {
        using var w = new RoomWorld(server);
        var room = w.Open(20038, 10102);
        w.UntilReady(room);
        foreach (var cell in furnished.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var slot = room.slotDic[int.Parse(cell.TrimEnd('u'))];
            slot.furnitureMeta = FurnitureMeta.Get(100042);
            slot.furnitureGo = new GameObject("piece");
            slot.needPurchase = cell.EndsWith('u');
        }
        var parsed = groups.Split('|').Select(g => g.Length == 0 ? Array.Empty<int>() : g.Split(':').Select(int.Parse).ToArray()).ToArray();
        Assert.Equal(chosen, room.SkipToBubble(parsed));
    }

    [Fact]
    public void The_need_buttons_draw_from_one_generator_seeded_with_ten_so_a_fresh_room_repeats_the_same_jumps()
    {
        static List<int> Jumps(RoomWorld w)
        {
            var source = MissionMeta.Get(20038)!;
            var mission = new MissionMeta
            {
                MissionId = 20042, Scene = source.Scene, Limit = source.Limit, ConditionNum1 = 1, ConditionId1 = [202], ItemTextId1 = [11164, 11165],
                TypeIconId1 = [[101, 103, 201]],
            };
            var room = w.UI.ShowFullPanel<ShopViewMgr>(false)!;
            room.Init(mission, TypeIconMeta.Get(10102)!, w.Finished.Add, null, null);
            w.UntilReady(room);
            var seen = new List<int>();
            for (int i = 0; i < 6; i++)
            {
                // Row 2 draws too (one slot per group), so it moves the same generator on. Each press
                // starts with no slot chosen, as a chosen free slot would be kept.
                room.SelectSlot(-1, false);
                w.Host.Click((i % 3 == 2 ? room.btnNeed3 : room.btnNeed1)!.gameObject);
                seen.Add(room.CurrentSlot);
                w.Host.Step(15);
            }
            return seen;
        }

        var draws = new Random(10);
        int[] group = [101, 103, 201];
        var expected = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            if (i % 3 == 2)
            {
                draws.Next(1); // the first group, slot 101, is free: one draw
                expected.Add(101);
            }
            else expected.Add(group[draws.Next(group.Length)]);
        }
        List<int> first, second;
        using (var w = new RoomWorld(server)) first = Jumps(w);
        using (var w = new RoomWorld(server)) second = Jumps(w);
        Assert.Equal(first, second);
        Assert.Equal(expected, first);
    }
}

/// <summary>The finish button's road: the needs popup, the unpurchased popup piece by piece, the submission.</summary>
[Collection("Loopback")]
public class RoomFinishTests(LoopbackServerFixture server)
{
    static void Furnish(RoomWorld w, ShopViewCore room, int slot, int id)
    {
        room.SelectSlot(slot, false);
        room.SelectModel(id, false);
        Assert.True(w.Host.StepUntil(() => room.slotDic[slot].HasActiveModel && !room.AnyLoading, 10), $"no model in slot {slot}");
        w.Host.Step(2);
    }

    /// <summary>A player of the server's own with the given purse on its record; the client shows <paramref name="clientDiamonds"/>.</summary>
    internal static PlayerData ServerPlayer(LoopbackServerFixture server, int coins, int diamonds, int clientDiamonds)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long id = Players.Create(server.Store, "needs" + Guid.NewGuid().ToString("N")[..12], 0, 0, now).UserId;
        var reply = Players.FindById(server.Store, id)!.Reply;
        reply.user!.gold = coins;
        reply.user.diamond = diamonds;
        server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", id));
        NetWork.Instance!.session = Sessions.Issue(server.Store, id, now);
        var p = PlayerData.Instance;
        p.UserId = id;
        (p.Gold, p.Diamond) = (coins, clientDiamonds);
        return p;
    }

    internal static T? Popup<T>(RoomWorld w) where T : Component =>
        w.UI.popupRoot!.Cast<Transform>().Select(t => t.GetComponent<T>()).FirstOrDefault(p => p != null && p.gameObject.activeSelf);

    [Fact]
    public void Finishing_too_early_opens_the_needs_popup_whose_need_button_closes_it_and_jumps()
    {
        using var w = new RoomWorld(server);
        var shared = new List<ShopViewCore>();
        ShopViewCore.ShareSource = shared.Add;
        var room = w.Open(20039, 10103);
        w.UntilReady(room);
        Furnish(w, room, 101, 100041);
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.5);
        var popup = Popup<PopupDesignNeedMgr>(w);
        Assert.NotNull(popup);
        Assert.Equal((true, true, false), (popup.closeBtnGo!.activeSelf, popup.infoGo!.activeSelf, popup.needsShadeGo!.activeSelf));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(room.needs[i]!.gameObject.activeSelf, popup.needs[i]!.gameObject.activeSelf);
            Assert.Equal(room.needs[i]!.txtInfo!.text, popup.needs[i]!.txtInfo!.text);
            Assert.Equal(room.needs[i]!.imgState!.sprite, popup.needs[i]!.imgState!.sprite);
        }
        Assert.Empty(shared);

        // Need 2 (walnut armchairs) has one group: slot 103.
        w.Host.Click(popup.btnNeed2!.gameObject);
        w.Host.StepSeconds(0.5);
        Assert.Null(Popup<PopupDesignNeedMgr>(w));
        Assert.Equal(103, room.CurrentSlot);
    }

    [Fact]
    public void Two_missing_pieces_are_bought_in_turn_from_the_server_and_the_last_purchase_opens_the_submission()
    {
        using var w = new RoomWorld(server);
        var shared = new List<ShopViewCore>();
        ShopViewCore.ShareSource = shared.Add;
        var room = w.Open(20038, 10102);
        w.UntilReady(room);
        var p = ServerPlayer(server, 5000, 100, 100);
        p.InitStock([new StockBean { id = 100043, count = 1 }]);
        // A cream table, a cream chair on it, an owned sideboard: every need met, two pieces not owned.
        Furnish(w, room, 101, 100042);
        Furnish(w, room, 102, 100032);
        Furnish(w, room, 103, 100043);
        Assert.True(room.CanFinish);
        Assert.True(room.slotDic[101].needPurchase && room.slotDic[102].needPurchase && !room.slotDic[103].needPurchase);

        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.7);
        var popup = Popup<PopupUnpurchasedMgr>(w)!;
        Assert.Equal([100042, 100032], popup.idList);
        Assert.Equal(FurnitureNameMeta.GetName(FurnitureMeta.Get(100042)!.FurnitureNameId), popup.itemName!.text);
        // A standard room points at the piece's slot half a second later.
        Assert.Equal(101, room.CurrentSlot);

        // A double tap sends one purchase: the button waits for its reply.
        w.Host.Click(popup.buyBtn!.gameObject);
        w.Host.Click(popup.buyBtn.gameObject);
        Assert.True(w.Host.StepUntil(() => p.GetStock(100042) != null, 10), "the table was never bought");
        w.Host.StepSeconds(0.3);
        Assert.Equal(1, p.GetStock(100042)!.count);
        Assert.Equal(5000 - FurnitureMeta.Get(100042)!.PriceDollar1, p.Gold);
        Assert.False(room.slotDic[101].needPurchase);
        // The finish flow ran again and the popup came back on the second piece.
        popup = Popup<PopupUnpurchasedMgr>(w)!;
        Assert.Equal([100032], popup.idList);
        Assert.Null(p.GetStock(100032));
        Assert.Empty(shared);

        w.Host.StepSeconds(1);
        w.Host.Click(popup.buyBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => shared.Count > 0, 10), "the submission never opened");
        Assert.Equal([room], shared);
        Assert.Equal(1, p.GetStock(100032)!.count);
        w.Host.StepSeconds(0.4);
        Assert.Null(Popup<PopupUnpurchasedMgr>(w));
    }

    [Fact]
    public void A_purchase_the_server_refuses_leaves_the_piece_missing_and_the_button_working()
    {
        using var w = new RoomWorld(server);
        var shared = new List<ShopViewCore>();
        ShopViewCore.ShareSource = shared.Add;
        var source = MissionMeta.Get(20039)!;
        var mission = new MissionMeta { MissionId = 20043, Scene = source.Scene, Limit = source.Limit, ConditionId1 = [0], ItemTextId1 = [0], TypeIconId1 = [[0]] };
        var room = w.UI.ShowFullPanel<ShopViewMgr>(false)!;
        room.Init(mission, TypeIconMeta.Get(10103)!, w.Finished.Add, null, null);
        w.UntilReady(room);
        // The client believes it can pay the armchair's 120 diamonds; the server holds 100.
        var p = ServerPlayer(server, 5000, 100, 1000);
        p.InitStock([new StockBean { id = 100041, count = 1 }, new StockBean { id = 100028, count = 1 }]);
        Furnish(w, room, 101, 100041);
        Furnish(w, room, 102, 100028);
        Furnish(w, room, 103, 100600);
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.7);
        var popup = Popup<PopupUnpurchasedMgr>(w)!;
        Assert.Equal(FurnitureMeta.Get(100600)!.PriceDiamond1.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), popup.priceText!.text);
        Assert.Equal(popup.sprDiamond, popup.priceImage!.sprite);
        w.Host.Click(popup.buyBtn!.gameObject);
        Assert.False(popup.buyBtn.interactable);
        Assert.True(w.Host.StepUntil(() => popup.buyBtn.interactable, 10), "the button stayed off after the refusal");
        w.Host.StepSeconds(0.4);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Null(p.GetStock(100600));
        Assert.True(room.slotDic[103].needPurchase);
        Assert.Empty(shared);
    }

    [Fact]
    public void The_first_guide_room_goes_to_the_submission_with_its_pieces_unbought()
    {
        using var w = new RoomWorld(server);
        var shared = new List<ShopViewCore>();
        ShopViewCore.ShareSource = shared.Add;
        var room = w.Open(10001, 10081);
        w.UntilReady(room);
        PlayerData.Instance.InitStock([]);
        // A cream sofa, a coffee table, a rug, a lamp: the mission's needs, none of them owned.
        foreach (var (slot, id) in new[] { (101, 100002), (102, 100008), (103, 100010), (104, 100013) }) Furnish(w, room, slot, id);
        Assert.True(room.IsBuy());
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.4);
        Assert.Equal([room], shared);
        Assert.Null(Popup<PopupUnpurchasedMgr>(w));
    }

    [Fact]
    public void A_fresh_full_room_shows_its_needs_on_entry_and_the_bubbles_come_after_it_closes()
    {
        using var w = new RoomWorld(server);
        var room = (ShopViewFullMgr)w.Open(20040, 33012);
        Assert.True(w.Host.StepUntil(() => Popup<PopupDesignNeedMgr>(w) != null, 10), "no needs popup on entry");
        var popup = Popup<PopupDesignNeedMgr>(w)!;
        Assert.True(popup.needsShadeGo!.activeSelf);
        Assert.Equal((false, false, true), (popup.needs[0]!.gameObject.activeSelf, popup.needs[1]!.gameObject.activeSelf, popup.needs[2]!.gameObject.activeSelf));
        Assert.Equal("Furnish the room (0/4)", popup.needs[2]!.txtInfo!.text);
        Assert.Equal(0, room.houseRt!.childCount);
        w.UntilReady(room);
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(room.houseRt.childCount > 0);
        // The full room's finish button shows its own unfinished sprites.
        Assert.Equal((room.btnUnfinish, room.sprUnfinish2), (room.imgFinish!.sprite, room.imgFinish2!.sprite));
        Assert.Equal(Color.white, room.imgFinish.color);
    }

    [Fact]
    public void Closing_the_entry_popup_early_still_brings_the_bubbles()
    {
        using var w = new RoomWorld(server);
        var room = (ShopViewFullMgr)w.Open(20040, 33012);
        Assert.True(w.Host.StepUntil(() => Popup<PopupDesignNeedMgr>(w) != null, 10), "no needs popup on entry");
        w.Host.Click(Popup<PopupDesignNeedMgr>(w)!.btnClose!.gameObject);
        w.UntilReady(room);
        Assert.True(room.houseRt!.childCount > 0);
        Assert.Null(Popup<PopupDesignNeedMgr>(w));
    }
}
