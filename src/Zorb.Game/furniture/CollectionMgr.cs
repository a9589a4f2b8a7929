namespace Zorb.Game;

/// <summary>
/// The collection book and the state it shares with the collection room: the unlocked items, their
/// room stock and whether the room's layout was loaded. The book fills the state before it opens the
/// room; the room reads and updates it in place of the player's stock.
/// </summary>
public sealed partial class CollectionMgr : MonoBehaviour
{
    /// <summary>The book while it is open, else none.</summary>
    public static CollectionMgr? instance;
    /// <summary>Collection furniture ids the player has unlocked.</summary>
    public static List<int> unlocked = new();
    /// <summary>One row per unlocked item: furniture id, 1 when not in the room (0 when in it), the slot it stands in or -1.</summary>
    public static List<int[]> inRoomStock = new();
    /// <summary>The collection room's saved layout as the server returned it; empty when it has none.</summary>
    public static string loadRoomInfo = "";

    static CollectionMgr() => Engine.RegisterReset(() =>
    {
        instance = null;
        unlocked = new List<int>();
        inRoomStock = new List<int[]>();
        loadRoomInfo = "";
    });

    /// <summary>The stock row of a collection item, or none.</summary>
    public static int[]? StockRow(int furnitureId)
    {
        foreach (var row in inRoomStock)
            if (row.Length >= 3 && row[0] == furnitureId) return row;
        return null;
    }

    /// <summary>The slot where the item stands, or -1 when it is not in the room (or unknown).</summary>
    public static int StandsIn(int furnitureId) => StockRow(furnitureId) is { } row ? row[2] : -1;

    /// <summary>Fills the room stock from the unlocked pieces before the book opens the room: none placed yet.</summary>
    public static void FillRoomStock(string exhibit)
    {
        loadRoomInfo = exhibit ?? "";
        inRoomStock = unlocked.Select(id => new[] { id, 1, -1 }).ToList();
    }

    /// <summary>Opens a piece's detail popup beside the book; nothing while the book is closed.</summary>
    public static void openFurnitureDetail(string fileName, string name)
    {
        if (instance == null) return;
        instance.ShowFurnitureDetail(fileName, name);
    }
}
