namespace Zorb.Game;

/// <summary>One furniture model of the catalogue; the flowers are merged in after the furniture rows.</summary>
public sealed partial class FurnitureMeta : MetaDataBase<FurnitureMeta>
{
    public int FurnitureId;
    /// <summary>The key of the item's name in <see cref="FurnitureNameMeta"/>.</summary>
    public int FurnitureNameId;
    public string FurnitureFileName = "";
    /// <summary>Width, height and length, compared with a slot's dimensions.</summary>
    public Vector3 FurnitureSize;
    public int FurnitureBrandId;
    public int FurnitureTypeId;
    public int[] FurnitureColorId = [];
    public int[] FurnitureMaterialId = [];
    public int[] FurniturePatternId = [];
    public int[] FurnitureStyleId = [];
    public int[] FitSex = [];
    public int PriceDollar;
    public int PriceDiamond;
    public float Discount;
    /// <summary>The coin price; the item sells for coins when <see cref="PriceDiamond1"/> is 0 or less.</summary>
    public int PriceDollar1;
    public int PriceDiamond1;
    /// <summary>The availability code (0 ordinary, 1-100 conditions, 101-104 limited kinds, 201-299 a season).</summary>
    public int LimitedIndex;
    public int IsActivate;
    /// <summary>The moment the item goes on sale, "year-month-day-hour-minute-second".</summary>
    public string ActivateDate = "";
    /// <summary>The inner extent; its height is used when another item is placed in or on it.</summary>
    public Vector3 FurnitureInside;
    public int OrderBy;
    /// <summary>Set at run time by the new-arrivals view; no column.</summary>
    public string? HotActivateDate;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        FurnitureId = c.Int();
        FurnitureNameId = c.Int();
        FurnitureFileName = c.Text();
        FurnitureSize = c.Vector();
        FurnitureBrandId = c.Int();
        FurnitureTypeId = c.Int();
        FurnitureColorId = c.IntList();
        FurnitureMaterialId = c.IntList();
        FurniturePatternId = c.IntList();
        FurnitureStyleId = c.IntList();
        FitSex = c.IntList();
        PriceDollar = c.Int();
        PriceDiamond = c.Int();
        Discount = c.Float();
        PriceDollar1 = c.Int();
        PriceDiamond1 = c.Int();
        LimitedIndex = c.Int();
        IsActivate = c.Int();
        ActivateDate = c.Text();
        FurnitureInside = c.Vector();
        OrderBy = c.Int();
        return FurnitureId;
    }

    /// <summary>Adds the rows of another file in the furniture layout, keeping every id already present.</summary>
    public static void AddLine(string path)
    {
        var table = s_dict;
        if (table is null) return;
        var added = LoadTextTable<FurnitureMeta>(path);
        if (added is null) return;
        foreach (var (id, row) in added) table.TryAdd(id, row);
    }

    /// <summary>True when the server time is strictly after the timestamp text; false for a malformed one.</summary>
    public static bool IsStart(string timestamp)
    {
        if (!MetaTime.TryParseTimestamp(timestamp, out var moment))
        {
            Debug.LogOnce("FurnitureMeta.IsStart:" + timestamp, $"furniture sale moment \"{timestamp}\" is not a timestamp; the item stays off sale");
            return false;
        }
        return ServerNow() > moment;
    }

    /// <summary>True once the item is on sale.</summary>
    public bool IsFurnitureShelf() => IsStart(ActivateDate);

    /// <summary>Whole milliseconds from the server time to the sale moment; negative once it has passed, 0 when malformed.</summary>
    public long GetFurnitureTimeRemaining()
    {
        if (!MetaTime.TryParseTimestamp(ActivateDate, out var moment)) return 0;
        return (long)(moment - ServerNow()).TotalMilliseconds;
    }

    static DateTime ServerNow() => NetWork.SystemTime;
}
