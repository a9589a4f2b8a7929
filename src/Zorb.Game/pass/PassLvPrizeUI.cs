/*
 * Builds and scrolls the season pass's level list and keeps a side preview of the next marked
 * level beyond the view. Init makes a PassLvPrizeData for each level up to the season's limit,
 * picks the start level, hands the list to the base loop and starts the coroutine that calls
 * PlaceFirst. After that, Update lets InitScroll move the preview as ContentRt scrolls.
 * CreateCellFunc makes or reuses PassLvPrizeItem cells and gives them RefreshAllBtn as callback,
 * so a claim in one cell updates the claim-all button. Positions follow from CellWidth: level lv
 * ends at 221 * lv.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The level prize list of the prize track: one 221-unit cell per level, recycled, started at the
/// first level with something to claim (or the level giving a chosen frame), with a preview beside it
/// of the next big prize past the visible part of the list.
/// </summary>
public sealed class PassLvPrizeUI : UILoopPass<PassLvPrizeData>, IPassIcons
{
    public const float CellWidth = 221;

    public Text? lvTxt, freeCountTxt, payCountTxt1, payCountTxt2;
    public RawImage? freeImg, payImg1, payImg2;
    public GameObject? freeItemObj, payItemObj1, payItemObj2;
    public GameObject? previewGo;
    public GameObject? loadingGoF, loadingGoP1, loadingGoP2;
    public GameObject? receiveAllBtn, buyPassCardBtn;
    public RectTransform? viewRect;
    public GameObject? cellTemplate;
    public RectTransform? parentRt;
    public Sprite? diamondImg, coinImg, powerImg, medalImg, cloverImg;
    public Button? previewFreeBtn, previewPayBtn1, previewPayBtn2;
    public ActivityPassMeta? passMeta;
    public PassPanelMgr? passPanelMgr;
    /// <summary>
    /// prizeList holds level lv at index lv - 1. previewList is the subset whose row has IfPreview
    /// 1, in the same order and sharing the same objects.
    /// </summary>
    public List<PassLvPrizeData> prizeList = [], previewList = [];
    public List<PassLvPrizeItem> itemList = [];
    /// <summary>
    /// Zero-based index of the start cell, not a level number: 2 starts the list at level 3.
    /// </summary>
    public int firstLv;
    /// <summary>
    /// The current entry of previewList; equal to its Count when no marked level is left ahead and
    /// the preview is hidden.
    /// </summary>
    public int index;
    /// <summary>
    /// A distance in layout units, not a count: a level counts as visible once its right edge is
    /// within this much of the content's scrolled start.
    /// </summary>
    public int offsetNum;
    /// <summary>
    /// How far the list was scrolled, as a positive number, when the preview last changed or was
    /// last checked on the way back.
    /// </summary>
    public float offsetLength;
    public CellInfo? cellInfoF, cellInfoP1, cellInfoP2;
    public bool isFirst = true;
    public bool isSpecLv;

    Sprite? IPassIcons.Diamond => diamondImg;
    Sprite? IPassIcons.Coin => coinImg;
    Sprite? IPassIcons.Power => powerImg;
    Sprite? IPassIcons.Medal => medalImg;
    Sprite? IPassIcons.Clover => cloverImg;

    bool wired;

    /// <summary>The list's first placement has been made (the end of the frame after the build).</summary>
    public bool Placed => !isFirst;

    void Wire()
    {
        if (wired) return;
        wired = true;
        previewFreeBtn?.onClick.AddListener(() => OnClickCell(0));
        previewPayBtn1?.onClick.AddListener(() => OnClickCell(1));
        previewPayBtn2?.onClick.AddListener(() => OnClickCell(2));
    }

    protected override void Awake() => Wire();

    public void Init(PassPanelMgr hub)
    {
        Wire();
        passPanelMgr = hub;
        // Rate 1 is the wide-screen case, which gets more columns.
        ColumnNum = RateAdaptation.Instance is { Rate: 1 } ? 10 : 8;
        loadingGoF?.SetActive(false);
        loadingGoP1?.SetActive(false);
        loadingGoP2?.SetActive(false);
        prizeList = [];
        previewList = [];
        itemList = [];
        // Holds InitScroll back until PlaceFirst has set index and offsetLength for the new list.
        isFirst = true;
        isSpecLv = false;
        passMeta = hub.Season;
        int limit = passMeta?.limitLevel ?? 0;
        var p = PlayerData.Instance;
        for (int lv = 1; lv <= limit; lv++)
        {
            // A level without a row still gets an entry with empty prize lists, so that index lv -
            // 1 stays right for the levels after it.
            var row = PassLevelMeta.Get(PassLevelMeta.LevelKey(hub.SeasonId, lv));
            var data = new PassLvPrizeData
            {
                lv = lv, lvMeta = row,
                freeList = row is { FreePassPrize: not 0 } ? InitFreePrize(PrizeMeta.Get(row.FreePassPrize)) : [],
                payList = row is { HighPassPrize: not 0 } ? InitHighPrize(PrizeMeta.Get(row.HighPassPrize)) : [],
                point = hub.passPoints, unLock = hub.passUnLock, FreeState = p.GetPrizeReceiveFree(lv), PayState = p.GetPrizeReceivePay(lv),
            };
            prizeList.Add(data);
            if (row is { IfPreview: 1 }) previewList.Add(data);
        }
        firstLv = StartLevel(prizeList, hub.chooseFrameID, PassLevelMeta.GetLv(hub.passPoints, hub.SeasonId), hub.passUnLock, out isSpecLv);
        offsetNum = OffsetNum(viewRect?.rect.width ?? 0, RateAdaptation.Instance?.GameWidth ?? RateAdaptation.ReferenceWidth);
        RefreshAllBtn();
        // Comes after prizeList and itemList are renewed, since CreateCellFunc binds cells to the
        // data and adds them to itemList.
        InitUILoop(prizeList);
        StartCoroutine(FirstPlacement());
    }

    public List<PrizeCell> InitFreePrize(PrizeMeta? freePrize) => PassPrizes.InitFreePrize(freePrize);

    public List<PrizeCell> InitHighPrize(PrizeMeta? payPrize) => PassPrizes.InitHighPrize(payPrize);

    /// <summary>
    /// The level index the list starts at: the last level giving the chosen frame; else the first reached
    /// level with something to claim, else the player's level.
    /// </summary>
    public static int StartLevel(List<PassLvPrizeData> levels, int frameId, int playerLevel, bool unlocked, out bool fromFrame)
    {
        fromFrame = false;
        int first = 0;
        // There is no early exit, so a later level giving the frame replaces an earlier one. The
        // free prize is matched on its first frame alone, the premium prize on any of its frames.
        if (frameId != 0)
            foreach (var d in levels)
            {
                bool free = d.lvMeta is { FreePassPrize: not 0 } row && PrizeMeta.Get(row.FreePassPrize) is { FrameID.Length: > 0 } fp && fp.FrameID[0] == frameId;
                bool pay = d.lvMeta is { HighPassPrize: not 0 } row2 && PrizeMeta.Get(row2.HighPassPrize) is { } hp && hp.FrameID.Contains(frameId);
                if (free || pay)
                {
                    first = d.lv - 1;
                    fromFrame = true;
                }
            }
        if (fromFrame) return first;
        // With the player at level 5, levels 1 and 2 claimed and level 3 not, this returns index
        // 2. With nothing to claim, the player's level itself is the index, so level 12 starts the
        // list at the cell of level 13.
        for (int lv = 1; lv <= playerLevel && lv <= levels.Count; lv++)
            if (Claimable(levels[lv - 1], playerLevel, unlocked)) return lv - 1;
        return playerLevel;
    }

    /// <summary>A reached level whose prize of the player's pass is unclaimed and not empty.</summary>
    public static bool Claimable(PassLvPrizeData d, int playerLevel, bool unlocked)
    {
        if (d.lv > playerLevel) return false;
        var p = PlayerData.Instance;
        // Reads the claim maps live, not FreeState and PayState. An unlocked pass is judged by its
        // premium prize alone, a locked one by its free prize.
        return unlocked ? d.payList.Count > 0 && p.GetPrizeReceivePay(d.lv) != 1 : d.freeList.Count > 0 && p.GetPrizeReceiveFree(d.lv) != 1;
    }

    /// <summary>The visible width measure the preview tracks by, from the view's width and the screen's.</summary>
    public static int OffsetNum(float viewWidth, float gameWidth)
    {
        // The view's width is corrected by 0.287 for each unit the screen is wider than 1920. The
        // multiples of CellWidth then cancel out, leaving the width rounded up plus 241. A view of
        // 1500 on a 1920 screen gives n = 7 and 1547 + 241 - 47 = 1741.
        float w = viewWidth + (gameWidth - 1920) * -0.287f;
        int n = (int)MathF.Ceiling(w / CellWidth);
        return (int)(CellWidth * n + 241 - MathF.Floor(CellWidth * n - w));
    }

    /// <summary>The content's left offset: 0 at the start, negative scrolled on.</summary>
    float X => ContentRt?.anchoredPosition.X ?? 0;

    /// <summary>
    /// With offsetNum 1741 and x 0, level 7 (1547) is visible and level 8 (1768) is not; scrolling
    /// to x = -27 brings level 8 in.
    /// </summary>
    bool Visible(int lv, float x) => offsetNum - x >= CellWidth * lv;

    IEnumerator FirstPlacement()
    {
        yield return new WaitForEndOfFrame();
        PlaceFirst();
    }

    /// <summary>The list at its start level and the preview at the first big prize past the view.</summary>
    public void PlaceFirst()
    {
        if (ContentRt != null) ContentRt.anchoredPosition = new Vector2(-CellWidth * firstLv, ContentRt.anchoredPosition.Y);
        if (previewList.Count == 0) return;
        index = -1;
        // Takes the first marked level whose right edge lies at or past the view. With firstLv 2
        // and offsetNum 1741 the limit is 2183, so of levels 5, 10 and 15 it picks 10, at 2210.
        for (int i = 0; i < previewList.Count; i++)
            if (CellWidth * previewList[i].lv >= offsetNum + CellWidth * firstLv) { index = i; break; }
        if (index < 0)
        {
            index = previewList.Count;
            previewGo?.SetActive(false);
        }
        else InitPreview(index);
        // Matches the position just set, so InitScroll does not take the first placement for a
        // move back.
        offsetLength = CellWidth * firstLv;
        isFirst = false;
    }

    protected override void Update()
    {
        // The base loop's own update goes first; the preview is then judged by where the content
        // stands after it.
        BaseUpdate();
        if (IsStartLoop && !isFirst) InitScroll();
    }

    /// <summary>At most one step a frame: on to the next big prize once the current one is visible, or back once the list has moved back.</summary>
    public void InitScroll()
    {
        if (previewList.Count == 0) return;
        float x = X;
        if (index < previewList.Count && Visible(previewList[index].lv, x))
        {
            index++;
            offsetLength = -x;
            if (index >= previewList.Count) previewGo?.SetActive(false);
            else InitPreview(index);
            return;
        }
        // The list has moved back since the last change; a positive x, where the content is pulled
        // past its start, is ignored.
        if (offsetLength > -x && x <= 0)
        {
            // Starting one entry before the current one limits the move to one step back. With
            // marked levels 5, 10 and 15, offsetNum 1741, index 2 and offsetLength 469, scrolling
            // back to x = -400 gives 2141 <= 2210, so level 10 returns to the preview.
            for (int i = Math.Max(0, index - 1); i < previewList.Count; i++)
                if (offsetNum - x <= CellWidth * previewList[i].lv)
                {
                    offsetLength = -x;
                    // The preview is redrawn just when the entry changes, which avoids filling the
                    // same pictures again.
                    if (i != index) InitPreview(i);
                    index = i;
                    return;
                }
        }
    }

    public void InitPreview(int entry)
    {
        // An index outside the list leaves the preview as it is; hiding it is up to PlaceFirst and
        // InitScroll.
        if (entry < 0 || entry >= previewList.Count) return;
        var d = previewList[entry];
        // Needed when stepping back from the end of the list, where the preview had been hidden.
        previewGo?.SetActive(true);
        if (lvTxt != null) lvTxt.text = PassLvPrizeItem.Format(11525, d.lv);
        if (d.freeList.Count > 0)
        {
            freeItemObj?.SetActive(true);
            if (freeCountTxt != null) freeCountTxt.text = PassPhoto.CountText(d.freeList[0]);
            cellInfoF = PassPhoto.Fill(freeImg, d.freeList[0], loadingGoF, this);
        }
        else freeItemObj?.SetActive(false);
        if (d.payList.Count > 0)
        {
            payItemObj1?.SetActive(true);
            if (payCountTxt1 != null) payCountTxt1.text = PassPhoto.CountText(d.payList[0]);
            cellInfoP1 = PassPhoto.Fill(payImg1, d.payList[0], loadingGoP1, this);
            payItemObj2?.SetActive(d.payList.Count == 2);
            if (d.payList.Count >= 2)
            {
                if (payCountTxt2 != null) payCountTxt2.text = PassPhoto.CountText(d.payList[1]);
                cellInfoP2 = PassPhoto.Fill(payImg2, d.payList[1], loadingGoP2, this);
            }
        }
        else
        {
            payItemObj1?.SetActive(false);
            payItemObj2?.SetActive(false);
        }
    }

    /// <summary>The claim-all button while more than one level has something to claim; the buy-card button while the premium pass is locked.</summary>
    public void RefreshAllBtn()
    {
        if (passPanelMgr is not { } hub) return;
        // Counts with the hub's points and lock as they are now, because this also runs as each
        // cell's callback after a claim.
        int level = PassLevelMeta.GetLv(hub.passPoints, hub.SeasonId), claimable = 0;
        foreach (var d in prizeList)
            if (Claimable(d, level, hub.passUnLock)) claimable++;
        receiveAllBtn?.SetActive(claimable > 1);
        buyPassCardBtn?.SetActive(!hub.passUnLock);
    }

    /// <summary>Every live cell redraws its claim state.</summary>
    public void RefreshPrizeItem()
    {
        // Cells can be destroyed while still listed, hence the test before use.
        foreach (var item in itemList)
            if (item != null) item.InitReceiveBtn();
    }

    /// <summary>Each level's claim button is off while a claim is on its way.</summary>
    public void SetClaiming(bool on)
    {
        // Reaches the cells built so far; one bound later reads the claiming flag itself in
        // InitReceiveBtn.
        foreach (var item in itemList)
            if (item != null && item.getBtn != null) item.getBtn.interactable = !on;
    }

    public void Clean()
    {
        prizeList = [];
        CleanCell();
        itemList.Clear();
    }

    protected override RectTransform CreateCellFunc(PassLvPrizeData CellData, RectTransform ParentRt, RectTransform? LowCellRt)
    {
        // The parent set on this component wins over the one the base list passes in;
        // CleanCellFunc makes the same choice, so cells are looked for where they were put.
        var parent = parentRt ?? ParentRt;
        RectTransform rt;
        // Without a cell to recycle a new one is made. If there is no template either, it is a
        // bare object without PassLvPrizeItem, and the binding below is skipped.
        if (LowCellRt == null)
        {
            var go = cellTemplate != null ? Instantiate(cellTemplate, parent) : new GameObject("PassLvPrizeItem", typeof(RectTransform));
            go.SetActive(true);
            rt = (RectTransform)go.transform;
        }
        else
        {
            rt = LowCellRt;
            rt.SetParent(parent, false);
        }
        if (rt.GetComponent<PassLvPrizeItem>() is { } item)
        {
            if (passPanelMgr != null) item.Init(passPanelMgr, CellData, passMeta, RefreshAllBtn);
            // A recycled cell is already listed; adding it twice would redraw it twice.
            if (!itemList.Contains(item)) itemList.Add(item);
        }
        return rt;
    }

    protected override void CleanCellFunc(RectTransform ParentRt)
    {
        // ToList copies the children first, so destroying them cannot disturb the enumeration.
        // Children without PassLvPrizeItem are kept.
        foreach (var child in (parentRt ?? ParentRt).Cast<Transform>().ToList())
            if (child.GetComponent<PassLvPrizeItem>() != null) Destroy(child.gameObject);
    }

    protected override void AddCellFunc(List<PassLvPrizeData> CellList) { }

    public void OnClickCell(int which)
    {
        MusicTool.Instance?.PlaySound();
        var info = which switch { 0 => cellInfoF, 1 => cellInfoP1, _ => cellInfoP2 };
        FirstUIMgr.Unbuilt("PassPopupCheckPrizes", $"({info?.descript})");
    }

    /// <summary>
    /// Cancels the preview's own picture loads; the cells cancel theirs in their own OnDisable.
    /// </summary>
    protected override void OnDisable()
    {
        var loader = RemoteTextureManager.Instance;
        if (loader is null) return;
        if (freeImg != null) loader.CancelTask(freeImg.gameObject);
        if (payImg1 != null) loader.CancelTask(payImg1.gameObject);
        if (payImg2 != null) loader.CancelTask(payImg2.gameObject);
    }
}
