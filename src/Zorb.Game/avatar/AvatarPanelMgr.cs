/*
 * Runs the dressing room from opening to closing. Init makes the character system, environment and
 * avatar outside the UI, hands the avatar and saved slots to viewCore with the ready callback, and
 * opens the clothes tab; InitGuide is a separate, later call that starts the guide and clears the
 * panel's background. The tab handlers use flags to tell a first selection, which builds the tab,
 * from a repeat press. CancleLoad and ClosePanel both take the scene down and switch the camera
 * off, but only ClosePanel also removes the panel. Update keeps the drag area and loading mark
 * under the avatar.
 */
using System.Collections;
using System.Globalization;
using Zorb.Protocol;
using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

/// <summary>
/// The dressing room's full panel: builds the avatar's scene, hands it with the saved outfit to the
/// core, hosts the clothes, hair and face tabs, shows the avatar cash, runs the guide's first steps
/// and closes with or without saving.
/// </summary>
public sealed class AvatarPanelMgr : MonoBehaviour
{
    public const string CharacterSystemPath = "Prefab/Avatar/CharacterSystem", CharacterSystemLowPath = "Prefab/Avatar/CharacterSystemLow",
        EnvironmentPath = "Prefab/Avatar/Environment_female001", AvatarPath = "Prefab/Avatar/AvatarPrefab";
    public const int ClothTitle = 11647, HairTitle = 11649, FaceTitle = 11651, SexTitle = 11683;
    public const int HelpFaq = 11801, CashStoreLaterText = 11957;
    public const int GiftActivityType = 1006;
    public const float GuideWait = 0.35f, FadeWait = 0.6f, FadeStep = 0.05f;
    /// <summary>Guide spaces played here.</summary>
    public const int SpaceEnter = 28;

    public Text? titleTxt;
    public Toggle? togFirst, togHair, togFace, togSex;
    public Text? txtCash;
    public Image? panelBg;
    public ClothTypeUI? clothTypeUI;
    public HairTypeUI? hairTypeUI;
    public FaceTypeUI? faceTypeUI;
    public GameObject? sexPanelGo;
    public AvatarViewCore? viewCore;
    public GameObject? activityPanel, actEntranceCell;
    public RectTransform? parentRt;
    public RectTransform? backBtnRt, rechargeBtnRt, activityRt, saveBtn, rotationImg, loadingRect, rotationpanelRect;
    public GridLayoutGroup? clothTypeGr;
    public Button? closeBtn, helpBtn, rechargeBtn;
    /// <summary>
    /// Each holds the last value its tab's handler received. A handler called with true while its
    /// flag is already true takes it as a repeat press.
    /// </summary>
    public bool isOnCloth, isOnHair, isOnFace;
    public AvatarCharacter? avatar;
    public GameObject? characterSystemGo, Environment, avatarGo;
    public AvatarInfoBack? infoBack;
    public Action? callback;
    public int[] msg = [];
    /// <summary>The running gift activities found at the last opening.</summary>
    public readonly List<ActivitySpecialMeta> activityRows = new();
    /// <summary>
    /// wired keeps the listeners from being added twice; subscribed records that Start ran, so
    /// OnDestroy removes only a handler that was added.
    /// </summary>
    bool wired, subscribed;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from both Awake and Init, so the controls work whichever comes first. Without the
    /// guard each press would run its handler twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        togFirst?.onValueChanged.AddListener(OnClickCloth);
        togHair?.onValueChanged.AddListener(OnClickHair);
        togFace?.onValueChanged.AddListener(OnClickFace);
        togSex?.onValueChanged.AddListener(OnClickSex);
        closeBtn?.onClick.AddListener(OnClickClose);
        helpBtn?.onClick.AddListener(OnClickHelp);
        rechargeBtn?.onClick.AddListener(OnClickRecharge);
    }

    protected override void Start()
    {
        P.OnCashChange += CashChangeEvent;
        subscribed = true;
        // Without a RateAdaptation this passes rate 0, which Adapt has no case for, so the
        // template's layout stays.
        Adapt(RateAdaptation.Instance?.Rate ?? 0, RateAdaptation.Instance?.GameHeight ?? RateAdaptation.ReferenceHeight);
    }

    protected override void OnDestroy()
    {
        // The player data outlives the panel; a handler left on it would keep the destroyed panel
        // referenced and called on each cash change.
        if (subscribed) P.OnCashChange -= CashChangeEvent;
        subscribed = false;
    }

    // ---- opening ----

    public void Init(AvatarInfoBack infoBack, Action? callback)
    {
        Wire();
        this.infoBack = infoBack;
        this.callback = callback;
        // Opaque until Fade clears it, so the scene is not seen while the avatar is being dressed.
        if (panelBg != null) panelBg.color = new Color(1, 1, 1, 1);

        CameraSetting.Instance?.SetCameraEnable(true, false);
        CameraSetting.Instance?.SettingCameraLayer(-2);
        Cover(true);

        bool low = RemoteTextureManager.Instance is { isLow: true };
        characterSystemGo = Make(low ? CharacterSystemLowPath : CharacterSystemPath);
        Environment = Make(EnvironmentPath);
        avatarGo = Make(AvatarPath);
        avatar = avatarGo?.GetComponent<AvatarCharacter>();
        // Comes after the avatar is made, because the rotation is given that avatar's transform.
        PersonRotation.Instance?.Init(avatarGo?.transform);
        // The avatar gets its character system before viewCore.Init receives it further down.
        if (avatar != null && characterSystemGo?.GetComponent<CharacterSystem>() is { } cs) avatar.characterSystem = cs;

        // Brings the owned clothes up to date before the core and the tabs are set up. A reply
        // without a stock list leaves the player's present one alone.
        if (infoBack.avatarStockBeans is { } stock) P.InitAvatarStock(stock);

        // Cleared so that OnClickCloth(true) below counts as a first selection and builds the list
        // instead of only calling ToTop. The toggles are then set without notifying, which keeps
        // their handlers from running here as well.
        isOnCloth = isOnHair = isOnFace = false;
        togFirst?.SetIsOnWithoutNotify(true);
        togHair?.SetIsOnWithoutNotify(false);
        togFace?.SetIsOnWithoutNotify(false);
        togSex?.SetIsOnWithoutNotify(false);
        TabLabels();
        CashChangeEvent();

        // Parsed before the core and tabs receive this panel, so Msg already answers from this
        // reply.
        msg = ParseMsg(infoBack.msg);
        // The ready callback is passed on only here. If the avatar or core is missing it is not
        // called, and AvatarButton's time-out ends the opening instead.
        if (avatar != null && viewCore != null) viewCore.Init(this, avatar, infoBack.avatarSlotBeans, callback);
        else GlobalTools.DebugLog("avatar: the panel has no avatar or core; nothing to dress", 1);

        ChangeTitleTxt(ClothTitle);
        OnClickCloth(true);
        InitActivity();
    }

    /// <summary>A template made in the scene's root, away from the UI.</summary>
    static GameObject? Make(string path)
    {
        // A missing template is logged and gives null; Init goes on with what it has, which is why
        // the later uses test for null.
        if (Resources.Load<GameObject>(path) is not { } template)
        {
            GlobalTools.DebugLog($"avatar: {path} is missing", 1);
            return null;
        }
        return Instantiate(template);
    }

    /// <summary>The ':'-joined states; an empty or non-integer element, and a missing text, read 0.</summary>
    public static int[] ParseMsg(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [0];
        var parts = text.Split(':');
        // Positions are kept, since Msg reads by index: "1::x:3" becomes 1, 0, 0, 3.
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            result[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return result;
    }

    /// <summary>Element i of the states, 0 when absent.</summary>
    public int Msg(int i) => i >= 0 && i < msg.Length ? msg[i] : 0;

    // ---- guide ----

    public void InitGuide()
    {
        // The two coroutines run side by side in real time, unaffected by the time scale: the
        // guide step comes at 0.35 s, before the background starts to clear at 0.6 s.
        StartCoroutine(After(GuideWait, GuideStep));
        StartCoroutine(Fade());
    }

    static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    void GuideStep()
    {
        // Outside the guide the opening is only reported to the server; the rest of the method is
        // for a running guide.
        if (!GuideRuns(P))
        {
            NetWork.Instance?.SendMsg("avatar", 1);
            return;
        }
        // The space is set up first, as Hold needs its hole.
        GuideMgr.Instance?.InitSpace(SpaceEnter);
        AvatarGuide.Hold(SpaceEnter, AvatarGuide.Tile(clothTypeUI, Pants));
        // Hold above places the hole at once if the tile exists. Follow then looks the tile up
        // again each frame while the space shows, which covers a tile that is made or resized
        // later.
        StartCoroutine(AvatarGuide.Follow(SpaceEnter, () => AvatarGuide.Tile(clothTypeUI, Pants)));
        // Index 36 needs at least 37 digits. Writing "2" over the '0' makes the report and the
        // hand's refresh happen only once.
        if (P.guideDate1.Length > 36 && P.guideDate1[36] == '0')
        {
            NetWork.Instance?.SendMsg("avatar_guide", 1);
            P.SetGuideDigits(1, 36, "2");
            FirstUIMgr.Instance?.FreshGuideHand(false);
        }
    }

    IEnumerator Fade()
    {
        yield return new WaitForSecondsRealtime(FadeWait);
        // Lowered once while still opaque, then cleared a physics step later.
        if (panelBg != null && panelBg.color.a >= 1)
        {
            var c = panelBg.color;
            panelBg.color = new Color(c.r, c.g, c.b, c.a - FadeStep);
            yield return new WaitForFixedUpdate();
        }
        if (panelBg != null) panelBg.color = new Color(1, 1, 1, 0);
    }

    // ---- cancelling and closing ----

    public void CancleLoad()
    {
        // The scene is taken down only if some of it was made. The panel object itself is left to
        // the caller: AvatarButton destroys it after this returns.
        if (avatarGo != null || characterSystemGo != null)
        {
            DestroyScene();
            viewCore?.CleanAll();
            viewCore?.avatarViewModel?.CancleLoading();
        }
        viewCore?.Clean();
        Cover(false);
        CameraSetting.Instance?.SetCameraEnable(false, false);
    }

    /// <summary>Canvas units in from the wardrobe's edges where its card is opaque, past its rounded corners.</summary>
    public const float WardrobeCoverInset = 32;

    /// <summary>The opaque wardrobe hides the avatar camera's picture under it: the 3D pass skips those pixels.</summary>
    void Cover(bool on)
    {
        // Opening sets the covering rectangle and both ways out clear it, so the camera does not
        // go on skipping pixels for a panel that is gone.
        if (CameraSetting.Instance?.avatarCamera is not { } cam) return;
        cam.coveredBy = on ? transform.Find("Panel/TypePanel") as RectTransform : null;
        cam.coverInset = WardrobeCoverInset;
    }

    void DestroyScene()
    {
        foreach (var go in new[] { avatarGo, characterSystemGo, Environment })
            if (go != null)
            {
                // Destroy takes effect at the end of the frame, so the object is switched off
                // first to disappear at once.
                go.SetActive(false);
                Destroy(go);
            }
        // With the references cleared, FollowAvatar stops at its null check.
        avatarGo = characterSystemGo = Environment = null;
        avatar = null;
    }

    public void OnClickClose()
    {
        if (GuideRuns(P)) return;
        MusicTool.Instance?.PlaySound();
        // A true answer closes without a question, as does a missing core; only false leads to the
        // popup.
        if (viewCore == null || viewCore.CheckSaveInformation())
        {
            ClosePanel();
            return;
        }
        var popup = MainUI.Instance?.ShowPopup<AvatarNoticePopup>();
        // If the question cannot be shown the panel closes without saving, rather than keeping the
        // player inside.
        if (popup == null)
        {
            ClosePanel();
            return;
        }
        popup.Init(answer =>
        {
            // CloseSave is given ClosePanel to run as its continuation, so the panel is not closed
            // here as well. The popup's own close button gives no answer, so this is not called
            // and the panel stays open.
            if (answer == AvatarNoticePopup.SaveAndLeave && viewCore.avatarViewSave != null) viewCore.avatarViewSave.CloseSave(ClosePanel);
            else ClosePanel();
        });
    }

    public void ClosePanel()
    {
        // Made opaque again so that the scene's removal is not seen through the panel.
        if (panelBg != null) panelBg.color = new Color(1, 1, 1, 1);
        // Loading is cancelled while the avatar still exists; DestroyScene, next, clears the
        // references to it.
        viewCore?.avatarViewModel?.CancleLoading();
        DestroyScene();
        viewCore?.CleanAll();
        viewCore?.Clean();
        if (MainUI.Instance is { } ui) ui.HideFullPanel(gameObject, typeof(AvatarPanelMgr), true, null);
        else Destroy(gameObject);
        Cover(false);
        CameraSetting.Instance?.SetCameraEnable(false, false);
        GlobalTools.DebugLog("avatar: the dressing room closed", 1);
    }

    // ---- tabs ----

    void Tab(int title, bool isOn)
    {
        // Handlers call this when a tab goes off as well as on, so the title left standing is that
        // of the handler that ran last.
        MusicTool.Instance?.PlaySound();
        ChangeTitleTxt(title);
        TabLabels();
    }

    static readonly Color TabInk = new(0.227f, 0.2f, 0.188f, 1), TabOn = new(1, 1, 1, 1);

    /// <summary>The tabs' captions read on their own backgrounds: white on the chosen one.</summary>
    void TabLabels()
    {
        foreach (var tog in new[] { togFirst, togHair, togFace, togSex })
            if (tog != null && tog.transform.Find("Label")?.GetComponent<Text>() is { } label) label.color = tog.isOn ? TabOn : TabInk;
    }

    void ShowTabs(bool cloth, bool hair, bool face, bool sex)
    {
        clothTypeUI?.gameObject.SetActive(cloth);
        hairTypeUI?.gameObject.SetActive(hair);
        faceTypeUI?.gameObject.SetActive(face);
        sexPanelGo?.SetActive(sex);
    }

    public void OnClickCloth(bool isOn)
    {
        Tab(ClothTitle, isOn);
        if (isOn)
        {
            // A first selection resets the camera, shows this tab alone and builds its list;
            // pressing the tab again only calls ToTop. The hair and face handlers follow the same
            // pattern.
            if (!isOnCloth)
            {
                CameraSetting.Instance?.CameraRecoveryInAvatar();
                ShowTabs(true, false, false, false);
                clothTypeUI?.Init(this);
            }
            else clothTypeUI?.ToTop();
        }
        // Stored for off as well as on, so coming back from another tab builds the list anew.
        isOnCloth = isOn;
    }

    public void OnClickHair(bool isOn)
    {
        Tab(HairTitle, isOn);
        if (isOn)
        {
            if (!isOnHair)
            {
                // Hair is the one tab that moves the camera forward; the others call the recovery,
                // which undoes it.
                CameraSetting.Instance?.CameraAdvanceInAvatar();
                ShowTabs(false, true, false, false);
                hairTypeUI?.Init(this);
            }
            else hairTypeUI?.ToTop();
        }
        isOnHair = isOn;
    }

    public void OnClickFace(bool isOn)
    {
        Tab(FaceTitle, isOn);
        if (isOn)
        {
            if (!isOnFace)
            {
                CameraSetting.Instance?.CameraRecoveryInAvatar();
                ShowTabs(false, false, true, false);
                faceTypeUI?.Init(this);
            }
            else faceTypeUI?.ToTop();
        }
        isOnFace = isOn;
    }

    /// <summary>The sex toggle shares the face tab's flag, as the tabs always have.</summary>
    public void OnClickSex(bool isOn)
    {
        Tab(SexTitle, isOn);
        // The face tab's off call has to come before this one: it clears isOnFace, and while that
        // is true the sex panel is not shown.
        if (isOn && !isOnFace)
        {
            CameraSetting.Instance?.CameraRecoveryInAvatar();
            ShowTabs(false, false, false, true);
        }
        isOnFace = isOn;
    }

    public void GoToClothPanel()
    {
        // The toggle is set silently and the handler called directly, so it runs exactly once even
        // when the toggle is already on. The hair and face versions do the same.
        togFirst?.SetIsOnWithoutNotify(true);
        OnClickCloth(true);
    }

    public void GoToHairPanel()
    {
        togHair?.SetIsOnWithoutNotify(true);
        OnClickHair(true);
    }

    public void GoToFacePanel()
    {
        togFace?.SetIsOnWithoutNotify(true);
        OnClickFace(true);
    }

    public void ChangeTitleTxt(int txtID)
    {
        if (titleTxt != null) titleTxt.text = TextContentMeta.GetText(txtID);
    }

    // ---- buttons ----

    /// <summary>The avatar-cash store and exchange are not in this build: the tap is answered with a toast.</summary>
    public void OnClickRecharge()
    {
        MusicTool.Instance?.PlaySound();
        // The first state changes only the name written to the log; the player gets the same toast
        // either way.
        string screen = Msg(0) == 0 ? "the avatar-cash store" : "the avatar-cash exchange";
        FirstUIMgr.LogAbsent(screen);
        GuideMgr.Instance?.LightHint(CashStoreLaterText);
    }

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(HelpFaq);
    }

    public void CashChangeEvent()
    {
        if (txtCash != null) txtCash.text = P.Cash.ToString("N0", CultureInfo.InvariantCulture);
    }

    // ---- gift activities ----

    public void InitActivity()
    {
        // Rebuilt on each opening, so an activity that has ended since the last one drops out.
        activityRows.Clear();
        foreach (var row in ActivitySpecialMeta.GetAll())
            if (row.Type == GiftActivityType && row.IsActivityNow()) activityRows.Add(row);
        // The tiles are the gift activity's own, not in this build: the strip stays hidden.
        activityPanel?.SetActive(false);
        if (activityRows.Count < 2) return;
        FirstUIMgr.LogAbsent("the avatar gift activity's tiles", $"({activityRows.Count} running)");
        var ids = new List<string>();
        // Only the first two running activities are queried. A row whose Para1 has no second
        // element is passed over, so ids holds from none to two entries.
        for (int i = 0; i < 2; i++)
            if (activityRows[i].Para1.Length > 1) ids.Add(activityRows[i].Para1[1]);
        var query = GetComponent<LocalPriceRefresh>() ?? gameObject.AddComponent<LocalPriceRefresh>();
        query.Query(ids);
    }

    // ---- screen shape ----

    public void Adapt(int rate, int gameHeight)
    {
        // The height beyond the reference. At rate -1 with d = 200, the activity strip goes to y
        // 34, the tile rows are 200 x 0.22 + 36 = 80 apart and the top padding is 20 + 35 = 55.
        float d = gameHeight - RateAdaptation.ReferenceHeight;
        switch (rate)
        {
            case -1:
                if (activityRt != null) activityRt.anchoredPosition = new Vector2(20, d * 0.17f);
                if (clothTypeGr != null)
                {
                    clothTypeGr.spacing = new Vector2(32, d * 0.22f + 36);
                    clothTypeGr.padding.top = (int)(d * 0.1f) + 35;
                }
                break;
            case 1:
                // The header row keeps its places: this template anchors it to the top left, where the
                // original offsets would push the back button off the screen. The drag area and the
                // loading mark follow the avatar (FollowAvatar).
                Place(activityRt, 110, 40);
                Place(saveBtn, 90, 32);
                break;
        }
    }

    protected override void Update() => FollowAvatar();

    /// <summary>
    /// The drag area and the loading mark stand under the avatar wherever its camera shows it: the
    /// camera's placement differs by screen shape and the template's area is laid out for 16:9.
    /// </summary>
    public void FollowAvatar()
    {
        if (avatarGo == null || CameraSetting.Instance?.avatarCamera is not { enabled: true } cam) return;
        var screen = cam.WorldToScreenPoint(avatarGo.transform.position);
        // A point at or behind the camera has no usable screen position, so the marks keep their
        // last place.
        if (screen.Z <= 0) return;
        StandUnder(rotationpanelRect, screen);
        StandUnder(loadingRect, screen);
    }

    static void StandUnder(RectTransform? rt, Vector3 screen)
    {
        if (rt?.parent is not RectTransform parent) return;
        // The screen point is used as a world point, which fits a canvas measured in screen
        // pixels. Subtracting xMin counts from the parent's left edge, so the rectangle has to be
        // anchored there: in a parent 800 wide with a centred pivot, local 50 becomes 50 + 400 =
        // 450.
        float x = parent.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0)).X - parent.rect.xMin;
        var p = rt.anchoredPosition;
        // Differences of up to half a unit are ignored, so a still avatar does not cause a layout
        // change every frame. Only x follows; y stays as the template has it.
        if (MathF.Abs(p.X - x) > 0.5f) rt.anchoredPosition = new Vector2(x, p.Y);
    }

    static void Place(RectTransform? rt, float x, float y)
    {
        if (rt != null) rt.anchoredPosition = new Vector2(x, y);
    }
}
