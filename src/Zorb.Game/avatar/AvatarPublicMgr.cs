/*
 * Turns a request from an avatar screen into one reused dialog. AvatarPublicMgr resolves text ids,
 * gets the dialog through Dialog() and hands strings and callbacks to AvatarPublicUI, which fills
 * its widgets. There is no queue: a new request overwrites the texts and callbacks of the one
 * before. A press comes back through Run, which hides the object but keeps it for the next
 * request. When the template cannot be loaded, the request shows nothing and its callbacks do not
 * run.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The avatar screens' shared dialog: a notice with one button, a question with two, and the
/// exchange of avatar cash for coins. Made once under this object and kept.
/// </summary>
public sealed class AvatarPublicMgr : MonoBehaviour
{
    public const string TemplatePath = "Prefab/Avatar/AvatarPublicPopup";
    public const int ExchangeTitle = 13059, ConfirmText = 12001, CancelText = 12002;

    /// <summary>
    /// A static constructor runs once, before the type is first used, so the reset is registered a
    /// single time; it empties Instance so that a later Awake can claim it.
    /// </summary>
    static AvatarPublicMgr() => Engine.RegisterReset(() => Instance = null);
    public static AvatarPublicMgr? Instance { get; private set; }

    public AvatarPublicUI? popupUI;
    public GameObject? popupGo;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        // Only the holder clears the reference, so destroying a second manager leaves the first
        // reachable.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Builds the dialog on the first request and returns the kept one afterwards; null when the
    /// template fails to load, which the callers absorb with "?.".
    /// </summary>
    AvatarPublicUI? Dialog()
    {
        if (popupUI == null)
        {
            if (Resources.Load<GameObject>(TemplatePath) is not { } template)
            {
                Debug.LogError($"avatar dialog: no template '{TemplatePath}'");
                return null;
            }
            popupGo = Instantiate(template, transform);
            popupGo.name = "AvatarPublicPopup";
            popupUI = popupGo.GetComponent<AvatarPublicUI>();
        }
        // Run leaves the object inactive, so each request switches it on again; as last sibling it
        // draws over the others under this parent.
        popupGo!.SetActive(true);
        popupGo.transform.SetAsLastSibling();
        return popupUI;
    }

    static string T(int id) => TextContentMeta.GetText(id);

    /// <summary>The notice with one button; <paramref name="debugLog"/> is neither shown nor stored.</summary>
    public void ShowPopup(int titleId, int infoId, int enterId, Action? enterCallback, string debugLog = "") =>
        ShowPopup(T(titleId), T(infoId), T(enterId), enterCallback, debugLog);

    public void ShowPopup(string title, string info, string enter, Action? enterCallback, string debugLog = "") =>
        Dialog()?.ShowPopup(title, info, enter, enterCallback);

    /// <summary>The question with two buttons.</summary>
    public void ShowPopup(int titleId, int infoId, int confirmId, int cancelId, Action? confirmCallback, Action? cancelCallback, string debugLog = "") =>
        ShowPopup(T(titleId), T(infoId), T(confirmId), T(cancelId), confirmCallback, cancelCallback, debugLog);

    public void ShowPopup(string title, string info, string confirm, string cancel, Action? confirmCallback, Action? cancelCallback, string debugLog = "") =>
        Dialog()?.ShowPopup(title, info, confirm, cancel, confirmCallback, cancelCallback);

    /// <summary>The exchange form: the cash given and the coins received, grouped as the rest of the game writes amounts.</summary>
    public void BuyCash(int cashCount, int coinCount, Action? confirmCallback, Action? cancelCallback) =>
        Dialog()?.BuyCash(T(ExchangeTitle), cashCount.ToString("N0", CultureInfo.InvariantCulture),
            coinCount.ToString("N0", CultureInfo.InvariantCulture), T(ConfirmText), T(CancelText), confirmCallback, cancelCallback);
}

/// <summary>The dialog's view: texts, the message or exchange area, and the two buttons' actions.</summary>
public sealed class AvatarPublicUI : MonoBehaviour
{
    public Text? titleTxt, infoTxt, enterTxt, cancleTxt, cashTxt, coinTxt;
    public Button? enterBtn, cancleBtn;
    public GameObject? infoGo, cashPanelGo;
    public Action? enterEvent, cancelEvent;

    protected override void Awake()
    {
        // The handlers read enterEvent and cancelEvent at the moment of the press, so a new
        // request only replaces those fields and adds no listener.
        enterBtn?.onClick.AddListener(OnClickEnter);
        cancleBtn?.onClick.AddListener(OnClickCancel);
    }

    public void ShowPopup(string title, string info, string enter, Action? enterCallback)
    {
        Area(message: true);
        Set(titleTxt, title);
        Set(infoTxt, info);
        Set(enterTxt, enter);
        Buttons(cancel: false);
        enterEvent = enterCallback;
        // A notice has no cancel action; clearing it drops the callback a former question left
        // here.
        cancelEvent = null;
    }

    public void ShowPopup(string title, string info, string confirm, string cancel, Action? confirmCallback, Action? cancelCallback)
    {
        Area(message: true);
        Set(titleTxt, title);
        Set(infoTxt, info);
        Set(enterTxt, confirm);
        Set(cancleTxt, cancel);
        Buttons(cancel: true);
        enterEvent = confirmCallback;
        cancelEvent = cancelCallback;
    }

    /// <summary>
    /// The amounts arrive as finished text, already grouped by the manager: 12500 comes in as
    /// "12,500".
    /// </summary>
    public void BuyCash(string title, string cash, string coins, string confirm, string cancel, Action? confirmCallback, Action? cancelCallback)
    {
        Area(message: false);
        Set(titleTxt, title);
        Set(cashTxt, cash);
        Set(coinTxt, coins);
        Set(enterTxt, confirm);
        Set(cancleTxt, cancel);
        Buttons(cancel: true);
        enterEvent = confirmCallback;
        cancelEvent = cancelCallback;
    }

    /// <summary>Each button runs the caller's action first, then hides the dialog.</summary>
    public void OnClickEnter() => Run(enterEvent);
    public void OnClickCancel() => Run(cancelEvent);

    void Run(Action? action)
    {
        MusicTool.Instance?.PlaySound();
        action?.Invoke();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Sets both areas on each request, because the reused dialog still has the state of its last
    /// form; message and exchange are never switched on together.
    /// </summary>
    void Area(bool message)
    {
        if (infoGo) infoGo!.SetActive(message);
        if (cashPanelGo) cashPanelGo!.SetActive(!message);
    }

    /// <summary>
    /// The enter button serves all three forms; only cancel varies, and a notice hides it.
    /// </summary>
    void Buttons(bool cancel)
    {
        if (enterBtn) enterBtn!.gameObject.SetActive(true);
        if (cancleBtn) cancleBtn!.gameObject.SetActive(cancel);
    }

    /// <summary>
    /// A text left unassigned is skipped, and the rest of the dialog still fills.
    /// </summary>
    static void Set(Text? t, string s)
    {
        if (t) t!.text = s;
    }
}
