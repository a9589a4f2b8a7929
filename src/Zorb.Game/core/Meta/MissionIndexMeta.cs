namespace Zorb.Game;

/// <summary>The mission calendar: the missions offered on each date of the two-year span.</summary>
public sealed partial class MissionIndexMeta : MetaDataBase<MissionIndexMeta>
{
    /// <summary>The date, yyyyMMdd.</summary>
    public int IndexId;
    public int[] Design = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        IndexId = c.Int();
        Design = c.IntList();
        return IndexId;
    }
}
