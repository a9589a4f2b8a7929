namespace Zorb.Game;

/// <summary>A theme activity that repeats on a four-year cycle of start dates.</summary>
public sealed partial class AutoActivityThemeMeta : MetaDataBase<AutoActivityThemeMeta>
{
    public int ActivityID;
    public int Group;
    /// <summary>Element 0 the price in US cents, element 1 the store product number.</summary>
    public int[] Para = [];
    public int Prize;
    public int ContinueTime;
    public string Pic = "";
    /// <summary>Length of the furniture window in seconds.</summary>
    public int EndDate;
    public int TotalValue;
    public int[] FurnitureItems = [];
    public string LoginBg = "";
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
        Group = c.Int();
        Para = c.IntList();
        Prize = c.Int();
        ContinueTime = c.Int();
        Pic = c.Text();
        EndDate = c.Int();
        TotalValue = c.Int();
        FurnitureItems = c.IntList();
        LoginBg = c.Text();
        StartDate1 = c.Text();
        StartDate2 = c.Text();
        StartDate3 = c.Text();
        StartDate4 = c.Text();
        return ActivityID;
    }
}
