/*
 * Fills one row from an account record and answers its two buttons. A list calls Init for a new
 * row and again when it reuses the row for another user, so Init rewrites what the earlier user
 * left behind. The account stored there drives the later clicks, and the photo arrives afterwards
 * through a callback tied to this row.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// A row of the likes, shares and followers lists: photo, frame, name, works counts and the follow button. The
/// player's own row shows no button and opens nothing; another user's row opens their page and then tells its list.
/// </summary>
public abstract class UserCell : MonoBehaviour
{
    public RawImage? rawPhoto, rawFrame;
    public Text? txtName, txtWorks, txtHot, txtTop;
    public GameObject? worksGo, hotGo, topGo;
    public Texture2D? texPhoto;
    public GameObject? followGo, followedGo;
    public Button? btnFollow, btnCenter;
    public AccountBean? account;
    public Action? callback;

    /// <summary>
    /// Awake and Init both call Wire, in either order; this flag keeps the listeners from being
    /// added twice, which would run each click handler twice.
    /// </summary>
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnFollow?.onClick.AddListener(OnClickFollow);
        btnCenter?.onClick.AddListener(OnClickCenter);
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    /// <summary>
    /// A row without an account counts as own, so a click before Init only plays the sound.
    /// </summary>
    bool IsOwn => account is null || account.userId == PlayerData.Instance.UserId;

    public void Init(AccountBean account, Action? callback)
    {
        Wire();
        this.account = account;
        this.callback = callback;
        Count(worksGo, txtWorks, account.works);
        Count(hotGo, txtHot, account.hot);
        Count(topGo, txtTop, account.rec);
        var p = PlayerData.Instance;
        // Read after the account field is set, because IsOwn looks at that field and not at the
        // parameter.
        bool own = IsOwn;
        bool friend = p.IsFriend(account.userId);
        Show(followGo, !own && !friend);
        Show(followedGo, !own && friend);
        // The own row takes name, photo and frame from PlayerData, so it doesn't depend on the
        // values in the list's record.
        string name = own ? p.UserName : account.name;
        string head = own ? p.UserPhoto : account.head;
        int frameId = own ? p.UserFrame : account.frameId;
        if (txtName != null) txtName.text = RichText.Escape(name);
        if (rawFrame != null)
        {
            var frame = frameId > 0 ? PortraitFrameMeta.Get(frameId) : null;
            var picture = frame is null ? null : GlobalTools.LoadImg("PassPic/" + frame.FramePic, ".png");
            rawFrame.texture = picture;
            Show(rawFrame.gameObject, picture != null);
        }
        // Must come before the new request: a reused row could otherwise receive the previous
        // user's photo late. Until a picture arrives, texPhoto stands in, and it stays for a head
        // that is empty or "0".
        RemoteTextureManager.Instance?.CancelTask(this);
        if (rawPhoto != null)
        {
            rawPhoto.texture = texPhoto;
            Show(rawPhoto.gameObject, texPhoto != null);
        }
        if (!string.IsNullOrEmpty(head) && head != "0")
            RemoteTextureManager.Instance?.AddPhotoPicTask(head, this, tex =>
            {
                if (tex == null || tex.name == "none" || rawPhoto == null) return;
                rawPhoto.texture = tex;
                rawPhoto.gameObject.SetActive(true);
            });
    }

    static void Count(GameObject? group, Text? text, int n)
    {
        // The comparison reads as activeSelf != (n > 0), so a count of zero or less hides the
        // group.
        if (group != null && group.activeSelf != n > 0) group.SetActive(n > 0);
        if (text != null) text.text = Number(n);
    }

    // Rows refill as the list scrolls: the usual counts come from a table instead of a new string each time.
    static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The cast turns a negative into a huge value, so one test checks both ends: 999 comes from
    /// the table, while 1000 and -1 are formatted.
    /// </summary>
    static string Number(int n) => (uint)n < (uint)Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>Follows without the already-followed check; the row then holds the cached summary with one more follower.</summary>
    public void OnClickFollow()
    {
        Click();
        if (IsOwn || account is not { } user) return;
        FriendEdit.FollowUser(user, checkAlready: false, _ =>
        {
            followGo?.SetActive(false);
            followedGo?.SetActive(true);
            // Without a cached summary the row keeps its present account and no follower is added.
            if (DataCache.Instance.GetplayerInfo(user.userId) is { } cached)
            {
                account = cached;
                cached.fans += 1;
            }
            GlobalTools.DebugLog($"lists: followed {user.userId}", 1);
        });
    }

    public void OnClickCenter()
    {
        Click();
        if (IsOwn) return;
        MainUI.Instance?.ShowPanel<UserCenterMgr>(null)?.Init(account, null);
        callback?.Invoke();
    }

    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(this);

    protected override void OnDestroy() => RemoteTextureManager.Instance?.CancelTask(this);
}
