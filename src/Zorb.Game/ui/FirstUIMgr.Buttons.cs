namespace Zorb.Game;

// The entry buttons of every feature and the tutorial hands that point at the next thing to try.
public sealed partial class FirstUIMgr
{
    /// <summary>Design, friends, story, avatar, collection book, flowers, community.</summary>
    public GameObject?[] hands = new GameObject?[7];

    static void Click() => MusicTool.Instance?.PlaySound();

    public void OpenStar()
    {
        Click();
        CommonPopupMgr.Instance?.ShowPopup(13098, 13099, 12003, Click);
    }

    void StoreGift()
    {
        if (SpecialNowID == 0) return;
        SetNewGuide(4, '2');
        GiftRedEvent();
    }

    public void OpenRecharge() { StoreGift(); RechargeMgr.Open(RechargeMgr.TabDiam); }
    public void OpenRechargeOnPower() { StoreGift(); RechargeMgr.Open(RechargeMgr.TabPower); }
    public void OpenRechargeOnCash() { StoreGift(); RechargeMgr.Open(RechargeMgr.TabCash); }

    public void OpenRechargeOnMedal()
    {
        Click();
        CommonPopupMgr.Instance?.ShowPopup(13084, 20042, 12040, 12002, () =>
        {
            Click();
            LoadOwnWorks(OpenWall);
        }, null);
    }

    public void OpenUserCenter() { Click(); MainUI.Instance?.ShowPanel<UserCenterMgr>(null)?.Init(null, null); }
    public void OpenMail() { Click(); MainUI.Instance?.GetPopup<MailSystemMgr>()?.Init(); }
    public void OpenCheckin()
    {
        Click();
        MainUI.Instance?.GetPopup<CheckInList>()?.Init();
    }

    public void OpenMission()
    {
        Click();
        MainUI.Instance?.ShowPopup<DailyTaskMgr>()?.Init(true, null);
    }

    public void OpenNotice()
    {
        Click();
        MainUI.Instance?.ShowPopup<NoticeMgr>()?.Init(null);
    }

    /// <summary>The news hub: after the first visit it is shown once its first page has come; the first visit shows it at once.</summary>
    public void OpenNews()
    {
        var ui = MainUI.Instance;
        var hub = Digit(P.guideDate1, NewsPanelMgr.GuideChar) == '2' ? ui?.GetPanel<NewsPanelMgr>() : ui?.ShowPanel<NewsPanelMgr>();
        hub?.Init();
    }

    public void OpenStory()
    {
        Click();
        MainUI.Instance?.ShowPanel<StorySelectMgr>()?.Init();
    }

    public void OpenDesign()
    {
        Click();
        LoadOwnWorks(OpenWall);
        if (ScrewImageCtrl.instance is { } host) host.lastPage = ScrewImageCtrl.FROM_DESKTOP;
    }

    static void OpenWall(List<Feed1Bean> works) => MainUI.Instance?.ShowFullPanel<GameLevelMgr>(true, true)?.Init(works);

    public void OpenComment() { Click(); MainUI.Instance?.ShowFullPanel<VoteMgr>()?.Init(0, null); }

    public void OpenFriends()
    {
        var p = P;
        MainUI.Instance?.ShowPanel<FriendSystemMgr>(null)?.OnClick(p.fbIDList.Count > 0 || p.friendsIDList.Count > 0
            ? FriendSystemMgr.FollowedTab : FriendSystemMgr.RecommendedTab);
    }

    public void OpenShop()
    {
        Click();
        MainUI.Instance?.GetPopupNull<FiltrateMgr>()?.Reset();
        MainUI.Instance?.ShowPanel<ShopPanelMgr>()?.wakeShop();
    }

    /// <summary>Re-evaluates the tutorial hands at the end of the frame.</summary>
    public void FreshGuideHand(bool deActive)
    {
        if (isActiveAndEnabled) StartCoroutine(HandsAtFrameEnd(deActive));
        else ApplyHands(deActive);
    }

    System.Collections.IEnumerator HandsAtFrameEnd(bool deActive)
    {
        yield return new WaitForEndOfFrame();
        ApplyHands(deActive);
    }

    void ApplyHands(bool deActive)
    {
        bool hide = deActive || GuideMgr.Instance?.IsGuidePlay() == true;
        var shown = hide ? new bool[7] : Hands(P, IsAllFinish());
        for (int i = 0; i < hands.Length && i < 7; i++) hands[i]?.SetActive(shown[i]);
    }

    /// <summary>Which of the seven hands show, each later hand seeing the earlier ones.</summary>
    public static bool[] Hands(PlayerData p, bool allFinished)
    {
        string g = p.guideDate1;
        int works = p.works;
        var h = new bool[7];
        h[0] = Digit(g, 4) != '0' && !allFinished
            && (works == 3 || (works is >= 4 and <= 12 && Digit(g, 13) != '0' && Digit(g, 39) != '0'));
        h[1] = works is >= 13 and <= 18 && Digit(g, 6) != '2';
        h[2] = works is >= 13 and <= 18 && Digit(g, 7) != '2' && !h[1];
        bool none3 = !h[0] && !h[1] && !h[2];
        h[3] = none3 && LevelPrizeMeta.GetLv(p.Exp) >= ConfigMeta.Global.AvatarUnlock && Digit(g, 36) == '0';
        h[4] = none3 && !h[3] && p.honorIsOpen == 1 && Digit(g, 13) == '0';
        h[5] = none3 && !h[3] && !h[4] && p.flowerIsOpen == 1 && Digit(g, 22) == '0';
        h[6] = none3 && !h[3] && !h[4] && !h[5] && p.communityIsOpen == 1 && Digit(g, 30) == '0';
        return h;
    }

    /// <summary>The first six of today's open missions, unfinished first, are all finished (also when there is none).</summary>
    public static bool IsAllFinish()
    {
        var p = P;
        return TodayOpenMissions().OrderBy(p.MissionFinish).Take(6).All(id => p.MissionFinish(id) != 0);
    }

    /// <summary>Today's design list of the mission index, kept to the missions open for submission now.</summary>
    internal static IEnumerable<int> TodayOpenMissions()
    {
        var today = MissionIndexMeta.Get(DateKey(NetWork.SystemTime));
        if (today is null) yield break;
        foreach (int id in today.Design)
            if (MissionMeta.Get(id) is { } m && m.IsMissionNow()) yield return id;
    }

    /// <summary>A UTC date as the integer yyyyMMdd.</summary>
    public static int DateKey(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    static void SetNewGuide(int i, char c)
    {
        var p = P;
        if (i < p.newGuide.Length) p.newGuide = p.newGuide[..i] + c + p.newGuide[(i + 1)..];
    }
}
