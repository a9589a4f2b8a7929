namespace Zorb.Game;

/// <summary>
/// The design card a score mail opens for one of its top designs: the room picture, the designer (photo, frame,
/// name), the description, the design's age and its furniture, each cell opening the buy panel. The card shares
/// the design as a watermarked picture while it is younger than 30 days and counts the share once the picture
/// has been written. <see cref="MailDesign"/> serves ordinary missions, <see cref="MailDesignFull"/> full-scene ones.
/// </summary>
public abstract class MailDesignCard : MonoBehaviour
{
    public const int ShareFailReport = 930, ShareFailTitle = 13008, ShareFailMessage = 13009, ShareFailButton = 12001;

    public RawImage? roomImage, frameImg, image_head;
    /// <summary>What a share uses: a readable copy of the score mail's picture until the full one arrives.</summary>
    public Texture2D? shareTex;
    /// <summary>The default photo, shown until the real one arrives.</summary>
    public Texture2D? texPhoto;
    public Text? text_name, text_time, text_shuoming;
    public GameObject? itemPrefab;
    public RectTransform? contentRt;
    public GameObject? loadingGo;
    public RectTransform? bottomImg;
    public Button? btnClose, btnShare;
    public Feed1Bean? f1b;
    public AccountBean? account;

    /// <summary>The copy this card made of the mail's picture; freed once no share of it is still being captured.</summary>
    Texture2D? ownCopy;
    readonly List<Texture2D> retired = new();
    int sharesPending;
    bool wired;

    static PlayerData P => PlayerData.Instance;

    /// <summary>The container of the furniture cells.</summary>
    protected abstract RectTransform? Cells { get; }

    /// <summary>The share picture's layout: full-scene or room.</summary>
    protected abstract bool IsFull { get; }

    protected abstract void Adapt(RateAdaptation shape);

    protected virtual void CellsBuilt() { }

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(CloseBtn);
        btnShare?.onClick.AddListener(Share);
    }

    protected override void OnDisable()
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        pictures.CancelTask(roomImage);
        pictures.CancelTask(image_head);
    }

    protected override void OnDestroy()
    {
        Retire(ownCopy);
        ownCopy = null;
    }

    public void Init(FeedBean feed, StockBean[]? stocks, RawImage? workImg)
    {
        Wire();
        if (RateAdaptation.Instance is { } shape) Adapt(shape);
        if (contentRt != null) contentRt.anchoredPosition = contentRt.anchoredPosition with { Y = 0 };
        f1b = Entry(feed);
        var w = f1b.works;
        account = Designer(w.userId);

        loadingGo?.SetActive(false);
        Retire(ownCopy);
        ownCopy = workImg?.texture is { } shown && shown ? ShareWaterMark.ReadableCopy(shown) : null;
        if (roomImage != null) roomImage.texture = workImg?.texture;
        ShowShareTex(ownCopy);
        var entry = f1b;
        RemoteTextureManager.Instance?.AddWorksPicTask(VoteMgr.WorksPicName(w), roomImage, tex =>
        {
            if (!ReferenceEquals(entry, f1b)) return;
            if (roomImage != null) roomImage.texture = tex;
            ShowShareTex(tex);
            Retire(ownCopy);
            ownCopy = null;
        });

        ShowDesigner(account);
        if (text_shuoming != null) text_shuoming.text = RichText.Escape(w.text ?? "");
        if (text_time != null) text_time.text = ReplyEdit.Age(w.time, NetWork.Timestamp);
        BuildCells(Order(stocks ?? []));
    }

    /// <summary>The works cache's entry of the design; one made from the mail's record when the cache lacks it.</summary>
    static Feed1Bean Entry(FeedBean feed)
    {
        if (DataCache.Instance.GetWorks(feed.worksId) is { } cached) return cached;
        Feed1Bean made;
        try { made = new Feed1Bean(feed); }
        catch (FormatException e)
        {
            Debug.LogWarning($"design card: work {feed.worksId} has an unreadable record ({e.Message})");
            made = new Feed1Bean { worksId = feed.worksId, works = new WorksBean { worksId = feed.worksId } };
        }
        DataCache.Instance.AddWorks(made);
        return made;
    }

    /// <summary>The designer: the player's own summary without a frame, else the player cache's; a stand-in for a missing one.</summary>
    static AccountBean Designer(long userId)
    {
        var p = P;
        if (userId == p.UserId) return new AccountBean { userId = p.UserId, name = p.UserName, head = p.UserPhoto };
        if (DataCache.Instance.GetplayerInfo(userId) is { } cached) return cached;
        Debug.LogOnce("design-card.designer:" + userId, $"design card: designer {userId} is not in the player cache; shown without a name");
        return new AccountBean { userId = userId, name = "", head = "0" };
    }

    void ShowDesigner(AccountBean a)
    {
        if (text_name != null) text_name.text = RichText.Escape(a.name ?? "");
        if (frameImg != null)
        {
            var row = a.frameId > 0 ? PortraitFrameMeta.Get(a.frameId) : null;
            var tex = row is null ? null : GlobalTools.LoadImg("PassPic/" + row.FramePic, ".png");
            frameImg.gameObject.SetActive(tex != null);
            if (tex != null) frameImg.texture = tex;
        }
        VoteMgr.ShowPhoto(image_head, texPhoto);
        if (string.IsNullOrEmpty(a.head) || a.head == "0") return;
        RemoteTextureManager.Instance?.AddPhotoPicTask(a.head, image_head, tex =>
        {
            if (!VoteMgr.IsPlaceholder(tex)) VoteMgr.ShowPhoto(image_head, tex);
        });
    }

    void ShowShareTex(Texture2D? tex)
    {
        shareTex = tex;
        // A share waits until the card shows a picture.
        if (btnShare != null) btnShare.interactable = tex != null;
    }

    /// <summary>Frees a copy once no share is still capturing it.</summary>
    void Retire(Texture2D? copy)
    {
        if (copy is null) return;
        retired.Add(copy);
        if (sharesPending == 0) FreeRetired();
    }

    void FreeRetired()
    {
        foreach (var t in retired) if (t) Destroy(t);
        retired.Clear();
    }

    // ---- furniture ----

    /// <summary>
    /// The catalogue rows of the design's stocks by their type's list order, rows of one order newest id first
    /// (a stable sort); ids without a row are left out and types without a row go last, each logged once.
    /// </summary>
    public static List<FurnitureMeta> Order(IEnumerable<StockBean> stocks)
    {
        var rows = new List<FurnitureMeta>();
        foreach (var s in stocks)
        {
            if (FurnitureMeta.Get(s.id) is { } row) rows.Add(row);
            else Debug.LogOnce("design-card.stock:" + s.id, $"design card: furniture {s.id} has no catalogue row; left out");
        }
        return rows.OrderBy(TypeOrder).ThenByDescending(m => m.FurnitureId).ToList();
    }

    static int TypeOrder(FurnitureMeta m)
    {
        if (FurnitureTypeMeta.Get(m.FurnitureTypeId) is { } type) return type.OrderBy;
        Debug.LogOnce("design-card.type:" + m.FurnitureTypeId, $"design card: furniture type {m.FurnitureTypeId} has no row; its items go last");
        return int.MaxValue;
    }

    void BuildCells(List<FurnitureMeta> rows)
    {
        var parent = Cells;
        if (parent == null || itemPrefab == null) return;
        int i = 0;
        for (; i < rows.Count; i++)
        {
            var cell = i < parent.childCount ? parent.GetChild(i).GetComponent<ModelXiangqing>() : null;
            if (cell == null)
            {
                var go = Instantiate(itemPrefab, parent);
                go.SetActive(true);
                cell = go.GetComponent<ModelXiangqing>();
            }
            cell?.Init(rows[i]);
        }
        // Hidden at once so this frame's layout leaves them out; gone at the end of the frame.
        for (int k = parent.childCount - 1; k >= i; k--)
        {
            var child = parent.GetChild(k).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
        CellsBuilt();
    }

    // ---- buttons ----

    public void CloseBtn()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePopup(gameObject, null, false, true);
    }

    public void Share()
    {
        MusicTool.Instance?.PlaySound();
        if (f1b is null || shareTex is null || !shareTex) return;
        var w = f1b.works;
        if (!ReplyEdit.CheckOpen(w.time)) return;
        if (MainUI.Instance?.GetShareImage() is not { } share) return;
        share.FullScore = true;
        share.TopDesignTitle = GlobalTools.InitTopText(w.type);
        sharesPending++;
        share.Finished += () =>
        {
            sharesPending--;
            if (sharesPending == 0) FreeRetired();
        };
        // Counted once the picture is written and handed over: a share that writes nothing is not counted.
        share.init(IsFull, true, shareTex, account?.name ?? "", VoteMgr.MissionTitle(w.missionId), _ => ShareSend(), false);
    }

    /// <summary>"reply_edit" type 4 for the design; the reply's state is added to the cached share count.</summary>
    public void ShareSend()
    {
        if (f1b is not { } entry) return;
        var w = entry.works;
        ReplyEdit.Send(ReplyEdit.Share(entry.worksId, w.userId, w.time), reply => ShareBack(entry, reply));
    }

    static void ShareBack(Feed1Bean entry, NormalInfoBack? reply)
    {
        if (reply is not null) entry.share += (int)reply.state;
    }

    public void ShareSucceed(string str) => ShareSend();

    public void ShareCancel(string str) { }

    public void ShareFail(string str)
    {
        NetWork.Instance?.SendError(ShareFailReport, "", 1);
        CommonPopupMgr.Instance?.ShowPopup(ShareFailTitle, ShareFailMessage, ShareFailButton);
    }

    // ---- shape ----

    /// <summary>A bar the width of the game, 43/480 of it high.</summary>
    protected static void Bar(RectTransform? bar, int gameWidth)
    {
        if (bar != null) bar.sizeDelta = new Vector2(gameWidth, gameWidth * 43 / 480);
    }
}

/// <summary>The design card of an ordinary mission.</summary>
public sealed class MailDesign : MailDesignCard
{
    public RectTransform? parent;
    public RectTransform? topImg, worksRt, infoRt;

    protected override RectTransform? Cells => parent;
    protected override bool IsFull => false;

    protected override void Adapt(RateAdaptation shape)
    {
        Bar(topImg, shape.GameWidth);
        Bar(bottomImg, shape.GameWidth);
        if (shape.Rate == -1 && worksRt != null)
        {
            worksRt.sizeDelta = new Vector2(1276, 1063);
            worksRt.anchoredPosition = worksRt.anchoredPosition with { X = 20 };
        }
        else if (shape.Rate == 1)
        {
            int c = (shape.GameWidth - RateAdaptation.ReferenceWidth) * 17 / 42;
            if (worksRt != null) worksRt.anchoredPosition = worksRt.anchoredPosition with { X = c };
            if (infoRt != null) infoRt.anchoredPosition = infoRt.anchoredPosition with { X = -c };
        }
    }
}

/// <summary>The design card of a full-scene mission: its scroll content is laid out at once after the cells.</summary>
public sealed class MailDesignFull : MailDesignCard
{
    public RectTransform? parentRT;

    protected override RectTransform? Cells => parentRT;
    protected override bool IsFull => true;

    protected override void Adapt(RateAdaptation shape) => Bar(bottomImg, shape.GameWidth);

    protected override void CellsBuilt()
    {
        if (contentRt != null) LayoutRebuilder.ForceRebuildLayoutImmediate(contentRt);
    }
}
