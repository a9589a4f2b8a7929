namespace Zorb.Game;

public static partial class GlobalTools
{
    static Dictionary<int, int>? furLvDic;
    static object? furLvSource, furLvConfig;

    /// <summary>The player level that unlocks a furniture item, 0 when no level does.</summary>
    public static int GetFurnitureLV(int id)
    {
        // Rebuilt when the level or settings table was reloaded, so a content update takes effect.
        if (furLvDic is null || !ReferenceEquals(furLvSource, LevelPrizeMeta.s_dict) || !ReferenceEquals(furLvConfig, ConfigMeta.s_dict))
        {
            furLvDic = BuildFurnitureLevels();
            furLvSource = LevelPrizeMeta.s_dict;
            furLvConfig = ConfigMeta.s_dict;
        }
        return furLvDic.GetValueOrDefault(id);
    }

    static Dictionary<int, int> BuildFurnitureLevels()
    {
        var map = new Dictionary<int, int>();
        int limit = ConfigMeta.Get(1)?.LevelLimit ?? int.MaxValue;
        foreach (var row in LevelPrizeMeta.GetAll())
        {
            if (row.Levels > limit) continue;
            foreach (var fid in row.FurnitureId) map.TryAdd(fid, row.Levels);
        }
        return map;
    }
}
