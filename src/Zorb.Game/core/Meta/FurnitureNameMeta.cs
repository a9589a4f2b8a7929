namespace Zorb.Game;

/// <summary>Furniture names by name id.</summary>
public sealed partial class FurnitureNameMeta : MetaDataBase<FurnitureNameMeta>
{
    public int FurnitureNameId;
    public string FurnitureName = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        FurnitureNameId = c.Int();
        FurnitureName = c.Text();
        return FurnitureNameId;
    }

    /// <summary>The name, or the empty text when there is no such row.</summary>
    public static string GetName(int id) => Get(id)?.FurnitureName ?? "";
}
