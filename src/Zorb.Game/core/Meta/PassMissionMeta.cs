namespace Zorb.Game;

/// <summary>A set of season pass missions; all list columns are parallel, element k describing mission k.</summary>
public sealed partial class PassMissionMeta : MetaDataBase<PassMissionMeta>
{
    public int MissionID;
    public int MaxPoint;
    public List<int> Mission = [];
    public List<int> MissionTitleID = [];
    public List<int> MissionNameID = [];
    /// <summary>Per mission, '#'-separated parameter kinds.</summary>
    public List<string> Index = [];
    public List<string> Para1 = [];
    public List<string> Para2 = [];
    public List<int> Num = [];
    /// <summary>Completions allowed; 0 unlimited.</summary>
    public List<int> Times = [];
    public List<int> Point = [];
    public List<string> GoTo = [];
    public List<int> CompleteNum = [];

    public override int LoadText(string line)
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
