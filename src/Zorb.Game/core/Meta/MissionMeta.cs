namespace Zorb.Game;

/// <summary>One design mission: its room, entry conditions, needs, prizes and schedule.</summary>
public sealed partial class MissionMeta : MetaDataBase<MissionMeta>
{
    public int MissionId;
    /// <summary>Scene ids (<see cref="TypeIconMeta"/> keys); the first is the mission's room.</summary>
    public int[] Scene = [];
    /// <summary>The mission kind; above 100 the key of its weekly series.</summary>
    public int Type;
    /// <summary>Entry conditions; element 1 is the player level required.</summary>
    public int[] Limit = [];
    public string Back = "";
    /// <summary>The key of the mission's title and description in <see cref="TextSceneMeta"/>.</summary>
    public int info;
    public int Place;
    public int MissionStartDate;
    public int MissionStartTime;
    public int MissionEndTime;
    public int VoteEndTime;
    public int Power;
    public int Prize;
    public int Prize1;
    public int[] Prize2 = [];
    public int[] Num6 = [];
    public int Prize3;
    public int[] Prize4 = [];
    public int[] Num7 = [];
    public int ConditionNum1;
    public int[] ConditionId1 = [];
    public int[] ItemTextId1 = [];
    public int[][] TypeIconId1 = [];
    public int ConditionNum2;
    public int[] ConditionId2 = [];
    public int[] ItemTextId2 = [];
    public int[][] TypeIconId2 = [];
    /// <summary>The yyyyMMdd whose month and day repeat; 0 for a mission that does not repeat.</summary>
    public int AutoStartDate;
    public int MissionId1;
    public int MissionId2;
    public int MissionId3;
    public int MissionId4;
    public int MissionId5;
    public int MissionId6;
    public int MissionId7;
    public int MissionId8;
    public int MissionId9;
    public int MissionId10;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        MissionId = c.Int();
        Scene = c.IntList();
        Type = c.Int();
        Limit = c.IntList();
        Back = c.Text();
        info = c.Int();
        Place = c.Int();
        MissionStartDate = c.Int();
        MissionStartTime = c.Int();
        MissionEndTime = c.Int();
        VoteEndTime = c.Int();
        Power = c.Int();
        Prize = c.Int();
        Prize1 = c.Int();
        Prize2 = c.IntList();
        Num6 = c.IntList();
        Prize3 = c.Int();
        Prize4 = c.IntList();
        Num7 = c.IntList();
        ConditionNum1 = c.Int();
        ConditionId1 = c.IntList();
        ItemTextId1 = c.IntList();
        TypeIconId1 = c.IntListList();
        ConditionNum2 = c.Int();
        ConditionId2 = c.IntList();
        ItemTextId2 = c.IntList();
        TypeIconId2 = c.IntListList();
        AutoStartDate = c.Int();
        MissionId1 = c.Int();
        MissionId2 = c.Int();
        MissionId3 = c.Int();
        MissionId4 = c.Int();
        MissionId5 = c.Int();
        MissionId6 = c.Int();
        MissionId7 = c.Int();
        MissionId8 = c.Int();
        MissionId9 = c.Int();
        MissionId10 = c.Int();
        return MissionId;
    }
}
