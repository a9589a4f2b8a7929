using System.Collections;
using Zorb.Platform.Motion;

namespace Zorb.Game;

// The stack of panels that slide in over the home screen, and the saved states of social screens.
public sealed partial class MainUI
{
    /// <summary>Where the first panel slides in from and the last one slides out to.</summary>
    public const float PanelOffX = 1600f, PanelOffXLong = 1694f;
    /// <summary>How long a back step waits for a restored screen to report ready before it finishes anyway.</summary>
    public const float RestoreWaitLimit = 2f;

    /// <summary>False while a restored screen rebuilds; the back step waits for it.</summary>
    public static bool loadFlag = true;

    public readonly Stack<Type> panelTypeStack = new();
    public readonly Stack<GameObject> panelStack = new();
    public readonly Stack<SocialData> panelDateStack = new();
    /// <summary>Whether the last back step restored a saved state.</summary>
    public bool isHaveToBack;

    static float PanelOff => IsLongScreen ? PanelOffXLong : PanelOffX;

    public bool IsNullPanel() => panelStack.Count == 0;

    public bool IsIndexedType(Type type) => Array.IndexOf(typeList, type.Name) >= 0;

    /// <summary>Opens a panel of class T on top of the stack.</summary>
    public T? ShowPanel<T>(Action? callback = null) where T : Component
    {
        var panel = GetPanel<T>();
        if (panel is null)
        {
            Shade(false);
            return null;
        }
        var go = panel.gameObject;
        var rt = (RectTransform)panel.transform;
        go.SetActive(true);
        rt.SetAsLastSibling();
        (panel as IPanelUIBase)?.SkipShow(panelStack.Count > 0);
        if (panelStack.Contains(go)) IsFirstCenter = false;

        if (panelStack.Count == 0)
        {
            Shade(true);
            rt.DOKill();
            SetX(rt, PanelOff);
            SetScaleX(rt, 1);
            if (imgShadow != null)
            {
                imgShadow.DOKill();
                imgShadow.color = new Color(1, 1, 1, 0);
                imgShadow.gameObject.SetActive(true);
            }
            InitAvatarInPanel(typeof(T), true);
            var s = Timeline(rt).AppendInterval(0.13f);
            s.Append(rt.DOAnchorPosX(-24, 0.25f)).Append(rt.DOAnchorPosX(0, 0.15f));
            s.Insert(0.13f, rt.DOScaleX(1.025f, 0.25f)).Insert(0.38f, rt.DOScaleX(1, 0.15f));
            if (imgShadow != null) s.Insert(0.13f, imgShadow.DOFade(1, 0.35f));
            s.InsertCallback(0.53f, () =>
            {
                Shade(false);
                callback?.Invoke();
                if (typeof(T).Name == "ShopPanelMgr") ShopInitData(panel);
            });
            PlayBars(1);
        }
        else
        {
            rt.DOKill();
            SetX(rt, 0);
            SetScaleX(rt, 1);
            var top = panelStack.Peek();
            // Re-showing the panel that is already on top must not hide it again.
            if (top != go)
            {
                top.GetComponent<IPanelUIBase>()?.SkipHide();
                top.SetActive(false);
            }
            InitAvatarInPanel(typeof(T), true);
        }
        ChangeFallPanelState(typeof(T).Name is "UserCenterMgr" or "NewsPanelMgr");
        panelTypeStack.Push(typeof(T));
        panelStack.Push(go);
        return panel;
    }

    /// <summary>Closes the top panel; the one below comes back, restored from its saved state when one waits.</summary>
    public void HidePanel(bool isAnim = true)
    {
        if (panelStack.Count == 0) return;
        var closing = panelStack.Pop();
        panelTypeStack.Pop();
        var rt = (RectTransform)closing.transform;

        if (panelStack.Count == 0)
        {
            // A saved state belongs to the stack it was saved in.
            panelDateStack.Clear();
            if (isAnim)
            {
                Shade(true);
                rt.DOKill();
                var s = Timeline(rt);
                s.Append(rt.DOAnchorPosX(-24, 0.05f)).Append(rt.DOAnchorPosX(PanelOff, 0.4f));
                s.Insert(0, rt.DOScaleX(1.025f, 0.05f)).Insert(0.05f, rt.DOScaleX(1, 0.3f));
                s.InsertCallback(0.35f, () =>
                {
                    closing.GetComponent<IPanelUIBase>()?.BackHide();
                    closing.SetActive(false);
                    Shade(false);
                    Destroy(closing);
                });
                if (imgShadow != null)
                {
                    imgShadow.DOKill();
                    imgShadow.color = new Color(1, 1, 1, 1);
                    var shadow = imgShadow;
                    Timeline(shadow).Append(shadow.DOFade(0, 0.35f)).AppendCallback(() =>
                    {
                        shadow.gameObject.SetActive(false);
                        FreshGuideHand(false);
                    });
                }
            }
            else
            {
                rt.DOKill();
                closing.GetComponent<IPanelUIBase>()?.BackHide();
                closing.SetActive(false);
                Shade(false);
                imgShadow?.gameObject.SetActive(false);
                FreshGuideHand(false);
                Destroy(closing);
            }
            PlayBars(2);
            IsFirstCenter = true;
            ChangeFallPanelState(false);
        }
        else
        {
            var revealed = panelStack.Peek();
            revealed.SetActive(true);
            revealed.GetComponent<IPanelUIBase>()?.BackShow(panelStack.Count >= 2);
            isHaveToBack = panelDateStack.Count > 0;
            if (isHaveToBack) EmployPanelDate(panelDateStack.Peek());
            loadFlag = !(!IsFirstCenter && isHaveToBack && revealed.tag == "GoBackPanel");
            StartCoroutine(CheckLoadFinish(closing, revealed));
        }
        After(0.5f, () =>
        {
            Shade(true);
            BackMainScene();
        });
        if (panelStack.Count == 0 && AvatarNotice.Unlocked(PlayerData.Instance)) AvatarInNewsClean();
        if (panelTypeStack.Count > 0) InitAvatarInPanel(panelTypeStack.Peek(), false);
    }

    /// <summary>Closes every stacked panel at once; the panels below the top stay for reuse.</summary>
    public void CleanPanel()
    {
        if (panelStack.Count == 0) return;
        var top = panelStack.Peek();
        top.GetComponent<IPanelUIBase>()?.BackHide();
        top.SetActive(false);
        Shade(false);
        imgShadow?.gameObject.SetActive(false);
        PlayBars(2);
        panelStack.Clear();
        panelTypeStack.Clear();
        panelDateStack.Clear();
        Destroy(top);
    }

    // The first step runs at once, so a panel that needs no restore goes in the frame it closes.
    IEnumerator CheckLoadFinish(GameObject closing, GameObject revealed)
    {
        float start = Time.unscaledTime;
        while (!loadFlag)
        {
            if (Time.unscaledTime - start >= RestoreWaitLimit)
            {
                Debug.LogWarning($"ui: '{revealed.name}' did not report its restored state within {RestoreWaitLimit} s; the back step goes on");
                loadFlag = true;
                break;
            }
            yield return null;
        }
        if (revealed) revealed.transform.SetAsLastSibling();
        // A panel shown again over itself reveals its own object: it stays up as the new top.
        if (!closing || closing == revealed) yield break;
        closing.GetComponent<IPanelUIBase>()?.BackHide();
        closing.SetActive(false);
        if (!panelStack.Contains(closing)) Destroy(closing);
    }

    // ---- saved states ----

    public void RecordPanelDate(Type panelType, Vector2 position, BlogPanelDate blogDate) =>
        Record(panelType, position, d => d.blogDate = blogDate);

    public void RecordPanelDate(Type panelType, Vector2 position, BlogWorksDate blogWorkDate) =>
        Record(panelType, position, d => d.blogWorkDate = blogWorkDate);

    public void RecordPanelDate(Type panelType, Vector2 position, CommentPanelDate commentDate) =>
        Record(panelType, position, d => d.commentDate = commentDate);

    public void RecordPanelDate(Type panelType, Vector2 position, Comment2PanelDate comment2Date) =>
        Record(panelType, position, d => d.comment2Date = comment2Date);

    public void RecordPanelDate(Type panelType, Vector2 position, LikePanelDate likeDate) =>
        Record(panelType, position, d => d.likeDate = likeDate);

    public void RecordPanelDate(Type panelType, Vector2 position, SharePanelDate shareDate) =>
        Record(panelType, position, d => d.shareDate = shareDate);

    public void RecordPanelDate(Type panelType, Vector2 position, FollowerPanelDate followerDate) =>
        Record(panelType, position, d => d.followerDate = followerDate);

    void Record(Type panelType, Vector2 position, Action<SocialData> fill)
    {
        var date = new SocialData { panelType = panelType, leavePosition = position };
        fill(date);
        panelDateStack.Push(date);
    }

    /// <summary>
    /// Restores one saved state into its screen and pops it. The designer page and works grid are
    /// rebuilt only when the player re-entered a screen already on the stack.
    /// </summary>
    public void EmployPanelDate(SocialData date)
    {
        bool onlyWhenReentered = date.panelType?.Name is "DesignBlogUI" or "DesignWorkUI";
        if (!onlyWhenReentered || !IsFirstCenter) RestoreSocialScreen(date, date.leavePosition);
        if (panelDateStack.Count > 0 && ReferenceEquals(panelDateStack.Peek(), date)) panelDateStack.Pop();
    }

    // ---- the 3D avatar of panels ----

    static char GuideChar(string? guide, int index) => guide is not null && guide.Length > index ? guide[index] : '0';

    /// <summary>Slides the shared 3D avatar in for the panels that show one, out for the others.</summary>
    public void InitAvatarInPanel(Type panelType, bool isOpen)
    {
        if (!AvatarNotice.ViewOn(PlayerData.Instance)) return;
        if (!IsIndexedType(panelType))
        {
            AvatarInNewsInit(true, false);
            return;
        }
        if (panelType.Name == "AvatarDetailsPanel")
        {
            AvatarInNewsInit(false, true);
            return;
        }
        if (!isOpen)
        {
            var top = panelTypeStack.Count > 0 ? panelTypeStack.Peek().Name : "";
            if (panelType.Name == "NewsPanelMgr" && top == "NewsPanelMgr") NewsLoadAvatarState();
            else if (panelType.Name == "UserCenterMgr" && top == "UserCenterMgr") UserCenterInitAvatar(true);
            return;
        }
        AvatarInNewsInit(false, false);
    }

    /// <summary>On a low-memory device, records whether a panel with the 3D avatar is open, for the next start to count.</summary>
    public void ChangeFallPanelState(bool isOpen)
    {
        if (RemoteTextureManager.Instance is not { isLow: true }) return;
        bool open = isOpen && PlayerPrefs.GetInt("Avatar", 1) == 1 && GuideChar(PlayerData.Instance.guideDate1, 39) != '0';
        PlayerPrefs.SetInt("panelstate", open ? 1 : 0);
    }
}
