namespace Zorb.Game;

/// <summary>A good of the season's exchange shop, priced in clover.</summary>
public sealed partial class PassShopMeta : MetaDataBase<PassShopMeta>
{
    public int ShopID;
    public int PrizeID;
    public int Clover;
    /// <summary>Exchanges per player and season; 0 unlimited.</summary>
    public int Times;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        ShopID = c.Int();
        PrizeID = c.Int();
        Clover = c.Int();
        Times = c.Int();
        return ShopID;
    }
}
