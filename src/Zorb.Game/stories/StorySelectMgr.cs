/*
 * Turns the stored progress string into cards and moves it forward as tasks are played. Init opens
 * tab 0, where BuildGroup makes the cards, and each card reports back through BackToSelectEvent,
 * which stores the new progress before ReturnAnimation shows it. ReturnAnimation then completes
 * the chapter, calls in the next group with AppearNewTask or leaves the group standing. A
 * completed chapter waits for GetReward, whose accepted reply leads to NextChapter. The fields
 * cards, currentTaskMetaList and proBarValue describe the same open group and have to stay in
 * step.
 */
using Zorb.Platform.Motion;
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The chapter screen: the open group of story tasks read from the progress string, the chapter
/// and its percent, the medals, the chapter reward, the replay and the help. After a task's
/// dialogue it marks the card, rewrites the progress, fills the bar and brings in the next group,
/// or plays the chapter's completion and offers its reward.
/// </summary>
public sealed partial class StorySelectMgr : MonoBehaviour, IPanelUIBase
{
    public const int ChapterLabel = 11076, HelpFaq = 10601, GuideSpace = 3, GuidePosition = 7;
    public const string PlayerTemplate = "Prefab/Story/StoryMain";
    /// <summary>The progress the first visit's guide forces before the rewrite.</summary>
    public const string GuideProgress = "10011000100";

    public static StorySelectMgr? Instance { get; private set; }

    static StorySelectMgr() => Engine.RegisterReset(() => Instance = null);

    public StoryClickSpace? storyCS;
    public RectTransform? panelObj, proBar;
    public GameObject? storyPanel, characterPanel, recallPanel;
    public Text? barText, chapterText, medalText;
    public GameObject? medelObj, normalImg, allDoneImg, replayBtnObj, rewardGo, giftGo;
    public Transform? itemGroup;
    public GameObject? itemPrefab;
    public Button? botton1, botton2, botton3, btnClose, btnHelp, btnReplay, btnReward;
    public Button?[] tabButtons = [];
    public GameObject? aniGroup;
    public Image? groupImg;
    public Sprite?[] imglistForGroup = [];
    public ParticleSystem? part;

    /// <summary>
    /// Chapter percent before the task being played. ReturnAnimation raises it only after the bar
    /// has moved, so the progress rewrite and the start request work from the older value.
    /// </summary>
    public int proBarValue;
    /// <summary>
    /// Width of the bar at 100 percent, measured in Init.
    /// </summary>
    public float barLenth;
    /// <summary>
    /// Index of the open tab, or -1 when none is open, which lets the next Init open tab 0 afresh.
    /// </summary>
    public int currentGroup = -1;
    public List<PlotTaskMeta> currentTaskMetaList = [];
    /// <summary>
    /// The task and card whose dialogue was started, set by the card when the server accepts.
    /// BackToSelectEvent does no task work while the task is null.
    /// </summary>
    public PlotTaskMeta? currentTaskMeta;
    public StorySekectItemScr? currentItemScr;
    public bool guideStory;

    readonly List<StorySekectItemScr> cards = [];
    static readonly WaitForFixedUpdate Step = new();

    /// <summary>False switches the click blocker on, true off.</summary>
    public bool canClick
    {
        set
        {
            if (storyCS != null) storyCS.raycastTarget = !value;
        }
    }

    public bool Blocked => storyCS != null && storyCS.raycastTarget;

    protected override void Awake()
    {
        // The first screen to wake keeps the place; OnDestroy gives it up only if it is the
        // holder.
        Instance ??= this;
        PlayerData.Instance.OnMedalChange += ShowMedals;
        btnClose?.onClick.AddListener(CloseButton);
        btnHelp?.onClick.AddListener(HelpButton);
        btnReplay?.onClick.AddListener(OnClickReplay);
        btnReward?.onClick.AddListener(GetReward);
        for (int i = 0; i < tabButtons.Length; i++)
        {
            // The copy gives each listener its own tab number. Capturing i itself would hand every
            // button the value left after the loop.
            int tab = i;
            tabButtons[i]?.onClick.AddListener(() => ChangePanelButtonFunc(tab));
        }
    }

    protected override void OnDestroy()
    {
        // PlayerData outlives this screen, so a handler left behind would keep being called for a
        // destroyed object.
        PlayerData.Instance.OnMedalChange -= ShowMedals;
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        canClick = true;
        guideStory = false;
        EnsurePlayer();
        if (RateAdaptation.Instance is { Rate: 1 } && panelObj != null) panelObj.sizeDelta = new Vector2(1532, panelObj.sizeDelta.Y);
        // A parent 1013 wide gives a full bar of 950. This must come before the first tab is
        // opened, because BuildGroup sizes the bar from it.
        if (proBar?.parent is RectTransform bar) barLenth = bar.rect.width * 950f / 1013f;
        var p = PlayerData.Instance;
        ShowReplay();
        // A digit other than '2' means the story guide has not been shown yet. It is marked at
        // once, and guideStory then makes BackToSelectEvent use the guide's progress.
        if (FirstUIMgr.Digit(p.guideDate1, GuidePosition) != '2')
        {
            p.SetGuideDigits(1, GuidePosition, "2", report: false);
            guideStory = true;
            GuideMgr.Instance?.InitSpace(GuideSpace, 0.5f);
        }
        ChangePanelButtonFunc(0);
        ShowMedals();
    }

    /// <summary>The dialogue player, made once under the main canvas above the stacked panels (a pushed panel hides the one below).</summary>
    static void EnsurePlayer()
    {
        // Nothing is made when a player already exists or there is no panel root with a parent to
        // place it beside.
        if (StoryMainMgr.Instance != null || MainUI.Instance?.panelRoot is not { } panels || panels.parent is not { } parent) return;
        if (Resources.Load<GameObject>(PlayerTemplate) is not { } template) return;
        var player = Instantiate(template, parent);
        // A later sibling is drawn on top, so the place right after the panel root puts the
        // dialogue above the panels.
        player.transform.SetSiblingIndex(panels.GetSiblingIndex() + 1);
    }

    /// <summary>
    /// Replay is hidden while the progress begins with five zeros. GuideProgress begins with
    /// "10011", so the button shows once that is stored.
    /// </summary>
    void ShowReplay() => replayBtnObj?.SetActive(!StoryProgress.Current.StartsWith("00000", StringComparison.Ordinal));

    void ShowMedals()
    {
        if (medalText != null) medalText.text = PlayerData.Instance.Medal.ToString(CultureInfo.InvariantCulture);
    }

    public void ChangePanelButtonFunc(int g)
    {
        // Pressing the open tab again does nothing. CleanData sets currentGroup to -1, or a
        // reopened screen would stop here and show no cards.
        if (g == currentGroup) return;
        storyPanel?.SetActive(g == 0);
        characterPanel?.SetActive(g == 1);
        recallPanel?.SetActive(g == 2);
        currentGroup = g;
        // Cards are built only when there are none, so switching tabs and back keeps those already
        // on screen.
        if (g == 0 && cards.Count == 0) BuildGroup();
    }

    string ChapterOf(int chapter) => TextContentMeta.GetText(ChapterLabel) + chapter.ToString(CultureInfo.InvariantCulture);

    void BuildGroup()
    {
        string p = StoryProgress.Current;
        // Group yields the open tasks, the chapter percent and whether the chapter has ended with
        // its reward still to be claimed.
        var open = StoryProgress.Group(p);
        proBarValue = open.Percent;
        ShowRewardButton(open.ChapterEnded);
        SetBar(proBarValue);
        currentTaskMetaList = open.Tasks;
        if (open.Tasks.Count > 0)
        {
            normalImg?.SetActive(true);
            medelObj?.SetActive(true);
            allDoneImg?.SetActive(false);
            SetChapter(ChapterOf(open.Tasks[0].ChapterID));
            // In an ended chapter each card is drawn as done whatever its own flag says; otherwise
            // the flag at the card's position in the group decides.
            for (int i = 0; i < open.Tasks.Count; i++)
                MakeCard(open.Tasks[i], open.ChapterEnded || StoryProgress.Done(p, i));
            Debug.Log($"story: chapter {open.Tasks[0].ChapterID} at {proBarValue}% shows {Ids(open.Tasks)}{(open.ChapterEnded ? ", its reward waits" : "")}");
        }
        else
        {
            ShowAllDone();
            Debug.Log("story: the story is over");
        }
    }

    static string Ids(List<PlotTaskMeta> tasks) => string.Join(" ", tasks.Select(t => t.TaskID.ToString(CultureInfo.InvariantCulture)));

    void ShowAllDone()
    {
        allDoneImg?.SetActive(true);
        normalImg?.SetActive(false);
        medelObj?.SetActive(false);
        // With no tasks left, the label shows the number after the last chapter: a maximum of 12
        // gives 13.
        SetChapter(ChapterOf(ConfigMeta.Global.ChapterMaxCount + 1));
        proBarValue = 0;
        SetBar(0);
    }

    /// <summary>
    /// Makes a play-mode card that reports to BackToSelectEvent. It returns null, and adds nothing
    /// to cards, when the prefab, its parent or the card component is missing.
    /// </summary>
    StorySekectItemScr? MakeCard(PlotTaskMeta task, bool done)
    {
        if (itemPrefab == null || itemGroup == null) return null;
        var go = Instantiate(itemPrefab, itemGroup);
        go.name = "StoryItem(Clone)";
        var card = go.GetComponent<StorySekectItemScr>();
        if (card is null) return null;
        card.Init(task, done, 0, BackToSelectEvent);
        cards.Add(card);
        return card;
    }

    void SetChapter(string text)
    {
        if (chapterText != null) chapterText.text = text;
    }

    void SetBar(float percent)
    {
        // With a full width of 950, 40 percent gives 380. The label drops any fraction.
        if (proBar != null) proBar.sizeDelta = new Vector2(barLenth * percent / 100f, proBar.sizeDelta.Y);
        if (barText != null) barText.text = ((int)percent).ToString(CultureInfo.InvariantCulture) + "%";
    }

    float BarWidth => proBar?.sizeDelta.X ?? 0;

    /// <summary>The three menu buttons on or off while a dialogue runs.</summary>
    public void MenuButtons(bool on)
    {
        foreach (var b in new[] { botton1, botton2, botton3 })
            if (b != null) b.interactable = on;
    }

    /// <summary>The card's callback: true when the dialogue's ending begins, false once the player has closed.</summary>
    public void BackToSelectEvent(bool preBackEvent)
    {
        var p = PlayerData.Instance;
        // Runs on both calls of a first visit, so the guide's progress is in place before
        // AfterPlayed works out the next one.
        if (guideStory)
        {
            p.SetGuideDigits(1, GuidePosition, "2", report: false);
            p.storyPro = GuideProgress;
        }
        if (currentTaskMeta is { } played)
        {
            if (preBackEvent)
            {
                // Marked on the early call, because ReturnAnimation later asks whether every task
                // of the group is done.
                played.haveDone = true;
                if (currentItemScr != null) currentItemScr.setGoButtonActive = false;
            }
            else
            {
                // The progress is stored before the animation starts, so closing the screen
                // halfway through loses nothing. proBarValue must still be the percent before this
                // task.
                p.storyPro = StoryProgress.AfterPlayed(StoryProgress.Current, currentTaskMetaList, proBarValue, played);
                if (isActiveAndEnabled) StartCoroutine(ReturnAnimation(played));
            }
        }
        ShowReplay();
    }

    /// <summary>
    /// Shows the result of a played task: the done mark fades in and the bar fills, then the
    /// chapter or group moves on if it is complete. The click blocker and the menu buttons are
    /// released only at the end.
    /// </summary>
    IEnumerator ReturnAnimation(PlotTaskMeta played)
    {
        StoryMusic.Play(StoryMusic.Main);
        if (currentItemScr is { } card)
        {
            // The mark is switched on and made transparent before the first step, so it does not
            // flash up at full strength.
            card.setCompleteImgActive = true;
            card.completeImgAlpha = 0;
            card.setParticleActive = true;
        }
        // With a full width of 950 and a reward of 20, add is 190.
        float add = barLenth * played.RewardProValue / 100f, start = BarWidth, shown = proBarValue, alpha = 0;
        // Each step adds 2 percent of the gain, so the bar needs about 50 steps whatever the
        // reward, and the mark is opaque halfway. A reward of 0 skips the loop.
        while (BarWidth < start + add)
        {
            alpha += 0.04f;
            if (currentItemScr != null) currentItemScr.completeImgAlpha = Math.Min(1, alpha);
            shown += played.RewardProValue * 0.02f;
            if (barText != null) barText.text = ((int)MathF.Floor(shown)).ToString(CultureInfo.InvariantCulture) + "%";
            if (proBar != null) proBar.sizeDelta += new Vector2(add * 0.02f, 0);
            yield return Step;
        }
        // The exact end values replace whatever rounding the loop left.
        if (currentItemScr != null) currentItemScr.completeImgAlpha = 1;
        int sum = proBarValue + played.RewardProValue;
        if (barText != null) barText.text = sum.ToString(CultureInfo.InvariantCulture) + "%";
        bool all = currentTaskMetaList.All(t => t.haveDone);
        // A chapter ends only when the whole group is done and the percent reaches 100. With tasks
        // still open in the group neither branch runs, and the cards stay.
        if (all && sum >= 100)
        {
            PlayerData.Instance.storyPro = StoryProgress.ChapterComplete(StoryProgress.Current);
            MainUI.Instance?.CheckPassUpgrade();
            yield return CompleteImgLighting();
        }
        else if (all)
        {
            yield return new WaitForSecondsRealtime(1f);
            yield return AppearNewTask(StoryProgress.After(played.TaskID));
        }
        // A smaller reward is added, so a finished chapter keeps its 100 until NextChapter resets
        // it. A task worth 100 or more fills a chapter alone, so the bar is emptied and the label
        // moves on here.
        if (played.RewardProValue < 100) proBarValue += played.RewardProValue;
        else
        {
            proBarValue = 0;
            SetBar(0);
            if (currentTaskMetaList.Count > 0) SetChapter(ChapterOf(currentTaskMetaList[0].ChapterID + 1));
        }
        canClick = true;
        MenuButtons(true);
        Debug.Log($"story: task {played.TaskID} done, progress {PlayerData.Instance.storyPro}, cards {Ids(currentTaskMetaList)}");
    }

    /// <summary>The old cards slide out and the new group's slide in.</summary>
    IEnumerator AppearNewTask(List<PlotTaskMeta> group)
    {
        // A copy is needed because cards is cleared and refilled with the new group while the old
        // cards are still sliding out.
        var old = cards.ToList();
        // Taken out of the layout, the old cards can slide freely and leave their places to the
        // new ones.
        foreach (var c in old)
            if (c.GetComponent<LayoutElement>() is { } le) le.ignoreLayout = true;
        cards.Clear();
        var p = PlayerData.Instance;
        // The flags belong to the old group's positions. Left in place, they would mark the new
        // cards at those positions as done.
        p.storyPro = StoryProgress.ClearFlags(StoryProgress.Current);
        currentTaskMetaList = group;
        foreach (var task in group) MakeCard(task, false)?.SlideInAnimation();
        foreach (var c in old) c.SlideOutAnimation();
        // Holds the caller back while the cards slide; the slides run on the cards themselves.
        yield return new WaitForSecondsRealtime(1f);
    }

    public void GroupAnimation(int useCount)
    {
        // A cost of 1 takes entry 0; a count without an entry keeps the current sprite.
        if (groupImg != null && imglistForGroup.ElementAtOrDefault(useCount - 1) is { } s) groupImg.sprite = s;
        aniGroup?.SetActive(true);
        part?.Play();
    }

    public void CloseAni() => aniGroup?.SetActive(false);

    public void GetReward()
    {
        MusicTool.Instance?.PlaySound();
        // The button goes before the request is sent, so the reward cannot be asked for twice. The
        // gift animation does not wait for the reply.
        ShowRewardButton(false);
        if (isActiveAndEnabled) StartCoroutine(GiftImgLighting());
        NetWork.Instance?.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 9, msg = "" }), AwardsCallBack);
    }

    void AwardsCallBack(BackBean? reply)
    {
        NormalInfoBack? back = null;
        if (reply is not null) WireJson.TryDeserialize(reply.back, out back);
        // Stored even when the reply turns out to be a refusal below.
        if (back is not null && MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        // A reply that parses but brings nothing is handled as a refusal, so the progress is not
        // moved on.
        if (back is null || back.state < 0 || IsEmpty(back.reward))
        {
            CommonPopupMgr.Instance?.ShowPopup(StorySekectItemScr.RefusedTitle, StorySekectItemScr.RefusedText, StorySekectItemScr.RefusedButton);
            return;
        }
        var p = PlayerData.Instance;
        p.ReceiveRewardBackdata(back.reward, null);
        // The claim is written before the popup opens, so the stored progress does not depend on
        // the popup being closed.
        p.storyPro = StoryProgress.Claim(StoryProgress.Current);
        var popup = MainUI.Instance?.ShowPopup<AwardsPopupMgr>();
        // Without a popup there is no closing callback to wait for, so the next chapter starts
        // directly.
        if (popup is null) StartNextChapter();
        else popup.Init(back.reward, StartNextChapter, false, false);
    }

    /// <summary>
    /// A reward counts as empty when no amount is above zero. Missing stocks and null entries count
    /// as nothing, so gold 50 alone is enough to make it not empty.
    /// </summary>
    static bool IsEmpty(RewardBean? r) =>
        r is null || (r.badage <= 0 && r.diamond <= 0 && r.gold <= 0 && r.power <= 0 && (r.stocks ?? []).All(s => s is null || s.count <= 0));

    void StartNextChapter()
    {
        if (isActiveAndEnabled) StartCoroutine(NextChapter());
    }

    IEnumerator NextChapter()
    {
        canClick = false;
        // Read before AppearNewTask replaces the list: the finished group's first task gives both
        // the chapter number and the starting point for finding the next group.
        var first = currentTaskMetaList.FirstOrDefault();
        proBarValue = 0;
        SetBar(0);
        if (first is not null) SetChapter(ChapterOf(first.ChapterID + 1));
        yield return FadeMask();
        var next = first is null ? [] : StoryProgress.After(first.TaskID);
        if (next.Count > 0)
        {
            yield return AppearNewTask(next);
            // NewChapterText releases the click blocker at its end, so this branch does not; the
            // branch without a next group does it itself.
            yield return NewChapterText();
        }
        else
        {
            foreach (var c in cards) c.SlideOutAnimation();
            cards.Clear();
            currentTaskMetaList = [];
            ShowAllDone();
            canClick = true;
        }
    }

    public void OnClickReplay()
    {
        MusicTool.Instance?.PlaySound();
        NetWork.Instance?.SendMsg("story_replay", 0);
        MainUI.Instance?.ShowPanel<StoryReplayMgr>()?.Init();
    }

    public void HelpButton() => MainUI.Instance?.ShowFaq(HelpFaq);

    public void CloseButton()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
    }

    public void SkipShow(bool isBack) { }
    public void SkipHide() { }
    public void BackShow(bool isBack) { }
    /// <summary>
    /// Of the four panel hooks this one alone drops the state; the other three leave the cards
    /// standing.
    /// </summary>
    public void BackHide() => CleanData();

    /// <summary>Everything dropped; the next opening rebuilds from the progress string.</summary>
    public void CleanData()
    {
        proBarValue = 0;
        currentGroup = -1;
        currentTaskMetaList = [];
        currentTaskMeta = null;
        currentItemScr = null;
        // Stopped before the cards are destroyed, so no animation of this screen goes on working
        // with them.
        StopAllCoroutines();
        foreach (var c in cards)
            if (c != null) DestroyImmediate(c.gameObject);
        cards.Clear();
    }

    /// <summary>The cards on screen, in order.</summary>
    public IReadOnlyList<StorySekectItemScr> Cards => cards;
}
