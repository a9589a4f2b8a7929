/*
 * Clicks points on the room picture and checks the current slot, what is in it and what the
 * catalogue list shows. Room builds one camera and one boxed model that belongs to Slot, and adds
 * slot 102 as a second place to select. Each test selects a slot before it taps, because the same
 * tap on the model selects its slot or empties it depending on what was selected.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Catalogue;

using static CatalogueWorld;

/// <summary>Taps on the room picture cast a ray from the room camera and act on the model hit.</summary>
public class RoomPickingTests
{
    // The standard room's picture spans the left 1296 x 1080; its centre looks straight down the camera.
    static readonly Vector2 Centre = new(648, 540), Corner = new(600, 100);

    static CatalogueWorld Room(bool trigger)
    {
        var w = new CatalogueWorld();
        w.Furniture(Piece(1, 601), Piece(2, 601));
        w.AddSlot(102, [601], 1.5f);
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 1, -6);
        w.Room.sceneCamera = cam.AddComponent<Camera>();
        w.Room.shopViewImage!.Init(w.Room);
        var model = new GameObject("Model");
        model.transform.position = new Vector3(0, 0.5f, 0);
        var box = model.AddComponent<BoxCollider>();
        (box.size, box.center, box.isTrigger) = (new Vector3(1, 1, 1), Vector3.Zero, trigger);
        // Ties the collider to its slot and piece, so that a hit on the box can be traced back to
        // them.
        model.AddComponent<ModelObject>().Init(Slot, 1, false);
        // The slot's model, its meta and the room's slot table are set together, so they agree as
        // they would for a placed piece.
        w.Room.slotDic[Slot].furnitureGo = model;
        w.Room.slotDic[Slot].furnitureMeta = FurnitureMeta.Get(1);
        w.Room.slotFurnitureDic[Slot] = 1;
        w.List.Init(w.Room);
        w.Host.Step();
        return w;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_a_model_selects_its_slot_and_marks_its_piece_in_the_catalogue(bool trigger)
    {
        using var w = Room(trigger);
        // Starting from the other slot makes sure that the tap is what changes the selection.
        w.Room.SelectSlot(102, true);

        w.Host.ClickAt(Centre);

        Assert.Equal(Slot, w.Room.CurrentSlot);
        Assert.Equal(1, w.Room.CurrentModel);
        Assert.Same(w.Room.slotDic[Slot].slotMeta, w.List.slot);
        w.Host.Step(3);
        Assert.True(w.Cells(w.List.shopRt).Single(c => c.meta!.FurnitureId == 1).selectGo!.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_selected_slots_model_empties_the_slot()
    {
        using var w = Room(false);
        w.Room.SelectSlot(Slot, true);

        w.Host.ClickAt(Centre);

        Assert.Equal(Slot, w.Room.CurrentSlot);
        // Furniture id 0 means an empty slot; the slot itself stays selected.
        Assert.Equal(0, w.Room.slotFurnitureDic[Slot]);
    }

    [Fact]
    public void A_tap_on_empty_room_deselects_and_shows_the_needs_panel()
    {
        using var w = Room(false);
        w.Room.SelectSlot(Slot, true);

        w.Host.ClickAt(Corner);

        Assert.Equal(0, w.Room.CurrentSlot);
        Assert.True(w.List.needPanel!.activeSelf);
        // Deselecting only clears the current slot: piece 1 stays where it was.
        Assert.Equal(1, w.Room.slotFurnitureDic[Slot]);
    }
}
