namespace Zorb.Game;

public sealed partial class MissionSeriesMeta
{
    /// <summary>The series' missions as live ids of the current rotation, in series order.</summary>
    public List<int> getMissionIds()
    {
        var ids = new List<int>(MissionIds.Length);
        foreach (int id in MissionIds) ids.Add(MissionMeta.GetMissionRealID(id));
        return ids;
    }
}
