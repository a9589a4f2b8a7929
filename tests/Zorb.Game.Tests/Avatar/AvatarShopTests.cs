/*
 * Runs the buying and saving of avatar items from button click to stored result, after two
 * table-driven tests of the popup's state and tag rules. BuyWorld supplies the client scene and a
 * user on the loopback server; Room adds a dressing room on the same host. Client state such as
 * PlayerData and the server's stored row are separate, so a test sets both to agree or makes them
 * differ to provoke a refusal. Clicks start work that ends later, so tests wait with Until for a
 * visible or stored result before asserting.
 */
using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;
using static Zorb.Game.Tests.Avatar.AvatarFixture;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The item popup, the unpurchased popup and the save bar against the loopback server, clicked through their buttons.</summary>
[Collection("Loopback")]
public class AvatarShopTests(LoopbackServerFixture server)
{
    const string ItemPopup = BuyWorld.Popups + "AvatarBuyItemPopup(Clone)";
    const string Unpaid = BuyWorld.Popups + "AvatarUnPurchasedPopup(Clone)";
    const string Award = BuyWorld.Popups + "AvatarAwardPopup(Clone)";
    static string T(int id) => TextContentMeta.GetText(id);

    /// <summary>
    /// Builds a row that is active and priced, so sale code and release date are what decide the
    /// outcome in the theories below.
    /// </summary>
    static AvatarClothesMeta Row(int id, int limit, string date = "2026-01-01-00-00-00") =>
        new() { ClothID = id, Name = "Piece " + id, Slot = 102, File = "Top102-00-Stripe", IsActivate = 1, Limit = limit, Price = 120, ActiceDate = date };

    // sale code, release, owned, from the dressing room: type, buy, owned, not-here shown
    [Theory]
    [InlineData(101, "2027-06-01-00-00-00", false, true, 2, false, false, true)]   // a cash item not released yet
    [InlineData(101, "2026-01-01-00-00-00", true, true, 1, false, true, false)]    // owned
    [InlineData(101, "2026-01-01-00-00-00", false, true, 0, true, false, false)]   // buyable
    [InlineData(102, "2026-01-01-00-00-00", false, true, 4, false, false, false)]  // limited, in the dressing room: no button
    [InlineData(102, "2026-01-01-00-00-00", false, false, 4, false, false, true)]  // limited, from a mail
    [InlineData(204, "2026-01-01-00-00-00", false, false, 3, false, false, true)]  // a pass item
    [InlineData(204, "2026-01-01-00-00-00", true, false, 3, false, true, false)]
    public void The_state_button_follows_the_sale_code(int limit, string date, bool owned, bool isAvatar, int type, bool buy, bool has, bool notHere)
    {
        // The type numbers are 0 buyable, 1 owned, 2 not yet released, 3 pass item and 4 limited.
        // Owning a cash item changes its type to 1, but an owned pass item stays type 3 and just
        // swaps the hint button for the owned one. At most one button shows in each case.
        var s = AvatarBuyItemPopup.StateFor(Row(2003, limit, date), owned, isAvatar, BuyWorld.Christmas);
        Assert.Equal((type, buy, has, notHere), (s.type, s.buy, s.owned, s.notHere));
    }

    [Theory]
    [InlineData(101, "2026-12-19-10-00-00", true, false)]  // released six days before, at 00:00 of its day
    [InlineData(101, "2026-12-18-23-00-00", false, false)] // seven days from 00:00 have passed
    [InlineData(102, "2026-12-24-10-00-00", false, true)]  // limited items are never new
    [InlineData(101, "2026-12-26-10-00-00", false, false)] // not released
    public void Tags_show_new_for_seven_days_from_the_release_day_unless_limited(int limit, string date, bool isNew, bool limited)
    {
        // The seven days count from midnight of the release day. A release on 12-19 at 10:00 stays
        // new until 12-26 00:00, which Christmas falls before; one on 12-18 at 23:00 stops being
        // new at 12-25 00:00, despite its late hour.
        var tags = AvatarBuyItemPopup.TagsFor(Row(2003, limit, date), BuyWorld.Christmas);
        Assert.Equal((isNew, limited), (tags.isNew, tags.limited));
    }

    [Fact]
    public void The_item_popup_buys_a_released_item_and_the_hints_and_colour_form_show_what_is_not_sold()
    {
        using var w = new BuyWorld(server);
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        // Edit changes the user's row on the server, and the next line sets the client's own copy.
        // Both must cover the price of 480 for the purchase to go through.
        w.Edit(r => r.user!.cash = 500);
        PlayerData.Instance.Cash = 500;
        var trench = AvatarClothesMeta.Get(2001)!; // a released cash item, 480
        var popup = w.World.UI.ShowPopup<AvatarBuyItemPopup>(true)!;
        popup.Init(trench, false, null);
        w.Seconds(0.6);
        Assert.Equal((trench.Name, "480"), (popup.nameTxt!.text, popup.valueTxt!.text));
        Assert.True(w.Host.IsVisible(ItemPopup + "/Buttons/Buy"));
        w.Host.Click(ItemPopup + "/Buttons/Buy");
        // Waits for the type and the hidden button together, because the type alone could change
        // before the buttons have finished swapping.
        w.Until(() => popup.type == AvatarBuyItemPopup.Owned && !w.Host.IsVisible(ItemPopup + "/Buttons/Buy"), "the owned button faded in");
        Assert.True(w.Host.IsVisible(ItemPopup + "/Buttons/Owned"));
        // 500 - 480 leaves 20. The client's figure is checked here and the server's stored one
        // next, so a charge made on one side alone would fail.
        Assert.Equal((20, true), (PlayerData.Instance.Cash, PlayerData.Instance.IsHaveAvatar(2001)));
        Assert.Equal(20, w.Stored.user!.cash);
        w.Host.Click(ItemPopup + "/Close");
        w.Seconds(0.6);
        // GetPopupNull gives null once the popup is gone, so this proves that Close removed it and
        // the ShowPopup below starts afresh.
        Assert.Null(w.World.UI.GetPopupNull<AvatarBuyItemPopup>());

        // The limited piece from a mail: its button gives the hint.
        var mint = AvatarClothesMeta.Get(2005)!;
        popup = w.World.UI.ShowPopup<AvatarBuyItemPopup>(true)!;
        popup.Init(mint, false, null);
        w.Seconds(0.6);
        Assert.True(w.Host.IsVisible(ItemPopup + "/Picture/Badges/Limited"));
        w.Host.Click(ItemPopup + "/Buttons/NotHere");
        Assert.Equal(T(14062), w.World.UI.avatarHintGo!.GetComponent<AvatarHint>()!.tipTxt!.text);

        // The colour form: neither price nor state buttons.
        popup.Init(new AvatarColorMeta { ID = 1, Type = 1, NameId = 2, Name = "Chestnut", ColorValue = ["120", "70", "40"] }, "hair-2");
        // The same open popup is initialised again with a colour, so the price and the NotHere
        // button left from the limited piece must be cleared by this second Init.
        w.Seconds(0.1);
        Assert.Equal("Chestnut", popup.nameTxt!.text);
        Assert.False(w.Host.IsVisible(ItemPopup + "/Info/Price"));
        Assert.False(w.Host.IsVisible(ItemPopup + "/Buttons/NotHere"));
    }

    [Fact]
    public void A_refused_purchase_shows_the_failure_toast_and_leaves_the_item_unowned()
    {
        using var w = new BuyWorld(server);
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        // The client believes in cash the server does not hold.
        PlayerData.Instance.Cash = 500;
        var popup = w.World.UI.ShowPopup<AvatarBuyItemPopup>(true)!;
        popup.Init(AvatarClothesMeta.Get(2001)!, false, null);
        w.Seconds(0.6);
        w.Host.Click(ItemPopup + "/Buttons/Buy");
        // The toast marks the end of the refused request. Asserting before it would pass
        // trivially, since nothing has been granted yet.
        w.Until(() => w.Toast == T(FurniturePurchase.FailureText), "the failure toast");
        Assert.False(PlayerData.Instance.IsHaveAvatar(2001));
        // After a refusal the button works again and the type is still Buy, so the player can
        // retry without reopening the popup.
        Assert.True(popup.buyBtn!.interactable);
        Assert.Equal(AvatarBuyItemPopup.Buy, popup.type);
    }

    /// <summary>A dressing room on the buying world's main scene, the server's tables for its clothes.</summary>
    static AvatarFixture Room(BuyWorld w, bool guide = false)
    {
        // The room runs on the buying world's host instead of starting its own, so popups it opens
        // can be clicked through w.Host.
        var f = new AvatarFixture(guide, host: w.Host);
        foreach (var (id, slot, file) in new[] { (2003, 102, "Top102-00-Stripe"), (2015, 106, "Sock106-00-White"), (2021, 108, "Bag108-00-Tote") })
        {
            var row = f.Item(id, slot, file, limit: 101);
            // Prices come from the catalogue the server sells from, so the price the client shows
            // is the one the server charges.
            row.Price = SaleCatalogue.Current.Clothes[id].Price;
            row.Name = "Piece " + id;
        }
        return f;
    }

    [Fact]
    public void Two_unpaid_items_are_bought_one_after_another_then_the_outfit_is_saved()
    {
        using var w = new BuyWorld(server);
        w.Edit(r => r.user!.cash = 1000);
        PlayerData.Instance.Cash = 1000;
        // Using locals are disposed in reverse order, so the room goes before the world whose host
        // it borrows. Keep this declaration after w.
        using var f = Room(w);
        f.Open(Bean(110, 0), Bean(111, 1026));
        f.Wear(102, 2003);
        f.Wear(106, 2015);
        // Neither worn piece is owned yet, so IsBuy reports that something must be paid for. This
        // sends the save below through the unpurchased popup first.
        Assert.True(f.Core.IsBuy());
        var save = f.Core.avatarViewSave!;
        save.OnClickSave();
        w.Seconds(0.6);
        Assert.Equal("Piece 2003", w.Open<AvatarUnpurchasedPopup>()!.nameTxt!.text);
        w.Host.Click(Unpaid + "/Buttons/Buy");
        // Both conditions are needed: the reward must be open and the purchase popup gone, or the
        // next click could land while the two are changing over.
        w.Until(() => w.Open<AvatarAwardPopup>() != null && w.Open<AvatarUnpurchasedPopup>() == null, "the reward popup");
        w.Seconds(0.6);
        w.Host.Click(Award + "/Card/Receive");
        // The pattern is also false while no popup is open, so the wait covers the gap between
        // receiving the first piece and being offered the second.
        w.Until(() => w.Open<AvatarUnpurchasedPopup>() is { nameTxt.text: "Piece 2015" }, "the popup again with the second item");
        w.Seconds(0.6);
        w.Host.Click(Unpaid + "/Buttons/Buy");
        w.Until(() => w.Open<AvatarAwardPopup>() != null && w.Open<AvatarUnpurchasedPopup>() == null, "the second reward popup");
        w.Seconds(0.6);
        w.Host.Click(Award + "/Card/Receive");
        // Load gives null until a first outfit is stored. No second click on save is made:
        // receiving the last reward carries the pending save on to the server.
        w.Until(() => AvatarOutfits.Load(server.Store, w.UserId) != null, "the outfit saved");
        w.Idle();
        var stored = AvatarOutfits.Load(server.Store, w.UserId)!;
        Assert.Contains(stored, b => b is { slot: 102, id: 2003 });
        Assert.Contains(stored, b => b is { slot: 106, id: 2015 });
        // The first stored outfit brings the guide's cash besides.
        Assert.Equal(1000 - 120 - 40 + AvatarOutfits.GuideCash(SaleCatalogue.Current, BuyWorld.Christmas), w.Stored.user!.cash);
        // The worn outfit now equals the saved one and nothing is left to pay, so a further save
        // would have no purchase step.
        Assert.True(f.Core.CheckSaveInformation());
        Assert.False(f.Core.IsBuy());
        Assert.Equal(T(AvatarViewSave.SavedText), w.World.UI.avatarHintGo!.GetComponent<AvatarHint>()!.tipTxt!.text);
    }

    [Fact]
    public void A_defaults_only_outfit_sends_just_skin_and_hair_and_becomes_the_saved_one()
    {
        using var w = new BuyWorld(server);
        using var f = Room(w);
        f.Open(Bean(110, 0), Bean(111, 1026));
        // Changing the skin colour makes the outfit differ from the saved one, which the check two
        // lines below confirms before the save is clicked.
        f.Core.SetSkinColor(["200", "170", "150"]);
        var save = f.Core.avatarViewSave!;
        Assert.False(f.Core.CheckSaveInformation());
        save.OnClickSave();
        w.Until(() => f.Core.CheckSaveInformation(), "the saved outfit");
        var body = WireJson.Deserialize<AvatarInfoSend>(server.Store.Requests("avatar_update").Last().send)!;
        // The body is read back from the server's request log and sorted by slot, so the order of
        // sending does not matter. The colour travels in msg as 200|170|150 while the skin's id
        // stays 0.
        Assert.Equal([(110, 0, "200|170|150"), (111, 1026, "")], body.avatarSlotBeans.Select(b => (b.slot, b.id, b.msg)).OrderBy(x => x.slot));
        // The client's cached outfit for this user must hold as many slots as were sent, so the
        // cache follows the save.
        Assert.Equal(body.avatarSlotBeans.Count, DataCache.Instance.avatarSlotPool[w.UserId].Count);
        w.Until(() => w.UsageEventsOf("avatar").Contains(2), "the usage event of a later save");
    }

    [Fact]
    public void The_guides_first_save_finishes_the_guide_and_gives_its_reward()
    {
        using var w = new BuyWorld(server);
        using var f = Room(w, guide: true);
        f.Open(Bean(110, 0), Bean(111, 1026));
        // In guide mode a top is already on before the test calls Wear, unlike in the plain rooms
        // above.
        Assert.Equal("Top102-00-Guide_Recipe", f.Worn("Up102"));
        f.Core.SetHairColor(["10", "20", "30"]);
        f.Core.avatarViewSave!.OnClickSave();
        w.Until(() => f.Core.CheckSaveInformation(), "the saved outfit");
        w.Idle();
        var p = PlayerData.Instance;
        // Four consecutive positions of guideDate1, 36 to 39, must all read 1 once the guide is
        // finished.
        Assert.Equal("1111", p.guideDate1.Substring(36, 4));
        Assert.True(p.IsHaveAvatar(1008) && p.IsHaveAvatar(1018));
        Assert.Equal(w.Stored.user!.cash, p.Cash);
        Assert.True(p.Cash > 0);
        // The reward must reach the open dressing room's own list as well as PlayerData, or the
        // new pieces would not count as owned there.
        Assert.Contains(1008, f.Core.OwendList);
        Assert.NotNull(GuideMgr.Instance!.avatarBean);
        Assert.Contains(server.Store.Requests("info_guide"), r => WireJson.Deserialize<NormalInfoSend>(r.send)!.value == 98);
        w.Until(() => w.UsageEventsOf("avatar_guide").Contains(3), "the guide's save event");
        // A guide save reports under avatar_guide alone. The wait above comes first so that this
        // emptiness is checked after the event has arrived.
        Assert.Empty(w.UsageEventsOf("avatar"));
    }

    [Fact]
    public void A_refused_save_shows_the_failed_save_hint_and_keeps_the_button_enabled()
    {
        using var w = new BuyWorld(server);
        using var f = Room(w);
        // An item the client believes owned but the server does not know.
        f.Item(9106, 106, "Sock106-00-Odd");
        // Stock set on the client makes the item count as owned, so the save skips the purchase
        // step and the refusal comes from the server.
        PlayerData.Instance.InitAvatarStock([new AvatarStockBean { id = 9106 }]);
        f.Open(Bean(110, 0), Bean(111, 1026));
        f.Wear(106, 9106);
        f.Core.avatarViewSave!.OnClickSave();
        w.Until(() => w.World.UI.avatarHintGo!.activeSelf
            && w.World.UI.avatarHintGo.GetComponent<AvatarHint>()!.tipTxt!.text == T(AvatarViewSave.FailedText), "the failed-save hint");
        // The outfit still counts as unsaved on the client and the server has stored nothing, so a
        // failed save leaves both sides as they were.
        Assert.False(f.Core.CheckSaveInformation());
        Assert.Null(AvatarOutfits.Load(server.Store, w.UserId));
    }
}
