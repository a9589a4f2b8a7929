namespace Zorb.Game;

/// <summary>One slot of a design room, kept in the room's slot dictionary by slot index.</summary>
public sealed class Slot
{
    public HouseViewBubble? bubble;
    public HouseViewLabel? label;
    public FurnitureSlot slot = null!;
    /// <summary>The placed model object, none while the slot is empty.</summary>
    public GameObject? furnitureGo;
    public TypeIconSlot slotMeta = null!;
    /// <summary>The furniture chosen for the slot.</summary>
    public FurnitureMeta? furnitureMeta;
    /// <summary>The chosen furniture is not owned in enough copies.</summary>
    public bool needPurchase;
    public bool noShadow;
    public bool isFlip;

    /// <summary>The slot shows a model the player can see.</summary>
    public bool HasActiveModel => furnitureGo != null && furnitureGo.activeSelf;
}
