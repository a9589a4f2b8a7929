/*
 * Shows the scene's modal dialogs through one manager that registers itself in Awake both as
 * Instance and as the popup service of NetWork. The public Show methods turn text ids into texts,
 * get the view from Open or Popup, write the labels, wrap the callers' actions and then choose the
 * visible buttons. Because they all fill the same view, a second request replaces the one on
 * screen instead of queueing behind it. Closing and Staying decide whether a click hides the
 * popup. Help popups take another path: each call builds a separate object.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The one shared modal popup of a scene (one, two or three buttons, error, update and exchange
/// forms) and the help popups above it; texts come as text ids or as finished texts.
/// </summary>
public sealed class CommonPopupMgr : MonoBehaviour, INetPopup
{
    public const string PopupPath = "Prefab/Other/PublicPopup";
    public const string HelpPath = "Prefab/Other/HelpPopup";

    /// <summary>
    /// Registers a reset that drops the static reference, which would otherwise keep pointing to a
    /// manager from before the reset.
    /// </summary>
    static CommonPopupMgr() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The registered manager of the scene, or null.</summary>
    public static CommonPopupMgr? Instance { get; private set; }

    /// <summary>
    /// The view and its object are created together by Popup and reused after that; hiding only
    /// deactivates them, so the last texts and actions remain stored.
    /// </summary>
    public CommonPopupUI? popupUI;
    public GameObject? popupGo;

    protected override void Awake()
    {
        // The first manager keeps the role. A later one returns before registering, so the network
        // client's popups keep going to the first.
        if (Instance is not null && Instance != this) return;
        Instance = this;
        NetWork.Popup = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered manager clears the registration; a duplicate being destroyed must
        // not unregister the live one.
        if (Instance != this) return;
        Instance = null;
        // NetWork.Popup is checked separately because another object may have taken that place
        // since Awake.
        if (ReferenceEquals(NetWork.Popup, this)) NetWork.Popup = null;
    }

    // One button

    public void ShowPopup(int titleId, int infoId, int enterId, Action? enterCallback = null, string? debugLog = null) =>
        ShowPopup(Text(titleId), Text(infoId), Text(enterId), enterCallback, debugLog);

    /// <summary>
    /// The id overload ends here after its lookups. A null enterCallback still gives a working
    /// button, since Closing wraps it in an action that just hides the popup.
    /// </summary>
    public void ShowPopup(string title, string info, string enter, Action? enterCallback = null, string? debugLog = null)
    {
        var ui = Open(title, info, debugLog);
        // Without a view nothing is shown and the callback is never run, so callers cannot count
        // on an answer.
        if (ui is null) return;
        CommonPopupUI.Write(ui.txtEnter, enter);
        ui.enterEvent = Closing(enterCallback);
        ui.ShowButtons(enter: true, confirm: false, cancel: false);
    }

    // Two buttons

    public void ShowPopup(int titleId, int infoId, int confirmId, int cancelId, Action? confirmCallback, Action? cancelCallback, string? debugLog = null) =>
        ShowPopup(Text(titleId), Text(infoId), Text(confirmId), Text(cancelId), confirmCallback, cancelCallback, debugLog);

    /// <summary>
    /// For messages already composed at run time, while title and button labels still come from
    /// text ids.
    /// </summary>
    public void ShowPopup(int titleId, string info, int confirmId, int cancelId, Action? confirmCallback, Action? cancelCallback, string? debugLog = null) =>
        ShowPopup(Text(titleId), info, Text(confirmId), Text(cancelId), confirmCallback, cancelCallback, debugLog);

    public void ShowPopup(string title, string info, string confirm, string cancel, Action? confirmCallback, Action? cancelCallback, string? debugLog = null)
    {
        var ui = Open(title, info, debugLog);
        if (ui is null) return;
        TwoButtons(ui, confirm, cancel, Closing(confirmCallback), Closing(cancelCallback));
    }

    // Errors and the forced update

    /// <summary>Confirm closes; the help button (in the cancel place) leaves the popup up.</summary>
    public void ShowErrorPopup(int titleId, int infoId, int confirmId, int helpId, Action? confirmCallback, Action? helpCallback, string? debugLog = null)
    {
        var ui = Open(Text(titleId), Text(infoId), debugLog);
        if (ui is null) return;
        TwoButtons(ui, Text(confirmId), Text(helpId), Closing(confirmCallback), Staying(helpCallback));
    }

    /// <summary>Help (in the enter place) stays; confirm and cancel close.</summary>
    public void ShowErrorPopup(int titleId, int infoId, int confirmId, int cancelId, int helpId,
        Action? confirmCallback, Action? cancelCallback, Action? helpCallback, string? debugLog = null)
    {
        var ui = Open(Text(titleId), Text(infoId), debugLog);
        if (ui is null) return;
        CommonPopupUI.Write(ui.txtEnter, Text(helpId));
        CommonPopupUI.Write(ui.txtConfirm, Text(confirmId));
        CommonPopupUI.Write(ui.txtCancel, Text(cancelId));
        ui.enterEvent = Staying(helpCallback);
        ui.confirmEvent = Closing(confirmCallback);
        ui.cancelEvent = Closing(cancelCallback);
        ui.ShowButtons(enter: true, confirm: true, cancel: true);
    }

    /// <summary>Neither button closes it: the app cannot go on without the update.</summary>
    public void ShowUpdatePopup(int titleId, int infoId, int confirmId, int helpId, Action? confirmCallback, Action? helpCallback, string? debugLog = null)
    {
        var ui = Open(Text(titleId), Text(infoId), debugLog);
        if (ui is null) return;
        TwoButtons(ui, Text(confirmId), Text(helpId), Staying(confirmCallback), Staying(helpCallback));
    }

    // Exchanges

    /// <summary>Asks to exchange diamonds for coins.</summary>
    public void BuyCash(int diamCount, int buyCount, Action? confirmCallback, Action? cancelCallback) =>
        Exchange(13059, ui => (ui.buyCashGo, ui.txtDiam1, ui.txtCash), diamCount, buyCount, confirmCallback, cancelCallback);

    /// <summary>Asks to exchange diamonds for power.</summary>
    public void BuyPower(int diamCount, int buyCount, Action? confirmCallback, Action? cancelCallback) =>
        Exchange(13061, ui => (ui.buyPowerGo, ui.txtDiam2, ui.txtPower), diamCount, buyCount, confirmCallback, cancelCallback);

    /// <summary>
    /// The layout is a function because its fields can only be read once the popup exists. It picks
    /// the group to show and the two number fields in it, so both exchanges share all the other
    /// steps.
    /// </summary>
    void Exchange(int titleId, Func<CommonPopupUI, (GameObject? group, Text? diamonds, Text? amount)> layout,
        int diamCount, int buyCount, Action? confirmCallback, Action? cancelCallback)
    {
        var ui = Popup();
        if (ui is null) return;
        var (group, diamonds, amount) = layout(ui);
        CommonPopupUI.Write(ui.txtTitle, Text(titleId));
        // Clearing the developer text makes OnClickLog do nothing here; otherwise it would still
        // hold the text of an earlier message popup.
        ui.logInfo = null;
        ui.info = "";
        ui.ShowGroup(group);
        // Whole numbers with the player's group separators: 12500 becomes "12,500" under an en-US
        // culture.
        CommonPopupUI.Write(diamonds, diamCount.ToString("N0", CultureInfo.CurrentCulture));
        CommonPopupUI.Write(amount, buyCount.ToString("N0", CultureInfo.CurrentCulture));
        TwoButtons(ui, Text(12001), Text(12002), Closing(confirmCallback), Closing(cancelCallback));
    }

    // Help

    /// <summary>A new help popup above everything the manager shows; its close button destroys it.</summary>
    public HelpPopupUI? ShowHelp(int titleId, int infoId)
    {
        var template = Resources.Load<GameObject>(HelpPath);
        if (template is null) return null;
        // A fresh copy for each call, so several help popups can be open at once, and closing one
        // leaves the others.
        var go = Instantiate(template, transform);
        go.transform.SetAsLastSibling();
        go.SetActive(true);
        var help = go.GetComponent<HelpPopupUI>();
        if (help is null)
        {
            Debug.LogError($"{HelpPath} has no HelpPopupUI");
            // The copy is already active at this point, so it has to be removed or it would stay
            // on screen with no script to close it.
            Destroy(go);
            return null;
        }
        help.Init(titleId, infoId);
        return help;
    }

    // The error policy of the game-server client

    void INetPopup.ShowOneButton(int titleId, int messageId, int buttonId, Action onClick) =>
        ShowPopup(titleId, messageId, buttonId, onClick);

    void INetPopup.ShowError(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp) =>
        ShowErrorPopup(titleId, messageId, confirmId, helpId, onConfirm, onHelp);

    void INetPopup.ShowUpdate(int titleId, int messageId, int confirmId, int helpId, Action onConfirm, Action onHelp) =>
        ShowUpdatePopup(titleId, messageId, confirmId, helpId, onConfirm, onHelp);

    /// <summary>
    /// This calls the public ShowHelp, not itself, because an explicit interface member cannot be
    /// reached without a cast to INetPopup. The returned popup is dropped.
    /// </summary>
    void INetPopup.ShowHelp(int titleId, int textId) => ShowHelp(titleId, textId);

    // Building blocks

    static string Text(int id) => TextContentMeta.GetText(id);

    // The popup is hidden before the caller's action runs, so a popup that the action opens stays up.
    Action Closing(Action? action) => () =>
    {
        Hide();
        action?.Invoke();
    };

    /// <summary>
    /// Gives a non-null action even for a null argument; such a button does nothing except play its
    /// click sound.
    /// </summary>
    static Action Staying(Action? action) => () => action?.Invoke();

    /// <summary>
    /// The enter action of an earlier popup is left in place, which has no effect while its button
    /// is hidden.
    /// </summary>
    static void TwoButtons(CommonPopupUI ui, string confirm, string cancel, Action onConfirm, Action onCancel)
    {
        CommonPopupUI.Write(ui.txtConfirm, confirm);
        CommonPopupUI.Write(ui.txtCancel, cancel);
        ui.confirmEvent = onConfirm;
        ui.cancelEvent = onCancel;
        ui.ShowButtons(enter: false, confirm: true, cancel: true);
    }

    /// <summary>
    /// Common start of the message popups. A null result means that no view could be made, and the
    /// caller must stop before touching the buttons.
    /// </summary>
    CommonPopupUI? Open(string title, string info, string? debugLog)
    {
        var ui = Popup();
        if (ui is null) return null;
        CommonPopupUI.Write(ui.txtTitle, title);
        CommonPopupUI.Write(ui.txtInfo, info);
        ui.logInfo = debugLog;
        // An empty info marks that the message itself is showing. With an old value left here, the
        // first click on the log button would bring back the previous popup's message instead of
        // showing the new developer text.
        ui.info = "";
        ui.ShowGroup(ui.infoGo);
        return ui;
    }

    /// <summary>The shared popup, made visible and last among the manager's children; created on first use.</summary>
    CommonPopupUI? Popup()
    {
        // Both references are tested, so losing either one leads to a new copy.
        if (!popupUI || !popupGo)
        {
            var template = Resources.Load<GameObject>(PopupPath);
            if (template is null) return null;
            popupGo = Instantiate(template, transform);
            popupUI = popupGo.GetComponent<CommonPopupUI>();
            if (popupUI is null)
            {
                Debug.LogError($"{PopupPath} has no CommonPopupUI");
                Destroy(popupGo);
                // Clearing the reference with the destroyed copy lets the next request try again
                // from the start.
                popupGo = null;
                return null;
            }
        }
        popupGo!.SetActive(true);
        return popupUI;
    }

    /// <summary>Hides the shared popup.</summary>
    public void Hide()
    {
        // Hides without running any button action, and does nothing before the first popup was
        // created.
        if (popupGo) popupGo!.SetActive(false);
    }
}
