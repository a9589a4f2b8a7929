using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Opened when a purchase lacks coins (kind 0) or power (kind 1): pays the shortfall in diamonds at a
/// fixed rate through "buy_normal", then shows what came and runs the opener's action. Without the
/// diamonds it asks the diamond popup first and tries again after it.
/// </summary>
public sealed class EnoughPopup : MonoBehaviour
{
    public const int CoinsKind = 0, PowerKind = 1;
    public const int CoinsValue = 2, PowerValue = 3;
    public const int BuySold = 9527;

    public Text? title, sourceText, missText, remainigText, diamondText;
    public Image? imgItem;
    /// <summary>Index 0 the coin picture, 1 the power picture.</summary>
    public List<Sprite> imgList = new();
    public GameObject? dailyBtn;
    public Button? buyBtn, closeBtn, toDailyBtn;

    public int diamondsCount;
    public int coinsCount, powerCount;
    public int numID;
    public int coinProportion = 1;
    public int powerProportion = 5;
    public Action? enterCallback;
    public Action<int>? dailyCallback;
    bool wired;
    // An exchange on its way: a second tap would pay twice, as the face is exempt from the repeat filter.
    bool sending;

    static readonly HashSet<string> s_logged = new();
    static EnoughPopup() => Engine.RegisterReset(s_logged.Clear);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        buyBtn?.onClick.AddListener(BuyBtn);
        closeBtn?.onClick.AddListener(CloseBtn);
        toDailyBtn?.onClick.AddListener(ClickToDaily);
    }

    public void Init(int coinsCount, int powerCount, int numID, Action? enterCallback, Action<int>? dailyCallback)
    {
        Wire();
        this.coinsCount = coinsCount;
        this.powerCount = powerCount;
        this.numID = numID;
        this.enterCallback = enterCallback;
        this.dailyCallback = dailyCallback;
        bool power = numID == PowerKind;
        dailyBtn?.SetActive(power);
        if (imgItem != null && numID >= 0 && numID < imgList.Count) imgItem.sprite = imgList[numID];
        diamondsCount = power ? powerCount * powerProportion : coinsCount * coinProportion;
        Set(title, TextContentMeta.GetText(power ? 11239 : 11238));
        Set(sourceText, TextContentMeta.GetText(power ? 11244 : 11243));
        Set(remainigText, TextContentMeta.GetText(power ? 11242 : 11241));
        Set(missText, string.Format(CultureInfo.InvariantCulture, "{0} {1}", power ? powerCount : coinsCount,
            TextContentMeta.GetText(power ? 11053 : 11052)));
        Set(diamondText, diamondsCount.ToString(CultureInfo.InvariantCulture));
    }

    static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    public void BuyBtn()
    {
        MusicTool.Instance?.PlaySound();
        if (sending) return;
        if (numID == PowerKind) NetWork.Instance?.SendMsg("power", 3);
        var p = PlayerData.Instance;
        if (p.Diamond >= diamondsCount)
        {
            BuyNormalSend(numID == PowerKind ? PowerValue : CoinsValue);
            return;
        }
        int missing = diamondsCount - p.Diamond;
        MainUI.Instance?.ShowPopup<EnoughDiamondsPopup>(true)?.Init(missing, BuyBtn);
    }

    /// <summary>Sends the exchange: the diamond price as the one id.</summary>
    public void BuyNormalSend(int valueID)
    {
        if (NetWork.Instance is not { } net) return;
        sending = true;
        if (buyBtn != null) buyBtn.interactable = false;
        var send = new NormalListSend { value = valueID, ids = [diamondsCount.ToString(CultureInfo.InvariantCulture)] };
        net.NetWortRequest("buy_normal", WireJson.Serialize(send), BuyBack, _ =>
        {
            Released();
            FurniturePurchase.FailureToast();
        });
    }

    void Released()
    {
        sending = false;
        if (this && buyBtn != null) buyBtn.interactable = true;
    }

    void BuyBack(BackBean? bean)
    {
        Released();
        if (!WireJson.TryDeserialize<BuyInfoBack>(bean?.back, out var back))
        {
            Debug.LogWarning("shortage: the exchange reply could not be read");
            FurniturePurchase.FailureToast();
            return;
        }
        PlayerData.Instance.ReceiveRewardBackdata(back.add, back.del);
        // A refusal carries nothing: the popup stays for another try rather than show an empty reward.
        if (back.state != BuySold)
        {
            FurniturePurchase.FailureToast();
            return;
        }
        var reward = back.add;
        var then = enterCallback;
        enterCallback = null;
        void ShowReward()
        {
            if (MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true) is { } awards) awards.Init(reward, then, false, false);
            else then?.Invoke();
        }
        // Closed while the exchange travelled: what was bought still shows.
        if (!this) ShowReward();
        else Close(ShowReward);
    }

    public void ClickToDaily()
    {
        NetWork.Instance?.SendMsg("power", 2);
        MusicTool.Instance?.PlaySound();
        var daily = dailyCallback;
        Close(() => MainUI.Instance?.ShowPopup<DailyTaskMgr>()?.Init(false, daily));
    }

    public void CloseBtn()
    {
        MusicTool.Instance?.PlaySound();
        enterCallback = null;
        Close(null);
    }

    void Close(Action? then)
    {
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, then, true, true);
        else
        {
            Destroy(gameObject);
            then?.Invoke();
        }
    }
}
