namespace Zorb.Game;

/// <summary>A gift bag of the bag ladder; keyed by column 0.</summary>
public sealed partial class GiftBagMeta : MetaDataBase<GiftBagMeta>
{
    public int ID;
    /// <summary>Price level, 1-based; also the goods id of the claim.</summary>
    public int PriceID;
    public float Price;
    public int prize;
    public string GoogleplayId = "";
    public int By;
    public string Pic = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        ID = c.Int();
        PriceID = c.Int();
        Price = c.Float();
        prize = c.Int();
        GoogleplayId = c.Text();
        By = c.Int();
        Pic = c.Text();
        return ID;
    }
}
