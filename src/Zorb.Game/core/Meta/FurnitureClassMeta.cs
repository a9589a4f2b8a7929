namespace Zorb.Game;

/// <summary>A filter class of furniture: a colour (200s), a material (300s) or a style (500s).</summary>
public sealed partial class FurnitureClassMeta : MetaDataBase<FurnitureClassMeta>
{
    public int typeID;
    /// <summary>The furniture type groups the class applies to.</summary>
    public int[] typeList = [];
    /// <summary>Text id of the class name.</summary>
    public int name;
    public int orderBy;
    public string column = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        typeID = c.Int();
        typeList = c.IntList();
        name = c.Int();
        orderBy = c.Int();
        column = c.Text();
        return typeID;
    }
}
