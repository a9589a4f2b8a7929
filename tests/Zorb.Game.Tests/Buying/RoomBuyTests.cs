/*
 * Tests buying a piece from a catalogue cell, or from the details panel the cell opens, and what
 * the purchase changes around it. Room wraps a BuyWorld, instantiates the catalogue prefab under
 * the full panel root and gives it two hand-made slots. A test usually calls Own, then Place, then
 * Open, and gets its cell from Cell. It then checks the cell's look, the list's owned side, the
 * slots' needPurchase marks and the server's record together, since one purchase has to move them
 * all.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Buying;

/// <summary>Buying from the room's catalogue cells against the loopback server: the room's real template without a scene.</summary>
[Collection("Loopback")]
public class RoomBuyTests(LoopbackServerFixture server)
{
    const int Sofa = 100001, Slot1 = 101, Slot2 = 102;

    /// <summary>
    /// Owns its BuyWorld, and with it the host, so a test disposes the room and nothing else.
    /// </summary>
    sealed class Room : IDisposable
    {
        public readonly BuyWorld W;
        public readonly ShopViewMgr View;
        public ModelList List => View.modelList!;

        public Room(LoopbackServerFixture server, int coins = 1000, int mission = 10002)
        {
            W = new BuyWorld(server);
            W.Purse(coins, 0);
            var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/CoreDesign/CoreDesign")!, W.World.UI.fullPanelRoot!);
            View = go.GetComponent<ShopViewMgr>()!;
            View.missionMeta = new MissionMeta { MissionId = mission };
            View.shopViewModel = go.GetComponent<ShopViewModel>() ?? go.AddComponent<ShopViewModel>();
            View.shopViewModel.Init(View);
            // Out of the way, if the prefab has one.
            View.shade?.SetActive(false);
            // The index is both the marker's own number and the key in slotDic, which Place and
            // the assertions use.
            foreach (int index in new[] { Slot1, Slot2 })
            {
                var marker = new GameObject("Slot" + index).AddComponent<FurnitureSlot>();
                (marker.m_index, marker.m_width, marker.m_length, marker.m_height) = (index, 3, 3, 3);
                View.slotDic[index] = new Slot { slot = marker, slotMeta = new TypeIconSlot { TypeIconId = index, TypesId = [601] } };
            }
            W.Seconds(0.2);
        }

        /// <summary>The player owns copies of a piece, on both sides.</summary>
        public void Own(int id, int count)
        {
            // Both sides need the copies: the client decides from its stock what is missing, and
            // the server adds a purchase to its own count.
            PlayerData.Instance.stock.Add(new StockBean { id = id, count = count, time = 1 });
            W.Edit(r => r.stocks = [.. r.stocks, new StockBean { id = id, count = count, time = 1 }]);
        }

        /// <summary>The piece stands in these slots, as placing it leaves them.</summary>
        public void Place(int id, params int[] slots)
        {
            var meta = FurnitureMeta.Get(id)!;
            // Read from the client's stock, so Own has to come before Place.
            int owned = PlayerData.Instance.GetStock(id)?.count ?? 0;
            for (int i = 0; i < slots.Length; i++)
            {
                View.slotDic[slots[i]].furnitureMeta = meta;
                // Owned copies cover the first slots: with one copy in slots 101 and 102, 101 is
                // covered and 102 needs a purchase.
                View.slotDic[slots[i]].needPurchase = i >= owned;
            }
            View.shopViewModel!.modelCount[id] = slots.Length;
        }

        /// <summary>
        /// Selecting the slot comes after the list's Init, and the wait lets the cells fill before
        /// Cell looks for them.
        /// </summary>
        public void Open()
        {
            List.Init(View);
            View.SelectSlot(Slot1, true);
            W.Seconds(0.3);
        }

        /// <summary>The cell showing a piece, or the catalogue's first cell refilled with it, as scrolling would.</summary>
        public ModelGrid Cell(int id)
        {
            // Inactive cells are fetched and then filtered out, along with cells that hold no
            // piece.
            var cells = List.GetComponentsInChildren<ModelGrid>(true).Where(c => c.gameObject.activeInHierarchy && c.meta?.FurnitureId is > 0).ToList();
            if (cells.FirstOrDefault(c => c.meta!.FurnitureId == id && W.Host.IsVisible(c.gameObject)) is { } shown) return shown;
            // Throws if no filled cell is on screen, so Open must have run.
            var cell = cells.First(c => W.Host.IsVisible(c.gameObject));
            bool owned = PlayerData.Instance.GetStock(id) is not null;
            cell.Init(View, List, FurnitureMeta.Get(id)!, owned, false, false, true);
            return cell;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void One_copy_placed_twice_is_bought_once_on_a_double_tap_and_the_cell_shows_it_bought()
    {
        using var r = new Room(server);
        r.Own(Sofa, 1);
        r.Place(Sofa, Slot1, Slot2);
        r.Open();
        var cell = r.Cell(Sofa);
        // One copy owned and two placed leaves none to spare; after the purchase two are owned and
        // two placed, so the count is still 0.
        Assert.Equal("0", cell.txtCount!.text);
        Assert.True(cell.buyGo!.activeInHierarchy);

        r.W.Host.Click(cell.buyBtn!.gameObject);
        r.W.Host.Click(cell.buyBtn.gameObject);
        r.W.Until(() => cell.ownedGo!.activeInHierarchy, "the bought mark");
        // Lets a second request from the double tap arrive before the purchases are counted.
        r.W.Idle();

        Assert.Single(r.W.Purchases());
        Assert.Equal("0", cell.txtCount.text);
        Assert.False(cell.buyGo.activeSelf);
        Assert.True(cell.isOwnedLabel && cell.buyBtn.interactable);
        Assert.Equal(700, PlayerData.Instance.Gold);
        // The copy given by Own plus the one bought.
        Assert.Equal(2, r.W.StoredCount(Sofa));
        Assert.Contains(Sofa, r.List.ownedList);
        Assert.False(r.View.slotDic[Slot2].needPurchase);
    }

    [Fact]
    public void A_cell_refilled_while_its_purchase_travels_takes_clicks_for_its_new_piece_and_keeps_its_look()
    {
        using var r = new Room(server);
        r.Place(Sofa, Slot1);
        r.Open();
        var cell = r.Cell(Sofa);
        // The delay keeps the reply away long enough for the cell to be refilled while the
        // purchase is under way.
        server.Faults.Set("buy_normal", Zorb.LocalServer.Fault.Delayed(TimeSpan.FromMilliseconds(400)), times: 1);
        r.W.Host.Click(cell.buyBtn!.gameObject);
        Assert.False(cell.buyBtn.interactable);

        var other = FurnitureMeta.Get(100002)!;
        cell.Init(r.View, r.List, other, false, false, false, true);
        // The button was locked for the sofa's purchase; the refill must free it for the new piece
        // without waiting for that reply.
        Assert.True(cell.buyBtn.interactable);
        r.W.Idle();
        // By now the sofa's reply has been handled, so the checks below show that it left the
        // refilled cell alone.
        r.W.Seconds(0.2);
        Assert.Same(other, cell.meta);
        Assert.False(cell.isOwnedLabel);
        Assert.False(cell.ownedGo!.activeSelf);
        // The bought piece itself moved to the owned side all the same.
        Assert.Contains(Sofa, r.List.ownedList);
        Assert.Equal(1, PlayerData.Instance.GetStock(Sofa)!.count);
    }

    [Fact]
    public void A_refused_purchase_in_the_room_gives_the_button_back_and_marks_nothing()
    {
        // 500 coins cover the lowered price, so the client sends the request and the refusal comes
        // from the server.
        using var r = new Room(server, coins: 500);
        // Kept for the finally block, since the table row outlives this test.
        int price = FurnitureMeta.Get(100601)!.PriceDollar1;
        try
        {
            // The client's table says 10 coins; the server keeps its own price.
            FurnitureMeta.Get(100601)!.PriceDollar1 = 10;
            var shelf = FurnitureMeta.Get(100601)!;
            r.Place(100601, Slot1);
            r.Open();
            var cell = r.Cell(shelf.FurnitureId);
            r.W.Host.Click(cell.buyBtn!.gameObject);
            // A refusal leaves no mark on the cell to wait for, so the toast is the signal.
            r.W.Until(() => r.W.Toast is not null, "the failure toast");
            r.W.Idle();
            Assert.Equal(BuyWorld.T(FurniturePurchase.FailureText), r.W.Toast);
            Assert.True(cell.buyBtn.interactable);
            Assert.False(cell.isOwnedLabel);
            Assert.DoesNotContain(100601, r.List.ownedList);
            // The slot still counts as unpaid, because nothing was bought.
            Assert.True(r.View.slotDic[Slot1].needPurchase);
        }
        finally
        {
            FurnitureMeta.Get(100601)!.PriceDollar1 = price;
        }
    }

    // piece, owned copies, player level below the piece's unlocking level, panel state
    [Theory]
    [InlineData(Sofa, 0, false, 1)]
    [InlineData(Sofa, 1, false, 1)]
    [InlineData(100602, 1, false, 4)]
    [InlineData(100602, 0, false, 4)]
    public void The_details_button_opens_the_furniture_panel_in_the_cells_state(int id, int owned, bool locked, int state)
    {
        using var r = new Room(server);
        if (owned > 0) r.Own(id, owned);
        r.Open();
        var cell = r.Cell(id);
        cell.isLevelLock = locked;
        r.W.Host.Click(cell.detailsBtn!.gameObject);
        r.W.Seconds(0.6);
        var panel = r.W.Open<BuyItemPanelMgr>()!;
        Assert.Same(FurnitureMeta.Get(id), panel.meta);
        // Owning a copy doesn't change the state: the sofa opens as 1 and piece 100602 as 4, with
        // or without one.
        Assert.Equal(state, panel.CanBuy);
    }

    [Fact]
    public void A_level_locked_piece_opens_the_panel_locked_at_its_level()
    {
        using var r = new Room(server);
        r.Open();
        var cell = r.Cell(Sofa);
        // The lock and its level are set by hand on the cell, and the handler is called directly;
        // the panel then has to open in state 3 with that level in its text.
        cell.isLevelLock = true;
        cell.prizeFurniLv = 12;
        cell.OnDetailes();
        r.W.Seconds(0.6);
        var panel = r.W.Open<BuyItemPanelMgr>()!;
        Assert.Equal(3, panel.CanBuy);
        Assert.Equal(BuyWorld.T(11275).Replace("{0}", "12"), panel.lockText!.text);
    }

    [Fact]
    public void Buying_in_the_panel_from_the_details_moves_the_piece_to_the_owned_side()
    {
        using var r = new Room(server);
        r.Place(Sofa, Slot1);
        r.Open();
        var cell = r.Cell(Sofa);
        r.W.Host.Click(cell.detailsBtn!.gameObject);
        r.W.Seconds(0.6);
        // The purchase is made in the panel, yet the cell, the list and the slot have to follow,
        // as they do when the cell's own button is pressed.
        r.W.Host.Click(BuyWorld.Panel + "/Buttons/Buy");
        r.W.Until(() => cell.isOwnedLabel, "the cell hears of the purchase");
        Assert.Contains(Sofa, r.List.ownedList);
        Assert.True(cell.ownedGo!.activeSelf);
        Assert.False(cell.buyGo!.activeSelf);
        Assert.Equal("0", cell.txtCount!.text);
        Assert.False(r.View.slotDic[Slot1].needPurchase);
    }

    [Fact]
    public void A_condition_piece_is_bought_from_its_cell_at_its_listed_price()
    {
        using var r = new Room(server);
        r.Open();
        // Placed after Open here; Cell then finds the piece or refills a visible cell with it.
        r.Place(100609, Slot1);
        var cell = r.Cell(100609);
        r.W.Host.Click(cell.buyBtn!.gameObject);
        r.W.Until(() => cell.isOwnedLabel, "the purchase");
        // The listed price is 650 coins, out of the room's default purse of 1000.
        Assert.Equal(1000 - 650, PlayerData.Instance.Gold);
        Assert.Equal(1, r.W.StoredCount(100609));
    }
}
