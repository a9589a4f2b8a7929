namespace Zorb.Game;

/// <summary>A weekly series of missions with its prizes; missions of the series carry its id as their kind.</summary>
public sealed partial class MissionSeriesMeta : MetaDataBase<MissionSeriesMeta>
{
    public int SeriesId;
    /// <summary>The currency prize (<see cref="PrizeMeta"/>); 0 or below for none.</summary>
    public int Prize;
    /// <summary>Furniture prizes in display order.</summary>
    public int[] Prize1 = [];
    /// <summary>The series' missions in series order, as table mission ids.</summary>
    public int[] MissionIds = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        SeriesId = c.Int();
        Prize = c.Int();
        Prize1 = c.IntList();
        MissionIds = c.IntList();
        return SeriesId;
    }
}
