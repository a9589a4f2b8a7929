namespace Zorb.Protocol;

/// <summary>Today's daily counters: activity points, action counts and the claim masks of tasks and chests.</summary>
public sealed class DailyBean
{
    public int jump;
    public int design;
    public int used;
    public int share;
    public int vote;
    public int like;
    public int reply;
    /// <summary>Claimed daily tasks, bit TaskId-1.</summary>
    public int state;
    /// <summary>Claimed activity chests, bit ActivityId-1.</summary>
    public int state2;
}
