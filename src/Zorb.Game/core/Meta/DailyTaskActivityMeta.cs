namespace Zorb.Game;

/// <summary>An activity chest of the daily tasks: the points that open it and its prize.</summary>
public sealed partial class DailyTaskActivityMeta : MetaDataBase<DailyTaskActivityMeta>
{
    public int ActivityId;
    /// <summary>Activity points needed.</summary>
    public int Activity;
    public int Prize;
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        ActivityId = c.Int();
        Activity = c.Int();
        Prize = c.Int();
        By = c.Int();
        return ActivityId;
    }
}
