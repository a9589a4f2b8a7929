/*
 * Init fills a cell from a work or, without one, from its level number compared with the player's
 * work count. A work goes through WorkGrade, which may settle the score at once or later, and
 * SetFrame then picks the layout and loads the picture. A tap on the next level starts a wait
 * shared by two paths, the panel's ready call and the timer in Update, and whichever wins runs
 * EnterMission. The loading mark and cover come from the caller of Init, are raised by OnClick and
 * lowered on entering.
 */
namespace Zorb.Game;

/// <summary>
/// One level of the wall: a work with its grade and picture, the next level that opens today's
/// missions, or a locked level that only answers with a hint.
/// </summary>
public sealed class WorksCell : MonoBehaviour
{
    /// <summary>
    /// Seconds before a tapped level enters without the panel's ready call; the home slideshow
    /// passes the same limit to its own wait.
    /// </summary>
    public static float LOAD_MISSION_TIME = 5f;

    public Image? imgFrame;
    public RawImage? rawPhoto;
    public Image? imgFrameFull;
    public RawImage? rawPhotoFull;
    public Image? imgGrade;
    public Text? txtAwait;
    public GameObject? labelGo, topGo, loadingGo, handGo, photoGo, photoFullGo;
    public Sprite? frame01, frame02, frame03, frameFull01, frameFull02, sprAwait, sprStar;
    public Feed1Bean? bean;
    /// <summary>
    /// Compared with the player's work count W: W is the newest work, W + 1 the next level, and a
    /// higher number without a work is locked.
    /// </summary>
    public int number;
    public int sceneId;
    /// <summary>
    /// Filled when the picture request completes, and handed to the photo popup by OnClick.
    /// </summary>
    public Texture2D? shareTex;
    public Texture2D? texLockEnglish, texLockFrench, texLockGerman, texLockIndonesian, texLockItalian, texLockJapanese,
        texLockKorean, texLockPortuguese, texLockRussian, texLockSpanish, texLockThai;
    public Texture2D? texUnlockEnglish, texUnlockFrench, texUnlockGerman, texUnlockIndonesian, texUnlockItalian, texUnlockJapanese,
        texUnlockKorean, texUnlockPortuguese, texUnlockRussian, texUnlockSpanish, texUnlockThai;
    public RectTransform? loadTransform;
    public GameObject? coverObj;
    /// <summary>The wait for today's missions after a tap on the next level.</summary>
    public readonly MissionWait wait = new();
    public Button? button;
    /// <summary>The level's number under its picture.</summary>
    public Text? txtNumber;
    bool wired;

    public const string LanguageKey = "SetLanguage_";

    /// <summary>Which of the eleven pictures a stored language picks; English for any other value.</summary>
    public static int LanguageIndex(string? language) => language switch
    {
        "French" => 1, "German" => 2, "Indonesian" => 3, "Italian" => 4, "Japanese" => 5, "Korean" => 6,
        "Portuguese" => 7, "Russian" => 8, "Spanish" => 9, "Thai" => 10, _ => 0,
    };

    /// <summary>
    /// Null when nothing is stored, which LanguageIndex turns into 0, English.
    /// </summary>
    static string? StoredLanguage() => PlayerPrefs.HasKey(LanguageKey) ? PlayerPrefs.GetString(LanguageKey) : null;

    /// <summary>
    /// The order must match LanguageIndex, here and in Unlocks: "German" gives 2, so the third
    /// entry has to be the German picture.
    /// </summary>
    Texture2D?[] Locks => [texLockEnglish, texLockFrench, texLockGerman, texLockIndonesian, texLockItalian, texLockJapanese,
        texLockKorean, texLockPortuguese, texLockRussian, texLockSpanish, texLockThai];
    Texture2D?[] Unlocks => [texUnlockEnglish, texUnlockFrench, texUnlockGerman, texUnlockIndonesian, texUnlockItalian, texUnlockJapanese,
        texUnlockKorean, texUnlockPortuguese, texUnlockRussian, texUnlockSpanish, texUnlockThai];

    /// <summary>
    /// A language whose texture is not assigned falls back to the English one.
    /// </summary>
    public Texture2D? TexLock => Locks[LanguageIndex(StoredLanguage())] ?? texLockEnglish;
    public Texture2D? TexUnlock => Unlocks[LanguageIndex(StoredLanguage())] ?? texUnlockEnglish;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        (button ?? GetComponent<Button>())?.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// Stopping the wait ends the timed entry, and the picture request is cancelled under the same
    /// key, this cell, that LoadPicture used.
    /// </summary>
    protected override void OnDisable()
    {
        wait.Stop();
        RemoteTextureManager.Instance?.CancelTask(this);
    }

    /// <summary>
    /// Safe to repeat on a reused cell: the old wait is stopped, and bean and number are stored
    /// before InitUI and SetHand, which read them.
    /// </summary>
    public void Init(Feed1Bean? bean, int number, RectTransform? loading, GameObject? cover)
    {
        Wire();
        this.bean = bean;
        this.number = number;
        loadTransform = loading;
        coverObj = cover;
        wait.Stop();
        if (txtNumber != null) txtNumber.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TextContentMeta.GetText(11992), number);
        InitUI();
        SetHand();
    }

    void InitUI()
    {
        if (bean != null)
        {
            labelGo?.SetActive(true);
            InitGrade();
            return;
        }
        photoGo?.SetActive(true);
        photoFullGo?.SetActive(false);
        if (imgFrame != null) imgFrame.sprite = frame03;
        if (rawPhoto != null)
        {
            // With 7 works done, level 8 gets the unlocked picture and level 9 the locked one.
            rawPhoto.texture = number == P.works + 1 ? TexUnlock : TexLock;
            rawPhoto.color = new(1, 1, 1, 1);
        }
        loadingGo?.SetActive(false);
        labelGo?.SetActive(false);
        topGo?.SetActive(false);
    }

    /// <summary>The next level of a player with two works who finished the first tutorial mission.</summary>
    public bool ShowsHand => bean is null && number == P.works + 1 && P.works == 2 && P.MissionFinish(10000) != 0;

    void SetHand() => handGo?.SetActive(ShowsHand);

    void InitGrade()
    {
        var works = bean!.works;
        var row = MissionMeta.Get(works.missionId);
        // A mission without a row or scene counts as scene 0, which selects the normal layout
        // rather than the full one.
        int scene = row is { Scene.Length: > 0 } ? row.Scene[0] : 0;
        // The frame, picture and fly-in target come either from the settled score or, when no score is
        // known yet (voting runs, the reply is out, the mission has no row), from score 0, so every work
        // shows its picture whatever its cached settled mark says.
        bool framed = false;
        WorkGrade.Show(bean, (star, text) =>
        {
            if (imgGrade != null) imgGrade.sprite = star ? sprStar : sprAwait;
            if (txtAwait != null) txtAwait.text = text;
        }, settled =>
        {
            framed = true;
            SetFrame(scene, settled.works.score);
        });
        // An already settled entry runs the callback before Show returns, so this is skipped and
        // the picture is requested once. When the reply lands later, the callback calls SetFrame
        // again with the real score.
        if (!framed) SetFrame(scene, 0);
    }

    /// <summary>
    /// Applies everything that depends on scene and score, then requests the picture again, so each
    /// call blanks the photo until its texture arrives.
    /// </summary>
    public void SetFrame(int sceneId, int score)
    {
        this.sceneId = sceneId;
        float s = photoGo != null ? photoGo.transform.localScale.X : 1;
        // Scene ids from 30000 up use the full layout, the same limit as SubmitAnim.FullSceneId.
        bool full = sceneId >= 30000;
        bool five = WorkScore.IsFiveStarFrame(score);
        photoGo?.SetActive(!full);
        photoFullGo?.SetActive(full);
        if (full) { if (imgFrameFull != null) imgFrameFull.sprite = five ? frameFull01 : frameFull02; }
        else if (imgFrame != null) imgFrame.sprite = five ? frame01 : frame02;
        // Label and top mark sit lower on the full layout, and their offsets follow the photo's
        // scale: at scale 0.5 the label lands at (-32.5, -67) when full and (-32.5, -37)
        // otherwise.
        float y = full ? -134 : -74;
        if (labelGo?.transform is RectTransform label) label.anchoredPosition = new(-65 * s, y * s);
        bool top = bean?.works.badge == 1;
        topGo?.SetActive(top);
        if (top && topGo!.transform is RectTransform tr) tr.anchoredPosition = new(64 * s, y * s);
        LoadPicture(full ? rawPhotoFull : rawPhoto);
    }

    void LoadPicture(RawImage? photo)
    {
        if (bean is null || photo is null) return;
        // User and mission id together name the picture; SubmitAnim builds the same name for the
        // work it flies in.
        string name = $"{bean.works.userId}_{bean.works.missionId}";
        loadingGo?.SetActive(true);
        // The old texture is dropped and the image made transparent first, so a reused cell does
        // not show another work's picture while loading.
        photo.texture = null;
        photo.color = new(1, 1, 1, 0);
        var pictures = RemoteTextureManager.Instance;
        if (pictures is null) return;
        Action<Texture2D> shown = tex =>
        {
            loadingGo?.SetActive(false);
            shareTex = tex;
            photo.texture = tex;
            photo.color = new(1, 1, 1, 1);
        };
        // Only the newest work hands itself to the wall, as the target the submission fly-in lands
        // on. The scale passed is its width over 570, so a cell 285 wide gives 0.5. It also loads
        // through AddWorksPicTask, as the fly-in does, while other cells use the small-picture
        // task.
        if (number == P.works)
        {
            if (MainUI.Instance?.GetWall<GameLevelMgr>() is { } wall && transform is RectTransform rt)
            {
                wall.SetHideWorks(gameObject);
                wall.SetAnim(rt.anchoredPosition.X, rt.anchoredPosition.Y, rt.rect.width / 570f);
            }
            pictures.AddWorksPicTask(name, this, shown);
        }
        else pictures.AddWorksPicSmallTask(name, this, shown);
    }

    /// <summary>
    /// The checks run in order and the first match returns: tutorial room, existing work, next
    /// level, then the locked hint.
    /// </summary>
    public void OnClick()
    {
        var p = P;
        // Must come before the next check, which reads digit 12 too. EnterMission later treats a
        // '2' at digit 2 as that guide step being done.
        if ((p.MissionFinish(10000) != 0 || p.MissionFinish(19996) != 0) && FirstUIMgr.Digit(p.guideDate1, 12) == '0')
        {
            p.SetGuideDigits(1, 12, "2", report: false);
            p.SetGuideDigits(1, 2, "2");
        }
        // This takes precedence over whatever the tapped cell holds, so even a finished work opens
        // the tutorial room while these conditions last.
        if (p.ConductType == 0 && FirstUIMgr.Digit(p.guideDate1, 11) == '0' && p.works >= 2 && FirstUIMgr.Digit(p.guideDate1, 12) == '0')
        {
            MusicTool.Instance?.PlaySound();
            OpenTutorialRoom();
            return;
        }
        if (bean != null)
        {
            MusicTool.Instance?.PlaySound();
            // Takes the texture from whichever layout is visible; it is null while the picture is
            // still loading.
            var shown = photoFullGo is { activeSelf: true } ? rawPhotoFull : rawPhoto;
            MainUI.Instance?.ShowPopup<PhotoPanelMgr>(true)?.Init(bean, null, shown?.texture as Texture2D, shareTex, null);
            return;
        }
        if (number == p.works + 1)
        {
            // Starts before panel.Init, because Start clears the entered mark: were the panel to
            // report ready during Init, starting afterwards would allow a second entry.
            wait.Start();
            if (loadTransform != null)
            {
                // The loading mark is moved onto the tapped cell, since it is supplied from
                // outside and not the cell's own.
                loadTransform.position = transform.position;
                loadTransform.gameObject.SetActive(true);
            }
            coverObj?.SetActive(true);
            var panel = MainUI.Instance?.GetFullPanel<MissionPanelMgr>();
            // Without a panel nothing would report ready, so the wait, cover and loading mark are
            // all undone here.
            if (panel is null) { wait.Stop(); coverObj?.SetActive(false); loadTransform?.gameObject.SetActive(false); return; }
            panel.Init(Ready);
            return;
        }
        MusicTool.Instance?.PlaySound();
        GuideMgr.Instance?.LightHint(14012);
    }

    /// <summary>
    /// Ready at 2 seconds enters and stops the timer. Ready at 6 seconds returns false, because the
    /// timer already entered at 5.
    /// </summary>
    void Ready()
    {
        if (wait.Ready()) EnterMission();
    }

    protected override void Update()
    {
        // Tick returns false at once when no wait is running, so idle cells do nothing here.
        if (wait.Tick(Time.deltaTime, LOAD_MISSION_TIME)) EnterMission();
    }

    void OpenTutorialRoom()
    {
        var mission = MissionMeta.Get(19999);
        var room = mission is { Scene.Length: > 0 } ? TypeIconMeta.Get(mission.Scene[0]) : null;
        var ui = MainUI.Instance;
        // Checked before LoadingStart, so an early return leaves no loading state behind.
        if (mission is null || room is null || ui is null) return;
        ui.LoadingStart();
        MissionRoad.OpenRoom(mission, room, finished =>
        {
            // Loading ends whether or not the room opened; only a failure adds the popup.
            ui.LoadingEnd();
            if (!finished) CommonPopupMgr.Instance?.ShowPopup(13036, 13037, 12011);
        }, null, null);
    }

    /// <summary>
    /// Reached from Ready or Update, and MissionWait lets just one of them through for each tap.
    /// </summary>
    void EnterMission()
    {
        var p = P;
        var guide = GuideMgr.Instance;
        // Picks at most one guide step. ConductType 0 with the step open shows 6, and type 1 with
        // it open shows 19. Type 1 with it done and exactly 2 works selects the type and then
        // shows 6; anything else shows none.
        bool step2Done = FirstUIMgr.Digit(p.guideDate1, 2) == '2';
        if (p.ConductType == 0 && !step2Done) guide?.InitSpace(6, 0.3f);
        else if (p.ConductType == 1 && !step2Done) guide?.InitSpace(19, 0.3f);
        else if (p.ConductType == 1 && p.works == 2)
        {
            guide?.SelectType();
            guide?.InitSpace(6, 0.3f);
            guide?.SendPoint(11);
        }
        MainUI.Instance?.ShowFullPanel<MissionPanelMgr>(true, true);
        GlobalTools.DebugLog("missions: panel shown", 1);
        MissionLater.Absent("FeaturedActControl", "(the featured-activity entrance)");
        // The host prefers a remembered source: with lastPage 6 it reports 6 and clears it, so the
        // next entry reports FROM_DESKTOP. Without a host, FROM_DESKTOP is sent directly.
        if (ScrewImageCtrl.instance is { } host) host.SendTaskPoint(ScrewImageCtrl.FROM_DESKTOP);
        else NetWork.Instance?.SendMsg("missionpage", ScrewImageCtrl.FROM_DESKTOP);
        // Lowers what OnClick raised, on the ready path and the timed path alike.
        loadTransform?.gameObject.SetActive(false);
        coverObj?.SetActive(false);
    }
}
