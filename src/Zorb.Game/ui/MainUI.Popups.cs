using System.Collections;
using Zorb.Platform.Motion;

namespace Zorb.Game;

// Popups bounce in over a dark shadow and shrink out; overlays, the loading indicator, forwarders.
public sealed partial class MainUI
{
    /// <summary>How dark the shared shadow gets behind a popup, and behind a caller-owned one.</summary>
    public const float PopupShadowAlpha = 0.6f, OwnPopupShadowAlpha = 0.5f;
    /// <summary>How long a request may run before the loading indicator shows.</summary>
    public const float LoadingDelay = 1f;

    /// <summary>The running fade of a popup shadow.</summary>
    public Tween? shadowAnim;
    /// <summary>Requests in flight that asked for the loading indicator.</summary>
    public int loadNum;
    Coroutine? loadingWait;

    /// <summary>Shows the popup of class T in front of the others.</summary>
    public T? ShowPopup<T>(bool isAnim = true) where T : Component
    {
        Shade(true);
        ResetShadowPlace();
        var popup = Find<T>(popupRoot) ?? CreateFromResources<T>(2);
        if (popup is null)
        {
            Shade(false);
            return null;
        }
        var go = popup.gameObject;
        var t = popup.transform;
        t.DOKill();
        if (!isAnim)
        {
            popUpShadow?.transform.SetAsLastSibling();
            t.localScale = Vector3.One;
            go.SetActive(true);
            t.SetAsLastSibling();
            Shade(false);
            PopupLine(go, "shown");
            return popup;
        }
        shadowAnim?.Kill();
        if (popUpShadow != null)
        {
            popUpShadow.color = new Color(0, 0, 0, 0);
            popUpShadow.gameObject.SetActive(isShowShade);
            popUpShadow.transform.SetAsLastSibling();
            shadowAnim = popUpShadow.DOFade(PopupShadowAlpha, 0.4f).SetUpdate(true).OnComplete(() => Shade(false));
        }
        t.localScale = new Vector3(0.1f);
        go.SetActive(true);
        t.SetAsLastSibling();
        Bounce(t, () =>
        {
            Shade(false);
            PopupLine(go, "shown");
        });
        return popup;
    }

    /// <summary>Closes a popup; the shadow fades out, or stays behind a popup that keeps it.</summary>
    public void HidePopup(GameObject popup, Action? callback = null, bool isAnim = true, bool isDestroy = false)
    {
        Shade(true);
        ResetShadowPlace();
        int index = GetShadowSiblingIndex();
        var t = popup.transform;
        t.DOKill();
        void Closed()
        {
            popup.SetActive(false);
            PopupLine(popup, "closed");
            if (isDestroy) Destroy(popup);
            Shade(false);
            callback?.Invoke();
        }
        if (isAnim)
        {
            shadowAnim?.Kill();
            if (index == -1) FadeShadowOut(popUpShadow);
            else popUpShadow?.transform.SetSiblingIndex(index);
            Timeline(t).Append(t.DOScale(0, 0.15f)).AppendCallback(Closed);
        }
        else
        {
            if (index == -1) popUpShadow?.gameObject.SetActive(false);
            else popUpShadow?.transform.SetSiblingIndex(index);
            Closed();
        }
        After(0.16f, () =>
        {
            Shade(true);
            BackMainScene();
        });
    }

    /// <summary>
    /// Where the shared shadow goes back to when a popup closes: behind the pass prize check popup,
    /// or an on-screen room activity popup, just below it; -1 when it should fade out.
    /// </summary>
    public int GetShadowSiblingIndex()
    {
        if (popUpShadow is null || popupRoot is null) return -1;
        int s = popUpShadow.transform.GetSiblingIndex();
        if (s <= 0) return -1;
        var child = popupRoot.GetChild(s - 1);
        if (!child.gameObject.activeSelf && s >= 2) child = popupRoot.GetChild(s - 2);
        if (child.gameObject.name == "PopupCheckPrizes(Clone)") return child.GetSiblingIndex();
        if (child.gameObject.activeSelf && child.gameObject.name == "ActivityRoomPopup(Clone)" && CanvasX(child) < GameWidth)
            return child.GetSiblingIndex();
        return -1;
    }

    /// <summary>
    /// A node's horizontal place in canvas units from the canvas centre. World space is screen
    /// pixels here, so the on-screen test reads the canvas's own units and holds at any window size.
    /// </summary>
    static float CanvasX(Transform node)
    {
        var canvas = node.gameObject.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas is null) return node.position.X;
        return canvas.transform.InverseTransformPoint(node.position).X;
    }

    /// <summary>Shows a popup the caller owns with the popup bounce, over its own shadow or the shared one.</summary>
    public void ShowPopup2(GameObject popup, Image? shadow, Action? callback)
    {
        if (shadow is null)
        {
            shadow = popUpShadow;
            ResetShadowPlace();
        }
        Shade(false);
        shadowAnim?.Kill();
        if (shadow != null)
        {
            shadow.color = new Color(0, 0, 0, 0);
            shadow.gameObject.SetActive(true);
            shadow.transform.SetAsLastSibling();
            shadowAnim = shadow.DOFade(OwnPopupShadowAlpha, 0.4f).SetUpdate(true).OnComplete(() => Shade(false));
        }
        var t = popup.transform;
        t.DOKill();
        t.localScale = new Vector3(0.1f);
        popup.SetActive(true);
        t.SetAsLastSibling();
        Bounce(t, () =>
        {
            Shade(false);
            PopupLine(popup, "shown");
            callback?.Invoke();
        });
    }

    /// <summary>Shrinks out a popup the caller owns; the hide is always animated.</summary>
    public void HidePopup2(GameObject popup, Image? shadow, Action? callback, bool isAnim = true)
    {
        bool shared = shadow is null || shadow == popUpShadow;
        if (shadow is null)
        {
            shadow = popUpShadow;
            ResetShadowPlace();
        }
        shadowAnim?.Kill();
        int index = GetShadowSiblingIndex();
        if (index != -1 && shared) shadow?.transform.SetSiblingIndex(index);
        else FadeShadowOut(shadow);
        var t = popup.transform;
        t.DOKill();
        Timeline(t).Append(t.DOScale(0, 0.15f)).AppendCallback(() =>
        {
            t.SetAsFirstSibling();
            popup.SetActive(false);
            PopupLine(popup, "closed");
            callback?.Invoke();
        });
    }

    /// <summary>The design needs popup, shown at once without shadow or motion.</summary>
    public T? ShowNeedPopup<T>() where T : Component
    {
        var popup = Find<T>(popupRoot) ?? CreateFromResources<T>(2);
        if (popup is null) return null;
        popup.transform.localScale = Vector3.One;
        popup.gameObject.SetActive(true);
        return popup;
    }

    /// <summary>Hides the design needs popup after its own fade has had time to run, and resets that fade.</summary>
    public void HideNeedPopup(GameObject popup, Action? callback) => After(0.35f, () =>
    {
        if (!popup) return;
        var group = popup.GetComponentInChildren<CanvasGroup>();
        if (group != null)
        {
            group.alpha = 1;
            if (group.transform is RectTransform rt) rt.anchoredPosition = Vector2.Zero;
            group.transform.localScale = Vector3.One;
        }
        popup.SetActive(false);
        callback?.Invoke();
    });

    /// <summary>Closes an overlay.</summary>
    public void HideAnimPanel(GameObject animPanel, Action? callback = null, bool isDestroy = false)
    {
        animPanel.SetActive(false);
        if (isDestroy) Destroy(animPanel);
        callback?.Invoke();
    }

    void ResetShadowPlace()
    {
        if (popUpShadow != null) popUpShadow.rectTransform.anchoredPosition = Vector2.Zero;
    }

    void FadeShadowOut(Image? shadow)
    {
        if (shadow is null) return;
        shadowAnim = Timeline(shadow).Append(shadow.DOFade(0, 0.15f)).AppendCallback(() => shadow.gameObject.SetActive(false));
    }

    // Scale 0.1 to 1.06, back to 0.98, and settle at 1.
    // A popup in place, taking touches, or gone (tests wait on these).
    static void PopupLine(GameObject popup, string what) => GlobalTools.DebugLog($"popup: {popup.name} {what}", 1);

    void Bounce(Transform t, Action done) =>
        Timeline(t).Append(t.DOScale(1.06f, 0.2f)).Append(t.DOScale(0.98f, 0.11f)).Append(t.DOScale(1f, 0.2f)).AppendCallback(done);

    // ---- the loading indicator ----

    /// <summary>A request started: the shade goes on at once, the indicator after a second.</summary>
    public void LoadingStart()
    {
        if (loadNum == 0)
        {
            Shade(true);
            if (loadingWait != null) StopCoroutine(loadingWait);
            loadingWait = isActiveAndEnabled ? StartCoroutine(ShowLoadingLater()) : null;
        }
        loadNum++;
    }

    /// <summary>A request ended; the last one lifts the shade and hides the indicator. The count never goes below 0.</summary>
    public void LoadingEnd()
    {
        if (loadNum <= 0)
        {
            Debug.LogWarning("ui: LoadingEnd without a LoadingStart; the count stays at 0");
            return;
        }
        loadNum--;
        if (loadNum > 0) return;
        Shade(false);
        if (loadingWait != null) StopCoroutine(loadingWait);
        loadingWait = null;
        loadingGo?.SetActive(false);
    }

    IEnumerator ShowLoadingLater()
    {
        yield return new WaitForSecondsRealtime(LoadingDelay);
        loadingWait = null;
        loadingGo?.SetActive(true);
    }

    // ---- forwarders ----

    public void AddHeartAnim(int num) => HomeGainAnim("heart", num);
    public void AddGoldAnim(int num) => HomeGainAnim("gold", num);
    public void AddDiamAnim(int num) => HomeGainAnim("diamond", num);
    public void AddMedalAnim(int num) => HomeGainAnim("medal", num);

    /// <summary>Opens the FAQ popup placed in the scene at an entry.</summary>
    public void ShowFaq(int id)
    {
        if (faqPanel is null) return;
        // An id with no top-level entry opens nothing (the popup logs it once).
        if (!FaqPopupMgr.HasEntry(id))
        {
            faqPanel.GetComponent<FaqPopupMgr>()?.Init(id);
            return;
        }
        faqPanel.SetActive(true);
        FaqInit(id);
    }

    public void HideFaq() => faqPanel?.SetActive(false);
}
