using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The one road of every real-money purchase, app-wide: the store payment through the SDK bridge,
/// the claim at the game server 5 s after it and every 3 s after a not-yet reply (six claims at
/// most), the funnel reports, the reward popups; and the claim of orders the server still lists as
/// pending. One coordinator instead of a copy per screen, so that two screens can never both act
/// on one payment answer or claim one order twice.
/// </summary>
public sealed partial class PurchaseFlow : MonoBehaviour
{
    public const int StartReport = 801, PaidReport = 802, GrantReport = 803, ClosedReport = 804, EndReport = 805;
    public const int GiveUpReport = 928, FailReport = 929;
    public const int Granted = 9527, NotYet = 9529;
    public const float FirstClaimDelay = 5f, RetryDelay = 3f;
    public const int Retries = 5;
    /// <summary>How much of the bridge's text report 805 keeps.</summary>
    public const int MaxBridgeText = 64;
    public const string PayType = "PAY_GOOGLE";
    /// <summary>The first-purchase bonus popup's title and line.</summary>
    public const int BonusTitle = 13195, BonusTips = 13196;

    /// <summary>Where one purchase stands.</summary>
    public enum Step { Idle, Paying, PayLate, Waiting, Claiming }

    static PurchaseFlow() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The coordinator, or null before the first use.</summary>
    public static PurchaseFlow? Instance { get; private set; }

    /// <summary>The coordinator, made on first use; it lives for the app.</summary>
    public static PurchaseFlow Get()
    {
        if (Instance) return Instance!;
        var go = new GameObject("PurchaseFlow");
        DontDestroyOnLoad(go);
        return go.AddComponent<PurchaseFlow>();
    }

    public Step step { get; private set; }
    public string markID = "";
    public string itemNum = "";
    public string orderId = "";
    public int reNum;
    /// <summary>The row being bought: its member, claim value, store product id and kind text.</summary>
    public PurchaseMember? member;
    public int goodsId;
    public string productId = "";
    public string kindText = "";
    Component? screen;
    // Past the store's deadline the screen was freed: a late payment is claimed even once it is gone.
    bool detached;
    PembSDKAndriodMgr? subscribed;
    Coroutine? wait;

    // Orders granted or refused this session: never claimed again, whatever a reply lists.
    readonly HashSet<string> settled = new(StringComparer.Ordinal);
    // Orders whose grant effects ran this session.
    readonly HashSet<string> effectsRun = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        if (Instance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        DelEvent();
        Instance = null;
    }

    // Back at the login the queue forgets its requests and their callbacks: whatever this session
    // was claiming is left to the pending claim of the next one.
    void OnSceneLoaded(string scene)
    {
        if (scene == "MainScene") return;
        if (step != Step.Idle || PendingOrder is not null) Debug.Log($"purchase: {scene} loaded; the purchase ({step}) is left to the pending claim");
        StopWait();
        DelEvent();
        step = Step.Idle;
        screen = null;
        PendingOrder = null;
        settled.Clear();
        effectsRun.Clear();
    }

    /// <summary>The order a screen's claim holds now (waiting or in flight); null when none.</summary>
    public string? ClaimingOrder => step is Step.Waiting or Step.Claiming ? orderId : null;

    /// <summary>Whether an order was granted or refused this session.</summary>
    public bool IsSettled(string order) => settled.Contains(order);

    // ---- starting a purchase ----

    /// <summary>
    /// Starts a purchase of a row on a screen; false when another purchase runs (the popup
    /// 13057/13058 says so) or the row cannot be paid for.
    /// </summary>
    public bool Buy<TRow>(PurchaseMember<TRow> seller, TRow row, Component onScreen)
    {
        if (step is not (Step.Idle or Step.PayLate))
        {
            Debug.Log($"purchase: {seller.Name} asked to buy while a purchase runs ({step}); refused");
            Notice(13057, 13058);
            return false;
        }
        string product = seller.ProductId(row) ?? "";
        if (product.Length == 0)
        {
            Debug.LogWarning($"purchase: {seller.Name}'s row has no store product id; nothing bought");
            return false;
        }
        member = seller;
        screen = onScreen;
        goodsId = seller.Value(row);
        productId = product;
        kindText = seller.KindText(row);
        orderId = "";
        Shade(true);
        markID = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", User, Stamp());
        itemNum = product[(product.LastIndexOf('.') + 1)..];
        Report(StartReport, Join(markID, User, Stamp(), itemNum));
        step = Step.Paying;
        detached = false;
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null)
        {
            Debug.LogError("purchase: no SDK bridge; the payment cannot start");
            RechargeFail("");
            return false;
        }
        AddEvent(sdk);
        StopWait();
        wait = StartCoroutine(PayDeadline());
        sdk.StartPembPay(ZorbConfig.Current.payServerId, product, PayType, kindText);
        return true;
    }

    /// <summary>The store's answer is overdue: the screen is freed and told; a late success is still claimed.</summary>
    IEnumerator PayDeadline()
    {
        float minutes = ZorbConfig.Current.payWaitMinutes;
        // A setting that is no positive number waits the default ten minutes.
        yield return new WaitForSecondsRealtime(float.IsFinite(minutes) && minutes > 0 ? Math.Max(1f, minutes * 60f) : 600f);
        wait = null;
        if (step != Step.Paying) yield break;
        Debug.LogWarning("purchase: the store did not answer in time; a late payment is still claimed, else the pending claim takes it");
        step = Step.PayLate;
        detached = true;
        Shade(false);
        Notice(13057, 13058);
    }

    public void AddEvent(PembSDKAndriodMgr sdk)
    {
        DelEvent();
        sdk.OnStartPembPaySucceed += RechargeSucceed;
        sdk.OnStartPembPayCancel += RechargeCancel;
        sdk.OnStartPembPayFail += RechargeFail;
        subscribed = sdk;
    }

    public void DelEvent()
    {
        if (subscribed is null) return;
        subscribed.OnStartPembPaySucceed -= RechargeSucceed;
        subscribed.OnStartPembPayCancel -= RechargeCancel;
        subscribed.OnStartPembPayFail -= RechargeFail;
        subscribed = null;
    }

    bool AwaitsStore => step is Step.Paying or Step.PayLate;

    // ---- the store's answers ----

    /// <summary>"serverId-productId-orderId-kindText": only the answer of the payment being made counts.</summary>
    public void RechargeSucceed(string str)
    {
        if (!AwaitsStore)
        {
            Debug.Log("purchase: a payment success while no payment runs; dropped");
            return;
        }
        var fields = (str ?? "").Split('-');
        if (fields.Length >= 2 && (fields[1] != productId || (fields.Length >= 4 && fields[3] != kindText)))
        {
            Debug.Log("purchase: a payment success for another product; dropped");
            return;
        }
        StopWait();
        DelEvent();
        if (fields.Length < 3 || fields[2].Length == 0)
        {
            // Paid, but no order id to claim: the server lists the order, and the pending claim takes it.
            Debug.LogWarning($"purchase: a payment success of {fields.Length} fields names no order; left to the pending claim");
            Report(GiveUpReport, "", 1);
            End();
            Notice(13057, 13058);
            return;
        }
        orderId = fields[2];
        reNum = Retries;
        Report(PaidReport, Join(markID, User, Stamp(), orderId));
        if (settled.Contains(orderId))
        {
            // The pending claim credited (or the server refused) this order while the store was late:
            // claiming it again could credit it twice.
            Debug.Log("purchase: the paid order was settled by the pending claim already; not claimed again");
            End();
            if (screen is IPurchaseScreen s && screen) s.RefreshGoods();
            return;
        }
        step = Step.Waiting;
        Wait(FirstClaimDelay, ClaimSend);
    }

    public void RechargeCancel(string str)
    {
        if (!AwaitsStore)
        {
            Debug.Log("purchase: a payment cancel while no payment runs; dropped");
            return;
        }
        StopWait();
        DelEvent();
        Report(EndReport, Join(markID, User, Stamp(), "1", "", "", Clip(str)));
        End();
    }

    public void RechargeFail(string str)
    {
        if (!AwaitsStore)
        {
            Debug.Log("purchase: a payment failure while no payment runs; dropped");
            return;
        }
        bool told = step != Step.PayLate;
        var parts = Clip(str).Split('#');
        StopWait();
        Report(FailReport, "", 1);
        DelEvent();
        Report(EndReport, Join(markID, User, Stamp(), "2", parts[0], parts.Length > 1 ? parts[1] : "", parts.Length > 2 ? parts[2] : ""));
        End();
        if (told) Notice(13055, 13056);
    }

    /// <summary>The bridge's text as a report may carry it: no ':', at most <see cref="MaxBridgeText"/> characters.</summary>
    public static string Clip(string? str)
    {
        var text = (str ?? "").Replace(":", "", StringComparison.Ordinal);
        if (text.Length <= MaxBridgeText) return text;
        int keep = char.IsHighSurrogate(text[MaxBridgeText - 1]) ? MaxBridgeText - 1 : MaxBridgeText;
        return text[..keep];
    }

    // ---- the screen's claim ----

    /// <summary>Runs the callback after real seconds, on the coordinator.</summary>
    public void Wait(float second, Action callback)
    {
        StopWait();
        wait = StartCoroutine(Waiting(second, callback));
    }

    IEnumerator Waiting(float second, Action callback)
    {
        yield return new WaitForSecondsRealtime(second);
        wait = null;
        callback();
    }

    void StopWait()
    {
        if (wait is not null) StopCoroutine(wait);
        wait = null;
    }

    /// <summary>One claim of the order; none once the screen that bought is gone (the pending claim takes the order).</summary>
    public void ClaimSend()
    {
        if (step != Step.Waiting || member is null) return;
        if (!detached && !screen)
        {
            Debug.Log($"purchase: {member.Name} closed before its claim; the order is left to the pending claim");
            End();
            return;
        }
        if (settled.Contains(orderId))
        {
            Debug.Log("purchase: the pending claim settled the order during the wait; not claimed again");
            End();
            return;
        }
        if (PendingOrder == orderId)
        {
            // The pending claim holds this order now: its reply settles it or frees it for this claim.
            Wait(RetryDelay, ClaimSend);
            return;
        }
        step = Step.Claiming;
        string claimed = orderId;
        if (!Send(member.Face, goodsId, orderId, back => ClaimBack(claimed, back)))
        {
            Debug.Log("purchase: the claim was dropped as a repeat of the same face; counted as no reply");
            ReReward();
        }
    }

    public void ClaimBack(string claimed, BackBean? back)
    {
        if (step != Step.Claiming || claimed != orderId || member is null) return;
        if (!TryRead(back, out var data))
        {
            ReReward();
            return;
        }
        if (member.CopyShowView && MainUI.Instance is { } ui) ui.PassUpgrade = data.showView;
        if (data.state == Granted) Grant(data);
        else if (data.state == NotYet) ReReward();
        else if (data.state < 0) Refused(data);
        else if (member.Bonus) FirstRecharge(data);
        else
        {
            // A state this kind does not know: nothing credited; the order stays listed on the server.
            Debug.LogWarning($"purchase: {member.Name}'s claim answered state {data.state}; left to the pending claim");
            End();
            Notice(13057, 13058);
        }
    }

    /// <summary>A reply the claim can use: an envelope of state 9527 whose back is a reply record.</summary>
    static bool TryRead(BackBean? back, out NormalInfoBack data)
    {
        data = null!;
        return back is { state: Granted } && !string.IsNullOrEmpty(back.back) && WireJson.TryDeserialize(back.back, out data!);
    }

    public void ReReward()
    {
        if (step != Step.Claiming) return;
        if (reNum < 1)
        {
            // Given up: nothing is counted as bought; the credit is left to the pending claim.
            Report(GiveUpReport, "", 1);
            reNum--;
            End();
            Notice(13057, 13058);
            return;
        }
        reNum--;
        step = Step.Waiting;
        Wait(RetryDelay, ClaimSend);
    }

    void Grant(NormalInfoBack data)
    {
        var seller = member!;
        string order = orderId;
        int goods = goodsId;
        End();
        GrantEffects(seller, order, goods);
        PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
        Report(GrantReport, Join(order, User, Stamp(), "1"));
        void Closed() => Report(ClosedReport, Join(order, User, Stamp()));
        if (screen is IPurchaseGrantScreen own && screen)
        {
            own.ShowGranted(data.reward, Closed);
            return;
        }
        ShowReward(data.reward, () =>
        {
            Closed();
            MainUI.Instance?.CheckPassUpgrade();
        }, false);
    }

    /// <summary>A first purchase: its bonus diamonds credited and shown first, then the ordinary credit.</summary>
    public void FirstRecharge(NormalInfoBack data)
    {
        var seller = member!;
        string order = orderId;
        End();
        GrantEffects(seller, order, goodsId);
        ShowFirstRecharge(data, order, "1", false, seller.BonusPassUpgrade ? () => MainUI.Instance?.CheckPassUpgrade() : null);
    }

    /// <summary>
    /// The bonus popup names the first-purchase bonus, whatever the claim; a pending order's
    /// make-up wording is left to the ordinary credit after it, so it shows once.
    /// </summary>
    void ShowFirstRecharge(NormalInfoBack data, string order, string by, bool makeUp, Action? after)
    {
        var bonus = new RewardBean { diamond = (int)Math.Min(data.state, int.MaxValue) };
        PlayerData.Instance.ReceiveRewardBackdata(bonus, null);
        if (data.state != 0)
        {
            Report(GrantReport, Join(order, User, Stamp(), by));
            var popup = ShowReward(bonus, () =>
            {
                Report(ClosedReport, Join(order, User, Stamp()));
                PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
                // The closing popup is destroyed at the end of this frame: the next one opens after it.
                StartCoroutine(NextFrame(() => ShowReward(data.reward, after, makeUp)));
            }, false);
            if (popup is not null)
            {
                Write(popup.titleTxt, BonusTitle);
                Write(popup.tipsTxt, BonusTips);
            }
            return;
        }
        PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
        Report(GrantReport, Join(order, User, Stamp(), by));
        ShowReward(data.reward, () =>
        {
            Report(ClosedReport, Join(order, User, Stamp()));
            after?.Invoke();
        }, makeUp);
    }

    /// <summary>A negative state: the server will not grant this order; nothing is credited.</summary>
    void Refused(NormalInfoBack data)
    {
        Debug.LogWarning($"purchase: {member!.Name}'s claim was refused (state {data.state})");
        settled.Add(orderId);
        End();
        Notice(13055, 13056);
    }

    void GrantEffects(PurchaseMember seller, string order, int goods)
    {
        settled.Add(order);
        if (seller.GrantEffects is { } effects && effectsRun.Add(order)) effects(goods);
        if (screen is IPurchaseScreen s && screen) s.RefreshGoods();
    }

    /// <summary>The purchase is over: the shade goes, the coordinator is free.</summary>
    void End()
    {
        StopWait();
        DelEvent();
        Shade(false);
        step = Step.Idle;
    }

    void Shade(bool on)
    {
        if (screen is IPurchaseScreen s && screen) s.ShowShade(on);
    }

    // ---- shared ----

    /// <summary>Queues one claim; false when the queue's repeat filter dropped it.</summary>
    static bool Send(string face, int value, string order, Action<BackBean?> back)
    {
        var net = NetWork.Instance;
        if (net is null) return false;
        int before = net.sessionId;
        net.NetWortRequest(face, WireJson.Serialize(new NormalInfoSend { value = value, msg = order }), back);
        return net.sessionId != before;
    }

    static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    static AwardsPopupMgr? ShowReward(RewardBean bean, Action? closed, bool makeUp)
    {
        var popup = MainUI.Instance?.ShowPopup<AwardsPopupMgr>();
        if (popup is null)
        {
            Debug.LogWarning("purchase: no screen manager to show the reward popup");
            return null;
        }
        popup.Init(bean, closed, makeUp, false);
        return popup;
    }

    static void Write(Text? text, int id)
    {
        if (text != null) text.text = TextContentMeta.GetText(id);
    }

    static void Notice(int title, int message)
    {
        if (CommonPopupMgr.Instance is { } popup) popup.ShowPopup(title, message, 12001);
        else Debug.LogWarning($"purchase: no common popup to show {title}");
    }

    static string User => PlayerData.Instance.UserId.ToString(CultureInfo.InvariantCulture);

    static string Stamp() => NetWork.SystemTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    static string Join(params string[] fields) => string.Join(':', fields);

    static void Report(int id, string info, int type = 2) => NetWork.Instance?.SendError(id, info, type);
}
