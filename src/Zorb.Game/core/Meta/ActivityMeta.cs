/*
 * Fills one activity row from a table line, taking the cells strictly in column order, and returns
 * the first cell as the row's key.
 */
namespace Zorb.Game;

/// <summary>An activity on fixed dates; keyed by column 0.</summary>
public sealed partial class ActivityMeta : MetaDataBase<ActivityMeta>
{
    public int ID;
    public int ActivityID;
    public int Type;
    public string[] Para = [];
    public int[] Prize = [];
    public int StartDate;
    /// <summary>Seconds after midnight of StartDate.</summary>
    public int StartTime;
    public int ContinueTime;
    public string[] Pic = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        // Column 0 is read as the key, not skipped, so ActivityID is plain data here.
        ID = c.Int();
        ActivityID = c.Int();
        Type = c.Int();
        Para = c.TextList();
        Prize = c.IntList();
        StartDate = c.Int();
        StartTime = c.Int();
        ContinueTime = c.Int();
        Pic = c.TextList();
        return ID;
    }
}
