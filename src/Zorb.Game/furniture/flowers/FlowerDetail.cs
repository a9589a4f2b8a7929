/*
 * Shows one flower in detail and runs its upgrade, its tutorial steps and its link. setID must be
 * called before Start, which fills the view, lays out the link and leaves the tutorial check and
 * the request for the large picture to the next frame. An upgrade goes from the button to the
 * server and back to OnUpgrade, which updates flowerBean, redraws through init, starts an
 * animation that ends in RewardSequence, and tells the panel. While isGuide5 is set, neither close
 * nor Goto leaves the detail.
 */
using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// One flower over the collection: its picture (the local one, then the large one), name, lines from
/// the flower texts, stars, fragment bar, the upgrade button with its unlock and upgrade animations,
/// and the underlined link to where the flower's fragments are earned.
/// </summary>
public sealed class FlowerDetail : MonoBehaviour
{
    public const int UpgradeText = 12087, SeasonClosedText = 11529;
    public const int ClosedTitle = 13166, ClosedMessage = 13173, ClosedButton = 12001;
    /// <summary>
    /// BarWidth is the length handed to BarLength for the fragment bar; CaptionMax caps the
    /// measured width of the upgrade caption.
    /// </summary>
    public const float BarWidth = 292, CaptionMax = 168;
    /// <summary>Seconds before a link that leaves closes the collection.</summary>
    public const float LeaveDelay = 0.8f;

    public Text? title, fname, intro, way, proTxt, upgradeTxt;
    public Button? upgradeBtn, closeBtn;
    public GameObject?[] stars = new GameObject?[5];
    public RectTransform? lineObj;
    public GameObject? shadowUnLock, shadowUpGrade, ringUpGrade, starUpGrade;
    public RawImage? img;
    public Image? kuangImg;
    public GameObject? gayCover;
    public Image? frame;
    public RectTransform? proRect;
    public Material? gray;
    public RectTransform? wayArrow;
    public Animator? animations;
    public ParticleSystem? par_Progress, par_Star1, par_Frame, par_UpStar, par_Star2;
    public GameObject? guide5Obj, guide8Obj;
    public RectTransform? starsParent;
    public RectTransform? shade1, shadeUpgrade;
    public FlowersPanel? flowersPanel;
    public int imgID;
    public FlowerBean flowerBean = new();
    /// <summary>
    /// False from the sending of an upgrade until its reply or failure, so one request runs at a
    /// time.
    /// </summary>
    public bool canUpgradeClick = true;
    /// <summary>
    /// isGuide5 holds the player in the detail until the upgrade is answered; isGuide8 only tells
    /// close that an overlay has to go too.
    /// </summary>
    public bool isGuide5, isGuide8;
    public GameObject? guidePopup;
    /// <summary>
    /// Width of the widest line of the link, set by LayOutLink and used to place the hand of step
    /// 8.
    /// </summary>
    public float maxGotoWidth;
    public int starCount;
    /// <summary>
    /// The underlines made by LayOutLink, kept so that the next layout can destroy them.
    /// </summary>
    public readonly List<RectTransform> underlines = new();

    static void Click() => MusicTool.Instance?.PlaySound();

    protected override void Awake()
    {
        upgradeBtn?.onClick.AddListener(upgrade);
        closeBtn?.onClick.AddListener(close);
    }

    /// <summary>
    /// Start reads both fields, so this has to be called between creating the object and its first
    /// frame.
    /// </summary>
    public void setID(FlowerBean bean)
    {
        flowerBean = bean;
        imgID = bean.id;
    }

    public int getID() => flowerBean.id;

    FurnitureFlowerMeta? Row => FurnitureFlowerMeta.Get(imgID);

    protected override void Start()
    {
        canUpgradeClick = true;
        flowersPanel = FlowersPanel.instance;
        StopAni();
        // The local picture is there at once and stays if the large one never comes.
        if (img) img!.texture = flowersPanel?.pictures.Get(FlowersPanel.PicturePath(imgID));
        for (int k = 0; k < stars.Length; k++) stars[k]?.SetActive(k < flowerBean.star);
        starCount = flowerBean.star;
        // The outer frame stays grey until the unlock's animation takes its material away.
        if (frame) frame!.material = flowerBean.star == 0 ? gray : null;
        // Sets the colour and state of the button; the texts follow, and LayOutLink comes after
        // them because it measures the caption and the link.
        init();
        if (title) title!.text = FurnitureNameMeta.GetName(imgID);
        var texts = TextFlowerMeta.Get(imgID);
        // The table writes "None" for a flower without a name line; it is shown as empty.
        if (fname) fname!.text = texts is null || texts.Message == "None" ? "" : texts.Message;
        if (intro) intro!.text = texts?.Brief ?? "";
        if (way) way!.text = LinkText(Row?.GoTo ?? 0, texts?.Goto ?? "");
        if (upgradeTxt) upgradeTxt!.text = TextContentMeta.GetText(UpgradeText);
        var size = new Vector2(RateAdaptation.Instance?.GameWidth ?? 1920, RateAdaptation.Instance?.GameHeight ?? 1080);
        if (shade1) shade1!.sizeDelta = size;
        if (shadeUpgrade) shadeUpgrade!.sizeDelta = size;
        LayOutLink();
        StartCoroutine(AfterFrame());
    }

    /// <summary>The link's text: the flower's own, or "not open" for a pass link whose season is not on.</summary>
    public static string LinkText(int goTo, string own) =>
        goTo is >= 101 and <= 199 && !SeasonOpen(goTo - 100) ? TextContentMeta.GetText(SeasonClosedText) : own;

    /// <summary>
    /// Pass links are 100 plus the season, so 103 asks for season 3. A season without a row counts
    /// as closed. LinkText asks when the detail opens and Goto asks again at the click, as the
    /// answer may have changed by then.
    /// </summary>
    static bool SeasonOpen(int season) => ActivityPassMeta.Get(season) is { } s && s.IsPassStart() && s.IsPassExchange();

    IEnumerator AfterFrame()
    {
        yield return null;
        // Runs after Start has finished, since the checks need the button state from init and the
        // link width from LayOutLink.
        GuideChecks();
        // The task is registered under this component, which is what OnDestroy passes to
        // CancelTask.
        RemoteTextureManager.Instance?.AddFlowerDetailTask(imgID.ToString(CultureInfo.InvariantCulture), this, flowerDetailImageBack);
    }

    Texture2D? large;

    public void flowerDetailImageBack(Texture2D texture)
    {
        // Drops a picture that comes after the detail was destroyed, and an empty or "none"
        // result, so that the local picture stays.
        if (!this || texture is null || texture.name == "none") return;
        large = texture;
        if (img) img!.texture = texture;
    }

    protected override void OnDestroy()
    {
        RemoteTextureManager.Instance?.CancelTask(this);
        _ = large;
    }

    /// <summary>The lock look, the fragment count and bar and the upgrade button from the flower's state.</summary>
    public void init()
    {
        // Star 0 means locked. The outer frame is not set here: init runs as soon as the reply is
        // in, and UnlockAnimation clears the frame's grey later, in step with its effects.
        bool locked = flowerBean.star == 0;
        if (kuangImg) kuangImg!.material = locked ? gray : null;
        if (img) img!.material = locked ? gray : null;
        gayCover?.SetActive(locked);
        if (proTxt) proTxt!.text = FlowerPanelItem.FragmentText(flowerBean);
        if (proRect) proRect!.sizeDelta = new Vector2(FlowerPanelItem.BarLength(flowerBean, BarWidth), proRect.sizeDelta.Y);
        // Off at star 5 whatever the fragments, and below that while they are short: 12 of 20 is
        // off, 20 of 20 is on.
        bool off = flowerBean.star >= 5 || flowerBean.piece < flowerBean.pieceneed;
        if (upgradeBtn)
        {
            upgradeBtn!.interactable = !off;
            if (upgradeBtn.GetComponent<Image>() is { } image) image.material = off ? gray : null;
        }
        if (upgradeTxt) upgradeTxt!.color = off ? new Color(124 / 255f, 124 / 255f, 124 / 255f, 1) : Color.white;
    }

    /// <summary>
    /// Redraws from flowerBean, so its piece must be up to date before the call.
    /// </summary>
    public void updateFragment(int count) => init();

    /// <summary>Whether the upgrade button takes clicks now.</summary>
    public bool CanUpgrade => upgradeBtn is { interactable: true };

    public void upgrade()
    {
        Click();
        if (!canUpgradeClick) return;
        // Locked before the request goes out; OnUpgrade and UpgradeFailed both unlock it.
        canUpgradeClick = false;
        var request = WireJson.Serialize(new NormalInfoSend { value = imgID, msg = "0" });
        NetWork.Instance?.NetWortRequest("flower_upgrade", request, OnUpgrade, _ => UpgradeFailed());
    }

    void OnUpgrade(BackBean? bean)
    {
        if (!this) return;
        canUpgradeClick = true;
        // A missing or unreadable reply, a state other than 0 and a reply without a flower are all
        // treated as a refusal, which leaves flowerBean unchanged.
        var reply = bean is not null && WireJson.TryDeserialize<FlowerUpgradeBack>(bean.back, out var parsed) ? parsed : null;
        if (reply is null || reply.state != 0 || reply.flower is null)
        {
            GlobalTools.DebugLog($"flowers: the upgrade of {imgID} was refused", 1);
            EndGuide5();
            return;
        }
        // The new state must be in place before init and the animations, which read it.
        flowerBean.piece = reply.flower.piece;
        flowerBean.pieceneed = reply.flower.pieceneed;
        flowerBean.redpoint = reply.flower.redpoint;
        flowerBean.star = reply.flower.star;
        // The reward is booked here, before the animation, so closing the detail early loses only
        // the display of it.
        PlayerData.Instance.ReceiveRewardBackdata(reply.reward, null);
        init();
        GlobalTools.DebugLog($"flowers: {imgID} rose to star {flowerBean.star}", 1);
        // The star is already the new one: 1 means the flower was just unlocked, 2 or more that it
        // rose.
        if (flowerBean.star > 1) StartCoroutine(UpgradeAnimation(reply.reward));
        else StartCoroutine(UnlockAnimation(reply.reward));
        flowersPanel?.updateFlower(flowerBean);
        if (isGuide5)
        {
            // Only a successful upgrade marks steps 4 and 5; after a refusal GuideChecks can show
            // step 5 again the next time the detail opens.
            EndGuide5();
            FlowersPanel.updateGuideFlag(4);
            FlowersPanel.updateGuideFlag(5);
        }
    }

    /// <summary>A refused or failed upgrade gives the button back and ends the step-5 lock, marking nothing.</summary>
    void UpgradeFailed()
    {
        if (!this) return;
        canUpgradeClick = true;
        EndGuide5();
    }

    /// <summary>
    /// Clearing the flag lets close and Goto work again. Outside step 5 it does nothing, so the
    /// refusal path calls it without a check.
    /// </summary>
    void EndGuide5()
    {
        if (!isGuide5) return;
        isGuide5 = false;
        if (guidePopup != null) Destroy(guidePopup);
        guidePopup = null;
    }

    /// <summary>
    /// Counted from the start, the frame loses its grey at 0.5 s, the burst plays at 1.1 s, the
    /// first star lights at 1.46 s and the reward part begins at 2.4 s. The waits use real time, so
    /// the time scale doesn't pull them apart.
    /// </summary>
    IEnumerator UnlockAnimation(RewardBean reward)
    {
        shadowUnLock?.SetActive(true);
        animations?.Play("An_Unlock");
        par_Progress?.Play();
        par_Frame?.Play();
        yield return new WaitForSecondsRealtime(0.5f);
        if (frame) frame!.material = null;
        yield return new WaitForSecondsRealtime(0.6f);
        par_Star1?.Play();
        yield return new WaitForSecondsRealtime(0.36f);
        stars.ElementAtOrDefault(0)?.SetActive(true);
        yield return new WaitForSecondsRealtime(0.94f);
        yield return RewardSequence(reward);
    }

    IEnumerator UpgradeAnimation(RewardBean reward)
    {
        shadowUpGrade?.SetActive(true);
        ringUpGrade?.SetActive(true);
        starUpGrade?.SetActive(true);
        par_UpStar?.Play();
        par_Progress?.Play();
        // The state is named after the star being left: a rise to star 3 plays An_Upgrade_2.
        animations?.Play("An_Upgrade_" + (flowerBean.star - 1).ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSecondsRealtime(1.3f);
        par_Star2?.Play();
        yield return new WaitForSecondsRealtime(0.7f);
        yield return RewardSequence(reward);
    }

    IEnumerator RewardSequence(RewardBean reward)
    {
        // Copied before the waits, because the button is free again and another upgrade could
        // change flowerBean.star meanwhile.
        int star = flowerBean.star;
        yield return new WaitForSeconds(1f);
        shadowUnLock?.SetActive(false);
        shadowUpGrade?.SetActive(false);
        ringUpGrade?.SetActive(false);
        starUpGrade?.SetActive(false);
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(reward, null, false, false);
        yield return new WaitForSeconds(0.5f);
        // The first star was lit by UnlockAnimation. From the second on, the row of stars moves 36
        // to the side and the new star lights up, so star 3 switches on stars[2].
        if (star >= 2)
        {
            if (starsParent) starsParent!.localPosition += new Vector3(36, 0, 0);
            stars.ElementAtOrDefault(star - 1)?.SetActive(true);
        }
    }

    public void StopAni()
    {
        shadowUnLock?.SetActive(false);
        shadowUpGrade?.SetActive(false);
        animations?.Stop();
        par_Progress?.Stop();
        par_Star1?.Stop();
        par_Frame?.Stop();
        par_UpStar?.Stop();
        par_Star2?.Stop();
    }

    /// <summary>Sum of the advances of the link text's characters from start to end - 1.</summary>
    public float getTextWidth(int start, int end)
    {
        if (way is null) return 0;
        var glyphs = way.cachedTextGenerator.characters;
        float w = 0;
        // Both ends are held within the characters there are, so a range that reaches outside adds
        // nothing for the missing ones.
        for (int c = Math.Max(0, start); c < end && c < glyphs.Count; c++) w += glyphs[c].advance;
        return w;
    }

    /// <summary>One underline per line of the link, 15 short on the inner lines and 30 long on the last, with the arrow after it.</summary>
    void LayOutLink()
    {
        // Removes the underlines of an earlier layout, so the method can run again without
        // doubling them.
        foreach (var l in underlines)
            if (l) Destroy(l.gameObject);
        underlines.Clear();
        maxGotoWidth = 0;
        if (upgradeTxt)
        {
            var caption = upgradeTxt!.cachedTextGenerator.characters;
            float cw = 0;
            foreach (var g in caption) cw += g.advance;
            upgradeTxt.rectTransform.sizeDelta = new Vector2(Math.Min(CaptionMax, cw), 30);
        }
        // Without a link text there is no underline and maxGotoWidth stays 0.
        if (way is null || lineObj is null || string.IsNullOrEmpty(way.text)) return;
        var layout = way.cachedTextGenerator;
        var glyphs = layout.characters;
        for (int i = 0; i < layout.lineCount; i++)
        {
            int s = layout.lines[i].startCharIdx;
            // A line ends where the next one starts; the last line runs to the end of the
            // characters.
            int e = i + 1 < layout.lineCount ? layout.lines[i + 1].startCharIdx : glyphs.Count;
            if (s >= glyphs.Count) break;
            float w = getTextWidth(s, e);
            maxGotoWidth = Math.Max(maxGotoWidth, w);
            var line = Instantiate(lineObj, way.transform);
            line.gameObject.SetActive(true);
            line.localPosition = new Vector3(glyphs[s].cursorPos.X, glyphs[s].cursorPos.Y - way.fontSize, 0);
            // The line above takes the height from the first character, one font size below its
            // cursor; this one keeps that height and moves the underline to the left edge.
            line.anchoredPosition = new Vector2(0, line.anchoredPosition.Y);
            bool last = i == layout.lineCount - 1 || e >= glyphs.Count;
            line.sizeDelta = new Vector2(line.sizeDelta.X + w + (last ? 30 : -15), line.sizeDelta.Y);
            // Each underline carries its own button, so a link that wraps can be tapped on every
            // line.
            line.Find("button")?.GetComponent<Button>()?.onClick.AddListener(Goto);
            underlines.Add(line);
            if (last)
            {
                if (wayArrow) wayArrow!.anchoredPosition = new Vector2(w + 8, line.anchoredPosition.Y + 20);
                break;
            }
        }
    }

    public void Goto()
    {
        // During step 5 the link only clicks; following it would take the player out of the
        // tutorial.
        if (isGuide5)
        {
            Click();
            return;
        }
        int code = Row?.GoTo ?? 0;
        GlobalTools.DebugLog($"flowers: the link of {imgID} goes to {code}", 1);
        var panel = flowersPanel;
        var home = FirstUIMgr.Instance;
        // Codes 1 to 3 leave after a delay, 4 at once, 5 only if the shop really opened, and 6
        // just closes the detail, back to the collection. From 101 to 199 the pass panel opens, or
        // a notice if its season is closed. With another code, such as the 0 of a missing row,
        // only the sort at the end runs.
        switch (code)
        {
            case 1:
                home?.OpenDesign();
                if (ScrewImageCtrl.instance is { } host) host.lastPage = ScrewImageCtrl.FROM_FLOWER;
                LeaveLater(panel);
                break;
            case 2:
                home?.OpenComment();
                LeaveLater(panel);
                break;
            case 3:
                Click();
                home?.OpenNews();
                LeaveLater(panel);
                break;
            case 4:
                home?.OpenMission();
                MainUI.Instance?.showRightButton();
                panel?.Leave(animated: false);
                break;
            case 5:
                home?.OpenShop();
                if (ShopOpened()) panel?.Leave(animated: false);
                break;
            case 6:
                Click();
                close();
                break;
            case >= 101 and <= 199:
                Click();
                if (SeasonOpen(code - 100)) MainUI.Instance?.ShowPassPanel(0, () => LeaveLater(panel), 0);
                else CommonPopupMgr.Instance?.ShowPopup(ClosedTitle, ClosedMessage, ClosedButton, Click);
                break;
        }
        panel?.RecordingSort();
    }

    /// <summary>The shop took over (once it is built it opens its panel; until then the home's toast).</summary>
    static bool ShopOpened() => MainUI.Instance?.panelRoot?.GetComponentInChildren<ShopPanelMgr>() is { isActiveAndEnabled: true };

    /// <summary>Closes the collection 0.8 s after a link to a screen that opened over it; a toast keeps it.</summary>
    static void LeaveLater(FlowersPanel? panel)
    {
        if (panel is null || MainUI.Instance is not { } ui) return;
        // Runs on MainUI, because a coroutine on the detail would stop as soon as the detail is
        // destroyed.
        ui.StartCoroutine(LeaveAfter(panel));
    }

    static IEnumerator LeaveAfter(FlowersPanel panel)
    {
        yield return new WaitForSeconds(LeaveDelay);
        // The panel may have been closed by other means during the delay.
        if (panel) panel.Leave(animated: false);
    }

    public void close()
    {
        if (isGuide5) return;
        // The overlay of step 8 is removed here; the panel then takes care of the detail itself.
        if (isGuide8 && guidePopup != null) Destroy(guidePopup);
        flowersPanel?.closeDetail();
    }

    /// <summary>Steps 5 and 8, one frame after the detail is created.</summary>
    void GuideChecks()
    {
        // Step 5 asks for an upgrade, so it is shown only if the button can be used; if not, the
        // check for step 8 still gets its turn.
        if (FlowersPanel.isPassGuideStep(3) && !FlowersPanel.isPassGuideStep(5) && guide5Obj is not null && CanUpgrade)
        {
            guidePopup = Instantiate(guide5Obj, transform);
            isGuide5 = true;
            GlobalTools.DebugLog("flowers: tutorial step 5 shown", 1);
        }
        else if (FlowersPanel.isPassGuideStep(7) && !FlowersPanel.isPassGuideStep(8) && guide8Obj is not null)
        {
            guidePopup = Instantiate(guide8Obj, transform);
            isGuide8 = true;
            // Puts the hand in the middle of the link: a link 240 wide and 60 high gives (120,
            // -30).
            guidePopup.GetComponent<FlowerPopup>()?.setHandPosition(maxGotoWidth * 0.5f, -0.5f * (way?.rectTransform.rect.height ?? 0));
            // Step 8 is marked when shown, as it asks for nothing, while step 5 waits for a
            // successful upgrade.
            FlowersPanel.updateGuideFlag(8);
        }
    }
}
