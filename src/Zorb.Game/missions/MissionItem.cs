/*
 * Fills and drives one reusable mission card. Init stores the mission and runs the steps for kind,
 * picture, texts, cost and prizes, ending with the series block and the video offer; since a card
 * can be given another mission later, steps also clear or hide what the previous one left.
 * Pictures arrive by callback, and a new request or CancelTask drops the pending one. RefreshState
 * redoes only the state-dependent parts. A design click runs from OnClickDesign, through a cache
 * clearing when one is due, to EnterRoom, MissionRoad.OpenRoom and OnRoomFinish, with errorNum
 * counting the failures.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One full-screen card of the mission carousel: the mission over its room picture, its texts, room type,
/// place, time, cost and prizes, a layout by kind and buttons by the player's state; its design button
/// leads into the design room. A series mission adds its series block, the day's offered mission its video bonus.
/// </summary>
public sealed partial class MissionItem : MonoBehaviour
{
    /// <summary>
    /// Widest furniture name, in the units of the font's advances; FormatTxtLength cuts longer
    /// names to it.
    /// </summary>
    public const int NameWidth = 292;

    public MissionMeta? mission;
    public TypeIconMeta? typeIcon;
    public MissionSlider? slider;
    /// <summary>
    /// Position given by Init; LoadBack passes on whether it is below 3 with the picture request.
    /// </summary>
    public int index;
    /// <summary>
    /// Failed tries to enter the room since the last design click; it decides which popup
    /// RoomFailed shows.
    /// </summary>
    public int errorNum;
    /// <summary>
    /// Run when the room picture that Init asked for has been put on the card, so not at all for a
    /// mission without a picture name.
    /// </summary>
    public Action? callback;
    /// <summary>
    /// isSet means a line check of the info text is still owed; isEnable means OnEnable has run at
    /// least once. Together they let whichever comes last, the texts or the enabling, start
    /// LineCheck.
    /// </summary>
    public bool isSet, isEnable;

    public RectTransform? mask;
    public RawImage? rawBack;
    public GameObject? backLoadGo;
    public CanvasGroup? canPanel;
    public RectTransform? contentRt, InfoRt, missionInfoRect;
    public MissionScrollCtrl? scrollCtrl;
    /// <summary>The kind badge's caption: the badge pictures carry no words of their own.</summary>
    public Text? txtLabel;
    public Text? txtTitle, txtWeeklyTitle, txtInfo, txtWeeklyInfo, txtSite, txtType, txtTime, txtHeart, txtGold, txtDiam, txtLockLv, txtNotStart;
    public ScrollRect? infoTxtcroll;
    public Image? imgType, imgPanel, imgLabel;
    public Sprite?[] sprType = new Sprite?[8];
    /// <summary>
    /// In the prize arrays slot 0 belongs to the 4.0 star prize and slot 1 to the 5.0 star prize.
    /// </summary>
    public RawImage?[] rawPrizes = new RawImage?[2];
    public GameObject?[] prizesLoadGo = new GameObject?[2];
    public Text?[] txtNames = new Text?[2], txtPrices = new Text?[2], txtStar = new Text?[2];
    public GameObject?[] goldGo = new GameObject?[2], diamGo = new GameObject?[2];
    public Texture2D? texDiam, texCash;
    public GameObject? topGo, topWeeklyGo, infoTxtGo, weeklyInfoGo, weeklyTxtGo, lockGo, goldBoxGo, diamBoxGo, timeBoxGo;
    public Sprite? sprPanel, sprWeeklyPanel, sprBonus, sprLv, sprDiamond, sprWeekly;
    public GameObject? diamLabelAnim, diamIconAnim, designIn1Go, designInFill1Go, designIn2Go, designInFill2Go, weeklyFillGo;
    public RectTransform? completeRt;
    public GameObject? designBtnGo, notStartBtnGo, videoBtnGo;
    public Button? designButton, notStartButton, prize1Button, prize2Button;
    /// <summary>
    /// The in-progress and normal looks of the design button for the current kind. InitType points
    /// them at the first or the second pair, and InitMissionState switches between them.
    /// </summary>
    GameObject? designInGo, designInFillGo;
    bool wired;

    public int MissionId => mission?.GetMissionID() ?? 0;

    /// <summary>
    /// Reads as 1 when there is no canvas group, and a value set then is dropped; otherwise it is
    /// held between 0 and 1.
    /// </summary>
    public float PanelAlpha
    {
        get => canPanel != null ? canPanel.alpha : 1;
        set { if (canPanel != null) canPanel.alpha = Math.Clamp(value, 0, 1); }
    }

    static PlayerData P => PlayerData.Instance;

    /// <summary>Room-type icon and label by the scene name's first three characters.</summary>
    public static (int icon, int text)? RoomType(string scene) => (scene.Length >= 3 ? scene[..3] : scene) switch
    {
        "r01" => (0, 11212), "r02" => (1, 11211), "r03" => (2, 11213), "r10" => (3, 11049),
        "r11" => (4, 11050), "r12" => (5, 11214), "r13" => (6, 11297), "r05" => (7, 11298), _ => null,
    };

    /// <summary>0 not started, 1 open, 2 in progress, 3 finished, 4 over.</summary>
    public static int GetMissionState(MissionMeta m, PlayerData p)
    {
        // The order decides: a finished mission is 3 even after its time has run out, and a
        // mission outside its time is 0 or 4 even if a stored key exists. Only a running,
        // unfinished mission is looked up under the user id and live id, giving 2 when the key is
        // there and 1 when not.
        int live = m.GetMissionID();
        if (p.MissionFinish(live) != 0) return 3;
        if (!m.IsMissionNow()) return m.GetMissionTimeRemaining() > 0 ? 0 : 4;
        return PlayerPrefs.HasKey(string.Format(CultureInfo.InvariantCulture, "{0}-{1}", p.UserId, live)) ? 2 : 1;
    }

    /// <summary>A level mission stays locked below its second level limit, whatever its state.</summary>
    public static bool IsLevelLocked(MissionMeta m, int level) => m.Type == 2 && m.Limit.Length > 1 && level < m.Limit[1];

    protected override void Awake() => Wire();

    /// <summary>
    /// Init calls this as well as Awake, so a card filled before its Awake has its listeners; the
    /// flag keeps them from being added twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        WireVideo();
        designButton?.onClick.AddListener(OnClickDesign);
        notStartButton?.onClick.AddListener(OnClickNotDesign);
        prize1Button?.onClick.AddListener(OnClickPrize1);
        prize2Button?.onClick.AddListener(OnClickPrize2);
    }

    protected override void OnEnable()
    {
        isEnable = true;
        // Pays the check that InitTexts could not start because the card was not active, as a
        // coroutine needs an active object.
        if (isSet) StartCoroutine(LineCheck());
    }

    // Each picture has its own owner: a request supersedes only the earlier one of the same picture,
    // so the room picture and the two prize pictures all arrive, and a recycled card's new request
    // still stops the old content's picture of that element.
    EngineObject BackOwner => rawBack != null ? rawBack : this;

    protected override void OnDisable()
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        pictures.CancelTask(BackOwner);
        foreach (var raw in rawPrizes) pictures.CancelTask(raw);
    }

    /// <summary>
    /// Points the card at a mission and redraws it. The fields are set first because the steps
    /// below read them rather than take arguments, and InitVideo comes last so that its button
    /// layout is applied over the finished card.
    /// </summary>
    public void Init(MissionMeta mission, ScrollRect? rect, MissionSlider slider, int idx, Action? callback)
    {
        Wire();
        this.mission = mission;
        this.slider = slider;
        index = idx;
        this.callback = callback;
        // Stays null for a mission without scenes or without a matching row; the room type is then
        // not updated and EnterRoom reports a failure.
        typeIcon = mission.Scene.Length > 0 ? TypeIconMeta.Get(mission.Scene[0]) : null;
        if (scrollCtrl != null)
        {
            scrollCtrl.outsideSr = rect;
            scrollCtrl.missionSlider = slider;
        }
        // A reused card may have been scrolled, so its content goes back to the top.
        if (contentRt != null) contentRt.anchoredPosition = new(contentRt.anchoredPosition.X, 0);
        InitType();
        InitPicture();
        InitTexts();
        InitRoomType();
        InitTime();
        InitCost();
        InitStarPrize(0, mission.Prize1, mission.Prize2.Length > 0 ? mission.Prize2[0] : 0);
        InitStarPrize(1, mission.Prize3, mission.Prize4.Length > 0 ? mission.Prize4[0] : 0);
        InitSeries();
        InitVideo();
    }

    /// <summary>
    /// Chooses the layout by kind: types above 100 are series cards, the others use the ordinary
    /// panel. It must set designInGo and designInFillGo before it calls InitMissionState, which
    /// switches those two.
    /// </summary>
    void InitType()
    {
        var m = mission!;
        bool weekly = m.Type > 100;
        topGo?.SetActive(!weekly);
        topWeeklyGo?.SetActive(weekly);
        infoTxtGo?.SetActive(!weekly);
        weeklyInfoGo?.SetActive(weekly);
        weeklyTxtGo?.SetActive(weekly);
        if (imgPanel != null) imgPanel.sprite = weekly ? sprWeeklyPanel : sprPanel;
        // Only types 1, 2, 4 and those above 100 have a badge; for other types the null sprite
        // hides it, and the caption is left alone.
        var label = m.Type switch { 1 => sprBonus, 2 => sprLv, 4 => sprDiamond, > 100 => sprWeekly, _ => null };
        if (imgLabel != null)
        {
            imgLabel.gameObject.SetActive(label != null);
            imgLabel.sprite = label;
            if (label != null) imgLabel.SetNativeSize();
        }
        if (txtLabel != null && label != null)
            txtLabel.text = TextContentMeta.GetText(m.Type switch { 1 => 11530, 2 => 11531, 4 => 11532, _ => 11533 });
        diamLabelAnim?.SetActive(m.Type == 4);
        diamIconAnim?.SetActive(m.Type == 4);
        if (weekly)
        {
            designIn1Go?.SetActive(false);
            designInFill1Go?.SetActive(false);
            weeklyFillGo?.SetActive(true);
            (designInGo, designInFillGo) = (designIn2Go, designInFill2Go);
        }
        else
        {
            designIn2Go?.SetActive(false);
            designInFill2Go?.SetActive(true);
            weeklyFillGo?.SetActive(false);
            (designInGo, designInFillGo) = (designIn1Go, designInFill1Go);
        }
        if (completeRt != null) completeRt.anchoredPosition = weekly ? new(-110, 502) : new(-110, 95);
        // Locked implies that Limit has a second entry, so reading Limit[1] below cannot run out
        // of range. With a second limit of 5, level 4 is locked and level 5 is open.
        bool locked = IsLevelLocked(m, LevelPrizeMeta.GetLv(P.Exp));
        lockGo?.SetActive(locked);
        if (locked && txtLockLv != null)
            txtLockLv.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", TextContentMeta.GetText(11295), m.Limit[1]);
        InitMissionState(locked);
    }

    /// <summary>
    /// Brings the buttons up to date with the player's progress without asking for the pictures
    /// again; EnterRoom hands it to MissionRoad.OpenRoom as a callback.
    /// </summary>
    public void RefreshState()
    {
        if (mission is null) return;
        InitMissionState(IsLevelLocked(mission, LevelPrizeMeta.GetLv(P.Exp)));
        InitVideo();
    }

    void InitMissionState(bool locked)
    {
        int state = GetMissionState(mission!, P);
        // The pattern covers states 1, 2 and 4 together, and the other conditions apply to all
        // three. A mission that is over keeps its button, which then only brings the hint in
        // OnClickDesign, except a level mission (type 2), which loses it.
        designBtnGo?.SetActive(!locked && state is 1 or 2 or 4 && !(mission!.Type == 2 && state == 4));
        designInGo?.SetActive(state == 2);
        designInFillGo?.SetActive(state != 2);
        notStartBtnGo?.SetActive(state == 0);
        if (state == 0 && txtNotStart != null)
            txtNotStart.text = string.Format(CultureInfo.InvariantCulture, TextContentMeta.GetText(11215), GlobalTools.CountDown(mission!.GetStartTimeRemaining()));
        completeRt?.gameObject.SetActive(state == 3);
    }

    void InitPicture()
    {
        var shape = RateAdaptation.Instance;
        float w = shape?.GameWidth ?? 1920, h = shape?.GameHeight ?? 1080;
        if (mask != null) mask.sizeDelta = new(w, h);
        if (rawBack != null)
        {
            var rt = rawBack.rectTransform;
            rt.sizeDelta = new(1920, 1080);
            // The picture keeps its 1920 by 1080 shape and is scaled as a whole: by height when
            // Rate is -1, otherwise by width. A game width of 2400 gives 1.25, so the picture
            // measures 2400 by 1350 and the mask cuts the excess height.
            float s = shape?.Rate == -1 ? h / 1080f : w / 1920f;
            rt.localScale = new(s, s, 1);
        }
        LoadBack(() => callback?.Invoke());
    }

    /// <summary>
    /// Blanks the card, then asks for the mission's room picture; shown runs only after that
    /// picture has been set.
    /// </summary>
    void LoadBack(Action? shown)
    {
        if (rawBack != null)
        {
            rawBack.texture = null;
            // Transparent while empty, since an image without a texture would draw as a plain
            // white block.
            rawBack.color = new(1, 1, 1, 0);
        }
        backLoadGo?.SetActive(true);
        var m = mission;
        if (m is null || m.Back.Length == 0)
        {
            // No new request follows here to supersede the earlier one, so it has to be cancelled,
            // or the last mission's picture could still land on this card.
            RemoteTextureManager.Instance?.CancelTask(BackOwner);
            return;
        }
        RemoteTextureManager.Instance?.AddSceneBackTask(m.Back, BackOwner, tex =>
        {
            if (rawBack != null)
            {
                rawBack.texture = tex;
                rawBack.color = new(1, 1, 1, 1);
            }
            backLoadGo?.SetActive(false);
            shown?.Invoke();
        }, index < 3);
    }

    void InitTexts()
    {
        var m = mission!;
        var text = m.info > 0 ? TextSceneMeta.Get(m.info) : null;
        string title = text?.Title ?? "", content = text?.Content ?? "";
        if (txtTitle != null) txtTitle.text = title;
        if (txtWeeklyTitle != null) txtWeeklyTitle.text = title;
        // Both info texts are written each time, one of them empty, so a card that changes between
        // ordinary and series kind keeps no old text.
        if (txtInfo != null) txtInfo.text = m.Type > 100 ? "" : content;
        if (txtWeeklyInfo != null) txtWeeklyInfo.text = m.Type > 100 ? content : "";
        if (txtSite != null) txtSite.text = TextContentMeta.GetText(m.Place);
        // Only the ordinary info text sits in the scroll view that LineCheck governs, so series
        // cards and missions without a text row number owe no check.
        isSet = m.info > 0 && m.Type <= 100;
        if (isSet && isEnable && isActiveAndEnabled) StartCoroutine(LineCheck());
    }

    /// <summary>
    /// Lets the info text scroll only when it has more than five lines. The wait until the end of
    /// the frame gives the new text time to be laid out before its lines are counted, and isSet is
    /// cleared first so that enabling the card again does not repeat the check.
    /// </summary>
    System.Collections.IEnumerator LineCheck()
    {
        isSet = false;
        yield return new WaitForEndOfFrame();
        if (infoTxtcroll != null && txtInfo != null) infoTxtcroll.enabled = txtInfo.lineCount > 5;
    }

    void InitRoomType()
    {
        // An unknown scene prefix gives null and ends the step; the length test below allows an
        // icon array shorter than the table of room types.
        if (typeIcon is null || RoomType(typeIcon.MissionScene) is not { } t) return;
        if (imgType != null && t.icon < sprType.Length) imgType.sprite = sprType[t.icon];
        if (txtType != null) txtType.text = TextContentMeta.GetText(t.text);
    }

    void InitTime()
    {
        var m = mission!;
        // The remaining time is hidden outside the mission's running time and for tutorial votes,
        // which are tested under both the row's own id and the live id.
        bool shown = m.IsMissionNow() && !WorkScore.IsTutorialVote(m.MissionId) && !WorkScore.IsTutorialVote(MissionId);
        timeBoxGo?.SetActive(shown);
        if (shown && txtTime != null) txtTime.text = GlobalTools.CountDown(m.GetMissionTimeRemaining());
    }

    void InitCost()
    {
        var m = mission!;
        if (txtHeart != null) txtHeart.text = string.Format(CultureInfo.InvariantCulture, "-{0:N0}", m.Power);
        var prize = PrizeMeta.Get(m.Prize);
        int bonus = BonusGold();
        // Adds the video bonus if this mission has earned it: a prize of 1200 coins with a bonus
        // of 300 reads "+1,500". A missing prize row counts as 0.
        if (txtGold != null) txtGold.text = string.Format(CultureInfo.InvariantCulture, "+{0:N0}", (prize?.Coin ?? 0) + bonus);
        videoCoinGo?.SetActive(bonus > 0);
        // The amount shown after a claim belongs to that moment only, so a refilled card starts
        // without it.
        if (txtGold != null && videoAddTxt != null) videoAddTxt.gameObject.SetActive(false);
        if (txtDiam != null) txtDiam.text = string.Format(CultureInfo.InvariantCulture, "+{0:N0}", prize?.Diamond ?? 0);
        goldBoxGo?.SetActive(prize is { Coin: > 0 });
        diamBoxGo?.SetActive(prize is { Diamond: > 0 });
    }

    /// <summary>
    /// Fills one star slot. A positive prizeId shows the coins or diamonds of its prize row;
    /// otherwise the furniture item is shown with picture, cut name and price. A missing row clears
    /// the slot.
    /// </summary>
    void InitStarPrize(int star, int prizeId, int furnitureId)
    {
        if (txtStar[star] is { } caption)
            caption.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", star == 0 ? "4.0" : "5.0", TextContentMeta.GetText(11117));
        var raw = rawPrizes[star];
        // Whatever this mission shows, the last mission's prize picture must not land on it.
        RemoteTextureManager.Instance?.CancelTask(raw);
        if (prizeId <= 0)
        {
            if (FurnitureMeta.Get(furnitureId) is not { } item)
            {
                ClearStarPrize(star);
                return;
            }
            // The loading marker is shown only if there is an image to fill, because the picture's
            // arrival is what hides it again.
            prizesLoadGo[star]?.SetActive(raw != null);
            if (raw != null)
            {
                raw.texture = null;
                raw.color = new(1, 1, 1, 0);
                RemoteTextureManager.Instance?.AddFunitureSmallPicTask(item.FurnitureFileName, raw, tex =>
                {
                    prizesLoadGo[star]?.SetActive(false);
                    raw.texture = tex;
                    raw.color = new(1, 1, 1, 1);
                });
            }
            if (txtNames[star] is { } name) FormatTxtLength(name, FurnitureNameMeta.GetName(item.FurnitureNameId), NameWidth);
            // A positive diamond price decides the currency; otherwise the dollar price is shown.
            // Exactly one of the two currency icons is on.
            bool diamonds = item.PriceDiamond1 > 0;
            if (txtPrices[star] is { } price) price.text = (diamonds ? item.PriceDiamond1 : item.PriceDollar1).ToString("N0", CultureInfo.InvariantCulture);
            diamGo[star]?.SetActive(diamonds);
            goldGo[star]?.SetActive(!diamonds);
            return;
        }
        if (PrizeMeta.Get(prizeId) is not { } prize)
        {
            ClearStarPrize(star);
            return;
        }
        // Diamonds win if the row holds both: 10 diamonds and 500 coins show as 10 with the
        // diamond picture.
        bool diam = prize.Diamond > 0;
        prizesLoadGo[star]?.SetActive(false);
        if (raw != null) { raw.texture = diam ? texDiam : texCash; raw.color = new(1, 1, 1, 1); }
        if (txtNames[star] is { } n) n.text = TextContentMeta.GetText(diam ? 11051 : 11052);
        if (txtPrices[star] is { } p) p.text = (diam ? prize.Diamond : prize.Coin).ToString("N0", CultureInfo.InvariantCulture);
        diamGo[star]?.SetActive(diam);
        goldGo[star]?.SetActive(!diam);
    }

    /// <summary>A prize whose row is missing shows nothing, never what a recycled card showed before.</summary>
    void ClearStarPrize(int star)
    {
        // No picture is on its way for this slot, so the marker has to go off here.
        prizesLoadGo[star]?.SetActive(false);
        if (rawPrizes[star] is { } raw)
        {
            raw.texture = null;
            raw.color = new(1, 1, 1, 0);
        }
        if (txtNames[star] is { } name) name.text = "";
        if (txtPrices[star] is { } price) price.text = "";
        diamGo[star]?.SetActive(false);
        goldGo[star]?.SetActive(false);
    }

    /// <summary>Puts the name into the text, cut to the width by the font's advances at the text's size.</summary>
    public static void FormatTxtLength(Text txt, string info, int length)
    {
        // The whole text is set first, so it still appears, uncut, when there is no font to
        // measure with. A character the font cannot supply counts as width 0.
        txt.text = info;
        var font = txt.fontAsset;
        if (font is null) return;
        txt.text = NameFitting.Fit(info, length, c => font.GetCharacterInfo(c, out var ci, txt.fontSize, txt.fontStyle) ? ci.advance : 0);
    }

    // ---- buttons ----

    public void OnClickDesign()
    {
        MusicTool.Instance?.PlaySound();
        // A new click starts a new count; the retries offered by the popups call EnterRoom
        // directly and so keep counting.
        errorNum = 0;
        if (mission is null) return;
        if (mission.GetMissionTimeRemaining() <= 0)
        {
            GuideMgr.Instance?.LightHint(14013);
            return;
        }
        // The room opens at once unless a cache clearing is due. Then the server is asked first,
        // with the stored time of the last clearing, which files to delete.
        if (!CacheClearing.IsDue(P))
        {
            EnterRoom();
            return;
        }
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = CacheClearing.StoredTime().ToString(CultureInfo.InvariantCulture) });
        if (NetWork.Instance is not { } net) { EnterRoom(); return; }
        net.NetWortRequest("clear_cache", request, back =>
        {
            if (back is not null && WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply) && !string.IsNullOrEmpty(reply.extra))
            {
                CacheClearing.DeleteListed(EngineServices.Files.DataPath, reply.extra);
                // Stored only after a reply that listed something. Without an answer, or with an
                // unreadable or empty one, the time stays as it was and the clearing remains due.
                CacheClearing.StoreNow();
            }
            // Runs whatever the answer was, so a failed clearing does not keep the player out of
            // the room.
            EnterRoom();
        });
    }

    /// <summary>
    /// Entry point for the design button and for the retry buttons of both popups. Missing data
    /// fails before LoadingStart, so that call stays paired with the LoadingEnd in OnRoomFinish.
    /// </summary>
    public void EnterRoom()
    {
        if (mission is null || typeIcon is null)
        {
            RoomFailed();
            return;
        }
        MainUI.Instance?.LoadingStart();
        MissionRoad.OpenRoom(mission, typeIcon, OnRoomFinish, RefreshState, slider);
    }

    void OnRoomFinish(bool finished)
    {
        // The loading screen ends before the result is looked at, so a failure popup does not
        // appear while it is still running.
        MainUI.Instance?.LoadingEnd();
        if (finished)
        {
            slider?.CleanBack();
            return;
        }
        RoomFailed();
    }

    void RoomFailed()
    {
        // Reports each failure, then offers a retry: the first gets the plain popup, and from the
        // second on the popup also leads to the help. The count rises even when there is no popup
        // manager to show anything.
        errorNum++;
        NetWork.Instance?.SendError(923, "", 1);
        var popups = CommonPopupMgr.Instance;
        if (popups is null) return;
        if (errorNum == 1) popups.ShowPopup(13036, 13037, 12011, 12002, EnterRoom, null);
        else popups.ShowErrorPopup(13132, 13133, 12011, 12002, 12106, EnterRoom, null, ShowHelp);
    }

    static void ShowHelp() => CommonPopupMgr.Instance?.ShowHelp(13140, 13141);

    public void OnClickNotDesign()
    {
        MusicTool.Instance?.PlaySound();
        GuideMgr.Instance?.LightHint(14017);
    }

    public void OnClickPrize1() => OpenPrize(mission?.Prize2);
    public void OnClickPrize2() => OpenPrize(mission?.Prize4);

    /// <summary>
    /// Opens the buy panel for the first furniture id of a star prize. A null or empty list, or a
    /// first id of 0 or less, does nothing, not even the click sound.
    /// </summary>
    void OpenPrize(int[]? ids)
    {
        if (ids is not { Length: > 0 } || ids[0] <= 0) return;
        MusicTool.Instance?.PlaySound();
        if (AdVideoRule.Instance is { } rules) rules.IsLoad = false;
        if (FurnitureMeta.Get(ids[0]) is not { } meta) return;
        // Only a negative remaining time opens the panel as Buyable; zero or more opens it as
        // Information.
        int canBuy = meta.GetFurnitureTimeRemaining() < 0 ? FurnitureSale.Buyable : FurnitureSale.Information;
        MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(meta, canBuy, 0, null);
    }

    // ---- pictures around the design room ----

    public void CleanBack()
    {
        // Cancelled before the texture is dropped, so that a picture still on its way cannot put
        // one back.
        RemoteTextureManager.Instance?.CancelTask(BackOwner);
        if (rawBack != null) rawBack.texture = null;
    }

    /// <summary>
    /// Loads the room picture again and reports through callback. With the file already in the
    /// cache folder the callback waits until the picture is on the card; otherwise it runs at once,
    /// so the caller is not held up by a download, and the picture follows later.
    /// </summary>
    public void ReLoadBack(Action callback)
    {
        var m = mission;
        var u = ResourceURL.Instance;
        bool cached = m is not null && u is not null
            && SafePath.TryCombine(EngineServices.Files.DataPath, u.HouseBackCache + m.Back + ".jpg", out var file) && File.Exists(file);
        if (!cached)
        {
            LoadBack(null);
            callback();
            return;
        }
        LoadBack(callback);
    }
}
