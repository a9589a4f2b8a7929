using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The reward popup: what the player has just received, or what a prize holds, one cell per kind
/// in a grid whose cell size follows the count. On the sign-in reward it offers a rewarded video
/// whose credited claim shows the bonus in the same popup.
/// </summary>
public sealed class AwardsPopupMgr : MonoBehaviour
{
    public const string TemplatePath = "Prefab/Other/AwardsPopup";
    /// <summary>The sign-in placement of the rewarded-video rules.</summary>
    public const int CheckInPlacement = 2;
    public const float TipsWidth = 1376, TipsHeight = 80;

    static AwardsPopupMgr() => Engine.RegisterReset(() => Screens = null);

    /// <summary>The screen manager while it exists; see <see cref="IAwardsScreens"/>.</summary>
    public static IAwardsScreens? Screens { get; set; }

    public Text? titleTxt;
    public Text? closeTxt;
    public Text? confirmTxt;
    public Text? tipsTxt;
    public Text? videoTxt;
    /// <summary>The cell template (a template path).</summary>
    public GameObject? cellTemp;
    public Transform? cellParent;
    public GameObject? closeGo;
    public GameObject? confirmGo;
    public GameObject? videoGo;
    public GameObject? videoLoadingGo;
    public RectTransform? gridRect;
    public RectTransform? tipsRect;
    public RectTransform? buttonsRect;
    public GridLayoutGroup? grid;
    public ContentSizeFitter? fitter;
    public ScrollRect? scroll;
    public Button? closeBtn;
    public Button? confirmBtn;
    public Button? videoBtn;

    public bool IsMakeUp;
    public AdBean? adBean;
    public long clickTime;
    Action? callback;
    AdVideoRule? rules;

    /// <summary>The rows shown now, in cell order.</summary>
    public IReadOnlyList<AwardsPopupBean> Rows => rows;
    readonly List<AwardsPopupBean> rows = new();

    protected override void Awake()
    {
        closeBtn?.onClick.AddListener(OnClickHide);
        confirmBtn?.onClick.AddListener(OnClickHide);
        videoBtn?.onClick.AddListener(OnViewVideo);
        rules = AdVideoRule.Instance;
        if (rules != null) rules.OnLoadChange += OnLoadChange;
        if (videoLoadingGo) videoLoadingGo!.SetActive(false);
    }

    protected override void Start() => StartCoroutine(ResetScroll());

    protected override void OnDestroy()
    {
        // Only while the rules object still exists: the scene may be tearing both down.
        if (rules) rules!.OnLoadChange -= OnLoadChange;
        rules = null;
    }

    IEnumerator ResetScroll()
    {
        yield return new WaitForEndOfFrame();
        if (!scroll) yield break;
        scroll!.StopMovement();
        if (scroll.content) scroll.content!.anchoredPosition = Vector2.Zero;
    }

    // ---- a received reward ----

    /// <summary>The sign-in calendar's entry: keeps the click time for the video's claim.</summary>
    public void checkInInit(RewardBean meta, long time, Action? callback)
    {
        clickTime = time;
        Init(meta, callback, false, true);
    }

    /// <summary>Shows a received reward; the caller has applied it already.</summary>
    public void Init(RewardBean bean, Action? callback, bool isMakeUp, bool ischeck)
    {
        this.callback = callback;
        IsMakeUp = isMakeUp;
        Show(tipsTxt, true);
        Show(closeGo, false);
        Show(confirmGo, true);

        adBean = AdVideoRule.Instance?.GetAdBean(CheckInPlacement);
        bool offer = ischeck && AdFlagOn(PlayerData.Instance.AdFlags, CheckInPlacement)
                     && adBean is { open: true } && adBean.curNum < adBean.tarNum;
        Show(videoGo, offer);
        if (offer) Write(videoTxt, adBean!.reward.gold.ToString(CultureInfo.InvariantCulture));

        Write(tipsTxt, T(isMakeUp ? 13145 : 11487));
        Write(titleTxt, T(isMakeUp ? 13153 : 13025));
        Write(closeTxt, T(12001));
        Write(confirmTxt, T(12001));

        rows.Clear();
        rows.AddRange(RewardRows(bean));
        StartGainAnimations(bean);

        ChangeItemSize(rows.Count, false);
        if (tipsRect) tipsRect!.sizeDelta = new Vector2(TipsWidth, TipsHeight);
        var (g, t, b) = Layout(rows.Count, isMakeUp);
        Place(g, t, b, tipsX: isMakeUp ? -9 : 0);
        FillCells();
    }

    /// <summary>Whether the reply-given switch of a placement (element placement − 1 of the ':' list) is "1".</summary>
    public static bool AdFlagOn(string? adFlags, int placement)
    {
        var flags = (adFlags ?? "").Split(':');
        return placement >= 1 && placement <= flags.Length && flags[placement - 1] == "1";
    }

    /// <summary>
    /// The rows of a reward in display order. Furniture and clothing that the tables do not know
    /// cannot be shown: they are left out, with a log line naming them.
    /// </summary>
    public static List<AwardsPopupBean> RewardRows(RewardBean bean)
    {
        var list = new List<AwardsPopupBean>();
        void Amount(int id, int amount)
        {
            if (amount > 0) list.Add(new AwardsPopupBean(id, amount));
        }
        Amount(AwardsPopupBean.Diamonds, bean.diamond);
        Amount(AwardsPopupBean.Coins, bean.gold);
        Amount(AwardsPopupBean.Badges, bean.badage);
        Amount(AwardsPopupBean.Power, bean.power);
        Amount(AwardsPopupBean.PassPoints, bean.point);
        Amount(AwardsPopupBean.Clovers, bean.clover);
        Amount(AwardsPopupBean.Cash, bean.cash);
        foreach (int frame in bean.frame ?? []) list.Add(new AwardsPopupBean(AwardsPopupBean.Frame, frame));
        foreach (var piece in bean.flowers ?? []) list.Add(new AwardsPopupBean(piece.id, piece.count, isFlowerFragme: true));
        foreach (var stock in bean.stocks ?? [])
        {
            if (stock.id > AwardsPopupBean.FurnitureFloor && FurnitureMeta.Get(stock.id) != null)
                list.Add(new AwardsPopupBean(stock.id, stock.count));
            else Debug.LogWarning($"reward popup: furniture {stock.id} has no furniture row; left out");
        }
        foreach (var cloth in bean.avatarStocks ?? [])
        {
            if (cloth.id is > AwardsPopupBean.Cash and <= AwardsPopupBean.FurnitureFloor && AvatarClothesMeta.Get(cloth.id) != null)
                list.Add(new AwardsPopupBean(cloth.id, 1));
            else Debug.LogWarning($"reward popup: clothing {cloth.id} has no clothes row; left out");
        }
        return list;
    }

    static void StartGainAnimations(RewardBean bean)
    {
        if (Screens is not { } screens) return;
        if (bean.diamond > 0) screens.AddDiamAnim(bean.diamond);
        if (bean.gold > 0) screens.AddGoldAnim(bean.gold);
        if (bean.badage > 0) screens.AddMedalAnim(bean.badage);
        if (bean.power > 0) screens.AddHeartAnim(bean.power);
    }

    /// <summary>The vertical positions of the grid's parent, the tips and the buttons.</summary>
    public static (float grid, float tips, float buttons) Layout(int rowCount, bool isMakeUp) => (rowCount < 4, isMakeUp) switch
    {
        (true, false) => (-454, -286, -833),
        (false, false) => (-454, -316, -860),
        (true, true) => (-454, -206, -833),
        (false, true) => (-404, -283, -860),
    };

    void Place(float gridY, float tipsY, float buttonsY, float tipsX)
    {
        if (gridRect) gridRect!.anchoredPosition = new Vector2(0, gridY);
        if (tipsRect) tipsRect!.anchoredPosition = new Vector2(tipsX, tipsY);
        if (buttonsRect) buttonsRect!.anchoredPosition = new Vector2(0, buttonsY);
    }

    // ---- a prize preview ----

    /// <summary>Previews a prize row: the room design activity's challenge prize (<paramref name="isAct"/>) or a daily chest.</summary>
    public void Init(PrizeMeta meta, bool isAct, int num)
    {
        Show(closeGo, true);
        Show(confirmGo, false);
        Show(videoGo, false);
        Show(tipsTxt, isAct);
        Write(titleTxt, T(13042));
        Write(closeTxt, T(12001));
        Write(confirmTxt, T(12001));
        Write(tipsTxt, string.Format(CultureInfo.InvariantCulture, T(11607), num, ConfigMeta.Global.MActNums));

        rows.Clear();
        rows.AddRange(PrizeRows(meta));
        ChangeItemSize(rows.Count, isAct);
        if (isAct)
        {
            Place(-454, -270, -833, 0);
            if (tipsRect) tipsRect!.sizeDelta = new Vector2(1310, 35);
        }
        else
        {
            if (tipsRect) tipsRect!.sizeDelta = new Vector2(TipsWidth, TipsHeight);
            Place(-454, -206, -833, 0);
        }
        FillCells();
    }

    /// <summary>A prize row's rows: its four currencies, then its furniture unless the list starts with 0; a count of 0 reads 5.</summary>
    public static List<AwardsPopupBean> PrizeRows(PrizeMeta meta)
    {
        var list = new List<AwardsPopupBean>();
        void Amount(int id, int amount)
        {
            if (amount > 0) list.Add(new AwardsPopupBean(id, amount));
        }
        Amount(AwardsPopupBean.Diamonds, meta.Diamond);
        Amount(AwardsPopupBean.Coins, meta.Coin);
        Amount(AwardsPopupBean.Badges, meta.Medal);
        Amount(AwardsPopupBean.Power, meta.Power);
        var furniture = meta.Furniture ?? [];
        if (furniture.Length == 0 || furniture[0] == 0) return list;
        var nums = meta.FurNums ?? [];
        for (int i = 0; i < furniture.Length; i++)
        {
            int n = nums.Length > 1 ? (i < nums.Length ? nums[i] : 0) : (nums.Length == 1 ? nums[0] : 0);
            int id = furniture[i];
            if (id > AwardsPopupBean.FurnitureFloor && FurnitureMeta.Get(id) != null)
                list.Add(new AwardsPopupBean(id, n == 0 ? 5 : n));
            else Debug.LogWarning($"reward popup: prize {meta.PrizeId} names furniture {id} without a furniture row; left out");
        }
        return list;
    }

    // ---- the grid ----

    /// <summary>Cell size, spacing, columns and scrolling for a number of rows.</summary>
    public void ChangeItemSize(int count, bool isAct)
    {
        var (cell, spacing, columns, scrolls) = ItemSize(count, isAct);
        if (grid)
        {
            grid!.cellSize = cell;
            grid.spacing = spacing;
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = columns;
        }
        if (fitter) fitter!.verticalFit = scrolls ? ContentSizeFitter.FitMode.PreferredSize : ContentSizeFitter.FitMode.Unconstrained;
        if (scroll) scroll!.vertical = scrolls;
        // A reused popup may come from a scrolling grid, whose fitter left the content taller than
        // the view and moved it: a fixed grid gets the view's height back and sits at the top.
        if (!scrolls && fitter && scroll is { viewport: { } view })
        {
            var content = fitter!.rectTransform;
            content.sizeDelta = new Vector2(content.sizeDelta.X, view.rect.height);
            content.anchoredPosition = Vector2.Zero;
            scroll.StopMovement();
        }
    }

    public static (Vector2 cell, Vector2 spacing, int columns, bool scrolls) ItemSize(int count, bool isAct) => count switch
    {
        < 4 => (new Vector2(352, 296), isAct ? new Vector2(120, 18) : new Vector2(18, 18), 3, false),
        <= 6 => (new Vector2(316, 270), new Vector2(18, 18), 3, false),
        <= 8 => (new Vector2(316, 270), new Vector2(18, 18), 4, false),
        _ => (new Vector2(284, 243), new Vector2(18, 18), 4, true),
    };

    void FillCells()
    {
        if (!cellParent) return;
        var parent = cellParent!;
        for (int i = 0; i < rows.Count; i++)
        {
            GameObject? go = i < parent.childCount ? parent.GetChild(i).gameObject : NewCell(parent);
            if (go is null) break;
            go.SetActive(true);
            go.GetComponent<AwardsPopupCell>()?.Init(rows[i], rows.Count);
        }
        // Destroy takes effect at the end of the frame: the extra cells are hidden at once as well.
        for (int i = parent.childCount - 1; i >= rows.Count; i--)
        {
            var extra = parent.GetChild(i).gameObject;
            extra.SetActive(false);
            Destroy(extra);
        }
    }

    GameObject? NewCell(Transform parent)
    {
        if (cellTemp is null)
        {
            Debug.LogError($"{TemplatePath}: no cell template");
            return null;
        }
        return Instantiate(cellTemp, parent);
    }

    // ---- closing ----

    /// <summary>The close and confirm buttons.</summary>
    public void OnClickHide()
    {
        MusicTool.Instance?.PlaySound();
        if (AdVideoRule.Instance is { } r) r.IsLoad = false;
        var done = callback;
        if (Screens is { } screens)
        {
            screens.HidePopup(gameObject, done);
            return;
        }
        gameObject.SetActive(false);
        Destroy(gameObject);
        done?.Invoke();
    }

    // ---- the sign-in video ----

    void OnLoadChange()
    {
        bool loading = AdVideoRule.Instance is { IsLoad: true };
        Show(videoLoadingGo, loading);
        if (!loading) AdsCall.instance?.CancelReward();
    }

    /// <summary>The video button.</summary>
    public void OnViewVideo()
    {
        MusicTool.Instance?.PlaySound();
        var r = AdVideoRule.Instance;
        if (r is null || r.IsLoad) return;
        NetWork.Instance?.SendMsg("ad", CheckInPlacement * 1000 + 3);
        r.IsLoad = true;
        var ads = AdsCall.instance;
        if (ads is null)
        {
            Debug.LogWarning("reward popup: no video player in the scene");
            ViewADBack(2);
            return;
        }
        if (adBean is { pu: true })
        {
            NetWork.Instance?.SendMsg("ad", CheckInPlacement * 1000 + 5);
            ads.ShowPresetReward([.. adBean.prefabAds], ViewADBack);
        }
        else ads.ShowRewardAd(CheckInPlacement.ToString(CultureInfo.InvariantCulture), ViewADBack);
    }

    /// <summary>The video's result: 0 watched (the claim goes out), 1 closed early, 2 no video.</summary>
    public void ViewADBack(int code)
    {
        if (AdVideoRule.Instance is { } r) r.IsLoad = false;
        switch (code)
        {
            case 2:
                NetWork.Instance?.SendMsg("ad", CheckInPlacement * 1000 + 7);
                CommonPopupMgr.Instance?.ShowPopup(13026, 13028, 12001);
                break;
            case 0:
                var send = new NormalInfoSend { value = 11, msg = string.Format(CultureInfo.InvariantCulture, "2:{0}", clickTime) };
                if (NetWork.Instance is { } net) net.NetWortRequest("other_reward", WireJson.Serialize(send), OnVideoReward);
                else Debug.LogWarning("reward popup: no server connection for the video's claim");
                break;
        }
    }

    void OnVideoReward(BackBean? bean)
    {
        if (bean is null || bean.state != NormalInfoBack.Success) return;
        if (!WireJson.TryDeserialize<NormalInfoBack>(bean.back, out var back) || back.state != 0) return;
        PlayerData.Instance.ReceiveRewardBackdata(back.reward, null);
        Show(videoGo, false);
        var popup = Screens?.ShowAwardsPopup() ?? (this ? this : null);
        popup?.Init(back.reward, callback, false, false);
    }

    // ---- helpers ----

    static string T(int id) => TextContentMeta.GetText(id);

    static void Write(Text? text, string value)
    {
        if (text) text!.text = value;
    }

    static void Show(Component? c, bool on)
    {
        if (c) c!.gameObject.SetActive(on);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
