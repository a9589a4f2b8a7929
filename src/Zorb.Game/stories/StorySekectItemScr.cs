/*
 * Takes one story task's card from setup to its dialogue. Init fills the card and picks one of
 * three states: done, replay or Go. Go sends the start request, and RequestCallBack either frees
 * the button again or passes the reply's medal count to ClickButtonAnimation. That coroutine
 * spends the medals, gathers the dialogue lines and hands them to StoryMainMgr with the callback
 * given to Init; Replay joins the same path at a cost of zero. Init must run before any click,
 * because the later steps read rectMeta, type and callBack. Sliding out ends the card's life.
 */
using Zorb.Platform.Motion;
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// A story task card: its characters, episode and brief, and Go with its medal cost (play mode),
/// Replay (replay mode) or the done mark. Go asks the server to start the task; a refusal plays nothing.
/// </summary>
public sealed class StorySekectItemScr : MonoBehaviour
{
    public const int EpisodeLabel = 11126, GoCaption = 12021;
    public const int ShortTitle = 13052, ShortText = 13053, ShortConfirm = 12040, ShortCancel = 12002;
    public const int RefusedTitle = 13070, RefusedText = 13073, RefusedButton = 12001;
    public const float SlideInX = 1700f;

    public PlotTaskMeta? rectMeta;
    /// <summary>
    /// 0 is play mode and any other value is replay mode. It also decides which screen's menu
    /// buttons are locked when the dialogue starts.
    /// </summary>
    public int type;
    public Action<bool>? callBack;
    /// <summary>
    /// TaskID of the start request already sent, or -1 before one is sent and after a refusal. It
    /// keeps a second press of Go from sending again.
    /// </summary>
    public int senIndex = -1;

    public RawImage?[] characterImage = new RawImage?[3];
    public Text? characterName, charactorPro, buttonText;
    public Button? button, replayObj;
    public Image? buttonImg, consumeImage, haveDoneImg;
    public Sprite?[] buttonTexList = new Sprite?[2];
    public Sprite?[] consumeTexture = [];
    public ParticleSystem? buttonParticle;
    public RectTransform? panelTrans;

    static readonly WaitForFixedUpdate Step = new();

    protected override void Awake() => replayObj?.onClick.AddListener(OnClickReplay);

    public void Init(PlotTaskMeta meta, bool isDone, int mode, Action<bool>? back)
    {
        rectMeta = meta;
        type = mode;
        callBack = back;
        if (buttonImg != null)
        {
            // Entry 1 is the look for too few medals, entry 0 the look for enough: 2 medals
            // against a cost of 3 give index 1. A missing entry leaves the sprite as it is.
            var look = buttonTexList.ElementAtOrDefault(PlayerData.Instance.Medal < meta.ConsumeBadge ? 1 : 0);
            if (look != null) buttonImg.sprite = look;
        }
        // Every slot is hidden first, so a second Init with fewer characters shows none left over
        // from the first.
        foreach (var img in characterImage) img?.gameObject.SetActive(false);
        meta.haveDone = isDone;
        int count = Math.Min(meta.CharactorImgIndex.Length, characterImage.Length);
        for (int i = 0; i < count; i++)
        {
            if (characterImage[i] is not { } img) continue;
            img.gameObject.SetActive(true);
            img.texture = StoryPictures.Load(StoryPictures.Character(meta.CharactorImgIndex[i]));
            // A missing picture leaves its slot empty.
            img.color = img.texture is null ? new Color(1, 1, 1, 0) : Color.white;
        }
        // Three characters get a spot each. With any other count only slot 0 is moved, and the
        // other slots keep the position they had.
        if (count == 3)
        {
            Place(0, new Vector2(200, 300));
            Place(1, new Vector2(180, 270));
            Place(2, new Vector2(200, 300));
        }
        else Place(0, new Vector2(200, 300));
        if (characterName != null) characterName.text = TextContentMeta.GetText(EpisodeLabel) + " " + meta.StoryInitTeamID.ToString(CultureInfo.InvariantCulture);
        if (charactorPro != null) charactorPro.text = RichText.Escape(StoryText.Lines(TextPlot.Get(meta.BriefID)?.TextContent ?? ""));
        // Done is tested before the mode, so a finished task shows its mark and neither button,
        // even in replay mode.
        if (isDone)
        {
            replayObj?.gameObject.SetActive(false);
            setGoButtonActive = false;
            setCompleteImgActive = true;
        }
        else if (mode != 0)
        {
            setGoButtonActive = false;
            replayObj?.gameObject.SetActive(true);
            setCompleteImgActive = false;
        }
        else
        {
            setGoButtonActive = true;
            if (buttonText != null) buttonText.text = TextContentMeta.GetText(GoCaption);
            replayObj?.gameObject.SetActive(false);
            setCompleteImgActive = false;
            // A cost of 1 takes entry 0. A cost of 0 asks for index -1, which ElementAtOrDefault
            // answers with null, so the sprite stays.
            if (consumeImage != null && consumeTexture.ElementAtOrDefault(meta.ConsumeBadge - 1) is { } cost) consumeImage.sprite = cost;
            // Old listeners go first, or a repeated Init would make one press call OnClickGo
            // twice.
            button?.onClick.RemoveAllListeners();
            button?.onClick.AddListener(OnClickGo);
        }
    }

    void Place(int i, Vector2 at)
    {
        if (characterImage[i] is { } img) img.rectTransform.anchoredPosition = at;
    }

    public bool setGoButtonActive { set => button?.gameObject.SetActive(value); }
    public bool setCompleteImgActive { set => haveDoneImg?.gameObject.SetActive(value); }
    public float completeImgAlpha { set { if (haveDoneImg != null) haveDoneImg.color = new Color(1, 1, 1, value); } }
    public bool setParticleActive { set => buttonParticle?.Play(); }

    /// <summary>The start request's msg: the task, ':', and the chapter percent it leads to ("00" at 100 or more).</summary>
    public static string StartMsg(int taskId, int proBarValue, int reward)
    {
        // Task 12 with the bar at 60 and a reward of 20 gives "12:80"; with the bar at 80 it gives
        // "12:00".
        int sum = proBarValue + reward;
        return taskId.ToString(CultureInfo.InvariantCulture) + ":" + (sum >= 100 ? "00" : sum.ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickGo()
    {
        MusicTool.Instance?.PlaySound();
        if (rectMeta is not { } meta) return;
        if (PlayerData.Instance.Medal >= meta.ConsumeBadge)
        {
            // Set before the request goes out, so presses made while the reply is pending stop
            // here. RequestCallBack puts it back to -1 on a refusal.
            if (senIndex >= meta.TaskID) return;
            senIndex = meta.TaskID;
            int bar = StorySelectMgr.Instance?.proBarValue ?? 0;
            NetWork.Instance?.NetWortRequest("other_reward",
                WireJson.Serialize(new NormalInfoSend { value = 5, msg = StartMsg(meta.TaskID, bar, meta.RewardProValue) }), RequestCallBack);
            return;
        }
        CommonPopupMgr.Instance?.ShowPopup(ShortTitle, ShortText, ShortConfirm, ShortCancel, ToDesignLevels, null);
    }

    static void ToDesignLevels()
    {
        // The chapter screen is closed before the works are loaded, so the level panel opened by
        // the callback does not land on top of it.
        StorySelectMgr.Instance?.CloseButton();
        FirstUIMgr.LoadOwnWorks(works => MainUI.Instance?.ShowFullPanel<GameLevelMgr>(false, true)?.Init(works));
    }

    /// <summary>The start reply: a refusal shows its popup and lets Go be pressed again; else the medals and the dialogue.</summary>
    public void RequestCallBack(BackBean? reply)
    {
        NormalInfoBack? back = null;
        if (reply is not null) WireJson.TryDeserialize(reply.back, out back);
        // A missing or unreadable reply leaves back null and is treated like a negative state.
        if (back is null || back.state < 0)
        {
            Debug.Log($"story: the start of task {rectMeta?.TaskID} was refused ({back?.state.ToString(CultureInfo.InvariantCulture) ?? "no reply"})");
            senIndex = -1;
            CommonPopupMgr.Instance?.ShowPopup(RefusedTitle, RefusedText, RefusedButton);
            return;
        }
        if (StorySelectMgr.Instance is { } select)
        {
            // The click blocker goes on before the animation starts. The chapter screen also needs
            // this task and card, because BackToSelectEvent and ReturnAnimation work on them once
            // the dialogue ends.
            select.canClick = false;
            select.currentTaskMeta = rectMeta;
            select.currentItemScr = this;
        }
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        PlayerData.Instance.ReceiveRewardBackdata(back.reward, null);
        // The state of an accepted reply is the number of medals to spend, and the card's own
        // ConsumeBadge is not used here. Clamping keeps the cast to int in range.
        ClickButtonAnimation(callBack, (int)Math.Clamp(back.state, 0, int.MaxValue));
    }

    public void ClickButtonAnimation(Action<bool>? back, int bage)
    {
        if (isActiveAndEnabled) StartCoroutine(SpendAndStart(back, bage));
    }

    IEnumerator SpendAndStart(Action<bool>? back, int bage)
    {
        // A cost of 0, as in a replay, skips the medal animation and its 1.5 second wait.
        if (bage >= 1)
        {
            StorySelectMgr.Instance?.GroupAnimation(bage);
            PlayerData.Instance.Medal -= bage;
            yield return new WaitForSecondsRealtime(1.5f);
            StorySelectMgr.Instance?.CloseAni();
        }
        yield return new WaitForEndOfFrame();
        if (rectMeta is not { } meta) yield break;
        // A dialogue line belongs to this task when its Team equals the TaskID.
        var lines = PlotDialogMeta.GetAll().Where(l => l.Team == meta.TaskID).ToList();
        StoryMusic.Play(StoryMusic.Of(meta.Music));
        if (type != 0) StoryReplayMgr.Instance?.MenuButtons(false);
        else StorySelectMgr.Instance?.MenuButtons(false);
        StoryMainMgr.Instance?.Init(lines, back, meta.TaskID, type == 0 ? 0 : 1);
    }

    public void OnClickReplay()
    {
        MusicTool.Instance?.PlaySound();
        NetWork.Instance?.SendMsg("story_replay", StoryReplayMgr.Instance?.curChapterID ?? 0);
        // The dialogue starts without waiting for an answer to the message, and the cost of 0
        // leaves the medals alone.
        ClickButtonAnimation(callBack, 0);
    }

    public void SlideInAnimation()
    {
        if (isActiveAndEnabled) StartCoroutine(Slide(true));
    }

    public void SlideOutAnimation()
    {
        MainUI.Instance?.CheckPassUpgrade();
        // An inactive card cannot run a coroutine, so it is destroyed at once instead of after the
        // slide.
        if (isActiveAndEnabled) StartCoroutine(Slide(false));
        else Destroy(gameObject);
    }

    /// <summary>
    /// Moves in two legs, a short one to the right and a fast one to the left. Sliding in starts at
    /// 1700, passes 1720 after two steps of 12, then drops by 52 a step until it is at 50 or less,
    /// and the last line sets it to exactly 0. Sliding out from 0 swings past 80, runs left to
    /// -1950 or beyond and destroys the card.
    /// </summary>
    IEnumerator Slide(bool slideIn)
    {
        if (panelTrans == null) yield break;
        float right, left;
        if (slideIn)
        {
            panelTrans.anchoredPosition = panelTrans.anchoredPosition with { X = SlideInX };
            right = SlideInX + 20;
            left = 0;
        }
        else
        {
            right = 80;
            left = -2000;
        }
        while (panelTrans.anchoredPosition.X < right)
        {
            panelTrans.anchoredPosition += new Vector2(11.999999f, 0);
            yield return Step;
        }
        while (panelTrans.anchoredPosition.X > left + 50)
        {
            panelTrans.anchoredPosition -= new Vector2(52, 0);
            yield return Step;
        }
        if (slideIn) panelTrans.anchoredPosition = panelTrans.anchoredPosition with { X = 0 };
        else Destroy(gameObject);
    }
}
