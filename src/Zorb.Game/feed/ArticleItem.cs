/*
 * Fills one page of the article strip and handles its taps. Init can be called again with another
 * article, so each asynchronous answer compares the feed it was started for with the current one
 * before touching the page. Opening the reader goes from OnClickIcon through a server request to
 * the reader's Init, and ends in ReaderShown, called by the reader or by the GiveUp timer. Likes
 * and shares are written to the feed object first, then the counters are redrawn from it.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One page of the featured-article strip: an article's cover, author and counters, or the entrance to writing one.
/// Articles have no 30-day limit. Opening the reader switches all input off until the reader is shown, or for at
/// most <see cref="ReaderWait"/> seconds.
/// </summary>
public sealed class ArticleItem : MonoBehaviour
{
    /// <summary>
    /// A feed with this worksId is not an article but marks the entrance to writing one; IsEntrance
    /// tests for it.
    /// </summary>
    public const long SubmitId = 3_783_323_712L;
    /// <summary>How long the input stays off waiting for the reader before the opening is given up.</summary>
    public const float ReaderWait = 10f;
    public const string Column = "Column";

    public RawImage? rimIcon, rimPhoto, rimFrame;
    public Texture2D? texPhoto;
    public Image? imgLike;
    public Sprite? likeIcon, likePreIcon;
    public Text? txtName, txtLike, txtComment, txtShare;
    public GameObject? userInfoGo, btnsGo, shadowGo, loadGo, load2Go;
    /// <summary>The dark band under the author and buttons; the entrance's cover shows whole.</summary>
    public GameObject? barGo;
    public Button? btnIcon, btnUser, btnLike, btnComment, btnShare, btnLikeCount, btnCommentCount, btnShareCount;
    public EventSystem? curEvent;
    public Feed1Bean? feed;
    public AccountBean? account;
    public Texture2D? shareTex;
    public long submitId = SubmitId;
    /// <summary>
    /// Authors, by user id, whose name and photo are hidden on the page.
    /// </summary>
    public List<long> whiteList = [34_361_856];
    /// <summary>
    /// Articles, by worksId, for which shadowGo is shown.
    /// </summary>
    public List<long> shadowWhiteList = [1_522_357_568, 1_399_496_512, 1_103_249_728];

    /// <summary>
    /// wired keeps the listeners from being added twice, liking holds back a second like while one
    /// is unanswered, and opening does the same for the reader.
    /// </summary>
    bool wired, liking, opening;
    ArticlePopupMgr? reader;
    Coroutine? fallback;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from Awake and from Init, since Init may run on an inactive object before its Awake;
    /// the flag makes the second call harmless.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        foreach (var (b, act) in new (Button?, Action)[]
        {
            (btnIcon, OnClickIcon), (btnUser, OnClickUser), (btnLike, OnClickLike), (btnComment, OnClickComment), (btnShare, OnClickShare),
            (btnLikeCount, OnClickLikeCount), (btnCommentCount, OnClickCommentCount), (btnShareCount, OnClickShareCount),
        })
            b?.onClick.AddListener(act);
    }

    protected override void OnDisable()
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        pictures.CancelTask(rimIcon);
        pictures.CancelTask(rimPhoto);
    }

    bool IsEntrance => feed?.worksId == submitId;

    public void Init(Feed1Bean feed, AccountBean? account)
    {
        Wire();
        this.feed = feed;
        this.account = account;
        // A like still pending for the previous article must not block this one; its answer sees
        // another feed and leaves the flag alone.
        liking = false;
        if (IsEntrance)
        {
            userInfoGo?.SetActive(false);
            btnsGo?.SetActive(false);
            barGo?.SetActive(false);
            shadowGo?.SetActive(false);
            InitIcon();
            return;
        }
        btnsGo?.SetActive(true);
        barGo?.SetActive(true);
        shadowGo?.SetActive(shadowWhiteList.Contains(feed.worksId));
        InitIcon();
        InitUserInfo();
        WriteCounters();
        ShowLike();
    }

    void InitIcon()
    {
        load2Go?.SetActive(false);
        loadGo?.SetActive(true);
        // The previous article's picture is dropped at once, so a reused page neither shows nor
        // shares it while the new one loads.
        shareTex = null;
        if (rimIcon != null) rimIcon.texture = null;
        RemoteTextureManager.Instance?.CancelTask(rimIcon);
        // Remembers which feed the picture is for; if Init has set another one by the time it
        // arrives, the picture is discarded.
        var shown = feed;
        RemoteTextureManager.Instance?.AddArticlesPicTask(feed!.worksId.ToString(CultureInfo.InvariantCulture), rimIcon, tex =>
        {
            if (!this || !ReferenceEquals(feed, shown)) return;
            if (rimIcon != null)
            {
                rimIcon.texture = tex;
                rimIcon.color = Color.white;
            }
            shareTex = tex;
            loadGo?.SetActive(false);
        });
    }

    bool Hidden => account is not null && whiteList.Contains(account.userId);
    /// <summary>
    /// When false, the page takes name, frame and photo from the player's own data; that covers the
    /// player's own articles and a missing account.
    /// </summary>
    bool ShowsOther => account is not null && account.userId != P.UserId;

    void InitUserInfo()
    {
        if (Hidden)
        {
            userInfoGo?.SetActive(false);
            return;
        }
        userInfoGo?.SetActive(true);
        // Escaping makes markup in a user name appear as plain text instead of styling the label.
        if (txtName != null) txtName.text = RichText.Escape(ShowsOther ? account!.name : P.UserName);
        ThreadLook.Frame(rimFrame, ShowsOther ? account!.frameId : P.UserFrame);
        ThreadLook.Photo(rimPhoto!, rimPhoto, texPhoto, ShowsOther ? account!.head : P.UserPhoto);
    }

    public void WriteCounters()
    {
        if (feed is null) return;
        FeedCount.Show(txtLike, feed.like, FeedCount.LikeOne, FeedCount.LikeOne);
        FeedCount.Show(txtComment, feed.all, FeedCount.CommentOne, FeedCount.CommentMany);
        FeedCount.Show(txtShare, feed.share, FeedCount.ShareOne, FeedCount.ShareMany);
    }

    void ShowLike()
    {
        if (imgLike != null && feed is not null) imgLike.sprite = feed.liked != 0 ? likePreIcon : likeIcon;
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    /// <summary>Switches the whole interface's input off or back on.</summary>
    public void ClickEnable(bool on)
    {
        // The reference is kept because a disabled EventSystem is no longer returned by
        // EventSystem.current, and without it the input could not be switched back on.
        curEvent ??= EventSystem.current;
        if (curEvent != null) curEvent.enabled = on;
    }

    // ---- opening ----

    public void OnClickIcon()
    {
        Click();
        if (feed is not { } f) return;
        if (IsEntrance)
        {
            MainUI.Instance?.ShowPopup<SubmitEssayMgr>(false)?.Init();
            return;
        }
        if (opening) return;
        opening = true;
        load2Go?.SetActive(true);
        // Captured with f, so the reader gets the author that belongs to the tapped article even
        // if Init changes the page before the answer.
        var account = this.account;
        NetWork.Instance?.NetWortRequest("article_edit", WireJson.Serialize(new NormalInfoSend { value = 0 }), back =>
        {
            if (!this) return;
            ClickEnable(false);
            // An empty showView keeps the PassUpgrade value already there.
            if (back is not null && WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply) && MainUI.Instance is { } ui)
                ui.PassUpgrade = string.IsNullOrEmpty(reply.showView) ? ui.PassUpgrade : reply.showView;
            reader = MainUI.Instance?.GetPopup<ArticlePopupMgr>();
            // With no reader to wait for, the input is given back immediately.
            if (reader is null)
            {
                ReaderShown();
                return;
            }
            // The timer starts before Init, so that a reader reporting back at once finds it set
            // and stops it.
            fallback = StartCoroutine(GiveUp(reader));
            reader.Init(f, account, ReaderShown);
        }, _ => { if (this) opening = false; });
    }

    /// <summary>
    /// The common end of an opening, whether the reader appeared, was missing or timed out: it
    /// stops the timer, lifts the guard and restores input.
    /// </summary>
    void ReaderShown()
    {
        if (fallback != null) StopCoroutine(fallback);
        fallback = null;
        reader = null;
        opening = false;
        load2Go?.SetActive(false);
        ClickEnable(true);
    }

    /// <summary>A reader that is not shown in time is dropped, its loads with it, and the input comes back.</summary>
    IEnumerator GiveUp(ArticlePopupMgr loading)
    {
        yield return new WaitForSecondsRealtime(ReaderWait);
        // Cleared first so that ReaderShown does not try to stop the coroutine it is being called
        // from.
        fallback = null;
        // The reader may have been destroyed or shown during the wait; only one that exists and is
        // still not shown is abandoned.
        if (loading && !loading.IsShown)
        {
            GlobalTools.DebugLog("article: the reader did not open in time", 1);
            loading.Abandon();
        }
        ReaderShown();
    }

    // ---- buttons ----

    public void OnClickUser()
    {
        // The entrance, the player's own article and a page without an account open no profile.
        if (IsEntrance || !ShowsOther) return;
        Click();
        MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(account, null);
    }

    public void OnClickLike()
    {
        Click();
        if (feed is not { } f || IsEntrance || liking) return;
        liking = true;
        ReplyEdit.Send(ReplyEdit.LikeWork(f.worksId, f.works.userId, f.works.time), reply =>
        {
            // After a switch to another article the flag belongs to that one, so a late answer
            // leaves it alone.
            if (ReferenceEquals(feed, f)) liking = false;
            if (reply is null) return;
            // The like is stored in the feed even if the page has gone or moved on; only the
            // redraw depends on the page.
            FeedCard.ApplyWorkLike(f, reply.state);
            if (!this || !ReferenceEquals(feed, f)) return;
            ShowLike();
            WriteCounters();
        }, () => { if (ReferenceEquals(feed, f)) liking = false; });
    }

    public void OnClickShare()
    {
        Click();
        if (feed is not { } f || IsEntrance) return;
        var share = MainUI.Instance?.GetShareImage();
        // Counted once the picture is written and handed over; a share that writes nothing is not counted.
        share?.init(true, true, shareTex, Column, Column, _ => ShareSend(f), true);
    }

    void ShareSend(Feed1Bean f) => ReplyEdit.Send(ReplyEdit.Share(f.worksId, f.works.userId, f.works.time), reply =>
    {
        if (reply is null) return;
        // state is the amount to add: with 7 shares and a state of 1 the count becomes 8.
        f.share += (int)reply.state;
        if (this && ReferenceEquals(feed, f)) WriteCounters();
    });

    /// <summary>The written picture has counted the share already.</summary>
    public void ShareSucceed(string str) { }

    public void ShareCancel(string str) { }

    public void ShareFail(string str) => FeedCard.ShareFailed();

    public void OnClickLikeCount()
    {
        Click();
        if (feed is not { } f || IsEntrance) return;
        // Passing the field by ref lets Raise update the feed's own counter, so the new number
        // survives a later redraw.
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(f.worksId, f.like, 1, n => Raise(f, n, ref f.like), 0, true);
    }

    public void OnClickShareCount()
    {
        Click();
        if (feed is not { } f || IsEntrance) return;
        MainUI.Instance?.ShowPanel<SharePanelMgr>()?.Init(f.worksId, f.share, n => Raise(f, n, ref f.share), true);
    }

    public void OnClickCommentCount() => OnClickComment();

    public void OnClickComment()
    {
        Click();
        if (feed is not { } f || IsEntrance) return;
        // The comment panel works on the same feed object, so its callback only has to redraw the
        // counters.
        MainUI.Instance?.ShowPanel<CommentMgr>()?.Init(f, account, () => { if (this && ReferenceEquals(feed, f)) WriteCounters(); }, true);
    }

    /// <summary>
    /// Lifts a counter to the number the opened panel reports, and never lowers it: at 12, a report
    /// of 15 gives 15 and a report of 9 changes nothing.
    /// </summary>
    void Raise(Feed1Bean f, int loaded, ref int count)
    {
        if (loaded <= count) return;
        count = loaded;
        if (this && ReferenceEquals(feed, f)) WriteCounters();
    }
}
