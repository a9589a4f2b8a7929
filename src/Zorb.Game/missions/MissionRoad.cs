namespace Zorb.Game;

/// <summary>Opening a mission's design room: everything holding pictures lets go first, then the room panel of its scene.</summary>
public static class MissionRoad
{
    /// <summary>Rooms of full-scene ids take the full-width room panel.</summary>
    public static bool IsFullScene(TypeIconMeta room) => room.MissionId > 29999;

    /// <summary>Written as a room starts opening, before it loads (tests wait on it).</summary>
    public const string OpeningLine = "room: opening for mission ";

    public static void OpenRoom(MissionMeta mission, TypeIconMeta room, Action<bool> finish, Action? close, MonoBehaviour? slider)
    {
        GlobalTools.DebugLog(OpeningLine + mission.GetMissionID(), 1);
        ScrewImageCtrl.instance?.DestroyScrewImage();
        var pictures = RemoteTextureManager.Instance;
        pictures?.CleanCache();
        MissionLater.Absent("FeaturedActControl", "(the featured-activity entrance)");
        if (pictures is { isLow: true })
        {
            Resources.UnloadUnusedAssets();
            GC.Collect();
        }
        var ui = MainUI.Instance;
        ShopViewCore? view = IsFullScene(room) ? ui?.ShowFullPanel<ShopViewFullMgr>(false, true) : ui?.ShowFullPanel<ShopViewMgr>(false, true);
        if (view is null)
        {
            finish(false);
            return;
        }
        view.Init(mission, room, finish, close, slider);
    }
}
