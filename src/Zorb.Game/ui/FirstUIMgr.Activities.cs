/*
 * Decides which limited-time entries the home column shows and keeps their countdowns, pictures
 * and dot flags current. RefreshActivity is the full pass: the entrance methods look in their
 * tables for the first row that qualifies and record a wish through Column, but no icon moves
 * until Relayout. Ids kept in fields tell a new activity from a known one, so that a change can
 * reset what the player did with the old one. The pass, gift, limit and room buttons check the
 * dates again at the tap, because an activity may have ended since the last refresh.
 */
namespace Zorb.Game;

// The time-limited entries of the left column: pass season, special gift, limited offer,
// theme activity and room design activity, each with its countdown and dot flag.
public sealed partial class FirstUIMgr
{
    /// <summary>
    /// Seven days in milliseconds: 7 * 24 * 3600 * 1000.
    /// </summary>
    const long SevenDays = 604_800_000;

    public GameObject? btnPass, btnGift, btnAvtivity, btnLimit, btnActMission;
    public RawImage? passIcon, actMissionIcon;
    public Text? passTime, giftTime, limitTime, themeTime, actMissionTime;

    /// <summary>
    /// 0 means no season; FaqPopupMgr then names the plain points instead of the season's.
    /// </summary>
    public int SeasonId;
    public ActivityPassMeta? passMeta;
    public string passIconName = "null";
    public int actNowID;
    public ActivityMissionMeta? actMissionMeta;
    public string roomIconName = "null";
    public int SpecialNowID, limitNowID;
    public int ThemeNowID, ThemeGroup;
    public bool isThemeOpen;
    public string themePanelBG = "", themeLoginBg = "";

    void Column(string name, bool show) => iconChange?.InitIconShow(name, show);
    void Relayout() => iconChange?.Init();

    /// <summary>
    /// Replaces one character of guideDate4 and hands the whole string back through
    /// ConnetGuideData. The padding makes indexes 0 to 6 valid for a short string: "01" with i = 3
    /// and c = '1' becomes "0100000", then "0101000". Without save, nothing is written to
    /// PlayerPrefs here.
    /// </summary>
    static void SetGuide4(int i, char c, bool save)
    {
        var p = P;
        var s = p.guideDate4.PadRight(7, '0').ToCharArray();
        s[i] = c;
        p.ConnetGuideData(new string(s), 4);
        if (save) PlayerPrefs.SetString(PlayerData.GuideKey(p.UserId), p.guideDate);
    }

    /// <summary>
    /// Seeds SpecialNowID without touching any flag. If the id were still 0 when
    /// OpenSpecialEntrance finds the running row, that row would count as new and SpecReceiveNum
    /// would be cleared.
    /// </summary>
    public void InitSpecialID()
    {
        foreach (var row in ActivitySpecialMeta.GetAll())
            if (row.Type == 1001 && row.IsActivityNow(P.SpecLoginTime)) { SpecialNowID = row.ActivityID; return; }
    }

    public void InitLimitID()
    {
        foreach (var row in ActivitySpecialMeta.GetAll())
            if (row.Type == 1002 && row.IsActivityNow(P.LimitOpenTime)) { limitNowID = row.ActivityID; return; }
    }

    public void InitThemeID()
    {
        foreach (var row in AutoActivityThemeMeta.GetAll())
            if (row.IsActivityNow()) { ThemeNowID = row.GetNewActivityID(); ThemeGroup = row.Group; return; }
    }

    public void RefreshActivity()
    {
        InitPassActivity();
        if (P.SpecReceiveNum == 0) OpenSpecialEntrance();
        if (P.LimitDisplay == 1) OpenLimitEntrance();
        BalloonEntrance();
        QueryActivityMission();
        Relayout();
    }

    public void InitPassActivity()
    {
        ActivityPassMeta? row = null;
        foreach (var season in ActivityPassMeta.GetAll())
            if (season.IsPassStart() && season.IsPassExchange()) { row = season; break; }
        if (row is null)
        {
            SeasonId = 0;
            Column("BtnPass", false);
            Relayout();
            return;
        }
        if (row.ActivityID != SeasonId)
        {
            // Only a move from one season straight to another clears the unlock id and calls
            // LoadMissionBack; coming from 0, at the start or after a gap, the season is just
            // recorded.
            if (SeasonId != 0)
            {
                P.passUnLockID = 0;
                LoadMissionBack();
            }
            passMeta = row;
            SeasonId = row.ActivityID;
        }
        Column("BtnPass", true);
        Relayout();
        if (passIconName != row.PassEnter)
        {
            SetIcon(passIcon, "PassPic/" + row.PassEnter);
            passIconName = row.PassEnter;
        }
        if (passTime == null) return;
        if (row.IsPassNow())
        {
            long left = row.GetPassTimeRemaining();
            // The countdown shows only below seven days; with exactly seven days left it is still
            // hidden.
            passTime.gameObject.SetActive(left < SevenDays);
            if (left < SevenDays) passTime.text = GlobalTools.InitTime(left);
        }
        else
        {
            passTime.gameObject.SetActive(true);
            // The row was chosen for passing IsPassExchange, so here IsPassEnd decides between the
            // two texts.
            passTime.text = TextContentMeta.GetText(row.IsPassEnd() && row.IsPassExchange() ? 11526 : 11529);
        }
    }

    /// <summary>An entry's packaged picture and its pressed form "_pre"; the template's own icon stays when the picture is missing.</summary>
    static void SetIcon(RawImage? icon, string path)
    {
        if (icon == null || GlobalTools.LoadImg(path, ".png") is not { } tex) return;
        var pressed = GlobalTools.LoadImg(string.Format(Inv, "{0}{1}", path, "_pre"), ".png");
        if (icon.GetComponentInParent<PressedPicture>() is { } swap) swap.Set(tex, pressed);
        else
        {
            icon.texture = tex;
            icon.gameObject.SetActive(true);
        }
    }

    public void RefreshPassRed()
    {
        string? red = P.PassRed;
        // One part must be exactly "1": "0:1:0" shows the dot, "0:10" does not.
        passRed?.SetActive(!string.IsNullOrEmpty(red) && red.Split(':').Contains("1"));
    }

    public void OpenSpecialEntrance()
    {
        var p = P;
        // Rows that are not running record a hidden wish before a later running row records its
        // own. As nothing moves before Relayout, only the last wish counts.
        foreach (var row in ActivitySpecialMeta.GetAll())
        {
            if (row.Type != 1001) continue;
            if (row.IsActivityNow(p.SpecLoginTime))
            {
                if (row.ActivityID != SpecialNowID)
                {
                    SpecialNowID = row.ActivityID;
                    // Cleared before the check below, so a new offer shows even when the previous
                    // one was already taken.
                    p.SpecReceiveNum = 0;
                    SetNewGuide(4, '0');
                }
                if (p.SpecReceiveNum == 1) Column("BtnGift", false);
                else
                {
                    GiftRedEvent();
                    if (giftTime != null) giftTime.text = GlobalTools.InitTime(row.GetMissionTimeRemaining(p.SpecLoginTime));
                    Column("BtnGift", true);
                }
                break;
            }
            Column("BtnGift", false);
        }
        Relayout();
    }

    public void OpenLimitEntrance()
    {
        var p = P;
        foreach (var row in ActivitySpecialMeta.GetAll())
        {
            if (row.Type != 1002) continue;
            if (p.LimitDisplay == 1 && row.IsActivityNow(p.LimitOpenTime))
            {
                if (row.ActivityID != limitNowID)
                {
                    limitNowID = row.ActivityID;
                    SetGuide4(3, '0', false);
                    LimitRedEvent();
                }
                if (p.LimitReceiveNum != 0) Column("BtnLimit", false);
                else
                {
                    if (limitTime != null) limitTime.text = GlobalTools.InitTime(row.GetMissionTimeRemaining(p.LimitOpenTime));
                    Column("BtnLimit", true);
                }
                break;
            }
            Column("BtnLimit", false);
            SetGuide4(3, '0', false);
            LimitRedEvent();
        }
        Relayout();
    }

    public void BalloonEntrance()
    {
        foreach (var row in AutoActivityThemeMeta.GetAll())
        {
            if (row.IsActivityNow())
            {
                // This path returns without a Relayout, so the caller has to follow with one, as
                // RefreshActivity does.
                OpenThemeEntry(row);
                return;
            }
            isThemeOpen = false;
            themePanelBG = themeLoginBg = "";
            Column("BtnActTheme", false);
            // Only a player who already has the key is changed: the ended theme's backdrop stays
            // for one who obtained its furniture; otherwise LoginBackImg, or an empty name,
            // replaces it.
            if (row.IsActivityEnd() && PlayerPrefs.HasKey("ThemeBackImg"))
                PlayerPrefs.SetString("ThemeBackImg", row.IsFurnitureObtained() ? row.LoginBg : PlayerPrefs.GetString("LoginBackImg", ""));
        }
        Relayout();
    }

    void OpenThemeEntry(AutoActivityThemeMeta row)
    {
        int id = row.GetNewActivityID();
        // Id and group must both differ. A new id within the known group, say 12 after 11 in group
        // 3, keeps the dot flag and the stored id.
        if (ThemeNowID != id && ThemeGroup != row.Group)
        {
            ThemeNowID = id;
            ThemeGroup = row.Group;
            SetGuide4(2, '0', false);
            ThemeRedEvent();
        }
        isThemeOpen = true;
        themePanelBG = row.Pic;
        themeLoginBg = row.LoginBg;
        if (themeTime != null) themeTime.text = GlobalTools.InitTime(row.GetMissionTimeRemaining());
        if (Digit(P.guideDate1, 0) != '0') PlayerPrefs.SetString("ThemeBackImg", row.LoginBg);
        Column("BtnActTheme", true);
    }

    /// <summary>
    /// An empty name means no theme is open, so nothing is requested; otherwise a download is
    /// queued for each picture the cache check does not find.
    /// </summary>
    public void CheckThemeBG()
    {
        var pictures = RemoteTextureManager.Instance;
        if (pictures is null) return;
        if (themePanelBG != "" && !GlobalTools.LoadFromCacheOrDownload2(ResourceURL.Instance.AutoActivityPicCache + themePanelBG + ".jpg"))
            pictures.AddAutoActivityPicTask(themePanelBG, frame, null);
        if (themeLoginBg != "" && !GlobalTools.LoadFromCacheOrDownload2(ResourceURL.Instance.AutoActivityBgCache + themeLoginBg + ".jpg"))
            pictures.AddAutoActivityBgTask(themeLoginBg, null, null);
    }

    void ActViewOpen()
    {
        if (!isCheckPopup && isThemeOpen) SetGuide4(6, '0', true);
    }

    public void QueryActivityMission()
    {
        ActivityMissionMeta? row = null;
        // At least three works are needed; with fewer, the entry is hidden even while an activity
        // runs.
        if (P.works > 2)
            foreach (var r in ActivityMissionMeta.GetAll())
                if (r.IsMissionStart() && !r.IsMissionEnd()) { row = r; break; }
        if (row is null)
        {
            Column("BtnActMission", false);
            Relayout();
            return;
        }
        if (row.ActivityID != actNowID)
        {
            // The first activity found since the start keeps the flag as stored; only a later
            // change of id resets it.
            if (actNowID != 0) { SetGuide4(5, '0', false); ActMissionRedEvent(); }
            actNowID = row.ActivityID;
            string key = "ActRoom_" + actNowID.ToString(Inv);
            if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetInt(key, 0);
        }
        actMissionMeta = row;
        RefreshMisEntrance();
    }

    void RefreshMisEntrance()
    {
        if (actNowID < 1 || actMissionMeta is not { } row) return;
        if (roomIconName != row.EnterPic)
        {
            SetIcon(actMissionIcon, string.Format(Inv, "{0}{1}", "Acitivty/", row.EnterPic));
            roomIconName = row.EnterPic;
        }
        Column("BtnActMission", true);
        Relayout();
        if (actMissionTime != null) actMissionTime.text = GlobalTools.InitTime(row.GetMissionTimeRemaining());
        var p = P;
        int done = 0;
        // One unfinished mission that is open now settles the flag at '0' and ends the search;
        // unfinished missions that are not open are passed over.
        foreach (int id in row.getMissionIds())
        {
            bool finished = p.MissionFinish(id) != 0;
            if (!finished && MissionMeta.Get(id) is { } m && m.IsMissionNow())
            {
                SetGuide4(5, '0', false);
                ActMissionRedEvent();
                return;
            }
            if (p.missionActFlag == 0 && finished) done++;
        }
        // Finished missions were counted only while missionActFlag is 0. Were MActNums 5, five
        // finished ones would give done = 5 and '0'; with missionActFlag at 1, done stays 0 and
        // the flag becomes '1'.
        if (done >= ConfigMeta.Global.MActNums) SetGuide4(5, '0', false);
        else SetGuide4(5, '1', true);
        ActMissionRedEvent();
    }

    // ---- buttons ----

    void Ended(string icon, int info)
    {
        // The icon goes only when the popup's callback runs. Clearing SeasonId makes the next
        // InitPassActivity take whatever season it finds as a first one.
        CommonPopupMgr.Instance?.ShowPopup(13089, info, 12001, () =>
        {
            Click();
            if (icon == "BtnPass") SeasonId = 0;
            Column(icon, false);
            Relayout();
        });
    }

    public void OnClickOpenPass()
    {
        Click();
        // passMeta is not cleared when its season ends, so its dates are asked again here.
        if (passMeta is { } m && m.IsPassStart() && m.IsPassExchange()) MainUI.Instance?.ShowPassPanel(1, null, 0);
        else Ended("BtnPass", 13168);
    }

    public void OpenGift()
    {
        Click();
        SetNewGuide(4, '2');
        GiftRedEvent();
        if (SpecialNowID != 0 && ActivitySpecialMeta.Get(SpecialNowID) is { } row && row.IsActivityNow(P.SpecLoginTime))
            RechargeMgr.Open(RechargeMgr.TabDiam);
        else Ended("BtnGift", 13090);
    }

    public void OpenLimit()
    {
        Click();
        SetGuide4(3, '1', true);
        LimitRedEvent();
        if (limitNowID != 0 && ActivitySpecialMeta.Get(limitNowID) is { } row && row.IsActivityNow(P.LimitOpenTime))
            Unbuilt("ActivityLimitMgr");
        else Ended("BtnLimit", 13090);
    }

    public const float ThemePictureWait = 15f;
    public GameObject? themeLoading;
    Coroutine? themeWait;

    public void OpenActivity()
    {
        Click();
        SetGuide4(2, '1', true);
        ThemeRedEvent();
        if (!isThemeOpen) return;
        if (GlobalTools.LoadFromCacheOrDownload2(ResourceURL.Instance.AutoActivityPicCache + themePanelBG + ".jpg"))
        {
            themeLoading?.SetActive(false);
            OpenThemePopup();
            return;
        }
        // The running wait already covers this tap; going on would add a second request and timer.
        if (themeWait is not null) return;
        ThemeWaiting(true);
        // Whichever ends first, the picture or the wait, ends the wait; the other then finds nothing to do.
        themeWait = StartCoroutine(ThemePictureTimeout());
        // themeWait is set before the request is made: a callback that ran at once would otherwise
        // find null, return, and leave the shade up until the timeout. themeRed is also the key by
        // which CancelTask later drops this request.
        RemoteTextureManager.Instance?.AddAutoActivityPicTask(themePanelBG, themeRed, tex =>
        {
            if (themeWait is null) return;
            StopCoroutine(themeWait);
            themeWait = null;
            ThemeWaiting(false);
            // A missing or placeholder picture ends the wait without opening the popup.
            if (tex != null && tex.name != RemoteTextureManager.PlaceholderName) OpenThemePopup();
        });
    }

    System.Collections.IEnumerator ThemePictureTimeout()
    {
        // Real time, so a paused or slowed time scale does not stretch the wait.
        yield return new WaitForSecondsRealtime(ThemePictureWait);
        themeWait = null;
        ThemeWaiting(false);
        CommonPopupMgr.Instance?.ShowPopup(13126, 13127, 12002);
        if (themeRed != null) RemoteTextureManager.Instance?.CancelTask(themeRed);
    }

    // A wait cut short by the home going away must not leave the shade holding every touch.
    void EndThemeWait()
    {
        if (themeWait is null) return;
        themeWait = null;
        ThemeWaiting(false);
        if (themeRed != null) RemoteTextureManager.Instance?.CancelTask(themeRed);
    }

    /// <summary>
    /// The loading sign and the touch shade switch together. Once on, they are released by the
    /// picture's callback, the timeout or EndThemeWait, so a new way out of the wait must call this
    /// too.
    /// </summary>
    void ThemeWaiting(bool on)
    {
        themeLoading?.SetActive(on);
        MainUI.Instance?.shadeGo?.SetActive(on);
    }

    /// <summary>The theme activity's popup, with the theme entry's refresh as its close.</summary>
    void OpenThemePopup() => Unbuilt("ActivityThemeMgr", "(type 0)");

    public void OpenActMission()
    {
        Click();
        if (actNowID != 0 && actMissionMeta is { } m && !m.IsMissionEnd()) Unbuilt("RoomActivityPopupMgr");
        else
        {
            btnActMission?.SetActive(false);
            CommonPopupMgr.Instance?.ShowPopup(13089, 13090, 12001, Click);
        }
    }

    /// <summary>After a room-activity work is submitted; its popup is the activity's own.</summary>
    public void CloseActMission() { }
}
