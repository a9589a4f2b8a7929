/*
 * Shows one story card and lets the player step through the tasks up to the stored progress. Init
 * reads that progress, sets maxTaskID and maxChapterID as limits and makes the first card, so it
 * has to run before the arrows are used. curChapterID and curTaskID hold the position, and List
 * and Index are worked out from them at each use. Arrow clicks move the position and refill the
 * card in place, while a closed dialogue returns through PanelMask and slides in a new card.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The replay screen: one card at a time of the tasks reached, chapter by chapter, with arrows; a
/// replayed dialogue costs nothing, changes no progress, and moves on to the chapter's next task.
/// The arrows walk the chapter's list in order, so every card of a group can be reached.
/// </summary>
public sealed class StoryReplayMgr : MonoBehaviour, IPanelUIBase
{
    public static StoryReplayMgr? Instance { get; private set; }

    static StoryReplayMgr() => Engine.RegisterReset(() => Instance = null);

    public StoryClickSpace? storyCS;
    public RectTransform? panelObj;
    public Transform? itemGroup;
    public GameObject? itemPrefab;
    public Text? chapterText;
    public GameObject? leftTaskObj, rightTaskObj, leftChapterObj, rightChapterObj;
    public Button? btnClose, btnBack, btnHelp, botton1, botton2, botton3;

    public int curTaskID = StoryProgress.FirstTask, curChapterID = 1, maxTaskID, maxChapterID = 1;
    /// <summary>
    /// Tasks by chapter number, filled on a chapter's first visit. Init clears it because the lists
    /// are cut off at maxTaskID, which can change between openings.
    /// </summary>
    public readonly Dictionary<int, List<PlotTaskMeta>> currentTaskMetaDic = [];

    readonly List<StorySekectItemScr> cards = [];

    /// <summary>False switches the blocker on, true off.</summary>
    public bool canClick
    {
        set
        {
            if (storyCS != null) storyCS.raycastTarget = !value;
        }
    }

    protected override void Awake()
    {
        // The first panel keeps the slot, and OnDestroy empties it only when this panel holds it.
        Instance ??= this;
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
        Bind(leftTaskObj, () => OnClickLeft(1));
        Bind(rightTaskObj, () => OnClickRight(1));
        Bind(leftChapterObj, () => OnClickLeft(0));
        Bind(rightChapterObj, () => OnClickRight(0));
    }

    static void Bind(GameObject? go, Action a) => go?.GetComponent<Button>()?.onClick.AddListener(() => a());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        if (RateAdaptation.Instance is { Rate: 1 } && panelObj != null) panelObj.sizeDelta = new Vector2(1532, panelObj.sizeDelta.Y);
        canClick = true;
        currentTaskMetaDic.Clear();
        string p = StoryProgress.Current;
        maxTaskID = StoryProgress.StoredId(p);
        if (PlotTaskMeta.Get(maxTaskID) is { } reached) maxChapterID = reached.ChapterID;
        else
        {
            // A reached id the table does not know: the first chapter up to the first task.
            maxTaskID = StoryProgress.FirstTask;
            maxChapterID = 1;
        }
        curChapterID = 1;
        // Must come before List is read: a chapter not loaded yet gives an empty list, and the
        // start would fall back to FirstTask.
        LoadTaskList(1);
        curTaskID = List.FirstOrDefault()?.TaskID ?? StoryProgress.FirstTask;
        RefreshArrButton();
        foreach (var c in cards)
            if (c != null) DestroyImmediate(c.gameObject);
        cards.Clear();
        if (PlotTaskMeta.Get(curTaskID) is { } task) MakeCard(task);
    }

    List<PlotTaskMeta> List => currentTaskMetaDic.TryGetValue(curChapterID, out var l) ? l : [];

    void LoadTaskList(int chapter)
    {
        if (chapterText != null) chapterText.text = TextContentMeta.GetText(StorySelectMgr.ChapterLabel) + " " + chapter.ToString(CultureInfo.InvariantCulture);
        // The id limit keeps unreached tasks out: with maxTaskID 10013, a task 10014 of the same
        // chapter is not listed.
        if (!currentTaskMetaDic.ContainsKey(chapter))
            currentTaskMetaDic[chapter] = PlotTaskMeta.GetAll().Where(t => t.ChapterID == chapter && t.TaskID <= maxTaskID).ToList();
    }

    /// <summary>
    /// Gives -1 when the current task is not in the chapter's list, so callers check the lower
    /// bound before stepping.
    /// </summary>
    int Index => List.FindIndex(t => t.TaskID == curTaskID);

    void RefreshArrButton()
    {
        // With three tasks, index 0 shows only the right task arrow, 1 shows both and 2 only the
        // left; -1 hides both.
        int i = Index, n = List.Count;
        leftTaskObj?.SetActive(i > 0);
        rightTaskObj?.SetActive(i >= 0 && i < n - 1);
        leftChapterObj?.SetActive(curChapterID > 1);
        rightChapterObj?.SetActive(curChapterID < maxChapterID);
    }

    /// <summary>
    /// Type 0 steps a chapter, any other value a task. At the lower limit the position stays and
    /// the same card is filled again.
    /// </summary>
    public void OnClickLeft(int type)
    {
        MusicTool.Instance?.PlaySound();
        if (type != 0)
        {
            if (Index > 0) curTaskID = List[Index - 1].TaskID;
        }
        else if (curChapterID > 1) ToChapter(curChapterID - 1);
        AppearNewTask(false);
    }

    public void OnClickRight(int type)
    {
        MusicTool.Instance?.PlaySound();
        if (type != 0)
        {
            int i = Index;
            if (i >= 0 && i < List.Count - 1) curTaskID = List[i + 1].TaskID;
        }
        else if (curChapterID < maxChapterID) ToChapter(curChapterID + 1);
        AppearNewTask(false);
    }

    /// <summary>
    /// Going back also lands on the chapter's first task, not its last. If the list is empty,
    /// curTaskID keeps its old value and Index becomes -1.
    /// </summary>
    void ToChapter(int chapter)
    {
        curChapterID = chapter;
        LoadTaskList(chapter);
        if (List.Count > 0) curTaskID = List[0].TaskID;
    }

    void MakeCard(PlotTaskMeta task)
    {
        if (itemPrefab == null || itemGroup == null) return;
        var go = Instantiate(itemPrefab, itemGroup);
        go.name = "StoryItem(Clone)";
        if (go.GetComponent<StorySekectItemScr>() is not { } card) return;
        // Handing PanelMask to the card is what brings a closed dialogue back to this screen.
        card.Init(task, false, 1, PanelMask);
        cards.Add(card);
    }

    void AppearNewTask(bool isAni)
    {
        RefreshArrButton();
        if (PlotTaskMeta.Get(curTaskID) is not { } task) return;
        if (!isAni)
        {
            if (cards.Count > 0) cards[^1].Init(task, false, 1, PanelMask);
            else MakeCard(task);
            return;
        }
        // The slide is skipped while the panel is inactive or disabled, since a coroutine needs an
        // active object to run on.
        if (isActiveAndEnabled) StartCoroutine(SlideTo(task));
    }

    IEnumerator SlideTo(PlotTaskMeta task)
    {
        canClick = false;
        // The copy keeps hold of the outgoing cards, because the list is emptied before they are
        // animated and must then contain only the new one.
        var old = cards.ToList();
        foreach (var c in old)
            if (c.GetComponent<LayoutElement>() is { } le) le.ignoreLayout = true;
        cards.Clear();
        MakeCard(task);
        foreach (var c in cards) c.SlideInAnimation();
        foreach (var c in old) c.SlideOutAnimation();
        // Waits in real time, so a paused or slowed time scale does not prolong the blocking of
        // clicks.
        yield return new WaitForSecondsRealtime(1f);
        canClick = true;
    }

    /// <summary>The callback of every replayed dialogue: once closed, the chapter's next task slides in.</summary>
    public void PanelMask(bool isEnd)
    {
        if (isEnd) return;
        MenuButtons(true);
        canClick = true;
        int i = Index;
        // On the chapter's last task the card stays where it is; moving to another chapter is left
        // to the chapter arrows.
        if (i >= 0 && i < List.Count - 1)
        {
            curTaskID = List[i + 1].TaskID;
            AppearNewTask(true);
        }
    }

    public void MenuButtons(bool on)
    {
        foreach (var b in new[] { botton1, botton2, botton3 })
            if (b != null) b.interactable = on;
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        // The selection screen gets its clicks and menu buttons back before this panel is hidden.
        if (StorySelectMgr.Instance is { } select)
        {
            select.canClick = true;
            select.MenuButtons(true);
        }
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickHelp() => MainUI.Instance?.ShowFaq(StorySelectMgr.HelpFaq);

    public void SkipShow(bool isBack) => ShowClose(isBack);
    public void SkipHide() { }
    public void BackShow(bool isBack) => ShowClose(isBack);
    public void BackHide() { }

    /// <summary>
    /// Exactly one of the two buttons is shown, btnBack for true and btnClose for false. Both run
    /// OnClickClose, so the choice changes only which one is seen.
    /// </summary>
    void ShowClose(bool isBack)
    {
        btnClose?.gameObject.SetActive(!isBack);
        btnBack?.gameObject.SetActive(isBack);
    }

    public IReadOnlyList<StorySekectItemScr> Cards => cards;
}
