/*
 * Shows one reply and handles its taps. The full Init binds the cell to a row's data and redraws
 * it, so one cell can serve one row after another, while the short Init only sets the text for
 * measuring. Likes go to the server and come back into the row's model; taps that open another
 * panel then run callback, which lets the page save itself. InitLabelColor flashes the cell for
 * two seconds and reports the end.
 */
using System.Collections;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>One reply row of the reply page: author, text, age, its likes, and the reply button that makes it the target.</summary>
public sealed class Comment2Cell : MonoBehaviour
{
    public ReplyBean? reply;
    /// <summary>
    /// The row's own model, not the comment in the page's header: it holds this reply's like count
    /// and whether the player liked it.
    /// </summary>
    public Comment1Bean? comment;
    public Feed1Bean? feed;
    /// <summary>
    /// Null for the player's own reply; for others the cached author, or the one OnClickPhoto has
    /// looked up.
    /// </summary>
    public AccountBean? account;
    public Action<ReplyBean>? addReplyCallback;
    public Action<ReplyBean, Comment2Cell>? delReplyCallback;
    public Action? callback;

    public RawImage? rawPhoto, rawFrame;
    public Text? txtName, txtInfo, txtTime, txtLikeCount, txtLikeBtn;
    public Button? likeGo, replyGo, likeListGo, photoGo, deleteGo;
    public GameObject? flickerGo;
    public Animator? anFlicker;
    public Texture2D? texPhoto;

    bool wired, liking;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        likeGo?.onClick.AddListener(OnClickLike);
        replyGo?.onClick.AddListener(OnClickReply);
        likeListGo?.onClick.AddListener(OnClickLikeList);
        photoGo?.onClick.AddListener(OnClickPhoto);
        // No request deletes a reply: the control stays hidden.
        deleteGo?.gameObject.SetActive(false);
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    public void Init(ReplyBean reply, Feed1Bean? feed, Comment1Bean comment, Action<ReplyBean>? addReplyCallback,
        Action<ReplyBean, Comment2Cell>? delReplyCallback, Action? callback)
    {
        Wire();
        this.reply = reply;
        this.feed = feed;
        this.comment = comment;
        this.addReplyCallback = addReplyCallback;
        this.delReplyCallback = delReplyCallback;
        this.callback = callback;
        // A cell bound to a new row must not carry over the old row's pending like or its flash.
        liking = false;
        StopFlash();
        account = reply.userId == PlayerData.Instance.UserId ? null : DataCache.Instance.GetplayerInfo(reply.userId);
        if (txtInfo != null) txtInfo.text = CommentText.Display(reply.text);
        likeListGo?.gameObject.SetActive(comment.like > 0);
        ThreadLook.Like(txtLikeBtn, comment.liked);
        if (txtLikeCount != null) txtLikeCount.text = ThreadLook.Count(comment.like, capped: false);
        if (txtTime != null) txtTime.text = ThreadLook.Age(reply.time);
        ThreadLook.Author(this, reply, txtName, rawFrame, rawPhoto, texPhoto);
    }

    /// <summary>Measuring mode: the text only.</summary>
    public void Init(ReplyBean reply)
    {
        Wire();
        // Must show the text the same way as the full Init, or the heights measured with it would
        // not fit the real rows.
        if (txtInfo != null) txtInfo.text = CommentText.Display(reply.text);
    }

    /// <summary>
    /// False while the cell has no reply, because null does not equal a number.
    /// </summary>
    public bool CompareReplyID(long replyID) => reply?.replyId == replyID;

    public void OnClickReply()
    {
        Click();
        if (reply != null) addReplyCallback?.Invoke(reply);
    }

    public void OnClickDelete()
    {
        Click();
        if (reply != null) delReplyCallback?.Invoke(reply, this);
    }

    public void OnClickLike()
    {
        Click();
        if (liking || reply is not { } r || comment is not { } c) return;
        liking = true;
        ReplyEdit.Send(ReplyEdit.LikeReply(r.worksId, r.replyId, r.userId, feed?.works.time ?? 0), back =>
        {
            liking = false;
            if (this == null || back is null || back.state == 0) return;
            // Both values are passed by reference, so a change lands in the row's model and is
            // there when the row is drawn again.
            ThreadLook.Liked(back.state, ref c.liked, ref c.like, txtLikeBtn, txtLikeCount, likeListGo, capped: false);
        }, () => liking = false);
    }

    public void OnClickLikeList()
    {
        Click();
        if (reply is not { } r || comment is not { } c || !ReplyEdit.CheckOpen(feed?.works.time ?? 0)) return;
        // The count is only raised: with 5 stored, 7 from the panel is taken and 3 is ignored.
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(r.worksId, c.like, 3, n => { if (n > c.like) c.like = n; }, r.replyId, false);
        callback?.Invoke();
    }

    public void OnClickPhoto()
    {
        Click();
        if (reply is not { } r) return;
        // A known author opens at once, the player's own photo does nothing, and an unknown author
        // is looked up first, then remembered for the next tap.
        if (account != null && account.userId != PlayerData.Instance.UserId)
        {
            MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(account, null);
            callback?.Invoke();
            return;
        }
        if (r.userId == PlayerData.Instance.UserId) return;
        ThreadLook.LookUp(r.userId, user =>
        {
            if (this == null || user is null) return;
            account = user;
            MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(user, null);
            callback?.Invoke();
        });
    }

    Coroutine? flash;

    public void InitLabelColor(Action? done)
    {
        StopFlash();
        flickerGo?.SetActive(true);
        anFlicker?.Play("An_Flicker");
        flash = StartCoroutine(FlashThen(done));
    }

    IEnumerator FlashThen(Action? done)
    {
        yield return new WaitForSecondsRealtime(2f);
        // Cleared before done runs, so that a StopFlash called from there does not try to stop
        // this coroutine.
        flash = null;
        flickerGo?.SetActive(false);
        done?.Invoke();
    }

    /// <summary>
    /// Ends a running flash early; its done is not called then.
    /// </summary>
    void StopFlash()
    {
        if (flash != null) StopCoroutine(flash);
        flash = null;
        if (flickerGo != null && flickerGo.activeSelf) flickerGo.SetActive(false);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(this);

    protected override void OnDestroy() => RemoteTextureManager.Instance?.CancelTask(this);
}
