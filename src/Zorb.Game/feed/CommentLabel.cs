/*
 * Shows one comment or reply row in a cell that is used again for other rows, and sends the
 * requests its buttons start. The page calls the long Init for a live cell, while the short one
 * fills a template to measure height; both run Wire, then Parts, whose level decides which bean
 * the rest works on. Loading replies goes from OnClickMore3 through SendMore and AllCommentDate,
 * and the new rows reach the page by addReplyCallback3. A reply button sends nothing itself: it
 * hands its row to the page, which owns the input line.
 */
using System.Collections;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// One cell of the comment page: a comment part and a reply part, one shown by the bound row. From it the player
/// replies, likes, opens the likes list or the author's page, and on a comment row loads more of its replies.
/// </summary>
public sealed class CommentLabel : MonoBehaviour
{
    public const int MoreReplies = 12057;

    /// <summary>
    /// Holds the row's level, not a number of cells: Parts copies levelReply here and IsComment
    /// compares it with CommentRow.
    /// </summary>
    public int cellCount;
    public AllReplyDate? allDate;
    public Feed1Bean? feed;
    public Comment1Bean? comment2;
    /// <summary>
    /// How many of the comment's replies count as shown. Measuring works with the starting 3;
    /// MoreControl replaces it with the count kept by AllCommentDate.
    /// </summary>
    public int showCount2 = 3;
    public ReplyBean? reply3;
    public Comment1Bean? comment3;
    /// <summary>
    /// The record whose author the photo button opens. It also supplies the work id when the cell
    /// was bound without a feed.
    /// </summary>
    public ReplyBean? replyLocal;
    public AccountBean? accountLocal;
    public List<Comment1Bean>? replyList;
    public Action<ReplyBean, ReplyBean?, CommentLabel, long>? addReplyCallback;
    public Action<List<AllReplyDate>, CommentLabel>? addReplyCallback3;
    public Action? callBack;
    public RectTransform? rect;

    public GameObject? cellGo2, cellGo3;
    public RawImage? rawMainPhoto2, rawFrame2, rawPhoto3, rawFrame3;
    public Text? txtName2, txtInfo2, txtTime2, txtLikeCount2, txtLikeBtn2, moreText;
    public Text? txtName3, txtInfo3, txtTime3, txtLikeCount3, txtLikeBtn3;
    public Button? likeGo2, ReplyGo2, likeListGo2, moreGo3, photo2, likeGo3, replyGo3, likeListGo3, photo3, deleteGo3;
    public Texture2D? texPhoto;
    public GameObject? flickerGo;
    public Animator? anFlicker;

    /// <summary>
    /// The on-demand reply cursor of each comment, shared by the page's cells while its rows live: a recycled cell
    /// pages the comment it shows, never another's from a stale cursor. The page empties it when it rebuilds.
    /// </summary>
    public Dictionary<long, long>? cursors;

    bool wired, liking, loading;

    protected override void Awake() => Wire();

    void Wire()
    {
        // Awake and both Init overloads come here, in whichever order. Without the guard the
        // listeners would be added again and one tap would run its handler twice.
        if (wired) return;
        wired = true;
        rect = (RectTransform)transform;
        likeGo2?.onClick.AddListener(OnClickLike2);
        ReplyGo2?.onClick.AddListener(OnClickReply2);
        likeListGo2?.onClick.AddListener(OnClickLikeList2);
        moreGo3?.onClick.AddListener(OnClickMore3);
        photo2?.onClick.AddListener(OnClickPhoto);
        likeGo3?.onClick.AddListener(OnClickLike3);
        replyGo3?.onClick.AddListener(OnClickReply3);
        likeListGo3?.onClick.AddListener(OnClickLikeList3);
        photo3?.onClick.AddListener(OnClickPhoto);
        // No request deletes a reply: the control stays hidden.
        deleteGo3?.gameObject.SetActive(false);
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    bool IsComment => cellCount == AllReplyDate.CommentRow;

    /// <summary>Binds the cell to a row of the list.</summary>
    public void Init(AllReplyDate allDate, Feed1Bean? feed, Action<ReplyBean, ReplyBean?, CommentLabel, long>? addReplyCallback,
        Action<List<AllReplyDate>, CommentLabel>? addReplyCallback3, Action? callBack)
    {
        Wire();
        this.allDate = allDate;
        this.feed = feed;
        this.addReplyCallback = addReplyCallback;
        this.addReplyCallback3 = addReplyCallback3;
        this.callBack = callBack;
        // A reused cell still carries its last row's state, so the looked-up account, the request
        // locks and a running flash are dropped before the new row shows.
        accountLocal = null;
        liking = loading = false;
        StopFlash();
        // Has to run before IsComment is read, because it sets the cellCount that test looks at.
        Parts(allDate.levelReply);
        if (IsComment)
        {
            comment2 = allDate.comment1Bean;
            // The beans of the other kind are cleared because the click handlers take a null bean
            // as their sign to do nothing.
            reply3 = null;
            comment3 = null;
            var c = comment2!;
            if (txtInfo2 != null) txtInfo2.text = CommentText.Display(c.reply.text);
            likeListGo2?.gameObject.SetActive(c.like > 0);
            ThreadLook.Like(txtLikeBtn2, c.liked);
            if (txtLikeCount2 != null) txtLikeCount2.text = ThreadLook.Count(c.like, capped: false);
            replyLocal = c.reply;
            if (txtTime2 != null) txtTime2.text = ThreadLook.Age(c.reply.time);
            ThreadLook.Author(this, c.reply, txtName2, rawFrame2, rawMainPhoto2, texPhoto);
            MoreControl();
        }
        else
        {
            reply3 = allDate.replyBean;
            comment3 = allDate.comment1Bean;
            comment2 = null;
            var r = reply3!;
            if (txtInfo3 != null) txtInfo3.text = CommentText.Display(r.text);
            likeListGo3?.gameObject.SetActive(r.like > 0);
            ThreadLook.Like(txtLikeBtn3, r.liked);
            if (txtLikeCount3 != null) txtLikeCount3.text = ThreadLook.Count(r.like, capped: false);
            moreGo3?.gameObject.SetActive(false);
            replyLocal = r;
            if (txtTime3 != null) txtTime3.text = ThreadLook.Age(r.time);
            ThreadLook.Author(this, r, txtName3, rawFrame3, rawPhoto3, texPhoto);
        }
    }

    /// <summary>Measuring mode: only what changes the row's height.</summary>
    public void Init(AllReplyDate allDate)
    {
        Wire();
        Parts(allDate.levelReply);
        if (IsComment)
        {
            comment2 = allDate.comment1Bean;
            if (txtInfo2 != null) txtInfo2.text = CommentText.Display(comment2!.reply.text);
            // The button is part of the measurement because it takes up height. With showCount2 at
            // 3, a comment with 5 replies shows it and one with 3 does not.
            moreGo3?.gameObject.SetActive(comment2!.subs > 3 && comment2.subs - showCount2 > 0);
        }
        else
        {
            reply3 = allDate.replyBean;
            if (txtInfo3 != null) txtInfo3.text = CommentText.Display(reply3!.text);
        }
    }

    void Parts(int level)
    {
        cellCount = level;
        if (cellGo2 != null && cellGo2.activeSelf != (level == AllReplyDate.CommentRow)) cellGo2.SetActive(level == AllReplyDate.CommentRow);
        if (cellGo3 != null && cellGo3.activeSelf != (level == AllReplyDate.ReplyRow)) cellGo3.SetActive(level == AllReplyDate.ReplyRow);
    }

    void MoreControl()
    {
        if (comment2 is not { } c) return;
        // Read afresh on each call, since loading replies changes it. With 8 replies and 3 shown,
        // 5 are left and the button appears; with 8 shown none are left and it hides.
        showCount2 = AllCommentDate.Instance.GetCurSubCount(c.replyId);
        int left = c.subs - showCount2;
        if (moreText != null) moreText.text = TextContentMeta.GetText(MoreReplies).Replace("{0}", left.ToString(System.Globalization.CultureInfo.InvariantCulture));
        moreGo3?.gameObject.SetActive(c.subs > 3 && left > 0);
    }

    /// <summary>
    /// A reply row answers false even for its own id, so a search by id finds the comment's cell.
    /// </summary>
    public bool CompareReplyID(long replyID) => IsComment && comment2?.replyId == replyID;

    // ---- replying ----

    public void OnClickReply2()
    {
        Click();
        // The null second argument marks a comment row. OnClickReply3 passes its reply there
        // instead, and the page finds the parent through it.
        if (comment2 is { } c) addReplyCallback?.Invoke(c.reply, null, this, c.replyId);
    }

    public void OnClickReply3()
    {
        Click();
        if (reply3 is { } r) addReplyCallback?.Invoke(r, r, this, r.replyId);
    }

    // ---- likes ----

    long WorksTime => feed?.works.time ?? 0;
    long WorksId => feed?.worksId ?? replyLocal?.worksId ?? 0;

    public void OnClickLike2()
    {
        Click();
        if (liking || comment2 is not { } c || !ReplyEdit.CheckOpen(WorksTime)) return;
        // Taken after the CheckOpen test: a refused tap sends nothing, so no answer would come to
        // release the lock.
        liking = true;
        ReplyEdit.Send(ReplyEdit.LikeComment(WorksId, c.replyId, c.reply.userId, WorksTime), back =>
        {
            liking = false;
            // No readable answer, or state 0, leaves the like as it was. The lock is already
            // released above, so the player can tap again.
            if (this == null || back is null || back.state == 0) return;
            ThreadLook.Liked(1, ref c.liked, ref c.like, txtLikeBtn2, txtLikeCount2, likeListGo2, capped: true);
        }, () => liking = false);
    }

    public void OnClickLike3()
    {
        Click();
        if (liking || reply3 is not { } r || !ReplyEdit.CheckOpen(WorksTime)) return;
        liking = true;
        ReplyEdit.Send(ReplyEdit.LikeReply(WorksId, r.replyId, r.userId, WorksTime), back =>
        {
            liking = false;
            if (this == null || back is null || back.state == 0) return;
            ThreadLook.Liked(1, ref r.liked, ref r.like, txtLikeBtn3, txtLikeCount3, likeListGo3, capped: true);
        }, () => liking = false);
    }

    public void OnClickLikeList2()
    {
        Click();
        if (comment2 is not { } c || !ReplyEdit.CheckOpen(WorksTime)) return;
        // The third argument is 2 for a comment and 3 for a reply; the page passes 1 for the work
        // itself. The callback can raise the stored count but not lower it.
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(WorksId, c.like, 2, n => { if (n > c.like) c.like = n; }, c.replyId, false);
        // On the comment page this hook is SavePanelDate, which stores the page and then cleans
        // it, so it comes after the panel has been given its data.
        callBack?.Invoke();
    }

    public void OnClickLikeList3()
    {
        Click();
        if (reply3 is not { } r || !ReplyEdit.CheckOpen(WorksTime)) return;
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(WorksId, r.like, 3, n => { if (n > r.like) r.like = n; }, r.replyId, false);
        callBack?.Invoke();
    }

    // ---- the author's page ----

    public void OnClickPhoto()
    {
        Click();
        // The player's own photo opens nothing. The looked-up account is put to the same test
        // before the panel opens.
        if (replyLocal is not { } record || record.userId == PlayerData.Instance.UserId) return;
        ThreadLook.LookUp(record.userId, user =>
        {
            if (this == null || user is null) return;
            accountLocal = user;
            if (user.userId == PlayerData.Instance.UserId) return;
            MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(user, null);
            callBack?.Invoke();
        });
    }

    // ---- more replies ----

    public void OnClickMore3()
    {
        Click();
        if (loading || comment2 is not { } c) return;
        // Stays set through the waits and retries of SendMore, so a tap in between cannot start a
        // second chain of requests.
        loading = true;
        SendMore(c, 0);
    }

    /// <summary>
    /// Gives 0 for a comment not paged yet, and for a cell that has no shared dictionary.
    /// </summary>
    long Cursor(long id) => cursors is { } d && d.TryGetValue(id, out long at) ? at : 0;

    void SendMore(Comment1Bean c, int empties)
    {
        // Kind 1 goes with a comment's id and asks for its replies; the page sends kind 0 with the
        // work's id to get comments.
        var ask = ReplyEdit.InfoReply(1, c.replyId, Cursor(c.replyId), AllCommentDate.Instance.lastTime(c.replyId));
        NetWork.Instance?.NetWortRequest("info_reply", WireJson.Serialize(ask), back =>
        {
            if (this == null) return;
            var page = WireJson.TryDeserialize<ReplyListBack>(back?.back, out var b) ? b : null;
            // Returns before the cursor is touched, so the next tap asks for the same page again.
            if (page is null) { loading = false; return; }
            // Stored before the test for an empty page, because a retry reads its cursor from here
            // and would otherwise repeat the page just answered.
            if (cursors != null) cursors[c.replyId] = page.index;
            var models = Comment1Bean.FromList(page.comments);
            if (models.Count == 0)
            {
                // A server that keeps answering empty pages with a cursor is asked at most five times in a row.
                if (page.index > 0 && empties + 1 < CommentUI.EmptyRetries && comment2 == c) StartCoroutine(CommentUI.AfterRepeatWait(() => { if (comment2 == c) SendMore(c, empties + 1); else loading = false; }));
                else
                {
                    loading = false;
                    if (page.index > 0) moreGo3?.gameObject.SetActive(false);
                }
                return;
            }
            loading = false;
            replyList = models.OrderBy(m => m.reply.time).ToList();
            // Has to precede MoreControl, which reads this count back to work out how many replies
            // are left.
            AllCommentDate.Instance.SetCurSubCount(c.replyId, replyList.Count);
            var rows = AllCommentDate.Instance.Split3Date(replyList, c);
            if (comment2 == c) MoreControl();
            addReplyCallback3?.Invoke(rows, this);
        }, _ => { if (this != null) loading = false; });
    }

    // ---- the flash ----

    Coroutine? flash;

    public void InitLabelColor(Action? callback)
    {
        // A flash still running is stopped first, and its callback is then not run.
        StopFlash();
        flickerGo?.SetActive(true);
        anFlicker?.Play("An_Flicker");
        flash = StartCoroutine(FlashThen(callback));
    }

    IEnumerator FlashThen(Action? callback)
    {
        yield return new WaitForSecondsRealtime(2f);
        // Cleared before the callback, so that a new flash started from there keeps its own
        // coroutine in the field.
        flash = null;
        flickerGo?.SetActive(false);
        callback?.Invoke();
    }

    void StopFlash()
    {
        if (flash != null) StopCoroutine(flash);
        flash = null;
        if (flickerGo != null && flickerGo.activeSelf) flickerGo.SetActive(false);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(this);

    /// <summary>
    /// Repeated from OnDisable because an object destroyed while already inactive gets no OnDisable
    /// call at that point.
    /// </summary>
    protected override void OnDestroy() => RemoteTextureManager.Instance?.CancelTask(this);
}
