using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The level-up overlay after a submission: the experience bar filled across every level gained with
/// the digits stepping at each threshold, the prizes of the new level and the next two rolled into
/// view, and the new level's prize revealed with a flash.
/// </summary>
public sealed class UpLvAnim : MonoBehaviour
{
    public const float RowHeight = 520f;
    public const float FillDelay = 0.35f, FillTime = 1.3f, RollDelay = 0.3f, FlashDelay = 0.3f, FadeDelay = 0.2f, ShadeDelay = 1f, CloseTime = 0.5f;
    public const float RollSpeedTwoRows = 3f, RollSpeedThreeRows = 2.5f;
    public const int GuidePoint = 22;

    public Text? txtInfo;
    public Text? txtStartExp, txtEndExp;
    public Image? imgOne, imgTwo, imgThree;
    public RectTransform? rtBar;
    public Animator? animMain;
    public Animator? animLight1, animLight2;
    public ParticleSystem? flashParticle;
    public GameObject? btn1Go, btn2Go, btn3Go;
    public GameObject? shadeGo;
    /// <summary>The prize row template (a template path).</summary>
    public GameObject? rectPrefab;
    public GameObject? flashAniGo;
    public RectTransform? content;
    public ScrollRect? scrollRect;
    public Sprite?[] num = new Sprite?[10];
    public float maxLength = 769f;
    public float startLength, endLength;
    public int oldLv, newLv, currentLv;
    public int levellimt;
    public Action? callback;
    public List<UpLvRect> lvRectList = new();
    public AnimationMove aniMove = new();
    public Vector2 startV2, endV2 = Vector2.Zero;
    public Button? btnList, btnHide, btnList3, btnHide3;

    bool wired, rolled, closing;
    int opening;

    /// <summary>The bar's shown width.</summary>
    public float BarWidth => rtBar ? rtBar!.sizeDelta.X : 0;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnList?.onClick.AddListener(OnClickLvList);
        btnHide?.onClick.AddListener(OnClickHide);
        btnList3?.onClick.AddListener(OnClickLvList);
        btnHide3?.onClick.AddListener(OnClickHide);
    }

    protected override void Update() => aniMove.Step();

    public void Init(int oldLv, int newLv, int startExp, int endExp, Action? callback)
    {
        Wire();
        lvRectList = new();
        aniMove = new AnimationMove();
        closing = rolled = false;
        var p = PlayerData.Instance;
        if (p.works == 1) GuideMgr.Instance?.SendPoint(GuidePoint);
        btn1Go?.SetActive(p.works != 1);
        btn2Go?.SetActive(p.works != 1);
        btn3Go?.SetActive(p.works == 1);
        this.callback = callback;
        this.oldLv = oldLv;
        this.newLv = newLv;
        currentLv = oldLv;
        (startLength, endLength) = Lengths(oldLv, newLv, startExp, endExp, maxLength);

        InitCell();
        SetLv(oldLv);
        SetThresholds(oldLv);
        if (txtInfo) txtInfo!.text = string.Format(CultureInfo.InvariantCulture, TextContentMeta.GetText(11234), newLv);
        PlayStartAnim();

        var config = ConfigMeta.Global;
        // Reached or passed in this level-up: a jump over the unlock level (a first design can give ten levels)
        // must show the button too, or the home's avatar hand points at a hidden button until the next login.
        if (oldLv < config.AvatarUnlock && newLv >= config.AvatarUnlock)
        {
            AvatarButton.Instance?.Init();
            Debug.LogOnce("uplv.avatar", $"level-up: level {newLv} unlocks the avatar; the home's avatar button shows", LogLevel.Info);
        }
    }

    /// <summary>E(L), the experience threshold of level L.</summary>
    public static int Threshold(int level) => LevelPrizeMeta.GetMeta(level)?.Exp ?? 0;

    /// <summary>
    /// How far through level L an experience total is, 0 to 1. A level whose next threshold is missing,
    /// equal or lower counts as filled, so a short or disordered table never divides by zero or runs backwards.
    /// </summary>
    public static float Fraction(int exp, int level)
    {
        int low = Threshold(level), high = Threshold(level + 1);
        if (high <= low) return 1f;
        return Math.Clamp((float)(exp - low) / (high - low), 0f, 1f);
    }

    /// <summary>The bar lengths at the start and end of the fill, measured from the start of the old level.</summary>
    public static (float start, float end) Lengths(int oldLv, int newLv, int startExp, int endExp, float maxLength)
    {
        float start = maxLength * Fraction(startExp, oldLv);
        float end = maxLength * Math.Max(0, newLv - oldLv) + maxLength * Fraction(endExp, newLv);
        return (start, Math.Max(start, end));
    }

    public void InitCell()
    {
        levellimt = ConfigMeta.Global.LevelLimit;
        if (levellimt < newLv || content is null || rectPrefab is null) return;
        for (int i = 0; i < 3 && i <= levellimt - newLv; i++)
        {
            var row = LevelPrizeMeta.Get(newLv + i);
            if (row is null)
            {
                Debug.LogWarning($"level-up: no level prize row {newLv + i}; its prize row is left out");
                continue;
            }
            var rect = Instantiate(rectPrefab, content).GetComponent<UpLvRect>();
            if (rect is null) continue;
            rect.gameObject.SetActive(true);
            rect.Init(row);
            lvRectList.Add(rect);
        }
    }

    public void SetLv(int level) => ShowDigits(level, num, imgOne, imgTwo, imgThree);

    /// <summary>One to three digit images, most significant first.</summary>
    public static void ShowDigits(int level, Sprite?[] sprites, Image? one, Image? two, Image? three)
    {
        one?.gameObject.SetActive(level > 0);
        two?.gameObject.SetActive(level > 9);
        three?.gameObject.SetActive(level > 99);
        int[] digits = level >= 100 ? [level / 100 % 10, level / 10 % 10, level % 10]
            : level >= 10 ? [level / 10, level % 10] : [Math.Max(0, level)];
        Image?[] images = [one, two, three];
        for (int i = 0; i < digits.Length; i++)
            if (images[i] is { } img && digits[i] < sprites.Length) img.sprite = sprites[digits[i]];
    }

    void SetThresholds(int level)
    {
        if (txtStartExp) txtStartExp!.text = Threshold(level).ToString("N0", CultureInfo.InvariantCulture);
        if (txtEndExp) txtEndExp!.text = Threshold(level + 1).ToString("N0", CultureInfo.InvariantCulture);
    }

    public void PlayStartAnim()
    {
        flashAniGo?.SetActive(false);
        flashParticle?.gameObject.SetActive(false);
        flashParticle?.Stop(true);
        gameObject.SetActive(true);
        StopAllCoroutines();
        // Placed before the first frame is drawn too: the end of a frame comes after its drawing, and the
        // first frame would show the new level's row before the list jumps to its last one to roll back.
        PlaceAtLastRow();
        StartCoroutine(PlaceList());
        shadeGo?.SetActive(true);
        animMain?.Play("UpLv-v2");
        SetBarWidth(startLength);
        int run = ++opening;
        StartCoroutine(Wait(FillDelay, () => Tween.Float(startLength, endLength, FillTime, SetBar).SetUpdate(true).SetTarget(this)));
        // The roll waits for the opening clip's event; a clip without one starts it at its end.
        float clipEnd = animMain?.GetClip("UpLv-v2")?.Length ?? 0;
        StartCoroutine(Wait(clipEnd, () =>
        {
            if (run == opening && !rolled) AnimChange();
        }));
    }

    IEnumerator PlaceList()
    {
        yield return new WaitForEndOfFrame();
        scrollRect?.StopMovement();
        PlaceAtLastRow();
    }

    void PlaceAtLastRow()
    {
        if (content is null) return;
        startV2 = new Vector2(0, (content.childCount - 1) * RowHeight);
        content.localPosition = new Vector3(startV2, content.localPosition.Z);
    }

    /// <summary>Applies a bar length: the fill restarts at each level and the digits step up as a threshold passes.</summary>
    public void SetBar(float length)
    {
        int whole = (int)length, level = (int)maxLength;
        int lv = oldLv + whole / level;
        int width = whole % level;
        if (lv > newLv)
        {
            lv = newLv;
            width = level;
        }
        SetBarWidth(width);
        if (currentLv < lv)
        {
            SetLv(lv);
            animLight1?.Play();
            animLight2?.Play();
            SetThresholds(lv);
            currentLv = lv;
        }
    }

    void SetBarWidth(float width)
    {
        if (rtBar) rtBar!.sizeDelta = rtBar.sizeDelta with { X = width };
    }

    /// <summary>The opening clip's event: the prize list rolls back to the new level, then the reveal.</summary>
    public void AnimChange()
    {
        if (rolled) return;
        rolled = true;
        StartCoroutine(Wait(RollDelay, () =>
        {
            if (startV2.Y <= 0 || content is null)
            {
                PlayParticle();
                return;
            }
            float speed = levellimt - newLv == 1 ? RollSpeedTwoRows : RollSpeedThreeRows;
            aniMove.start(content, true, startV2, endV2, () =>
            {
                content.anchoredPosition = content.anchoredPosition with { Y = 0 };
                PlayParticle();
            }, speed);
        }));
    }

    public void PlayParticle()
    {
        StartCoroutine(Wait(FlashDelay, () =>
        {
            flashAniGo?.SetActive(true);
            if (flashParticle)
            {
                flashParticle!.gameObject.SetActive(true);
                flashParticle.Play();
            }
            StartCoroutine(Wait(FadeDelay, () =>
            {
                if (lvRectList.Count > 0)
                {
                    var first = lvRectList[0];
                    first.callback = () => animMain?.Play("UpLv_light_3");
                    first.PlayAnim();
                }
                StartCoroutine(Wait(ShadeDelay, () =>
                {
                    shadeGo?.SetActive(false);
                    GlobalTools.DebugLog(ButtonReadyLine, 1);
                }));
            }));
        }));
    }

    /// <summary>Written once the shade lifts and the button takes a press (tests wait on it).</summary>
    public const string ButtonReadyLine = "level-up: button taking presses";

    public void OnClickHide()
    {
        MusicTool.Instance?.PlaySound();
        if (closing) return;
        closing = true;
        GlobalTools.DebugLog("level-up: closing", 1);
        shadeGo?.SetActive(true);
        animMain?.Play("UpLv-v2-out");
        var done = callback;
        StartCoroutine(Wait(CloseTime, () =>
        {
            var ui = MainUI.Instance;
            Action closed = () =>
            {
                if (done != null) done();
                else MainUI.Instance?.CheckPassUpgrade();
            };
            if (ui != null) ui.HideAnimPanel(gameObject, closed, true);
            else
            {
                gameObject.SetActive(false);
                Destroy(gameObject);
                closed();
            }
        }));
    }

    public void OnClickLvList()
    {
        MusicTool.Instance?.PlaySound();
        // Popups are drawn under the overlays: the overlay steps down among them, first, so the list,
        // its shadow and whatever it opens come in front while it stays open beneath.
        if (MainUI.Instance?.popupRoot is { } popups && transform.parent != popups)
        {
            transform.SetParent(popups, false);
            transform.SetAsFirstSibling();
        }
        ResultRoad.OpenLevelPrizes(currentLv);
    }

    IEnumerator Wait(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}
