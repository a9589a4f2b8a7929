namespace Zorb.Game;

/// <summary>One career title of the collection book with the collection items that earn it.</summary>
public sealed partial class CareerMeta : MetaDataBase<CareerMeta>
{
    public int CareerID;
    /// <summary>Text id of the title's name.</summary>
    public int CareerName;
    /// <summary>Stem of the title's pictures under "Collection/".</summary>
    public string CareerNamePic = "";
    /// <summary>The book picture of the page that earns the title.</summary>
    public string CareerBrief = "";
    /// <summary>The collection furniture (<see cref="FurnitureCareerMeta"/>), one per item.</summary>
    public int[] Furniture = [];
    /// <summary>Per item, the text id of its condition.</summary>
    public int[] Condition = [];
    /// <summary>Per item, the required count.</summary>
    public int[] Num = [];
    /// <summary>Per item, where its go button leads.</summary>
    public int[] Goto = [];
    /// <summary>Item numbers in the order the hint hand suggests them.</summary>
    public int[] UnlockOrder = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        CareerID = c.Int();
        CareerName = c.Int();
        CareerNamePic = c.Text();
        CareerBrief = c.Text();
        Furniture = c.IntList();
        Condition = c.IntList();
        Num = c.IntList();
        Goto = c.IntList();
        UnlockOrder = c.IntList();
        return CareerID;
    }
}
