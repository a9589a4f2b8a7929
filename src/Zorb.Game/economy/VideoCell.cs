/*
 * Shows how many rewarded videos are left for placement 3 and turns a watched one into a claim.
 * The counts come from AdVideoRule, which the cell also listens to for the loading flag. A tap
 * goes through OnViewVideo to VideoButton.Start, its result returns in ViewADBack, and a watched
 * video leads to SendVideoInfo, whose reply credits the reward and redraws the cell.
 */
namespace Zorb.Game;

/// <summary>
/// The diamond store's rewarded-video cell (placement 3): a few diamonds a video, up to the rule's
/// daily limit; grey with its sold-out mark once the day's videos are watched.
/// </summary>
public sealed class VideoCell : MonoBehaviour
{
    public const int Placement = 3;
    public const string TemplatePath = "Prefab/Recharge/VideoCell";
    public static readonly Color InfoColor = new(69 / 255f, 128 / 255f, 200 / 255f, 1), FreeColor = new(2 / 255f, 190 / 255f, 196 / 255f, 1),
        SoldOutColor = new(124 / 255f, 124 / 255f, 124 / 255f, 1);

    public Image? videoImg;
    public GameObject? soldoutGo;
    public Text? infoTxt;
    public Text? freeTxt;
    public Material? grayMaterial;
    public GameObject? videoLoadingGo;
    public GameObject? redGo;
    public Button? viewBtn;
    public AdBean? bean;
    public long clickTime;
    public int UTCDay;

    AdVideoRule? rules;
    /// <summary>
    /// Holds the drawing back to the first Update; later redraws come from a claim's reply.
    /// </summary>
    bool refreshed;

    protected override void Awake()
    {
        viewBtn?.onClick.AddListener(OnViewVideo);
        rules = AdVideoRule.Instance;
        if (rules != null) rules.OnLoadChange += OnLoadChange;
        videoLoadingGo?.SetActive(rules is { IsLoad: true });
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the rule object kept in Awake, so it is the same one even if Instance
        // has changed since.
        if (rules) rules!.OnLoadChange -= OnLoadChange;
        rules = null;
    }

    protected override void Update()
    {
        AdVideoRule.Instance?.Refresh();
        if (refreshed) return;
        refreshed = true;
        RefreshCell();
    }

    public void RefreshCell()
    {
        bean = AdVideoRule.Instance?.GetAdBean(Placement);
        // A missing bean counts as nothing left. With tarNum 5, a curNum of 4 keeps the cell
        // coloured and 5 turns it grey.
        bool left = bean is not null && bean.curNum < bean.tarNum;
        redGo?.SetActive(bean is { pu: false } && left);
        soldoutGo?.SetActive(!left);
        if (videoImg) videoImg!.material = left ? null : grayMaterial;
        if (infoTxt) infoTxt!.color = left ? InfoColor : SoldOutColor;
        if (freeTxt) freeTxt!.color = left ? FreeColor : SoldOutColor;
    }

    void OnLoadChange()
    {
        bool loading = AdVideoRule.Instance is { IsLoad: true };
        videoLoadingGo?.SetActive(loading);
        if (!loading) AdsCall.instance?.CancelReward();
    }

    /// <summary>The cell's button.</summary>
    public void OnViewVideo()
    {
        MusicTool.Instance?.PlaySound();
        var rule = AdVideoRule.Instance?.GetAdBean(Placement);
        if (rule is null || rule.curNum >= rule.tarNum || AdVideoRule.Instance!.IsLoad) return;
        bean = rule;
        // The time and day of the tap are kept for the claim, which goes out only after the video
        // ends.
        clickTime = NetWork.Timestamp;
        UTCDay = DailyClock.UsDate;
        VideoButton.Start(Placement, rule, ViewADBack);
    }

    /// <summary>The video's result: 0 watched (the claim goes out), 1 closed early, 2 no video.</summary>
    public void ViewADBack(int typeID)
    {
        if (VideoButton.Result(Placement, typeID)) SendVideoInfo();
    }

    /// <summary>The claim of a watched video; a reply after the day changed credits without counting.</summary>
    public void SendVideoInfo()
    {
        if (viewBtn) viewBtn!.interactable = false;
        // Shared by the reply, the failure callback and a claim that was not sent; the button is
        // checked again because it may be gone by then.
        void Release()
        {
            if (viewBtn) viewBtn!.interactable = true;
        }
        bool sent = VideoButton.Claim(Placement, clickTime, reward =>
        {
            Release();
            // The reward is credited before the check on this, so a cell destroyed in the meantime
            // still pays out.
            PlayerData.Instance.ReceiveRewardBackdata(reward, null);
            int today = DailyClock.UsDate;
            if (UTCDay == today) AdVideoRule.Instance?.AddCurNum(Placement);
            UTCDay = today;
            if (this) RefreshCell();
            AwardsPopupMgr.Screens?.ShowAwardsPopup()?.Init(reward, null, false, false);
        }, Release);
        if (!sent) Release();
    }
}
