using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The store of the game's currencies: one vertical list of four stacked sections (monthly card,
/// diamond packs, coins, power), a tab for each above it. A tab scrolls the list to its section;
/// scrolling the list moves the tab.
/// </summary>
public sealed class RechargeMgr : MonoBehaviour
{
    public const int TabCard = 1, TabDiam = 2, TabCash = 3, TabPower = 4;
    public const int FaqId = 10801;

    public Toggle? togCard, togDiam, togCash, togPower;
    public CardUI? cardUI;
    public DiamondUI? diamondUI;
    public CashUI? cashUI;
    public PowerUI? powerUI;
    /// <summary>The special offer's block; hidden until the offer screens exist.</summary>
    public GameObject? actGo;
    public RectTransform? cardRt, diamondRt, cashRt, powerRt;
    public GameObject? cardRed, diamondRed;
    public RectTransform? contentRt;
    public ScrollRect? ScrollRt;
    public Button? closeBtn, helpBtn;

    public bool isOnCard, isOnDiam, isOnCash, isOnPower;
    public float cardHeight, diamondHeight, cashHeight, powerHeight;
    public int actID;
    /// <summary>The tab change comes from scrolling, so it must not scroll.</summary>
    public bool isUpdate;
    /// <summary>The diamond tab's badge shows the unseen special offer.</summary>
    public bool isSpecShow;
    /// <summary>How far before the diamond section's end the coin tab takes over, and before the list's end the power tab.</summary>
    public float coinBandLead = 332, powerBandLead = 800;

    /// <summary>Tab changes made by scrolling, for the tests of the bands.</summary>
    public int scrollTabChanges;

    static bool logged;

    protected override void Awake()
    {
        togCard?.onValueChanged.AddListener(OnClickCard);
        togDiam?.onValueChanged.AddListener(OnClickDiam);
        togCash?.onValueChanged.AddListener(OnClickCash);
        togPower?.onValueChanged.AddListener(OnClickPower);
        closeBtn?.onClick.AddListener(OnClickClose);
        helpBtn?.onClick.AddListener(OnClickHelp);
        watched = P;
        watched.OnCardChange += RefreshCardRed;
        watched.OnAdRedChange += RefreshDiamondRed;
    }

    // The tabs' dots follow what they announce while the store is open: a claim or a watched video clears them.
    PlayerData? watched;

    protected override void OnDestroy()
    {
        if (watched is null) return;
        watched.OnCardChange -= RefreshCardRed;
        watched.OnAdRedChange -= RefreshDiamondRed;
        watched = null;
    }

    void RefreshCardRed() => cardRed?.SetActive(P.IsGetCard);

    void RefreshDiamondRed() => diamondRed?.SetActive(P.IsAdRed || isSpecShow);

    static PlayerData P => PlayerData.Instance;

    /// <summary>Opens on tab <paramref name="type"/>: 1 monthly card, 2 diamonds, 3 coins, 4 power; any other selects none.</summary>
    public void Init(int type)
    {
        isOnCard = isOnDiam = isOnCash = isOnPower = false;
        actID = FirstUIMgr.Instance?.SpecialNowID ?? 0;
        SpecialBlock();
        cardUI?.Init();
        diamondUI?.Init();
        cashUI?.Init();
        powerUI?.Init();
        isSpecShow = P.newGuide.Length > 5 && P.newGuide[5] == '0' && actID != 0;
        StartCoroutine(SelectAtFrameEnd(type));
    }

    IEnumerator SelectAtFrameEnd(int type)
    {
        yield return new WaitForEndOfFrame();
        if (type is >= TabCard and <= TabPower) Handler(type, true);
    }

    // The offer's block comes with the special-offer screens; until then it stays hidden.
    void SpecialBlock()
    {
        if (actGo != null) actGo.SetActive(false);
        if (SpecialRuns() && !logged)
        {
            logged = true;
            Debug.Log("recharge: the special offer's block is not built yet; it stays hidden");
        }
    }

    bool SpecialRuns() => actID != 0 && P.SpecReceiveNum == 0
        && ActivitySpecialMeta.Get(actID) is { } row && row.IsActivityNow(P.SpecLoginTime);

    /// <summary>The offer block's visibility and the sections' heights.</summary>
    public void RefreshPanel()
    {
        SpecialBlock();
        if (contentRt != null) LayoutRebuilder.ForceRebuildLayoutImmediate(contentRt);
        cardHeight = cardRt?.rect.height ?? 0;
        diamondHeight = diamondRt?.rect.height ?? 0;
        cashHeight = cashRt?.rect.height ?? 0;
    }

    public void OnClickCard(bool isOn) => Tab(TabCard, isOn);
    public void OnClickDiam(bool isOn) => Tab(TabDiam, isOn);
    public void OnClickCash(bool isOn) => Tab(TabCash, isOn);
    public void OnClickPower(bool isOn) => Tab(TabPower, isOn);

    void Handler(int tab, bool isOn)
    {
        switch (tab)
        {
            case TabCard: OnClickCard(isOn); break;
            case TabDiam: OnClickDiam(isOn); break;
            case TabCash: OnClickCash(isOn); break;
            case TabPower: OnClickPower(isOn); break;
        }
    }

    void Tab(int tab, bool isOn)
    {
        if (tab != TabCard) RefreshCardRed();
        if (tab != TabDiam) RefreshDiamondRed();
        if (isOn && !IsOn(tab) && !isUpdate)
        {
            MusicTool.Instance?.PlaySound();
            RefreshPanel();
            ScrollTo(tab switch
            {
                TabCard => 0,
                TabDiam => cardHeight,
                TabCash => cardHeight + diamondHeight,
                _ => cardHeight + diamondHeight + cashHeight,
            });
        }
        ClearVideoBusy();
        SetOn(tab, isOn);
        if (Toggle(tab) is { } toggle) toggle.isOn = isOn;
    }

    void ScrollTo(float y)
    {
        if (contentRt == null) return;
        ScrollRt?.StopMovement();
        contentRt.anchoredPosition = new Vector2(contentRt.anchoredPosition.X, y);
    }

    protected override void Update()
    {
        if (contentRt == null) return;
        int band = Band(contentRt.anchoredPosition.Y, contentRt.rect.height);
        if (band == 0) return;
        // One tab change a frame: where two bands hold, the later wins, so two tabs never flip each other.
        if (IsOn(band))
        {
            isUpdate = false;
            return;
        }
        isUpdate = true;
        scrollTabChanges++;
        if (Toggle(band) is { } toggle) toggle.isOn = true;
        else Handler(band, true);
    }

    /// <summary>The tab whose band holds the list's scroll position, the later when two hold; 0 when none.</summary>
    public int Band(float y, float contentHeight)
    {
        int band = 0;
        if (y < cardHeight * 0.5f) band = TabCard;
        if (y > cardHeight * 0.5f && y < cardHeight + diamondHeight - coinBandLead) band = TabDiam;
        if (y > cardHeight + diamondHeight - coinBandLead && y < cardHeight + diamondHeight + cashHeight / 3) band = TabCash;
        if (y > contentHeight - powerBandLead) band = TabPower;
        return band;
    }

    bool IsOn(int tab) => tab switch
    {
        TabCard => isOnCard,
        TabDiam => isOnDiam,
        TabCash => isOnCash,
        TabPower => isOnPower,
        _ => false,
    };

    void SetOn(int tab, bool on)
    {
        switch (tab)
        {
            case TabCard: isOnCard = on; break;
            case TabDiam: isOnDiam = on; break;
            case TabCash: isOnCash = on; break;
            case TabPower: isOnPower = on; break;
        }
    }

    Toggle? Toggle(int tab) => tab switch
    {
        TabCard => togCard,
        TabDiam => togDiam,
        TabCash => togCash,
        TabPower => togPower,
        _ => null,
    };

    static void ClearVideoBusy()
    {
        if (AdVideoRule.Instance is { } rule) rule.IsLoad = false;
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        var p = P;
        if (p.newGuide.Length > 5) p.newGuide = p.newGuide[..5] + '2' + p.newGuide[6..];
        ClearVideoBusy();
        cardUI?.Clean();
        diamondUI?.Clean();
        cashUI?.Clean();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
    }

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        ClearVideoBusy();
        MainUI.Instance?.ShowFaq(FaqId);
    }

    /// <summary>Opens the store on a tab, as every entry to it does.</summary>
    public static RechargeMgr? Open(int type)
    {
        var popup = MainUI.Instance?.ShowPopup<RechargeMgr>();
        popup?.Init(type);
        return popup;
    }
}
