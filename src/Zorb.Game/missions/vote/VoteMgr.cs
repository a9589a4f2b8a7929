/*
 * Runs the voting loop over two slots, each a reply record plus a normal and a full-scene image,
 * with isShow1 naming the slot on screen. Init resets the layout, and FirstFetch fills slot 1 from
 * memory or from the server. A vote then passes through Vote, VoteReply, ResultAnimation,
 * SwitchWorks and CleanUp by callbacks and timers, while LoadPicture and PictureArrived run
 * alongside and may finish before or after the slide. A slot counts as filled only when its work
 * has a non-zero score.
 */
using System.Collections;
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The voting screen: other players' works one at a time in two alternating photo slots. A like or dislike is
/// sent with the shown work; the reply brings the next work, the author and the stars are shown, and 2.3 s later
/// the rated picture slides out and the next one in. Voting is general, or limited to one mission with a
/// callback that runs once the first picture is ready.
/// </summary>
public sealed class VoteMgr : MonoBehaviour
{
    public const string Face = "vote_works";
    public const int HelpFaqId = 10301;
    public const int NoWorksTitle = 13085, NoWorksMessage = 13102, NoWorksButton = 12001;
    public const int NarrationText = 20192;
    /// <summary>
    /// With a vote's reply at 0 s, the slide starts at 2.3 s and CleanUp runs at about 2.87 s,
    /// whether or not the next picture has arrived. CallbackWaitSeconds bounds how long an opener's
    /// callback is held back by a slow picture.
    /// </summary>
    public const float ResultSeconds = 2.3f, CleanUpSeconds = 0.57f, CallbackWaitSeconds = 10f;
    /// <summary>Full-scene works start at this first scene id.</summary>
    public const int FullSceneId = 30000;

    public VoteWorksBack? voteWorks1, voteWorks2;
    public bool isShow1 = true;
    /// <summary>
    /// The slots as they stood before a mission fetch, with their textures in texWorks1 and
    /// texWorks2. RestoreBackup puts them back, so general voting resumes with the works it held.
    /// </summary>
    public VoteWorksBack? backupWorks1, backupWorks2;
    public Texture2D? texWorks1, texWorks2;
    public int missionId;
    public Action? callback;
    public bool isLike;
    /// <summary>
    /// Set by CleanUp when the slide ended before the new picture came; PictureArrived then shows
    /// the buttons and clears it.
    /// </summary>
    public bool isWait;
    /// <summary>
    /// Hides the info and share buttons and blocks help. GuideStep reads it before writing the
    /// guide digits, so it stays true for the visit in which the guide plays.
    /// </summary>
    public bool isFirst;
    public Texture2D? shareWorks;

    public RawImage? rawWorks1, rawWorks2, rawWorksFull1, rawWorksFull2;
    public GameObject? loading1, loading2;
    public VotePhotoMoveAnim? anim1, anim2;
    public RectTransform? panel1, panel2;

    public Text? userName;
    public RawImage? userPhoto;
    public RawImage? userFrame;
    public Texture2D? defaultPhoto;

    public CanvasGroup? buttonGroup;
    public Animator? buttonAnim;
    public Animator? shadowAnim;
    public Animator? userPhotoAnim;
    public GameObject? shade;
    public GameObject? finger;
    public ChangeStarLike? stars;
    public Toggle? togShow;
    public GameObject? showButton, showLabel, showBack;
    /// <summary>The toggle's icon while it is off; the toggle's own mark is its icon while on.</summary>
    public GameObject? showOffIcon;
    /// <summary>The label over the picture: the shown work's mission title.</summary>
    public Text? txtTitle;

    public Button? btnLike, btnUnlike, btnInfo, btnShare, btnClose, btnHelp;

    bool wired;
    Coroutine? fingerWait;

    static PlayerData P => PlayerData.Instance;
    static float GameWidth => RateAdaptation.Instance?.GameWidth ?? RateAdaptation.ReferenceWidth;
    static void Click() => MusicTool.Instance?.PlaySound();
    static bool GuideDone => FirstUIMgr.Digit(P.guideDate1, 1) == '2';

    protected override void Awake() => Wire();

    void Wire()
    {
        // Awake and Init both call this, in either order. A second pass would add each listener
        // again, and one press would then send two votes.
        if (wired) return;
        wired = true;
        isFirst = !GuideDone;
        btnLike?.onClick.AddListener(OnClickLike);
        btnUnlike?.onClick.AddListener(OnClickUnlike);
        btnInfo?.onClick.AddListener(OnClickInfo);
        btnShare?.onClick.AddListener(OnClickShare);
        btnClose?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
        togShow?.onValueChanged.AddListener(_ => OnShow());
    }

    protected override void OnDisable()
    {
        var pictures = RemoteTextureManager.Instance;
        if (pictures is null) return;
        pictures.CancelTask(rawWorks1);
        pictures.CancelTask(rawWorks2);
        pictures.CancelTask(rawWorksFull1);
        pictures.CancelTask(rawWorksFull2);
        pictures.CancelTask(userPhoto);
    }

    // ---- opening ----

    public void Init(int missionId, Action? callback)
    {
        Wire();
        this.missionId = missionId;
        this.callback = callback;
        if (missionId == 0)
        {
            NetWork.Instance?.SendMsg("vote", 0);
            // General voting starts the guide on this timer; mission voting starts it from
            // RunCallback, after the opener has been told to go on.
            After(0.3f, GuideStep);
        }
        else transform.SetAsFirstSibling();
        btnInfo?.gameObject.SetActive(!isFirst);
        btnShare?.gameObject.SetActive(!isFirst);
        finger?.SetActive(false);
        if (buttonGroup != null)
        {
            // The buttons stay hidden and inert until PictureArrived calls ButtonShow, so a vote
            // waits for a picture to judge.
            buttonGroup.alpha = 0;
            buttonGroup.interactable = false;
            buttonGroup.blocksRaycasts = false;
        }
        if (togShow != null) togShow.isOn = true;
        // Applied directly too, so the labels and the finger are right even when the assignment
        // above changes nothing.
        OnShowApply();
        loading1?.SetActive(false);
        loading2?.SetActive(false);
        if (panel1 != null) panel1.anchoredPosition = Vector2.Zero;
        // Slot 2 waits one screen width to the right: at a width of 1920 its panel starts at x =
        // 1920.
        if (panel2 != null) panel2.anchoredPosition = new Vector2(GameWidth, 0);
        isShow1 = true;
        isWait = false;
        shade?.SetActive(false);
        FirstFetch();
    }

    string MissionText => missionId == 0 ? "" : missionId.ToString(CultureInfo.InvariantCulture);

    void FirstFetch()
    {
        // General voting tries the work remembered by the home screen if both slots are empty,
        // then a work left in slot 2, then the one still in slot 1. The server is asked only when
        // none of these is there, while mission voting asks it each time.
        if (voteWorks1 is null && voteWorks2 is null && missionId == 0
            && FirstUIMgr.Instance?.voteWorks is { works.score: not 0 } remembered)
        {
            voteWorks1 = remembered;
            SetPicture(1, FirstUIMgr.Instance.rawWorks);
        }
        else if (voteWorks2 is not null && missionId == 0)
        {
            // The texture is read while slot 2 still holds its work, and slot 1 gets the work
            // before the texture, because both calls choose the image by the slot's work. The move
            // is needed since Init has just made slot 1 the shown one.
            var tex = Picture(2);
            voteWorks1 = voteWorks2;
            SetPicture(1, tex);
            voteWorks2 = null;
            SetPicture(2, null);
        }
        else if (voteWorks1 is null || missionId != 0)
        {
            if (missionId != 0)
            {
                // Saved before the reply overwrites slot 1.
                backupWorks1 = voteWorks1;
                backupWorks2 = voteWorks2;
                texWorks1 = Picture(1);
                texWorks2 = Picture(2);
            }
            // A like also sends value 0; the message "0" in place of the work's ids is what sets
            // this first fetch apart.
            var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = "0", missionId = MissionText });
            NetWork.Instance?.NetWortRequest(Face, request, FirstReply);
            return;
        }
        ShowAuthor(1);
        LoadPicture(1);
    }

    void FirstReply(BackBean? back)
    {
        // The screen may have been closed while the request was out.
        if (!this) return;
        // A missing or unreadable reply becomes null and takes the same empty path as a work with
        // score 0.
        voteWorks1 = back is not null && WireJson.TryDeserialize<VoteWorksBack>(back.back, out var reply) ? reply : null;
        if (voteWorks1?.works is { score: not 0 })
        {
            ShowAuthor(1);
            LoadPicture(1);
            return;
        }
        // Dropping an unscored reply makes SetPicture clear both images, and lets a later Init ask
        // again instead of taking the slot as filled.
        voteWorks1 = null;
        SetPicture(1, null);
        shade?.SetActive(false);
        // Mission voting that brings no work at all still lets its opener go on, and says why the screen is empty.
        if (missionId != 0)
        {
            RunCallback();
            NoMoreWorks();
        }
    }

    // ---- slots ----

    VoteWorksBack? Slot(int slot) => slot == 1 ? voteWorks1 : voteWorks2;
    int ShownSlot => isShow1 ? 1 : 2;
    int OtherSlot => isShow1 ? 2 : 1;
    (RawImage? normal, RawImage? full) Holders(int slot) => slot == 1 ? (rawWorks1, rawWorksFull1) : (rawWorks2, rawWorksFull2);

    /// <summary>
    /// A first scene id of 30000 is full-scene and 29999 is not. A missing work, mission row or
    /// scene list counts as normal, and the length check keeps the index valid.
    /// </summary>
    public static bool IsFullScene(WorksBean? works) =>
        works is not null && MissionMeta.Get(works.missionId) is { Scene.Length: > 0 } m && m.Scene[0] >= FullSceneId;

    /// <summary>The holder a slot's work shows in, its parent shown and the other holder's hidden.</summary>
    RawImage? Holder(int slot)
    {
        var (normal, full) = Holders(slot);
        bool isFull = IsFullScene(Slot(slot)?.works);
        normal?.transform.parent?.gameObject.SetActive(!isFull);
        full?.transform.parent?.gameObject.SetActive(isFull);
        return isFull ? full : normal;
    }

    /// <summary>
    /// Reading goes through Holder, so this also switches which of the slot's two frames is
    /// visible.
    /// </summary>
    Texture2D? Picture(int slot) => Holder(slot)?.texture as Texture2D;

    void SetPicture(int slot, Texture2D? tex)
    {
        var (normal, full) = Holders(slot);
        // An empty slot has both images cleared whatever texture is passed, so assign the slot's
        // work before calling this.
        if (Slot(slot)?.works is not { score: not 0 })
        {
            if (normal != null) normal.texture = null;
            if (full != null) full.texture = null;
            return;
        }
        var holder = Holder(slot);
        if (holder != null) holder.texture = tex;
    }

    void LoadPicture(int slot)
    {
        var holder = Holder(slot);
        if (Slot(slot) is not { works: { score: not 0 } w } vote) return;
        // Each load starts its own 10 s timer. A timer that fires after the callback has run finds
        // it null and does nothing.
        if (isActiveAndEnabled) StartCoroutine(CallbackWait());
        (slot == 1 ? loading1 : loading2)?.SetActive(true);
        var pictures = RemoteTextureManager.Instance;
        pictures?.AddWorksPicTask(WorksPicName(w), holder, tex => PictureArrived(slot, vote, holder, tex));
        // Asks for the author's photo with no target image, ahead of the slide, when FillAuthor
        // will want it.
        if (vote.user is { } u) pictures?.AddPhotoPicTask(u.head, null, null);
    }

    /// <summary>
    /// User 12 and mission 345 give "12_345"; the invariant culture keeps the name the same on
    /// every device.
    /// </summary>
    public static string WorksPicName(WorksBean w) => string.Create(CultureInfo.InvariantCulture, $"{w.userId}_{w.missionId}");

    IEnumerator CallbackWait()
    {
        yield return new WaitForSecondsRealtime(CallbackWaitSeconds);
        if (callback is not null) RunCallback();
    }

    void RunCallback()
    {
        var c = callback;
        if (c is null) return;
        // Cleared before the call, so the picture's arrival and the timer cannot both run it, nor
        // can a callback that leads back here.
        callback = null;
        c();
        if (missionId != 0 && !GuideDone) After(0.8f, GuideStep);
    }

    /// <summary>A player's photo over the template's drawn stand-in: no picture leaves the stand-in showing.</summary>
    internal static void ShowPhoto(RawImage? photo, Texture2D? tex)
    {
        if (photo == null) return;
        photo.texture = tex;
        photo.color = tex is null ? new Color(1, 1, 1, 0) : Color.white;
    }

    internal static bool IsPlaceholder(Texture2D? tex) => tex is null || tex.name == RemoteTextureManager.PlaceholderName;

    void PictureArrived(int slot, VoteWorksBack vote, RawImage? holder, Texture2D? tex)
    {
        // A slow picture can arrive after its slot was emptied or refilled. Comparing the record
        // by reference drops it, even if the new record names the same work.
        if (!ReferenceEquals(Slot(slot), vote)) return;
        (slot == 1 ? loading1 : loading2)?.SetActive(false);
        if (holder != null)
        {
            holder.texture = tex;
            // Only the full-scene image is resized, and on each arrival, since the last picture
            // may have left another size. A placeholder gets 1296 by 1080; a real picture fills
            // 1920 by 1080 at 16:9 and is 8 units smaller each way on other shapes.
            if (ReferenceEquals(holder, slot == 1 ? rawWorksFull1 : rawWorksFull2))
                holder.rectTransform.sizeDelta = tex is not null && tex.name == RemoteTextureManager.PlaceholderName ? new Vector2(1296, 1080)
                    : RateAdaptation.Instance is { Rate: not 0 } ? new Vector2(1912, 1072) : new Vector2(1920, 1080);
        }
        shareWorks = tex;
        if (FirstUIMgr.Instance is { } home)
        {
            home.voteWorks = vote;
            home.rawWorks = tex;
        }
        if (slot == ShownSlot) ShowTitle();
        // A picture for the hidden slot that arrives during the result leaves buttons and shade
        // alone; CleanUp later finds its texture and shows the buttons.
        if (slot == ShownSlot || isWait)
        {
            ButtonShow();
            shade?.SetActive(false);
            isWait = false;
        }
        RunCallback();
    }

    void ShowTitle()
    {
        if (txtTitle != null) txtTitle.text = Slot(ShownSlot)?.works is { } w ? MissionTitle(w.missionId) : "";
    }

    void ButtonShow()
    {
        buttonAnim?.Play("ButtonShow");
        if (buttonGroup == null) return;
        buttonGroup.interactable = true;
        buttonGroup.blocksRaycasts = true;
        // With an animator the alpha is left to its clip; without one it is set here. ButtonHide
        // follows the same rule.
        if (buttonAnim == null) buttonGroup.alpha = 1;
    }

    void ButtonHide()
    {
        buttonAnim?.Play("ButtonHide");
        if (buttonGroup == null) return;
        buttonGroup.interactable = false;
        buttonGroup.blocksRaycasts = false;
        if (buttonAnim == null) buttonGroup.alpha = 0;
    }

    // ---- voting ----

    public void OnClickLike()
    {
        Click();
        Vote(true);
    }

    public void OnClickUnlike()
    {
        Click();
        Vote(false);
    }

    /// <summary>The vote's message: "{worksId}:{userId}:{type}:{missionId}" of the shown work.</summary>
    public static string VoteMessage(VoteWorksBack shown) => string.Create(CultureInfo.InvariantCulture,
        $"{shown.works!.worksId}:{shown.works.userId}:{shown.type}:{shown.works.missionId}");

    void Vote(bool like)
    {
        if (Slot(ShownSlot) is not { works: { score: not 0 } } shown) return;
        isLike = like;
        // One vote per shown work: the buttons stay inert until the next work is on screen.
        ButtonHide();
        shade?.SetActive(true);
        // A like is value 0 and a dislike is 1. The reply callback keeps the shown record, so the
        // result is drawn for the work that was voted on.
        var request = WireJson.Serialize(new NormalInfoSend { value = like ? 0 : 1, msg = VoteMessage(shown), missionId = MissionText });
        GlobalTools.DebugLog($"vote: {(like ? "like" : "dislike")} sent for work {shown.works.worksId}", 1);
        NetWork.Instance?.NetWortRequest(Face, request, back => VoteReply(shown, back));
    }

    void VoteReply(VoteWorksBack shown, BackBean? back)
    {
        if (!this) return;
        if (back is null || !WireJson.TryDeserialize<VoteWorksBack>(back.back, out var next))
        {
            // The vote did not go through: the same work stays, ready for another try.
            shade?.SetActive(false);
            ButtonShow();
            return;
        }
        // isShow1 has not flipped yet, so the next work goes into the hidden slot. This must
        // precede LoadPicture, which reads that slot.
        if (isShow1) voteWorks2 = next;
        else voteWorks1 = next;
        // The stars use the score that came with the voted work, not anything in the reply, which
        // describes the next one.
        float starsValue = WorkScore.SwitchToFiveSatr(shown.works!.score);
        ResultAnimation(shown, starsValue);
        LoadPicture(OtherSlot);
        // Reached only after a readable reply, so a failed vote adds nothing to the task count.
        P.TaskAddNum(4, 1);
    }

    void ResultAnimation(VoteWorksBack shown, float starsValue)
    {
        shade?.SetActive(true);
        FillAuthor(shown.user);
        buttonAnim?.Play("ButtonHide");
        shadowAnim?.Play("Shadow");
        userPhotoAnim?.Play("UserPhoto");
        stars?.Init(starsValue, isLike);
        // The slide is timed from the reply and does not wait for the picture; CleanUp handles one
        // that is still loading.
        After(ResultSeconds, SwitchWorks);
    }

    /// <summary>
    /// The author block and empty stars of the work a slot brings on screen, so a work never shows the
    /// previous work's author or score; the vote plays the block's pop and the stars' run over it.
    /// </summary>
    void ShowAuthor(int slot)
    {
        FillAuthor(Slot(slot)?.user);
        if (userPhotoAnim != null && userPhotoAnim.GetComponent<CanvasGroup>() is { } group) group.alpha = 1;
        stars?.Clear();
    }

    void FillAuthor(AccountBean? user)
    {
        if (userName != null) userName.text = RichText.Escape(user?.name);
        if (userPhoto != null)
        {
            // The default photo goes up first, so the previous author's face does not linger while
            // the new one loads. If only a placeholder arrives, the default stays.
            ShowPhoto(userPhoto, defaultPhoto);
            if (user is not null)
                RemoteTextureManager.Instance?.AddPhotoPicTask(user.head, userPhoto, tex =>
                {
                    if (!IsPlaceholder(tex)) ShowPhoto(userPhoto, tex);
                });
        }
        if (userFrame != null)
        {
            // The frame is hidden when the id is not above 0, the id has no row, or the row's
            // image does not load.
            var row = user is { frameId: > 0 } ? PortraitFrameMeta.Get(user.frameId) : null;
            var tex = row is null ? null : GlobalTools.LoadImg("PassPic/" + row.FramePic, ".png");
            userFrame.gameObject.SetActive(tex != null);
            if (tex != null) userFrame.texture = tex;
        }
    }

    void SwitchWorks()
    {
        // A reply without a scored work is noticed here, after the stars have played, so the last
        // vote still shows its result.
        if (Slot(OtherSlot)?.works is not { score: not 0 })
        {
            NoMoreWorks();
            return;
        }
        (isShow1 ? anim1 : anim2)?.HideAnim();
        (isShow1 ? anim2 : anim1)?.ShowAnim();
        // Flipped only after both animations are chosen. From here ShownSlot means the new work,
        // which the title, author and CleanUp rely on.
        isShow1 = !isShow1;
        ShowTitle();
        ShowAuthor(ShownSlot);
        GlobalTools.DebugLog($"vote: next work shown ({Slot(ShownSlot)!.works!.worksId})", 1);
        After(CleanUpSeconds, CleanUp);
    }

    void CleanUp()
    {
        // After the flip the other slot is the one that slid out. Its textures must be cleared,
        // because on the next round a non-null texture is taken below as proof that the new
        // picture has arrived.
        int gone = OtherSlot;
        if (gone == 1) voteWorks1 = null;
        else voteWorks2 = null;
        var (normal, full) = Holders(gone);
        if (normal != null) normal.texture = null;
        if (full != null) full.texture = null;
        if (Holder(ShownSlot)?.texture is not null) ButtonShow();
        else isWait = true;
        shade?.SetActive(false);
    }

    void NoMoreWorks()
    {
        shade?.SetActive(false);
        CommonPopupMgr.Instance?.ShowPopup(NoWorksTitle, NoWorksMessage, NoWorksButton, () =>
        {
            RestoreBackup();
            MainUI.Instance?.HideFullPanel(gameObject, GetType());
        });
    }

    void RestoreBackup()
    {
        // Works go back before textures, because SetPicture picks the image by the slot's work and
        // clears a slot that has none.
        voteWorks1 = backupWorks1;
        voteWorks2 = backupWorks2;
        isShow1 = true;
        if (panel1 != null) panel1.anchoredPosition = Vector2.Zero;
        if (panel2 != null) panel2.anchoredPosition = new Vector2(GameWidth, 0);
        SetPicture(1, texWorks1);
        SetPicture(2, texWorks2);
    }

    // ---- guide ----

    void GuideStep()
    {
        var p = P;
        isFirst = !GuideDone;
        if (!isFirst) return;
        var guide = GuideMgr.Instance;
        if (p.ConductType == 0)
        {
            guide?.SendPoint(10);
            guide?.InitFullScreenType(1, false, [NarrationText], false, false, 0.5f, null);
            fingerWait = StartCoroutine(FingerLater());
        }
        else if (p.ConductType == 1) guide?.InitSpace(25);
        // Read before the write, since it picks the digits: '0' gives "21" and anything else gives
        // "22".
        char c2 = FirstUIMgr.Digit(p.guideDate1, 2);
        p.SetGuideDigits(1, 1, c2 == '0' ? "21" : "22", report: false);
    }

    IEnumerator FingerLater()
    {
        yield return new WaitForSecondsRealtime(30f);
        // The finger appears after 30 s only if the toggle is still on, and OnShowApply hides it
        // again on the next change.
        if (togShow == null || togShow.isOn) finger?.SetActive(true);
    }

    // ---- other buttons ----

    public void OnClickInfo()
    {
        Click();
        if (Slot(ShownSlot) is not { works: { } w } shown) return;
        w.text = Feed1Bean.DecodeText(w.text ?? "");
        var feed = new Feed1Bean { works = w, worksId = w.worksId, good = 0, bad = 0 };
        MainUI.Instance?.ShowPanel<WorksInfoMgr>()?.Init(feed, shown.user);
    }

    public void OnClickShare()
    {
        Click();
        if (Slot(ShownSlot) is not { works: { } w } shown) return;
        var share = MainUI.Instance?.GetShareImage();
        // Counted once the picture is written and handed over: a share that writes nothing is not counted.
        var send = ReplyEdit.Share(w.worksId, shown.user?.userId ?? w.userId, w.time);
        share?.init(IsFullScene(w), false, shareWorks, shown.user?.name ?? "", MissionTitle(w.missionId), _ => ReplyEdit.Send(send, null), false);
    }

    /// <summary>The title of a mission's scene text, empty when the mission or its text has no row.</summary>
    public static string MissionTitle(int missionId) =>
        MissionMeta.Get(missionId) is { } m && TextSceneMeta.Get(m.info) is { } t ? t.Title : "";

    public void OnClickClose()
    {
        Click();
        if (missionId != 0) RestoreBackup();
        // Ends the 30 s wait, so the finger does not appear on a closing screen.
        if (fingerWait is not null) StopCoroutine(fingerWait);
        fingerWait = null;
        var p = P;
        if (p.ConductType == 0 && FirstUIMgr.Digit(p.guideDate1, 2) != '2')
        {
            GuideMgr.Instance?.SendPoint(12);
            GuideMgr.Instance?.InitSpace(4, 0.5f);
        }
        var go = gameObject;
        // The object is destroyed in the hide's callback; vote replies that come later stop at
        // their check of this.
        MainUI.Instance?.HideFullPanel(go, GetType(), true, () => Destroy(go));
    }

    public void OnClickHelp()
    {
        if (isFirst) return;
        MainUI.Instance?.ShowFaq(HelpFaqId);
    }

    public void OnShow()
    {
        Click();
        OnShowApply();
    }

    void OnShowApply()
    {
        bool on = togShow == null || togShow.isOn;
        showButton?.SetActive(on);
        showLabel?.SetActive(on);
        showBack?.SetActive(on);
        showOffIcon?.SetActive(!on);
        finger?.SetActive(false);
    }

    void After(float seconds, Action action)
    {
        // On an inactive or disabled screen the action is dropped, not postponed, so steps such as
        // SwitchWorks run only while the screen is live.
        if (isActiveAndEnabled) StartCoroutine(AfterRoutine(seconds, action));
    }

    static IEnumerator AfterRoutine(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }
}
