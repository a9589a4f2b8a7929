/*
 * Shows one card per mission and ties the page markers, press-to-fade and picture release to the
 * carousel's state. MissionPanelMgr calls Clean, sets loadFinish and then calls InitSlider; each
 * card reports its picture through PictureShown, which runs loadFinish once MissionLoadRule is
 * satisfied. ChangeRatio resizes the markers and also steps the fade, so the fade advances only
 * when that override is called. Around a design room, CleanBack must come before ReLoadBack,
 * because it collects the cards whose pictures ReLoadBack restores.
 */
namespace Zorb.Game;

/// <summary>
/// The mission panel's carousel: a full-screen card per mission, page markers whose width follows the
/// scroll, the two visible cards fading while the player presses on empty screen, and the card pictures
/// released while the design room is open.
/// </summary>
public sealed class MissionSlider : MissionSliderControl<MissionMeta>
{
    public GameObject? pagePrefab;
    public RectTransform? pageParent;
    public GameObject? cellPrefab;
    public ScrollRect? rect;
    public float pageMinLength = 24, pageChangeLength = 40;
    public List<LayoutElement>? pageList;
    public List<MissionItem> itemList = new();
    public Action? ReLoadCallback;
    public int callbackNum;
    public int count;
    public bool isStart;
    public float touchTime = -1;
    /// <summary>
    /// 1 while a press that began on empty screen is held, -1 from release until the cards are
    /// opaque again, 0 at rest.
    /// </summary>
    public int touchStatus;
    /// <summary>Presses on these never fade the cards.</summary>
    public RectTransform? backBtn, featuresBtn;

    /// <summary>
    /// Nulling pageList lets ChangePage build markers again, and resetting count and isStart lets
    /// the next offer run loadFinish.
    /// </summary>
    public void Clean()
    {
        pageList = null;
        count = 0;
        isStart = false;
        if (parentRt != null) CleanCellFunc(parentRt);
        if (pageParent != null) CleanCellFunc(pageParent);
        itemList = new();
    }

    protected override RectTransform CreateCellFunc(MissionMeta cellData, RectTransform parentRt, RectTransform? lowCellRt, int all, int idx)
    {
        RectTransform card;
        if (lowCellRt != null)
        {
            // A recycled card keeps the size set when it was created; only its mission data is
            // renewed by Init below.
            lowCellRt.SetParent(parentRt, false);
            card = lowCellRt;
        }
        else
        {
            var go = cellPrefab != null ? Instantiate(cellPrefab, parentRt) : GameObject.CreateChild("MissionItem", parentRt);
            card = (RectTransform)go.transform;
            var shape = RateAdaptation.Instance;
            var layout = go.GetComponent<LayoutElement>() ?? go.AddComponent<LayoutElement>();
            layout.preferredWidth = shape?.GameWidth ?? 1920;
            layout.preferredHeight = shape?.GameHeight ?? 1080;
        }
        card.GetComponent<MissionItem>()?.Init(cellData, rect, this, idx, PictureShown);
        return card;
    }

    /// <summary>
    /// Counts pictures since the last Clean. With five works the third picture runs loadFinish,
    /// with two works the second; isStart keeps later pictures from running it again.
    /// </summary>
    void PictureShown()
    {
        count++;
        if (isStart || !MissionLoadRule.Ready(PlayerData.Instance.works, count)) return;
        isStart = true;
        loadFinish?.Invoke();
    }

    protected override void CleanCellFunc(RectTransform parentRt)
    {
        // Walks backwards because detaching a child shifts the indices after it. Detaching first
        // empties the parent at once, even if Destroy takes effect later.
        for (int i = parentRt.childCount - 1; i >= 0; i--)
        {
            var child = parentRt.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.gameObject);
        }
    }

    protected override void AddCellFunc(List<MissionMeta> cellList) { }

    protected override void ChangePage(int page, int pageMax)
    {
        // Markers are built once per Clean; later calls leave them to ChangeRatio.
        if (pageList != null || pageParent is null || pagePrefab is null) return;
        pageList = new();
        for (int i = 0; i < pageMax; i++)
        {
            var marker = Instantiate(pagePrefab, pageParent);
            var layout = marker.GetComponent<LayoutElement>() ?? marker.AddComponent<LayoutElement>();
            layout.preferredWidth = pageMinLength + (i == 0 ? pageChangeLength : 0);
            pageList.Add(layout);
        }
    }

    public void LoadFinish()
    {
        isStart = true;
        loadFinish?.Invoke();
    }

    protected override void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig)
    {
        if (pageList != null)
        {
            // With the default lengths, a ratio of 0.25 gives 24 + 40 * 0.25 = 34, and a full
            // ratio gives 64.
            if (pageSmall >= 0 && pageSmall < pageList.Count) pageList[pageSmall].preferredWidth = pageMinLength + pageChangeLength * ratioSmall;
            if (pageBig >= 0 && pageBig < pageList.Count) pageList[pageBig].preferredWidth = pageMinLength + pageChangeLength * ratioBig;
        }
        var left = Card(pageSmall);
        var right = Card(pageBig);
        Fade(left, right);
    }

    /// <summary>
    /// Matches by live mission id, since a position in showCellRt need not equal the page number;
    /// null if no shown card carries that mission.
    /// </summary>
    MissionItem? Card(int page)
    {
        if (dataList is null || page < 0 || page >= dataList.Count) return null;
        int live = dataList[page].GetMissionID();
        foreach (var rt in showCellRt)
            if (rt != null && rt.GetComponent<MissionItem>() is { } item && item.MissionId == live) return item;
        return null;
    }

    void Fade(MissionItem? a, MissionItem? b)
    {
        if (a is null && b is null) return;
        char g = FirstUIMgr.Digit(PlayerData.Instance.guideDate1, 2);
        if (g is '0' or '1') return;
        bool shaded = MainUI.Instance?.popUpShadow is { } shadow && shadow.gameObject.activeInHierarchy;
        float step = 7 * Time.deltaTime;
        // Buttons and info areas are tested only as the press begins; a press starting on one
        // never sets status 1, so holding it fades nothing.
        if (Input.GetMouseButtonDown(0) && !shaded && !Hits(a) && !Hits(b))
        {
            touchTime = Time.time;
            touchStatus = 1;
        }
        else if (Input.GetMouseButton(0) && !shaded && touchStatus == 1) Add(a, b, -step);
        // Release is handled even under a popup shadow, so cards faded before it appeared still
        // come back.
        if (Input.GetMouseButtonUp(0))
        {
            touchStatus = -1;
            touchTime = Time.time;
        }
        if (touchStatus != -1) return;
        // Alpha rises by 7 per second for half a second, then is set to exactly 1, whatever the
        // steps added up to.
        if (Time.time - touchTime < 0.5f) Add(a, b, step);
        else
        {
            touchStatus = 0;
            if (a != null) a.PanelAlpha = 1;
            if (b != null) b.PanelAlpha = 1;
        }
    }

    static void Add(MissionItem? a, MissionItem? b, float by)
    {
        if (a != null) a.PanelAlpha += by;
        if (b != null) b.PanelAlpha += by;
    }

    bool Hits(MissionItem? card)
    {
        var at = Input.mousePosition;
        if (backBtn != null && RectTransformUtility.RectangleContainsScreenPoint(backBtn, at)) return true;
        if (featuresBtn != null && RectTransformUtility.RectangleContainsScreenPoint(featuresBtn, at)) return true;
        if (card is null) return false;
        if (card.missionInfoRect != null && RectTransformUtility.RectangleContainsScreenPoint(card.missionInfoRect, at)) return true;
        return card.designButton?.transform is RectTransform button && RectTransformUtility.RectangleContainsScreenPoint(button, at);
    }

    public void CleanBack()
    {
        itemList = new();
        foreach (var rt in showCellRt)
            if (rt != null && rt.GetComponent<MissionItem>() is { } item)
            {
                itemList.Add(item);
                item.CleanBack();
            }
    }

    public void ReLoadBack(Action callback)
    {
        callbackNum = 0;
        ReLoadCallback = callback;
        if (itemList.Count == 0)
        {
            ReLoadFinish(force: true);
            return;
        }
        foreach (var item in itemList.ToList()) item.ReLoadBack(() => ReLoadFinish(false));
    }

    void ReLoadFinish(bool force)
    {
        // With three cards, reports one and two return here, the third goes on, and a fourth stops
        // at the next check. After Clean empties itemList, a late report stops there too.
        if (!force && ++callbackNum < itemList.Count) return;
        if (!force && callbackNum > itemList.Count) return;
        var then = ReLoadCallback;
        // Cleared before the call, so a callback that starts another reload keeps the new one.
        ReLoadCallback = null;
        then?.Invoke();
        MainUI.Instance?.GetComponentInChildren<FirstUIMgr>(true)?.LoadMissionBack();
    }
}
