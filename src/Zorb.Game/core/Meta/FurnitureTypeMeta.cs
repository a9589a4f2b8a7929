namespace Zorb.Game;

/// <summary>Furniture types with their names, icons, design-room filter group and sort order.</summary>
public sealed partial class FurnitureTypeMeta : MetaDataBase<FurnitureTypeMeta>
{
    public int TypeId;
    public int NameId;
    /// <summary>The icon's scale in the room's need bubbles.</summary>
    public float Size;
    /// <summary>The icon picture number ("TypeIcon/" + number).</summary>
    public int Icon;
    /// <summary>The design room's filter group that lists the type.</summary>
    public int Select;
    public int OrderBy;
    public int NameId1;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TypeId = c.Int();
        NameId = c.Int();
        Size = c.Float();
        Icon = c.Int();
        Select = c.Int();
        OrderBy = c.Int();
        NameId1 = c.Int();
        return TypeId;
    }
}
