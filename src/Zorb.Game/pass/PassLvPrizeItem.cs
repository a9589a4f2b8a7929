/*
 * Draws one level cell of the season pass prize track and sends that level's claim to the server.
 * Init binds the cell to a level and may run again with other data when the list recycles the
 * cell. InitReceiveBtn reads the claim state live from the hub and PlayerData, not from the states
 * stored in lvData. A tap runs OnClickReceive, then GetRewardSend, and the reply ends in
 * OnReceive, which records the claim, updates the hub's points and clover, and lets the list
 * recount through callback. The cells share one claiming flag, held by the hub's designerPass.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One level of the prize track: its free entry and up to two premium entries, the claim button and
/// claimed marks, grey while the level is not reached or the premium pass is locked.
/// </summary>
public sealed class PassLvPrizeItem : MonoBehaviour, IPassIcons
{
    public const int HintExchangeClosed = 14053;
    /// <summary>
    /// Half dims a picture and Full restores it; a recycled cell keeps the tint of its last level
    /// until one of them is written.
    /// </summary>
    public static readonly Color Half = new(1, 1, 1, 0.5019608f), Full = new(1, 1, 1, 1);

    public Text? lvTxt, freeCountTxt, payCountTxt1, payCountTxt2;
    public RawImage? freePhotoImg, payPhotoImg1, payPhotoImg2;
    public GameObject? freeItemObj, payItemObj1, payItemObj2;
    public GameObject? freeAniObj, payAniObj1, payAniObj2;
    public GameObject? getBtnObj;
    public GameObject? receiveFreeObj, receivePay1Obj, receivePay2Obj;
    public GameObject? loadingGoF, loadingGoP1, loadingGoP2;
    public GameObject? grayGoF, grayGoP1;
    public Sprite? diamondImg, coinImg, powerImg, medalImg, cloverImg;
    public Button? getBtn, freeBtn, payBtn1, payBtn2;
    public List<PrizeCell> prizeFreeList = [], prizePayList = [];
    public PassPanelMgr? passPanelMgr;
    public PassLvPrizeData? lvData;
    public ActivityPassMeta? passMeta;
    public int personLV;
    public CellInfo? cellInfoF, cellInfoP1, cellInfoP2;
    public Action? callback;

    /// <summary>
    /// PassPhoto.Fill is handed the cell itself as its icon source, so the cell's own sprites are
    /// exposed through the interface.
    /// </summary>
    Sprite? IPassIcons.Diamond => diamondImg;
    Sprite? IPassIcons.Coin => coinImg;
    Sprite? IPassIcons.Power => powerImg;
    Sprite? IPassIcons.Medal => medalImg;
    Sprite? IPassIcons.Clover => cloverImg;

    bool wired;

    /// <summary>
    /// Called from both Awake and Init, whichever comes first; the flag stops a recycled cell from
    /// adding its listeners again, which would make one tap act twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        getBtn?.onClick.AddListener(OnClickReceive);
        freeBtn?.onClick.AddListener(() => OnClickCell(0));
        payBtn1?.onClick.AddListener(() => OnClickCell(1));
        payBtn2?.onClick.AddListener(() => OnClickCell(2));
    }

    protected override void Awake() => Wire();

    /// <summary>
    /// 0 while no level is bound; the list numbers its levels from 1.
    /// </summary>
    public int Level => lvData?.lv ?? 0;

    public void Init(PassPanelMgr hub, PassLvPrizeData data, ActivityPassMeta? season, Action? callback)
    {
        Wire();
        passPanelMgr = hub;
        lvData = data;
        passMeta = season;
        this.callback = callback;
        loadingGoF?.SetActive(false);
        loadingGoP1?.SetActive(false);
        loadingGoP2?.SetActive(false);
        // Both lists must be set before InitReceiveBtn and InitAni, which decide by their counts.
        prizeFreeList = data.freeList;
        prizePayList = data.payList;
        InitReceiveBtn();
        if (lvTxt != null) lvTxt.text = Format(11522, data.lv);
        if (prizeFreeList.Count > 0)
        {
            freeItemObj?.SetActive(true);
            Write(freeCountTxt, PassPhoto.CountText(prizeFreeList[0]));
            cellInfoF = PassPhoto.Fill(freePhotoImg, prizeFreeList[0], loadingGoF, this);
        }
        else freeItemObj?.SetActive(false);
        if (prizePayList.Count > 0)
        {
            payItemObj1?.SetActive(true);
            Write(payCountTxt1, PassPhoto.CountText(prizePayList[0]));
            cellInfoP1 = PassPhoto.Fill(payPhotoImg1, prizePayList[0], loadingGoP1, this);
            payItemObj2?.SetActive(prizePayList.Count == 2);
            if (prizePayList.Count >= 2)
            {
                Write(payCountTxt2, PassPhoto.CountText(prizePayList[1]));
                cellInfoP2 = PassPhoto.Fill(payPhotoImg2, prizePayList[1], loadingGoP2, this);
            }
        }
        else
        {
            payItemObj1?.SetActive(false);
            payItemObj2?.SetActive(false);
        }
        InitAni();
    }

    /// <summary>The claim button, the claimed marks and the greying, from the player's level now and the claim maps.</summary>
    public void InitReceiveBtn()
    {
        // Needs the level and the hub that Init stores; without them nothing is redrawn.
        if (lvData is null || passPanelMgr is null) return;
        int L = lvData.lv;
        // Taken from the hub's current points, so a redraw after a gain in points can open this
        // level although lvData.point still holds the number from when the list was built.
        personLV = PassLevelMeta.GetLv(passPanelMgr.passPoints, passPanelMgr.SeasonId);
        bool unlocked = passPanelMgr.passUnLock;
        var p = PlayerData.Instance;
        bool button = false;
        grayGoF?.SetActive(true);
        Tint(freePhotoImg, Full);
        // Clears the grey and half tint left by an earlier state; the branches below put them back
        // if the level is not reached.
        if (unlocked)
        {
            grayGoP1?.SetActive(false);
            Tint(payPhotoImg1, Full);
            Tint(payPhotoImg2, Full);
        }
        if (personLV < L)
        {
            Show(receiveFreeObj, false);
            Show(receivePay1Obj, false);
            Show(receivePay2Obj, false);
            grayGoF?.SetActive(true);
            grayGoP1?.SetActive(true);
            Tint(freePhotoImg, Half);
            Tint(payPhotoImg1, Half);
            Tint(payPhotoImg2, Half);
        }
        else
        {
            grayGoF?.SetActive(false);
            bool freeClaimed = p.GetPrizeReceiveFree(L) == 1;
            if (prizeFreeList.Count == 0) Show(receiveFreeObj, false);
            else
            {
                // This answer stands while the premium pass is locked; with the pass unlocked, the
                // premium branch below overwrites it.
                button = !freeClaimed;
                Show(receiveFreeObj, freeClaimed);
            }
            // With the pass unlocked the premium entries alone decide the button, the same rule as
            // PassLvPrizeUI.Claimable. For level 5 with the player at 7, free claimed and premium
            // not, the free mark shows and button goes from false to true.
            if (unlocked)
            {
                bool payClaimed = p.GetPrizeReceivePay(L) == 1;
                if (prizePayList.Count == 0)
                {
                    button = false;
                    Show(receivePay1Obj, false);
                    Show(receivePay2Obj, false);
                }
                else
                {
                    button = !payClaimed;
                    Show(receivePay1Obj, payClaimed);
                    Show(receivePay2Obj, payClaimed && prizePayList.Count > 1);
                }
            }
            else
            {
                Show(receivePay1Obj, false);
                Show(receivePay2Obj, false);
                grayGoP1?.SetActive(true);
                Tint(payPhotoImg1, Half);
                Tint(payPhotoImg2, Half);
            }
        }
        Show(getBtnObj, button);
        // The level label sits where the claim button does: shown whenever there is nothing to claim.
        if (lvTxt != null) lvTxt.gameObject.SetActive(!button);
        // A cell bound while a claim is on its way must start disabled, because
        // PassLvPrizeUI.SetClaiming reaches just the cells that are listed when it runs.
        if (getBtn != null) getBtn.interactable = !Claiming;
    }

    /// <summary>
    /// Also false when the hub or its level tab is missing.
    /// </summary>
    bool Claiming => passPanelMgr?.designerPass is { isClaiming: true };

    /// <summary>
    /// PAni holds one flag per premium entry, and its length is tested before each index; a missing
    /// row, a short array or an absent prize leaves the effect off.
    /// </summary>
    public void InitAni()
    {
        var row = lvData?.lvMeta;
        Show(freeAniObj, row is { FAni: 1 } && prizeFreeList.Count > 0);
        Show(payAniObj1, row is { PAni.Length: > 0 } && row.PAni[0] == 1 && prizePayList.Count > 0);
        Show(payAniObj2, row is { PAni.Length: > 1 } && row.PAni[1] == 1 && prizePayList.Count > 1);
    }

    public void OnClickReceive()
    {
        MusicTool.Instance?.PlaySound();
        // The exchange window can close while the hub is open, so it is checked again at the tap,
        // before anything is sent.
        if (passMeta is null || !passMeta.IsPassExchange())
        {
            GuideMgr.Instance?.LightHint(HintExchangeClosed);
            return;
        }
        GetRewardSend();
    }

    /// <summary>The claim of this level; claim buttons stay off until the reply or the queue's failure.</summary>
    public void GetRewardSend()
    {
        // One claim at a time for the whole tab: a second tap, on this cell or another, ends here
        // while the flag is on.
        if (lvData is null || passPanelMgr?.designerPass is not { } tab || tab.isClaiming) return;
        // Kept for the reply, because the cell may show another level by then.
        var data = lvData;
        tab.SetClaiming(true);
        // Level 12 is sent as "12:0".
        var send = WireJson.Serialize(new NormalInfoSend { value = 0, msg = data.lv.ToString(CultureInfo.InvariantCulture) + ":0" });
        NetWork.Instance?.NetWortRequest("pass_edit", send, bean =>
        {
            // Cleared before the reply is judged, so a refused or unreadable one also frees the
            // buttons. The tab is tested again because it may have been destroyed while the
            // request ran.
            if (tab != null) tab.SetClaiming(false);
            if (bean is null || tab == null) return;
            OnReceive(bean, data);
        }, _ =>
        {
            if (tab != null) tab.SetClaiming(false);
        });
    }

    /// <summary>
    /// Works from data, the level that was sent. A reply that does not parse, a state other than 0
    /// or a missing hub changes nothing.
    /// </summary>
    void OnReceive(BackBean bean, PassLvPrizeData data)
    {
        if (!WireJson.TryDeserialize<NormalInfoBack>(bean.back, out var back) || back.state != 0 || passPanelMgr is not { } hub) return;
        var reward = back.reward ?? new RewardBean();
        GlobalTools.DebugLog($"pass: claimed level {data.lv}", 1);
        var p = PlayerData.Instance;
        p.ReceiveRewardBackdata(reward, null);
        p.SetPrizeReceiveFree(data.lv, 1);
        // A reference comparison: false once the cell has been bound to another level. The claim
        // is then still recorded, but this cell's marks and button are left alone.
        bool mine = lvData == data;
        if (hub.passUnLock && data.payList.Count > 0)
        {
            p.SetPrizeReceivePay(data.lv, 1);
            if (mine)
            {
                Show(receivePay1Obj, true);
                Show(receivePay2Obj, data.payList.Count > 1);
            }
        }
        if (mine)
        {
            Show(getBtnObj, false);
            if (data.freeList.Count > 0) Show(receiveFreeObj, true);
            if (lvTxt != null) lvTxt.gameObject.SetActive(true);
        }
        // Points and clover reach the hub before callback runs, so the list's recount already uses
        // the new points.
        if (reward.clover > 0) hub.SetClover(hub.passClover + reward.clover);
        if (reward.point > 0) hub.SetPoint(hub.passPoints + reward.point);
        DesignerPassPanel.WearFrames(reward.frame, last: false);
        callback?.Invoke();
        // New points can raise the player's level and so change other cells, which the marks set
        // above do not cover.
        if (reward.point > 0) hub.designerPass?.Refresh();
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(reward, null, false, false);
    }

    /// <summary>The prize details are a later screen: the tap is answered with the click and the toast.</summary>
    public void OnClickCell(int which)
    {
        MusicTool.Instance?.PlaySound();
        var info = which switch { 0 => cellInfoF, 1 => cellInfoP1, _ => cellInfoP2 };
        FirstUIMgr.Unbuilt("PassPopupCheckPrizes", $"({info?.descript})");
    }

    /// <summary>
    /// Picture loads are cancelled by the image's game object, so a cell that is switched off
    /// leaves none of its three running.
    /// </summary>
    protected override void OnDisable()
    {
        var loader = RemoteTextureManager.Instance;
        if (loader is null) return;
        if (freePhotoImg != null) loader.CancelTask(freePhotoImg.gameObject);
        if (payPhotoImg1 != null) loader.CancelTask(payPhotoImg1.gameObject);
        if (payPhotoImg2 != null) loader.CancelTask(payPhotoImg2.gameObject);
    }

    static void Tint(RawImage? view, Color colour)
    {
        if (view != null) view.color = colour;
    }

    static void Show(GameObject? go, bool on) => go?.SetActive(on);

    static void Write(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// Puts the number into the text's {0}, or appends it when there is none: with 7, both "Lv {0}"
    /// and "Lv " give "Lv 7". PassLvPrizeUI uses it for the preview's label too.
    /// </summary>
    internal static string Format(int textId, int value)
    {
        string text = TextContentMeta.GetText(textId);
        string n = value.ToString(CultureInfo.InvariantCulture);
        return text.Contains("{0}", StringComparison.Ordinal) ? string.Format(CultureInfo.InvariantCulture, text, n) : text + n;
    }
}
