namespace Zorb.Game;

/// <summary>A daily task: what is counted, the target and the reward.</summary>
public sealed partial class DailyTaskMeta : MetaDataBase<DailyTaskMeta>
{
    public int TaskId;
    public string Pic = "";
    /// <summary>Text id of the description, formatted with Num.</summary>
    public int Brief;
    /// <summary>The action kind that is counted, 1 to 6.</summary>
    public int Type;
    /// <summary>The count at which the task can be claimed.</summary>
    public int Num;
    /// <summary>Activity points the task earns.</summary>
    public int Activity;
    /// <summary>The reward (<see cref="PrizeMeta"/>).</summary>
    public int Reward;
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TaskId = c.Int();
        Pic = c.Text();
        Brief = c.Int();
        Type = c.Int();
        Num = c.Int();
        Activity = c.Int();
        Reward = c.Int();
        By = c.Int();
        return TaskId;
    }
}
