using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The mailbox popup: fetches the player's mails, keeps those inside their time window, lists them,
/// deletes the read ones on request and opens the help entry. One action at a time: the gate
/// <see cref="canClick"/> closes while a mail view is being prepared, and with it the list's scrolling.
/// Nothing is stored: closing destroys the popup, and every opening fetches again.
/// </summary>
public sealed class MailSystemMgr : MonoBehaviour
{
    public const string ListFace = "mail_list", EditFace = "mail_edit";
    public const int DeleteValue = 1;
    public const int HelpFaqId = 11101;
    public const int DeleteTitle = 13100, DeleteMessage = 13101, ConfirmText = 12022, CancelText = 12003;
    /// <summary>The most mails held after an incremental fetch.</summary>
    public const int HeldCap = 100;
    /// <summary>The lifetime of a mail whose offset is 0, in seconds.</summary>
    public const long DefaultLifetime = 2_592_000;
    public const string ScrollPath = "Panel/MainPanel/ListScroll";

    static MailSystemMgr() => Engine.RegisterReset(() => { Instance = null; canUserClick = false; scrollView = null; });

    public static MailSystemMgr? Instance { get; private set; }

    /// <summary>The one-click-at-a-time gate of the mailbox, its rows and its views.</summary>
    public static bool canUserClick;
    static ScrollRect? scrollView;

    /// <summary>The gate; setting it switches the list's vertical scrolling with it.</summary>
    public static bool canClick
    {
        get => canUserClick;
        set
        {
            canUserClick = value;
            if (scrollView != null) scrollView.vertical = value;
        }
    }

    public MailListScr? mailListScr;
    public GameObject? mainPanel, nothingImg, CloseBtn;
    public Button? btnClose, btnHelp, btnDelete;
    /// <summary>Whether the main panel shows when the mailbox opens.</summary>
    public bool isShow = true;
    public List<MailBean> allMailBean = new();
    public int lastMailID;
    public List<MailBean> mail_item = new();

    bool wired;

    protected override void Awake()
    {
        Instance ??= this;
        Wire();
    }

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(CloseButton);
        btnHelp?.onClick.AddListener(OnHelp);
        btnDelete?.onClick.AddListener(DeleteBtn);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        scrollView = null;
    }

    // ---- the time window ----

    public static bool CanShow(MailBean mail) => CanShow(mail, NetWork.SystemTime);
    public static bool IsOutdate(MailBean mail) => IsOutdate(mail, NetWork.SystemTime);

    static DateTime TimeOf(MailBean m) => DateTime.UnixEpoch.AddMilliseconds(m.time);

    /// <summary>After its time, and before its time plus its offset when it has one.</summary>
    public static bool CanShow(MailBean m, DateTime now) =>
        now > TimeOf(m) && (m.offset == 0 || TimeOf(m).AddSeconds(m.offset) > now);

    /// <summary>At or before its time, or at or past the end of its lifetime (30 days for offset 0).</summary>
    public static bool IsOutdate(MailBean m, DateTime now) =>
        now <= TimeOf(m) || now >= TimeOf(m).AddSeconds(m.offset != 0 ? m.offset : DefaultLifetime);

    public static bool InWindow(MailBean m, DateTime now) => CanShow(m, now) && !IsOutdate(m, now);

    // ---- opening and fetching ----

    public void Init()
    {
        Wire();
        canUserClick = true;
        scrollView = transform.Find(ScrollPath)?.GetComponent<ScrollRect>();
        mainPanel?.SetActive(isShow);
        nothingImg?.SetActive(false);
        CloseBtn?.SetActive(true);
        var net = NetWork.Instance;
        if (net is null)
        {
            Debug.LogError("mail: no server connection");
            return;
        }
        bool first = allMailBean.Count == 0;
        var ask = new NormalInfoSend { value = 0, msg = first ? "0" : lastMailID.ToString(CultureInfo.InvariantCulture) };
        net.NetWortRequest(ListFace, WireJson.Serialize(ask), back =>
        {
            if (back is null || this == null) return;
            if (first) BackOfone(back);
            else BackOftwo(back);
        }, _ =>
        {
            // Not shown yet and no reply to come: a fresh popup answers the next tap.
            if (this != null && !gameObject.activeSelf) Destroy(gameObject);
        });
    }

    static List<MailBean> Mails(BackBean back) =>
        WireJson.TryDeserialize<MailListBack>(back.back, out var list) && list.mails is { } m ? m.Where(x => x is not null).ToList() : new();

    public void BackOfone(BackBean back)
    {
        var mails = Mails(back);
        if (mails.Count == 0)
        {
            mainPanel?.SetActive(false);
            nothingImg?.SetActive(true);
            CloseBtn?.SetActive(false);
        }
        else
        {
            allMailBean = mails.OrderByDescending(m => m.mailId).ToList();
            lastMailID = allMailBean[0].mailId;
            Build();
        }
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
        StartCoroutine(ShowNextFrame());
    }

    IEnumerator ShowNextFrame()
    {
        yield return null;
        scrollView?.StopMovement();
        if (mailListScr?.ContentRt is { } content) content.localPosition = Vector3.Zero;
        TutorialStep();
        MainUI.Instance?.ShowPopup<MailSystemMgr>();
    }

    static void TutorialStep()
    {
        var p = PlayerData.Instance;
        if (p.ConductType != 1 || p.works != 3 || FirstUIMgr.Digit(p.guideDate1, 34) == '2' || FirstUIMgr.Digit(p.newGuide, 1) != '0') return;
        GuideMgr.Instance?.CloseGuide(22);
        var g = p.newGuide.ToCharArray();
        g[1] = '2';
        p.newGuide = new string(g);
        GuideMgr.Instance?.InitSpace(24);
    }

    public void BackOftwo(BackBean back)
    {
        var fresh = Mails(back).OrderByDescending(m => m.mailId).ToList();
        // A copy fetched again replaces the one held: one entry per mail, the newer.
        var ids = fresh.Select(m => m.mailId).ToHashSet();
        allMailBean = fresh.Concat(allMailBean.Where(m => !ids.Contains(m.mailId))).ToList();
        if (allMailBean.Count > HeldCap) allMailBean.RemoveRange(HeldCap, allMailBean.Count - HeldCap);
        if (allMailBean.Count > 0) lastMailID = allMailBean[0].mailId;
        Build();
        MainUI.Instance?.ShowPopup<MailSystemMgr>();
    }

    void Build()
    {
        var now = NetWork.SystemTime;
        mail_item = allMailBean.Where(m => InWindow(m, now)).ToList();
        bool none = mail_item.Count == 0;
        nothingImg?.SetActive(none);
        CloseBtn?.SetActive(!none);
        mailListScr?.Init(mail_item);
    }

    // ---- the row's report ----

    /// <summary>A mail view opened: the mail is read, its row drawn read, the gate open again.</summary>
    public void ChangeMailState(MailButtonScr changeMail)
    {
        if (changeMail.saveBean is { } mail) mail.state = 0;
        changeMail.ChangeStatus(-1);
    }

    // ---- buttons ----

    public void OnHelp()
    {
        if (!canClick) return;
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(HelpFaqId);
    }

    public void CloseButton()
    {
        if (!canClick) return;
        canClick = false;
        MusicTool.Instance?.PlaySound();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, () => mailListScr?.Clean(), true, true);
        else Destroy(gameObject);
    }

    public void DeleteBtn()
    {
        if (!canClick || CloseBtn is { activeSelf: false }) return;
        canClick = false;
        MusicTool.Instance?.PlaySound();
        var popup = CommonPopupMgr.Instance;
        if (popup is null)
        {
            canClick = true;
            return;
        }
        popup.ShowPopup(DeleteTitle, DeleteMessage, ConfirmText, CancelText, ConfirmDelete, () => canClick = true);
        GlobalTools.DebugLog("mail: asked to delete the read mails", 1);
    }

    void ConfirmDelete()
    {
        var net = NetWork.Instance;
        if (net is null)
        {
            canClick = true;
            return;
        }
        net.NetWortRequest(EditFace, WireJson.Serialize(new NormalInfoSend { value = DeleteValue, msg = "0" }), back =>
        {
            if (this == null) return;
            if (back is null) { canClick = true; return; }
            DeleteRead();
        }, _ => { if (this != null) canClick = true; });
    }

    /// <summary>The server was told: the read mails leave the list, and the next fetch starts over.</summary>
    public void DeleteRead()
    {
        GlobalTools.DebugLog("mail: read mails deleted", 1);
        for (int i = mail_item.Count - 1; i >= 0; i--)
            if (mail_item[i].state == 0) mail_item.RemoveAt(i);
        allMailBean.Clear();
        if (mail_item.Count == 0)
        {
            nothingImg?.SetActive(true);
            CloseBtn?.SetActive(false);
        }
        mailListScr?.Init(mail_item);
    }
}
