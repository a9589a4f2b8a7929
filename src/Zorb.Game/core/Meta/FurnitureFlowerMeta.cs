namespace Zorb.Game;

/// <summary>
/// A collectible flower: the furniture layout (its name column kept as text) followed by the
/// fragments each star level needs. The same file also feeds the furniture table.
/// </summary>
public sealed partial class FurnitureFlowerMeta : MetaDataBase<FurnitureFlowerMeta>
{
    public int FurnitureId;
    public string FurnitureName = "";
    public string FurnitureFileName = "";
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
    public int PriceDollar1;
    public int PriceDiamond1;
    public int LimitedIndex;
    /// <summary>1 when the flower is in the collection.</summary>
    public int IsActivate;
    public string ActivateDate = "";
    public Vector3 FurnitureInside;
    public int OrderBy;
    /// <summary>Element k (1 to 5) the fragments needed to reach star level k; element 0 is 0.</summary>
    public int[] Stars = new int[6];
    /// <summary>Where the detail's link to the flower's source leads.</summary>
    public int GoTo;
    public int Brief;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        FurnitureId = c.Int();
        FurnitureName = c.Text();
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
        for (int k = 1; k <= 5; k++) Stars[k] = c.Int();
        GoTo = c.Int();
        Brief = c.Int();
        return FurnitureId;
    }

    /// <summary>True once the row's sale moment has passed, as for any furniture row.</summary>
    public bool IsFurnitureShelf() => IsStart(ActivateDate);

    /// <summary>Whether the server time is strictly after the moment "y-M-d-h-m-s".</summary>
    public static bool IsStart(string startDate) => FurnitureMeta.IsStart(startDate);

    /// <summary>Whole milliseconds from the server time to the sale moment; negative once passed, 0 when malformed.</summary>
    public long GetFurnitureTimeRemaining()
    {
        if (!MetaTime.TryParseTimestamp(ActivateDate, out var moment)) return 0;
        return (long)(moment - NetWork.SystemTime).TotalMilliseconds;
    }

    /// <summary>Fragments the unlock needs: element 1 of the stars.</summary>
    public int UnlockNeed => Stars.Length > 1 ? Stars[1] : 0;
}
