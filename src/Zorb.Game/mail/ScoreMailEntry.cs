/*
 * Runs a score mail's view from the settlement reply to the closed popup. Init fills the fields,
 * credits a first settlement's reward and asks for the room picture; its arrival moves the shared
 * gate MailListScr.isPopup from -1 to 1 and calls OpenView, and Open works only while the gate is
 * 1. The star number then picks a setup: the five-star one plays FiveStarSequence, the others go
 * through StartCountUp, where Update drives Step until Ending. m_rewaed marks the current mail:
 * Init sets it, CancelLoad clears it, and the room picture's callback and Open both test it.
 */
using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// What the two score mail views share: the settlement of the mail, the room picture, the star number
/// counted up the first time, the prize blocks with the discounted offer below 4 stars, the rating and the
/// mission's top designs with likes and design cards. A view reports the work's score through callback1
/// while it fills itself and opens when its room picture arrives or the list's fallback lets it.
/// </summary>
public abstract class ScoreMailEntry : MonoBehaviour
{
    public const string BuyFace = "buy_normal", StocksFace = "info_stocks";
    public const int BuyValue = 4;

    public MailSettleBack? m_rewaed;
    public MailBean? userbean;
    public MailButtonScr? mailBtn;
    /// <summary>
    /// Receives works.score, the raw score and not the stars, during Init; callback receives the
    /// same kind of score, but only after a successful discounted purchase.
    /// </summary>
    public Action<float>? callback1;
    public Action<float>? callback;

    public float starNumber;
    public MissionMeta? m_mission;
    /// <summary>
    /// The mission's first Prize2 item, or null when the mission or its prize is missing; Prize,
    /// Icon, SeeBtn and BuyBtn then do nothing with it.
    /// </summary>
    public FurnitureMeta? furniture;
    /// <summary>
    /// The count-up's split of starNumber: KuaiStarnum is covered in the first phase and
    /// ManStarNum, the remainder, in the second. With 3 of 3.6 stars in the first phase, 0.6 is
    /// left for the second.
    /// </summary>
    public int KuaiStarnum;
    public float ManStarNum;
    public float num;
    /// <summary>
    /// The whole stars last drawn by Draw, kept to notice when num passes the next whole number.
    /// </summary>
    public int index;
    /// <summary>
    /// isStart selects the first phase of the count-up and isMan the second; with both false Update
    /// does nothing.
    /// </summary>
    public bool isStart, isMan;
    public int designWorksNum;
    public Feed1Bean? topUserFeedBean;

    public RawImage? roomShow;
    public GameObject? stars;
    public List<Image> star_list = new();
    public List<Animator> ani_List = new();
    /// <summary>
    /// Entries 1 and 2 carry the running score; entry 1 also pops at the end of the count-up.
    /// </summary>
    public List<Text> ani_text = new();
    public Text? starsum;
    public GameObject? starFive, Texiao;
    public Animator? fiveani;
    public GameObject? star_3xing, star_4xing;
    public GameObject? furniture_three, furniture_four, furniture_five, laoshuju;
    public RawImage? image_three, image_four, image_five;
    public Text? name_three, price_three, discount, trhee_texttop, trhee_text, name_four, price_four, name_five, price_five, price_give;
    public Image? priceImage_three, priceImage_three2, priceImage_four, priceimage_five;
    public GameObject? zhekouGame;
    public Button? game_Btn, game_BtnChange, seeBtn, backBtn;
    public GameObject? StartCont, topDesigns;
    public Text? starCount_text;
    public List<RawImage> designs_list = new();
    public List<GameObject> likeBtnGo = new();
    public Sprite? LikeIcon, LikePreIcon;
    public List<GameObject> loadingGo = new();
    public Sprite? s_gold, s_diamond;
    public RectTransform? content, bottomImg, animRt;

    /// <summary>The top designs as the reply sent them, in slot order (a feed whose record does not read is left out).</summary>
    public readonly List<FeedBean> shownFeeds = new();

    /// <summary>
    /// counted is also set when a first five-star animation ends, and it stays false for a mail
    /// settled before, whose stars are drawn without counting.
    /// </summary>
    bool wired, buying, counted;
    Coroutine? countUp, popupWait, fiveStar;

    /// <summary>The like icons of the slots; the two views name them apart.</summary>
    protected abstract List<Image> LikeIcons { get; }

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from both Awake and Init, so the buttons work whichever runs first; the flag keeps a
    /// second call from adding each listener twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        seeBtn?.onClick.AddListener(SeeBtn);
        game_Btn?.onClick.AddListener(BuyBtn);
        backBtn?.onClick.AddListener(BackBtn);
        for (int i = 0; i < likeBtnGo.Count; i++)
        {
            // A copy per pass: the lambdas would otherwise share the loop variable and report its
            // final value, likeBtnGo.Count, for every button.
            int slot = i;
            likeBtnGo[i].GetComponent<Button>()?.onClick.AddListener(() => OnClickLike(slot));
        }
    }

    // ---- filling ----

    public void Init(MailSettleBack bean, MailBean userbean, MailButtonScr mailBtn, Action<float>? callback1, Action<float>? callback)
    {
        Wire();
        if (RateAdaptation.Instance is { } shape) Adapt(shape);
        this.mailBtn = mailBtn;
        this.callback = callback;
        this.callback1 = callback1;
        if (roomShow != null) roomShow.texture = null;
        // ResetBlocks does not touch this panel, so a view that last showed an old mail must hide
        // it here.
        laoshuju?.SetActive(false);
        isStart = isMan = false;
        counted = buying = false;
        if (content != null) content.anchoredPosition = content.anchoredPosition with { Y = 0 };

        this.userbean = userbean;
        if (ani_text.Count > 1) ani_text[1].text = "";

        // Set before the picture request below, whose callback compares its own bean with this
        // field.
        m_rewaed = bean;
        var works = bean.works ?? new WorksBean();
        starNumber = ScoreMailRules.StarNumber(works.score);
        if (starsum != null) starsum.text = ScoreMailRules.Format(starNumber);

        callback1?.Invoke(works.score);
        m_mission = MissionMeta.Get(works.missionId);
        furniture = m_mission is { Prize2.Length: > 0 } ? FurnitureMeta.Get(m_mission.Prize2[0]) : null;

        bool special = ScoreMailRules.IsSpecial(works.missionId);
        foreach (var go in likeBtnGo) go.SetActive(!special);
        Special(special);

        // The reward reaches PlayerData while the view fills, not when the reward popup appears,
        // so it counts even if the view is closed before the count-up ends. Each call with such a
        // bean credits again, so call Init once per settlement reply.
        if (bean.state == ScoreMailRules.FirstSettlement && starNumber >= 4f) PlayerData.Instance.ReceiveRewardBackdata(bean.reward, null);

        if (userbean.type == 1)
        {
            StartCont?.SetActive(false);
            topDesigns?.SetActive(false);
        }
        else
        {
            StartCont?.SetActive(true);
            // Rating must be given the player's star before the next statement replaces it with
            // this work's userScore. A userScore below 1 leaves the player's star as it was.
            if (starCount_text != null) starCount_text.text = ScoreMailRules.Rating(works.userScore, works.missionId, PlayerData.Instance.Star);
            // The server keeps the rating as the player's star: the home shows what a new login would.
            if (works.userScore >= 1) PlayerData.Instance.Star = works.userScore;
            ShowTopDesigns(bean);
        }

        fiveani?.gameObject.SetActive(false);
        Loading(0, true);
        var owner = roomShow;
        var shown = bean;
        RemoteTextureManager.Instance?.AddWorksPicTask(VoteMgr.WorksPicName(works), owner, tex =>
        {
            // Drops a picture that arrives after Init took another mail or CancelLoad cleared
            // m_rewaed; otherwise it would fill, and might open, the view for the wrong mail. The
            // texture is set before PictureArrived so that the view opens with its picture.
            if (!ReferenceEquals(shown, m_rewaed)) return;
            Loading(0, false);
            if (roomShow != null) roomShow.texture = tex;
            PictureArrived();
        });
    }

    /// <summary>
    /// Puts the reply's players and works into DataCache and keeps the feeds that could be read in
    /// shownFeeds. Slots follow that list and not the reply: if the second of three feeds is
    /// unreadable, the third takes slot 1. The like and card handlers look up the same list by
    /// slot, so the two must stay aligned.
    /// </summary>
    void ShowTopDesigns(MailSettleBack bean)
    {
        shownFeeds.Clear();
        var cache = DataCache.Instance;
        cache.SetPlayerList(bean.accounts ?? []);
        foreach (var feed in bean.feeds ?? [])
        {
            if (feed is null) continue;
            // Building the Feed1Bean parses the record; a FormatException costs this one design
            // and not the whole mail.
            try { cache.AddWorks(new Feed1Bean(feed)); }
            catch (FormatException e)
            {
                Debug.LogWarning($"score mail: top design {feed.worksId} has an unreadable record ({e.Message}); left out");
                continue;
            }
            shownFeeds.Add(feed);
        }
        if (shownFeeds.Count == 0)
        {
            topDesigns?.SetActive(false);
            return;
        }
        topDesigns?.SetActive(true);
        var icons = LikeIcons;
        for (int i = 0; i < designs_list.Count; i++)
        {
            var slot = designs_list[i];
            var button = slot.GetComponent<Button>();
            // The view is filled again for other mails, so the last filling's listener has to go
            // or one tap would open several cards. The like buttons differ: Wire connects them
            // once and they read shownFeeds when tapped.
            button?.onClick.RemoveAllListeners();
            if (i >= shownFeeds.Count)
            {
                // The slot's parent is hidden, and with it all that frames the picture; with two
                // feeds and three slots, the third goes.
                slot.transform.parent?.gameObject.SetActive(false);
                continue;
            }
            slot.transform.parent?.gameObject.SetActive(true);
            var feed = shownFeeds[i];
            Loading(4 + i, true);
            slot.texture = null;
            if (i < icons.Count) icons[i].sprite = feed.liked != 0 ? LikePreIcon : LikeIcon;
            int n = i;
            if (cache.GetWorks(feed.worksId) is { } entry)
                RemoteTextureManager.Instance?.AddWorksPicSmallTask(VoteMgr.WorksPicName(entry.works), slot, tex =>
                {
                    Loading(4 + n, false);
                    slot.texture = tex;
                });
            button?.onClick.AddListener(() => OpenDesign(n));
        }
    }

    /// <summary>
    /// The order of loadingGo is fixed by the callers: 0 is the room picture, 1 to 3 the prize
    /// pictures of the three-, four- and five-star blocks, and 4 onward the top designs, so design
    /// slot 2 uses entry 6. A missing or null entry is skipped.
    /// </summary>
    void Loading(int i, bool on)
    {
        if (i < loadingGo.Count && loadingGo[i] != null) loadingGo[i].SetActive(on);
    }

    /// <summary>The screen-shape fixes of the view.</summary>
    protected abstract void Adapt(RateAdaptation shape);

    /// <summary>What a special mission changes beyond the hidden like buttons.</summary>
    protected virtual void Special(bool special) { }

    /// <summary>A prize setup's own frame of the star block.</summary>
    protected virtual void SetupFrame(ScoreMailRules.Setup setup) { }

    /// <summary>Places what follows the prize block shown (or the old mail's panel) once the setup is done.</summary>
    protected virtual void Arrange(GameObject? shown) { }

    /// <summary>What the view does just before it shows (the full-scene view's tutorial step).</summary>
    protected virtual void BeforeShow() { }

    // ---- opening ----

    /// <summary>The main picture arrived: a waiting view opens now.</summary>
    public void PictureArrived()
    {
        // Only -1 means that a view waits for its picture. At any other value the picture just
        // fills the view, for instance when it was opened without it and the gate is back at 0.
        if (MailListScr.isPopup != -1) return;
        // Open turns away every gate value but 1, so this has to precede OpenView.
        MailListScr.isPopup = 1;
        OpenView();
    }

    /// <summary>Opens the view as its own popup type (the registry is by type).</summary>
    protected abstract void OpenView();

    /// <summary>The shared opening: the gate, the view shown, the blocks set by the stars, the sequence started, the mail read.</summary>
    protected void Open<T>() where T : ScoreMailEntry
    {
        // A view whose load was cancelled has no m_rewaed and stays shut even if the gate is open.
        if (MailListScr.isPopup != 1 || m_rewaed is not { } bean || userbean is null) return;
        BeforeShow();
        // Closing the gate at once makes a second opening attempt return above. ShowPopup comes
        // before the blocks because HidePops searches only active children and would find none in
        // a hidden view.
        MailListScr.isPopup = 0;
        MainUI.Instance?.ShowPopup<T>(false);
        var setup = ScoreMailRules.SetupOf(starNumber, userbean.type);
        switch (setup)
        {
            case ScoreMailRules.Setup.Three or ScoreMailRules.Setup.OldMail:
                ResetBlocks();
                // An old mail gets its own panel in place of a prize block, but its stars count up
                // or are drawn as in the three-star setup.
                if (setup == ScoreMailRules.Setup.OldMail) laoshuju?.SetActive(true);
                else ThreeStar(bean);
                StartCountUp(bean);
                break;
            case ScoreMailRules.Setup.Four:
                FourStar();
                StartCountUp(bean);
                break;
            default:
                FiveStar();
                fiveStar = StartCoroutine(FiveStarSequence(bean.state == ScoreMailRules.FirstSettlement));
                break;
        }
        Arrange(setup switch
        {
            ScoreMailRules.Setup.Three => furniture_three,
            ScoreMailRules.Setup.OldMail => laoshuju,
            ScoreMailRules.Setup.Four => furniture_four,
            _ => furniture_five,
        });
        // Comes after the blocks because HidePops reads userbean.state, which must still be the
        // state from before this opening. Without a row there is no button to mark, so only the
        // click lock is lifted.
        if (mailBtn != null) MailSystemMgr.Instance?.ChangeMailState(mailBtn);
        else MailSystemMgr.canClick = true;
        GlobalTools.DebugLog($"mail: score mail {userbean.mailId} opened at {ScoreMailRules.Format(starNumber)} stars ({setup})", 0);
    }

    /// <summary>
    /// Returns the star and prize blocks to an unsold offer, undoing what ShowBought or another
    /// setup left from the last mail.
    /// </summary>
    void ResetBlocks()
    {
        stars?.SetActive(true);
        starFive?.SetActive(false);
        star_3xing?.SetActive(false);
        star_4xing?.SetActive(false);
        furniture_three?.SetActive(false);
        furniture_four?.SetActive(false);
        furniture_five?.SetActive(false);
        SetText(trhee_texttop, ScoreMailRules.TexttopOffer);
        SetText(trhee_text, ScoreMailRules.TextOffer);
        zhekouGame?.SetActive(true);
        game_Btn?.gameObject.SetActive(true);
        game_BtnChange?.gameObject.SetActive(false);
    }

    static void SetText(Text? label, int id)
    {
        if (label != null) label.text = TextContentMeta.GetText(id);
    }

    /// <summary>A mail read before shows its stars without the pop animations.</summary>
    void HidePops()
    {
        if (userbean is not { state: 0 } || stars == null) return;
        // The counter's own label pops too, but hiding it would hide the score.
        foreach (var a in stars.GetComponentsInChildren<Animator>(false))
            if (a.GetComponent<Text>() is not { } label || !ani_text.Contains(label)) a.gameObject.SetActive(false);
    }

    void ThreeStar(MailSettleBack bean)
    {
        HidePops();
        SetupFrame(ScoreMailRules.Setup.Three);
        stars?.SetActive(true);
        starFive?.SetActive(false);
        star_3xing?.SetActive(true);
        star_4xing?.SetActive(false);
        ShowOnly(furniture_three);
        SetText(trhee_texttop, ScoreMailRules.TexttopOffer);
        SetText(trhee_text, ScoreMailRules.TextOffer);
        Prize(image_three, 1, name_three, price_three, priceImage_three);
        Icon(priceImage_three2);
        if (discount != null && furniture != null) discount.text = ScoreMailRules.ShownDiscount(furniture).ToString(CultureInfo.InvariantCulture);
        // Has to come last: ShowBought overwrites the offer texts set above and swaps the buy
        // button for the changed one.
        if (ScoreMailRules.IsBought(bean.state, userbean?.value ?? "")) ShowBought();
    }

    /// <summary>
    /// Used both when a mail opens with its piece already bought and right after a purchase;
    /// ResetBlocks is the reverse.
    /// </summary>
    void ShowBought()
    {
        SetText(trhee_texttop, ScoreMailRules.TexttopBought);
        SetText(trhee_text, ScoreMailRules.TextBought);
        zhekouGame?.SetActive(false);
        game_Btn?.gameObject.SetActive(false);
        game_BtnChange?.gameObject.SetActive(true);
    }

    void FourStar()
    {
        HidePops();
        SetupFrame(ScoreMailRules.Setup.Four);
        stars?.SetActive(true);
        starFive?.SetActive(false);
        star_3xing?.SetActive(false);
        star_4xing?.SetActive(true);
        ShowOnly(furniture_four);
        Prize(image_four, 2, name_four, price_four, priceImage_four);
    }

    /// <summary>
    /// Uses starFive in place of the counted stars but shares star_4xing with the four-star setup.
    /// The given amount is the Diamond of the mission's Prize3 entry, 0 when the mission or the
    /// entry is missing.
    /// </summary>
    void FiveStar()
    {
        stars?.SetActive(false);
        starFive?.SetActive(true);
        star_3xing?.SetActive(false);
        star_4xing?.SetActive(true);
        ShowOnly(furniture_five);
        Prize(image_five, 3, name_five, price_five, priceimage_five);
        if (price_give != null)
            price_give.text = (PrizeMeta.Get(m_mission?.Prize3 ?? 0)?.Diamond ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    void ShowOnly(GameObject? block)
    {
        furniture_three?.SetActive(block == furniture_three);
        furniture_four?.SetActive(block == furniture_four);
        furniture_five?.SetActive(block == furniture_five);
    }

    /// <summary>
    /// Fills one block from furniture; mark is the block's entry in loadingGo. Diamonds win over
    /// coins, in Icon too: a diamond price of 0 and a dollar price of 300 show "300" with the gold
    /// icon.
    /// </summary>
    void Prize(RawImage? picture, int mark, Text? name, Text? price, Image? icon)
    {
        if (furniture is not { } f) return;
        Loading(mark, true);
        if (picture != null)
        {
            picture.texture = null;
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(f.FurnitureFileName, picture, tex =>
            {
                Loading(mark, false);
                picture.texture = tex;
            });
        }
        if (name != null) name.text = FurnitureNameMeta.GetName(f.FurnitureNameId);
        if (price != null) price.text = (f.PriceDiamond > 0 ? f.PriceDiamond : f.PriceDollar).ToString(CultureInfo.InvariantCulture);
        Icon(icon);
    }

    void Icon(Image? icon)
    {
        if (icon == null || furniture is not { } f) return;
        if (f.PriceDiamond >= 1) icon.sprite = s_diamond;
        else if (f.PriceDollar >= 1) icon.sprite = s_gold;
    }

    // ---- the count-up ----

    void StartCountUp(MailSettleBack bean)
    {
        // Only a first settlement counts up. Any other state never sets isStart, so it reaches
        // neither Ending nor the reward popup.
        if (bean.state != ScoreMailRules.FirstSettlement)
        {
            // Drawn at once, the counter's labels with it: a mail opened again still shows its score.
            DrawStars(starNumber);
            string shown = ScoreMailRules.Format(starNumber);
            if (ani_text.Count > 1) ani_text[1].text = shown;
            if (ani_text.Count > 2) ani_text[2].text = shown;
            return;
        }
        KuaiStarnum = ScoreMailRules.KuaiStarnum(starNumber);
        ManStarNum = starNumber - KuaiStarnum;
        num = 0;
        // Draw compares against index, so it must start again at 0 with the counter or the first
        // star's pop would be missed.
        index = 0;
        DrawStars(0);
        countUp = StartCoroutine(CountUpStart());
    }

    IEnumerator CountUpStart()
    {
        // Update stays idle until this delay is over. The wait runs in real time, while Step takes
        // Time.deltaTime, which follows the time scale.
        yield return new WaitForSecondsRealtime(ScoreMailRules.StartDelay);
        isStart = true;
    }

    protected override void Update()
    {
        if (isStart || isMan) Step(Time.deltaTime);
    }

    /// <summary>One frame of the count-up: the counter grows by its phase's rate, the labels and the fills follow.</summary>
    public void Step(float dt)
    {
        // Each phase lasts a fixed time whatever the score: with KuaiStarnum 3, a frame of a
        // quarter of FirstPhase adds 0.75. Reaching the target clamps num and ends the frame, so
        // the rest of dt is not carried into the second phase. With KuaiStarnum 0 the first call
        // passes straight on to the second phase.
        if (isStart)
        {
            num += dt * KuaiStarnum / ScoreMailRules.FirstPhase;
            if (num >= KuaiStarnum)
            {
                num = KuaiStarnum;
                Draw(num);
                isStart = false;
                isMan = true;
                return;
            }
            Draw(num);
        }
        else if (isMan)
        {
            num += dt * ManStarNum / ScoreMailRules.SecondPhase;
            // The clamp makes the last label and fill match starNumber exactly. When nothing is
            // left for this phase, its first frame already ends the count-up.
            if (num >= starNumber)
            {
                num = starNumber;
                Draw(num);
                Ending();
                return;
            }
            Draw(num);
        }
    }

    /// <summary>An animation event: the count-up's second phase starts now. Outside the first phase it does nothing.</summary>
    public void ChangeMan()
    {
        if (!isStart) return;
        isStart = false;
        isMan = true;
        // Jumps to the end of the first phase, since the second phase's rate covers only
        // ManStarNum and would otherwise need longer to reach starNumber.
        num = KuaiStarnum;
        Draw(num);
    }

    string? drawnText;
    /// <summary>
    /// Starts as NaN, which differs from every number, so the first Draw always formats; later
    /// frames with an unchanged counter reuse the text.
    /// </summary>
    float drawnFor = float.NaN;

    void Draw(float counter)
    {
        if (counter != drawnFor)
        {
            drawnFor = counter;
            drawnText = ScoreMailRules.Format(counter);
        }
        if (ani_text.Count > 1) ani_text[1].text = drawnText!;
        if (ani_text.Count > 2) ani_text[2].text = drawnText!;
        int w = (int)MathF.Floor(counter);
        // Passing a whole number pops the star just completed: from 2.9 to 3.1, index is 2 and
        // ani_List[2], the third animator, plays. A jump over several stars, from 0.9 to 3, plays
        // only ani_List[0].
        if (w != index)
        {
            if (index < ani_List.Count && ani_List[index] is { } pop && pop.gameObject.activeInHierarchy) pop.Play(pop.defaultClip);
            index = w;
        }
        DrawStars(counter);
    }

    /// <summary>
    /// Sets the fills alone, so StartCountUp can use it to clear the stars or show the final ones
    /// without Draw's pops.
    /// </summary>
    void DrawStars(float counter)
    {
        for (int i = 0; i < star_list.Count; i++) star_list[i].fillAmount = ScoreMailRules.Fill(counter, i);
    }

    void Ending()
    {
        // Clearing both flags first stops Update from stepping again and ending twice.
        isStart = isMan = false;
        counted = true;
        if (ani_text.Count > 1 && ani_text[1].GetComponent<Animator>() is { } pop) pop.Play(pop.defaultClip);
        popupWait = StartCoroutine(RewardAfter(ScoreMailRules.PopupDelay));
    }

    IEnumerator RewardAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        // The count-up runs for lower scores too, but only 4 stars or more, the same limit as the
        // credit in Init, lead to the popup.
        if (starNumber >= 4f) ShowReward();
    }

    /// <summary>The reward popup of a first settlement, unless the view is gone or the reward is empty.</summary>
    void ShowReward()
    {
        // The wait may outlast the view: it can be destroyed, hidden or cleared by CancelLoad
        // before this runs. Init has already handed the reward to PlayerData.
        if (this == null || !gameObject.activeInHierarchy || m_rewaed is not { } bean || ScoreMailRules.IsEmpty(bean.reward)) return;
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(bean.reward, null, false, false);
        GlobalTools.DebugLog($"mail: the reward of score mail {userbean?.mailId} shown", 0);
    }

    /// <summary>True once the count-up has drawn its end.</summary>
    public bool IsCounted => counted;

    IEnumerator FiveStarSequence(bool first)
    {
        fiveani?.gameObject.SetActive(true);
        if (!first)
        {
            Texiao?.SetActive(false);
            StartCoroutine(FiveStarLoop());
            fiveani?.gameObject.SetActive(false);
            yield break;
        }
        fiveani?.Play(ScoreMailRules.FiveStarStart);
        // Polls at intervals, so the end of the clip is noticed up to FiveStarPoll seconds late;
        // the null test ends the wait if the animator is gone.
        while (fiveani != null && fiveani.IsPlaying(ScoreMailRules.FiveStarStart))
            yield return new WaitForSecondsRealtime(ScoreMailRules.FiveStarPoll);
        counted = true;
        ShowReward();
        StartCoroutine(FiveStarLoop());
        fiveani?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Has no end of its own and starts the clip anew every FiveStarLoop real seconds, so it runs
    /// as a separate coroutine and lets the sequence finish.
    /// </summary>
    IEnumerator FiveStarLoop()
    {
        while (true)
        {
            fiveani?.Play(ScoreMailRules.FiveStarLoopClip);
            yield return new WaitForSecondsRealtime(ScoreMailRules.FiveStarLoop);
        }
    }

    // ---- handlers ----

    public void SeeBtn()
    {
        MusicTool.Instance?.PlaySound();
        if (furniture is null) return;
        // The same arguments that ModelXiangqing passes for an item the player's level has
        // unlocked; no level is tested here.
        MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(furniture, 1, 0, null);
    }

    /// <summary>The discounted purchase of the prize piece: each shortage opens its popup with the missing amount and a retry.</summary>
    public void BuyBtn()
    {
        MusicTool.Instance?.PlaySound();
        if (buying || furniture is not { } f || userbean is not { } mail) return;
        int d = ScoreMailRules.Discount(f.PriceDiamond1), g = ScoreMailRules.Discount(f.PriceDollar1);
        // Has to run before buying is set: it receives BuyBtn as the retry, and a retry would
        // return at the check above if the flag were already up. The network test precedes the
        // flag for a like reason, as no reply would come to clear it.
        if (!FurniturePurchase.Affordable(d, g, BuyBtn)) return;
        if (NetWork.Instance is not { } net) return;
        buying = true;
        SetBuyable(false);
        // The request names the mail and not the furniture.
        var send = new NormalListSend { value = BuyValue, ids = [mail.mailId.ToString(CultureInfo.InvariantCulture)] };
        // Read now because m_rewaed may be cleared or belong to another mail when the reply comes.
        int score = m_rewaed?.works?.score ?? 0;
        // Success and failure both end in Bought, the one place that clears buying; a null reply
        // stands for failure.
        net.NetWortRequest(BuyFace, WireJson.Serialize(send), back => Bought(back, score), _ => Bought(null, score));
    }

    void SetBuyable(bool on)
    {
        if (game_Btn != null) game_Btn.interactable = on;
    }

    /// <summary>Only a sale changes the purse, the stock and the offer; anything else leaves the button to take clicks again.</summary>
    void Bought(BackBean? back, int score)
    {
        // Cleared before the test for a destroyed view, which returns without touching any label
        // or button.
        buying = false;
        if (this == null) return;
        SetBuyable(true);
        if (back is null || !WireJson.TryDeserialize<BuyInfoBack>(back.back, out var bought) || bought.state != NormalInfoBack.Success)
        {
            GlobalTools.DebugLog($"mail: the piece of score mail {userbean?.mailId} was not bought", 1);
            FurniturePurchase.FailureToast();
            return;
        }
        PlayerData.Instance.ReceiveRewardBackdata(bought.add, bought.del);
        ShowBought();
        callback?.Invoke(score);
        GlobalTools.DebugLog($"mail: the piece of score mail {userbean?.mailId} bought", 0);
    }

    /// <summary>
    /// The parameter is the slot and hides the field num, the count-up's counter, throughout this
    /// method.
    /// </summary>
    public void OnClickLike(int num)
    {
        MusicTool.Instance?.PlaySound();
        if (num < 0 || num >= shownFeeds.Count || DataCache.Instance.GetWorks(shownFeeds[num].worksId) is not { } entry)
        {
            GlobalTools.DebugLog($"score mail: like slot {num} has no cached design", 1);
            return;
        }
        designWorksNum = num;
        topUserFeedBean = entry;
        if (!ReplyEdit.CheckOpen(entry.works.time)) return;
        ReplyEdit.Send(ReplyEdit.LikeWork(entry.worksId, entry.works.userId, entry.works.time, topDesign: true), reply =>
        {
            if (reply is null) return;
            // Taken before ApplyLike changes entry, so the task counts only a change from not
            // liked to liked; taking a like back adds nothing.
            bool was = entry.liked == 1;
            ReplyEdit.ApplyLike(reply.state, ref entry.liked, ref entry.like);
            if (reply.state == 0) return;
            var icons = LikeIcons;
            // The view may be destroyed by the time of the reply; the entry and the task are still
            // updated, only the icon is skipped.
            if (this != null && num < icons.Count) icons[num].sprite = entry.liked == 1 ? LikePreIcon : LikeIcon;
            if (!was && entry.liked == 1) PlayerData.Instance.TaskAddNum(6, 1);
        });
    }

    /// <summary>A top design's card: its furniture first, then the card by the mission of the player's own work.</summary>
    void OpenDesign(int n)
    {
        MusicTool.Instance?.PlaySound();
        if (n >= shownFeeds.Count || DataCache.Instance.GetWorks(shownFeeds[n].worksId) is null)
        {
            GlobalTools.DebugLog($"score mail: design slot {n} has no cached design", 1);
            return;
        }
        var feed = shownFeeds[n];
        var picture = n < designs_list.Count ? designs_list[n] : null;
        // Decided before the request, since m_rewaed may have changed by the time of the reply.
        bool full = VoteMgr.IsFullScene(m_rewaed?.works);
        var ask = new NormalInfoSend { value = 0, msg = feed.worksId.ToString(CultureInfo.InvariantCulture) };
        NetWork.Instance?.NetWortRequest(StocksFace, WireJson.Serialize(ask), back =>
        {
            // A missing or unreadable reply gives an empty list, and the card still opens, without
            // furniture.
            var stocks = back is not null && WireJson.TryDeserialize<StockListBack>(back.back, out var list) ? list.stocks : [];
            var ui = MainUI.Instance;
            if (full) ui?.ShowPopup<MailDesignFull>(false)?.Init(feed, stocks, picture);
            else ui?.ShowPopup<MailDesign>(false)?.Init(feed, stocks, picture);
        });
    }

    public void BackBtn()
    {
        isStart = isMan = false;
        // Stops the pending start and reward waits as well; clearing the flags alone would let
        // CountUpStart set isStart again after its delay.
        StopSequences();
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePopup(gameObject, null, false, true);
    }

    void StopSequences()
    {
        StopCoroutine(countUp);
        StopCoroutine(popupWait);
        StopCoroutine(fiveStar);
        countUp = popupWait = fiveStar = null;
    }

    /// <summary>Calls off every picture load of the view; the row calls it before opening another mail.</summary>
    public void CancelLoad()
    {
        CancelPictures();
        // With no current mail, a room picture already on its way fails its callback's comparison
        // and Open refuses to show the view.
        m_rewaed = null;
    }

    /// <summary>
    /// Covers the slots that Init, ShowTopDesigns and Prize load into; a new picture slot must be
    /// added here to be called off too.
    /// </summary>
    void CancelPictures()
    {
        if (RemoteTextureManager.Instance is not { } loader) return;
        foreach (var slot in designs_list) loader.CancelTask(slot);
        loader.CancelTask(roomShow);
        loader.CancelTask(image_three);
        loader.CancelTask(image_four);
        loader.CancelTask(image_five);
    }

    protected override void OnDisable()
    {
        // Hiding ends the counting and the loads but, unlike CancelLoad, keeps m_rewaed.
        isStart = isMan = false;
        CancelPictures();
    }
}
