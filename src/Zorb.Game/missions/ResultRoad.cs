namespace Zorb.Game;

/// <summary>Where the result chain leads beyond its own overlays: voting, the level prize list, a work's details.</summary>
public static class ResultRoad
{
    /// <summary>Opens mission voting as a full panel; <paramref name="ready"/> runs once its first work shows. False when it cannot open.</summary>
    public static bool OpenVoting(MainUI ui, int missionId, Action ready)
    {
        var vote = ui.ShowFullPanel<VoteMgr>(false, true);
        if (vote is null) return false;
        vote.Init(missionId, ready);
        return true;
    }

    /// <summary>The list of every level prize, scrolled to a level, as a popup over the caller.</summary>
    public static void OpenLevelPrizes(int level) => MissionLater.Absent("LevelPrizePanelMgr", $"(the level prize list at level {level})");

    /// <summary>A work's detail panel, stacked.</summary>
    public static void OpenWorkDetails(Feed1Bean feed, AccountBean? account) => MainUI.Instance?.ShowPanel<WorksInfoMgr>()?.Init(feed, account);
}
