namespace Zorb.Game;

/// <summary>
/// The furniture shop: a stacked panel with the new arrivals (tab 1) and the catalogue by type
/// (tab 3), a red point while some limited furniture can be claimed, the limited overview behind a
/// third top-bar button, and the help entry. Closing stops the cell-making its views still have under way.
/// </summary>
public sealed partial class ShopPanelMgr : MonoBehaviour, IPanelUIBase
{
    public const int HelpFaq = 10401;
    public const float WideContentWidth = 1532, WideTabWidth = 769;

    static int stopFlag;

    static ShopPanelMgr() => Engine.RegisterReset(() => { Volatile.Write(ref stopFlag, 0); Instance = null; });

    /// <summary>
    /// Raised from the worker thread the close button starts; the views' cell-making loops end early
    /// once it is set. Read and written atomically, as it is the one value that crosses threads.
    /// </summary>
    public static bool threadStop
    {
        get => Volatile.Read(ref stopFlag) != 0;
        set => Volatile.Write(ref stopFlag, value ? 1 : 0);
    }

    public static ShopPanelMgr? Instance { get; private set; }

    public NewArrivalsView? newArrivalsView;
    public TypeView? typeView;
    public LimitedView? limitedView;
    public GameObject? newLabelOn, newLabelOff, newLabeMark;
    public GameObject? typeLabelOn, typeLabelOff, typeLabelMark;
    public GameObject? redPoint;
    public BuyItemPanelMgr? buyItemPanelMgr;
    public GameObject? shadeGo;
    public RectTransform? contentPanel;
    public RectTransform? topBtnNew, topBtnType;
    public Button? btnNew, btnType, btnClose, btnHelp, btnLimited;
    public int labelIndex = 1;
    public int helpIndex;
    public List<RectTransform> shopUI = new();

    bool wired;

    static void Click() => MusicTool.Instance?.PlaySound();

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
        Wire();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnNew?.onClick.AddListener(() => OnClickButton(1));
        btnType?.onClick.AddListener(() => OnClickButton(3));
        btnClose?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
        btnLimited?.onClick.AddListener(OnClickLimited);
    }

    /// <summary>Prepares the shop each time the home screen opens it: views, tab layout, first page; clears the stop flag.</summary>
    public void wakeShop()
    {
        Wire();
        if (shopUI.Count == 0 && newArrivalsView != null && typeView != null)
            shopUI.AddRange([newArrivalsView.rectTransform, typeView.rectTransform]);
        if (RateAdaptation.Instance?.Rate == 1)
        {
            Width(contentPanel, WideContentWidth);
            Width(topBtnNew, WideTabWidth);
            Width(topBtnType, WideTabWidth);
        }
        threadStop = false;
        InitLabel(1);
        CoverViews();
        newArrivalsView?.initPanel();
        limitedView?.Init(false);
    }

    static void Width(RectTransform? rt, float width)
    {
        if (rt != null) rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
    }

    /// <summary>Selects the new-arrivals tab once the panel has slid in.</summary>
    public void InitData() => LabelIndex = 1;

    public int LabelIndex
    {
        get => labelIndex;
        set
        {
            InitLabel(value);
            labelIndex = value;
            newArrivalsView?.GetInit(value == 1);
            typeView?.GetInit(value == 3);
            helpIndex = HelpFaq;
            shadeGo?.SetActive(false);
            int at = value == 1 ? 0 : value == 3 ? 1 : -1;
            if (at >= 0 && at < shopUI.Count) shopUI[at].SetAsLastSibling();
            CoverViews();
        }
    }

    /// <summary>
    /// The view drawn on top covers the other whole, so the one beneath draws nothing: it keeps its
    /// list, its per-frame work and its place in the hit order, but its pixels, all hidden, are no
    /// longer filled under the other's (with a software rasteriser, a screen's worth each frame).
    /// The views' own backgrounds are clear over the panel's of the same colour for the same reason.
    /// While the limited furniture is up, it covers both.
    /// </summary>
    internal void CoverViews()
    {
        if (shopUI.Count < 2) return;
        int top = shopUI[0].GetSiblingIndex() > shopUI[1].GetSiblingIndex() ? 0 : 1;
        bool overlaid = limitedView != null && limitedView.gameObject.activeSelf;
        for (int i = 0; i < 2; i++)
        {
            var group = shopUI[i].GetComponent<CanvasGroup>() ?? shopUI[i].gameObject.AddComponent<CanvasGroup>();
            group.alpha = i == top && !overlaid ? 1 : 0;
        }
    }

    void InitLabel(int value)
    {
        newLabelOn?.SetActive(value == 1);
        newLabeMark?.SetActive(value == 1);
        newLabelOff?.SetActive(value != 1);
        typeLabelOn?.SetActive(value == 3);
        typeLabelMark?.SetActive(value == 3);
        typeLabelOff?.SetActive(value != 3);
    }

    public void OnClickButton(int index)
    {
        if (index == labelIndex) return;
        shadeGo?.SetActive(true);
        labelIndex = index;
        Click();
        LabelIndex = index;
    }

    public void OnClickClose()
    {
        // The flag is the one value written off the main thread; the join makes sure every list
        // sees it from the next frame on.
        var stopper = new Thread(() => threadStop = true) { IsBackground = true, Name = "ShopStop" };
        stopper.Start();
        stopper.Join();
        NewArrivalsView.isClose = true;
        TypeView.isClose = true;
        Click();
        typeView?.ResetNeeds();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickHelp()
    {
        Click();
        MainUI.Instance?.ShowFaq(helpIndex);
    }

    /// <summary>The third top-bar button: the limited furniture and what unlocks each piece.</summary>
    public void OnClickLimited()
    {
        Click();
        limitedView?.Init(true);
    }

    public void SkipShow(bool isBack) => SetRedPoint = CanShowRedPoint();
    public void SkipHide() { }
    public void BackShow(bool isBack) { }
    public void BackHide() { }

    public bool SetRedPoint
    {
        set => redPoint?.SetActive(value);
    }

    /// <summary>True while some condition piece is met and not yet claimed.</summary>
    public static bool CanShowRedPoint()
    {
        var p = PlayerData.Instance;
        foreach (var meta in LimitedRows())
            if (CanUnlock(meta) && !p.IsUnlock(Id(meta))) return true;
        return false;
    }

    /// <summary>The marked, active furniture rows, by their code ascending.</summary>
    public static List<FurnitureMeta> LimitedRows() =>
        FurnitureMeta.GetAll().Where(m => m.LimitedIndex != 0 && m.IsActivate == 1).OrderBy(m => m.LimitedIndex).ToList();

    public static bool CanUnlock(FurnitureMeta meta) => FurnitureHotIndexMeta.CanUnlock(meta);
    public static int CurrentProValue(FurnitureMeta meta) => FurnitureHotIndexMeta.CurrentProValue(meta);

    internal static string Id(FurnitureMeta meta) => meta.FurnitureId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ShiftBuyPanel(FurnitureMeta meta, int canBuy, Action<int>? callBack)
    {
        Click();
        buyItemPanelMgr?.Init(meta, canBuy, 0, callBack);
    }

    public void Wait(float second, Action callback) => StartCoroutine(WaitRoutine(second, callback));

    static System.Collections.IEnumerator WaitRoutine(float second, Action callback)
    {
        yield return new WaitForSecondsRealtime(second);
        callback();
    }
}
