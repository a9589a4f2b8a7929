namespace Zorb.Game;

/// <summary>A pack of avatar cash sold for real money; keyed by column 0.</summary>
public sealed partial class AvatarRechargeMeta : MetaDataBase<AvatarRechargeMeta>
{
    public int ID;
    /// <summary>The price in US dollars.</summary>
    public float Price;
    public int Cash;
    public string GooglePlayId = "";
    public string AppStoreId = "";
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        ID = c.Int();
        Price = c.Float();
        Cash = c.Int();
        GooglePlayId = c.Text();
        AppStoreId = c.Text();
        By = c.Int();
        return ID;
    }
}
