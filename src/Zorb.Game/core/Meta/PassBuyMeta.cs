namespace Zorb.Game;

/// <summary>A purchase package of the season pass.</summary>
public sealed partial class PassBuyMeta : MetaDataBase<PassBuyMeta>
{
    public int BuyID;
    public int Type;
    public string[] AppStoreID = [];
    /// <summary>Element 0 the price in US cents, element 1 the store product id.</summary>
    public string[] GoogleID = [];
    public int Point;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        BuyID = c.Int();
        Type = c.Int();
        AppStoreID = c.TextList();
        GoogleID = c.TextList();
        Point = c.Int();
        return BuyID;
    }
}
