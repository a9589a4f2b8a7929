namespace Zorb.Game;

/// <summary>A set of season pass missions; all list columns are parallel, element k describing mission k.</summary>
public sealed partial class PassMissionMeta : MetaDataBase<PassMissionMeta>
{
    public int MissionID;
    public int MaxPoint;
    public int[] Mission = [];
    public int[] MissionTitleID = [];
    public int[] MissionNameID = [];
    /// <summary>Per mission, '#'-separated parameter kinds.</summary>
    public string[] Index = [];
    public string[] Para1 = [];
    public string[] Para2 = [];
    public int[] Num = [];
    /// <summary>Completions allowed; 0 unlimited.</summary>
    public int[] Times = [];
    public int[] Point = [];
    public string[] GoTo = [];
    public int[] CompleteNum = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        MissionID = c.Int();
        MaxPoint = c.Int();
        Mission = c.IntList();
        MissionTitleID = c.IntList();
        MissionNameID = c.IntList();
        Index = c.TextList();
        Para1 = c.TextList();
        Para2 = c.TextList();
        Num = c.IntList();
        Times = c.IntList();
        Point = c.IntList();
        GoTo = c.TextList();
        CompleteNum = c.IntList();
        return MissionID;
    }
}
