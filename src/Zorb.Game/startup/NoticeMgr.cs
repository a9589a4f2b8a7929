/*
 * Fetches notices from the server and shows them in one of two ways, chosen by the type field.
 * Init sends the request, and the reply goes to LoginBack or BoardBack. The login path ends by
 * invoking the stored callback, either at once when there is no post or from CloseButtonFunc,
 * which goes back to Init while the state is 4. The board path fills the rows and selects the
 * first; later row clicks return through ChangeButton. Read marks in PlayerPrefs decide both the
 * rows' dots and the home screen's dot.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The system notice: type 0 is the login-time notice of the "Login" scene, which holds the login
/// back while the server answers state 4; type 1 is the notice board popup with its rows, read
/// marks and the home screen's red dot.
/// </summary>
public sealed class NoticeMgr : MonoBehaviour
{
    public const string Face = "system_post";
    public const int LoginType = 0, BoardType = 1;
    /// <summary>Button captions: "OK" lets the player pass, "Retry" asks again (state 4).</summary>
    public const int PassText = 12001, RetryText = 12011;
    public const int HoldState = 4;

    static NoticeMgr() => Engine.RegisterReset(() => Instance = null);

    public static NoticeMgr? Instance { get; private set; }

    public int type;
    public Text? content;
    public Text? title;
    public Text? txtBtn;
    public List<NoticRect> rectList = new();
    /// <summary>
    /// The posts now on the board, already cut to the number of rows, so the red dot never depends
    /// on a notice without a row.
    /// </summary>
    public List<PostBean> saveList = new();
    /// <summary>
    /// Kept from Init so that a retry can pass the same continuation on again.
    /// </summary>
    public Action? CallBack;
    /// <summary>
    /// Makes the board ask the server once even when the two notice times already match; only a
    /// board reply clears it.
    /// </summary>
    public bool first = true;
    /// <summary>
    /// State of the last reply; the close button reads it to choose between asking again and going
    /// on.
    /// </summary>
    public int state;
    public NoticRect? saveRect;
    /// <summary>The login-time notice's card, shown while it waits for the button.</summary>
    public GameObject? panel;
    public Button? btnClose;

    protected override void Awake()
    {
        // The first instance to wake keeps the slot; a row without a NoticeMgr among its parents
        // falls back to it.
        Instance ??= this;
        btnClose?.onClick.AddListener(CloseButtonFunc);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Init(Action? callBack)
    {
        CallBack = callBack;
        var pd = PlayerData.Instance;
        if (type == BoardType && pd.noticeTime == pd.noticeTempTime && !first)
        {
            // With nothing new, only the time texts are redone, since they depend on today's date:
            // a row showing "9:05" must change to month and day after midnight.
            foreach (var rect in rectList) if (rect.gameObject.activeSelf) rect.updateTime();
            return;
        }
        var net = NetWork.Instance;
        if (net is null)
        {
            Debug.LogError("notice: no server connection");
            return;
        }
        var ask = WireJson.Serialize(new NormalInfoSend { value = type == BoardType ? 1 : 0, msg = "0" });
        net.NetWortRequest(Face, ask, type == BoardType ? BoardBack : LoginBack);
    }

    void LoginBack(BackBean? back)
    {
        if (back is null) return;
        var net = NetWork.Instance;
        net?.SendError(904, string.Format(CultureInfo.InvariantCulture, "Y:{0}", net.Error904Num), 0);
        state = back.state;
        var list = Parse(back);
        // Without a post the login goes on at once, even in state 4: the hold needs a card whose
        // button can ask again.
        if (list.post is null || list.post.postId == PostBean.None)
        {
            CallBack?.Invoke();
            return;
        }
        if (txtBtn != null)
        {
            int caption = state == HoldState ? RetryText : PassText;
            // A caption bound to a text id would put its own id back when it first starts.
            if (txtBtn.GetComponent<SetText>() is { } bound) bound.TextNumber = caption;
            txtBtn.text = TextContentMeta.GetText(caption);
        }
        if (title != null) title.text = list.post.title ?? "";
        if (content != null) content.text = list.post.text ?? "";
        if (panel != null) panel.SetActive(true);
        gameObject.SetActive(true);
        GlobalTools.DebugLog("notice: shown", 1);
    }

    static PostListBack Parse(BackBean back)
    {
        if (WireJson.TryDeserialize<PostListBack>(back.back, out var list)) return list;
        Debug.LogWarning("notice: the reply is not a notice list; taken as no notice");
        return new PostListBack();
    }

    public void CloseButtonFunc()
    {
        MusicTool.Instance?.PlaySound();
        if (type == BoardType)
        {
            if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
            else Destroy(gameObject);
            return;
        }
        if (panel != null) panel.SetActive(false);
        GlobalTools.DebugLog("notice: closed", 1);
        if (state == HoldState) Init(CallBack);
        else CallBack?.Invoke();
    }

    void BoardBack(BackBean? back)
    {
        if (back is null || !this) return;
        state = back.state;
        var list = Parse(back);
        first = false;
        var pd = PlayerData.Instance;
        pd.noticeTime = pd.noticeTempTime;
        PlayerPrefs.SetString(pd.UserId.ToString(CultureInfo.InvariantCulture) + "_notice", pd.noticeTime.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
        foreach (var rect in rectList)
        {
            // The rows are reused, so all are hidden and unselected first; a shorter list would
            // otherwise leave old rows showing.
            rect.gameObject.SetActive(false);
            rect.ChangeImg(0);
        }
        var posts = list.posts ?? new();
        if (posts.Count == 0)
        {
            saveList = new();
            if (title != null) title.text = "";
            if (content != null) content.text = "";
            return;
        }
        if (posts.Count > rectList.Count)
        {
            Debug.LogWarning($"notice board: {posts.Count} notices for {rectList.Count} rows; the last {posts.Count - rectList.Count} left out");
            // With 12 posts and 10 rows, the first 10 stay and 2 are dropped, which keeps
            // rectList[i] in range below.
            posts = posts.GetRange(0, rectList.Count);
        }
        saveList = posts;
        gameObject.SetActive(true);
        for (int i = 0; i < posts.Count; i++)
        {
            rectList[i].gameObject.SetActive(true);
            // The dot is on when no mark is stored, as GetInt then gives 0. This precedes Select,
            // which turns the first row's dot off again.
            rectList[i].Init(posts[i], PlayerPrefs.GetInt(ReadMark(pd.UserId, posts[i].start), 0) == 0);
        }
        // With no rows the list was cut to nothing, so index 0 would throw.
        if (rectList.Count == 0) return;
        Select(rectList[0], posts[0]);
        FirstUIMgr.Instance?.SetNoticeRed(IsActiveRedPoint());
    }

    /// <summary>The settings key of a notice's read mark.</summary>
    public static string ReadMark(long userId, long start) =>
        userId.ToString(CultureInfo.InvariantCulture) + "_" + start.ToString(CultureInfo.InvariantCulture);

    public void ChangeButton(NoticRect rect, PostBean useBean)
    {
        Select(rect, useBean);
        // Asked after Select has stored the mark, so opening the last unread notice clears the
        // home dot.
        FirstUIMgr.Instance?.SetNoticeRed(IsActiveRedPoint());
    }

    void Select(NoticRect rect, PostBean bean)
    {
        // The old row is reset before the new one is lit; clicking the selected row again skips
        // this.
        if (saveRect != null && saveRect != rect) saveRect.ChangeImg(0);
        rect.ChangeImg(1);
        saveRect = rect;
        if (title != null) title.text = bean.title ?? "";
        if (content != null) content.text = bean.text ?? "";
        PlayerPrefs.SetInt(ReadMark(PlayerData.Instance.UserId, bean.start), 1);
        PlayerPrefs.Save();
    }

    /// <summary>Whether some notice of the board has no read mark yet.</summary>
    public bool IsActiveRedPoint()
    {
        long user = PlayerData.Instance.UserId;
        foreach (var bean in saveList)
            if (!PlayerPrefs.HasKey(ReadMark(user, bean.start))) return true;
        PlayerPrefs.Save();
        return false;
    }
}
