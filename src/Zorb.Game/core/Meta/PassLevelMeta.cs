namespace Zorb.Game;

/// <summary>One level of a season: the points that reach it and its free and premium prizes.</summary>
public sealed partial class PassLevelMeta : MetaDataBase<PassLevelMeta>
{
    /// <summary>Season id followed by the level in three digits (3007).</summary>
    public int LevelID;
    public int Point;
    public int FreePassPrize;
    public int FAni;
    public int HighPassPrize;
    public int[] PAni = [];
    public int IfPreview;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        LevelID = c.Int();
        Point = c.Int();
        FreePassPrize = c.Int();
        FAni = c.Int();
        HighPassPrize = c.Int();
        PAni = c.IntList();
        IfPreview = c.Int();
        return LevelID;
    }
}
