namespace Zorb.Game;

/// <summary>One clothing item of the avatar; keyed by column 0.</summary>
public sealed partial class AvatarClothesMeta : MetaDataBase<AvatarClothesMeta>
{
    public int ClothID;
    public string Name = "";
    /// <summary>The avatar slot the item is worn in.</summary>
    public int Slot;
    public int IsActivate;
    /// <summary>The moment the item goes on sale, "year-month-day-hour-minute-second".</summary>
    public string ActiceDate = "";
    /// <summary>101 sold for cash, 102 limited label, 201-299 a season's item.</summary>
    public int Limit;
    public int Price;
    /// <summary>The model's name; its wardrobe recipe is the name + "_Recipe".</summary>
    public string File = "";
    public float[] Property = [];
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        ClothID = c.Int();
        Name = c.Text();
        Slot = c.Int();
        IsActivate = c.Int();
        ActiceDate = c.Text();
        Limit = c.Int();
        Price = c.Int();
        File = c.Text();
        Property = c.FloatList();
        By = c.Int();
        return ClothID;
    }
}
