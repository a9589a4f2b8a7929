using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The flower collection: every collection flower in a six-column grid built a few cells a frame,
/// the sort switch (table or progress order, remembered as "FlowerSort"), the free fragment draw on
/// its countdown, the count of unlocked flowers and the detail of a tapped flower.
/// </summary>
public sealed partial class FlowersPanel : MonoBehaviour
{
    public const string TemplatePath = "Prefab/Flowers/FlowersPanel";
    public const string SortKey = "FlowerSort";
    public const int HelpFaq = 11401;
    /// <summary>The caption of a ready draw.</summary>
    public const int DrawReadyText = 12054;
    public const int FirstFlowerId = 900001, ProbedIds = 170;
    const int CellBar = 224;

    static FlowersPanel() => Engine.RegisterReset(() => instance = null);

    public GameObject? flowerObj;
    public RectTransform? content;
    public GameObject? flowerDetail;
    public Image? shade;
    public GameObject? loadingObj, coverObj;
    public Sprite?[] orderTexture = new Sprite?[2];
    public Image? orderBtn;
    public Sprite?[] timeTexture = new Sprite?[2];
    public Image? timeBtn;
    public Text? timeText;
    public Button? timeButton;
    public GameObject? timeRedDot;
    public Text? unlockProgress;
    public GameObject? flowerFragmentObj;
    /// <summary>Tutorial popups by step number (steps 2, 3, 4, 6 and 7), gathered from their templates.</summary>
    public GameObject?[] guidesObj = new GameObject?[9];
    public GameObject? guide2Obj, guide3Obj, guide4Obj, guide6Obj, guide7Obj;
    public Button? closeBtn, helpBtn, sortButton;

    public static FlowersPanel? instance;
    public GameObject? popup;
    public Transform?[] allImages = [];
    public int offsetX = 44, offsetY = 120, itemDis, lineCount = 6, imageCount = 64;
    public Vector2 flowerSize;
    public bool orderByList = true;
    public int[] nameOrder = [];
    public float leftTime, startTime;
    public int curTime;
    public string timeString = "";
    public bool canResort = true;
    public Action? callback;
    public Dictionary<int, FlowerBean> flowers = new();
    public int unlockCount;
    public bool canClickTimeBtn;
    public FlowerPopup? guide7;
    public bool isOpen4;

    /// <summary>The grid's local pictures, destroyed with the screen.</summary>
    public readonly LocalPictures pictures = new();
    /// <summary>The grid has been built and slid in.</summary>
    public bool IsBuilt { get; private set; }

    static void Click() => MusicTool.Instance?.PlaySound();

    protected override void Awake()
    {
        guidesObj = [null, null, guide2Obj, guide3Obj, guide4Obj, null, guide6Obj, guide7Obj, null];
        closeBtn?.onClick.AddListener(closePanel);
        helpBtn?.onClick.AddListener(OnHelp);
        sortButton?.onClick.AddListener(reSort);
        timeButton?.onClick.AddListener(clickTimeButton);
    }

    protected override void Start()
    {
        instance = this;
        transform.localScale = Vector3.Zero;
        // A screen of 170 pictures: what earlier screens left goes first.
        Resources.UnloadUnusedAssets();
        GC.Collect();
        var shape = RateAdaptation.Instance;
        if (shape is { Rate: 1 })
        {
            itemDis = (int)((shape.GameWidth * 1080f / shape.GameHeight - 1920f) * 49f / 420f);
            offsetX = (shape.GameWidth - 5 * itemDis - 1830) / 2;
        }
        CountFlowers();
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = "0" });
        NetWork.Instance?.NetWortRequest("flower_list", request, OnList, _ => ListFailed());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        pictures.Dispose();
    }

    /// <summary>Sets the action run once the screen has slid in and allows the free draw.</summary>
    public void init(Action? done)
    {
        callback = done;
        canClickTimeBtn = true;
    }

    /// <summary>The collection's flowers by their table order: default states and the display order.</summary>
    void CountFlowers()
    {
        imageCount = 0;
        flowers.Clear();
        var pairs = new List<(int order, int index)>();
        for (int k = 0; k < ProbedIds; k++)
        {
            if (FurnitureFlowerMeta.Get(FirstFlowerId + k) is not { IsActivate: 1 } row) continue;
            imageCount++;
            flowers[row.FurnitureId] = new FlowerBean { id = row.FurnitureId, pieceneed = row.UnlockNeed };
            pairs.Add((row.OrderBy, k));
        }
        nameOrder = DisplayOrder(pairs);
    }

    /// <summary>Lowest <c>OrderBy</c> first, the first found on ties: a stable sort by order.</summary>
    public static int[] DisplayOrder(List<(int order, int index)> pairs) =>
        [.. pairs.Select((p, i) => (p, i)).OrderBy(x => x.p.order).ThenBy(x => x.i).Select(x => x.p.index)];

    void OnList(BackBean? bean)
    {
        if (bean is null || !this) return;
        TakeList(WireJson.TryDeserialize<FlowerListBack>(bean.back, out var parsed) ? parsed : new FlowerListBack());
    }

    /// <summary>The list's reply: the draw's wait and the server's flowers, then the grid is built.</summary>
    public void TakeList(FlowerListBack reply)
    {
        leftTime = reply.wait;
        foreach (var f in reply.flowers ?? [])
            if (f is not null && flowers.ContainsKey(f.id)) flowers[f.id] = f;
        StartCoroutine(BuildGrid());
    }

    /// <summary>A list that never comes: the screen goes with its cover, as if never opened.</summary>
    void ListFailed()
    {
        GlobalTools.DebugLog("flowers: the list failed; the collection closes", 1);
        callback = null;
        FlowersButton.Instance?.RemoveCover();
        if (this) Destroy(gameObject);
    }

    IEnumerator BuildGrid()
    {
        if (flowerObj?.GetComponent<RectTransform>() is { } cellRt) flowerSize = cellRt.sizeDelta;
        allImages = new Transform?[imageCount];
        int rows = (imageCount + lineCount - 1) / lineCount;
        if (content) content!.sizeDelta = new Vector2(content.sizeDelta.X, content.sizeDelta.Y + flowerSize.Y * rows + 2 * offsetY);
        unlockCount = 0;
        for (int i = 0; i < imageCount; i++)
        {
            if (flowerObj is null || content is null) break;
            var cell = Instantiate(flowerObj, content);
            ((RectTransform)cell.transform).anchoredPosition = CellPosition(i);
            allImages[i] = cell.transform;
            var bean = flowers[nameOrder[i] + FirstFlowerId];
            cell.GetComponent<FlowerPanelItem>()?.init(bean);
            if (bean.star > 0) unlockCount++;
            if (i % 5 == 0) yield return new WaitForEndOfFrame();
        }
        orderByList = true;
        if (!PlayerPrefs.HasKey(SortKey)) PlayerPrefs.SetInt(SortKey, 0);
        else if (PlayerPrefs.GetInt(SortKey, 0) == 1) Sort();
        ShowProgress(unlockCount);
        RefreshDraw();
        if (content?.parent?.parent?.GetComponent<ScrollRect>() is { } scroll) scroll.StopMovement();
        if (content) content!.anchoredPosition = new Vector2(content.anchoredPosition.X, 0);
        transform.localScale = Vector3.One;
        GlobalTools.DebugLog($"flowers: the grid of {imageCount} flowers is built, {unlockCount} unlocked", 1);
        void Shown()
        {
            IsBuilt = true;
            callback?.Invoke();
            OpenFirstStep();
        }
        if (MainUI.Instance is { } ui) ui.ShowFullPanelAnim(gameObject, Shown);
        else Shown();
    }

    /// <summary>Where display position i stands in the content.</summary>
    public Vector2 CellPosition(int i)
    {
        int c = i % lineCount, r = i / lineCount;
        return new Vector2(flowerSize.X * c + offsetX + itemDis * c, -(flowerSize.Y + 3) * (r + 1) - offsetY);
    }

    void ShowProgress(int unlocked)
    {
        if (unlockProgress) unlockProgress!.text = unlocked.ToString(CultureInfo.InvariantCulture) + " / " + imageCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The draw button as the wait says: off with its waiting picture, or on with its badge and caption.</summary>
    void RefreshDraw()
    {
        bool ready = leftTime <= 0;
        if (timeButton) timeButton!.interactable = ready;
        timeRedDot?.SetActive(ready);
        if (timeBtn) timeBtn!.sprite = timeTexture.ElementAtOrDefault(ready ? 0 : 1);
        if (ready && timeText) timeText!.text = TextContentMeta.GetText(DrawReadyText);
        if (!ready) ShowCountdown();
    }

    protected override void Update()
    {
        if (leftTime <= 0) return;
        leftTime -= Time.deltaTime;
        int left = (int)leftTime;
        if (left <= 0)
        {
            leftTime = 0;
            curTime = 0;
            RefreshDraw();
            return;
        }
        // A new text only when the shown second changes: idle frames allocate nothing.
        if (left != curTime || timeString.Length == 0) ShowCountdown();
    }

    void ShowCountdown()
    {
        curTime = Math.Max(0, (int)leftTime);
        timeString = Countdown(curTime);
        if (timeText) timeText!.text = timeString;
    }

    /// <summary>"hh:mm:ss", the hours as many digits as they take.</summary>
    public static string Countdown(int seconds)
    {
        int h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        return (h < 10 ? "0" : "") + h.ToString(CultureInfo.InvariantCulture) + ":" + (m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture)
            + ":" + (s < 10 ? "0" : "") + s.ToString(CultureInfo.InvariantCulture);
    }

    public void reSort()
    {
        Click();
        if (!canResort) return;
        canResort = false;
        Sort();
        canResort = true;
    }

    void Sort()
    {
        if (orderByList)
        {
            var order = ProgressOrder(nameOrder.Select(i => flowers[i + FirstFlowerId]).ToArray());
            for (int k = 0; k < order.Length; k++)
                if (allImages[order[k]] is RectTransform rt) rt.anchoredPosition = CellPosition(k);
        }
        else
        {
            for (int p = 0; p < allImages.Length; p++)
                if (allImages[p] is RectTransform rt) rt.anchoredPosition = CellPosition(p);
        }
        if (orderBtn) orderBtn!.sprite = orderTexture.ElementAtOrDefault(orderByList ? 1 : 0);
        orderByList = !orderByList;
    }

    /// <summary>Display positions by progress: highest star, then most fragments, then table order.</summary>
    public static int[] ProgressOrder(IReadOnlyList<FlowerBean> byPosition) =>
        [.. Enumerable.Range(0, byPosition.Count).OrderByDescending(p => byPosition[p].star).ThenByDescending(p => byPosition[p].piece).ThenBy(p => p)];

    /// <summary>Stores the sort the grid is in.</summary>
    public void RecordingSort() => PlayerPrefs.SetInt(SortKey, orderByList ? 0 : 1);

    public void clickTimeButton()
    {
        Click();
        if (!canClickTimeBtn) return;
        canClickTimeBtn = false;
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = "0" });
        NetWork.Instance?.NetWortRequest("flower_countdown", request, OnDraw, _ => DrawFailed());
    }

    void OnDraw(BackBean? bean)
    {
        if (!this) return;
        canClickTimeBtn = true;
        if (bean is null) return;
        var reply = WireJson.TryDeserialize<FlowerCountdownBack>(bean.back, out var parsed) ? parsed : new FlowerCountdownBack();
        bool any = bean.pieces is { Count: > 0 };
        GlobalTools.DebugLog($"flowers: the draw answered state {reply.state}, {bean.pieces?.Count ?? 0} fragments, wait {reply.wait}", 1);
        if (reply.state != 0 || any)
        {
            leftTime = reply.wait;
            if (reply.wait >= 1) RefreshDraw();
        }
        // The tutorial's blocker waits for a notice; with none coming it lifts now.
        if (!any) openShader(false);
    }

    /// <summary>A draw that never answers gives the button back (and lifts the tutorial's blocker).</summary>
    void DrawFailed()
    {
        if (!this) return;
        canClickTimeBtn = true;
        openShader(false);
    }

    /// <summary>Fragments that arrived: counted on the flower, its badge, its cell and an open detail of it.</summary>
    public void addFramgment(int id, int count)
    {
        if (!flowers.TryGetValue(id, out var f)) return;
        f.piece += count;
        if (f.star <= 4 && f.piece >= f.pieceneed) f.redpoint = 1;
        updateFlower(f);
        if (popup != null && popup.GetComponent<FlowerDetail>() is { } detail && detail.getID() == id && count > 0) detail.init();
    }

    /// <summary>Takes a flower's new state and refreshes its cell and the unlocked count.</summary>
    public void updateFlower(FlowerBean flower)
    {
        if (!flowers.TryGetValue(flower.id, out var entry)) return;
        if (!ReferenceEquals(entry, flower))
        {
            entry.piece = flower.piece;
            entry.pieceneed = flower.pieceneed;
            entry.redpoint = flower.redpoint;
            entry.star = flower.star;
        }
        int p = Array.IndexOf(nameOrder, flower.id - FirstFlowerId);
        if (p >= 0 && p < allImages.Length) allImages[p]?.GetComponent<FlowerPanelItem>()?.init(entry);
        ShowProgress(flowers.Values.Count(b => b.star > 0));
    }

    /// <summary>The cell showing a flower, or null.</summary>
    public FlowerPanelItem? Cell(int flowerId)
    {
        int p = Array.IndexOf(nameOrder, flowerId - FirstFlowerId);
        return p >= 0 && p < allImages.Length ? allImages[p]?.GetComponent<FlowerPanelItem>() : null;
    }

    public void openDetail(int fid)
    {
        Click();
        if (flowerDetail is null || !flowers.TryGetValue(fid, out var bean) || popup != null) return;
        popup = Instantiate(flowerDetail, transform);
        popup.GetComponent<FlowerDetail>()?.setID(bean);
        StartCoroutine(ShowDetail(popup));
    }

    IEnumerator ShowDetail(GameObject detail)
    {
        detail.transform.localScale = Vector3.Zero;
        yield return new WaitForEndOfFrame();
        if (!detail) yield break;
        if (MainUI.Instance is { } ui) ui.ShowPopup2(detail, shade, null);
        else detail.transform.localScale = Vector3.One;
        GlobalTools.DebugLog($"flowers: the detail of {detail.GetComponent<FlowerDetail>()?.getID()} is shown", 1);
        Step7Shown(detail.GetComponent<FlowerDetail>());
    }

    public void closeDetail()
    {
        Click();
        if (popup is not { } detail) return;
        void Then()
        {
            Destroy(detail);
            if (popup == detail) popup = null;
            OpenStep6();
        }
        if (MainUI.Instance is { } ui) ui.HidePopup2(detail, shade, Then, true);
        else Then();
    }

    public void closePanel()
    {
        Click();
        RecordingSort();
        Leave(animated: true);
    }

    /// <summary>Slides the screen out (or takes it away at once) and destroys it.</summary>
    public void Leave(bool animated)
    {
        if (animated && MainUI.Instance is { } ui && IsBuilt) ui.HideFullPanelAnim(gameObject, () => Destroy(gameObject));
        else
        {
            if (IsBuilt && MainUI.Instance is { } shown) shown.HideFullPanelAnim(gameObject, null);
            Destroy(gameObject);
        }
    }

    public void OnHelp()
    {
        Click();
        MainUI.Instance?.ShowFaq(HelpFaq);
    }

    public void openShop() { }
    public void clearGuideData() { }
}

public sealed partial class FlowersPanel
{
    /// <summary>The local picture of a flower.</summary>
    public static string PicturePath(int flowerId) => "Flowers/" + flowerId.ToString(CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>A flower's local picture (the placeholder when absent), read now; the caller owns it.</summary>
    public static Texture2D? LoadImg(string imgName, string format) => LocalPictures.Load("Flowers/" + imgName + "." + format);
}
