namespace Zorb.Game;

/// <summary>An unlock condition of limited furniture: what is counted and the target.</summary>
public sealed partial class LimitedConditionMeta : MetaDataBase<LimitedConditionMeta>
{
    public int LimitedId;
    /// <summary>What is counted, 1 to 6.</summary>
    public int LimitedType;
    public int NameID;
    /// <summary>The target the progress must reach.</summary>
    public int LimitedNum;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        LimitedId = c.Int();
        LimitedType = c.Int();
        NameID = c.Int();
        LimitedNum = c.Int();
        return LimitedId;
    }
}
