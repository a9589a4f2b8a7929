using Zorb.Game.Tests.Catalogue;

namespace Zorb.Game.Tests.Flowers;

/// <summary>Flowers in the room and the buy panel: owned ones stand in a plant slot, none is ever for sale.</summary>
public class FlowerRoomTests
{
    [Fact]
    public void An_owned_flower_is_in_a_plant_slots_owned_section_and_no_flower_in_its_shop_section()
    {
        using var w = new CatalogueWorld(slotTypes: [606], slotSize: 1.5f);
        NetWork.Timestamp = new DateTimeOffset(2027, 12, 31, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        FurnitureMeta.Reload("Meta/Furniture.txt");
        FurnitureMeta.AddLine("Meta/FurnitureFlower.txt");
        w.Own((900001, 100));
        w.Select();
        Assert.Contains(900001, w.Cells(w.List.ownedRt).Select(c => c.meta?.FurnitureId ?? 0));
        var shop = w.Cells(w.List.shopRt).Select(c => c.meta?.FurnitureId ?? 0).ToList();
        Assert.DoesNotContain(shop, id => id >= FurnitureSale.FlowerIds);

        // Every flower row answers "grown, not bought" from the room's buy buttons and the buy panel.
        string grown = TextContentMeta.GetText(14031);
        var flowers = FurnitureMeta.GetAll().Where(m => m.FurnitureId >= FurnitureSale.FlowerIds).ToList();
        Assert.Equal(60, flowers.Count);
        Assert.All(flowers, m => Assert.Equal((grown, grown, false), (FurnitureSale.RoomHint(m), FurnitureSale.PanelHint(m), m.IsFurnitureShelf())));
    }
}
