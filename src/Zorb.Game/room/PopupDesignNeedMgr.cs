using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The mission's needs over the room: on entry to a fresh full room (closing itself after a moment)
/// and when the player tries to finish too early. Its rows mirror the room's; a need button closes
/// it and runs the room's own.
/// </summary>
public sealed class PopupDesignNeedMgr : MonoBehaviour
{
    public const string ShowClip = "NeedShow", HideClip = "NeedHide";
    /// <summary>How long the entry popup stays, and how long the guide's close waits.</summary>
    public const float AutoCloseSeconds = 2.2f, GuideCloseSeconds = 0.5f;
    /// <summary>The guide space of the third room that holds the entry popup open.</summary>
    public const int HoldSpace = 19;

    public GameObject? closeBtnGo, infoGo, needsShadeGo;
    public Animator? anim;
    public NeedCtrl?[] needs = new NeedCtrl?[3];
    public ShopViewCore? view;
    public Button? btnNeed1, btnNeed2, btnNeed3, btnClose;
    /// <summary>What follows the entry popup (the room's bubbles); it runs however the popup goes.</summary>
    Action? pending;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnNeed1?.onClick.AddListener(OnClickNeed1);
        btnNeed2?.onClick.AddListener(OnClickNeed2);
        btnNeed3?.onClick.AddListener(OnClickNeed3);
        btnClose?.onClick.AddListener(OnClickClose);
    }

    /// <summary>From the finish button: the rows with the explanation and a close button.</summary>
    public void Init(ShopViewCore view)
    {
        Wire();
        this.view = view;
        closeBtnGo?.SetActive(true);
        infoGo?.SetActive(true);
        needsShadeGo?.SetActive(false);
        InitProgress();
    }

    /// <summary>On entry: shows the rows and either closes itself after a moment or stays until the guide closes it.</summary>
    public void InitAuto(ShopViewCore view, Action? callback, bool isClose)
    {
        Wire();
        this.view = view;
        anim?.Play(ShowClip);
        closeBtnGo?.SetActive(true);
        infoGo?.SetActive(true);
        needsShadeGo?.SetActive(true);
        InitProgress();
        GlobalTools.DebugLog("room: needs shown on entry", 1);
        if (isClose)
        {
            pending = callback;
            StartCoroutine(HideLater(AutoCloseSeconds));
        }
        else callback?.Invoke();
    }

    /// <summary>The guide closes the third room's entry popup; the room's bubbles follow.</summary>
    public void GuideForHideWait()
    {
        var room = view;
        pending = () => room?.shopViewScene?.GuideThridRoom();
        StartCoroutine(HideLater(GuideCloseSeconds));
    }

    System.Collections.IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        anim?.Play(HideClip);
        var then = TakePending();
        if (MainUI.Instance is { } ui) ui.HideNeedPopup(gameObject, then);
        else
        {
            gameObject.SetActive(false);
            then?.Invoke();
        }
    }

    Action? TakePending()
    {
        var then = pending;
        pending = null;
        return then;
    }

    /// <summary>Each row takes the room's row of the same place: hidden, or a copy.</summary>
    void InitProgress()
    {
        if (view == null) return;
        for (int i = 0; i < needs.Length; i++)
        {
            if (needs[i] is not { } row) continue;
            var source = i < view.needs.Length ? view.needs[i] : null;
            bool shown = source != null && source.gameObject.activeSelf;
            row.gameObject.SetActive(shown);
            if (shown) row.CopyNeed(source!);
        }
    }

    /// <summary>The third room's tutorial holds the popup while its space 19 is up.</summary>
    bool Held()
    {
        var p = PlayerData.Instance;
        return p.ConductType == 1 && view?.MissionId == 19997 && (GuideMgr.Instance?.isActive(HoldSpace - 1) ?? false);
    }

    public void OnClickNeed1()
    {
        if (Held()) return;
        Close(view is { } v ? v.OnClickNeed1 : null);
    }

    public void OnClickNeed2() => Close(view is { } v ? v.OnClickNeed2 : null);

    public void OnClickNeed3()
    {
        if (Held()) return;
        Close(view is { } v ? v.OnClickNeed3 : null);
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        if (Held()) return;
        Close(null);
    }

    void Close(Action? then)
    {
        // A tap before the entry popup closes itself must not leave the room without its bubbles.
        StopAllCoroutines();
        var entry = TakePending();
        view?.HandShowCtrl();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
        entry?.Invoke();
        then?.Invoke();
    }
}
