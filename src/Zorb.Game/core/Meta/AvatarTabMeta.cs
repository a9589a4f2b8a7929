namespace Zorb.Game;

/// <summary>A tab of the avatar's clothes grid and the slots it lists; keyed by column 0.</summary>
public sealed partial class AvatarTabMeta : MetaDataBase<AvatarTabMeta>
{
    public int ID;
    public string ImageName = "";
    public int TextID;
    /// <summary>The avatar slots whose items the tab lists.</summary>
    public int[] SelectType = [];
    /// <summary>Not 0: shown as a tile in the type grid.</summary>
    public int isDisplay;
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        ID = c.Int();
        ImageName = c.Text();
        TextID = c.Int();
        SelectType = c.IntList();
        isDisplay = c.Int();
        By = c.Int();
        return ID;
    }
}
