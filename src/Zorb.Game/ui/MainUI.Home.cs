namespace Zorb.Game;

// The checks run once a close has uncovered the home screen: a listed purchase order is
// claimed, else the sign-in calendar and the forced theme popup get their turn.
public sealed partial class MainUI
{
    public const int ClaimGranted = PurchaseFlow.Granted, ClaimUnpaid = PurchaseFlow.NotYet;
    public const int ClaimReport = PurchaseFlow.GrantReport, ClaimClosedReport = PurchaseFlow.ClosedReport;

    partial void MainViewChecks()
    {
        if (!IsMain() || isOrder) return;
        if (!string.IsNullOrEmpty(NetWork.Instance?.Order)) CheckRecharge();
        else
        {
            CheckPanelPopup();
            ForceThemePop();
        }
    }

    partial void FreshGuideHand(bool value) => FirstUIMgr.Instance?.FreshGuideHand(value);

    partial void HomeGainAnim(string kind, int num)
    {
        var home = FirstUIMgr.Instance;
        switch (kind)
        {
            case "heart": home?.AddHeartAnim(num); break;
            case "gold": home?.AddGoldAnim(num); break;
            case "diamond": home?.AddDiamAnim(num); break;
            case "medal": home?.AddMedalAnim(num); break;
        }
    }

    /// <summary>The home screen is the front-most thing at the centre of the display.</summary>
    public bool IsMain()
    {
        var hits = EventSystem.RaycastAll(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        return hits.Count > 0 && hits[0].gameObject?.tag == "MainUI";
    }

    public void CheckPanelPopup()
    {
        var p = PlayerData.Instance;
        if (p.works < 2 || (p.ConductType != 0 && p.works < 3)) return;
        if (p.ConductType == 1 && FirstUIMgr.Digit(p.guideDate1, 34) != '0') FirstUIMgr.Instance?.RefreshCheckIn();
        else if (p.ConductType == 0) FirstUIMgr.Instance?.RefreshCheckIn();
    }

    public void ForceThemePop()
    {
        var home = FirstUIMgr.Instance;
        var p = PlayerData.Instance;
        if (home is null || !home.isCheckPopup || p.actViewIsOpen != 1 || !home.isThemeOpen || home.isActViewOpen
            || FirstUIMgr.Digit(p.guideDate4, 6) != '0') return;
        string name = home.themePanelBG;
        if (GlobalTools.LoadFromCacheOrDownload2(ResourceURL.Instance.AutoActivityPicCache + name + ".jpg"))
        {
            ShowForcedTheme(home);
            return;
        }
        GlobalTools.DebugLog("theme popup waits for its picture " + name, 1);
        // The loader never calls back a request without an owner (a prefetch), so the home owns this one.
        RemoteTextureManager.Instance?.AddAutoActivityPicTask(name, home.gameObject, tex =>
        {
            if (tex != null && tex.name != RemoteTextureManager.PlaceholderName) ShowForcedTheme(home);
        });
    }

    // Once a home start: the flag keeps a second check (after the next close) from showing it again.
    static void ShowForcedTheme(FirstUIMgr home)
    {
        if (home.isActViewOpen) return;
        FirstUIMgr.LogAbsent("ActivityThemeMgr", "(type 1)");
        home.isActViewOpen = true;
    }

    /// <summary>Claims the order the last reply listed, through the purchase coordinator, which holds every claim rule.</summary>
    public void CheckRecharge() => PurchaseFlow.Get().CheckRecharge(this);

    public void FeaturedActivity()
    {
        foreach (var row in AutoActivityEliteMeta.GetAll())
            if (row.IsActivityNow()) { ActCurrendID = row.GetAutoActivityID(); return; }
    }

    public void CheckPassUpgrade()
    {
        if (string.IsNullOrEmpty(PassUpgrade)) return;
        FirstUIMgr.LogAbsent("PassUpgradePopup", "(" + PassUpgrade + ")");
        PassUpgrade = null;
    }
}
