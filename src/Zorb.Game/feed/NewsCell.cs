/*
 * Binds one feed entry to a card's widgets and answers its taps. Init is the entry point and can
 * run again on the same card: it resets what the former entry left, picks the normal or full-scene
 * set of widgets, then fills in picture, counters, author and grade. Pictures, likes, shares and
 * sub-pages answer later through closures that captured their entry; they may update that entry at
 * any time, but redraw the card only if it still shows the same object. The feed, account and
 * isFullScene fields are the shared state that the drawing methods read, so they must be set
 * first.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>
/// One design work on the works feed or a designer's blog page: picture, author, age, text, grade and the like,
/// comment and share counters, with the pages they open. The recycling lists bind one card to many entries, so
/// every reply checks it still belongs to the entry it was asked for.
/// </summary>
public sealed class NewsCell : MonoBehaviour
{
    /// <summary>
    /// Each height is its picture's height plus 205: 680 + 205 = 885 and 459 + 205 = 664. A change
    /// to one size needs the same change to the other.
    /// </summary>
    public const int NormalHeight = 885, FullHeight = 664;
    public static readonly Vector2 NormalPicture = new(816, 680), FullPicture = new(816, 459);
    public const int MaxLinesUnscrolled = 4;

    public RawImage? rawWorks, rawPhoto, frameImg;
    public Text? txtName, txtTime, txtInfo, txtInfoFull;
    public GameObject? infoPanel, infoPanelFull;
    public Image? imgLike, imgLikeFull;
    public Text? txtLike, txtComment, txtShare, txtLikeFull, txtCommentFull, txtShareFull;
    public GameObject? iconGo, iconFullGo, lineGo, lineFullGo;
    public Image? imgGrade;
    public Text? txtAwait, txtTop;
    public GameObject? topBackGo, topPhotoGo, topLabelGo;
    public RectTransform? topBackRect;
    public GameObject? loadingGo;
    public RectTransform? worksPhotoTf;
    public LayoutElement? newCellLay;
    public Sprite? shareIcon, sharePreIcon, sprStar, sprAwait;
    public Texture2D? texPhoto;
    public ScrollRect? fullScroll;
    public RectTransform? contentFullRT;
    public Button? btnUser, btnWorks, btnPhoto, btnLikeCount, btnCommentCount, btnShareCount, btnLike, btnComment, btnShare;
    public Button? btnLikeFull, btnCommentFull, btnShareFull, btnLikeCountFull, btnCommentCountFull, btnShareCountFull;

    public Feed1Bean? feed;
    public AccountBean? account;
    public bool isInNews, isFullScene, isRefreshScroll;
    public Action? callback;
    /// <summary>
    /// Null from Init until the picture arrives; the share image and the photo popup are handed
    /// this texture.
    /// </summary>
    public Texture2D? worksTex;
    public long countdown;
    /// <summary>
    /// The id of the author shown, which NewsUI.GetCenterCell compares to learn whether the centred
    /// card belongs to another author.
    /// </summary>
    public long userId;

    /// <summary>
    /// The first two guard against double wiring; liking blocks a second like while one is on its
    /// way.
    /// </summary>
    bool wired, subscribed, liking;
    Coroutine? measuring;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    void Wire()
    {
        // Both Awake and Init call this, because Init can reach a card whose Awake has not run
        // yet. Without the flag each tap would run its handler twice.
        if (wired) return;
        wired = true;
        foreach (var (b, act) in new (Button?, Action)[]
        {
            (btnUser, OnClickUser), (btnWorks, OnClickWorks), (btnPhoto, OnClickPhoto),
            (btnLikeCount, OnClickLikeCount), (btnCommentCount, OnClickCommentCount), (btnShareCount, OnClickShareCount),
            (btnLike, OnClickLike), (btnComment, OnClickComment), (btnShare, OnClickShare),
            (btnLikeCountFull, OnClickLikeCount), (btnCommentCountFull, OnClickCommentCount), (btnShareCountFull, OnClickShareCount),
            (btnLikeFull, OnClickLike), (btnCommentFull, OnClickComment), (btnShareFull, OnClickShare),
        })
            b?.onClick.AddListener(act);
        if (!subscribed)
        {
            subscribed = true;
            P.OnUserFrameChange += UserFrameEvent;
        }
    }

    protected override void OnDisable()
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        pictures.CancelTask(rawWorks);
        pictures.CancelTask(rawPhoto);
    }

    /// <summary>
    /// The player data's event would otherwise hold on to the destroyed card and call it at the
    /// next frame change.
    /// </summary>
    protected override void OnDestroy()
    {
        if (subscribed) P.OnUserFrameChange -= UserFrameEvent;
        subscribed = false;
    }

    /// <summary>
    /// True while the work's time still allows replies; Init shows the icons only then.
    /// </summary>
    bool IsYoung => feed is not null && !ReplyEdit.IsClosed(feed.works.time, NetWork.Timestamp);

    public void Init(Feed1Bean feed, AccountBean? account, bool isInNews, Action? callback)
    {
        Wire();
        // Stored before anything is drawn, since the helpers below read these fields and late
        // callbacks for the former entry compare against feed.
        this.feed = feed;
        this.account = account;
        this.isInNews = isInNews;
        this.callback = callback;
        liking = false;
        isFullScene = false;
        infoPanel?.SetActive(false);
        infoPanelFull?.SetActive(false);
        loadingGo?.SetActive(true);
        // A recycled card still holds the former entry's picture, which would show under the
        // loading mark and go into a share.
        worksTex = null;
        if (rawWorks != null) rawWorks.texture = null;

        var w = feed.works;
        bool young = IsYoung;
        // Must be known before ShowLike, WriteCounters and RefreshHeight, as it selects which of
        // the two widget sets is written.
        isFullScene = VoteMgr.IsFullScene(w);
        if (newCellLay != null) newCellLay.preferredHeight = isFullScene ? FullHeight : NormalHeight;
        if (worksPhotoTf != null) worksPhotoTf.sizeDelta = isFullScene ? FullPicture : NormalPicture;
        (isFullScene ? infoPanelFull : infoPanel)?.SetActive(true);
        var info = isFullScene ? txtInfoFull : txtInfo;
        if (info != null) info.text = RichText.Escape(w.text);
        ShowLike();
        iconGo?.SetActive(!isFullScene && young);
        iconFullGo?.SetActive(isFullScene && young);
        // A closed work keeps the line only if something was counted: 3 likes keep it, while zero
        // likes, comments and shares hide it.
        bool line = young || feed.like > 0 || feed.all > 0 || feed.share > 0;
        lineGo?.SetActive(!isFullScene && line);
        lineFullGo?.SetActive(isFullScene && line);
        if (isFullScene)
        {
            // Arms RefreshHeight, which returns at once while this is false.
            isRefreshScroll = true;
            RefreshHeight();
        }

        // The former entry's download targets the same image, so it is cancelled before the new
        // one is queued.
        RemoteTextureManager.Instance?.CancelTask(rawWorks);
        var shown = feed;
        RemoteTextureManager.Instance?.AddWorksPicTask(VoteMgr.WorksPicName(w), rawWorks, tex =>
        {
            // The first test catches a destroyed card, the second a card that has been bound to
            // another entry meanwhile.
            if (!this || !ReferenceEquals(this.feed, shown)) return;
            loadingGo?.SetActive(false);
            if (rawWorks != null)
            {
                rawWorks.texture = tex;
                rawWorks.color = Color.white;
            }
            worksTex = tex;
        });

        WriteCounters();
        // The recommended band stays the picture's width on every screen shape: the picture column does not
        // widen on wide screens, so a wider band would cover the author's photo.
        Top();
        InitUserInfo();
        UserFrameEvent();
        if (txtTime != null) txtTime.text = ReplyEdit.Age(w.time, NetWork.Timestamp);
        InitGrade();
    }

    /// <summary>The recommended entry's marks in the feed; on a blog page only a top design's label and caption.</summary>
    void Top()
    {
        var f = feed!;
        bool top = f.works.badge == 1;
        string caption = GlobalTools.InitTopText(f.works.type);
        if (isInNews)
        {
            // In the feed the band, photo mark and caption follow isSystem alone. A top design
            // with badge 1 that is not a system entry gets the label with an empty caption.
            topBackGo?.SetActive(f.isSystem);
            topPhotoGo?.SetActive(f.isSystem);
            topLabelGo?.SetActive(f.isSystem || top);
            if (txtTop != null) txtTop.text = f.isSystem ? caption : "";
        }
        else
        {
            topBackGo?.SetActive(false);
            topPhotoGo?.SetActive(false);
            topLabelGo?.SetActive(top);
            if (txtTop != null) txtTop.text = top ? caption : "";
        }
    }

    /// <summary>
    /// A null account means the work is the player's own, so name, photo and frame then come from
    /// the player data.
    /// </summary>
    bool ShowsOther => account is not null && account.userId != P.UserId;

    void InitUserInfo()
    {
        userId = ShowsOther ? account!.userId : P.UserId;
        if (txtName != null) txtName.text = RichText.Escape(ShowsOther ? account!.name : P.UserName);
        ThreadLook.Photo(rawPhoto!, rawPhoto, texPhoto, ShowsOther ? account!.head : P.UserPhoto);
    }

    /// <summary>The author's portrait frame; the player's own changes arrive through the player's frame event.</summary>
    public void UserFrameEvent()
    {
        // The subscription is made in Wire, so the event can arrive before the first Init has set
        // an entry.
        if (feed is null) return;
        ThreadLook.Frame(frameImg, ShowsOther ? account!.frameId : P.UserFrame);
    }

    void InitGrade()
    {
        var shown = feed!;
        // No remaining vote time is kept as 0.
        countdown = WorkScore.VoteTimeRemaining(shown.works, NetWork.Timestamp) ?? 0;
        WorkGrade.Show(shown, (star, text) =>
        {
            // A late "info_works" still settles the work it asked about; a card showing another entry stays as it is.
            if (!this || !ReferenceEquals(feed, shown)) return;
            if (imgGrade != null) imgGrade.sprite = star ? sprStar : sprAwait;
            if (txtAwait != null) txtAwait.text = text;
        });
    }

    /// <summary>A full-scene text scrolls only when it lays out in more than four lines; measured at the end of the frame.</summary>
    public void RefreshHeight()
    {
        if (!isRefreshScroll || txtInfoFull == null) return;
        if (contentFullRT != null) contentFullRT.anchoredPosition = Vector2.Zero;
        if (measuring != null) StopCoroutine(measuring);
        // A coroutine cannot start on an inactive object. The flag then stays set, so a later call
        // can still measure.
        if (gameObject.activeInHierarchy) measuring = StartCoroutine(Measure());
    }

    IEnumerator Measure()
    {
        // The text was only just assigned, and its line count is read after this frame's layout.
        // Four lines leave scrolling off; five turn it on.
        yield return new WaitForEndOfFrame();
        if (fullScroll != null && txtInfoFull != null) fullScroll.enabled = txtInfoFull.lineCount > MaxLinesUnscrolled;
        isRefreshScroll = false;
    }

    void ShowLike()
    {
        // These two sprites serve the like button whatever their names say: sharePreIcon when
        // liked, shareIcon when not.
        var sprite = feed!.liked != 0 ? sharePreIcon : shareIcon;
        var image = isFullScene ? imgLikeFull : imgLike;
        if (image != null) image.sprite = sprite;
    }

    /// <summary>
    /// Writes only the label set of the current shape; feed.all is the comment count.
    /// </summary>
    public void WriteCounters()
    {
        if (feed is null) return;
        FeedCount.Show(isFullScene ? txtLikeFull : txtLike, feed.like, FeedCount.LikeOne, FeedCount.LikeMany);
        FeedCount.Show(isFullScene ? txtCommentFull : txtComment, feed.all, FeedCount.CommentOne, FeedCount.CommentMany);
        FeedCount.Show(isFullScene ? txtShareFull : txtShare, feed.share, FeedCount.ShareOne, FeedCount.ShareMany);
    }

    public static string FormatScore(int score) => WorkScore.FormatScore(score);

    static void Click() => MusicTool.Instance?.PlaySound();

    void AfterOpen() => callback?.Invoke();

    // ---- like and share ----

    public void OnClickLike()
    {
        Click();
        if (feed is not { } f || liking || !ReplyEdit.CheckOpen(f.works.time)) return;
        liking = true;
        var w = f.works;
        ReplyEdit.Send(ReplyEdit.LikeWork(f.worksId, w.userId, w.time), reply =>
        {
            // A card bound to another entry had its flag cleared by Init and may have a like of
            // its own under way, so this reply must not touch it.
            if (ReferenceEquals(feed, f)) liking = false;
            if (reply is null) return;
            // The entry takes the result even when the card has moved on, so it is right when next
            // drawn; only the redraw below depends on the card.
            FeedCard.ApplyWorkLike(f, reply.state);
            if (!this || !ReferenceEquals(feed, f)) return;
            ShowLike();
            WriteCounters();
        }, () => { if (ReferenceEquals(feed, f)) liking = false; });
    }

    public void OnClickShare()
    {
        Click();
        if (feed is not { } f || !ReplyEdit.CheckOpen(f.works.time)) return;
        var w = f.works;
        var share = MainUI.Instance?.GetShareImage();
        if (share is null) return;
        var marks = WorksInfoMgr.ShareMarks(f, NetWork.Timestamp, captionTopDesign: true);
        // Marks are set only where the work has them; the others keep the share image's own
        // values.
        if (marks.FullScore) share.FullScore = true;
        if (marks.TopTitle is { } top) share.TopDesignTitle = top;
        if (marks.Score is { } score) share.WorkScore = score;
        string designer = account?.name ?? P.UserName;
        // Counted once the picture is written and handed over; a share that writes nothing is not counted.
        share.init(isFullScene, marks.HasScore, worksTex, designer, VoteMgr.MissionTitle(w.missionId), _ => ShareSend(f), false);
    }

    void ShareSend(Feed1Bean f) => ReplyEdit.Send(ReplyEdit.Share(f.worksId, f.works.userId, f.works.time), reply =>
    {
        if (reply is null) return;
        // The reply's state is the amount to add, not the new total: 4 shares and a state of 1
        // give 5.
        f.share += (int)reply.state;
        if (this && ReferenceEquals(feed, f)) WriteCounters();
    });

    /// <summary>The written picture has counted the share already.</summary>
    public void ShareSucceed(string str) { }

    public void ShareCancel(string str) { }

    public void ShareFail(string str) => FeedCard.ShareFailed();

    // ---- pages ----

    public void OnClickUser()
    {
        Click();
        // Author pages open only from the feed; on a blog page, or without an account, the tap
        // just plays its sound.
        if (!isInNews || account is null) return;
        MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(account, null);
        AfterOpen();
    }

    public void OnClickWorks()
    {
        Click();
        if (feed is null) return;
        MainUI.Instance?.ShowPanel<WorksInfoMgr>()?.Init(feed, account);
        AfterOpen();
    }

    public void OnClickPhoto()
    {
        Click();
        if (feed is null) return;
        // The callback is handed to the popup instead of being invoked here, unlike the taps that
        // open a panel.
        MainUI.Instance?.ShowPopup<PhotoPanelMgr>(true)?.Init(feed, account, rawWorks?.texture as Texture2D, worksTex, callback);
    }

    public void OnClickLikeCount()
    {
        Click();
        if (feed is not { } f || !ReplyEdit.CheckOpen(f.works.time)) return;
        // The closure raises the count on the captured entry, so a list that loads after the card
        // was recycled still updates the right work.
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(f.worksId, f.like, 1, n => Raise(f, n, ref f.like), 0, false);
        AfterOpen();
    }

    public void OnClickShareCount()
    {
        Click();
        if (feed is not { } f || !ReplyEdit.CheckOpen(f.works.time)) return;
        MainUI.Instance?.ShowPanel<SharePanelMgr>()?.Init(f.worksId, f.share, n => Raise(f, n, ref f.share), false);
        AfterOpen();
    }

    public void OnClickCommentCount()
    {
        Click();
        if (feed is not { } f || !ReplyEdit.CheckOpen(f.works.time)) return;
        OpenComments(f);
    }

    public void OnClickComment()
    {
        Click();
        if (feed is { } f) OpenComments(f);
    }

    void OpenComments(Feed1Bean f)
    {
        // The comment page gets the entry itself, and its callback redraws the counters from that
        // same object.
        MainUI.Instance?.ShowPanel<CommentMgr>()?.Init(f, account, () => { if (this && ReferenceEquals(feed, f)) WriteCounters(); }, false);
        AfterOpen();
    }

    /// <summary>A list that loaded more players than the entry counted raises the count.</summary>
    void Raise(Feed1Bean f, int loaded, ref int count)
    {
        // The count never goes down here: with 12 counted, 20 loaded gives 20, while a first page
        // of 10 leaves 12.
        if (loaded <= count) return;
        count = loaded;
        if (this && ReferenceEquals(feed, f)) WriteCounters();
    }
}
