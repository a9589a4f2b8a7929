namespace Zorb.Game;

/// <summary>A pack of coins or power bought with diamonds.</summary>
public sealed partial class ShopConvertMeta : MetaDataBase<ShopConvertMeta>
{
    public int GoodsId;
    /// <summary>1 coins, 2 power.</summary>
    public int Type;
    public int Num;
    /// <summary>The price in diamonds.</summary>
    public int Diamonds;
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        GoodsId = c.Int();
        Type = c.Int();
        Num = c.Int();
        Diamonds = c.Int();
        By = c.Int();
        return GoodsId;
    }
}
