namespace Zorb.Game;

/// <summary>
/// The season pass hub: the running season's pass state while it is open, the four tabs (level
/// prizes, missions, exchange, ranking) made on first use, their red dots, the shared season pictures
/// and the closing. A new hub is made per opening and slides in once its level tab has started.
/// </summary>
public sealed class PassPanelMgr : MonoBehaviour
{
    public const int HintSeasonOver = 13168, Faq = 11701;
    public const string MissionPanelPath = "Prefab/Pass/PassMissionPanel", ExchangePanelPath = "Prefab/Pass/PassExchangePanel",
        RankPanelPath = "Prefab/Pass/PassRankPanel";

    public Toggle? togDesignerPass, togMission, togExchange, togRank;
    public GameObject? prefDesignerPass;
    public GameObject? designRedGo, missionRedGo, exchangeRedGo;
    public RectTransform? parentRt;
    public Text?[] txtLabels = [];
    public Sprite? pointOnSpr, pointOffSpr, bgSpr, freeCardSpr, payCardSpr;
    public Button? btnClose, btnHelp;
    public DesignerPassPanel? designerPass;
    public int SeasonId;
    public PassInfoBack PassInfoBack = new();
    public int passPoints, passClover;
    public bool passUnLock;
    public int currentLabelIndex, nextLabelIndex;
    public Action? callback;
    public int click;
    public bool is1, is2;
    public bool isRollBackClick;
    public int chooseFrameID;
    public bool isOpenUpgrade;

    /// <summary>A tab whose data is on its way: the reply of "pass_task" or "pass_cash" has not come.</summary>
    public bool IsLoadingTab { get; private set; }
    /// <summary>The missions' and the exchange's replies as they came (their panels are later screens).</summary>
    public PassTaskBack? TaskBack { get; private set; }
    public PassCashBack? CashBack { get; private set; }

    public ActivityPassMeta? Season => ActivityPassMeta.Get(SeasonId);

    bool subscribed, wired;

    void Wire()
    {
        if (wired) return;
        wired = true;
        togDesignerPass?.onValueChanged.AddListener(OnClickDesignerPass);
        togMission?.onValueChanged.AddListener(OnClickMission);
        togExchange?.onValueChanged.AddListener(OnClickExchange);
        togRank?.onValueChanged.AddListener(OnClickRank);
        btnClose?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    protected override void Awake() => Wire();

    public void Init(PassInfoBack info, Action? callback, int chooseFrameID, bool isOpenUpgrade)
    {
        Wire();
        Subscribe(true);
        this.callback = callback;
        this.chooseFrameID = chooseFrameID;
        this.isOpenUpgrade = isOpenUpgrade;
        currentLabelIndex = nextLabelIndex = 0;
        if (SeasonId == 0)
        {
            FirstUIMgr.Instance?.InitPassActivity();
            SeasonId = FirstUIMgr.Instance is { } home ? home.SeasonId : MainUI.RunningPassSeason();
        }
        // The window may have closed between the opener's check and the reply: no hub, nothing left subscribed.
        if (Season is not { } season || !season.IsPassExchange())
        {
            Subscribe(false);
            GuideMgr.Instance?.LightHint(HintSeasonOver);
            Destroy(gameObject);
            return;
        }
        PassInfoBack = new PassInfoBack
        {
            clover = info.clover, point = info.point, unlock = info.unlock, state1 = [.. info.state1], state2 = [.. info.state2],
        };
        string nameB = TextContentMeta.GetText(season.PassNameB);
        int[] labelTexts = [11515, 11540, 11551, 11554];
        for (int i = 0; i < txtLabels.Length && i / 2 < labelTexts.Length; i++)
            if (txtLabels[i] is { } label)
                label.text = i / 2 == 0 ? Format(TextContentMeta.GetText(11515), nameB) : TextContentMeta.GetText(labelTexts[i / 2]);
        OnClickDesignerPass(false);
    }

    static string Format(string text, string arg) => text.Contains("{0}", StringComparison.Ordinal) ? string.Format(text, arg) : text;

    void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on) PlayerData.Instance.OnPassRedChange += RefreshRed;
        else PlayerData.Instance.OnPassRedChange -= RefreshRed;
    }

    // ---- tabs ----

    public void OnClickDesignerPass(bool _)
    {
        checkMusic(0);
        if (togDesignerPass is { isOn: false } || !isInSeasonTime())
        {
            // Only the build at opening can fail here: the hub never slides in.
            if (designerPass == null) CloseNow();
            return;
        }
        if (designerPass == null)
        {
            designerPass = ShowPanel<DesignerPassPanel>(null, prefDesignerPass);
            designerPass?.Init(this);
        }
        else
        {
            designerPass.gameObject.SetActive(true);
            designerPass.Refresh();
            designerPass.transform.SetAsLastSibling();
        }
    }

    public void OnClickMission(bool _)
    {
        checkMusic(1);
        if (togMission is { isOn: false } || !isInSeasonTime()) return;
        OpenLoadingTab(1, "pass_task", bean =>
        {
            if (!WireJson.TryDeserialize<PassTaskBack>(bean.back, out var back)) return false;
            // Every week's text must read as integers, else nothing opens.
            foreach (var week in back.missionPro)
                if (!PassWeeks.TryParse(week, out int[] _))
                {
                    LogOnce("missionPro", $"pass: a week's progress '{week}' is not a list of integers; the missions tab stays closed");
                    return false;
                }
            TaskBack = back;
            return true;
        });
    }

    public void OnClickExchange(bool _)
    {
        checkMusic(2);
        if (togExchange is { isOn: false } || !isInSeasonTime()) return;
        OpenLoadingTab(2, "pass_cash", bean =>
        {
            if (!WireJson.TryDeserialize<PassCashBack>(bean.back, out var back)) return false;
            CashBack = back;
            return true;
        });
    }

    public void OnClickRank(bool _)
    {
        checkMusic(3);
        if (togRank is { isOn: false }) return;
        // The ranking panel is a later screen: the previous tab stays selected and current.
        nextLabelIndex = 3;
        RollBackToggle();
        if (!isInSeasonTime()) return;
        FirstUIMgr.Unbuilt("PassRankPanel");
    }

    /// <summary>
    /// The missions and exchange tabs: the previous tab stays selected while the data comes; their
    /// panels are later screens, so the reply ends in the toast.
    /// </summary>
    void OpenLoadingTab(int index, string face, Func<BackBean, bool> parse)
    {
        nextLabelIndex = index;
        RollBackToggle();
        IsLoadingTab = true;
        NetWork.Instance?.NetWortRequest(face, "", bean =>
        {
            IsLoadingTab = false;
            if (this == null || bean is null || !parse(bean)) return;
            FirstUIMgr.Unbuilt(index == 1 ? "PassMissionPanel" : "PassExchangePanel");
        }, _ => IsLoadingTab = false);
    }

    public void GoToDesignPass()
    {
        if (togDesignerPass != null) togDesignerPass.isOn = true;
    }

    public void GoToMission()
    {
        if (togMission == null) return;
        togMission.isOn = true;
        if (!IsLoadingTab) OnClickMission(true);
    }

    public void SetNextToggle()
    {
        isRollBackClick = true;
        SetToggle(currentLabelIndex, false);
        SetToggle(nextLabelIndex, true);
        currentLabelIndex = nextLabelIndex;
    }

    public void RollBackToggle()
    {
        isRollBackClick = true;
        SetToggle(currentLabelIndex, true);
        SetToggle(nextLabelIndex, false);
    }

    /// <summary>Sets a tab's toggle without running its handler: a program's switch, not a tap.</summary>
    public void SetToggle(int idx, bool isOpen)
    {
        var toggle = idx switch { 0 => togDesignerPass, 1 => togMission, 2 => togExchange, 3 => togRank, _ => null };
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(isOpen);
        // A silent switch leaves the tabs' on and off looks to be redrawn here.
        foreach (var t in new[] { togDesignerPass, togMission, togExchange, togRank })
            if (t != null) t.GetComponent<ToggleSwitchLabel>()?.OnClickToggle(t.isOn);
    }

    public bool isInSeasonTime()
    {
        if (Season is { } s && s.IsPassExchange()) return true;
        GuideMgr.Instance?.LightHint(HintSeasonOver);
        return false;
    }

    public bool isInChallengTime()
    {
        if (Season is { } s && !s.IsPassEnd()) return true;
        GuideMgr.Instance?.LightHint(HintSeasonOver);
        return false;
    }

    /// <summary>The tab click sound: not on every toggle change (each tap changes two toggles), and the missions and exchange tabs count their own way.</summary>
    public void checkMusic(int idx)
    {
        click++;
        int c = click, target = 3;
        bool seen = false;
        if (idx is 1 or 2)
        {
            seen = idx == 1 ? is1 : is2;
            target = seen ? 3 : 4;
            if (c == 9)
            {
                click = 1;
                SetSeen(idx);
                return;
            }
        }
        if (c == target)
        {
            if (idx is 0 or 3 || c == 3) click = 1;
            MusicTool.Instance?.PlaySound();
            if (idx is 1 or 2) SetSeen(idx);
        }
        if (idx is 1 or 2 && click == 8) click = 1;
    }

    void SetSeen(int idx)
    {
        if (idx == 1) is1 = true;
        else is2 = true;
    }

    public void SetPoint(int num) => passPoints = num;
    public void SetClover(int num) => passClover = num;
    public void SetUnLock(bool unlock) => passUnLock = unlock;

    /// <summary>Keeps a season picture the other tabs show: 1 lit pip, 2 unlit pip, 3 background, 4 free card, 5 premium card.</summary>
    public void InitSprit(int type, Texture2D tex)
    {
        var sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        switch (type)
        {
            case 1: pointOnSpr = sprite; break;
            case 2: pointOffSpr = sprite; break;
            case 3: bgSpr = sprite; break;
            case 4: freeCardSpr = sprite; break;
            case 5: payCardSpr = sprite; break;
        }
    }

    /// <summary>The red dots of the level, missions and exchange tabs from the envelope's pass flags.</summary>
    public void RefreshRed()
    {
        var flags = PassRedFlags(PlayerData.Instance.PassRed);
        designRedGo?.SetActive(flags[0]);
        missionRedGo?.SetActive(flags[1]);
        exchangeRedGo?.SetActive(flags[2]);
    }

    /// <summary>The three flags of "a:b:c": a flag is on exactly when it reads as 1; none when the text is empty.</summary>
    public static bool[] PassRedFlags(string? red)
    {
        var flags = new bool[3];
        if (string.IsNullOrEmpty(red)) return flags;
        var parts = red.Split(':');
        for (int i = 0; i < flags.Length && i < parts.Length; i++)
            flags[i] = int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) && v == 1;
        return flags;
    }

    public const string ShownLine = "pass: hub shown";

    public void OpenPanel()
    {
        GlobalTools.DebugLog($"{ShownLine}, season {SeasonId} at level {PassLevelMeta.GetLv(passPoints, SeasonId)}", 1);
        callback?.Invoke();
        RefreshRed();
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        Subscribe(false);
        if (MainUI.Instance is { } ui) ui.HidePassPanel(gameObject);
        else Destroy(gameObject);
    }

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(Faq);
    }

    public void Clean()
    {
        if (designerPass == null) return;
        designerPass.Clean();
        Destroy(designerPass.gameObject);
        designerPass = null;
    }

    public T? ShowPanel<T>(T? panel, GameObject? template) where T : Component
    {
        if (panel == null)
        {
            if (template == null || parentRt == null) return null;
            var go = Instantiate(template, parentRt);
            panel = go.GetComponent<T>();
        }
        panel?.gameObject.SetActive(true);
        return panel;
    }

    public static void HidePanel<T>(T? panel) where T : Component => panel?.gameObject.SetActive(false);

    void CloseNow()
    {
        Subscribe(false);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        Subscribe(false);
        Clean();
    }

    static readonly HashSet<string> logged = [];

    static void LogOnce(string key, string line)
    {
        if (logged.Add(key)) GlobalTools.DebugLog(line, 1);
    }
}
