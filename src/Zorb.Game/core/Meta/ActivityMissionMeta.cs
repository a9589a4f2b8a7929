namespace Zorb.Game;

/// <summary>A room design activity with its missions, repeating on a four-year cycle of start dates.</summary>
public sealed partial class ActivityMissionMeta : MetaDataBase<ActivityMissionMeta>
{
    public int ActivityID;
    public string Pic = "";
    public string EnterPic = "";
    public int[] MissionId = [];
    public int SReward;
    public int Type;
    public int Reward;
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
        Pic = c.Text();
        EnterPic = c.Text();
        MissionId = c.IntList();
        SReward = c.Int();
        Type = c.Int();
        Reward = c.Int();
        StartDate1 = c.Text();
        StartDate2 = c.Text();
        StartDate3 = c.Text();
        StartDate4 = c.Text();
        return ActivityID;
    }
}
