namespace Zorb.Game;

/// <summary>The row layout of the two sign-in reward tables: one day of the month and its reward.</summary>
public partial class CheckInMeta : MetaDataBase
{
    /// <summary>The day of the month, 1 to 31.</summary>
    public int CheckInDay;
    /// <summary>The prize (<see cref="PrizeMeta"/>) giving the day's diamonds, coins and power.</summary>
    public int Diamond;
    /// <summary>Furniture of the day's reward; 0 for none.</summary>
    public int[] Furniture = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        CheckInDay = c.Int();
        Diamond = c.Int();
        Furniture = c.IntList();
        return CheckInDay;
    }
}
