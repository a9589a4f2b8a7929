namespace Zorb.Game;

/// <summary>A hair or skin colour of the avatar; keyed by column 0.</summary>
public sealed partial class AvatarColorMeta : MetaDataBase<AvatarColorMeta>
{
    public int ID;
    /// <summary>1 hair colour, 2 skin colour.</summary>
    public int Type;
    /// <summary>Number of the colour within its type; 1 is the default.</summary>
    public int NameId;
    /// <summary>Red, green and blue as texts 0 to 255.</summary>
    public string[] ColorValue = [];
    public string Name = "";
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        ID = c.Int();
        Type = c.Int();
        NameId = c.Int();
        ColorValue = c.TextList();
        Name = c.Text();
        By = c.Int();
        return ID;
    }
}
