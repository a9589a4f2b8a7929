namespace Zorb.Game;

/// <summary>The kind of each season pass mission set; loaded, read by nothing.</summary>
public sealed partial class PassMissionTypeMeta : MetaDataBase<PassMissionTypeMeta>
{
    public int MissionID;
    public int Type;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        MissionID = c.Int();
        Type = c.Int();
        return MissionID;
    }
}
