/*
 * Plays one task's dialogue as a chain of coroutines that share the flags and the current line
 * held on the component. Init stores the lines and starts Opening, which slides the bars in and
 * then starts the Skip fade, the arrow's bob and ShowLine for the first line. ShowLine swaps
 * background and group, then starts the typing or the black reveal, which ends by allowing the
 * next tap. ClickFunc and ButtonFunc find the following line through PreDialogIndex and call
 * ShowLine again. With no line left, or on Skip, BeginEnding runs the closing animation and
 * ResetPlayer clears the state for the next Init.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The dialogue player: a task's lines one at a time over their backgrounds between two letterbox
/// bars, in five groups (narration, speech, item, choice, black screen), typed letter by letter,
/// a tap between lines, the branch of a choice, and Skip. Animations count fixed steps; waits are
/// real seconds. <c>callBack(true)</c> when the ending begins, <c>callBack(false)</c> once closed.
/// </summary>
public sealed partial class StoryMainMgr : MonoBehaviour
{
    /// <summary>
    /// These values double as indices into groups, and KindOf returns them, so the order of that
    /// array has to match.
    /// </summary>
    public const int Narration = 0, Speech = 1, Item = 2, Choice = 3, Black = 4;
    public const float TypeInterval = 0.05f;
    static readonly Vector2 ArrowRest = new(-127, 10);

    public static StoryMainMgr? Instance { get; private set; }

    /// <summary>
    /// Registers a callback that drops the static reference, so that it does not outlive the player
    /// it points to across an engine reset.
    /// </summary>
    static StoryMainMgr() => Engine.RegisterReset(() => Instance = null);

    public CanvasGroup? panelCanvas;
    /// <summary>The player's input switch: taps reach its buttons only while it is on.</summary>
    public CanvasGroup? objGR;
    public GameObject? mainPanel, clickSpace;
    public RawImage? scenceImg;
    public RectTransform? topBlack, bottomBlack;
    public Button? skipButton;
    public Graphic? skipText, skipLine, skipArrow;
    public RectTransform? dialogBackImg, dialogGroupRect;
    public RawImage? dialogCharacterImg;
    public Text? dialogCharacterName, dialogText;
    public Graphic? dialogNameImg, dialogTextImg, dialogGroupBackImg;
    public RectTransform? dialogArrow, asideArrow, itemModeArrow, blackArrow;
    public Text? asideText, itemModeText, buttonMainText, buttonTextUp, buttonTextDown, blackText, tempText;
    public RawImage? itemModeImg;
    public Image? itemWarningImg;
    public Graphic? itemTextImage;
    public Button? buttonUp, buttonDown, clickButton;
    public LayoutElement? blackLay;
    /// <summary>The five display groups, by line kind.</summary>
    public CanvasGroup?[] groups = new CanvasGroup?[5];

    public List<PlotDialogMeta>? allStoryMeta;
    public PlotDialogMeta? currentMeta;
    public RectTransform? currentArrow;
    /// <summary>
    /// The point the bobbing is measured from: ArrowBob keeps the arrow 18 to 22 units above it.
    /// </summary>
    public Vector2 starPos = ArrowRest;
    /// <summary>
    /// -1 stands for none. ShowLine compares currentGroupIndex with the new line's kind, so after a
    /// reset even a narration line, kind 0, gets its cross-fade.
    /// </summary>
    public int currentCharImgIndex = -1, currentGroupIndex = -1;
    public string currentScenceImg = "";
    /// <summary>
    /// Together these decide what a tap does. canSkipCurrentDialog is on while a line is being
    /// typed, skipCurrentText is the tap's request to finish that typing, and canDoNextStory is on
    /// once the line is whole and until a tap uses it up.
    /// </summary>
    public bool canSkipCurrentDialog, skipCurrentText, canDoNextStory;
    public Action<bool>? callBack;
    /// <summary>Skip may still act.</summary>
    public bool canClick = true;
    public int teamID = -1;
    public bool isReplay;
    /// <summary>The item picture shown last; kept between plays.</summary>
    public int imageIndex = -1;
    /// <summary>The speech picture has not made its first entrance yet; kept between plays.</summary>
    public bool firstBool = true;
    public Vector2 dialogCharacterImgPos;

    /// <summary>Whether the ending has begun and not yet closed.</summary>
    public bool Ending { get; private set; }
    /// <summary>Whether a dialogue is on screen.</summary>
    public bool Running => mainPanel != null && mainPanel.activeSelf;

    static readonly WaitForFixedUpdate Step = new();
    static readonly WaitForSecondsRealtime Tick = new(TypeInterval);
    /// <summary>
    /// Working list handed to StoryText.Breaks for each typed line, kept to avoid a new list per
    /// line.
    /// </summary>
    readonly List<int> breaks = [];
    Func<char, float>? advances;

    protected override void Awake()
    {
        // The first player to wake keeps the slot; a later one leaves it alone, and OnDestroy
        // clears it only for its owner.
        Instance ??= this;
        // Taken before any entrance or ending moves the picture: the ending slides relative to
        // this position and ResetPlayer returns to it.
        if (dialogCharacterImg != null) dialogCharacterImgPos = dialogCharacterImg.rectTransform.anchoredPosition;
        clickButton?.onClick.AddListener(ClickFunc);
        // The numbers are positions in the choice line's DialogIndex, where entry 0 is the
        // question.
        buttonUp?.onClick.AddListener(() => ButtonFunc(1));
        buttonDown?.onClick.AddListener(() => ButtonFunc(2));
        skipButton?.onClick.AddListener(SkipButtonFunc);
        mainPanel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts a task's dialogue: <paramref name="type"/> 0 plays, 1 replays.</summary>
    public void Init(List<PlotDialogMeta> storyList, Action<bool>? back, int team, int type)
    {
        // Set before SetBlockers, which reads it to pick the screen to block.
        isReplay = type == 1;
        SetBlockers(true);
        FitScreen();
        // The object has to be active before StartCoroutine below, as an inactive one cannot run
        // coroutines.
        gameObject.SetActive(true);
        mainPanel?.SetActive(true);
        transform.SetAsLastSibling();
        allStoryMeta = storyList;
        Ending = false;
        // Known before the opening runs, which ends at once for a task without a first line.
        callBack = back;
        canClick = true;
        teamID = team;
        StartCoroutine(Opening());
    }

    /// <summary>The caller's blocker: the replay screen's own, or the chapter screen's.</summary>
    void SetBlockers(bool on)
    {
        if (isReplay)
        {
            if (StoryReplayMgr.Instance?.storyCS is { } cs) cs.raycastTarget = on;
        }
        else if (StorySelectMgr.Instance is { } select) select.canClick = !on;
    }

    /// <summary>
    /// Fits background, bars and dialogue area to the screen; without a RateAdaptation instance it
    /// uses the reference size and rate 0. The background keeps 16:9 in each branch: at rate -1 it
    /// follows the height (1440 gives 2560 by 1440), at rate 1 the width. Must run before Opening,
    /// which reads the bar height set here.
    /// </summary>
    void FitScreen()
    {
        var shape = RateAdaptation.Instance;
        int w = shape?.GameWidth ?? RateAdaptation.ReferenceWidth, h = shape?.GameHeight ?? RateAdaptation.ReferenceHeight;
        int rate = shape?.Rate ?? 0;
        if (scenceImg != null)
        {
            if (rate == -1) scenceImg.rectTransform.sizeDelta = new Vector2(h / 1080f * 1920f, h);
            else if (rate == 0) scenceImg.rectTransform.sizeDelta = new Vector2(1920, 1080);
        }
        // True for screens of 4:3 or taller: 1024 by 768 gives 3072 / 3072 = 1, while 1920 by 1080
        // gives 0.75. The dialogue area is then inset by the same 180 units as the bars are high.
        if (h * 4f / (w * 3f) >= 1f)
        {
            foreach (var bar in new[] { topBlack, bottomBlack })
                if (bar != null && topBlack != null) bar.sizeDelta = new Vector2(topBlack.sizeDelta.X, 180);
            if (dialogGroupRect != null)
            {
                dialogGroupRect.offsetMin = new Vector2(dialogGroupRect.offsetMin.X, 180);
                dialogGroupRect.offsetMax = new Vector2(dialogGroupRect.offsetMax.X, -180);
            }
        }
        else if (rate == 1)
        {
            if (scenceImg != null) scenceImg.rectTransform.sizeDelta = new Vector2(w, w / 1920f * 1080f);
            if (dialogBackImg != null) dialogBackImg.sizeDelta = new Vector2(w, dialogBackImg.sizeDelta.Y);
        }
    }

    /// <summary>
    /// Starts the bars shifted out by their own height and moves them in while the panel fades up.
    /// The line coroutines start only after the bars have arrived.
    /// </summary>
    IEnumerator Opening()
    {
        float h = topBlack?.sizeDelta.Y ?? 0;
        if (topBlack != null) topBlack.anchoredPosition = new Vector2(0, h);
        if (bottomBlack != null) bottomBlack.anchoredPosition = new Vector2(0, -h);
        SetColor(skipText, new Color(1, 1, 1, 0));
        SetColor(skipLine, new Color(1, 1, 1, 0));
        SetColor(skipArrow, new Color(1, 1, 1, 0));
        var first = FirstLine();
        if (first is null)
        {
            StoryText.WarnOnce($"task {teamID} has no first line");
            BeginEnding();
            yield break;
        }
        LoadBackground(first.BackGround);
        yield return null;
        // A bar 180 high needs 63 steps, which leave about 1.8 units; the assignments after the
        // loop remove that rest. The alpha, at 0.02 a step, is full after about 50 steps, so the
        // panel is opaque before the bars stop.
        while (topBlack != null && topBlack.anchoredPosition.Y > 2)
        {
            topBlack.anchoredPosition -= new Vector2(0, 2.829f);
            if (bottomBlack != null) bottomBlack.anchoredPosition += new Vector2(0, 2.829f);
            if (panelCanvas != null) panelCanvas.alpha += 0.02f;
            yield return Step;
        }
        if (panelCanvas != null) panelCanvas.alpha = 1;
        if (topBlack != null) topBlack.anchoredPosition = Vector2.Zero;
        if (bottomBlack != null) bottomBlack.anchoredPosition = Vector2.Zero;
        if (scenceImg != null) scenceImg.color = Color.white;
        StartCoroutine(SkipFadeIn());
        StartCoroutine(ArrowBob());
        StartCoroutine(ShowLine(first));
    }

    /// <summary>
    /// The opening line is the first in list order whose PreDialogIndex starts with 0. Lines with
    /// an empty PreDialogIndex are passed over, and a null list gives null.
    /// </summary>
    PlotDialogMeta? FirstLine()
    {
        foreach (var line in allStoryMeta ?? [])
            if (line.PreDialogIndex.Length > 0 && line.PreDialogIndex[0] == 0) return line;
        return null;
    }

    void LoadBackground(string name)
    {
        // Recorded even when the picture turns out to be missing, so ShowLine does not try to load
        // the same name again for each following line. It also keeps ShowLine from reloading what
        // Opening has just loaded.
        currentScenceImg = name;
        if (scenceImg == null) return;
        scenceImg.texture = StoryPictures.Load(StoryPictures.Scene(name));
        // A missing picture leaves the black ground, not a white sheet.
        scenceImg.enabled = scenceImg.texture != null;
    }

    /// <summary>
    /// Fades the three Skip graphics in together, with skipText alone deciding when the loop ends,
    /// about 50 steps from clear. Input goes on after a further 0.2 seconds.
    /// </summary>
    IEnumerator SkipFadeIn()
    {
        while (skipText != null && skipText.color.a < 1)
        {
            foreach (var g in new[] { skipText, skipLine, skipArrow })
                if (g != null) g.color = g.color with { a = g.color.a + 0.02f };
            yield return Step;
        }
        yield return new WaitForSecondsRealtime(0.2f);
        SetColor(skipText, Color.white);
        SetColor(skipLine, Color.white);
        SetColor(skipArrow, Color.white);
        SetInput(true);
    }

    /// <summary>
    /// Runs for the whole dialogue and moves whichever arrow currentArrow names; it ends only
    /// through StopAllCoroutines. While currentArrow is null the phase t stands still. At 0.2 a
    /// step, one rise and fall takes 40 steps.
    /// </summary>
    IEnumerator ArrowBob()
    {
        float t = 0;
        while (true)
        {
            if (currentArrow != null)
            {
                float p = PingPong(t, 4);
                currentArrow.anchoredPosition = starPos + new Vector2(0, 20) + new Vector2(0, p - 2);
                t += 0.2f;
            }
            yield return Step;
        }
    }

    /// <summary>
    /// Folds a growing t into a triangle wave between 0 and length, for t from 0 up. With length 4,
    /// t = 3 gives 3, t = 5 gives 8 - 5 = 3, and t = 9 wraps to 1.
    /// </summary>
    static float PingPong(float t, float length)
    {
        float m = t % (2 * length);
        return m <= length ? m : 2 * length - m;
    }

    /// <summary>
    /// Sorts a line by its speaker number; the arms are tried in order, so each bound starts where
    /// the last one ended. For example 101 is speech, 200 an item, 399 a choice and 400 the black
    /// screen.
    /// </summary>
    static int KindOf(int speaker) => speaker switch
    {
        0 => Narration,
        < 200 => Speech,
        < 300 => Item,
        < 400 => Choice,
        _ => Black,
    };

    /// <summary>
    /// Shows one line: clears the last one, changes background and group where they differ, then
    /// starts the coroutine that reveals the text. The line needs at least one DialogIndex entry,
    /// since entry 0 is its id and, outside choices, the id of its text.
    /// </summary>
    IEnumerator ShowLine(PlotDialogMeta line)
    {
        currentCharImgIndex = -1;
        SetText(asideText, "");
        SetText(dialogCharacterName, "");
        SetText(dialogText, "");
        SetText(buttonMainText, "");
        SetText(buttonTextUp, "");
        SetText(buttonTextDown, "");
        // The zero alpha of the name plate is what lets the loop in SpeakerEntrance run.
        // dialogGroupBackImg is left out on purpose of effect: it stays opaque from one speech
        // line to the next.
        SetColor(dialogCharacterImg, new Color(1, 1, 1, 0));
        SetColor(dialogNameImg, new Color(1, 1, 1, 0));
        SetColor(dialogTextImg, new Color(1, 1, 1, 0));
        if (dialogText != null) dialogText.color = dialogText.color with { a = 1 };
        foreach (var arrow in new[] { asideArrow, dialogArrow, itemModeArrow })
        {
            if (arrow == null) continue;
            arrow.localScale = Vector3.Zero;
            arrow.anchoredPosition = ArrowRest;
        }
        currentMeta = line;
        int kind = KindOf(line.SpeakerIndex);
        Debug.Log($"story: line {line.DialogIndex[0]} of task {teamID}, kind {kind}");
        if (line.BackGround != currentScenceImg)
        {
            LoadBackground(line.BackGround);
            yield return null;
        }
        // A line of the same kind keeps its group on screen with no fade. Otherwise the fade runs
        // beside the rest of this method, which does not wait for it.
        if (kind != currentGroupIndex)
        {
            StartCoroutine(CrossFade(currentGroupIndex, kind));
            // A choice can be left only through its two buttons, so the tap area is off for it.
            clickSpace?.SetActive(kind != Choice);
            currentGroupIndex = kind;
        }
        switch (kind)
        {
            case Narration:
                currentArrow = asideArrow;
                SetText(asideText, "");
                StartCoroutine(TypeLine(asideText));
                break;
            case Speech:
                currentArrow = dialogArrow;
                // Waited for, so that picture and name are in place before the first letter is
                // typed.
                yield return SpeakerEntrance(line.SpeakerIndex);
                StartCoroutine(TypeLine(dialogText));
                break;
            case Item:
                currentArrow = itemModeArrow;
                SetText(itemModeText, "");
                // A further line about the same item skips the entrance and only types its text,
                // with the picture left as it stands.
                if (line.SpeakerIndex != imageIndex)
                {
                    if (itemModeImg != null)
                    {
                        itemModeImg.texture = null;
                        itemModeImg.rectTransform.localScale = Vector3.Zero;
                    }
                    SetColor(itemTextImage, new Color(1, 1, 1, 0));
                    if (itemWarningImg != null) itemWarningImg.rectTransform.sizeDelta = Vector2.Zero;
                    yield return ItemEntrance(line.SpeakerIndex);
                    SetText(itemModeText, "");
                }
                StartCoroutine(TypeLine(itemModeText));
                break;
            case Choice:
                // Entry 0 is the question, 1 and 2 the captions of the buttons. No coroutine
                // starts here, so canDoNextStory stays off and ButtonFunc alone leads on.
                SetText(buttonMainText, ChoiceText(line, 0));
                SetText(buttonTextUp, ChoiceText(line, 1));
                SetText(buttonTextDown, ChoiceText(line, 2));
                break;
            default:
                currentArrow = blackArrow;
                if (blackArrow != null) blackArrow.localScale = Vector3.Zero;
                StartCoroutine(BlackReveal());
                break;
        }
    }

    static string ChoiceText(PlotDialogMeta line, int i)
    {
        // A choice with fewer entries leaves the caption empty, and ButtonFunc ignores the button
        // for the same reason.
        if (i >= line.DialogIndex.Length) return "";
        return RichText.Escape(StoryText.Lines(TextOf(line.DialogIndex[i])));
    }

    static string TextOf(int id)
    {
        if (TextPlot.Get(id) is { } row) return row.TextContent;
        StoryText.WarnOnce($"no story text {id}");
        return "";
    }

    /// <summary>
    /// Fades the new group in over about 20 steps while the old one fades out, then switches the
    /// old one off. Input is off meanwhile, so no tap or Skip lands in the middle. With old at -1
    /// there is nothing to fade out.
    /// </summary>
    IEnumerator CrossFade(int old, int kind)
    {
        SetInput(false);
        var from = old >= 0 && old < groups.Length ? groups[old] : null;
        var to = groups[kind];
        if (to != null)
        {
            to.alpha = 0;
            to.gameObject.SetActive(true);
            while (to.alpha < 1)
            {
                if (from != null) from.alpha -= 0.05f;
                to.alpha += 0.05f;
                yield return Step;
            }
        }
        from?.gameObject.SetActive(false);
        SetInput(true);
    }

    /// <summary>
    /// Brings in picture, name and text panel for a speech line. The picture's present position is
    /// taken as its resting place, which relies on ResetPlayer having put it back after an earlier
    /// ending.
    /// </summary>
    IEnumerator SpeakerEntrance(int speaker)
    {
        if (dialogCharacterImg == null) yield break;
        var pic = dialogCharacterImg.rectTransform;
        var rest = pic.anchoredPosition;
        if (firstBool)
        {
            firstBool = false;
            pic.anchoredPosition = rest - new Vector2(100, 0);
        }
        dialogCharacterImg.texture = StoryPictures.Load(StoryPictures.Character(speaker));
        dialogCharacterImg.enabled = dialogCharacterImg.texture != null;
        yield return null;
        currentCharImgIndex = speaker;
        SetText(dialogCharacterName, SpeakerName(speaker));
        SetText(dialogText, "");
        bool hasPicture = dialogCharacterImg.texture != null;
        // From clear, the name plate takes 15 steps of 0.07 and ends at 1.05. In that time a
        // shifted picture moves 15 * 7 = 105 units for its 100, and the assignment after the loop
        // takes back the extra 5.
        while (dialogNameImg != null && dialogNameImg.color.a < 1)
        {
            if (pic.anchoredPosition.X != rest.X) pic.anchoredPosition += new Vector2(7, 0);
            if (hasPicture) AddAlpha(dialogCharacterImg, 0.07f);
            AddAlpha(dialogNameImg, 0.07f);
            AddAlpha(dialogTextImg, 0.07f);
            AddAlpha(dialogGroupBackImg, 0.07f);
            AddAlpha(dialogText, 0.07f);
            yield return Step;
        }
        pic.anchoredPosition = rest;
        // Finishes the panel's back when the loop above did not, for instance when there is no
        // name plate and that loop never ran.
        while (dialogGroupBackImg != null && dialogGroupBackImg.color.a < 1)
        {
            AddAlpha(dialogGroupBackImg, 0.06f);
            yield return Step;
        }
        SetColor(dialogGroupBackImg, Color.white);
        SetColor(dialogTextImg, Color.white);
        if (dialogText != null) dialogText.color = dialogText.color with { a = 1 };
    }

    /// <summary>A speaker's name: the player's own for 101 to 103, else the character's name row.</summary>
    public static string SpeakerName(int speaker)
    {
        if (speaker is >= 101 and <= 103) return RichText.Escape(PlayerData.Instance.UserName);
        // Either row may be missing; the line is then shown with an empty name and a warning
        // rather than stopping the dialogue.
        if (PlotCharacter.Get(speaker) is { } c && TextPlot.Get(c.NameIndex) is { } name) return RichText.Escape(name.TextContent);
        StoryText.WarnOnce($"speaker {speaker} has no name row");
        return "";
    }

    /// <summary>
    /// Runs three stages in turn: the picture grows to full size in about 20 steps, the warning
    /// frame opens, then the text's ground fades in.
    /// </summary>
    IEnumerator ItemEntrance(int n)
    {
        if (itemModeImg == null) yield break;
        itemModeImg.texture = StoryPictures.Load(StoryPictures.Character(n));
        itemModeImg.enabled = itemModeImg.texture != null;
        yield return null;
        var rt = itemModeImg.rectTransform;
        while (rt.localScale.X < 1)
        {
            rt.localScale += new Vector3(0.05f, 0.05f, 0.05f);
            yield return Step;
        }
        rt.localScale = Vector3.One;
        if (itemWarningImg != null)
        {
            itemWarningImg.color = new Color(1, 1, 1, 0);
            var frame = itemWarningImg.rectTransform;
            // Ten steps of 11.66 reach 116.6, past the wanted 106, so size and colour are set
            // exactly afterwards.
            while (frame.sizeDelta.X < 106)
            {
                frame.sizeDelta += new Vector2(11.66f, 12.65f);
                AddAlpha(itemWarningImg, 0.06f);
                yield return Step;
            }
            itemWarningImg.color = Color.white;
            frame.sizeDelta = new Vector2(106, 115);
        }
        while (itemTextImage != null && itemTextImage.color.a < 1)
        {
            AddAlpha(itemTextImage, 0.06f);
            yield return Step;
        }
        SetColor(itemTextImage, Color.white);
        // Recorded last, so an entrance cut off by Skip does not count as shown.
        imageIndex = n;
    }

    /// <summary>The current line's text with the player's name in it.</summary>
    string LineText() => currentMeta is null ? "" : StoryText.Format(TextOf(currentMeta.DialogIndex[0]), StoryText.SafeName(PlayerData.Instance.UserName));

    /// <summary>
    /// Types the current line into target, one more character every TypeInterval, so 20 characters
    /// take about a second. Line breaks are worked out beforehand from the whole text and passed to
    /// Prepare. An empty text completes without any wait.
    /// </summary>
    IEnumerator TypeLine(Text? target)
    {
        string text = LineText();
        canSkipCurrentDialog = true;
        advances ??= StoryText.Advances();
        StoryText.Breaks(text, advances, breaks);
        var typed = StoryText.Prepare(text, breaks);
        int shown = 0;
        while (shown < typed.Plain.Length && !skipCurrentText)
        {
            shown++;
            SetText(target, typed.Shown(shown));
            yield return Tick;
        }
        // A tap during typing ends the loop at its next check, and the whole text is set here,
        // escaped only if the typed form was.
        if (skipCurrentText) SetText(target, typed.Escaped ? RichText.Escape(text) : text);
        LineComplete();
    }

    /// <summary>
    /// The common end of a typed line: clears both skip flags, allows the next tap and shows the
    /// arrows that ShowLine had scaled to zero.
    /// </summary>
    void LineComplete()
    {
        Debug.Log($"story: line {currentMeta?.DialogIndex[0]} shown whole");
        canSkipCurrentDialog = skipCurrentText = false;
        canDoNextStory = true;
        if (itemModeImg != null && currentGroupIndex == Item) itemModeImg.rectTransform.localScale = Vector3.One;
        foreach (var arrow in new[] { asideArrow, dialogArrow, itemModeArrow })
            if (arrow != null) arrow.localScale = Vector3.One;
    }

    /// <summary>
    /// Reveals a black-screen line piece by piece through the alpha in a colour tag.
    /// canSkipCurrentDialog is not switched on here, so a tap cannot hurry it; the next line is
    /// allowed only after the last piece and its pause.
    /// </summary>
    IEnumerator BlackReveal()
    {
        string text = LineText();
        // The whole text goes into tempText first, and after a frame its preferred height is
        // reserved in the layout, so the height does not grow as pieces appear.
        SetText(tempText, StoryText.Lines(text));
        yield return null;
        if (blackLay != null && tempText != null) blackLay.preferredHeight = tempText.preferredHeight;
        var pieces = StoryText.Pieces(text);
        yield return null;
        string done = "";
        int j = 0;
        float a = 0;
        while (j < pieces.Count)
        {
            // With a fixed step of 0.02 seconds this adds 4 a step, so a piece needs 64 steps to
            // reach 256. The alpha is capped at 255 to stay within the two hex digits of the tag.
            a += Time.fixedDeltaTime * 200f;
            int alpha = Math.Min(255, (int)a);
            SetText(blackText, done + "<color=#ffffff" + alpha.ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + ">" + RichText.Escape(pieces[j]) + "</color>");
            if (a >= 255)
            {
                done += RichText.Escape(pieces[j]);
                a = 0;
                j++;
                // Line breaks join the finished text at once, without a fade or a pause of their
                // own.
                while (j < pieces.Count && pieces[j] == "\n")
                {
                    done += "\n";
                    j++;
                }
                SetText(blackText, done);
                yield return new WaitForSecondsRealtime(0.7f);
            }
            else yield return Step;
        }
        canSkipCurrentDialog = skipCurrentText = false;
        canDoNextStory = true;
        if (blackArrow != null) blackArrow.localScale = Vector3.One;
    }

    /// <summary>A tap on the click space.</summary>
    public void ClickFunc()
    {
        MusicTool.Instance?.PlaySound();
        // During typing this only asks for the whole line, as canDoNextStory is still off and the
        // next check returns. A second tap then leads on.
        if (canSkipCurrentDialog) skipCurrentText = true;
        if (!canDoNextStory || currentMeta is null) return;
        currentArrow = null;
        // Cleared before the next line starts, so a quick second tap cannot start another line
        // beside it.
        canDoNextStory = false;
        int id = currentMeta.DialogIndex[0];
        // Any entry of PreDialogIndex may match, so branches can meet again in one line; the first
        // match in list order is taken. No match means the dialogue is over.
        var next = allStoryMeta?.FirstOrDefault(l => Array.IndexOf(l.PreDialogIndex, id) >= 0);
        if (next is not null)
        {
            StartCoroutine(ShowLine(next));
            return;
        }
        BeginEnding();
    }

    /// <summary>A choice button: 1 the upper, 2 the lower.</summary>
    public void ButtonFunc(int index)
    {
        MusicTool.Instance?.PlaySound();
        if (Ending || currentMeta is null || currentMeta.DialogIndex.Length <= index) return;
        int choice = currentMeta.DialogIndex[index];
        // Looks up the branch by the id of the chosen caption, against the first PreDialogIndex
        // entry only. With DialogIndex 50, 51, 52 the upper button leads to the line whose first
        // entry is 51.
        var next = allStoryMeta?.FirstOrDefault(l => l.PreDialogIndex.Length > 0 && l.PreDialogIndex[0] == choice);
        if (next is null)
        {
            StoryText.WarnOnce($"choice {choice} of task {teamID} has no next line");
            BeginEnding();
            return;
        }
        StartCoroutine(ShowLine(next));
    }

    /// <summary>Skip: once per run, until the ending begins.</summary>
    public void SkipButtonFunc()
    {
        MusicTool.Instance?.PlaySound();
        if (!canClick) return;
        // Stops the line's coroutines before the ending starts, as a typing line left running
        // would switch canDoNextStory on again and let a tap start a line during the closing.
        StopAllCoroutines();
        canDoNextStory = false;
        BeginEnding();
        if (!isReplay)
            NetWork.Instance?.NetWortRequest("info_guide", WireJson.Serialize(new NormalInfoSend { value = teamID, msg = "0" }), null);
    }

    /// <summary>
    /// The single way into the ending, from a tap, a choice, Skip or an empty task. Clearing
    /// canClick keeps Skip from stopping the ending and starting it anew.
    /// </summary>
    void BeginEnding()
    {
        // A replay's screen takes taps again at once; the chapter screen keeps its blocker until its return animation ends.
        if (isReplay) SetBlockers(false);
        else SetBlockers(true);
        canClick = false;
        Ending = true;
        StartCoroutine(EndingRoutine());
    }

    IEnumerator EndingRoutine()
    {
        callBack?.Invoke(true);
        // After a speech line the picture leaves to the left: 100 units at 4 a step make 25 steps,
        // in which its alpha falls by 1 and the bars move out by 123.
        if (currentGroupIndex == Speech && dialogCharacterImg != null)
        {
            SetText(dialogText, "");
            var pic = dialogCharacterImg.rectTransform;
            float restX = dialogCharacterImgPos.X;
            while (pic.anchoredPosition.X > restX - 100)
            {
                pic.anchoredPosition -= new Vector2(4, 0);
                if (topBlack != null) topBlack.anchoredPosition += new Vector2(0, 4.92f);
                if (bottomBlack != null) bottomBlack.anchoredPosition -= new Vector2(0, 4.92f);
                AddAlpha(dialogCharacterImg, -0.04f);
                AddAlpha(dialogNameImg, -0.04f);
                AddAlpha(dialogTextImg, -0.04f);
                yield return Step;
            }
        }
        while (panelCanvas != null && panelCanvas.alpha > 0)
        {
            panelCanvas.alpha -= 0.02f;
            yield return Step;
        }
        // The panel is off before the last callback, so Running is already false there, while
        // Ending, teamID and the lines are still set.
        mainPanel?.SetActive(false);
        Debug.Log($"story: the dialogue of task {teamID} closed");
        var back = callBack;
        back?.Invoke(false);
        // This stops the present coroutine too, but its body still runs on to the end because no
        // yield follows. A yield placed after this call would not be resumed.
        ResetPlayer();
        SetInput(false);
        StorySelectMgr.Instance?.MenuButtons(true);
        StoryMusic.Play(StoryMusic.Main);
    }

    /// <summary>Back to the closed state; the item shown last and the first entrance stay known.</summary>
    void ResetPlayer()
    {
        StopAllCoroutines();
        SetColor(dialogGroupBackImg, new Color(1, 1, 1, 0));
        for (int i = 0; i < groups.Length; i++)
        {
            if (groups[i] is not { } g) continue;
            // The black group stays active and is hidden by its alpha, unlike the others, which
            // are switched off.
            if (i == Black)
            {
                g.gameObject.SetActive(true);
                g.alpha = 0;
            }
            else g.gameObject.SetActive(false);
        }
        clickSpace?.SetActive(false);
        currentCharImgIndex = currentGroupIndex = -1;
        allStoryMeta = null;
        currentMeta = null;
        callBack = null;
        currentScenceImg = "";
        if (scenceImg != null) scenceImg.texture = null;
        canSkipCurrentDialog = skipCurrentText = canDoNextStory = false;
        // Undoes the slide of the ending; SpeakerEntrance would otherwise take the shifted
        // position as the resting one.
        if (dialogCharacterImg != null) dialogCharacterImg.rectTransform.anchoredPosition = dialogCharacterImgPos;
        foreach (var arrow in new[] { asideArrow, dialogArrow, itemModeArrow })
            if (arrow != null) arrow.anchoredPosition = ArrowRest;
        // Puts the frame at its full size, since the next dialogue skips the item's entrance if it
        // opens on the same item.
        if (itemWarningImg != null)
        {
            itemWarningImg.color = Color.white;
            itemWarningImg.rectTransform.sizeDelta = new Vector2(106, 115);
        }
        SetText(blackText, "");
        if (panelCanvas != null) panelCanvas.alpha = 0;
        teamID = -1;
        currentArrow = null;
        Ending = false;
    }

    void SetInput(bool on)
    {
        if (objGR != null) objGR.blocksRaycasts = on;
    }

    /// <summary>
    /// This and the two helpers below pass over a missing part, so a layout without it still plays.
    /// </summary>
    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    static void SetColor(Graphic? g, Color c)
    {
        if (g != null) g.color = c;
    }

    /// <summary>
    /// Adds without a limit, in either direction, so the fades can end slightly past 0 or 1; the
    /// entrances set the exact colour afterwards.
    /// </summary>
    static void AddAlpha(Graphic? g, float d)
    {
        if (g != null) g.color = g.color with { a = g.color.a + d };
    }
}
