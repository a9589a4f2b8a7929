/*
 * Switches the friend panel between its two tabs and starts their loading. OnClick changes the
 * marks and visible groups at once, then Switch waits before calling the chosen group's Init.
 * Other code can reach the open panel through Instance and have the followed list or the history
 * rebuilt.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The friend panel: the followed users' tab and the recommended tab with the search and the unfollow history.
/// The first visit shows the panel's narration once; a tab's work starts half a second after its click.
/// </summary>
public sealed class FriendSystemMgr : MonoBehaviour, IPanelUIBase
{
    public const int HelpFaq = 10501, NarrationText = 20142;
    public const int FollowedTab = 1, RecommendedTab = 2;
    /// <summary>The guide character the first visit sets.</summary>
    public const int GuidePosition = 6;

    public static FriendSystemMgr? Instance { get; private set; }

    /// <summary>
    /// Static state outlives the panel object, so an engine reset has to clear the reference
    /// itself.
    /// </summary>
    static FriendSystemMgr() => Engine.RegisterReset(() => Instance = null);

    public FollowGroupScr? followGroupScr;
    public HotGroupScr? hotGroupScr;
    public GameObject? followMark, hotMark, hotLoadingGo;
    public Button? btnFollowTab, btnHotTab, btnClose, btnHelp;
    public int helpIndex = -1;

    protected override void Awake()
    {
        // The first panel keeps the reference; OnDestroy clears it only for that same panel, so
        // destroying a second one leaves it in place.
        Instance ??= this;
        btnFollowTab?.onClick.AddListener(() => OnClick(FollowedTab));
        btnHotTab?.onClick.AddListener(() => OnClick(RecommendedTab));
        btnClose?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OnClick(int index)
    {
        MusicTool.Instance?.PlaySound();
        var p = PlayerData.Instance;
        if (FirstUIMgr.Digit(p.guideDate1, GuidePosition) != '2')
        {
            // Written before the narration opens, so the next click already finds '2' and skips
            // it.
            p.SetGuideDigits(1, GuidePosition, "2", report: false);
            GuideMgr.Instance?.InitFullScreenType(0, false, [NarrationText], false, false, 0, null);
        }
        helpIndex = HelpFaq;
        bool followed = index == FollowedTab;
        followMark?.SetActive(followed);
        followGroupScr?.gameObject.SetActive(followed);
        hotMark?.SetActive(!followed && index == RecommendedTab);
        hotGroupScr?.gameObject.SetActive(index == RecommendedTab);
        hotLoadingGo?.SetActive(index == RecommendedTab);
        StartCoroutine(Switch(index));
    }

    IEnumerator Switch(int index)
    {
        // Real time, so the wait also ends while the game's time scale is zero.
        yield return new WaitForSecondsRealtime(0.5f);
        if (index == FollowedTab)
        {
            // Opening the followed tab drops the recommended cards; returning to the other tab
            // builds new ones through its Init.
            hotGroupScr?.Clean();
            followGroupScr?.Init();
        }
        else hotGroupScr?.Init();
    }

    public void FreshFollowGroup() => followGroupScr?.Init();

    public void FreshHistoryGroup() => hotGroupScr?.InitHistory();

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
        hotGroupScr?.Clean();
    }

    public void OnClickHelp() => MainUI.Instance?.ShowFaq(helpIndex);

    public void SkipShow(bool isBack) { }
    public void SkipHide() { }
    public void BackShow(bool isBack) { }
    public void BackHide() { }
}
