/*
 * Shows a comment with its replies and lets the player answer, like and look up authors. The page
 * starts through one of two Init overloads: from a notice it measures the rows and scrolls to the
 * reply, and from a saved record it rebuilds the rows and the position without a request.
 * SendOlder and AddCellFunc add replies from the server at the two ends, and Posted adds the
 * player's own. They share replyList and lastNum, which must stay in step with comment.subs.
 * Opening another panel ends in SavePanelDate, which records the page and then empties it.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The reply page: one comment in the header and all its replies below, oldest first, opened from a notice about a
/// reply (scrolled to it and flashed) or restored; replies to the comment or to one of its replies are posted here.
/// </summary>
public sealed class Comment2UI : ThreadList<Comment1Bean, Comment2Cell>
{
    public Feed1Bean? feed;
    public Comment1Bean? comment;
    public AccountBean? account, worksAccount;
    /// <summary>
    /// reply3Id is the reply to scroll to and flash; zero or less means none.
    /// </summary>
    public long commentId, worksId, reply3Id;
    public List<Comment1Bean> replyList = new();
    /// <summary>
    /// The server's index for the next page of older replies, sent back with each such request; -1
    /// hides the more button.
    /// </summary>
    public long point;
    /// <summary>
    /// Older replies that are not loaded yet, as counted on the more button.
    /// </summary>
    public int lastNum;
    public bool init, isMessage;
    /// <summary>
    /// One height per entry of replyList, by the same index, so it holds only for the list as it
    /// was when measured.
    /// </summary>
    public List<float> commHeightList = new();
    public float distancePos;
    public string txt = "";
    public Vector2 position;

    public RawImage? rawPhoto, rawFrame;
    public Text? txtName, txtTime, txtInfo, txtDetail, txtLike, txtLikeCount, txtMore;
    public RectTransform? rectDetail, rectLabel, rectCommentItem;
    public GameObject? moreGo, nullGo, shadowGo;
    public Button? btnInput, likeListGo, btnMore, btnHint, btnReply, btnLike, btnCenter, btnWorks;
    public Comment2Cell? commentItem;
    public Texture2D? texPhoto;

    /// <summary>
    /// Made once in Wire and handed to each cell, so drawing a row creates no new delegates.
    /// </summary>
    Action<ReplyBean>? addReplyHook;
    Action<ReplyBean, Comment2Cell>? deleteHook;
    Action? saveHook;
    bool wired, liking;
    EngineObject? photoOwner;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        addReplyHook = AddReply;
        deleteHook = static (_, _) => { };
        saveHook = SavePanelDate;
        photoOwner = rawPhoto;
        btnMore?.onClick.AddListener(OnClickMore);
        btnPost?.onClick.AddListener(OnClickPost);
        btnHint?.onClick.AddListener(OnClickHint);
        btnReply?.onClick.AddListener(OnClickReply);
        btnLike?.onClick.AddListener(OnClickLike);
        likeListGo?.onClick.AddListener(OnClickLikeList);
        btnCenter?.onClick.AddListener(OnClickCenter);
        btnWorks?.onClick.AddListener(OnClickWorks);
        inpPost?.onValueChanged.AddListener(InputChange);
        btnInput?.onClick.AddListener(OnClickInput);
        commentItem?.gameObject.SetActive(false);
    }

    /// <summary>The opening from a notice: the comment, the replies around the notice's one, and the header's format ({0} the comment's author).</summary>
    public void Init(Feed1Bean feed, Comment1Bean comment, AccountBean? worksAccount, List<Comment1Bean> comments, long replyId, int lastNum, string txt)
    {
        Wire();
        nullGo?.SetActive(true);
        shadowGo?.SetActive(false);
        reply3Id = replyId;
        this.lastNum = lastNum;
        worksId = comment.reply.worksId;
        this.worksAccount = worksAccount;
        commentId = comment.replyId;
        // A sorted copy; the caller's list keeps its order.
        replyList = comments.OrderBy(c => c.reply.time).ToList();
        point = 0;
        // The name is escaped before it goes into the text, so that tags typed in a name are shown
        // and not obeyed.
        this.txt = txt.Replace("{0}", RichText.Escape(comment.reply.name));
        this.feed = feed;
        this.comment = comment;
        account = null;
        init = true;
        nullGo?.SetActive(false);
        Header();
        // With such an id the replies passed in are not used: the list starts empty, lastNum
        // becomes the full count, and the first page comes from the server. No scroll to a reply
        // follows.
        if (commentId <= 1)
        {
            replyList = new List<Comment1Bean>();
            point = 0;
            this.lastNum = comment.subs;
            Clean();
            InitUILoop(replyList);
            SendOlder(0);
            return;
        }
        isMessage = true;
        MoreControl();
        Clean();
        // The heights must be ready before ScrollToNotice, which works out the distance from them.
        Measure();
        ScrollToNotice();
    }

    /// <summary>The restore of a saved page, at the saved position, without a request.</summary>
    public void Init(Vector2 position, bool init, long worksId, string txt, Feed1Bean feed, Comment1Bean comment, List<Comment1Bean> replyList)
    {
        Wire();
        this.worksId = worksId;
        this.feed = feed;
        this.comment = comment;
        this.txt = txt;
        this.replyList = replyList;
        this.position = position;
        this.init = init;
        // Lowered here and raised at the end of Restore, so it stays false through the wait for
        // the frame's end as well.
        MainUI.loadFlag = false;
        Clean();
        // A coroutine needs an active object, so a hidden page restores at once.
        if (isActiveAndEnabled) StartCoroutine(RestoreLater());
        else Restore();
    }

    IEnumerator RestoreLater()
    {
        yield return new WaitForEndOfFrame();
        Restore();
    }

    void Restore()
    {
        shadowGo?.SetActive(false);
        Header();
        // The saved record holds no lastNum, so it is worked out: 12 replies on the server and 5
        // saved leave 7.
        lastNum = comment!.subs - replyList.Count;
        MoreControl();
        InitUILoop(replyList);
        if (ContentRt != null) ContentRt.anchoredPosition = position;
        MainUI.loadFlag = true;
        GlobalTools.DebugLog($"replies: restored {replyList.Count} replies", 1);
    }

    void Header()
    {
        var c = comment!;
        if (txtDetail != null) txtDetail.text = txt;
        if (txtName != null) txtName.text = RichText.Escape(c.reply.name);
        if (txtInfo != null) txtInfo.text = CommentText.Display(c.reply.text);
        likeListGo?.gameObject.SetActive(c.like > 0);
        ThreadLook.Like(txtLike, c.liked);
        if (txtLikeCount != null) txtLikeCount.text = ThreadLook.Count(c.like, capped: true);
        ThreadLook.Frame(rawFrame, c.reply.frameId);
        ThreadLook.Photo(photoOwner!, rawPhoto, texPhoto, c.reply.head);
        if (txtTime != null) txtTime.text = ThreadLook.Age(c.reply.time);
        MeasureHeader();
    }

    void MoreControl()
    {
        if (txtMore != null) txtMore.text = TextContentMeta.GetText(CommentLabel.MoreReplies).Replace("{0}", lastNum.ToString(CultureInfo.InvariantCulture));
        // Hidden when nothing is left, and also when point is -1, even if lastNum still counts
        // replies that did not come.
        moreGo?.SetActive(lastNum > 0 && point >= 0);
    }

    // ---- older and newer replies ----

    public void OnClickMore()
    {
        Click();
        SendOlder(0);
    }

    /// <summary>
    /// empties counts the empty pages received in a row; a tap on the more button starts it at 0.
    /// </summary>
    void SendOlder(int empties)
    {
        if (comment is null) return;
        // An empty list gives 0, where Min alone would throw.
        long earliest = replyList.Select(r => r.reply.time).DefaultIfEmpty(0).Min();
        NetWork.Instance?.NetWortRequest("info_reply", WireJson.Serialize(ReplyEdit.InfoReply(1, comment.reply.replyId, point, earliest)), back =>
        {
            if (this == null || !WireJson.TryDeserialize<ReplyListBack>(back?.back, out var page) || page is null) return;
            point = page.index;
            var models = Comment1Bean.FromList(page.comments);
            if (models.Count == 0)
            {
                // An empty page with an index above 0 leads to the same request after a wait; a
                // page whose records were malformed counts as empty too. After EmptyRetries such
                // answers in a row point becomes -1 and the button goes.
                if (page.index > 0 && empties + 1 < CommentUI.EmptyRetries) StartCoroutine(CommentUI.AfterRepeatWait(() => SendOlder(empties + 1)));
                else if (page.index > 0) point = -1;
                MoreControl();
                return;
            }
            replyList.AddRange(models);
            lastNum -= models.Count;
            replyList = replyList.OrderBy(r => r.reply.time).ToList();
            MoreControl();
            // Typed text survives the rebuild when it answers the comment itself; with a reply as
            // the target, both the target and the text are dropped.
            Clean(keepText: addReply is null);
            InitUILoop(replyList);
            init = false;
        });
    }

    bool askingNewer;

    protected override void AddCellFunc(List<Comment1Bean> list)
    {
        replyList = list;
        // Loaded and older replies together are compared with the total: 6 loaded, 4 older and 12
        // in all leave 2 newer ones, so they are asked for. At 12 of 12 nothing is sent, and one
        // request runs at a time.
        if (comment is null || askingNewer || lastNum + list.Count >= comment.subs) return;
        long latest = list.Select(r => r.reply.time).DefaultIfEmpty(0).Max();
        askingNewer = true;
        NetWork.Instance?.NetWortRequest("info_newreply", WireJson.Serialize(ReplyEdit.NewReplies(worksId, comment.replyId, latest)), back =>
        {
            askingNewer = false;
            if (this == null || !WireJson.TryDeserialize<ReplyListBack>(back?.back, out var page) || page is null) return;
            var models = Comment1Bean.FromList(page.comments);
            if (models.Count == 0) return;
            // The list passed in by the base is extended in place, while replyList becomes a
            // sorted copy of it.
            list.AddRange(models);
            replyList = list.OrderBy(r => r.reply.time).ToList();
            IsAdd = true;
        }, _ => askingNewer = false);
    }

    // ---- a notice's reply ----

    void Measure()
    {
        commHeightList.Clear();
        if (commentItem == null) return;
        commentItem.gameObject.SetActive(true);
        var rt = rectCommentItem ?? (RectTransform)commentItem.transform;
        foreach (var r in replyList)
        {
            commentItem.Init(r.reply);
            // Without the forced rebuild, the height read next could still belong to the previous
            // text.
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            commHeightList.Add(LayoutUtility.GetPreferredHeight(rt));
        }
        commentItem.gameObject.SetActive(false);
    }

    void ScrollToNotice()
    {
        // Earlier scrolling is stopped first, or it would go on moving the list against the new
        // scroll.
        SpeedinessStop();
        if (ScrollRt != null) ScrollRt.velocity = Vector2.Zero;
        InitUILoop(replyList);
        if (reply3Id <= 0) return;
        float top = (rectDetail != null ? rectDetail.rect.height : 0) + (rectLabel != null ? rectLabel.rect.height : 0);
        distancePos = CommentTool.Instance.Find3Position(reply3Id, top, replyList, commHeightList);
        shadowGo?.SetActive(true);
        // The target's cell may not exist until the list has scrolled to it, so it is searched for
        // after the scroll. With no distance to go, it is taken by its index at once.
        if (distancePos > 0)
            SpeedinessStart(distancePos, () => Wait(0.1f, () => Flash(LiveCells().FirstOrDefault(c => c.CompareReplyID(reply3Id)))));
        else Flash(FindPosCell(CommentTool.Instance.Target3Index(reply3Id, replyList))?.GetComponent<Comment2Cell>());
    }

    void Flash(Comment2Cell? cell)
    {
        if (cell != null) cell.InitLabelColor(() => shadowGo?.SetActive(false));
        else shadowGo?.SetActive(false);
    }

    IEnumerable<Comment2Cell> LiveCells()
    {
        foreach (var rt in GetShowCell())
            if (ListParts.Live(rt)?.GetComponent<Comment2Cell>() is { } c) yield return c;
    }

    // ---- targets ----

    public void AddReply(ReplyBean reply1) => TargetReply(reply1);

    /// <summary>The comment's own reply button: the next post answers the comment.</summary>
    public void OnClickReply()
    {
        Click();
        // OnClickPost reads a null target as an answer to the comment itself.
        addReply = null;
        SetInput("");
        Hint(TextContentMeta.GetText(CommentUI.ReplyToOwn));
    }

    // ---- posting ----

    public void OnClickPost()
    {
        if (posting || comment is not { } c || inpPost == null || GlobalTools.IsBanned()) return;
        if (!ReplyEdit.CheckOpen(feed?.works.time ?? 0)) return;
        string typed = GlobalTools.FilterEmoji(inpPost.text);
        var target = addReply;
        // Without a target the text goes as typed, blanks included.
        string text = target is null ? typed : CommentUI.PostText(typed, target);
        if (text.Trim().Length == 0) return;
        // The filtered text goes back into the box without waking the listener; InputChange is
        // called by hand below, once posting is set.
        inpPost.SetTextWithoutNotify(text);
        long worksAuthor = feed?.works.userId ?? worksAccount?.userId ?? 0;
        var send = target is null
            ? ReplyEdit.Reply(c.reply.worksId, c.replyId, c.reply.userId, worksAuthor, text)
            : ReplyEdit.ReplyToReply(c.reply.worksId, c.replyId, c.reply.userId, target.replyId, target.userId, text);
        posting = true;
        InputChange(text);
        ReplyEdit.Send(send, back => Posted(back, text), () => Failed("no reply"));
    }

    void Posted(NormalInfoBack? back, string text)
    {
        if (this == null) return;
        posting = false;
        // A positive state is the new reply's id, used for the row below; zero, a negative state
        // or no answer is a failure.
        if (back is null || back.state <= 0)
        {
            Failed(back is null ? "no readable reply" : $"state {back.state}");
            return;
        }
        var p = PlayerData.Instance;
        var bean = new ReplyBean
        {
            replyId = back.state, worksId = comment!.reply.worksId, parentId = comment.replyId, userId = p.UserId, time = NetWork.Timestamp,
            text = text, name = p.UserName, head = p.UserPhoto, frameId = p.UserFrame,
        };
        replyList = AddLoop(new Comment1Bean { replyId = back.state, subs = 0, reply = bean });
        // The total grows with the list, so AddCellFunc does not ask for the player's own reply: 8
        // loaded, 4 older and 12 in all become 9, 4 and 13.
        comment.subs += 1;
        if (feed != null) feed.all += 1;
        Click();
        DropTarget("");
        p.TaskAddNum(6, 1);
        GuideMgr.Instance?.LightHint(CommentUI.Posted);
        GlobalTools.DebugLog($"replies: posted {bean.replyId} under {bean.parentId}", 1);
    }

    void Failed(string why) => FailPost("replies", why);

    // ---- the comment's like, likes, author, thread ----

    public void OnClickLike()
    {
        Click();
        if (liking || comment is not { } c) return;
        liking = true;
        ReplyEdit.Send(ReplyEdit.LikeComment(worksId, c.replyId, c.reply.userId, feed?.works.time ?? 0), back =>
        {
            liking = false;
            if (this == null || back is null || back.state == 0) return;
            ThreadLook.Liked(back.state, ref c.liked, ref c.like, txtLike, txtLikeCount, likeListGo, capped: true);
        }, () => liking = false);
    }

    public void OnClickLikeList()
    {
        Click();
        if (comment is not { } c || !ReplyEdit.CheckOpen(feed?.works.time ?? 0)) return;
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(worksId, c.like, 2, n => { if (n > c.like) c.like = n; }, c.replyId, false);
        SavePanelDate();
    }

    public void OnClickCenter()
    {
        Click();
        if (comment is not { } c) return;
        // account is empty until a look-up has answered, so a first tap asks for the author and
        // later taps open the panel directly.
        if (account != null && account.userId != PlayerData.Instance.UserId)
        {
            MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(account, null);
            SavePanelDate();
            return;
        }
        if (c.reply.userId == PlayerData.Instance.UserId) return;
        ThreadLook.LookUp(c.reply.userId, user =>
        {
            if (this == null || user is null) return;
            account = user;
            MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(user, null);
            SavePanelDate();
        });
    }

    /// <summary>The whole thread on the comment page.</summary>
    public void OnClickWorks()
    {
        Click();
        if (feed is null) return;
        MainUI.Instance?.ShowPanel<CommentMgr>()?.commentUI?.Init(feed, worksAccount, null, false);
        SavePanelDate();
    }

    // ---- back navigation ----

    public void SavePanelDate()
    {
        if (comment is null) return;
        // The position is read here, before Clean empties the page. txt is the header's line as
        // Init built it, not the text in the input box.
        MainUI.Instance?.RecordPanelDate(typeof(Comment2Mgr), ContentRt?.anchoredPosition ?? Vector2.Zero, new Comment2PanelDate
        {
            init = init, txt = txt, feed = feed is null ? null : GlobalTools.DeepCopy(feed), worksID = worksId,
            comment = GlobalTools.DeepCopy(comment), replyList = GlobalTools.DeepCopy(replyList),
        });
        Clean();
    }

    public void Clean() => Clean(keepText: false);

    void Clean(bool keepText)
    {
        DropTarget(keepText ? inpPost?.text ?? "" : "");
        CleanCell();
    }

    protected override RectTransform CreateCellFunc(Comment1Bean row, RectTransform parent, RectTransform? cell)
    {
        var rt = MakeCell(parent, cell);
        // The row goes in twice: its reply is what the cell shows, and the row itself is the model
        // that keeps the likes.
        rt.GetComponent<Comment2Cell>()?.Init(row.reply, feed, row, addReplyHook, deleteHook, saveHook);
        return rt;
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(photoOwner);
}
