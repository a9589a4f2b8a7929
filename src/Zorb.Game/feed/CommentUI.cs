/*
 * Runs one comment thread from opening to posting. A fresh opening requests its comments, a notice
 * brings them along, and a restored page brings finished rows. replyListComment keeps the comments
 * in time order, AllCommentDate splits them into comment and reply rows, and CreateCellFunc binds
 * a CommentLabel to a row. Cells call back through the hooks set in Wire to pick a reply target,
 * insert loaded replies or save the page. AllCommentDate is a shared instance that Clean empties,
 * so rows have to be split again or handed to it after a Clean before they are shown.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The comment page: a work's or article's header, its whole thread as comment and reply rows, older comments on
/// demand and newer ones at the end, and the input line that posts a comment or a reply to the chosen row.
/// </summary>
public sealed class CommentUI : ThreadList<AllReplyDate, CommentLabel>
{
    public const int MoreComments = 11403, ReplyTo = 11090, ReplyToOwn = 11183, Posted = 14016, PostFailed = 14088;
    public const float HintRaise = 60;
    /// <summary>An empty page with a cursor is asked again at most this many times in a row.</summary>
    public const int EmptyRetries = 5;
    /// <summary>The same face asked again sooner than this (game time) is dropped by the request queue's repeat filter.</summary>
    public const float RepeatWait = 0.55f;

    /// <summary>Runs <paramref name="then"/> once the repeat filter lets the same face through again.</summary>
    public static IEnumerator AfterRepeatWait(Action then)
    {
        // Counts game time, the clock RepeatWait is given in; a real-time wait could end too early
        // while the game runs slowed.
        yield return new WaitForSeconds(RepeatWait);
        then();
    }

    public Feed1Bean? feed;
    public AccountBean? account;
    /// <summary>The opener's refresh of its comment count (the list's own callback is the scroll's arrival).</summary>
    public new Action? callback;
    public bool isArticle;
    /// <summary>
    /// Tells the shared Init that a notice has already supplied the comments: the notice opening
    /// puts the work's id here, and a value above 1 skips the first request. ScrollToNotice and
    /// Clean set it back to 0.
    /// </summary>
    public long feedId;
    public List<Comment1Bean> replyListComment = new();
    public List<AllReplyDate> replyList = new();
    /// <summary>
    /// Cursor sent with the next request for older comments and replaced by each page's index. It
    /// becomes -1 when the retries on empty pages run out, which hides the more button.
    /// </summary>
    public long point;
    /// <summary>
    /// Older comments still to be loaded. It starts at the work's comment count and falls with each
    /// page: 40 comments and a first page of 10 leave 30.
    /// </summary>
    public int lastNum;
    /// <summary>
    /// True from a fresh opening until the first page of comments arrives. Here it is just kept,
    /// saved and restored with the page.
    /// </summary>
    public bool init;
    public long reply2ID;
    /// <summary>
    /// The parent of the tapped reply when a reply row is answered, null when a comment row is.
    /// OnClickPost chooses the kind of request by it.
    /// </summary>
    public ReplyBean? replyParent;
    public Action<ReplyBean, ReplyBean, Comment1Bean>? addCallback;
    public CommentLabel? rect;
    /// <summary>
    /// Id of the row whose reply button was tapped. ShowsTapped uses it to tell whether the
    /// remembered cell still shows that row.
    /// </summary>
    public long clickID;
    /// <summary>
    /// Both say where a new row belongs: subCount is its offset from the tapped cell, addReplyIndex
    /// its index in replyList.
    /// </summary>
    public int subCount, addReplyIndex;
    /// <summary>
    /// One height per row, in the order of replyList. CommentTool adds them up by row index, so a
    /// missing entry would shift the distances after it.
    /// </summary>
    public List<float> commHeightList = new();
    public float distancePos;
    public Texture2D? shareTex;
    public Vector2 position;

    public RawImage? rawPhoto, rawFrame, rawWorks, rawArticle;
    public Text? txtName, txtTime, txtInfo, txtLikeLabel, txtShareLabel, txtMore;
    public LayoutElement? worksLe;
    public RectTransform? rectWorks;
    public GameObject? loadingGo, topGo, loading2Go, userGo, textGo, worksGo, articleGo, likeLabelGo, shareLabelGo, moreGo, shadowGo;
    public Button? btnInput, btnMore, btnHint, btnWorks, btnLikeList, btnShareList, btnAuthor;
    public CommentLabel? commentCell;
    public RectTransform? rectCell2, rectCell3;
    public Texture2D? texPhoto;

    /// <summary>The on-demand reply cursor of each comment while the rows live.</summary>
    readonly Dictionary<long, long> cursors = new();
    Action<ReplyBean, ReplyBean?, CommentLabel, long>? addReplyHook;
    Action<List<AllReplyDate>, CommentLabel>? addReply3Hook;
    Action? saveHook;
    bool wired, askingNewer;
    /// <summary>
    /// Each header picture has an owner of its own, so cancelling one load leaves the other two
    /// running.
    /// </summary>
    EngineObject? worksOwner, articleOwner, authorOwner;

    protected override void Awake() => Wire();

    void Wire()
    {
        // The openings call this as well as Awake, since a page can be given its data before Awake
        // has run. The guard keeps the listeners from being added twice.
        if (wired) return;
        wired = true;
        addReplyHook = AddReply;
        addReply3Hook = AddReply3;
        saveHook = SavePanelDate;
        worksOwner = rawWorks;
        articleOwner = rawArticle;
        authorOwner = rawPhoto;
        btnMore?.onClick.AddListener(OnClickMore);
        btnPost?.onClick.AddListener(OnClickPost);
        btnHint?.onClick.AddListener(OnClickHint);
        btnWorks?.onClick.AddListener(OnClickWorks);
        btnLikeList?.onClick.AddListener(OnClickLikeList);
        btnShareList?.onClick.AddListener(OnClickShareList);
        btnAuthor?.onClick.AddListener(OnClickAuthor);
        inpPost?.onValueChanged.AddListener(InputChange);
        btnInput?.onClick.AddListener(OnClickInput);
        commentCell?.gameObject.SetActive(false);
    }

    long Now => NetWork.Timestamp;

    // ---- opening ----

    /// <summary>A fresh opening from a feed card or an article.</summary>
    public void Init(Feed1Bean feed, AccountBean? account, Action? callback, bool isArticle)
    {
        Wire();
        this.feed = feed;
        this.account = account;
        this.callback = callback;
        this.isArticle = isArticle;
        moreGo?.SetActive(false);
        shadowGo?.SetActive(false);
        Labels();
        init = true;
        Header();
        // True when the notice overload has just set the id. The comments are then in
        // replyListComment, so they are split, measured and scrolled to without a request.
        if (feedId > 1)
        {
            MoreControl();
            // Comes before SplitDate, because it empties AllCommentDate. It also sets feedId back
            // to 0.
            Clean(keepText: false);
            replyList = AllCommentDate.Instance.SplitDate(replyListComment, false);
            Measure();
            ScrollToNotice();
            return;
        }
        replyList = new List<AllReplyDate>();
        replyListComment = new List<Comment1Bean>();
        point = 0;
        // Nothing is loaded yet, so the whole comment count is still to come.
        lastNum = feed.reply;
        AllCommentDate.Instance.Clean();
        // The list starts with no rows, and OlderBack starts it again once the first page is in.
        InitUILoop(replyList);
        SendOlder(0);
    }

    /// <summary>The opening from a message notice: the comments around the notice's one already loaded.</summary>
    public void Init(Feed1Bean feed, AccountBean? account, List<Comment1Bean> comments, long replyId, int lastNum)
    {
        Wire();
        shadowGo?.SetActive(false);
        loadingGo?.SetActive(true);
        if (rawWorks != null) rawWorks.texture = null;
        moreGo?.SetActive(false);
        likeLabelGo?.SetActive(false);
        shareLabelGo?.SetActive(false);
        topGo?.SetActive(false);
        foreach (var t in new[] { txtName, txtTime, txtInfo }) if (t != null) t.text = "";
        if (rawPhoto != null) rawPhoto.texture = texPhoto;
        replyList = new List<AllReplyDate>();
        replyListComment = comments.OrderBy(c => c.reply.time).ToList();
        reply2ID = replyId;
        this.lastNum = lastNum;
        point = 0;
        // Set just before the shared Init, which takes its notice branch by it.
        feedId = feed.worksId;
        Init(feed, account, null, false);
    }

    /// <summary>The restore of a saved page: its rows at the saved position, without a request.</summary>
    public void Init(bool init, long point, bool isArticle, Feed1Bean feed, List<AllReplyDate> replyList, Vector2 position, AccountBean? account)
    {
        Wire();
        this.replyList = replyList;
        this.point = point;
        this.feed = feed;
        this.account = account;
        this.position = position;
        this.init = init;
        this.isArticle = isArticle;
        // Cleared before Clean below, which would otherwise run the previous opener's refresh.
        callback = null;
        MainUI.loadFlag = false;
        Clean(keepText: false);
        Header();
        shadowGo?.SetActive(false);
        // Worked out from the rows instead of saved: 40 comments with 25 comment rows restored
        // leave 15 to load.
        lastNum = feed.reply - CommentRows(replyList);
        replyListComment = replyList.Where(r => r.levelReply == AllReplyDate.CommentRow && r.comment1Bean != null).Select(r => r.comment1Bean!).ToList();
        MoreControl();
        // Hands the saved rows to AllCommentDate, which the Clean above has emptied; later
        // insertions work on what it holds.
        AllCommentDate.Instance.Init(replyList);
        InitUILoop(replyList);
        // Set after the list has been started on the rows, and with the height alone: the sideways
        // offset is put at 0.
        if (ContentRt != null) ContentRt.anchoredPosition = new Vector2(0, position.Y);
        // A coroutine cannot start on an inactive object, so a hidden page finishes at once.
        // Either way loadFlag goes back to true.
        if (isActiveAndEnabled) StartCoroutine(AfterRestore());
        else FinishRestore();
    }

    IEnumerator AfterRestore()
    {
        yield return new WaitForEndOfFrame();
        FinishRestore();
    }

    void FinishRestore()
    {
        Labels();
        MainUI.loadFlag = true;
        GlobalTools.DebugLog($"comments: restored {replyList.Count} rows", 1);
    }

    static int CommentRows(List<AllReplyDate> rows) => rows.Count(r => r.levelReply == AllReplyDate.CommentRow);

    void Labels()
    {
        if (feed is null) return;
        likeLabelGo?.SetActive(feed.like > 0);
        shareLabelGo?.SetActive(feed.share > 0);
        if (txtLikeLabel != null) txtLikeLabel.text = Counter(feed.like, LikeUI.Singular, LikeUI.Plural);
        if (txtShareLabel != null) txtShareLabel.text = Counter(feed.share, 11354, 11355);
    }

    /// <summary>
    /// 1 takes the singular text and 999 is still written out, while 1000 becomes 999+. A count of
    /// 0 would take the plural, but Labels hides its label.
    /// </summary>
    static string Counter(int n, int singular, int plural) => n > 999
        ? "999+ " + TextContentMeta.GetText(plural)
        : string.Format(CultureInfo.InvariantCulture, "{0} {1}", n, TextContentMeta.GetText(n == 1 ? singular : plural));

    // ---- the header ----

    void Header()
    {
        if (isArticle) ArticleHeader();
        else WorkHeader();
        // Measured last, after the branch above has switched the header's parts on or off and set
        // their sizes.
        MeasureHeader();
    }

    void WorkHeader()
    {
        var works = feed!.works;
        userGo?.SetActive(true);
        textGo?.SetActive(true);
        worksGo?.SetActive(true);
        articleGo?.SetActive(false);
        loadingGo?.SetActive(true);
        // Cancelled before the new request, so that a picture asked for by an earlier opening does
        // not land in this header.
        RemoteTextureManager.Instance?.CancelTask(worksOwner);
        // Made transparent as well as emptied, since an image without a texture would be drawn as
        // a plain white block.
        if (rawWorks != null) { rawWorks.texture = null; rawWorks.color = new Color(1, 1, 1, 0); }
        var mission = MissionMeta.Get(works.missionId);
        // A work without mission data or scenes counts as tall. Otherwise the first scene decides:
        // 29999 gives the 378-high picture in a 420 slot, 30000 the 256-high one in 296.
        bool tall = mission is not { Scene.Length: > 0 } || mission.Scene[0] < 30000;
        if (worksLe != null) worksLe.preferredHeight = tall ? 420 : 296;
        if (rectWorks != null) rectWorks.sizeDelta = tall ? new Vector2(453, 378) : new Vector2(453, 256);
        RemoteTextureManager.Instance?.AddWorksPicTask(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", works.userId, works.missionId), worksOwner, tex =>
        {
            if (this == null || rawWorks == null) return;
            loadingGo?.SetActive(false);
            rawWorks.texture = tex;
            rawWorks.color = Color.white;
            shareTex = tex;
        });
        topGo?.SetActive(works.badge == 1);
        if (txtInfo != null) txtInfo.text = RichText.Escape(works.text);
        // Without an account the header shows the player's own name, frame and photo.
        if (account != null)
        {
            if (txtName != null) txtName.text = RichText.Escape(account.name);
            ThreadLook.Frame(rawFrame, account.frameId);
            ThreadLook.Photo(authorOwner!, rawPhoto, texPhoto, account.head);
        }
        else
        {
            var p = PlayerData.Instance;
            if (txtName != null) txtName.text = RichText.Escape(p.UserName);
            ThreadLook.Frame(rawFrame, p.UserFrame);
            ThreadLook.Photo(authorOwner!, rawPhoto, texPhoto, p.UserPhoto);
        }
        if (txtTime != null) txtTime.text = ThreadLook.Age(works.time);
    }

    void ArticleHeader()
    {
        userGo?.SetActive(false);
        textGo?.SetActive(false);
        worksGo?.SetActive(false);
        articleGo?.SetActive(true);
        loading2Go?.SetActive(true);
        RemoteTextureManager.Instance?.CancelTask(articleOwner);
        if (rawArticle != null) rawArticle.texture = null;
        RemoteTextureManager.Instance?.AddArticlesPicTask(feed!.worksId.ToString(CultureInfo.InvariantCulture), articleOwner, tex =>
        {
            if (this == null || rawArticle == null) return;
            loading2Go?.SetActive(false);
            rawArticle.texture = tex;
        });
    }

    void MoreControl()
    {
        if (txtMore != null) txtMore.text = TextContentMeta.GetText(MoreComments);
        // Two conditions: comments are left by count, and the cursor has not been given up with
        // -1.
        moreGo?.SetActive(lastNum > 0 && point >= 0);
    }

    // ---- older and newer comments ----

    public void OnClickMore()
    {
        Click();
        SendOlder(0);
    }

    void SendOlder(int empties)
    {
        if (feed is null) return;
        // The earliest comment time in the rows goes along with the cursor. DefaultIfEmpty makes
        // it 0 for an empty list, on which Min would throw.
        long earliest = replyList.Where(r => r.comment1Bean != null).Select(r => r.comment1Bean!.reply.time).DefaultIfEmpty(0).Min();
        var ask = ReplyEdit.InfoReply(0, feed.worksId, point, earliest);
        NetWork.Instance?.NetWortRequest("info_reply", WireJson.Serialize(ask), back => OlderBack(back, empties));
    }

    void OlderBack(BackBean? back, int empties)
    {
        if (this == null) return;
        // A failed or unreadable page leaves the cursor, the count and the rows as they were, so
        // asking again repeats the same request.
        if (!WireJson.TryDeserialize<ReplyListBack>(back?.back, out var page) || page is null)
        {
            GlobalTools.DebugLog("comments: an older page did not arrive", 1);
            return;
        }
        // Taken over before the test for an empty page, so a retry goes on from the new cursor.
        point = page.index;
        var models = Comment1Bean.FromList(page.comments);
        if (models.Count == 0)
        {
            // empties counts the empty pages before this one. It runs from 0 to 4, so the fifth
            // empty page in a row ends the chain and sets the cursor to -1.
            if (page.index > 0 && empties + 1 < EmptyRetries) StartCoroutine(AfterRepeatWait(() => SendOlder(empties + 1)));
            else if (page.index > 0) point = -1;
            MoreControl();
            return;
        }
        replyListComment.AddRange(models);
        lastNum -= models.Count;
        replyListComment = replyListComment.OrderBy(c => c.reply.time).ToList();
        MoreControl();
        // The typed text stays when it answers no one; with a target its row is rebuilt and the text would post as a comment.
        Clean(keepText: addReply is null);
        // The cells and AllCommentDate were just emptied, so the rows are built again from all
        // comments and not from the new page alone.
        replyList = AllCommentDate.Instance.SplitDate(replyListComment, false);
        InitUILoop(replyList);
        init = false;
        GlobalTools.DebugLog($"comments: {replyListComment.Count} comments, {replyList.Count} rows, cursor {point}", 1);
    }

    protected override void AddCellFunc(List<AllReplyDate> rows)
    {
        replyList = rows;
        // Asks when the work has more comments than the rows and the older ones still to load
        // account for. With 25 rows and 15 to load, a count of 40 asks nothing and 41 does.
        if (feed is null || askingNewer || lastNum + CommentRows(rows) >= feed.reply) return;
        // The latest comment's own time: a posted reply's time would skip comments posted before it.
        long latest = rows.Where(r => r.levelReply == AllReplyDate.CommentRow).Select(r => r.replyBean?.time ?? 0).DefaultIfEmpty(0).Max();
        askingNewer = true;
        NetWork.Instance?.NetWortRequest("info_newreply", WireJson.Serialize(ReplyEdit.NewComments(feed.worksId, latest)), back =>
        {
            askingNewer = false;
            if (this == null || !WireJson.TryDeserialize<ReplyListBack>(back?.back, out var page) || page is null) return;
            var models = Comment1Bean.FromList(page.comments);
            if (models.Count == 0) return;
            // lastNum stays as it is: it counts older comments still to load, and these newer ones
            // were not part of it.
            replyListComment.AddRange(models);
            replyListComment = replyListComment.OrderBy(c => c.reply.time).ToList();
            replyList = AllCommentDate.Instance.SplitDate(replyListComment, true);
            ChangeMyCell(replyList);
            IsAdd = true;
        }, _ => askingNewer = false);
    }

    // ---- a notice's comment ----

    void Measure()
    {
        commHeightList.Clear();
        if (commentCell == null) return;
        // The template has to be active while it is measured, because layout leaves out inactive
        // objects.
        commentCell.gameObject.SetActive(true);
        foreach (var row in replyList)
        {
            // The measuring Init does not ask AllCommentDate for the count, so the template is put
            // back to 3 before each row.
            commentCell.showCount2 = 3;
            commentCell.Init(row);
            var part = row.levelReply == AllReplyDate.CommentRow ? rectCell2 : rectCell3;
            if (part != null) LayoutRebuilder.ForceRebuildLayoutImmediate(part);
            // A missing part still adds a 0, which keeps the heights in step with the rows.
            commHeightList.Add(part != null ? LayoutUtility.GetPreferredHeight(part) : 0);
        }
        commentCell.gameObject.SetActive(false);
    }

    void ScrollToNotice()
    {
        // Any scroll still under way, driven or by inertia, is stopped first, so that it cannot
        // move the list away from the target.
        SpeedinessStop();
        if (ScrollRt != null) ScrollRt.velocity = Vector2.Zero;
        InitUILoop(replyList);
        feedId = 0;
        if (reply2ID <= 0) return;
        // With rows 200 high, a comment at index 4 with 2 replies ends at row 6: 1400, plus a 378
        // header, less the 840 view, gives a scroll of 938.
        distancePos = CommentTool.Instance.Find2Position(reply2ID, rectWorks != null ? rectWorks.rect.height : 0, replyList, commHeightList);
        shadowGo?.SetActive(true);
        if (distancePos > 0)
        {
            SpeedinessStart(distancePos, () => Wait(0.1f, () =>
            {
                // Looked up after the scroll and a short wait, because the cell that shows the
                // comment may not have been bound to it before.
                var cell = LiveLabels().FirstOrDefault(l => l.CompareReplyID(reply2ID));
                if (cell != null) cell.InitLabelColor(() => shadowGo?.SetActive(false));
                else shadowGo?.SetActive(false);
            }));
        }
        else
        {
            // Nothing to scroll: the comment is already in view, so its cell is taken by row index
            // and flashes at once.
            int at = CommentTool.Instance.Target2Index(reply2ID, replyList);
            var cell = FindPosCell(at)?.GetComponent<CommentLabel>();
            if (cell != null) cell.InitLabelColor(() => shadowGo?.SetActive(false));
            else shadowGo?.SetActive(false);
        }
    }

    IEnumerable<CommentLabel> LiveLabels()
    {
        foreach (var rt in GetShowCell())
            if (ListParts.Live(rt)?.GetComponent<CommentLabel>() is { } l) yield return l;
    }

    // ---- the reply target ----

    /// <summary>A row's reply button: <paramref name="ReplyParent"/> is the tapped reply for a reply row, none for a comment row.</summary>
    public void AddReply(ReplyBean reply1, ReplyBean? ReplyParent, CommentLabel rect, long ClickID)
    {
        // A reply row's parent is looked up by parentId. If no row is found this stays null, and
        // the post then goes out as a direct reply to the target.
        replyParent = ReplyParent is null ? null : AllCommentDate.Instance.findData(ReplyParent.parentId)?.replyBean;
        this.rect = rect;
        addCallback = AddFinish;
        clickID = ClickID;
        TargetReply(reply1);
    }

    protected override void DropTarget(string text)
    {
        // Both belong to the target the base drops. Left in place, they would tie the next post to
        // a row that is no longer chosen.
        replyParent = null;
        addCallback = null;
        base.DropTarget(text);
    }

    // ---- posting ----

    public void OnClickPost()
    {
        if (posting || feed is null || inpPost == null || GlobalTools.IsBanned()) return;
        if (!isArticle && !ReplyEdit.CheckOpen(feed.works.time)) return;
        string typed = GlobalTools.FilterEmoji(inpPost.text);
        string text = PostText(typed, addReply);
        if (text.Length == 0) return;
        // Puts the text as it will be sent into the input line without raising its change event;
        // InputChange is called by hand below, once posting is set.
        inpPost.SetTextWithoutNotify(text);
        // Kept in locals because the fields can change before the answer arrives.
        var target = addReply;
        var parent = replyParent;
        // Three forms: without a target a comment on the work; with a target alone a reply to it;
        // with a parent too, a reply to a reply. Answering reply 101 under comment 100 sends 100
        // as the parent and 101 as the target.
        ReplyInfoSend send = target is null
            ? ReplyEdit.Comment(feed.worksId, feed.works.userId, text)
            : parent is null
                ? ReplyEdit.Reply(target.worksId, target.replyId, target.userId, feed.works.userId, text)
                : ReplyEdit.ReplyToReply(target.worksId, parent.replyId, parent.userId, target.replyId, target.userId, text);
        posting = true;
        InputChange(text);
        ReplyEdit.Send(send, back => Posted_(back, text, target, parent), () => PostFailed_("no reply"));
    }

    /// <summary>
    /// The text a post carries: with a target whose name the text still begins with, the name is cut off, the rest
    /// trimmed and the reply prefix put in front unless the target is the player's own; otherwise the text trimmed.
    /// </summary>
    public static string PostText(string typed, ReplyBean? target)
    {
        if (target is null) return typed.Trim();
        var p = PlayerData.Instance;
        bool own = target.userId == p.UserId;
        string name = own ? p.UserName : target.name;
        // Typing "Max hi" to a target named Max gives the prefix for Max and then "hi"; typing
        // just "Max" gives an empty text, which is not sent. The length test is needed because
        // every text starts with an empty name.
        if (name.Length > 0 && typed.StartsWith(name, StringComparison.Ordinal))
        {
            string rest = typed[name.Length..].Trim();
            if (rest.Length == 0) return "";
            return own ? rest : CommentText.ReplyPrefix(name) + rest;
        }
        return typed.Trim();
    }

    void Posted_(NormalInfoBack? back, string text, ReplyBean? target, ReplyBean? parent)
    {
        if (this == null) return;
        posting = false;
        // A positive state is the id of the new comment or reply, used below as replyId; 0 or less
        // is a failure.
        if (back is null || back.state <= 0)
        {
            PostFailed_(back is null ? "no readable reply" : $"state {back.state}");
            return;
        }
        var p = PlayerData.Instance;
        // The new row is built from the player's own data, so it appears without another request.
        // Its parent is the comment when a reply was answered, the target otherwise, and 0 for a
        // comment.
        var bean = new ReplyBean
        {
            replyId = back.state, worksId = feed!.worksId, parentId = parent?.replyId ?? target?.replyId ?? 0,
            userId = p.UserId, time = Now, text = text, name = p.UserName, head = p.UserPhoto, frameId = p.UserFrame,
        };
        var model = new Comment1Bean { replyId = back.state, subs = 0, reply = bean };
        if (target != null && addCallback != null)
        {
            addCallback(bean, parent ?? target, model);
            feed.all += 1;
        }
        else
        {
            var row = new AllReplyDate { levelReply = AllReplyDate.CommentRow, comment1Bean = model, replyBean = bean, time2 = bean.time };
            replyListComment.Add(model);
            replyList = AddLoop(row);
            AllCommentDate.Instance.Init(replyList);
            feed.all += 1;
            // Raised for a comment but not for a reply, because AddCellFunc compares this count
            // with the comment rows. The total in all rises for both.
            feed.reply += 1;
        }
        Click();
        // Has to follow the insertion above, because it clears addCallback and replyParent.
        DropTarget("");
        p.TaskAddNum(6, 1);
        GuideMgr.Instance?.LightHint(Posted);
        GlobalTools.DebugLog($"comments: posted {bean.replyId} under {bean.parentId}", 1);
    }

    void PostFailed_(string why) => FailPost("comments", why);

    // ---- insertions ----

    /// <summary>A posted reply's row goes under its comment; the cells from it on are bound again.</summary>
    public void AddFinish(ReplyBean bean, ReplyBean bean2, Comment1Bean comment3)
    {
        // time2 takes the time of the record the reply was filed under, and time3 the reply's own.
        var row = new AllReplyDate { levelReply = AllReplyDate.ReplyRow, comment1Bean = comment3, replyBean = bean, time2 = bean2.time, time3 = bean.time };
        replyList = AllCommentDate.Instance.Add3Date(row);
        subCount = AllCommentDate.Instance.InitSubCount(clickID, bean.parentId);
        addReplyIndex = AllCommentDate.Instance.replyIndex;
        // The cells can be patched in place if the tapped cell still shows its row; otherwise its
        // position says nothing about the new row, and the list starts again.
        if (rect == null || !ShowsTapped(rect)) Restart();
        else Rebind(2);
    }

    /// <summary>
    /// Being in the list is not enough, since a reused cell may by now show another row; its bound
    /// row must also carry the tapped id.
    /// </summary>
    bool ShowsTapped(CommentLabel cell) =>
        FindLabelIndex((RectTransform)cell.transform) >= 0 && cell.allDate is { } d
        && (d.replyBean?.replyId == clickID || d.comment1Bean?.replyId == clickID);

    /// <summary>Replies of a comment loaded on demand go directly below its row.</summary>
    public void AddReply3(List<AllReplyDate> commentList, CommentLabel rect)
    {
        this.rect = rect;
        if (commentList.Count == 0) return;
        replyList = AllCommentDate.Instance.Add3Date(commentList);
        // Read right after the insertion, which sets it to the place of the first new row.
        addReplyIndex = AllCommentDate.Instance.replyIndex;
        if (FindLabelIndex((RectTransform)rect.transform) < 0) Restart();
        else Rebind(3);
    }

    /// <summary>The tapped row left the pool: the list starts again on the rows, at the place it stood.</summary>
    void Restart()
    {
        float at = ContentRtAnchoredPos;
        InitUILoop(replyList);
        ContentRtAnchoredPos = at;
    }

    void Rebind(int kind)
    {
        // Cell position of the first new row: directly below the tapped cell for loaded replies,
        // subCount further on for a posted one.
        int first = FindLabelIndex((RectTransform)rect!.transform) + (kind == 2 ? subCount : 1);
        ChangeStart(false);
        ChangeMyCell(replyList);
        // Highest cell position to bind: one less than the grid holds and at most 9. Eight rows of
        // one column give 7.
        int last = Math.Max(0, Math.Min(9, RowNum * Math.Max(1, ColumnNum) - 1));
        // Cell position and row index advance together. With first at 3 and addReplyIndex at 14,
        // cell 3 gets row 14 and cell 4 gets row 15, so the rows pushed down are bound again as
        // well.
        for (int pos = first, row = addReplyIndex; pos <= last && row < replyList.Count; pos++, row++)
        {
            var cells = GetShowCell();
            var existing = pos < cells.Count ? ListParts.Live(cells[pos]) : null;
            var cell = CreateCellFunc(replyList[row], ContentRt!, existing);
            AddShowCell(cell, pos);
            ListParts.Rebuild(cell);
        }
        ChangeStart(true);
    }

    // ---- lists, photo, author ----

    public void OnClickLikeList()
    {
        Click();
        if (feed is not { } f || (!isArticle && !ReplyEdit.CheckOpen(f.works.time))) return;
        // Kind 1 is the work's own list. Its callback can raise the count but not lower it.
        MainUI.Instance?.ShowPanel<LikePanelMgr>()?.Init(f.worksId, f.like, 1, n => { if (n > f.like) f.like = n; }, 0, isArticle);
        SavePanelDate();
    }

    public void OnClickShareList()
    {
        Click();
        if (feed is not { } f || (!isArticle && !ReplyEdit.CheckOpen(f.works.time))) return;
        MainUI.Instance?.ShowPanel<SharePanelMgr>()?.Init(f.worksId, f.share, n => { if (n > f.share) f.share = n; }, isArticle);
        SavePanelDate();
    }

    public void OnClickWorks()
    {
        Click();
        if (feed is null || isArticle) return;
        // The popup receives SavePanelDate to call for itself, whereas the panels opened elsewhere
        // have the page saved at once.
        MainUI.Instance?.ShowPopup<PhotoPanelMgr>()?.Init(feed, account, rawWorks?.texture as Texture2D, shareTex, SavePanelDate);
    }

    public void OnClickAuthor()
    {
        Click();
        // A missing account stands for the player's own work, as in the header, and the player's
        // own page is not opened from here.
        if (account is null || account.userId == PlayerData.Instance.UserId) return;
        MainUI.Instance?.ShowPanel<UserCenterMgr>()?.Init(account, null);
        SavePanelDate();
    }

    // ---- back navigation ----

    public void SavePanelDate()
    {
        if (feed is null) return;
        // Saved as deep copies, so later changes to the live feed, account and rows do not reach
        // the stored page.
        MainUI.Instance?.RecordPanelDate(typeof(CommentMgr), ContentRt?.anchoredPosition ?? Vector2.Zero, new CommentPanelDate
        {
            init = init, point = point, isArticle = isArticle, feed = GlobalTools.DeepCopy(feed),
            account = account is null ? null : GlobalTools.DeepCopy(account), replyList = GlobalTools.DeepCopy(replyList),
        });
        Clean(keepText: false);
    }

    /// <summary>Empties the page: the opener's count refreshed, the input and target dropped, the cells destroyed, the rows dropped.</summary>
    public void Clean() => Clean(keepText: false);

    void Clean(bool keepText)
    {
        if (callback != null && MainUI.Instance?.IsFirstCenter == true) callback();
        feedId = 0;
        DropTarget(keepText ? inpPost?.text ?? "" : "");
        // The cells hold this same dictionary, so it is emptied and not replaced. The next rows
        // then page their replies from the start.
        cursors.Clear();
        CleanCell();
        AllCommentDate.Instance.Clean();
    }

    // ---- the list ----

    protected override RectTransform CreateCellFunc(AllReplyDate row, RectTransform parent, RectTransform? cell)
    {
        var rt = MakeCell(parent, cell);
        if (rt.GetComponent<CommentLabel>() is { } label)
        {
            label.cursors = cursors;
            // The page's save goes in as the cell's callBack, so a panel opened from a row stores
            // the page just as one opened from the header does.
            label.Init(row, feed, addReplyHook, addReply3Hook, saveHook);
        }
        return rt;
    }

    protected override void OnDisable()
    {
        // Stops the header's three pictures under their own owners; the cells cancel theirs in
        // their own OnDisable.
        RemoteTextureManager.Instance?.CancelTask(worksOwner);
        RemoteTextureManager.Instance?.CancelTask(articleOwner);
        RemoteTextureManager.Instance?.CancelTask(authorOwner);
    }
}
