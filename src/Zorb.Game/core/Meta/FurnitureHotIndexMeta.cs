namespace Zorb.Game;

/// <summary>The featured furniture of one calendar day of the two-year calendar; keyed by that day as yyyyMMdd.</summary>
public sealed partial class FurnitureHotIndexMeta : MetaDataBase<FurnitureHotIndexMeta>
{
    /// <summary>The day as written, year-month-day.</summary>
    public string HoteDateString = "";
    /// <summary>The same day as year, month and day.</summary>
    public int[] HotDate = [];
    public int[] FurnitureID = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        var day = c.Next();
        HoteDateString = new string(day);
        var parts = MetaCells.ParseIntList(day, '-', 1);
        if (parts.Length != 3) throw new MetaFormatException($"column 1 \"{HoteDateString}\" is not a year-month-day date");
        HotDate = parts;
        FurnitureID = c.IntList();
        return HotDate[0] * 10000 + HotDate[1] * 100 + HotDate[2];
    }
}
