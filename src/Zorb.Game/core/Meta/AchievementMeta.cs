namespace Zorb.Game;

/// <summary>A grade of a judged design: the score range in percent that earns it.</summary>
public sealed partial class AchievementMeta : MetaDataBase<AchievementMeta>
{
    public int AchievementId;
    /// <summary>Lowest score of the grade (included).</summary>
    public int Low;
    /// <summary>Upper bound (excluded, but 100 also takes 100).</summary>
    public int Up;
    /// <summary>Grade picture number, 1 the best.</summary>
    public int Pic;
    public int Text;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        AchievementId = c.Int();
        Low = c.Int();
        Up = c.Int();
        Pic = c.Int();
        Text = c.Int();
        return AchievementId;
    }
}
