namespace Zorb.Game;

/// <summary>A featured activity that repeats on a four-year cycle of start dates.</summary>
public sealed partial class AutoActivityEliteMeta : MetaDataBase<AutoActivityEliteMeta>
{
    public int ActivityID;
    public int[] Para = [];
    public int Prize;
    public string Pic = "";
    public int TotalValue;
    /// <summary>Start in the cycle's first year as MMdd, or "0".</summary>
    public string StartDate1 = "";
    public string StartDate2 = "";
    public string StartDate3 = "";
    public string StartDate4 = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        ActivityID = c.Int();
        Para = c.IntList();
        Prize = c.Int();
        Pic = c.Text();
        TotalValue = c.Int();
        StartDate1 = c.Text();
        StartDate2 = c.Text();
        StartDate3 = c.Text();
        StartDate4 = c.Text();
        return ActivityID;
    }
}
