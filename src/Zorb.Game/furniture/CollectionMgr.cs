namespace Zorb.Game;

/// <summary>
/// The collection book and the state it shares with the collection room: the unlocked items, their
/// room stock and whether the room's layout was loaded. The book fills the state before it opens the
/// room; the room reads and updates it in place of the player's stock.
/// </summary>
public sealed class CollectionMgr : MonoBehaviour
{
    /// <summary>The book while it is open, else none.</summary>
    public static CollectionMgr? instance;
    /// <summary>Collection furniture ids the player has unlocked.</summary>
    public static List<int> unlocked = new();
    /// <summary>One row per unlocked item: furniture id, 1 when not in the room (0 when in it), the slot it stands in or -1.</summary>
    public static List<int[]> inRoomStock = new();
    /// <summary>The room's layout has been read from the server this session.</summary>
    public static bool loadRoomInfo;

    static CollectionMgr() => Engine.RegisterReset(() =>
    {
        instance = null;
        unlocked = new List<int>();
        inRoomStock = new List<int[]>();
        loadRoomInfo = false;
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

    /// <summary>Opens an item's detail popup; only while the book is open.</summary>
    public static void openFurnitureDetail(int furnitureId)
    {
        if (instance == null) return;
        FirstUIMgr.Unbuilt("CollectionFurnitureDetail", $"({furnitureId})");
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
