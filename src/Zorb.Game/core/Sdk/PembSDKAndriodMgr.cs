/*
 * Carries requests from the game to the Android SDK object and turns its answers into C# events. A
 * request passes through Send to an object created on first use; the answer comes back later as a
 * call to the public method named after its outcome, which logs the kind and raises the matching
 * event through Raise. Two answers differ: the initialization answer starts the login directly,
 * and the logout answer also reaches the game-server client. One instance lives across scenes, and
 * it takes the name the answers are addressed to in Start.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The client's only road to the account, payment and sharing SDK on the Android side: requests are
/// calls by method name with one text, answers arrive as messages to "PembSdkGo" and are raised as events.
/// </summary>
public sealed class PembSDKAndriodMgr : MonoBehaviour, INetLogout
{
    /// <summary>The Android class of the SDK's object.</summary>
    public const string AndroidClass = "com.tovrel.tamzorb.PembSdkMgr";
    /// <summary>The engine object the Android side addresses every answer to.</summary>
    public const string GoName = "PembSdkGo";

    static PembSDKAndriodMgr() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The live bridge, or null.</summary>
    public static PembSDKAndriodMgr? Instance { get; private set; }

    /// <summary>
    /// Null until the first request, so creating the bridge alone does not touch the Android side.
    /// </summary>
    IAndroidObject? jo;

    /// <summary>
    /// The bridge outlives scenes, so a screen has to remove its handlers when it goes away;
    /// otherwise the event keeps it referenced and calls it again. A successful login text is split
    /// by PembAnswer.TryParseLogin: "T-2-K" gives ticket T, type 2 and token K.
    /// </summary>
    public event FinishCallbackStr? OnStartPembLoginSucceed;
    public event FinishCallbackStr? OnStartPembLoginCancel;
    public event FinishCallbackStr? OnStartPembLoginFail;
    public event FinishCallbackStr? OnShowUserCenterSucceed;
    public event FinishCallbackStr? OnShowUserCenterCancel;
    public event FinishCallbackStr? OnShowUserCenterFail;
    public event FinishCallbackStr? OnSwitchAccountSucceed;
    public event FinishCallbackStr? OnSwitchAccountCancel;
    public event FinishCallbackStr? OnSwitchAccountFail;
    public event FinishCallbackStr? OnPembLogoutSucceed;
    /// <summary>
    /// PembAnswer.PayOrderId takes the order id from the third part: "a-b-77" gives "77", while
    /// "a-b" gives null.
    /// </summary>
    public event FinishCallbackStr? OnStartPembPaySucceed;
    public event FinishCallbackStr? OnStartPembPayCancel;
    public event FinishCallbackStr? OnStartPembPayFail;
    /// <summary>
    /// PembAnswer.LocalPrices reads the price before the product id: "4.99:gold1-9.99:gold2" gives
    /// (gold1, 4.99) and (gold2, 9.99).
    /// </summary>
    public event FinishCallbackStr? OnQuerySkuLocalPriceSucceed;
    public event FinishCallbackStr? OnQuerySkuLocalPriceFail;
    public event FinishCallbackStr? OnFacebookShareSucceed;
    public event FinishCallbackStr? OnFacebookShareCancel;
    public event FinishCallbackStr? OnFacebookShareFail;
    public event FinishCallbackStr? OnFacebookInviteSucceed;
    public event FinishCallbackStr? OnFacebookInviteCancel;
    public event FinishCallbackStr? OnFacebookInviteFail;
    public event FinishCallbackStr? OnFacebookbindSucceed;
    public event FinishCallbackStr? OnFacebookbindCancel;
    public event FinishCallbackStr? OnFacebookbindFail;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            // A second bridge, for example from loading its scene again, removes itself at once
            // and returns before it can replace Instance or NetWork.Logout.
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        // Answers can arrive after a scene change, so the object and its subscriptions must
        // survive it.
        DontDestroyOnLoad(gameObject);
        NetWork.Logout = this;
    }

    protected override void Start()
    {
        // The Android side finds its receiver by object name, so any other name would lose the
        // answers. Only the registered bridge takes the name.
        if (Instance == this) gameObject.name = GoName;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake also ends up here and must leave the live registration
        // alone.
        if (Instance != this) return;
        Instance = null;
        if (ReferenceEquals(NetWork.Logout, this)) NetWork.Logout = null;
    }

    /// <summary>Joins texts with '-' and no escaping; one part gives itself.</summary>
    public static string ConnectStr(IReadOnlyList<string> parts) => string.Join('-', parts);

    // Requests

    public void SDKInitialize() => Send("SDKInitialize", "");
    public void StartPembLogin() => Send("StartPembLogin", "");
    public void UpdateLang(string lang) => Send("UpdateLang", lang);
    public void ShowUserCenter() => Send("ShowUserCenter", "");
    public void SwitchAccount() => Send("SwitchAccount", "");
    public void PembLogout() => Send("PembLogout", "");
    /// <summary>
    /// The order of the parts is the message format: server "3", role "77" and name "Ann" are sent
    /// as "3-77-Ann".
    /// </summary>
    public void CreateRoleTracking(string serverId, string roleId, string roleName) =>
        Send("CreateRoleTracking", ConnectStr([serverId, roleId, roleName]));
    public void EventTracking(string eventStr) => Send("EventTracking", eventStr);
    /// <summary>
    /// Also one joined text, with the order server, reference, pay type, extra. The outcome arrives
    /// in one of the three StartPembPay answers.
    /// </summary>
    public void StartPembPay(string serverId, string referenceId, string payType, string gameExt) =>
        Send("StartPembPay", ConnectStr([serverId, referenceId, payType, gameExt]));
    /// <summary>Asks the store's prices; the caller joins the product ids with '-'.</summary>
    public void QuerySkuLocalPrice(string ids) => Send("QuerySkuLocalPrice", ids);
    public void FacebookShare() => Send("FacebookShare", "");
    /// <summary>Shares a JPEG file of the data folder by its full path.</summary>
    public void ShareImage(string path) => Send("ShareImage", path);
    /// <summary>
    /// Calls the object directly because Send only carries a string; the image bytes go under the
    /// same method name.
    /// </summary>
    public void ShareImage(byte[] bytes) => Object.Call("ShareImage", bytes);
    public void FacebookInvite() => Send("FacebookInvite", "");
    public void Facebookbind() => Send("Facebookbind", "");

    /// <summary>
    /// Created once and then reused. If creation throws, jo stays null and the next request tries
    /// again.
    /// </summary>
    IAndroidObject Object => jo ??= AndroidBridge.Current.CreateObject(AndroidClass);

    /// <summary>
    /// Requests without data pass an empty text, so every call made through here has the same
    /// shape: a method name and one string.
    /// </summary>
    void Send(string method, string argument) => Object.Call(method, argument);

    /// <summary>Waits the given real seconds, then calls back once.</summary>
    public IEnumerator Wait(float seconds, Action callback)
    {
        // Real time keeps running when the game's time scale is zero, so the wait also ends during
        // a pause. Nothing happens until the returned enumerator is run as a coroutine.
        yield return new WaitForSecondsRealtime(seconds);
        callback();
    }

    // Answers, called by the Android side by name. The texts carry tickets, tokens and order ids:
    // only the kind of answer is ever logged.

    /// <summary>The SDK is ready: the login starts at once, whatever the text.</summary>
    public void SDKInitializeState(string str)
    {
        GlobalTools.DebugLog("sdk: SDKInitializeState", 1);
        // The result of this login arrives separately, in one of the three StartPembLogin answers.
        StartPembLogin();
    }

    /// <summary>
    /// The Android side calls these methods by name, so renaming one breaks its answer without a
    /// compile error; nameof only keeps the log text in step.
    /// </summary>
    public void StartPembLoginSucceed(string str) => Raise(OnStartPembLoginSucceed, nameof(StartPembLoginSucceed), str);
    public void StartPembLoginCancel(string str) => Raise(OnStartPembLoginCancel, nameof(StartPembLoginCancel), str);
    public void StartPembLoginFail(string str) => Raise(OnStartPembLoginFail, nameof(StartPembLoginFail), str);
    public void ShowUserCenterSucceed(string str) => Raise(OnShowUserCenterSucceed, nameof(ShowUserCenterSucceed), str);
    public void ShowUserCenterCancel(string str) => Raise(OnShowUserCenterCancel, nameof(ShowUserCenterCancel), str);
    public void ShowUserCenterFail(string str) => Raise(OnShowUserCenterFail, nameof(ShowUserCenterFail), str);
    public void SwitchAccountSucceed(string str) => Raise(OnSwitchAccountSucceed, nameof(SwitchAccountSucceed), str);
    public void SwitchAccountCancel(string str) => Raise(OnSwitchAccountCancel, nameof(SwitchAccountCancel), str);
    public void SwitchAccountFail(string str) => Raise(OnSwitchAccountFail, nameof(SwitchAccountFail), str);
    public void PembLogoutSucceed(string str) => RaiseLogout(str);
    public void StartPembPaySucceed(string str) => Raise(OnStartPembPaySucceed, nameof(StartPembPaySucceed), str);
    public void StartPembPayCancel(string str) => Raise(OnStartPembPayCancel, nameof(StartPembPayCancel), str);
    public void StartPembPayFail(string str) => Raise(OnStartPembPayFail, nameof(StartPembPayFail), str);
    public void QuerySkuLocalPriceSucceed(string str) => Raise(OnQuerySkuLocalPriceSucceed, nameof(QuerySkuLocalPriceSucceed), str);
    public void QuerySkuLocalPriceFail(string str) => Raise(OnQuerySkuLocalPriceFail, nameof(QuerySkuLocalPriceFail), str);
    public void FacebookShareSucceed(string str) => Raise(OnFacebookShareSucceed, nameof(FacebookShareSucceed), str);
    public void FacebookShareCancel(string str) => Raise(OnFacebookShareCancel, nameof(FacebookShareCancel), str);
    public void FacebookShareFail(string str) => Raise(OnFacebookShareFail, nameof(FacebookShareFail), str);
    public void FacebookInviteSucceed(string str) => Raise(OnFacebookInviteSucceed, nameof(FacebookInviteSucceed), str);
    public void FacebookInviteCancel(string str) => Raise(OnFacebookInviteCancel, nameof(FacebookInviteCancel), str);
    public void FacebookInviteFail(string str) => Raise(OnFacebookInviteFail, nameof(FacebookInviteFail), str);
    public void FacebookbindSucceed(string str) => Raise(OnFacebookbindSucceed, nameof(FacebookbindSucceed), str);
    public void FacebookbindCancel(string str) => Raise(OnFacebookbindCancel, nameof(FacebookbindCancel), str);
    public void FacebookbindFail(string str) => Raise(OnFacebookbindFail, nameof(FacebookbindFail), str);

    /// <summary>
    /// The event is passed in as its current delegate, which is null without subscribers; the
    /// answer is then logged as such and dropped, not kept for a later subscriber. Handlers receive
    /// an empty string in place of null and run one after another within the call.
    /// </summary>
    static void Raise(FinishCallbackStr? handlers, string kind, string str)
    {
        GlobalTools.DebugLog(handlers is null ? $"sdk: {kind} (no subscriber)" : $"sdk: {kind}", 1);
        handlers?.Invoke(str ?? "");
    }

    // The game-server client's logout sees the same answer as the screens do.
    Action<string>? netLogout;

    /// <summary>
    /// Separate from the public event of the same name: INetLogout wants Action&lt;string&gt;, a
    /// different delegate type from FinishCallbackStr, so its subscribers are kept in a field of
    /// their own.
    /// </summary>
    event Action<string>? INetLogout.OnPembLogoutSucceed
    {
        add => netLogout += value;
        remove => netLogout -= value;
    }

    void RaiseLogout(string str)
    {
        // Screens are told first, then the network client. Raise logs on behalf of both, so its
        // "no subscriber" note refers only to the public event.
        Raise(OnPembLogoutSucceed, nameof(PembLogoutSucceed), str);
        netLogout?.Invoke(str ?? "");
    }
}
