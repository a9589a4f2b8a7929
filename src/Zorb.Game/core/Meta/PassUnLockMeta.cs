namespace Zorb.Game;

/// <summary>Furniture bound to a pass level.</summary>
public sealed partial class PassUnLockMeta : MetaDataBase<PassUnLockMeta>
{
    public int FurnitureID;
    public int PassID;
    public int UnLockLV;
    /// <summary>0 free prize, 1 premium prize, 2 never sold.</summary>
    public int Type;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        FurnitureID = c.Int();
        PassID = c.Int();
        UnLockLV = c.Int();
        Type = c.Int();
        return FurnitureID;
    }
}
