namespace Zorb.Game;

/// <summary>
/// One notice row of the messages tab: who acted (photo and frame of one of them, up to two names and the others'
/// count), the kind's icon and the age, bold and accent while unread. A tap marks it read on this device and opens the
/// comment or reply page with the thread the server hands back.
/// </summary>
public sealed class MessageCell : MonoBehaviour
{
    public static readonly Color TimeRead = new(74 / 255f, 74 / 255f, 74 / 255f, 1), TimeUnread = new(2 / 255f, 190 / 255f, 196 / 255f, 1);
    public const string Face = "notice_edit";

    public RawImage? rawPhoto, rawFrame;
    public Texture2D? texPhoto;
    public Image? imgType;
    public Text? txtMsg, txtTime;
    public Button? btnSkip;
    public Sprite? sprComment, sprCommentGray, sprLike, sprLikeGray, sprShare, sprShareGray;
    public Image? sprMessage;
    public Sprite? messageWhite, messageGray;
    public FontStyle fontBold = FontStyle.Bold, fontRegular = FontStyle.Normal;

    public MsgNewBean? msg;
    public int nameNum;
    public long replyId;
    public int lastNum;
    public string txtDetail = "";
    public string authorName = "";
    public Feed1Bean? feed;
    public AccountBean? account;
    public Comment1Bean? comment;
    public List<Comment1Bean> comments = new();

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnSkip?.onClick.AddListener(OnClickLictener);
    }

    public void Init(MsgNewBean msg)
    {
        Wire();
        this.msg = msg;
        nameNum = msg.ids?.Count ?? 0;
        authorName = msg.authorName ?? "";
        ThreadLook.Frame(rawFrame, msg.frameId);
        ThreadLook.Photo(this, rawPhoto, texPhoto, msg.head);
        Draw();
        if (txtTime != null) txtTime.text = MessageLook.Age(msg.time, NetWork.Timestamp);
    }

    /// <summary>The look of the notice's state, its icon, the reply page's header and the message with the names in their read colour.</summary>
    void Draw()
    {
        var m = msg!;
        bool read = m.state != 0;
        if (sprMessage != null) sprMessage.sprite = read ? messageGray : messageWhite;
        if (txtTime != null)
        {
            txtTime.color = read ? TimeRead : TimeUnread;
            txtTime.fontStyle = read ? fontRegular : fontBold;
        }
        if (txtMsg != null) txtMsg.fontStyle = read ? fontRegular : fontBold;
        if (imgType != null)
            imgType.sprite = MessageLook.KindOf(m).icon switch
            {
                MessageLook.Icon.Like => read ? sprLikeGray : sprLike,
                MessageLook.Icon.Share => read ? sprShareGray : sprShare,
                _ => read ? sprCommentGray : sprComment,
            };
        txtDetail = MessageLook.Detail(m);
        if (txtMsg != null) txtMsg.text = MessageLook.Message(m, DataCache.Instance.GetReadState(m), FitName);
    }

    /// <summary>A name cut to the row's name width by the message font's advances.</summary>
    string FitName(string name)
    {
        var text = txtMsg!;
        var font = text.fontAsset;
        return font is null ? name : NameFitting.Fit(name, MessageLook.NameWidth,
            c => font.GetCharacterInfo(c, out var info, text.fontSize, text.fontStyle) ? info.advance : 0f);
    }

    public void OnClickLictener()
    {
        if (msg is not { } m) return;
        MusicTool.Instance?.PlaySound();
        DataCache.Instance.SetReadState(m);
        var p = PlayerData.Instance;
        p.MsgTime = p.MsgTime;
        // Redrawn now: by the time the thread arrives this row may show another notice.
        Draw();
        var kind = MessageLook.KindOf(m);
        string detail = txtDetail;
        GlobalTools.DebugLog($"messages: notice {m.type} opened", 1);
        NetWork.Instance?.NetWortRequest(Face, WireJson.Serialize(new NormalInfoSend { value = 0, msg = m.sign ?? "" }),
            back => Opened(back, kind, detail));
    }

    internal void Opened(BackBean? back, MessageLook.Kind kind, string detail)
    {
        // The hub closed while the thread was on its way: nothing opens over the screen below.
        if (this == null) return;
        if (!WireJson.TryDeserialize<NoticeEditBack>(back?.back, out var edit) || edit.feed is null)
        {
            GlobalTools.DebugLog("messages: the notice's thread is gone; nothing opens", 1);
            return;
        }
        Feed1Bean work;
        try { work = new Feed1Bean(edit.feed); }
        catch (FormatException e)
        {
            GlobalTools.DebugLog($"messages: the notice's work is not readable ({e.Message}); nothing opens", 1);
            return;
        }
        replyId = edit.replyId;
        lastNum = edit.num;
        feed = work;
        comments = Comment1Bean.FromList(edit.comments);
        account = edit.account is { userId: not 0 } a ? a : null;
        comment = null;
        if (kind.replyPage && edit.comment is { } c)
        {
            try { comment = new Comment1Bean(c); }
            catch (FormatException e) { GlobalTools.DebugLog($"messages: the notice's comment is not readable ({e.Message})", 1); }
        }
        if (!ReplyEdit.CheckOpen(work.works.time)) return;
        var ui = MainUI.Instance;
        if (comment is { } opened)
            ui?.ShowPanel<Comment2Mgr>()?.Init(work, opened, account, comments, replyId, lastNum, detail);
        else
            ui?.ShowPanel<CommentMgr>()?.Init(work, account, comments, replyId, lastNum);
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(this);
}
