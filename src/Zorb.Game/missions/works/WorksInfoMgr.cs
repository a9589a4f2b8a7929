/*
 * Fills a stacked panel with one design work, and can be refilled for another work without being
 * rebuilt. Init is the entry point: it stores the feed entry and the author's account, sizes the
 * layout, then starts the loads of picture, grade, author photo and furniture, whose callbacks
 * fill the views as results come in. Furniture goes from FillFurniture through Order to
 * BuildCells, which refills the WorksInfoCell children already in the list. OnClickShare works
 * from the state Init left behind, so it shares nothing before a feed is set. The Skip and Back
 * methods choose the visible closing button and drop the cells.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The details of one design work, a stacked panel: the picture, description, grade, age and author, and the
/// furniture used in it. The furniture list and the settled score are written into the shared entry, so each
/// is fetched at most once per cached work.
/// </summary>
public sealed class WorksInfoMgr : MonoBehaviour, IPanelUIBase
{
    public const int HelpFaqId = 10901;
    /// <summary>
    /// These sizes hang together: a picture 680 high plus the 10 margin above and below gives a
    /// card of 700, the author column's height, and the block adds 42 more, 742. The full-scene set
    /// is the same sum from 459: 479 and 521. Change one and the others must follow.
    /// </summary>
    public const int NormalBlockHeight = 742, FullBlockHeight = 521;
    public static readonly Vector2 NormalPicture = new(816, 680), FullPicture = new(816, 459);
    public static readonly Vector2 NormalAuthor = new(493, 700), FullAuthor = new(493, 479);
    const float PictureMargin = 10;

    /// <summary>
    /// The entry is shared, not a copy for this panel: the stock list and the share count are
    /// written back into it.
    /// </summary>
    public Feed1Bean? feed;
    public AccountBean? account;
    /// <summary>
    /// Null from Init until the work's picture arrives, so a share tapped before then hands over no
    /// picture.
    /// </summary>
    public Texture2D? shareTex;
    public int Rate;

    public Button? btnClose, btnBack, btnShare, btnHelp;
    public RawImage? workPicture, userPhoto, userFrame;
    public Texture2D? defaultPhoto;
    public Text? txtName, txtTime, txtGrade, txtInfo, txtInfoFull;
    public Image? gradeImage;
    public Sprite? waitingSprite, starSprite;
    public RectTransform? listParent, scrollContent;
    public GameObject? cellTemplate;
    public GameObject? loading;
    public LayoutElement? workLayout;
    public RectTransform? authorRt, panelRt;
    /// <summary>
    /// Guards the listeners: Awake and Init both call Wire, whichever comes first, and a second
    /// pass would make each tap act twice.
    /// </summary>
    bool wired;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        Wire();
        Rate = RateAdaptation.Instance?.Rate ?? 0;
        if (panelRt != null) panelRt.sizeDelta = panelRt.sizeDelta with { X = Rate == 1 ? 1532 : 1438 };
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickLeftCLose);
        btnShare?.onClick.AddListener(OnClickShare);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    protected override void OnDisable()
    {
        // Stops pictures still on their way from landing in a panel that is no longer shown.
        if (RemoteTextureManager.Instance is not { } pictures) return;
        pictures.CancelTask(workPicture);
        pictures.CancelTask(userPhoto);
    }

    public void Init(Feed1Bean feed, AccountBean? account)
    {
        Wire();
        this.feed = feed;
        this.account = account;
        var w = feed.works;
        // A full scene has the shorter, wider picture and its own description text, so this one
        // flag picks the block height, picture size, author size and text below.
        bool isFull = VoteMgr.IsFullScene(w);
        if (workLayout != null) workLayout.preferredHeight = isFull ? FullBlockHeight : NormalBlockHeight;
        if (workPicture != null)
        {
            var size = isFull ? FullPicture : NormalPicture;
            workPicture.rectTransform.sizeDelta = size;
            // The picture's card follows it, with its margin all round.
            if (workPicture.transform.parent is RectTransform card) card.sizeDelta = size + new Vector2(2 * PictureMargin, 2 * PictureMargin);
        }
        if (authorRt != null) authorRt.sizeDelta = isFull ? FullAuthor : NormalAuthor;
        txtInfo?.gameObject.SetActive(!isFull);
        txtInfoFull?.gameObject.SetActive(isFull);
        var description = isFull ? txtInfoFull : txtInfo;
        if (description != null) description.text = RichText.Escape(w.text);
        // The scroll position outlives a refill, so without this a new work would open where the
        // last one was left.
        if (scrollContent != null) scrollContent.anchoredPosition = scrollContent.anchoredPosition with { Y = 0 };

        loading?.SetActive(true);
        // The last work's picture and share texture are cleared before the new request, so neither
        // can be seen or shared under the new work while it loads.
        shareTex = null;
        if (workPicture != null) workPicture.texture = null;
        // The default photo goes in first and stays unless FillAuthor's request brings a real one.
        VoteMgr.ShowPhoto(userPhoto, defaultPhoto);
        RemoteTextureManager.Instance?.AddWorksPicTask(VoteMgr.WorksPicName(w), workPicture, tex =>
        {
            loading?.SetActive(false);
            if (workPicture != null) workPicture.texture = tex;
            shareTex = tex;
        });

        // The grade comes through a callback because the score may have to be fetched first; the
        // star flag only chooses the sprite, while the text is shown as given.
        WorkGrade.Show(feed, (star, text) =>
        {
            if (gradeImage != null)
            {
                gradeImage.gameObject.SetActive(true);
                gradeImage.sprite = star ? starSprite : waitingSprite;
            }
            if (txtGrade != null) txtGrade.text = text;
        });

        if (txtTime != null) txtTime.text = ReplyEdit.Age(w.time, NetWork.Timestamp);
        FillAuthor();
        FillFurniture(w);
    }

    /// <summary>
    /// False for a missing account as well as for the player's own, so both show the local player's
    /// name, photo and frame. It also proves the account is not null where FillAuthor uses it.
    /// </summary>
    bool ShowsOther => account is not null && account.userId != P.UserId;

    void FillAuthor()
    {
        var p = P;
        string name = ShowsOther ? account!.name : p.UserName;
        string head = ShowsOther ? account!.head : p.UserPhoto;
        int frameId = ShowsOther ? account!.frameId : p.UserFrame;
        if (txtName != null) txtName.text = RichText.Escape(name);
        if (userFrame != null)
        {
            // The frame is hidden in three cases: an id of 0 or less, an id without a row, and a
            // row whose picture does not load. Hiding matters because the view may still hold the
            // last author's frame.
            var row = frameId > 0 ? PortraitFrameMeta.Get(frameId) : null;
            var tex = row is null ? null : GlobalTools.LoadImg("PassPic/" + row.FramePic, ".png");
            userFrame.gameObject.SetActive(tex != null);
            if (tex != null) userFrame.texture = tex;
        }
        RemoteTextureManager.Instance?.AddPhotoPicTask(head, userPhoto, tex =>
        {
            // A placeholder result is ignored, which leaves the default photo set by Init.
            if (!VoteMgr.IsPlaceholder(tex)) VoteMgr.ShowPhoto(userPhoto, tex);
        });
    }

    void FillFurniture(WorksBean w)
    {
        // Only a list with items counts as cached. A null or empty one is requested again each
        // time the work is opened.
        if (w.stockList is { Length: > 0 })
        {
            BuildCells(w.stockList);
            return;
        }
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = w.worksId.ToString(CultureInfo.InvariantCulture) });
        NetWork.Instance?.NetWortRequest("info_stocks", request, back =>
        {
            // The reply is stored in the work it was asked for, even if the panel has moved on; a
            // failed or unreadable reply leaves the list as it was.
            if (back is not null && WireJson.TryDeserialize<StockListBack>(back.back, out var list) && list.stocks is { } stocks) w.stockList = stocks;
            // Cells are built only if the panel still shows this work, since Init may have run for
            // another while the request was out. With no list, an empty one is built, which
            // removes the previous work's cells.
            if (ReferenceEquals(feed?.works, w)) BuildCells(w.stockList ?? []);
        });
    }

    /// <summary>The furniture rows of a work's stocks, by their type's list order, then newest id first; ids without a row are left out.</summary>
    public static List<FurnitureMeta> Order(IEnumerable<StockBean> stocks) =>
        stocks.Select(s => FurnitureMeta.Get(s.id)).OfType<FurnitureMeta>()
            .OrderBy(m => FurnitureTypeMeta.Get(m.FurnitureTypeId)?.OrderBy ?? 0)
            .ThenByDescending(m => m.FurnitureId)
            .ToList();

    void BuildCells(IEnumerable<StockBean> stocks)
    {
        if (listParent == null || cellTemplate == null) return;
        var rows = Order(stocks);
        int i = 0;
        for (; i < rows.Count; i++)
        {
            // Existing children are refilled by position and new ones made only past the end. With
            // 8 children and 5 rows, cells 0 to 4 are refilled and 7, 6 and 5 are destroyed below.
            var cell = i < listParent.childCount ? listParent.GetChild(i).GetComponent<WorksInfoCell>() : null;
            if (cell == null)
            {
                var go = Instantiate(cellTemplate, listParent);
                go.SetActive(true);
                cell = go.GetComponent<WorksInfoCell>();
            }
            cell?.Init(rows[i]);
        }
        for (int k = listParent.childCount - 1; k >= i; k--) Destroy(listParent.GetChild(k).gameObject);
    }

    /// <summary>What a work's share picture shows of its score.</summary>
    public readonly record struct Marks(bool HasScore, bool FullScore, string? Score, string? TopTitle);

    /// <summary>
    /// While voting runs, no score; after it, the full-score mark at five stars (with the top-design caption for a
    /// recommended entry, and with <paramref name="captionTopDesign"/> for a top design too), else the stars as "0.00".
    /// </summary>
    public static Marks ShareMarks(Feed1Bean feed, long now, bool captionTopDesign = false)
    {
        var w = feed.works;
        // A remaining time of null, zero or less counts as voting over; only a positive one holds
        // the score back.
        if (WorkScore.VoteTimeRemaining(w, now) is > 0) return new Marks(false, false, null, null);
        if (!WorkScore.IsFullScore(w.score)) return new Marks(true, false, WorkScore.FormatScore(w.score), null);
        return new Marks(true, true, null, feed.isSystem || (captionTopDesign && w.badge == 1) ? GlobalTools.InitTopText(w.type) : null);
    }

    // ---- stacked panel ----

    public void SkipShow(bool isBack) => ShowClose(isBack);
    public void SkipHide() { }
    public void BackShow(bool isBack) => ShowClose(isBack);

    public void BackHide()
    {
        // The cells are dropped on leaving by the back path; the next Init builds them anew from
        // the template.
        if (listParent == null) return;
        for (int k = listParent.childCount - 1; k >= 0; k--) Destroy(listParent.GetChild(k).gameObject);
    }

    void ShowClose(bool isBack)
    {
        // Exactly one of the two buttons is visible, and both hide the panel in the same way.
        btnClose?.gameObject.SetActive(!isBack);
        btnBack?.gameObject.SetActive(isBack);
    }

    // ---- buttons ----

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickLeftCLose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickHelp() => MainUI.Instance?.ShowFaq(HelpFaqId);

    public void OnClickShare()
    {
        MusicTool.Instance?.PlaySound();
        if (feed is null) return;
        var w = feed.works;
        // Checked before anything is prepared, so a work that does not pass is never handed to the
        // share image.
        if (!ReplyEdit.CheckOpen(w.time)) return;
        var share = MainUI.Instance?.GetShareImage();
        string designer = account?.name ?? P.UserName;
        string title = VoteMgr.MissionTitle(w.missionId);
        bool isFull = VoteMgr.IsFullScene(w);
        if (share is not null)
        {
            // The marks must be set before init is called, as they are not among its arguments.
            var marks = ShareMarks(feed, NetWork.Timestamp);
            if (marks.FullScore) share.FullScore = true;
            if (marks.TopTitle is { } top) share.TopDesignTitle = top;
            if (marks.Score is { } score) share.WorkScore = score;
            // Counted once the picture is written and handed over: a share that writes nothing is not counted.
            var shown = feed;
            share.init(isFull, marks.HasScore, shareTex, designer, title, _ => ReplyEdit.Send(ReplyEdit.Share(shown.worksId, w.userId, w.time), reply =>
            {
                // The count grows by the reply's state value, and a missing reply leaves it
                // unchanged.
                if (reply is not null) shown.share += (int)reply.state;
            }), false);
        }
    }
}
