/*
 * Buys two shop items by way of the dressing room's save and follows them from the tap on a cell
 * to the server's record. The test seeds a stored outfit before opening the room, so anything worn
 * later counts as a change. TryOn wears one item from a tile and returns its table row, and those
 * two rows supply the names, prices and ids that the popups, the client's player data and the
 * server are checked against. Cells finds the list's cells for TryOn and again for the last look
 * at the socks, whose list was the last one opened.
 */
using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Avatar;

/// <summary>Trying on shop items in the dressing room and saving them: the unpaid popup sells them first.</summary>
[Collection("Loopback")]
public class DressingRoomPurchaseTests(LoopbackServerFixture server)
{
    const string Full = DressingRoomTests.Full, Cloth = DressingRoomTests.Cloth;
    const string Unpaid = BuyWorld.Popups + "AvatarUnPurchasedPopup(Clone)", Award = BuyWorld.Popups + "AvatarAwardPopup(Clone)";
    const string Save = Full + "/Panel/leftPanel/SaveBtn", Back = Full + "/Panel/leftPanel/BackBtn";
    /// <summary>
    /// Zero-based child positions handed to GetChild; what they lead to lands in slots 102 and 106.
    /// </summary>
    const int Tops = 1, Socks = 5;   // the tiles' places in the type grid

    [Fact]
    public void Two_items_tried_on_are_bought_through_the_unpaid_popup_and_the_outfit_is_saved()
    {
        using var w = new BuyWorld(server);
        DressingRoomWorld.Player();
        var p = PlayerData.Instance;
        // The cash is set in the stored record and in the client alike, because the end of the
        // test compares the two. It has to cover both items.
        w.Edit(r => r.user!.cash = 1000);
        p.Cash = 1000;
        // A player who saved before: the defaults in their colours.
        AvatarSeed.Outfit(server.Store, w.UserId,
            [new() { slot = 102, id = 1009 }, new() { slot = 105, id = 1016 }, new() { slot = 110, msg = "241|204|178" }, new() { slot = 111, id = 1026, msg = "52|36|28" }]);
        var panel = DressingRoomWorld.Open(w);
        var view = panel.viewCore!;
        // Nothing differs from the seeded outfit yet, so there is nothing to save.
        Assert.False(w.Host.Node(Save)!.GetComponent<Button>()!.interactable);

        var top = TryOn(w, Tops);
        var sock = TryOn(w, Socks);
        // Read after both items are on, so it also shows that the socks left the top in its slot.
        Assert.Equal((top.ClothID, sock.ClothID), (view.slotClothDic[102], view.slotClothDic[106]));
        Assert.True(w.Host.Node(Save)!.GetComponent<Button>()!.interactable);

        w.Host.Click(Save);
        // The popups are expected in this order, top before socks; the wait below matches on the
        // item's name.
        foreach (var item in new[] { top, sock })
        {
            w.Until(() => w.Open<AvatarUnpurchasedPopup>() is { } u && u.nameTxt!.text == item.Name, $"the unpaid popup offers {item.Name}");
            w.Seconds(0.6);
            // The invariant culture fixes the separator whatever the machine's settings: 1000
            // reads "1,000".
            Assert.Equal(item.Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), w.Host.TextOf(Unpaid + "/Info/Price/Amount"));
            w.Host.Click(Unpaid + "/Buttons/Buy");
            w.Until(() => w.Open<AvatarAwardPopup>() != null && w.Open<AvatarUnpurchasedPopup>() == null, $"the reward popup for {item.Name}");
            w.Seconds(0.6);
            // The client owns the item before the reward is received.
            Assert.True(p.IsHaveAvatar(item.ClothID));
            w.Host.Click(Award + "/Card/Receive");
        }
        // Waits for both sides: the socks in the stored outfit and the view's own check of what is
        // saved.
        w.Until(() => AvatarOutfits.Load(server.Store, w.UserId)!.Any(b => b.id == sock.ClothID) && view.CheckSaveInformation(), "the outfit saved");
        w.Idle();
        w.Seconds(0.6);

        // The server holds what the room shows: the outfit, both pieces, the cash left.
        var stored = AvatarOutfits.Load(server.Store, w.UserId)!;
        Assert.Contains(stored, b => b.slot == 102 && b.id == top.ClothID);
        Assert.Contains(stored, b => b.slot == 106 && b.id == sock.ClothID);
        var record = w.Stored;
        Assert.Contains(record.avatarStockBeans, s => s.id == top.ClothID);
        Assert.Contains(record.avatarStockBeans, s => s.id == sock.ClothID);
        Assert.Equal(record.user!.cash, p.Cash);
        Assert.Equal(1000 - top.Price - sock.Price, p.Cash);
        Assert.Equal(p.Cash.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), panel.txtCash!.text);

        // Saved: the button greys, the socks' cell shows them bought and worn, and the room closes without a question.
        Assert.False(w.Host.Node(Save)!.GetComponent<Button>()!.interactable);
        // Single also fails if the socks were listed in both sections, the shop and the owned one.
        var cell = Cells(w).Single(c => c.meta!.ClothID == sock.ClothID);
        Assert.True(cell.selectGo!.activeSelf);
        Assert.True(cell.inUseGo!.activeSelf);
        Assert.False(cell.buyGo!.activeSelf);
        w.Host.Click(Back);
        w.Seconds(1.5);
        Assert.Null(w.Open<AvatarNoticePopup>());
        Assert.Null(w.World.UI.GetFullPanel<AvatarPanelMgr>());
    }

    /// <summary>Opens a type tile, wears its first shop item by a tap on its cell and goes back to the grid.</summary>
    static AvatarClothesMeta TryOn(BuyWorld w, int tile)
    {
        w.Host.Click(w.Host.Node(Cloth + "/TypeParent")!.transform.GetChild(tile).gameObject);
        w.Seconds(0.5);
        // Passes over cells whose ClothID is 0 and items the player has; First throws if the tile
        // offers nothing else.
        var cell = Cells(w).First(c => c.meta is { ClothID: not 0, Limit: 101 } m && !PlayerData.Instance.IsHaveAvatar(m.ClothID));
        var item = cell.meta!;
        w.Host.Click(cell.wearBtn!.gameObject);
        var view = w.World.UI.GetFullPanel<AvatarPanelMgr>()!.viewCore!;
        // An empty slot reads as 0, which cannot match because the chosen ClothID is not 0.
        w.Until(() => view.avatarViewModel is { } m && !m.IsLoading() && view.slotClothDic.GetValueOrDefault(item.Slot) == item.ClothID, $"{item.Name} went on");
        w.Seconds(0.3);
        Assert.True(cell.buyGo!.activeSelf, $"{item.Name} shows its buy button while tried on");
        // The next TryOn presses a tile of the grid, so the list has to be left first.
        w.Host.Click(Cloth + "/Back");
        w.Seconds(0.3);
        return item;
    }

    /// <summary>The shown cells of the clothes list, owned section then shop.</summary>
    static List<ClothCell> Cells(BuyWorld w)
    {
        var cells = new List<ClothCell>();
        // The test is on the child's own active flag, so a cell still counts when the list around
        // it is closed.
        foreach (var section in new[] { "Owned", "Shop" })
            foreach (var child in w.Host.Node(Cloth + "/Viewport/Content/" + section)!.transform)
                if (child.gameObject.activeSelf && child.GetComponent<ClothCell>() is { } c) cells.Add(c);
        return cells;
    }
}
