/*
 * Fits tutorial spaces to the screen height, the running season, the design variant and the
 * positions callers pass, mostly by moving, sizing or toggling scene objects, and several methods
 * then start their space with InitSpace. The shop step spans calls: ShopModel collapses its
 * rectangle and raises the shade, ShopModelPos places it and starts space 9, and a coroutine chain
 * polls until that space hides. LabelModel reads the same isSpace9 flag, so the two steps share
 * state.
 */
using System.Collections;

namespace Zorb.Game;

// The layout operations that size and place the frames, pictures and fingers of particular spaces.
// Positions are anchored positions in canvas units unless a world position is named.
public sealed partial class GuideMgr
{
    public RectTransform? rtDailyTrans, rtDailyFinger, rtMailFinger, rtSetting;
    public RectTransform? rtOwned, rtOwnedImage, rtThirdImage, filterRect, rtShop, rtShopImage;
    public GameObject? shopShade;
    /// <summary>The catalogue cell's selection image remembered by <see cref="ShopModelPos"/>.</summary>
    public Image? select;
    /// <summary>
    /// True from ShopModel until ShopModelPos; while set, LabelModel does not start space 12.
    /// </summary>
    public bool isSpace9;
    public RectTransform? rtLabelUp, rtLabelDown, rtLabelTxt, rtLabelTxtBig;
    public RectTransform? frameRect, sofaBubble, third5;
    public GameObject? designImgGo, imgGo;
    public Text? forRoomTxt;
    public OutMask? selectypeImg;

    public const string HouseRtPath = "MainCanvas/MainPanel/FullPanelRoot/CoreDesignFull(Clone)/Panel/SceneView/HouseRt";

    static bool SeasonRunning => FirstUIMgr.Instance is { SeasonId: > 0 };

    static void Place(RectTransform? rt, float x, float y)
    {
        if (rt != null) rt.anchoredPosition = new Vector2(x, y);
    }

    static void Size(RectTransform? rt, float w, float h)
    {
        if (rt != null) rt.sizeDelta = new Vector2(w, h);
    }

    public void DailyModel()
    {
        InitSpace(7);
        int gameHeight = RateAdaptation.Instance?.GameHeight ?? RateAdaptation.ReferenceHeight;
        bool season = SeasonRunning;
        // The height above 1080 is added to y: without a season, 1080 gives 637 and 1200 gives
        // 757. The finger's y depends on the season alone.
        Place(rtDailyTrans, 141.7f, gameHeight - 1080 + (season ? 487 : 637));
        Place(rtDailyFinger, 142, season ? -590 : -450);
    }

    public void MailModel()
    {
        InitSpace(23);
        if (SeasonRunning) Place(rtMailFinger, 140, -460);
        else Place(rtMailFinger, 142, -310);
    }

    public void OwnedModel(Vector2 pos, Vector2 size, bool isRight)
    {
        if (rtOwned != null)
        {
            rtOwned.anchoredPosition = pos;
            rtOwned.sizeDelta = size;
        }
        InitSpace(11);
    }

    public void OwendImage(bool isThirdRoom, bool isRight)
    {
        if (P.ConductType != 1) return;
        Place(isThirdRoom ? rtThirdImage : rtOwnedImage, isRight ? 720 : 90, 0);
    }

    public void ForThirdRoom() => Size(filterRect, 217, 80);

    public void ShopModel(bool isRight)
    {
        // Zero size until ShopModelPos gives the rectangle its place and 311 by 292 size.
        Size(rtShop, 0, 0);
        if (isRight) Place(rtShopImage, 320, 0);
        isSpace9 = true;
        shopShade?.SetActive(true);
    }

    public void ShopModelPos(Vector2 pos, Image? select)
    {
        this.select = select;
        if (rtShop != null)
        {
            rtShop.position = new Vector3(pos.X, pos.Y, 0);
            rtShop.sizeDelta = new Vector2(311, 292);
        }
        InitSpace(9);
        shopShade?.SetActive(false);
        isSpace9 = false;
        if (isActiveAndEnabled) StartCoroutine(ShopCheckNextFrame());
    }

    IEnumerator ShopCheckNextFrame()
    {
        // Even a zero wait suspends the coroutine, so the check runs after ShopModelPos has
        // returned.
        yield return new WaitForSecondsRealtime(0);
        CheckRtShopState();
    }

    /// <summary>Once the shop step's space is hidden, the remembered selection image is dimmed.</summary>
    public void CheckRtShopState()
    {
        // The space is taken to be the grandparent of rtShop. If it is missing, or this component
        // is inactive, polling stops and the image is dimmed at once.
        var space = rtShop?.parent?.parent;
        if (space != null && space.gameObject.activeSelf && isActiveAndEnabled)
        {
            StartCoroutine(ShopCheckLater());
            return;
        }
        if (select != null) select.color = new Color(0, 0, 0, 0.4f);
    }

    IEnumerator ShopCheckLater()
    {
        // Real time keeps the poll going when game time is paused; each check that finds the space
        // still active starts the next wait.
        yield return new WaitForSecondsRealtime(0.1f);
        CheckRtShopState();
    }

    /// <summary>
    /// Places the label hint beside a furniture label at world position <paramref name="pos"/>:
    /// the arrow above or below, the text to the side with room for it.
    /// </summary>
    public void LabelModel(Vector2 pos, bool isShow)
    {
        if (rtLabelUp != null && rtLabelDown != null)
        {
            rtLabelUp.position = new Vector3(pos.X, pos.Y, 0);
            rtLabelDown.position = new Vector3(pos.X, pos.Y, 0);
            // Read back only after the world move, because the thresholds below are in anchored
            // units. At y = 200 the down arrow shows, at 201 the up arrow.
            var (x, y) = (rtLabelUp.anchoredPosition.X, rtLabelUp.anchoredPosition.Y);
            rtLabelUp.gameObject.SetActive(y > 200);
            rtLabelDown.gameObject.SetActive(y <= 200);
            var (a, big) = LabelTextX(x);
            var used = big ? rtLabelTxtBig : rtLabelTxt;
            var other = big ? rtLabelTxt : rtLabelTxtBig;
            if (used != null)
            {
                used.anchoredPosition = new Vector2(a, 0);
                used.gameObject.SetActive(true);
            }
            other?.gameObject.SetActive(false);
        }
        isShowLabelModel = isShow;
        // isShowLabelModel is stored even when one of these conditions keeps space 12 from
        // starting.
        if (isShow && !isSpace9 && !isActive(8)) InitSpace(12);
    }

    /// <summary>The label text's x for an arrow at anchored x, and whether the big text is used (near the edges).</summary>
    public static (float a, bool big) LabelTextX(float x)
    {
        // x = 500 gives 280 with the big text and x = 1400 gives -300. In between, the text goes
        // to the roomier side and is clamped: x = 900 gives 1483, cut to 1477, so 517.
        if (x < 620) return (x + 740 - 960, true);
        if (x > 1300) return (x - 740 - 960, true);
        float a = x <= 900 ? x + 583 : x - 583;
        return (Math.Clamp(a, 443, 1477) - 960, false);
    }

    public void ForInRoom()
    {
        var p = P;
        if (p.ConductType == 0 || p.works == 1)
        {
            if (forRoomTxt != null) forRoomTxt.text = TextContentMeta.GetText(20092);
        }
        else if (p.ConductType == 1 && p.works == 2)
        {
            SendPoint(4);
            if (forRoomTxt != null) forRoomTxt.text = TextContentMeta.GetText(20225);
            Size(frameRect, 459, 399);
            designImgGo?.SetActive(false);
        }
        else designImgGo?.SetActive(true);
    }

    public void InitSettingGuide()
    {
        if (RateAdaptation.Instance is { Rate: 1 }) Place(rtSetting, -90.5f, -203.5f);
    }

    public void InitBubbleSize()
    {
        var house = GameObject.Find(HouseRtPath)?.transform;
        // More than three children are required before GetChild(3), and that child needs one of
        // its own.
        if (sofaBubble == null || house is null || house.childCount <= 3 || house.GetChild(3).childCount == 0)
        {
            LogOnce("guide: the room's sofa label is not there; the bubble keeps its size");
            return;
        }
        if (house.GetChild(3).GetChild(0) is not RectTransform label) return;
        sofaBubble.sizeDelta = label.sizeDelta;
        sofaBubble.localScale = label.localScale;
    }

    /// <summary>
    /// GuidePosCorrect calls this for its rule 10 just before placing, so the size is set before
    /// offsets are measured.
    /// </summary>
    public void Third5Rect()
    {
        switch (P.ConductType)
        {
            case 1: Size(third5, 100, 80); break;
            case 0: Size(third5, 100, 100); break;
        }
    }

    public void SelectType()
    {
        var p = P;
        if (p.ConductType != 1 || p.works != 2) return;
        // Only the colour is cleared; disabling the mask would drop it from the holes
        // GuidSpace.HoleReady checks.
        if (selectypeImg != null) selectypeImg.color = new Color(0, 0, 0, 0);
        imgGo?.SetActive(false);
    }
}
