namespace Zorb.Game;

/// <summary>A default furniture size record; loaded, read by nothing after loading.</summary>
public sealed partial class DefualtFurnitureMeta : MetaDataBase<DefualtFurnitureMeta>
{
    public int FurnitureID;
    /// <summary>The key, read from column 2.</summary>
    public int DefualtFurnitureID;
    /// <summary>The same cell as text.</summary>
    public string DefualtFurnitureName = "";
    /// <summary>x, y and z separated by ','.</summary>
    public Vector3 DefualtFurnitureSize;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        FurnitureID = c.Int();
        var name = c.Next();
        DefualtFurnitureID = MetaCells.ParseInt(name, 2);
        DefualtFurnitureName = new string(name);
        DefualtFurnitureSize = MetaCells.ParseVector(c.Next(), ',', 3);
        return DefualtFurnitureID;
    }
}
