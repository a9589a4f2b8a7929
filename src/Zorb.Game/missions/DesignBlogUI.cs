namespace Zorb.Game;

/// <summary>
/// The design blog page of the user centre. Its works feed and profile cards come with the news
/// hub; until then the page shows its empty-list label and, on the player's own page, the
/// settings button where the profile card's will stand, with the settings step of the second
/// tutorial track pointing at it.
/// </summary>
public sealed class DesignBlogUI : MonoBehaviour
{
    public const int SettingGuide = 27;

    public GameObject? nullGo;
    public GameObject? infoPanel;
    public Button? btnSetting;
    public ScrollRect? scroll;
    public AccountBean? account;
    public int worksType = 1;

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnSetting?.onClick.AddListener(OnClickSetting);
    }

    public void Init(AccountBean? accountBean)
    {
        Wire();
        account = accountBean;
        bool own = InventoryUI.IsOwn(accountBean);
        infoPanel?.SetActive(own);
        nullGo?.SetActive(true);
        if (own) InitGuide();
    }

    static void InitGuide()
    {
        var p = PlayerData.Instance;
        if (p.ConductType != 1 || FirstUIMgr.Digit(p.guideDate1, 35) == '2' || FirstUIMgr.Digit(p.newGuide, 3) != '0') return;
        if (GuideMgr.Instance is not { } guide) return;
        guide.InitSettingGuide();
        guide.InitSpace(SettingGuide, 0.5f);
    }

    public void OnClickSetting()
    {
        MusicTool.Instance?.PlaySound();
        Debug.Log("user centre: settings opened");
        MainUI.Instance?.ShowPanel<SettingMgr>(null)?.Init();
    }

    public void ToTop()
    {
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
    }

    public void Clean() { }

    public void ChangeWorkType(int type) => worksType = type;

    public void SavePanelDate() { }
}
