namespace Zorb.Game;

/// <summary>The display order of a pass prize item and whether the preview lists it.</summary>
public sealed partial class PassRankMeta : MetaDataBase<PassRankMeta>
{
    public int PrizeID;
    public int By;
    public int IsShow;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        PrizeID = c.Int();
        By = c.Int();
        IsShow = c.Int();
        return PrizeID;
    }
}
