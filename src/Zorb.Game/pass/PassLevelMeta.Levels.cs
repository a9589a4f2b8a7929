namespace Zorb.Game;

// Levels of the running season, by the rule the server judges claims with.
public sealed partial class PassLevelMeta
{
    /// <summary>The row key of a season's level.</summary>
    public static int LevelKey(int season, int level) => PassLevels.LevelKey(season, level);

    /// <summary>The running season's pass level for a number of points (0 while no season runs).</summary>
    public static int GetLv(int points) => GetLv(points, CurrentSeason());

    /// <summary>A season's pass level for a number of points.</summary>
    public static int GetLv(int points, int season)
    {
        if (ActivityPassMeta.Get(season) is not { } meta) return 0;
        return PassLevels.GetLv(points, season, meta.limitLevel, GetAll(), static r => r.LevelID, static r => r.Point);
    }

    /// <summary>The season the home screen keeps, else the first running one in table order.</summary>
    static int CurrentSeason() => FirstUIMgr.Instance is { SeasonId: > 0 } home ? home.SeasonId : MainUI.RunningPassSeason();
}
