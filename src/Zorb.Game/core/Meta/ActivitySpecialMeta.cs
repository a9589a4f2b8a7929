namespace Zorb.Game;

/// <summary>A real-money special offer, limited offer or avatar gift pack.</summary>
public sealed partial class ActivitySpecialMeta : MetaDataBase<ActivitySpecialMeta>
{
    public int ActivityID;
    /// <summary>1001 special offer, 1002 limited offer, 1006 avatar gift pack.</summary>
    public int Type;
    public int Group;
    public string[] Para = [];
    /// <summary>Element 0 the price in US cents, element 1 the store product id.</summary>
    public string[] Para1 = [];
    public int[] Prize = [];
    public int StartDate;
    public int StartTime;
    /// <summary>Length of a window in seconds.</summary>
    public int ContinueTime;
    public string Pic = "";
    public string BtnPic = "";
    public int EndDate;
    public int EndTime;
    public int TotalValue;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        ActivityID = c.Int();
        Type = c.Int();
        Group = c.Int();
        Para = c.TextList();
        Para1 = c.TextList();
        Prize = c.IntList();
        StartDate = c.Int();
        StartTime = c.Int();
        ContinueTime = c.Int();
        Pic = c.Text();
        BtnPic = c.Text();
        EndDate = c.Int();
        EndTime = c.Int();
        TotalValue = c.Int();
        return ActivityID;
    }
}
