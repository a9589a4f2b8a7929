/*
 * Fills a popup with level rows and scrolls it to a given level. The opener calls Init on an
 * active panel, which builds the sorted rows once and, after a short delay, passes them to the
 * slider. The slider resets its scroll position, measures a row, starts the recycling loop and
 * then slides down. The loop asks CreateCellFunc for rows, and each row fills itself at once
 * except for its picture, which arrives later through a callback.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The level prize list: every level up to the level limit with its prize picture and starting
/// experience, scrolled to a requested level; levels above the player's are greyed.
/// </summary>
public sealed class LevelPrizePanelMgr : MonoBehaviour
{
    public const float StartDelay = 0.05f;

    public LevelPrizeSlider? levelPrizeSlider;
    public Button? btnClose;
    public List<LevelPrizeMeta>? saveList;
    public int Lv;

    /// <summary>
    /// The first panel to awake holds this until it is destroyed; a later one neither replaces it
    /// nor clears it.
    /// </summary>
    public static LevelPrizePanelMgr? Instance { get; private set; }

    static LevelPrizePanelMgr() => Engine.RegisterReset(() => Instance = null);

    bool wired;

    protected override void Awake()
    {
        Instance ??= this;
        Wire();
    }

    void Wire()
    {
        // Awake and Init both come here, in either order; without the flag the close button would
        // run its handler twice per tap.
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(CloseButton);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init(int lv)
    {
        Wire();
        Lv = lv;
        // Built on the first Init and kept, so a later Init changes the target level but not the
        // rows.
        saveList ??= Rows();
        Wait(StartDelay, InitLoop);
    }

    /// <summary>The levels up to the limit, by level; rows of one level keep their table order.</summary>
    public static List<LevelPrizeMeta> Rows()
    {
        // Without the config row the limit is 0, which leaves out every level from 1 up.
        int limit = ConfigMeta.Get(1)?.LevelLimit ?? 0;
        return LevelPrizeMeta.GetAll().Where(r => r.Levels <= limit).OrderBy(r => r.Levels).ToList();
    }

    public void InitLoop() => levelPrizeSlider?.Init(saveList ?? new List<LevelPrizeMeta>(), Lv);

    public void CloseButton()
    {
        MusicTool.Instance?.PlaySound();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
        // Drops the slider's list and rows; the panel's own saveList stays for another Init.
        levelPrizeSlider?.Clean();
    }

    public void Wait(float seconds, Action action)
    {
        // A coroutine needs an active object: on an inactive panel the action is dropped, not
        // postponed.
        if (isActiveAndEnabled) StartCoroutine(WaitRoutine(seconds, action));
    }

    static IEnumerator WaitRoutine(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}

/// <summary>The level rows: a recycling vertical list that starts scrolled to a level.</summary>
public sealed class LevelPrizeSlider : UILoopPlus<LevelPrizeMeta>
{
    public const float ScrollTime = 0.7f;

    public GameObject? rowTemplate;
    public RectTransform? content;
    public float cellHeight;
    public List<LevelPrizeMeta>? saveList;
    public int Lv;

    public void Init(List<LevelPrizeMeta> list, int lv)
    {
        saveList = list;
        Lv = lv;
        content ??= ContentRt;
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, 0);
        // A positive preferred height wins, then the template's own height, then 0. It must be
        // known before SlidePosition, which multiplies by it.
        cellHeight = rowTemplate?.GetComponent<LayoutElement>() is { } row && row.preferredHeight > 0 ? row.preferredHeight
            : (rowTemplate?.transform as RectTransform)?.sizeDelta.Y ?? 0;
        InitUILoop(list);
        SlidePosition();
    }

    public void SlidePosition()
    {
        RollTime = ScrollTime;
        // Level 1 is already at the top. Level 5 with rows 120 high gives 120 * 4 = 480, which
        // counts on one row per level starting at 1.
        if (Lv > 1) SpeedinessStart(cellHeight * (Lv - 1));
    }

    public void Clean()
    {
        saveList = null;
        CleanCell();
    }

    protected override RectTransform CreateCellFunc(LevelPrizeMeta CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        var parent = content ?? ParentRt;
        RectTransform row;
        // No recycled row was handed over, so a new one is made; otherwise the old row is reused
        // and refilled below.
        if (LowCellRt == null)
        {
            var go = rowTemplate != null ? Instantiate(rowTemplate, parent) : new GameObject("LevelRow", typeof(RectTransform));
            go.SetActive(true);
            row = (RectTransform)go.transform;
        }
        else
        {
            row = LowCellRt;
            row.SetParent(parent, false);
        }
        row.GetComponent<LevelPrizeRectScr>()?.Init(CellData);
        return row;
    }

    protected override void CleanCellFunc(RectTransform ParentRt)
    {
        // Everything under the content goes, so a template kept there would be destroyed too.
        foreach (var child in content ?? ParentRt) Destroy(child.gameObject);
    }

    protected override void AddCellFunc(List<LevelPrizeMeta> CellList) { }

    protected override void Update() => BaseUpdate();
}

/// <summary>One level row: the prize picture (greyed above the player's level), the level in digit sprites and its experience.</summary>
public sealed class LevelPrizeRectScr : MonoBehaviour
{
    public RawImage? prizeImg;
    public Image? lvOneImg, lvTwoImg, lvThreeImg;
    public Text? expTxt;
    public Material? grayMaterial;
    public GameObject? loadingGo;
    public Sprite[] num = [];
    public LevelPrizeMeta? saveDate;

    public void Init(LevelPrizeMeta row)
    {
        saveDate = row;
        loadingGo?.SetActive(true);
        if (prizeImg != null)
        {
            // A recycled row may still await its former level's picture, which would otherwise
            // land on this one.
            RemoteTextureManager.Instance?.CancelTask(prizeImg.gameObject);
            prizeImg.texture = null;
            prizeImg.enabled = false;
            // The player's own level counts as reached: at level 7, row 7 is in full colour and
            // row 8 is grey at half opacity.
            bool above = LevelPrizeMeta.GetLv(PlayerData.Instance.Exp) < row.Levels;
            prizeImg.material = above ? grayMaterial ?? Material.Shared(Material.UIGrey) : null;
            prizeImg.color = new Color(1, 1, 1, above ? 0.5f : 1f);
            RemoteTextureManager.Instance?.AddSystemPicTask(row.Pic, prizeImg.gameObject, OnPicture);
        }
        SetLv(row.Levels);
        if (expTxt != null)
            expTxt.text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", TextContentMeta.GetText(11104), row.Exp.ToString("N0", CultureInfo.InvariantCulture));
    }

    void OnPicture(Texture2D texture)
    {
        // The image may have been destroyed while the picture loaded.
        if (prizeImg == null) return;
        prizeImg.texture = texture;
        prizeImg.enabled = true;
        loadingGo?.SetActive(false);
    }

    /// <summary>The level in up to three digit images: hundreds, tens and units as far as the number needs.</summary>
    public void SetLv(int lv)
    {
        // 7 gives [7], 42 gives [4, 2] and 305 gives [3, 0, 5]; zero or less gives no digits,
        // which hides all three images.
        var digits = lv >= 100 ? new[] { lv / 100 % 10, lv / 10 % 10, lv % 10 } : lv >= 10 ? new[] { lv / 10, lv % 10 } : lv > 0 ? new[] { lv } : [];
        var images = new[] { lvOneImg, lvTwoImg, lvThreeImg };
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] == null) continue;
            bool shown = i < digits.Length;
            images[i]!.gameObject.SetActive(shown);
            // The sprites are indexed by digit, so num[0] must be the zero; a digit beyond the
            // array leaves the image's sprite unchanged.
            if (shown && digits[i] < num.Length) images[i]!.sprite = num[digits[i]];
        }
    }

    protected override void OnDisable()
    {
        if (prizeImg != null) RemoteTextureManager.Instance?.CancelTask(prizeImg.gameObject);
    }
}
