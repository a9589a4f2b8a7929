using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The career collection book: the title ladder's request, the progress of the page in progress,
/// the unlock and title sequences, the book picture and the hand-over to the collection room.
/// </summary>
public sealed partial class CollectionMgr
{
    public const string TemplatePath = "Prefab/Collection/CollectionPanel";
    public const int HelpFaq = 11501, CollectionMission = 19998;
    public const int NextTitleText = 11347, GoText = 12077, RoomFailedReport = 923;
    /// <summary>The stored per-item flags of the page in progress: '1' once its unlock has played.</summary>
    public const string FlagsKeyPrefix = "Collection_", NoFlags = "000000";
    /// <summary>The pages' floor band as the template draws it on a 16:9 screen.</summary>
    const float FloorHeight = 150;

    public string titlePath = "Collection/", itemsPath = "Collection/";
    public int total = CareerPages.Pages;
    public ScrollRect? scrollRect;
    public CollectionSlider? collectionSlider;
    public int pageIndex = 1;
    public GameObject? popupBook, popupProgress, popupFinish, popupFurnitureDetail;
    public Image? shade;
    public RawImage? headbgImg, headImg, frameImg, titleImg;
    public GameObject? bookObj, bookRedObj;
    public Text? nextTitle;
    public GameObject? unloadPrefab;
    public GameObject? nextLevelObj, blackMastOBJ;
    /// <summary>Tutorial overlays by step (2 to 8), gathered from their templates.</summary>
    public GameObject?[] guidePrefabs = new GameObject?[9];
    public GameObject? guide2Obj, guide3Obj, guide4Obj, guide5Obj, guide7Obj, guide8Obj;
    public Transform?[] handPoin = new Transform?[3];
    public GameObject? popup;
    public List<int> currentProgress = new(), targetProgress = new();
    public int currentIndex = 1;
    public int gotoType;
    public bool isBookRed;
    bool canClickBool;
    public string lockedCurrent = NoFlags;
    public List<int> unlockAnimationIndex = new();
    public Animator? animtion;
    public GameObject? guideOBJ;
    public Action? callback;
    public int errorNum;
    public int offsetY, offsetX;
    public Button? closeBtn, helpBtn, bookBtn, roomBtn, titleBtn;

    /// <summary>The book's local pictures, read once while it lives and destroyed with it.</summary>
    public readonly LocalPictures pictures = new();
    /// <summary>The load reply arrived and the panel slid in.</summary>
    public bool IsShown { get; private set; }
    /// <summary>The title upgrade is on screen.</summary>
    public bool IsUpgrading { get; private set; }

    static PlayerData P => PlayerData.Instance;
    static void Click() => MusicTool.Instance?.PlaySound();

    /// <summary>The input gate; also switches the pager's dragging.</summary>
    public bool canClick
    {
        get => canClickBool;
        set
        {
            canClickBool = value;
            collectionSlider?.canClick(value);
        }
    }

    protected override void Awake()
    {
        instance = this;
        guidePrefabs = [null, null, guide2Obj, guide3Obj, guide4Obj, guide5Obj, null, guide7Obj, guide8Obj];
        closeBtn?.onClick.AddListener(closePanel);
        helpBtn?.onClick.AddListener(OnHelp);
        bookBtn?.onClick.AddListener(openBook);
        roomBtn?.onClick.AddListener(openRoom);
        titleBtn?.onClick.AddListener(OnClickTitle);
        if (scrollRect?.content is { } pages)
            for (int k = 0; k < pages.childCount; k++)
                for (int i = 0; i < 7; i++)
                {
                    int idx = i;
                    pages.GetChild(k).Find(i.ToString(CultureInfo.InvariantCulture) + "/Button")?.GetComponent<Button>()?.onClick.AddListener(() => clickImage(idx));
                }
    }

    protected override void Start()
    {
        var shape = RateAdaptation.Instance;
        int w = shape?.GameWidth ?? 1920;
        if (shape is { Rate: 1 }) offsetX = (w - 1920) / 2;
        transform.localScale = Vector3.Zero;
        instance = this;
        canClick = false;
        total = CareerPages.Pages;
        unlocked = new List<int>();
        lockedCurrent = ReadFlags(P.UserId);
        var ask = WireJson.Serialize(new NormalInfoSend { value = 0, msg = "0" });
        NetWork.Instance?.NetWortRequest("info_honor", ask, OnLoad, _ => LoadFailed());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        pictures.Dispose();
        // A shade lent to a piece's detail in front of the room goes with the book.
        if (shade != null && shade.transform.parent != transform) Destroy(shade.gameObject);
    }

    /// <summary>The stored flags of the page in progress; anything but six '0'/'1' reads as none played (and is stored so).</summary>
    public static string ReadFlags(long userId)
    {
        string key = FlagsKeyPrefix + userId.ToString(CultureInfo.InvariantCulture);
        string stored = PlayerPrefs.GetString(key, "");
        string flags = SoundFlags(stored);
        if (flags != stored) PlayerPrefs.SetString(key, flags);
        return flags;
    }

    public static string SoundFlags(string? text) =>
        text is { Length: 6 } && text.All(c => c is '0' or '1') ? text : NoFlags;

    void StoreFlags() => PlayerPrefs.SetString(FlagsKeyPrefix + P.UserId.ToString(CultureInfo.InvariantCulture), lockedCurrent);

    /// <summary>Items (0-based) reached whose unlock has not played, in order; a target of 0 never plays.</summary>
    public static List<int> UnlockQueue(IReadOnlyList<int> current, IReadOnlyList<int> target, string flags)
    {
        var list = new List<int>();
        for (int i = 0; i < current.Count && i < flags.Length; i++)
            if (CareerPages.Reached(current, target, i) && flags[i] == '0' && target[i] != 0) list.Add(i);
        return list;
    }

    /// <summary>Items on the page of a title; none at the last title.</summary>
    public static int ItemsOf(int title) => title is >= 1 and <= CareerPages.Pages ? CareerPages.Items[title - 1] : 0;

    static IReadOnlyList<int>? FurnitureOfRow(int row) => CareerMeta.Get(row)?.Furniture;

    void OnLoad(BackBean? bean)
    {
        if (!this) return;
        if (bean is null || !WireJson.TryDeserialize<HonorDataBack>(bean.back, out var back))
        {
            LoadFailed();
            return;
        }
        Open(back, bean.honor);
    }

    /// <summary>Takes the load reply and lays the book out, sliding it in.</summary>
    public void Open(HonorDataBack back, string? badge)
    {
        TakeLoad(back, badge);
        StartCoroutine(LayOutThenShow());
    }

    /// <summary>A load that failed: the entry's cover goes, and the unseen book with it.</summary>
    void LoadFailed()
    {
        if (!this) return;
        GlobalTools.DebugLog("collection: the book did not load", 1);
        callback?.Invoke();
        callback = null;
        Destroy(gameObject);
    }

    /// <summary>Takes the load reply: the title (clamped to the ladder), the badge, the progress cut to the page, the waiting unlocks and the unlocked pieces.</summary>
    public void TakeLoad(HonorDataBack back, string? badge)
    {
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        TakeProgress(back, badge);
        pageIndex = currentIndex;
        unlockAnimationIndex = UnlockQueue(currentProgress, targetProgress, lockedCurrent);
        unlocked = CareerPages.Unlocked(currentIndex, currentProgress, targetProgress, FurnitureOfRow);
    }

    void TakeProgress(HonorDataBack back, string? badge)
    {
        currentIndex = CareerPages.Clamp(back.honorId);
        isBookRed = !string.IsNullOrEmpty(badge) && badge[^1] != '0';
        P.honorLv = currentIndex;
        int items = ItemsOf(currentIndex);
        currentProgress = (back.current ?? []).Take(items).ToList();
        targetProgress = (back.target ?? []).Take(items).ToList();
    }

    IEnumerator LayOutThenShow()
    {
        initTitle();
        // The pager measures its content on screen: at full size.
        transform.localScale = Vector3.One;
        collectionSlider?.init(CareerPages.Pages + 1, pageIndex, this);
        yield return null;
        var shape = RateAdaptation.Instance;
        float below = 0;
        if (shape is { Rate: -1 } && shape.GameWidth > 0)
        {
            offsetY = (int)((shape.GameHeight * 1920f / shape.GameWidth - 1080f) * 200f / 360f);
            // The pages are 1080 high and hang from the top: on a taller screen they go down to its
            // foot and then up by the offset, their floors grown down to the foot.
            below = shape.GameHeight - 1080f;
        }
        if (scrollRect?.content is { } content)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, offsetY - below);
            float floor = Math.Max(0, below > 0 ? offsetY : 0);
            for (int k = 0; k < content.childCount; k++)
                if (content.GetChild(k).Find("Floor") is RectTransform band)
                {
                    band.anchoredPosition = new Vector2(band.anchoredPosition.X, -floor);
                    band.sizeDelta = new Vector2(band.sizeDelta.X, FloorHeight + floor);
                }
        }
        transform.localScale = Vector3.One;
        if (MainUI.Instance is { } ui) ui.ShowFullPanelAnim(gameObject, Shown);
        else Shown();
    }

    void Shown()
    {
        if (!this) return;
        IsShown = true;
        callback?.Invoke();
        callback = null;
        GlobalTools.DebugLog($"collection: the book is open at title {currentIndex}", 1);
        if (!StepPassed(2))
        {
            ShowGuide(2);
            SetStep(2);
        }
        else if (!StepPassed(4)) ShowGuide(3);
        else
        {
            StartCoroutine(runLockAnimation(false));
            return;
        }
        canClick = true;
    }

    /// <summary>The header: portrait background, photo, frame, banner, the next title's name and the book button.</summary>
    void initTitle()
    {
        var p = P;
        if (frameImg is not null)
        {
            var frame = p.UserFrame > 0 ? PortraitFrameMeta.Get(p.UserFrame) : null;
            frameImg.gameObject.SetActive(frame is not null);
            if (frame is not null) frameImg.texture = pictures.Get("PassPic/" + frame.FramePic + ".png");
        }
        LoadPhoto(headImg);
        var row = CareerMeta.Get(pageIndex);
        if (headbgImg is not null && row is not null) headbgImg.texture = pictures.Get(titlePath + "avatar_" + row.CareerNamePic + ".png");
        if (titleImg is not null && row is not null)
        {
            titleImg.texture = pictures.Get(titlePath + Banner(row.CareerNamePic) + ".png");
            if (titleImg.transform.Find("Name")?.GetComponent<Text>() is { } name) name.text = TextContentMeta.GetText(row.CareerName);
        }
        if (nextTitle is not null) nextTitle.text = NextTitleLine(pageIndex + 1);
        updateBook(currentIndex);
    }

    /// <summary>The next title's line: text 11347 and the row's name, empty when the row or its name is missing.</summary>
    public static string NextTitleLine(int row)
    {
        var next = CareerMeta.Get(Math.Min(row, 11));
        string name = next is null ? "" : TextContentMeta.GetText(next.CareerName);
        return string.IsNullOrEmpty(name) ? "" : TextContentMeta.GetText(NextTitleText) + name;
    }

    /// <summary>A title banner's picture name: the stem, with the language after it when it is not English.</summary>
    public static string Banner(string stem)
    {
        string language = PlayerPrefs.GetString(GameGlobal.LanguageKey, "English");
        return language == "English" ? stem : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", stem, language);
    }

    void LoadPhoto(RawImage? target)
    {
        if (target is null || string.IsNullOrEmpty(P.UserPhoto)) return;
        RemoteTextureManager.Instance?.AddPhotoPicTask(P.UserPhoto, this, tex =>
        {
            if (tex is null || tex.name == "none" || !target) return;
            target.texture = tex;
            target.color = Color.white;
        });
    }

    /// <summary>Shows the book button for a page: hidden beyond the page in progress; its dot on the page in progress while unread.</summary>
    public void updateBook(int page)
    {
        pageIndex = page;
        bool shown = page <= currentIndex && page <= CareerPages.Pages;
        bookObj?.SetActive(shown);
        bookRedObj?.SetActive(shown && page == currentIndex && isBookRed);
    }

    /// <summary>The unlock effect on each waiting item, one at a time; then the end rules.</summary>
    public IEnumerator runLockAnimation(bool guided)
    {
        canClick = false;
        while (unlockAnimationIndex.Count > 0)
        {
            int index = unlockAnimationIndex[0];
            var page = collectionSlider?.PageOf(currentIndex);
            var item = page?.Find(index.ToString(CultureInfo.InvariantCulture));
            var picture = item?.GetComponent<RawImage>();
            if (item is not null && unloadPrefab is not null) Instantiate(unloadPrefab, item);
            if (guided) yield return new WaitForSeconds(0.2f);
            picture?.DOFade(0.2f, 0.5f);
            yield return new WaitForSeconds(0.5f);
            picture?.DOFade(1f, 0.45f);
            if (picture is not null) picture.texture = pictures.Get(ItemPicture(currentIndex, index, locked: false));
            var flags = lockedCurrent.ToCharArray();
            if (index < flags.Length) flags[index] = '1';
            lockedCurrent = new string(flags);
            StoreFlags();
            yield return new WaitForSeconds(0.45f);
            if (guided) yield return new WaitForSeconds(1.5f);
            unlockAnimationIndex.RemoveAt(0);
        }
        unlockAnimationFinish();
    }

    /// <summary>The picture of item i (0-based) of page n; "_null" while locked.</summary>
    public string ItemPicture(int page, int item, bool locked) =>
        itemsPath + "career_" + page.ToString(CultureInfo.InvariantCulture) + "_0" + (item + 1).ToString(CultureInfo.InvariantCulture) + (locked ? "_null" : "") + ".png";

    int ReachedCount() => Enumerable.Range(0, currentProgress.Count).Count(j => CareerPages.Reached(currentProgress, targetProgress, j));

    void unlockAnimationFinish()
    {
        canClick = true;
        int items = currentProgress.Count;
        if (StepPassed(2) && !StepPassed(4) && currentIndex == 1)
        {
            ShowGuide(3);
            return;
        }
        int reached = ReachedCount();
        if (StepPassed(4) && !StepPassed(5) && currentIndex == 1 && reached >= 1 && reached < items)
        {
            ShowGuide(5);
            return;
        }
        if (StepPassed(6) && !StepPassed(7) && currentIndex == 1)
        {
            if (!CareerPages.Reached(currentProgress, targetProgress, 2))
            {
                ShowGuide(7);
                return;
            }
            SetStep(7);
        }
        if (reached < items || items <= 1 || currentIndex >= CareerPages.LastTitle)
        {
            MainUI.Instance?.CheckPassUpgrade();
            return;
        }
        StartUpgrade();
    }

    void StartUpgrade()
    {
        canClick = false;
        IsUpgrading = true;
        nextLevelObj?.SetActive(true);
        blackMastOBJ?.SetActive(true);
        LoadPhoto(headImg);
        if (nextLevelObj is not null)
        {
            var card = nextLevelObj.transform;
            var row = CareerMeta.Get(Math.Min(pageIndex + 1, 11));
            if (row is not null)
            {
                if (card.Find("head")?.GetComponent<RawImage>() is { } head) head.texture = pictures.Get(titlePath + "avatar_" + row.CareerNamePic + ".png");
                if (card.Find("titleImg")?.GetComponent<RawImage>() is { } banner) banner.texture = pictures.Get(titlePath + Banner(row.CareerNamePic) + ".png");
                if (card.Find("titleImg/Name")?.GetComponent<Text>() is { } name) name.text = TextContentMeta.GetText(row.CareerName);
            }
            LoadPhoto(card.Find("head/Mask/HeadImg")?.GetComponent<RawImage>());
            if (card.Find("titleText")?.GetComponent<Text>() is { } line) line.text = NextTitleLine(pageIndex + 2);
        }
        setAnimationFrame();
        animtion?.Play("An_ch_fx2");
        StartCoroutine(UpgradeWhenPlayed());
        var ask = WireJson.Serialize(new NormalInfoSend { value = 1, msg = "" });
        NetWork.Instance?.NetWortRequest("info_honor", ask, unlockNextTitle, _ => NoNewTitle());
    }

    /// <summary>Fits the title card's flight to the screen: from the left onto the header.</summary>
    public void setAnimationFrame()
    {
        var clip = animtion?.GetClip("An_ch_fx2");
        if (clip is null) return;
        var shape = RateAdaptation.Instance;
        float w = shape?.GameWidth ?? 1920, h = shape?.GameHeight ?? 1080;
        var head = (transform.Find("head") as RectTransform)?.anchoredPosition ?? Vector2.Zero;
        float x = head.X - 576 - (w - 1920) * 0.5f, y = head.Y + (h - 1080) * 0.5f + 490;
        clip.SetCurve("NextLevel", "anchoredPosition.x", new AnimationCurve(new Keyframe(0, -1630), new Keyframe(1 / 3f, -50), new Keyframe(7 / 3f, 50), new Keyframe(2.6f, x)));
        clip.SetCurve("NextLevel", "anchoredPosition.y", new AnimationCurve(new Keyframe(0, -25), new Keyframe(1 / 3f, -25), new Keyframe(7 / 3f, -25), new Keyframe(2.6f, y)));
    }

    bool raised, upgradeAnswered;

    IEnumerator UpgradeWhenPlayed()
    {
        raised = upgradeAnswered = false;
        float length = animtion?.GetClip("An_ch_fx2")?.Length ?? 0;
        yield return new WaitForSeconds(length);
        while (!upgradeAnswered) yield return null;
        if (raised) upgradeFinish();
    }

    /// <summary>
    /// The next title's reply. Only a title above the one shown is a new title: the page turns and the
    /// flags reset. Anything else is none: the card goes, the input opens, the progress is taken.
    /// </summary>
    public void unlockNextTitle(BackBean? bean)
    {
        if (!this) return;
        if (bean is null || !WireJson.TryDeserialize<HonorDataBack>(bean.back, out var back))
        {
            NoNewTitle();
            return;
        }
        int shown = currentIndex;
        if (CareerPages.Clamp(back.honorId) <= shown)
        {
            TakeProgress(back, bean.honor);
            currentIndex = shown;
            NoNewTitle();
            return;
        }
        TakeProgress(back, bean.honor);
        lockedCurrent = NoFlags;
        StoreFlags();
        if (pageIndex < CareerPages.LastTitle)
        {
            collectionSlider?.OpenPage(currentIndex);
            updateBook(currentIndex);
        }
        raised = true;
        upgradeAnswered = true;
        GlobalTools.DebugLog($"collection: title {currentIndex}", 1);
    }

    void NoNewTitle()
    {
        if (!this) return;
        upgradeAnswered = true;
        raised = false;
        IsUpgrading = false;
        nextLevelObj?.SetActive(false);
        blackMastOBJ?.SetActive(false);
        canClick = true;
    }

    /// <summary>After the title animation: the header takes the new title, the page turns; a second later the mask goes and the input opens.</summary>
    public void upgradeFinish()
    {
        // The card has landed on the header: the header shows the new title from here on.
        pageIndex = currentIndex;
        initTitle();
        nextLevelObj?.SetActive(false);
        if (collectionSlider is null) StartCoroutine(AfterTurn());
        else collectionSlider.moveToNextPage(() => { if (this) StartCoroutine(AfterTurn()); });
    }

    IEnumerator AfterTurn()
    {
        yield return new WaitForSeconds(1f);
        blackMastOBJ?.SetActive(false);
        IsUpgrading = false;
        canClick = true;
        if (!StepPassed(8))
        {
            ShowGuide(8);
            SetStep(8);
        }
        else MainUI.Instance?.CheckPassUpgrade();
    }

    /// <summary>The book of the page shown: its picture from the content server; opening the unread book marks it read.</summary>
    public void openBook()
    {
        if (!canClick || popupBook is null) return;
        Click();
        var book = Instantiate(popupBook, transform);
        book.SetActive(true);
        popup = book;
        var row = CareerMeta.Get(pageIndex + 1);
        if (row is not null)
            RemoteTextureManager.Instance?.AddCollectionBookTask(row.CareerBrief, book, tex => ShowBookPicture(book, tex));
        if (pageIndex == currentIndex && isBookRed)
        {
            var ask = WireJson.Serialize(new NormalInfoSend { value = 2, msg = "0" });
            NetWork.Instance?.NetWortRequest("info_honor", ask, _ =>
            {
                if (!this) return;
                isBookRed = false;
                updateBook(pageIndex);
                P.CollectionRed = "000";
                FirstUIMgr.Instance?.CollectionRedEvent();
            });
        }
    }

    void ShowBookPicture(GameObject book, Texture2D? tex)
    {
        if (!book || tex is null || tex.width <= 0) return;
        float w = RateAdaptation.Instance?.GameWidth ?? 1920;
        var image = book.transform.Find("Scroll View/Viewport/Content/Image");
        if (image?.GetComponent<RawImage>() is { } raw)
        {
            raw.texture = tex;
            var size = new Vector2(w, tex.height * w / tex.width);
            ((RectTransform)raw.transform).sizeDelta = size;
            if (book.transform.Find("Scroll View/Viewport/Content") is RectTransform content) content.sizeDelta = size;
        }
        book.transform.Find("LoadingGo")?.gameObject.SetActive(false);
    }

    /// <summary>The collection room: its stored layout from the server, the pieces as its stock, the full room.</summary>
    public void openRoom()
    {
        if (!canClick) return;
        canClick = false;
        Click();
        MainUI.Instance?.LoadingStart();
        var ask = WireJson.Serialize(new NormalInfoSend { value = 4, msg = "" });
        NetWork.Instance?.NetWortRequest("info_honor", ask, OnRoomLayout, _ => RoomRequestFailed());
    }

    void RoomRequestFailed()
    {
        MainUI.Instance?.LoadingEnd();
        if (this) canClick = true;
    }

    void OnRoomLayout(BackBean? bean)
    {
        if (!this) { MainUI.Instance?.LoadingEnd(); return; }
        if (bean is null || !WireJson.TryDeserialize<HonorDataBack>(bean.back, out var back))
        {
            RoomRequestFailed();
            return;
        }
        FillRoomStock(back.exhibit);
        var mission = MissionMeta.Get(CollectionMission);
        var row = mission is { Scene.Length: > 0 } ? TypeIconMeta.Get(mission.Scene[0]) : null;
        var room = mission is null || row is null ? null : MainUI.Instance?.ShowFullPanel<ShopViewFullMgr>(false);
        if (room is null)
        {
            RoomLoaded(false);
            return;
        }
        GlobalTools.DebugLog("collection: the collection room opens", 1);
        room.Init(mission!, row!, RoomLoaded, RoomLeft, null);
    }

    void RoomLoaded(bool ok)
    {
        MainUI.Instance?.LoadingEnd();
        if (ok || !this) return;
        canClick = true;
        errorNum++;
        NetWork.Instance?.SendError(RoomFailedReport, "", 1);
        var popups = CommonPopupMgr.Instance;
        if (popups is null) return;
        if (errorNum > 1) popups.ShowErrorPopup(13132, 13133, 12011, 12002, 12106, openRoom, null, () => popups.ShowHelp(13140, 13141));
        else popups.ShowPopup(13036, 13037, 12011, 12002, openRoom, null);
    }

    void RoomLeft()
    {
        if (!this) return;
        GlobalTools.DebugLog("collection: back in the book", 1);
        if (currentIndex == 1 && !StepPassed(7)) ShowGuide(7);
        if (!StepPassed(6)) SetStep(6);
        canClick = true;
    }

    public void closePanel()
    {
        if (!canClick) return;
        Click();
        canClick = false;
        if (MainUI.Instance is { } ui) ui.HideFullPanelAnim(gameObject, () => Destroy(gameObject));
        else Destroy(gameObject);
    }

    public void OnHelp()
    {
        Click();
        MainUI.Instance?.ShowFaq(HelpFaq);
    }

    public void OnClickTitle()
    {
        Click();
        CommonPopupMgr.Instance?.ShowPopup(13156, 13157, 12003);
    }
}
