using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The monthly card's section of the store: bought for real money through the purchase
/// coordinator, then claimed by hand once a UTC server day for 30 days. One of three panels shows:
/// no card (buy), today's diamonds due (claim), or claimed today (renew).
/// </summary>
public sealed class CardUI : MonoBehaviour, IPurchaseScreen
{
    public const int DaysLeftText = 11141, CountdownText = 11481;
    public static readonly Color Plenty = Rgb(36, 66, 102), Few = Rgb(249, 95, 98);

    public Text? txtCount11, txtCount12, txtBuy1;
    public Text? txtCount2, txtCardDay2;
    public Text? txtCardDay3, txtCount3, txtBuy3;
    public Text? txtTime;
    public GameObject? panelGo1, panelGo2, panelGo3;
    public GameObject? shadeGo;
    public Button? buyBtn1, buyBtn3, getBtn, helpBtn;
    public ShopRechargeMeta? cardMeta;
    /// <summary>The claim waits for its reply: the button stays off so one tap claims once.</summary>
    public bool claiming;
    /// <summary>Which panel shows: 1 no card, 2 claimable, 3 claimed today.</summary>
    public int panel;

    Coroutine? clock;

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    protected override void Awake()
    {
        buyBtn1?.onClick.AddListener(OnClickBuy);
        buyBtn3?.onClick.AddListener(OnClickBuy);
        getBtn?.onClick.AddListener(OnClickGet);
        helpBtn?.onClick.AddListener(OnClickHelp);
    }

    static PlayerData P => PlayerData.Instance;

    public void Init()
    {
        cardMeta ??= ShopRechargeMeta.Get(PurchaseMembers.CardGoodsId);
        RefreshTime();
        RefreshCard();
    }

    /// <summary>Draws the countdown to the next UTC day, then again every real second.</summary>
    public void RefreshTime()
    {
        if (txtTime != null) txtTime.text = Countdown(NetWork.SystemTime);
        if (clock is not null) return;
        // Refused while the card is not live: keep no handle, so the next call starts the clock.
        var ticking = StartCoroutine(Ticking());
        if (!ticking.isDone) clock = ticking;
    }

    IEnumerator Ticking()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (txtTime != null) txtTime.text = Countdown(NetWork.SystemTime);
        }
    }

    protected override void OnDisable() => clock = null;

    /// <summary>"label hh:mm:ss" of the time left to the next 00:00 UTC of the server clock.</summary>
    public static string Countdown(DateTime now)
    {
        long remaining = 86_400_000L - (now.Hour * 3_600_000L + now.Minute * 60_000L + now.Second * 1000L);
        return string.Format(CultureInfo.InvariantCulture, "{0} {1:00}:{2:00}:{3:00}", TextContentMeta.GetText(CountdownText),
            remaining % 86_400_000L / 3_600_000L, remaining % 3_600_000L / 60_000L, remaining % 60_000L / 1000L);
    }

    /// <summary>The panel a card window shows on a server day, and the days left it counts.</summary>
    public static (int panel, int daysLeft) Panel(int cardDay, int cardEnd, int today)
    {
        if (cardDay < today && cardDay < cardEnd && cardEnd >= today) return (2, cardEnd + 1 - today);
        if (cardDay < cardEnd && today < cardEnd) return (3, cardEnd - today);
        return (1, 0);
    }

    /// <summary>Chooses and fills one of the three panels.</summary>
    public void RefreshCard()
    {
        var p = P;
        var (shown, days) = Panel(p.cardDay, p.cardEnd, NetWork.NowDay);
        panel = shown;
        panelGo1?.SetActive(shown == 1);
        panelGo2?.SetActive(shown == 2);
        panelGo3?.SetActive(shown == 3);
        // The countdown is to the next day's diamonds: without a card nothing resets.
        txtTime?.gameObject.SetActive(shown != 1);
        int daily = ConfigMeta.Global.Price1;
        int atOnce = cardMeta?.Diamonds ?? 0;
        if (getBtn != null) getBtn.interactable = !claiming;
        if (shown == 2)
        {
            Write(txtCount2, N0(daily));
            DaysLeft(txtCardDay2, days, days > 5);
            return;
        }
        Text? price;
        if (shown == 3)
        {
            DaysLeft(txtCardDay3, days, days >= 6);
            Write(txtCount3, N0(atOnce));
            price = txtBuy3;
        }
        else
        {
            Write(txtCount11, N0(atOnce));
            Write(txtCount12, N0(daily));
            price = txtBuy1;
        }
        if (cardMeta is { } card)
        {
            Write(price, LocalPrices.Display(card.GoogleplayId, card.Price));
            LocalPrices.Refresh(gameObject, [card.GoogleplayId]);
        }
    }

    static void DaysLeft(Text? text, int days, bool plenty)
    {
        if (text == null) return;
        text.text = Fill(TextContentMeta.GetText(DaysLeftText), days);
        text.color = plenty ? Plenty : Few;
    }

    /// <summary>A text of the table with its number; a malformed placeholder shows the text as it stands.</summary>
    static string Fill(string template, int n)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, template, n);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    static string N0(int n) => n.ToString("N0", CultureInfo.CurrentCulture);

    static void Write(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    public void OnClickBuy()
    {
        MusicTool.Instance?.PlaySound();
        if (cardMeta is null)
        {
            Debug.LogWarning("recharge: the shop table has no monthly card row; nothing to buy");
            return;
        }
        PurchaseFlow.Get().Buy(PurchaseMembers.Card, cardMeta, this);
    }

    public void OnClickGet()
    {
        MusicTool.Instance?.PlaySound();
        GetDiamondSend();
    }

    public void GetDiamondSend()
    {
        if (claiming || NetWork.Instance is not { } net) return;
        Claiming(true);
        // No reply will come (dropped, given up, forgotten): the button comes back.
        net.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 1, msg = " " }), GetDiamondBack, _ =>
        {
            if (this) Claiming(false);
        });
    }

    void Claiming(bool on)
    {
        claiming = on;
        if (getBtn != null) getBtn.interactable = !on;
    }

    public void GetDiamondBack(BackBean? back)
    {
        if (!this) return;
        Claiming(false);
        if (!ClaimReply.TryGranted(back, out var data, "card"))
        {
            // Not due on the server (no card, ended, claimed already): nothing credited, the window kept.
            ClaimReply.RefusedToast();
            return;
        }
        if (MainUI.Instance is { } ui) ui.PassUpgrade = data.showView;
        var p = P;
        p.ReceiveRewardBackdata(data.reward, null);
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>()?.Init(data.reward ?? new RewardBean(), null, false, false);
        p.cardDay = NetWork.NowDay;
        p.IsGetCard = false;
        RefreshCard();
        MainUI.Instance?.CheckPassUpgrade();
    }

    /// <summary>
    /// A card bought on <paramref name="today"/>: a running one gets 30 more days, a first or expired
    /// one a new window of 30 claims from today (so a renewal after the end never shows "no card").
    /// </summary>
    public static void ReCardDay(PlayerData p, int today)
    {
        if ((p.cardDay != 0 || p.cardEnd != 0) && p.cardEnd >= today) p.cardEnd += 30;
        else
        {
            p.cardDay = today - 1;
            p.cardEnd = today + 29;
        }
        p.IsGetCard = p.cardDay < today && p.cardDay < p.cardEnd && p.cardEnd >= today;
    }

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(RechargeMgr.FaqId);
    }

    public void ShowShade(bool on) => shadeGo?.SetActive(on);

    public void RefreshGoods() => RefreshCard();

    public void ToTop() { }

    public void Clean() { }
}
