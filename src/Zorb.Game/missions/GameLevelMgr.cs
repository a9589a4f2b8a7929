/*
 * Runs the screen that shows the player's works as pages of levels. Init wires the buttons and
 * calls InitUI, which fits the layout to the screen and takes the works from the caller or from
 * DataCache; InitData then cuts them into pages and hands the pages, the left-over works and the
 * page total to the GameLevelSlider. Apart from that path, PlayAnim, SetAnim and SetHideWorks
 * leave values in public fields, and PlayAnim passes this object to the SubmitAnim overlay. The
 * back button also picks the guide step that follows, from digits in the player's guide strings.
 */
namespace Zorb.Game;

/// <summary>
/// The level wall: the player's works as numbered levels, six a page, newest page first; the level after
/// the newest work opens today's missions.
/// </summary>
public sealed class GameLevelMgr : MonoBehaviour
{
    public const int HelpFaqId = 10101;

    public ScrollRect? scrollRect;
    public GameLevelSlider? gameLevelSlider;
    public GameObject? hideGo;
    public Vector2 pos;
    public float scale = 1;
    public int missionId;
    public Action<Action>? callback;
    public LayoutElement? topCube, bottomCube;
    public Button? btnBack, btnHelp, btnLeft, btnRight;
    bool wired;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from both Awake and Init, so the buttons work whichever runs first; the flag keeps a
    /// second call from adding the listeners twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        btnBack?.onClick.AddListener(OnClickBack);
        btnHelp?.onClick.AddListener(OnClickHelp);
        btnLeft?.onClick.AddListener(OnClickLeft);
        btnRight?.onClick.AddListener(OnClickRight);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(this);

    public void Init(IEnumerable<Feed1Bean>? beans)
    {
        Wire();
        InitUI(beans);
        var p = P;
        if (scrollRect != null) scrollRect.horizontal = p.works != 1;
        if (p.works == 2 && FirstUIMgr.Digit(p.guideDate1, 8) != '2')
        {
            // Written whatever ConductType is, so the step counts as seen even where no guide
            // opens.
            p.SetGuideDigits(1, 8, "2", report: false);
            if (p.ConductType == 0) GuideMgr.Instance?.InitFullScreenType(0, false, [20153], false, false, 0, null);
        }
    }

    public void InitUI(IEnumerable<Feed1Bean>? beans)
    {
        var shape = RateAdaptation.Instance;
        float w = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, h = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        if (topCube != null) topCube.preferredHeight = h;
        if (bottomCube != null) bottomCube.preferredHeight = h;
        if (gameLevelSlider is null) return;
        gameLevelSlider.sliderDistance = w;
        gameLevelSlider.Clean();
        // A null list means the caller has none, and the pages come once the cache answers; an
        // empty list is used as it is.
        if (beans != null) InitData(beans);
        else DataCache.Instance.LoadWorkList(P.UserId, list => InitData(list), 1, false);
    }

    void InitData(IEnumerable<Feed1Bean> beans)
    {
        if (gameLevelSlider is null) return;
        gameLevelSlider.Clean();
        var pages = GameLevelPages.First(P.works, beans, out var remaining);
        gameLevelSlider.SetRemainingFeeds(remaining);
        // The division leaves room for the next level's page: 12 works give 3 pages, the newest
        // holding only the empty levels 13 to 18. The total can exceed the pages built so far.
        gameLevelSlider.InitSlider(pages, Math.Max(0, P.works) / 6 + 1);
    }

    public void PlayAnim(int missionId, Action<Action> callback)
    {
        this.missionId = missionId;
        this.callback = callback;
        var fly = MainUI.Instance?.ShowAnimTop<SubmitAnim>();
        if (fly is null)
        {
            // Without the overlay the result chain still has to go on.
            Debug.LogError("level wall: no fly-in overlay; the result follows at once");
            callback?.Invoke(() => { });
            return;
        }
        fly.Init(this);
    }

    public void SetAnim(float x, float y, float scale)
    {
        pos = new(x, y);
        this.scale = scale;
    }

    public void SetHideWorks(GameObject go) => hideGo = go;

    public void OnClickBack()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HideFullPanel(gameObject, GetType());
        var p = P;
        var guide = GuideMgr.Instance;
        int w = p.works;
        // Read before digit 4 is written below, so one click cannot start both steps: with 5
        // works, ConductType 0 and digit 4 not yet '2', this click runs DailyModel and InitSpace
        // has to wait for a later one.
        if (w > 4 && FirstUIMgr.Digit(p.guideDate1, 5) != '2' && FirstUIMgr.Digit(p.guideDate1, 4) == '2') guide?.InitSpace(10);
        if (p.ConductType == 0)
        {
            if (FirstUIMgr.Digit(p.guideDate1, 4) != '2' && w > 2)
            {
                p.SetGuideDigits(1, 4, "2");
                guide?.DailyModel();
            }
        }
        else if (p.ConductType == 1 && FirstUIMgr.Digit(p.guideDate1, 34) != '2' && w == 3 && FirstUIMgr.Digit(p.newGuide, 1) == '0')
        {
            guide?.CloseGuide(21);
            guide?.MailModel();
        }
        FindFirstUI()?.FreshGuideHand(false);
    }

    static FirstUIMgr? FindFirstUI() => MainUI.Instance?.GetComponentInChildren<FirstUIMgr>(true);

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(HelpFaqId);
    }

    /// <summary>
    /// Pages run newest first, so the next page is an older one: left leads towards level 1.
    /// </summary>
    public void OnClickLeft()
    {
        MusicTool.Instance?.PlaySound();
        gameLevelSlider?.MoveNext(0.4f, true);
    }

    public void OnClickRight()
    {
        MusicTool.Instance?.PlaySound();
        gameLevelSlider?.MovePrevious(0.4f, true);
    }
}
