namespace Zorb.Game;

/// <summary>A diamond pack sold for real money.</summary>
public sealed partial class ShopRechargeMeta : MetaDataBase<ShopRechargeMeta>
{
    public int GoodsId;
    /// <summary>Dollar price, shown when no local price is stored.</summary>
    public float Price;
    public int Diamonds;
    /// <summary>Bonus diamonds; 0 for none.</summary>
    public int Give;
    /// <summary>The bonus label, shown as it stands.</summary>
    public string Ratio = "";
    /// <summary>1 the most-popular badge, 2 the best-value badge.</summary>
    public int Tag;
    public string GoogleplayId = "";
    public string AppStoreId = "";
    public string ThirdStoreId = "";
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        GoodsId = c.Int();
        Price = c.Float();
        Diamonds = c.Int();
        Give = c.Int();
        Ratio = c.Text();
        Tag = c.Int();
        GoogleplayId = c.Text();
        AppStoreId = c.Text();
        ThirdStoreId = c.Text();
        By = c.Int();
        return GoodsId;
    }
}
