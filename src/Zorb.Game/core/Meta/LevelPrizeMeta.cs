namespace Zorb.Game;

/// <summary>One player level: its experience threshold and its reward.</summary>
public sealed partial class LevelPrizeMeta : MetaDataBase<LevelPrizeMeta>
{
    public int LevelId;
    public int Levels;
    /// <summary>The experience total from which a player has this level.</summary>
    public int Exp;
    public int Prize;
    /// <summary>Furniture unlocked at this level.</summary>
    public int[] FurnitureId = [];
    public string Pic = "";
    public int Emails;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        LevelId = c.Int();
        Levels = c.Int();
        Exp = c.Int();
        Prize = c.Int();
        FurnitureId = c.IntList();
        Pic = c.Text();
        Emails = c.Int();
        return LevelId;
    }
}
