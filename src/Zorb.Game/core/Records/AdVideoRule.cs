namespace Zorb.Game;

/// <summary>
/// The client's copy of the rewarded-video rules, one per placement, with their daily counters
/// (by the date of the server time minus 8 hours) and the busy flag of the video buttons.
/// </summary>
public sealed class AdVideoRule : MonoBehaviour
{
    static AdVideoRule()
    {
        Engine.RegisterReset(() => Instance = null);
    }

    /// <summary>The rules object of the home scene, or null until one exists.</summary>
    public static AdVideoRule? Instance { get; private set; }

    public AdBean? MissionAdBean;
    public AdBean? CheckAdBean;
    public AdBean? RechargeAdBean;
    public AdBean? DailyAdBean;
    public AdBean? SubminAdBean;
    public int RefreshDate;
    public int showVideoID;
    public event Action? OnLoadChange;
    bool isLoad;

    /// <summary>A video request is in progress; every assignment raises <see cref="OnLoadChange"/>.</summary>
    public bool IsLoad
    {
        get => isLoad;
        set
        {
            isLoad = value;
            OnLoadChange?.Invoke();
        }
    }

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
    }

    protected override void Start() => Init(PlayerData.Instance.AdBeanList);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    static int Today => DailyClock.UsDate;

    /// <summary>Takes a new set of rules; placements absent from the list keep their rule, a later record of one id wins.</summary>
    public void Init(List<AdBean>? beanList)
    {
        RefreshDate = Today;
        if (beanList is null) return;
        foreach (var bean in beanList)
        {
            switch (bean.id)
            {
                case 1: MissionAdBean = bean; break;
                case 2: CheckAdBean = bean; break;
                case 3: RechargeAdBean = bean; break;
                case 4: DailyAdBean = bean; break;
                case 5: SubminAdBean = bean; break;
            }
        }
    }

    /// <summary>The rule of a placement after the daily reset; null for another id or a placement without rule.</summary>
    public AdBean? GetAdBean(int id)
    {
        Refresh();
        return Rule(id);
    }

    AdBean? Rule(int id) => id switch
    {
        1 => MissionAdBean,
        2 => CheckAdBean,
        3 => RechargeAdBean,
        4 => DailyAdBean,
        5 => SubminAdBean,
        _ => null,
    };

    /// <summary>The daily reset; compares whole dates, so the same day a month later is a new day.</summary>
    public void Refresh()
    {
        int today = Today;
        if (RefreshDate == today) return;
        RefreshDate = today;
        showVideoID = 0;
        for (int id = 1; id <= 5; id++)
        {
            var rule = Rule(id);
            if (rule is null) continue;
            rule.curNum = 0;
            if (id is 1 or 5) (rule.missionIds ??= new()).Insert(0, 0);
        }
    }

    public void AddCurNum(int id)
    {
        if (id == 2) return;
        var rule = Rule(id);
        if (rule != null) rule.curNum++;
    }

    /// <summary>Records today's credited mission of placement 1 or 5.</summary>
    public void AddViewList(int id, int missionID)
    {
        if (id is not (1 or 5)) return;
        var rule = Rule(id);
        if (rule is null) return;
        rule.missionIds ??= new();
        if (RefreshDate == Today && rule.missionIds.Count > 0) rule.missionIds[0] = missionID;
        else rule.missionIds.Add(missionID);
    }
}
