/*
 * Shows a system mail as a column of cloned templates and settles its reward with the server. Init
 * has SystemMailBlocks.Build work out the page, clones a template for each block and sends the
 * claim; the reply comes back later through ClaimAnswered, which opens the view and applies the
 * reward. The clones, the row being filled and the tile count are shared state that Clear resets.
 * Init itself does not clear, so CancelLoad has to run before the view is given another mail.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The system mail view: a scrolling page of blocks chosen by the mail type (<see cref="SystemMailBlocks"/>),
/// built hidden while the claim ("mail_edit" {0, mailId}) goes out on every opening. Only the claim's
/// reply opens it; a 9527 reply applies the reward and, except for the level prize mail, shows it.
/// </summary>
public sealed class SystemMail : MonoBehaviour
{
    public const string ClaimFace = "mail_edit";
    /// <summary>The level prize mail: its reward is applied without the reward popup.</summary>
    public const int LevelPrizeType = 100;
    /// <summary>
    /// Picture sizes for the two page widths. The block is made 40 higher than its picture: 480
    /// when wide, 440 when narrow.
    /// </summary>
    static readonly Vector2 WideTop = new(1372, 440), NarrowTop = new(1248, 400);

    public Text? mailName, mailTime;
    public GameObject? topBlock, explainBlock, captionBlock, prizeRow, currencyTile, itemTile, levelRow, worksImg, worksFullImg, endBlock;
    public Sprite? Gold, diamo, heart, badge, cash;
    public RectTransform? content, parent, topImg, bottomImg;
    public Button? closeButton;

    /// <summary>
    /// What Clear destroys. Tiles are not added here by AddTile; they are children of their row and
    /// go with it.
    /// </summary>
    public readonly List<GameObject> m_list = new();
    public MailBean? m_mailBean;
    /// <summary>
    /// Holds the reward the page displays until the claim is answered, then the one in the reply,
    /// which may be null.
    /// </summary>
    public RewardBean? m_rewardBean;
    /// <summary>
    /// Set by Init for type 14 only; for other types it is left as it was, so check the mail's type
    /// before reading it.
    /// </summary>
    public LevelPrizeMeta? lvp;
    public MailButtonScr? mailBtn;
    public int blockWidth = MailPages.NarrowBlock;
    /// <summary>Tiles placed in the prize rows so far.</summary>
    public int sum;

    /// <summary>The mail of the open view, for the log.</summary>
    public MailBean? mailBean => m_mailBean;

    /// <summary>
    /// Both Awake and Init call Wire, so the button works whichever runs first; the flag keeps
    /// CloseBtn from being added twice and running twice per press.
    /// </summary>
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        closeButton?.onClick.AddListener(CloseBtn);
    }

    public void Init(MailBean mailBean, MailButtonScr mailBtn)
    {
        Wire();
        this.mailBtn = mailBtn;
        m_mailBean = mailBean;
        // Must come before any block is placed, because Place reads blockWidth.
        blockWidth = MailPages.Frame(topImg, bottomImg, content, parent);
        bool wide = blockWidth == MailPages.WideBlock;

        var page = SystemMailBlocks.Build(mailBean, LevelPrizeMeta.GetLv(PlayerData.Instance.Exp));
        if (mailBean.type == 14) lvp = LevelPrizeMeta.Get(LastColumn(mailBean.value));
        // For type 8 this is the series preview made by Build, not the reward written in the mail.
        m_rewardBean = page.Shown;
        if (mailName != null) mailName.text = page.Title;
        if (mailTime != null) mailTime.text = NoticRect.TimeText(mailBean.time, DeviceClock.Now, NetWork.SystemTime);
        foreach (var block in page.Blocks) Add(block, wide);
        SendClaim(mailBean);
        if (endBlock != null) Place(endBlock);
        GlobalTools.DebugLog($"mail: system mail {mailBean.mailId} (type {mailBean.type}) built with {m_list.Count} blocks", 0);
    }

    /// <summary>
    /// The last column as a whole number, 0 when it does not parse or overflows: "12" gives 12, "x"
    /// gives 0. The index needs Columns to return at least one entry, for a null value too.
    /// </summary>
    static int LastColumn(string? value) =>
        int.TryParse(MailTexts.Columns(value)[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    GameObject? Place(GameObject template) => MailPages.Place(template, parent, blockWidth, m_list);

    /// <summary>
    /// The row AddTile fills; null until a Row block is placed and again after Clear, and tiles are
    /// then skipped.
    /// </summary>
    GameObject? newestRow;

    /// <summary>
    /// A block whose template is not assigned is dropped without an error, and the rest of the page
    /// is still built.
    /// </summary>
    void Add(SystemMailBlocks.Block block, bool wide)
    {
        switch (block.Kind)
        {
            case SystemMailBlocks.Kind.Top when topBlock != null:
            {
                var go = Place(topBlock);
                if (go == null) return;
                var size = wide ? WideTop : NarrowTop;
                var pic = go.GetComponentInChildren<RawImage>(true);
                // Fully transparent until the texture arrives, so no blank box shows while
                // loading.
                if (pic != null) { pic.rectTransform.sizeDelta = size; pic.texture = null; pic.color = new(1, 1, 1, 0); }
                if (go.GetComponent<LayoutElement>() is { } le) le.preferredHeight = size.Y + 40;
                var loading = go.transform.Find("LoadingGo")?.gameObject;
                loading?.SetActive(true);
                RemoteTextureManager.Instance?.AddSystemPicTask(block.Picture!, pic, tex =>
                {
                    // The load may finish after Clear has destroyed this clone; Unity's == then
                    // reports null and the texture is dropped.
                    if (pic == null) return;
                    pic.texture = tex;
                    pic.color = new(1, 1, 1, 1);
                    loading?.SetActive(false);
                });
                break;
            }
            case SystemMailBlocks.Kind.Explain when explainBlock != null:
            {
                var go = Place(explainBlock);
                // Build leaves the text empty for a level unlock without its own text; the
                // template's wording then stays.
                if (go?.GetComponentInChildren<Text>(true) is { } t && block.Text.Length > 0) t.text = block.Text;
                break;
            }
            case SystemMailBlocks.Kind.Work or SystemMailBlocks.Kind.WorkFull:
            {
                // Build picks WorkFull when the mission's first scene number is above 29999, so
                // 30000 uses worksFullImg and 29999 worksImg.
                var template = block.Kind == SystemMailBlocks.Kind.WorkFull ? worksFullImg : worksImg;
                if (template == null || Place(template) is not { } go) return;
                var pic = go.GetComponentInChildren<RawImage>(true);
                if (pic != null) { pic.texture = null; pic.color = new(1, 1, 1, 0); }
                // Found by position, unlike the top block's "LoadingGo": the indicator has to stay
                // the template's second child.
                var loading = go.transform.childCount > 1 ? go.transform.GetChild(1).gameObject : null;
                loading?.SetActive(true);
                RemoteTextureManager.Instance?.AddWorksPicTask(block.Picture!, pic, tex =>
                {
                    if (pic == null) return;
                    pic.texture = tex;
                    pic.color = new(1, 1, 1, 1);
                    loading?.SetActive(false);
                });
                break;
            }
            case SystemMailBlocks.Kind.Caption when captionBlock != null:
                Place(captionBlock);
                break;
            case SystemMailBlocks.Kind.Row when prizeRow != null:
                newestRow = Place(prizeRow);
                // Rows arrive already split, so no limit is checked here. Currencies never start a
                // new row: five currencies and two furniture pieces come as a row of six and a row
                // of one.
                foreach (var tile in block.Tiles ?? []) AddTile(tile);
                break;
            case SystemMailBlocks.Kind.Level when levelRow != null:
            {
                var go = Place(levelRow);
                if (go == null) return;
                if (go.GetComponentInChildren<Text>(true) is { } t) t.text = block.Text;
                var pic = go.GetComponentInChildren<RawImage>(true);
                // The picture name is null when the level's name is missing or has a disallowed
                // character; the row then keeps its text and the template's picture.
                if (pic != null && block.Picture is { } name)
                {
                    pic.texture = null;
                    pic.color = new(1, 1, 1, 0);
                    RemoteTextureManager.Instance?.AddSystemPicTask(name, pic, tex =>
                    {
                        if (pic == null) return;
                        pic.texture = tex;
                        pic.color = new(1, 1, 1, 1);
                    });
                }
                break;
            }
        }
    }

    void AddTile(SystemMailBlocks.Tile tile)
    {
        if (newestRow == null) return;
        sum++;
        if (tile.Picture != SystemMailBlocks.Currency.None)
        {
            if (currencyTile == null) return;
            var go = Instantiate(currencyTile, newestRow.transform);
            go.SetActive(true);
            // None was ruled out above, so the last arm means Cash; a currency added to the enum
            // would also get the cash sprite unless given its own arm.
            if (go.GetComponentInChildren<Image>(true) is { } img)
                img.sprite = tile.Picture switch
                {
                    SystemMailBlocks.Currency.Gold => Gold, SystemMailBlocks.Currency.Diamond => diamo, SystemMailBlocks.Currency.Power => heart,
                    SystemMailBlocks.Currency.Badge => badge, _ => cash,
                };
            if (go.GetComponentInChildren<Text>(true) is { } label) label.text = tile.Label;
            return;
        }
        if (itemTile == null) return;
        var item = Instantiate(itemTile, newestRow.transform);
        item.SetActive(true);
        var model = item.GetComponent<MailModelItem>();
        if (model == null) return;
        if (tile.Stock is { } s) model.Init(s);
        else if (tile.Avatar is { } a) model.Init(a);
    }

    void SendClaim(MailBean mail)
    {
        var ask = new NormalInfoSend { value = 0, msg = mail.mailId.ToString(CultureInfo.InvariantCulture) };
        if (NetWork.Instance is not { } net) { mailBtn?.Release(); return; }
        // Kept in a local so a failed claim releases the row that sent it, even if Init has since
        // stored another.
        var row = mailBtn;
        net.NetWortRequest(ClaimFace, WireJson.Serialize(ask), back =>
        {
            if (back is null) { Released(row); return; }
            ClaimAnswered(back);
        }, _ => Released(row));
    }

    /// <summary>A claim that will never be answered: the row lets go, the gate opens, the view stays hidden.</summary>
    static void Released(MailButtonScr? row)
    {
        // Without a live row to release, the click gate is opened directly; otherwise the list
        // could stay locked.
        if (row != null) row.Release();
        else MailSystemMgr.canClick = true;
        MailListScr.isPopup = 0;
    }

    /// <summary>The claim's reply: the view opens and the mail is read, whatever the state; 9527 grants the reward.</summary>
    public void ClaimAnswered(BackBean back)
    {
        // The reply can arrive after the view is destroyed, when Unity's == reports null; nothing
        // below runs then.
        if (this == null) return;
        MailListScr.isPopup = 1;
        // Opened before the reply is parsed, so an unreadable or refused claim still shows the
        // mail.
        OpenPanl();
        var mail = m_mailBean;
        if (!WireJson.TryDeserialize<NormalInfoBack>(back.back, out var info) || info is null)
        {
            GlobalTools.DebugLog($"mail: the claim of mail {mail?.mailId} is not readable; nothing granted", 1);
            return;
        }
        m_rewardBean = info.reward;
        GlobalTools.DebugLog($"mail: claim of mail {mail?.mailId} answered {info.state}", 0);
        if (info.state != NormalInfoBack.Success || info.reward is null) return;
        // Applied before the popup test, so a level prize is granted even though the method
        // returns on the next line.
        PlayerData.Instance.ReceiveRewardBackdata(info.reward, null);
        if (mail?.type == LevelPrizeType || IsEmpty(info.reward)) return;
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>(true)?.Init(info.reward, null, false, false);
        GlobalTools.DebugLog($"mail: reward of mail {mail?.mailId} shown", 0);
    }

    /// <summary>
    /// Amounts count only above zero, but arrays count by length: one stock entry with count 0
    /// makes the reward non-empty here, while ScoreMailRules.IsEmpty ignores it.
    /// </summary>
    static bool IsEmpty(RewardBean r) =>
        r.gold <= 0 && r.diamond <= 0 && r.power <= 0 && r.badage <= 0 && r.cash <= 0 && (r.frame?.Length ?? 0) == 0 && (r.flowers?.Length ?? 0) == 0 && r.point <= 0
        && r.clover <= 0 && (r.stocks?.Length ?? 0) == 0 && (r.avatarStocks?.Count ?? 0) == 0;

    public void OpenPanl() => MailViews.Open(this, mailBtn, false);

    public void CloseBtn()
    {
        Clear();
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePopup(gameObject, null, false, true);
    }

    /// <summary>Clears what an earlier mail left and calls off its picture loads; called before every new tap on a row.</summary>
    public void CancelLoad()
    {
        // Loads are found through the images under parent, so they are cancelled before Clear
        // destroys those images.
        CancelPictures();
        Clear();
    }

    void CancelPictures()
    {
        if (parent == null || RemoteTextureManager.Instance is not { } loader) return;
        // Inactive children are included, since the page is built while hidden.
        foreach (var raw in parent.GetComponentsInChildren<RawImage>(true)) loader.CancelTask(raw);
    }

    public void Clear()
    {
        sum = 0;
        newestRow = null;
        foreach (var go in m_list) if (go != null) Destroy(go);
        m_list.Clear();
    }

    /// <summary>
    /// Hiding the view also calls off pending loads; only Init starts them again.
    /// </summary>
    protected override void OnDisable() => CancelPictures();
}
