using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The design room: receives the mission from its opener, drives the scene load, keeps the slot
/// dictionary and the selection, renders the room camera on demand into the picture on the panel,
/// and closes the room. <see cref="ShopViewMgr"/> and <see cref="ShopViewFullMgr"/> are its screens.
/// </summary>
public abstract partial class ShopViewCore : MonoBehaviour
{
    public const int StandardWidth = 1296, FullWidth = 1920, RoomHeight = 1080, Samples = 8;
    public const int HelpFaqId = 10001, FinishTextId = 12016, CollectionFinishTextId = 12078;
    /// <summary>Where the mission list waits while a room is open.</summary>
    public const float MissionPanelAsideX = 2314f;

    public MissionMeta? missionMeta;
    public TypeIconMeta? typeIconMeta;
    public Action<bool>? finishCallback;
    public Camera? sceneCamera;
    public readonly List<FurnitureSlot> modelSlotList = new();
    public OrderedDictionary<int, Slot> slotDic = new();
    public Dictionary<int, int> slotFurnitureDic = new();
    public RenderTexture? sceneRt;
    public RectTransform? borderTop, borderBottom, borderLeft, borderRight;
    public ShopViewScene? shopViewScene;
    public ShopViewImage? shopViewImage;
    public ShopViewModel? shopViewModel;
    public ShopViewPlace? shopViewPlace;
    public ShopViewSave? shopViewSave;
    public ModelList? modelList;
    public Text? txtFinishTop, txtFinish;
    public GameObject? searchObj, shopObj, ownBgObj, shopLabelObj, shopContentObj, newGuide1;
    public Toggle? togShow;
    public Text? txtGold, txtDiamond;
    public Image? imgFinish;
    public Sprite? btnFinish;
    /// <summary>The shape the greyed finish button keeps; without one it would draw as a bare box.</summary>
    public Sprite? sprFinishGrey;
    public RawImage? rimgSceneView;
    public RectTransform? houseRt;
    public GameObject? bubble0, lable0;
    public GameObject? fingerGroup;
    public GameObject? backButton, topButton, showToggleButton;
    public GameObject? shade;
    public Button? btnBack, btnHelp, btnGold, btnDiamond, btnFinishButton;
    public int CurrentSlot;
    public int CurrentModel;
    public bool isSave;
    public int needMaxCount;
    public Action? closeCallback;
    public Random ran = new(10);
    public bool isNeed, isGuideNeed;
    public RectTransform? missionPanel;
    /// <summary>The mission carousel that opened the room, or none.</summary>
    public MonoBehaviour? slider;
    public int maxPro;

    bool wired, subscribed, closing;
    /// <summary>The back button belongs to this opening; the show toggle brings it back only then.</summary>
    protected bool backShown;

    /// <summary>
    /// The tutorial's rooms hide the way back while the tutorial leads the player out through the finish;
    /// a player past the tutorial always gets it. The collection room leaves through its finish button.
    /// </summary>
    public static bool ShowsBack(int missionId, PlayerData p) =>
        missionId is not (10000 or 10001 or (>= 19995 and <= 19999))
        || (missionId != 19998 && !MissionOffer.IsTutorial(p));

    /// <summary>The room is on its way out: timed steps stop.</summary>
    public bool IsClosing => closing;

    /// <summary>The mission id the room works with: the row's live id.</summary>
    public int MissionId => missionMeta?.GetMissionID() ?? 0;

    static PlayerData P => PlayerData.Instance;

    protected virtual int RenderWidth => StandardWidth;

    protected override void Awake() => Wire();

    /// <summary>Binds the buttons once per screen object.</summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        btnBack?.onClick.AddListener(OnBack);
        btnHelp?.onClick.AddListener(OnHelp);
        btnGold?.onClick.AddListener(OnClickGold);
        btnDiamond?.onClick.AddListener(OnClickDiamond);
        btnFinishButton?.onClick.AddListener(OnFinish);
        btnNeed1?.onClick.AddListener(OnClickNeed1);
        btnNeed2?.onClick.AddListener(OnClickNeed2);
        btnNeed3?.onClick.AddListener(OnClickNeed3);
        togShow?.onValueChanged.AddListener(OnShow);
    }

    // ---- opening ----

    public virtual void Init(MissionMeta missionMeta, TypeIconMeta typeIconMeta, Action<bool>? finishCallback, Action? closeCallback, MonoBehaviour? slider)
    {
        Wire();
        // A panel opened again over a room it still shows starts from a clean layer.
        if (slotDic.Count > 0 || (houseRt != null && houseRt.childCount > 0)) CleanAll();
        closing = false;
        this.slider = slider;
        var shape = RateAdaptation.Instance;
        int width = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, height = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        if (width > FullWidth)
        {
            var side = new Vector2((width - FullWidth) / 2f, RoomHeight);
            if (borderLeft != null) { borderLeft.sizeDelta = side; borderLeft.gameObject.SetActive(true); }
            if (borderRight != null) { borderRight.sizeDelta = side; borderRight.gameObject.SetActive(true); }
        }
        if (height > RoomHeight)
        {
            var band = new Vector2(FullWidth, (height - RoomHeight) / 2f);
            if (borderTop != null) { borderTop.sizeDelta = band; borderTop.gameObject.SetActive(true); }
            if (borderBottom != null) { borderBottom.sizeDelta = band; borderBottom.gameObject.SetActive(true); }
        }

        missionPanel = MainUI.Instance?.fullPanelRoot?.Find("MissionPanel") as RectTransform;
        if (FirstUIMgr.Digit(P.guideDate1, 0) != '0') MoveMissionPanel(0);

        this.closeCallback = closeCallback;
        isGuideNeed = false;
        shade?.SetActive(true);
        transform.SetAsFirstSibling();
        maxPro = 0;
        fingerGroup?.SetActive(false);

        this.missionMeta = missionMeta;
        this.typeIconMeta = typeIconMeta;
        this.finishCallback = finishCallback;
        int id = MissionId;
        backShown = ShowsBack(id, P);
        backButton?.SetActive(backShown);
        topButton?.SetActive(id is not (19995 or 19998 or 10001));
        showToggleButton?.SetActive(id is not (19995 or 10001));

        transform.localScale = Vector3.Zero;
        if (togShow != null && !togShow.isOn) togShow.SetIsOnWithoutNotify(true);
        houseRt?.gameObject.SetActive(true);

        if (id == 19998)
        {
            SetCaption(txtFinishTop, CollectionFinishTextId);
            SetCaption(txtFinish, CollectionFinishTextId);
            foreach (var go in new[] { shopObj, searchObj, shopLabelObj, shopContentObj }) go?.SetActive(false);
            ownBgObj?.SetActive(true);
        }
        else
        {
            SetCaption(txtFinishTop, FinishTextId);
            foreach (var go in new[] { shopObj, searchObj, shopContentObj }) go?.SetActive(true);
            ownBgObj?.SetActive(false);
            shopLabelObj?.SetActive(id != 19995);
            newGuide1?.SetActive(id == 19995);
            ResetProgress();
        }

        shopViewScene ??= GetComponent<ShopViewScene>() ?? gameObject.AddComponent<ShopViewScene>();
        shopViewScene.Init(this);
        shopViewImage?.Init(this);
        shopViewModel ??= GetComponent<ShopViewModel>() ?? gameObject.AddComponent<ShopViewModel>();
        shopViewModel.Init(this);
        shopViewPlace ??= GetComponent<ShopViewPlace>() ?? gameObject.AddComponent<ShopViewPlace>();
        shopViewPlace.Init(this);
        shopViewSave ??= GetComponent<ShopViewSave>() ?? gameObject.AddComponent<ShopViewSave>();
        shopViewSave.Init(this);
        modelList?.Init(this);

        if (id is not (10001 or 19995 or 19998))
        {
            Subscribe(true);
            GoldChangeEvent();
            DiamondChangeEvent();
        }
        shopViewScene.LoadScene();
    }

    static void SetCaption(Text? text, int id)
    {
        if (text != null) text.text = TextContentMeta.GetText(id);
    }

    /// <summary>The finish button shows its enabled sprite; the needs check sets it.</summary>
    public bool CanFinish => imgFinish != null && btnFinish != null && imgFinish.sprite == btnFinish;

    void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on)
        {
            P.OnGoldChange += GoldChangeEvent;
            P.OnDiamondChange += DiamondChangeEvent;
        }
        else
        {
            P.OnGoldChange -= GoldChangeEvent;
            P.OnDiamondChange -= DiamondChangeEvent;
        }
    }

    /// <summary>The room listens to the purse (never in the first-guide rooms and the collection room).</summary>
    public bool IsSubscribed => subscribed;

    void GoldChangeEvent()
    {
        if (txtGold != null) txtGold.text = P.Gold.ToString("N0", CultureInfo.InvariantCulture);
    }

    void DiamondChangeEvent()
    {
        if (txtDiamond != null) txtDiamond.text = P.Diamond.ToString("N0", CultureInfo.InvariantCulture);
    }

    void MoveMissionPanel(float x)
    {
        if (missionPanel != null) missionPanel.localPosition = new Vector3(x, 0, 0);
        else RoomLater.Absent("MissionPanel", "(the mission list is not under the full panels)");
    }

    /// <summary>Shows the room: full size, in front, and the opener is told.</summary>
    void Reveal()
    {
        transform.localScale = Vector3.One;
        transform.SetAsLastSibling();
        finishCallback?.Invoke(true);
    }

    // ---- scene ready ----

    public void LoadSceneCallback(GameObject? sceneObject)
    {
        if (closing) return;
        if (sceneObject == null)
        {
            finishCallback?.Invoke(false);
            HidePanel();
            return;
        }
        int id = MissionId;
        isSave = GetDesignState();
        if (id == 19995 || (id == 10001 && !isSave)) Reveal();
        if (id == 19999) RoomGuide.SendPoint(4);
        shopViewScene!.InitOnHouseReady(OnBubblesReady);
        InitSceneCamera(sceneObject);
    }

    /// <summary>Answers whether a room has a saved layout; the layout store puts itself here.</summary>
    public static Func<ShopViewCore, bool>? DesignStateSource;

    static ShopViewCore() => Engine.RegisterReset(() =>
    {
        DesignStateSource = null;
        ShareSource = null;
    });

    /// <summary>A saved layout with at least one slot exists for this mission, scene and player.</summary>
    protected virtual bool GetDesignState()
    {
        if (DesignStateSource is { } source) return source(this);
        return shopViewSave?.GetDesignState() ?? false;
    }

    public virtual void InitSceneCamera(GameObject sceneObject) => SetUpCamera(sceneObject, RenderWidth);

    protected void SetUpCamera(GameObject sceneObject, int width)
    {
        // The loader only hands over rooms that have a camera.
        sceneCamera = sceneObject.GetComponentInChildren<Camera>(true)!;
        if (sceneCamera.GetComponent<AudioListener>() is { } listener) listener.enabled = false;
        sceneCamera.enabled = false;
        if (sceneRt == null)
        {
            sceneRt = new RenderTexture(width, RoomHeight, 24) { name = "design-room", antiAliasing = Samples };
        }
        if (rimgSceneView != null) rimgSceneView.texture = sceneRt;
        sceneCamera.targetTexture = sceneRt;
        StartCoroutine(FirstRender());
    }

    IEnumerator FirstRender()
    {
        yield return new WaitForEndOfFrame();
        if (closing) yield break;
        sceneCamera?.Render();
        int id = MissionId;
        if (!isSave && id is not (10001 or 19995))
        {
            Reveal();
            MoveMissionPanel(MissionPanelAsideX);
        }
    }

    /// <summary>Bubbles and labels are up: place models, update, restore the saved layout.</summary>
    void OnBubblesReady()
    {
        if (closing) return;
        shopViewPlace?.UpdateModelPlace();
        UpdateBuddleImage();
        UpView();
        if (shopViewSave != null) shopViewSave.LoadDesignState(OnRestored);
        else OnRestored();
    }

    /// <summary>The saved layout is back: a saved room shows only now, with its pieces in place.</summary>
    void OnRestored()
    {
        if (closing) return;
        if (isSave)
        {
            Reveal();
            MoveMissionPanel(MissionPanelAsideX);
        }
        shade?.SetActive(false);
        GlobalTools.DebugLog($"room: {typeIconMeta?.MissionScene} ready, {slotDic.Count} slots", 1);
        if (MissionId == 19997) SelectSlot(201, true);
    }

    // ---- after a change ----

    /// <summary>Runs the after-change update at the end of this frame.</summary>
    public void UpView() => StartCoroutine(UpdateView());

    IEnumerator UpdateView()
    {
        yield return new WaitForEndOfFrame();
        if (closing) yield break;
        if (sceneCamera != null) sceneCamera.Render();
        UpdateProgress();
        HandShowCtrl();
        if (MissionId is not (10000 or 10001 or 19995 or 19996 or 19997 or 19999))
        {
            SaveDesign();
            RecordMission();
        }
    }

    /// <summary>Tells the guide how many slots the tutorial rooms have filled, once per new high.</summary>
    public void SendScenePoint(int progress)
    {
        if (P.works > 2 || progress <= maxPro) return;
        int value = MissionId switch
        {
            10000 or 19996 => 101,
            10001 or 19995 => 100,
            19997 or 19999 => 102,
            _ => 0,
        };
        if (value == 0) return;
        maxPro = progress;
        var request = WireJson.Serialize(new NormalInfoSend { value = value, msg = maxPro.ToString(CultureInfo.InvariantCulture) });
        NetWork.Instance?.NetWortRequest("info_guide", request, null);
    }

    void SaveDesign() => shopViewSave?.SaveDesignState();

    /// <summary>The settings key that tells the mission cards a design is in progress.</summary>
    public static string MissionKey(long userId, int missionId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-{1}", userId, missionId);

    public void RecordMission()
    {
        bool started = false;
        foreach (var s in slotDic.Values)
            if (s.furnitureMeta != null && s.slotMeta.LinkId == 0 && s.slotMeta.PremiseIconId == 0) { started = true; break; }
        var key = MissionKey(P.UserId, MissionId);
        if (started) PlayerPrefs.SetInt(key, 1);
        else PlayerPrefs.DeleteKey(key);
    }

    /// <summary>The finish finger shows when every slot holds a model and the mission can be finished.</summary>
    public virtual void HandShowCtrl()
    {
        if (fingerGroup == null || MissionId == 19998) return;
        bool hide = (P.ConductType == 1 && MissionId == 19996 && FirstUIMgr.Digit(P.guideDate2, 23) == '0')
                    || P.works > 3 || !CanFinish;
        bool all = slotDic.Count > 0;
        foreach (var s in slotDic.Values)
            if (!s.HasActiveModel) { all = false; break; }
        fingerGroup.SetActive(!hide && all);
    }

    // ---- selection ----

    /// <summary>Written as a slot is chosen (tests wait on it).</summary>
    public const string SlotChosenLine = " chosen for the catalogue";

    public virtual void SelectSlot(int index, bool isUpdateModelList)
    {
        GlobalTools.DebugLog($"room: slot {index}{SlotChosenLine}", 1);
        CurrentSlot = index;
        CurrentModel = 0;
        slotDic.TryGetValue(index, out var slot);
        if (isUpdateModelList)
        {
            foreach (var (key, other) in slotDic)
                if (key != index) other.bubble?.StopAnim();
            modelList?.FiltrateModel(slot?.slotMeta);
        }
        UpdateBuddleImage();
        if (togShow != null && !togShow.isOn) togShow.isOn = true;

        if (index != -1 && MissionId == 19997 && FirstUIMgr.Digit(P.thirdGuide, 1) == '0' && FirstUIMgr.Digit(P.guideDate1, 11) == '0'
            && slot != null && slot.slotMeta.TypesId.Any(t => !NoNeedTypes.Contains(t)))
        {
            RoomGuide.InitSpace(14);
            RoomGuide.ForThirdRoom();
            ShopViewScene.SetThirdGuide(1, '2');
            RoomGuide.SendPoint(25);
        }
    }

    /// <summary>Furniture types every filter lets through.</summary>
    public static readonly int[] NoNeedTypes = [611, 614, 617, 629, 645, 634];

    public bool SelectModel(int modelId, bool isUpdateModelList)
    {
        CurrentModel = modelId;
        bool taken = false;
        if (CurrentSlot > 0 && slotDic.TryGetValue(CurrentSlot, out var slot))
        {
            slotFurnitureDic[CurrentSlot] = modelId;
            slot.bubble?.StopAnim();
            shopViewModel?.SelectModel(CurrentSlot, modelId);
            taken = true;
        }
        if (isUpdateModelList) modelList?.RefreshModel(modelId);
        UpdateBuddleImage();
        if (togShow != null && !togShow.isOn) togShow.isOn = true;
        return taken;
    }

    public void ScrollToFurniture(int id)
    {
        CurrentModel = id;
        modelList?.RefreshModel(id);
        modelList?.ScrollToModel(id, null);
    }

    /// <summary>Gives up the model load of a slot (a tap on its loading bubble).</summary>
    public virtual void CancelLoadModel(int slotIndex) => shopViewModel?.CancelLoadModel(slotIndex);

    /// <summary>The slot's model is still on its way.</summary>
    public virtual bool IsLoading(int slotIndex) => shopViewModel?.IsLoading(slotIndex) ?? false;

    /// <summary>Every bubble and label shows its slot's state.</summary>
    public void UpdateBuddleImage()
    {
        int id = MissionId;
        foreach (var (key, slot) in slotDic)
        {
            bool loading = IsLoading(key);
            bool parentReady = true;
            int premise = slot.slotMeta.PremiseIconId;
            if (premise > 0)
            {
                parentReady = slotDic.TryGetValue(premise, out var parent) && parent.HasActiveModel
                              && (!parent.needPurchase || id is 10001 or 19995);
            }
            slot.bubble?.UpdateImage(key == CurrentSlot, parentReady, loading);
            if (slot.label != null)
                slot.label.gameObject.SetActive(id is not (10001 or 19995) && slot.HasActiveModel && slot.needPurchase);
        }
    }

    // ---- buttons ----

    public void OnShow(bool isShow)
    {
        MusicTool.Instance?.PlaySound();
        ShowOverlays(isShow);
    }

    protected virtual void ShowOverlays(bool isShow)
    {
        houseRt?.gameObject.SetActive(isShow);
        switch (MissionId)
        {
            case 19998: break;
            case 19996 or 19997 or 10000 or 19999:
                topButton?.SetActive(isShow);
                if (backShown) backButton?.SetActive(isShow);
                break;
            default:
                backButton?.SetActive(isShow);
                topButton?.SetActive(isShow);
                break;
        }
    }

    public void OnHelp()
    {
        MusicTool.Instance?.PlaySound();
        if (MainUI.Instance is { faqPanel: not null } ui) ui.ShowFaq(HelpFaqId);
        else FirstUIMgr.Unbuilt("FAQ", $"({HelpFaqId})");
    }

    public void OnClickGold()
    {
        MusicTool.Instance?.PlaySound();
        RechargeMgr.Open(RechargeMgr.TabCash);
    }

    public void OnClickDiamond()
    {
        MusicTool.Instance?.PlaySound();
        RechargeMgr.Open(RechargeMgr.TabDiam);
    }

    public virtual void OnFinish()
    {
        MusicTool.Instance?.PlaySound();
        if (MissionId == 19998)
        {
            BackScene();
            return;
        }
        fingerGroup?.SetActive(false);
        FinishFlow();
    }

    /// <summary>Something stands in a slot or is on its way.</summary>
    public bool HasFurniture()
    {
        foreach (var (key, slot) in slotDic)
            if (slot.HasActiveModel || IsLoading(key)) return true;
        return false;
    }

    public void OnBack()
    {
        MusicTool.Instance?.PlaySound();
        if (FirstUIMgr.Digit(P.guideDate4, 0) == '0' && HasFurniture())
        {
            var popup = MainUI.Instance?.ShowPopup<DesignReminderPopup>(true);
            if (popup != null)
            {
                popup.Init(BackScene);
                return;
            }
        }
        BackScene();
    }

    public void BackScene()
    {
        if (closing) return;
        RoomLater.Absent("FeaturedActControl");
        if (slider != null)
        {
            MainUI.Instance?.LoadingStart();
            // The cards reload behind the closing room; a picture that never lands must not keep it open.
            (slider as MissionSlider)?.ReLoadBack(() => { });
            StartCoroutine(CloseView(1));
            if (ScrewImageCtrl.instance is { } host) { host.lastPage = 0; host.SendTaskPoint(ScrewImageCtrl.FROM_CORE_DESIGN); }
            return;
        }
        MainUI.Instance?.LoadingStart();
        StartCoroutine(CloseView(1));
    }

    /// <summary>Leaves the room after a submission.</summary>
    public void BackDaily()
    {
        if (closing) return;
        MainUI.Instance?.LoadingStart();
        StartCoroutine(CloseView(2));
        RoomLater.Absent("FeaturedActControl");
    }

    IEnumerator CloseView(int type)
    {
        closing = true;
        yield return null;
        MainUI.Instance?.LoadingEnd();
        // A close mid-restore saves nothing: the stored layout stays whole.
        SaveDesign();
        shopViewSave?.StopRestore();
        RecordMission();
        var furniture = FurnitureAssets();
        CleanAll();
        shopViewModel?.Clean();
        shopViewScene?.CleanSceneCache();
        // The models came from this visit's own downloads: their meshes go with the room, not at some later collection.
        foreach (var asset in furniture) DestroyImmediate(asset);
        ReleaseSceneTarget();
        Resources.UnloadUnusedAssets();
        GC.Collect();
        ScrewImageCtrl.instance?.AddScrewImage();
        HidePanel();
        GlobalTools.DebugLog($"room: {typeIconMeta?.MissionScene} closed; gpu: {EngineServices.Graphics.Census}", 1);
        if (type == 1) closeCallback?.Invoke();
    }

    void HidePanel()
    {
        closing = true;
        shopViewScene?.Init(this);
        if (MainUI.Instance is { } ui) ui.HideFullPanel(gameObject, GetType(), false, null);
        else gameObject.SetActive(false);
    }

    /// <summary>Removes bubbles, labels and models.</summary>
    public void CleanAll()
    {
        if (houseRt != null)
            foreach (var child in houseRt) Destroy(child.gameObject);
        foreach (var slot in slotDic.Values)
        {
            if (slot.furnitureGo != null) Destroy(slot.furnitureGo);
            slot.furnitureGo = null;
            slot.bubble = null;
            slot.label = null;
        }
        if (MissionId is not (10001 or 19995)) Subscribe(false);
    }

    // ---- the room picture ----

    /// <summary>The room's picture for a submission; a flat corner pixel means the multisampled target came back empty, so it is drawn again without.</summary>
    public Texture2D? SaveHouseImage()
    {
        if (sceneRt == null) return null;
        var before = RenderTexture.active;
        RenderTexture.active = sceneRt;
        var picture = new Texture2D(sceneRt.width, sceneRt.height);
        picture.ReadPixels(new Rect(0, 0, sceneRt.width, sceneRt.height), 0, 0);
        picture.Apply();
        var corner = picture.GetPixel(0, picture.height - 1);
        if (corner.r == corner.g && corner.g == corner.b && corner.b == corner.a)
        {
            try
            {
                var flat = new RenderTexture(sceneRt.width, sceneRt.height, 24) { name = "design-room" };
                var old = sceneRt;
                sceneRt = flat;
                if (sceneCamera != null)
                {
                    sceneCamera.targetTexture = flat;
                    sceneCamera.Render();
                }
                if (rimgSceneView != null) rimgSceneView.texture = flat;
                Destroy(old);
                RenderTexture.active = flat;
                var again = new Texture2D(flat.width, flat.height);
                picture = again;
                again.ReadPixels(new Rect(0, 0, flat.width, flat.height), 0, 0);
                again.Apply();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                GlobalTools.DebugLog("reScreenShot error from android.", 2);
            }
        }
        RenderTexture.active = before;
        return picture;
    }

    /// <summary>Waits in real time, then calls back (stopped with the screen).</summary>
    public void Wait(float seconds, Action then) => StartCoroutine(WaitRoutine(seconds, then));

    static IEnumerator WaitRoutine(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }

    /// <summary>The needs popup on entry to a fresh full room, after <paramref name="delay"/> s of real time; without a screen manager the continuation runs at once.</summary>
    public void ShowNeedsPopup(float delay, bool closesItself, Action then)
    {
        void Open()
        {
            if (MainUI.Instance?.ShowNeedPopup<PopupDesignNeedMgr>() is { } popup) popup.InitAuto(this, then, closesItself);
            else then();
        }
        if (delay > 0) Wait(delay, Open);
        else Open();
    }

    HashSet<EngineObject> FurnitureAssets()
    {
        var assets = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var slot in slotDic.Values)
            if (slot.furnitureGo != null) ShopViewScene.CollectAssets(slot.furnitureGo, assets);
        if (shopViewModel != null)
            foreach (var template in shopViewModel.modelPrefabCache.Values)
                if (template != null) ShopViewScene.CollectAssets(template, assets);
        return assets;
    }

    /// <summary>Frees the room picture's target and its depth buffer now: the room is closing and shows it no more.</summary>
    void ReleaseSceneTarget()
    {
        if (sceneCamera != null) sceneCamera.targetTexture = null;
        if (rimgSceneView != null) rimgSceneView.texture = null;
        if (sceneRt != null) DestroyImmediate(sceneRt);
        sceneRt = null;
    }

    protected override void OnDestroy()
    {
        Subscribe(false);
        if (sceneRt != null) Destroy(sceneRt);
        sceneRt = null;
    }
}
