/*
 * Lays out the book's page objects, places the hint hand and opens the popups of the items.
 * CollectionSlider hands setPage a page object and a 0-based content page; setPage places the
 * items and then calls setHand. A tap runs clickImage, OpenPopup and BringIn, and closePopup ends
 * it; the popup field links them and keeps a second popup from opening. Content pages count from
 * 0, currentIndex and pageIndex from 1, and the CareerMeta row is one above the 1-based page.
 * currentIndex, the progress lists and lockedCurrent must be filled before a page is laid out.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>The book's pages: where each item stands, its locked or unlocked picture, the hint hand and the item popups.</summary>
public sealed partial class CollectionMgr
{
    public const int ConditionTitleText = 11348, PopupText = 11349;
    /// <summary>Guide character 21: the page whose hint hand was acknowledged.</summary>
    public const int HandDigit = 21;

    /// <summary>Per page, its items as (x, y, draw order, tap x, tap y, tap width, tap height) within a 1920-wide page.</summary>
    public static readonly int[][][] PAGE_ITEM_POS =
    [
        [[318, 702, 0, 60, 0, 262, 594], [598, 738, 1, 80, 0, 204, 520], [972, 824, 2, 102, 0, 336, 326], [1292, 836, 3, 52, 0, 124, 268], [1373, 634, 0, 66, 0, 766, 266]],
        [[310, 659, 0, 54, 0, 498, 360], [663, 745, 1, 90, 0, 466, 350], [980, 811, 2, 4, 0, 318, 342], [1308, 741, 0, 70, 0, 446, 334], [1659, 676, 0, 28, 0, 368, 362]],
        [[178, 705, 0, 63, 0, 140, 617], [423, 726, 1, 16, 0, 232, 532], [748, 764, 2, 72, 0, 314, 494], [1123, 767, 3, 48, 0, 271, 492], [1438, 752, 4, 15, 0, 242, 414], [1711, 714, 5, 90, 0, 194, 595]],
        [[192, 691, 0, 29, 0, 270, 456], [397, 747, 1, 40, 0, 326, 380], [670, 825, 2, 36, 0, 402, 278], [1110, 792, 3, 28, 0, 386, 316], [1394, 760, 0, 26, 0, 400, 324], [1681, 717, 0, 30, 0, 414, 336]],
        [[256, 710, 0, 68, 0, 194, 608], [678, 878, 1, 33, 0, 410, 267], [1214, 851, 2, 0, 0, 402, 322], [1640, 710, 3, 0, 0, 430, 601]],
        [[179, 708, 0, 0, -100, 286, 540], [486, 718, 1, 0, -94, 270, 510], [827, 521, 2, 25, -19, 286, 280], [1085, 879, 3, 0, 0, 576, 292], [1492, 839, 0, 7, -1, 600, 298], [1582, 512, 0, 25, -18, 600, 294]],
        [[253, 757, 0, 0, 0, 410, 320], [498, 867, 1, 0, 0, 514, 298], [835, 756, 0, 0, 0, 500, 252], [1220, 834, 2, 0, 0, 347, 367], [1576, 728, 0, 0, 0, 597, 393], [1660, 849, 3, 2, 0, 178, 330]],
        [[184, 704, 0, 0, 0, 237, 598], [357, 823, 1, 22, 0, 146, 358], [653, 654, 2, 23, 6, 286, 393], [980, 864, 3, 0, 2, 340, 275], [1390, 795, 4, 0, 0, 308, 417], [1722, 712, 5, 29, 0, 252, 581]],
    ];

    /// <summary>The picture a page's item shows: locked beyond the page in progress, and on it until its unlock has played.</summary>
    public bool ShowsLocked(int page, int item) =>
        page > currentIndex || (page == currentIndex && (item >= lockedCurrent.Length || lockedCurrent[item] != '1'));

    /// <summary>Lays out one page object for content page <paramref name="content"/> (0-based; 8 is the closing page).</summary>
    public void setPage(int pageObject, int content)
    {
        if (scrollRect?.content is not { } parent || pageObject >= parent.childCount) return;
        var page = parent.GetChild(pageObject);
        // Undoes the draw order of the last layout: moving 6 to the front, then 5 and so on down
        // to 0 leaves the named items standing as 0, 1, 2 and so on. Without it the lookup by
        // place below would pair items with the wrong positions when a page object is reused.
        for (int k = 6; k >= 0; k--)
            if (page.Find(k.ToString(CultureInfo.InvariantCulture)) is { } child && child.GetSiblingIndex() < 8) child.SetAsFirstSibling();
        int count = page.childCount;
        // The last child is left as it is; the others go dark and only those this content page
        // needs are switched on again.
        for (int c = 0; c < count - 1; c++) page.GetChild(c).gameObject.SetActive(false);
        if (content >= CareerPages.Pages)
        {
            // The closing page has no items or row in PAGE_ITEM_POS, so it shows just the last but
            // one child and returns before the table is indexed.
            if (count >= 2) page.GetChild(count - 2).gameObject.SetActive(true);
            setHand(pageObject, content);
            return;
        }
        int n = content + 1;
        var items = PAGE_ITEM_POS[content];
        // Items by name: setting one's draw order moves the others' places.
        var children = Enumerable.Range(0, Math.Min(items.Length, count - 2)).Select(i => page.GetChild(i)).ToArray();
        for (int i = 0; i < children.Length; i++)
        {
            var item = children[i];
            item.gameObject.SetActive(true);
            var pos = items[i];
            // Pages after the one in progress take no taps; n and currentIndex both count from 1.
            if (item.Find("Button")?.GetComponent<Button>() is { } tap) tap.interactable = n <= currentIndex;
            if (item.GetComponent<RawImage>() is { } picture)
            {
                // A missing picture gives null, and the tap size from the table then stands in for
                // the picture's size.
                var tex = pictures.Get(ItemPicture(n, i, ShowsLocked(n, i)));
                picture.texture = tex;
                var rt = (RectTransform)item;
                var size = tex is null ? new Vector2(pos[5], pos[6]) : new Vector2(tex.width, tex.height);
                rt.sizeDelta = size;
                // The table measures y downwards, so it is negated here; offsetX shifts the whole
                // row sideways.
                rt.anchoredPosition = new Vector2(offsetX + pos[0], -pos[1]);
                // Moves the item among its siblings, which is why the children were collected into
                // an array before this loop.
                item.SetSiblingIndex(Math.Min(pos[2], count - 1));
                if (item.Find("Button") is RectTransform area)
                {
                    area.sizeDelta = new Vector2(pos[5], pos[6]);
                    // Shifts the tap area by half the picture's size, left and up. The first item
                    // of page 1 without a picture is 262 by 594 with tap offset (60, 0), which
                    // gives (60 - 131, 0 + 297) = (-71, 297). The cast drops a half pixel.
                    area.anchoredPosition = new Vector2(pos[3] - (int)(size.X / 2), pos[4] + (int)(size.Y / 2));
                }
            }
        }
        // Comes last because the hand copies the position an item has just been given.
        setHand(pageObject, content);
    }

    /// <summary>The hint hand of a page object: on the page in progress after page 1, until acknowledged, on the first short item by the row's order.</summary>
    public void setHand(int pageObject, int content)
    {
        // Hides the hand first, so that each early return below leaves it hidden, also on a page
        // object that showed it for another page.
        var hand = pageObject < handPoin.Length ? handPoin[pageObject] : null;
        if (hand is null) return;
        hand.gameObject.SetActive(false);
        if (content == CareerPages.Pages || content + 1 != currentIndex || currentIndex <= 1 || !HandPending()) return;
        // The row of 1-based page n is n + 1, hence content + 2; clickImage reaches the same row
        // through pageIndex + 1.
        var row = CareerMeta.Get(content + 2);
        if (row is null || scrollRect?.content is not { } parent || pageObject >= parent.childCount) return;
        var page = parent.GetChild(pageObject);
        // UnlockOrder counts items from 1, while progress entries and child names count from 0.
        // Items that are reached, have no progress entry or have no child are passed over, and the
        // first one left gets the hand. With order 3, 1, 2 and item 3 reached, the hand goes to
        // the child named "0".
        foreach (int k in row.UnlockOrder)
        {
            if (CareerPages.Reached(currentProgress, targetProgress, k - 1)) continue;
            if (k - 1 >= currentProgress.Count) continue;
            if (page.Find((k - 1).ToString(CultureInfo.InvariantCulture)) is not { } item) continue;
            hand.position = item.position;
            hand.localScale = Vector3.One;
            hand.gameObject.SetActive(true);
            return;
        }
    }

    /// <summary>
    /// The digit holds the page whose hand was acknowledged, so moving on to the next page makes
    /// the hand pending again without a reset.
    /// </summary>
    bool HandPending() => DigitNumber(P.guideDate1, HandDigit) != currentIndex;

    /// <summary>
    /// A guide string that is too short, or a character that is no digit, counts as 0, which reads
    /// as nothing acknowledged yet.
    /// </summary>
    static int DigitNumber(string guide, int at) => at < guide.Length && char.IsAsciiDigit(guide[at]) ? guide[at] - '0' : 0;

    /// <summary>
    /// Stores the page in one character, then hides the hands of all page objects at once instead
    /// of waiting for a new layout.
    /// </summary>
    void AcknowledgeHand()
    {
        P.SetGuideDigits(1, HandDigit, (currentIndex % 10).ToString(CultureInfo.InvariantCulture));
        foreach (var hand in handPoin) hand?.gameObject.SetActive(false);
    }

    /// <summary>An item's popup: progress while short, finished once reached or on an earlier page.</summary>
    public void clickImage(int idx)
    {
        // canClick has to be true before a call from code too, so guideClick sets it before it
        // calls this method.
        if (!canClick || popup != null) return;
        Click();
        var row = CareerMeta.Get(pageIndex + 1);
        if (row is null) return;
        if (pageIndex == currentIndex)
        {
            // Read before the popup opens and acted on at the end: a tap on any item of the page
            // in progress, reached or not, acknowledges the hand.
            bool pending = currentIndex > 1 && HandPending();
            if (!CareerPages.Reached(currentProgress, targetProgress, idx))
            {
                // CollectionPopup.Goto reads this when the popup's link button is pressed, so it
                // is set before the popup exists.
                gotoType = idx < row.Goto.Length ? row.Goto[idx] : 0;
                int cur = idx < currentProgress.Count ? currentProgress[idx] : 0, tgt = idx < targetProgress.Count ? targetProgress[idx] : 0;
                var shown = OpenPopup(popupProgress, row, idx, tgt);
                if (shown is not null)
                {
                    SetText(shown, "bg/progress/text", $"({cur}/{tgt})");
                    // With 3 of 7 the bar is 800 * 3 / 7 = 342 wide, rounded down.
                    if (shown.transform.Find("bg/progress/Image") is RectTransform bar) bar.sizeDelta = new Vector2(ProgressWidth(cur, tgt), 36);
                    SetText(shown, "bg/GOTO/Text", TextContentMeta.GetText(GoText));
                }
            }
            else
            {
                OpenPopup(popupFinish, row, idx, idx < row.Num.Length ? row.Num[idx] : 0, afterShown: () =>
                {
                    // Step 4 is marked as soon as its overlay appears, not when it is closed, so
                    // finished popups opened later don't show it again.
                    if (!StepPassed(4))
                    {
                        ShowGuide(4);
                        SetStep(4);
                    }
                });
            }
            if (pending) AcknowledgeHand();
        }
        else OpenPopup(popupFinish, row, idx, idx < row.Num.Length ? row.Num[idx] : 0);
    }

    /// <summary>The progress bar's width: 800 for a reached target, 0 for a target of 0.</summary>
    public static int ProgressWidth(int current, int target) => target <= 0 ? 0 : (int)(800L * Math.Clamp(current, 0, target) / target);

    /// <summary>
    /// Returns null without a template. Otherwise the popup is created at scale zero, filled from
    /// the row, and brought in a frame later; the popup field is set at once, so taps in between
    /// are refused. Row arrays shorter than idx give id 0 or an empty condition instead of an
    /// exception.
    /// </summary>
    GameObject? OpenPopup(GameObject? template, CareerMeta row, int idx, int count, Action? afterShown = null)
    {
        if (template is null) return null;
        var shown = Instantiate(template, transform);
        shown.transform.localScale = Vector3.Zero;
        popup = shown;
        int id = idx < row.Furniture.Length ? row.Furniture[idx] : 0;
        var piece = FurnitureCareerMeta.Get(id);
        SetText(shown, "bg/title", piece is null ? "" : FurnitureNameMeta.GetName(piece.FurnitureNameId));
        SetText(shown, "bg/conditionTitle", TextContentMeta.GetText(ConditionTitleText));
        SetText(shown, "bg/Text", TextContentMeta.GetText(PopupText));
        string condition = idx < row.Condition.Length ? TextContentMeta.GetText(row.Condition[idx]) : "";
        SetText(shown, "bg/condition", SafeFormat(condition, count));
        if (shown.transform.Find("bg/Picture")?.GetComponent<RawImage>() is { } picture)
            picture.texture = pictures.Get(ItemPicture(pageIndex, idx, locked: false));
        StartCoroutine(BringIn(shown, afterShown));
        return shown;
    }

    /// <summary>
    /// A text whose placeholders don't fit the single argument is shown unformatted rather than
    /// breaking the popup.
    /// </summary>
    static string SafeFormat(string format, int count)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, count); }
        catch (FormatException) { return format; }
    }

    /// <summary>
    /// A path without a Text is skipped, so templates may lack some of the labels.
    /// </summary>
    static void SetText(GameObject root, string path, string text)
    {
        if (root.transform.Find(path)?.GetComponent<Text>() is { } t) t.text = text;
    }

    IEnumerator BringIn(GameObject shown, Action? afterShown)
    {
        yield return null;
        // The popup may have been destroyed during the frame's wait; afterShown is then not
        // called.
        if (!shown) yield break;
        if (MainUI.Instance is { } ui) ui.ShowPopup2(shown, shade, afterShown);
        else
        {
            shown.transform.localScale = Vector3.One;
            afterShown?.Invoke();
        }
    }

    /// <summary>Hides the open popup (animated) and destroys it.</summary>
    public void closePopup()
    {
        var shown = popup;
        // Cleared before the animation starts, so a new item can be tapped meanwhile and a second
        // call does nothing. The callback destroys the local copy, since the field may hold a
        // newer popup by then.
        popup = null;
        if (shown == null) return;
        if (MainUI.Instance is { } ui) ui.HidePopup2(shown, shade, () => Destroy(shown), true);
        else Destroy(shown);
    }

    /// <summary>A collection piece's detail beside the book: its name and its picture from the content server.</summary>
    void ShowFurnitureDetail(string fileName, string name)
    {
        if (popupFurnitureDetail is null) return;
        var holder = transform.parent ?? transform;
        var detail = Instantiate(popupFurnitureDetail, holder);
        detail.transform.localScale = Vector3.Zero;
        detail.transform.SetAsLastSibling();
        SetText(detail, "BackImg/NameText", name);
        var loading = detail.transform.Find("BackImg/LoadingGo")?.gameObject;
        var image = detail.transform.Find("BackImg/FurnitureImg")?.GetComponent<RawImage>();
        // The picture stays hidden and the loading object visible until a texture arrives; a null
        // texture leaves them that way.
        image?.gameObject.SetActive(false);
        RemoteTextureManager.Instance?.AddFuniturePicTask(fileName, detail, tex =>
        {
            // The download may finish after the detail has been closed, so the object is checked
            // before it is touched.
            if (!detail || tex is null) return;
            loading?.SetActive(false);
            if (image is null) return;
            image.texture = tex;
            image.gameObject.SetActive(true);
        });
        // The room stands in front of the book: its shade goes beside the detail while it shows.
        var shadeHome = shade?.transform.parent;
        // Parent and place are noted before the shade moves, because ShadeHome needs both to put
        // it back.
        int shadeAt = shade?.transform.GetSiblingIndex() ?? 0;
        if (shade != null && holder != transform) shade.transform.SetParent(holder, false);
        void ShadeHome()
        {
            // Does nothing when the shade never moved or is already back, so both closing paths
            // can call it.
            if (shade == null || shadeHome == null || shade.transform.parent == shadeHome) return;
            shade.transform.SetParent(shadeHome, false);
            shade.transform.SetSiblingIndex(Math.Min(shadeAt, shadeHome.childCount - 1));
        }
        if (detail.transform.Find("BackImg/Close")?.GetComponent<Button>() is { } close)
            close.onClick.AddListener(() =>
            {
                Click();
                // The shade goes home only after the hide animation, which still uses it beside
                // the detail.
                if (MainUI.Instance is { } ui) ui.HidePopup2(detail, shade, () => { ShadeHome(); Destroy(detail); }, true);
                else { ShadeHome(); Destroy(detail); }
            });
        StartCoroutine(BringIn(detail, null));
        GlobalTools.DebugLog("collection: the piece's detail opens", 1);
    }
}
