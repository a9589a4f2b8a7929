namespace Zorb.Game;

/// <summary>
/// The mission panel: the offer of the moment in the carousel. Openers call <see cref="Init"/> while it is
/// hidden and show it when the first pictures are in, or after their own fallback.
/// </summary>
public sealed class MissionPanelMgr : MonoBehaviour
{
    public MissionSlider? missionSlider;
    public Button? btnClose;
    bool wired;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        Wire();
        if (MainUI.Instance is { } ui) ui.choosePanelGo ??= gameObject;
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(OnClickClose);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(this);

    /// <summary>Chooses the offer and fills the carousel; <paramref name="callback"/> runs once its first pictures are shown.</summary>
    public void Init(Action? callback)
    {
        Wire();
        var p = P;
        RemoteTextureManager.Instance?.CancelVip();
        var list = MissionOffer.Choose(p, NetWork.SystemTime);
        if (!MissionOffer.IsTutorial(p) && AdVideoRule.Instance is { } rules
            && MissionOffer.PickVideo(p, rules.GetAdBean(1), list) is int pick) rules.showVideoID = pick;
        GlobalTools.DebugLog($"missions: offering {string.Join(", ", list.Select(m => m.GetMissionID()))}", 1);
        if (missionSlider is null) return;
        missionSlider.Clean();
        missionSlider.loadFinish = callback;
        missionSlider.InitSlider(list, list.Count);
    }

    public void Clean() => missionSlider?.Clean();

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        if (AdVideoRule.Instance is { } rules) rules.IsLoad = false;
        var ui = MainUI.Instance;
        var wall = ui?.GetWall<GameLevelMgr>();
        if (wall is null || wall.gameObject.activeSelf)
            ui?.HideFullPanel(gameObject, GetType(), true, Clean);
        else
            DataCache.Instance.LoadWorkList(P.UserId, works =>
            {
                ui?.HideFullPanel(gameObject, GetType(), true, Clean);
                ui?.ShowFullPanel<GameLevelMgr>(false, true)?.Init(works);
            }, 1, false);
        if (ScrewImageCtrl.instance is { } host) host.lastPage = ScrewImageCtrl.FROM_TASKLIST;
        MissionLater.Absent("FeaturedActControl", "(the featured-activity entrance)");
    }
}
