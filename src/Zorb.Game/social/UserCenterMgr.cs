namespace Zorb.Game;

/// <summary>
/// The user centre: the one stacked panel that shows a player's page, the player's own or another
/// player's. A thin host: three tabs whose pages belong to their subsystems (design blog, design
/// works, inventory), the works filter of the own page and the close, back and help buttons.
/// </summary>
public sealed class UserCenterMgr : MonoBehaviour, IPanelUIBase
{
    public const int HelpFaq = 10901;
    public const int AllWorks = 1, FiveStarWorks = 2, TopWorks = 3;
    static readonly Color TabOn = new(58 / 255f, 52 / 255f, 48 / 255f, 1), TabOff = new(154 / 255f, 143 / 255f, 134 / 255f, 1);

    public AccountBean? account;
    public Action? callback;
    public int type { get; set; }
    public bool isOnBlog, isOnWork, isOnInventory;

    public Button? btnClose, btnBack, btnHelp, btnLeftClose;
    public Toggle? togFirst, togWork, togInventory;
    public DesignBlogUI? designBlogUI;
    public DesignWorkUI? designWorkUI;
    public InventoryUI? inventoryUI;
    public GameObject? changeBtnGo;
    public GameObject? allGo, fiveGo, topGo;
    public Button? btnAll, btnFive, btnTop;

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
        btnLeftClose?.onClick.AddListener(OnLeftClose);
        togFirst?.onValueChanged.AddListener(OnClickDesignBlog);
        togWork?.onValueChanged.AddListener(OnClickDesignWork);
        togInventory?.onValueChanged.AddListener(OnClickInventory);
        btnAll?.onClick.AddListener(() => OnClickChange(AllWorks));
        btnFive?.onClick.AddListener(() => OnClickChange(FiveStarWorks));
        btnTop?.onClick.AddListener(() => OnClickChange(TopWorks));
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    bool IsOwn => InventoryUI.IsOwn(account);

    /// <summary>Shows the page of <paramref name="account"/> (none or the player's own: the own page); <paramref name="callback"/> runs when the page is closed by going back.</summary>
    public void Init(AccountBean? account, Action? callback)
    {
        Wire();
        this.account = account;
        this.callback = callback;
        isOnBlog = isOnWork = isOnInventory = false;
        SetTabs(togFirst);
        if (!IsOwn)
        {
            type = 0;
            changeBtnGo?.SetActive(false);
        }
        else
        {
            changeBtnGo?.SetActive(true);
            type = AllWorks;
            ShowMark(AllWorks);
        }
        OnClickDesignBlog(true);
        Debug.Log(IsOwn ? "user centre: own page" : "user centre: page of user " + account!.userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- tabs ----

    public void OnClickDesignBlog(bool isOn) => Tab(togFirst, ref isOnBlog, isOn, designBlogUI, () => designBlogUI?.Init(account), () => designBlogUI?.ToTop());

    public void OnClickDesignWork(bool isOn) => Tab(togWork, ref isOnWork, isOn, designWorkUI, () => designWorkUI?.Init(account, false), () => designWorkUI?.ToTop());

    public void OnClickInventory(bool isOn) => Tab(togInventory, ref isOnInventory, isOn, inventoryUI, () => inventoryUI?.Init(account), () => inventoryUI?.ToTop());

    /// <summary>
    /// A tab turned on opens its page; a tap on the open tab (which would switch it off) keeps it on
    /// and scrolls its page to the top without reloading.
    /// </summary>
    void Tab(Toggle? toggle, ref bool flag, bool isOn, Component? page, Action fill, Action toTop)
    {
        Click();
        if (flag)
        {
            toggle?.SetIsOnWithoutNotify(true);
            toTop();
            return;
        }
        if (!isOn) return;
        SetTabs(toggle);
        isOnBlog = isOnWork = isOnInventory = false;
        flag = true;
        foreach (var other in new Component?[] { designBlogUI, designWorkUI, inventoryUI })
            if (other != null) other.gameObject.SetActive(ReferenceEquals(other, page));
        // The works filter belongs to the own page's works; the inventory has none.
        changeBtnGo?.SetActive(IsOwn && !ReferenceEquals(page, inventoryUI));
        fill();
    }

    /// <summary>Puts exactly <paramref name="on"/> of the three tab toggles on, without their events.</summary>
    void SetTabs(Toggle? on)
    {
        foreach (var t in new[] { togFirst, togWork, togInventory })
        {
            if (t == null) continue;
            bool isOn = ReferenceEquals(t, on);
            t.SetIsOnWithoutNotify(isOn);
            if (t.GetComponentInChildren<Text>() is { } label) label.color = isOn ? TabOn : TabOff;
        }
    }

    // ---- the works filter ----

    public void OnClickChange(int index)
    {
        Click();
        type = index;
        ShowMark(index);
        if (isOnBlog) ChangeForBlog();
        else if (isOnWork) ChangeForWork();
    }

    public void ChangeForBlog()
    {
        designBlogUI?.ChangeWorkType(type);
        designWorkUI?.Clean();
    }

    public void ChangeForWork()
    {
        designWorkUI?.ChangeWorkType(type);
        designBlogUI?.Clean();
    }

    void ShowMark(int index)
    {
        allGo?.SetActive(index == AllWorks);
        fiveGo?.SetActive(index == FiveStarWorks);
        topGo?.SetActive(index == TopWorks);
    }

    public void RefreshTypeGo(int index, AccountBean? account)
    {
        type = index;
        this.account = account;
        changeBtnGo?.SetActive(true);
        ShowMark(index);
    }

    /// <summary>
    /// A designer page restored on the way back: the player page is that page's owner's again, with
    /// its tab on and, on the own page, its works filter.
    /// </summary>
    public void ShowRestored(Component page, AccountBean? account, int type)
    {
        Wire();
        if (InventoryUI.IsOwn(account)) RefreshTypeGo(type <= 0 ? AllWorks : type, account);
        else
        {
            this.account = account;
            this.type = 0;
            changeBtnGo?.SetActive(false);
        }
        SetTabs(ReferenceEquals(page, designWorkUI) ? togWork : togFirst);
        isOnBlog = ReferenceEquals(page, designBlogUI);
        isOnWork = ReferenceEquals(page, designWorkUI);
        isOnInventory = false;
        foreach (var other in new Component?[] { designBlogUI, designWorkUI, inventoryUI })
            if (other != null) other.gameObject.SetActive(ReferenceEquals(other, page));
    }

    public void CleanData()
    {
        designBlogUI?.Clean();
        designWorkUI?.Clean();
        inventoryUI?.Clean();
    }

    // ---- buttons ----

    public void OnClickClose()
    {
        Click();
        MainUI.Instance?.HidePanel(true);
    }

    /// <summary>The control on the panel's left edge: with no avatar view on the page it closes the panel.</summary>
    public void OnLeftClose()
    {
        Click();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickHelp()
    {
        Click();
        MainUI.Instance?.ShowFaq(HelpFaq);
    }

    // ---- the panel stack ----

    public void SkipShow(bool isBack) => ShowCloseOrBack(isBack);

    public void SkipHide() { }

    public void BackShow(bool isBack) => ShowCloseOrBack(isBack);

    public void BackHide()
    {
        Initanel();
        designBlogUI?.Clean();
        designWorkUI?.Clean();
        inventoryUI?.Clean();
        // Once: a later close of the same panel belongs to the caller of the next Init.
        var run = callback;
        callback = null;
        run?.Invoke();
    }

    /// <summary>Back to the first tab, its page shown and the others hidden.</summary>
    public void Initanel()
    {
        SetTabs(togFirst);
        isOnBlog = true;
        isOnWork = isOnInventory = false;
        designBlogUI?.gameObject.SetActive(true);
        designWorkUI?.gameObject.SetActive(false);
        inventoryUI?.gameObject.SetActive(false);
    }

    void ShowCloseOrBack(bool isBack)
    {
        btnClose?.gameObject.SetActive(!isBack);
        btnBack?.gameObject.SetActive(isBack);
    }
}
