using Zorb.Platform.Motion;

namespace Zorb.Game;

// Full panels replace the home screen: they slide in from the right and park the older one off screen.
public sealed partial class MainUI
{
    /// <summary>Where an older full panel waits off screen, and where the home screen goes while one is open.</summary>
    public const float ParkedX = 2314f, HomeAsideX = -2420f;

    public readonly Stack<GameObject> fullPanelStack = new();
    public readonly List<Type> fullPanelList = new();
    /// <summary>The community and pass screens on screen.</summary>
    public int fullPanelNum;

    public bool IsNullFullPanel() => fullPanelList.Count == 0;

    /// <summary>Forgets the parked full panels; the panels and the list of open ones stay.</summary>
    public void CleanFullPanel() => fullPanelStack.Clear();

    /// <summary>Opens the full panel of class T in front of the others.</summary>
    public T? ShowFullPanel<T>(bool isAnim = true, bool isMoveFirst = true) where T : Component
    {
        CleanPanel();
        string name = typeof(T).Name;
        if (name is "ShopViewMgr" or "ShopViewFullMgr") DestroyScrewImage();
        var panel = GetFullPanel<T>() ?? CreateFromResources<T>(0);
        if (panel is null)
        {
            Shade(false);
            return null;
        }
        if (!fullPanelList.Contains(typeof(T))) fullPanelList.Add(typeof(T));
        var go = panel.gameObject;
        var rt = (RectTransform)panel.transform;
        var group = go.GetComponent<CanvasGroup>();
        go.SetActive(true);
        rt.SetAsLastSibling();
        rt.DOKill();
        if (isAnim)
        {
            Shade(true);
            SetX(rt, GameWidth);
            SlideIn(rt, group, () =>
            {
                Shade(false);
                MoveFullPanelHide(go);
                if (isMoveFirst) MoveFirstUIPanel();
            });
            if (name is "GameLevelMgr" or "VoteMgr") PlayBars(1);
        }
        else
        {
            SetX(rt, 0);
            SetScaleX(rt, 1);
            if (group != null) group.alpha = 1;
            MoveFullPanelHide(go);
            if (isMoveFirst) MoveFirstUIPanel();
        }
        return panel;
    }

    /// <summary>Closes a full panel; the one parked below comes back.</summary>
    public void HideFullPanel(GameObject fullPanel, Type type, bool isAnim = true, Action? callback = null)
    {
        if (fullPanelStack.Count > 0) fullPanelStack.Pop();
        fullPanelList.Remove(type);
        var rt = (RectTransform)fullPanel.transform;
        rt.DOKill();
        if (isAnim)
        {
            Shade(true);
            SlideOut(rt, fullPanel.GetComponent<CanvasGroup>(), () =>
            {
                fullPanel.SetActive(false);
                if (type.Name is "ShopViewMgr" or "ShopViewFullMgr" or "AvatarPanelMgr") Destroy(fullPanel);
                Shade(false);
                callback?.Invoke();
            });
            if (type.Name is "GameLevelMgr" or "VoteMgr") PlayBars(2);
        }
        else
        {
            callback?.Invoke();
            fullPanel.SetActive(false);
            if (type.Name is "ShopViewMgr" or "ShopViewFullMgr") Destroy(fullPanel);
        }
        MoveFullPanelShow();
        MoveFirstUIPanel();
        After(0.5f, () =>
        {
            Shade(true);
            BackMainScene();
        });
    }

    /// <summary>Hides the mission list placed in the scene.</summary>
    public void HidechoosePanel()
    {
        if (choosePanelGo is null) return;
        MissionPanelClean();
        HideFullPanel(choosePanelGo, FullPanelType(choosePanelGo), false, null);
    }

    /// <summary>Hides the works level wall placed in the scene.</summary>
    public void HideGameLvPanel(bool isAnim, Action? callback)
    {
        var wall = FindByTypeName(fullPanelRoot, "GameLevelMgr");
        if (wall is null) return;
        HideFullPanel(wall.gameObject, wall.GetType(), isAnim, callback);
    }

    static Type FullPanelType(GameObject go) =>
        FindByTypeName(go.transform, "MissionPanelMgr")?.GetType() ?? typeof(GameObject);

    static Component? FindByTypeName(Transform? root, string typeName)
    {
        if (root is null) return null;
        foreach (var c in root.gameObject.GetComponentsInChildren<MonoBehaviour>(true))
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>Parks the newest full panel off screen and puts this one on top of the stack.</summary>
    public void MoveFullPanelHide(GameObject fullPanel)
    {
        if (fullPanelStack.Count > 0 && fullPanelStack.Peek() != fullPanel) SetX((RectTransform)fullPanelStack.Peek().transform, ParkedX);
        fullPanelStack.Push(fullPanel);
    }

    /// <summary>Brings the parked full panel back in front.</summary>
    public void MoveFullPanelShow()
    {
        if (fullPanelStack.Count == 0) return;
        var top = (RectTransform)fullPanelStack.Peek().transform;
        top.SetAsLastSibling();
        SetX(top, 0);
    }

    /// <summary>Moves the home screen aside while a full panel is open; not during the first guide.</summary>
    public void MoveFirstUIPanel()
    {
        if (GuideChar(PlayerData.Instance.guideDate1, 0) == '0' || firstUI is null) return;
        SetX(firstUI, fullPanelList.Count > 0 ? HomeAsideX : 0);
    }

    /// <summary>Slides in a screen the caller built (the community screen, the pass hub).</summary>
    public void ShowFullPanelAnim(GameObject fullPanel, Action? callback)
    {
        var rt = (RectTransform)fullPanel.transform;
        fullPanel.SetActive(true);
        rt.SetAsLastSibling();
        rt.DOKill();
        Shade(true);
        SetX(rt, GameWidth);
        SlideIn(rt, fullPanel.GetComponent<CanvasGroup>(), () =>
        {
            callback?.Invoke();
            Shade(false);
        });
        PlayBars(1);
        fullPanelNum++;
    }

    /// <summary>Slides out a screen the caller built.</summary>
    public void HideFullPanelAnim(GameObject fullPanel, Action? callback)
    {
        var rt = (RectTransform)fullPanel.transform;
        rt.DOKill();
        Shade(true);
        SlideOut(rt, fullPanel.GetComponent<CanvasGroup>(), () =>
        {
            callback?.Invoke();
            fullPanel.SetActive(false);
            Shade(false);
        });
        PlayBars(2);
        fullPanelNum--;
        After(0.5f, () =>
        {
            Shade(true);
            BackMainScene();
        });
    }

    // After a beat: fade the group in, overshoot to x -9.6 and settle, with a slight horizontal stretch.
    void SlideIn(RectTransform rt, CanvasGroup? group, Action done)
    {
        var s = Timeline(rt).AppendInterval(0.13f);
        s.AppendCallback(() =>
        {
            if (group != null) group.alpha = 0;
        });
        if (group != null) s.Insert(0.13f, group.DOFade(1, 0.4f));
        s.Insert(0.13f, rt.DOAnchorPosX(-9.6f, 0.25f)).Insert(0.38f, rt.DOAnchorPosX(0, 0.15f));
        s.Insert(0.13f, rt.DOScaleX(1.01f, 0.25f)).Insert(0.38f, rt.DOScaleX(1, 0.15f));
        s.InsertCallback(0.53f, done);
    }

    void SlideOut(RectTransform rt, CanvasGroup? group, Action done)
    {
        if (group != null) group.alpha = 1;
        var s = Timeline(rt);
        s.Append(rt.DOAnchorPosX(-9.5f, 0.05f)).Append(rt.DOAnchorPosX(GameWidth, 0.4f));
        s.Insert(0, rt.DOScaleX(1.01f, 0.05f)).Insert(0.05f, rt.DOScaleX(1, 0.3f));
        if (group != null) s.Insert(0, group.DOFade(0, 0.45f));
        s.InsertCallback(0.45f, done);
    }

    // ---- the community screen and the pass hub ----

    public const string CommunityPanelPath = "Prefab/Community/CommunityPanel";
    public const string PassPanelPath = "Prefab/Pass/PassPanel";

    /// <summary>Asks for the player's community and slides its screen in; then runs the callback.</summary>
    public void ShowCommunityPanel(Action? callback)
    {
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = "0" });
        NetWork.Instance?.NetWortRequest("community_info", request, bean =>
        {
            if (bean is null) return;
            var info = WireJson.TryDeserialize<CommunityInfoBack>(bean.back, out var parsed) ? parsed : new CommunityInfoBack();
            var screen = Build(CommunityPanelPath);
            if (screen is null) return;
            CommunityPanelInit(screen, info);
            ShowFullPanelAnim(screen, null);
            callback?.Invoke();
        });
    }

    /// <summary>The home screen's community entry.</summary>
    public void ShowCommunityPanel2() => ShowCommunityPanel(null);

    public void HideCommunityPanel(GameObject go) => HideFullPanelAnim(go, () => Destroy(go));

    /// <summary>Asks for the player's pass state and slides the pass hub in once it is ready.</summary>
    public void ShowPassPanel(int type, Action? callback, int frameID)
    {
        NetWork.Instance?.NetWortRequest("pass_info", "", bean =>
        {
            if (bean is null) return;
            // A reply that does not read would show every prize unclaimed: no hub.
            if (!WireJson.TryDeserialize<PassInfoBack>(bean.back, out var info))
            {
                if (!passReplyLogged) GlobalTools.DebugLog("pass: the pass_info reply does not read; the hub stays closed", 1);
                passReplyLogged = true;
                return;
            }
            if (type > 0) NetWork.Instance?.SendMsg("pass", type);
            var screen = Build(PassPanelPath);
            if (screen is null) return;
            void Ready()
            {
                callback?.Invoke();
                ShowFullPanelAnim(screen, null);
            }
            bool taken = false;
            PassPanelInit(screen, info, Ready, frameID, type == 4, ref taken);
            if (!taken) Ready();
        });
    }

    bool passReplyLogged;

    public void HidePassPanel(GameObject go) => HideFullPanelAnim(go, () => Destroy(go));

    GameObject? Build(string path)
    {
        var template = Resources.Load<GameObject>(path);
        if (template is null || fullPanelRoot is null)
        {
            Shade(false);
            return null;
        }
        return Instantiate(template, fullPanelRoot);
    }
}
