/*
 * Opens one article in a popup: Init stores the feed, the author and the callback, then starts the
 * body pictures and fills the author's block. Each picture request ends in the callback inside
 * LoadArticle, which places the picture and counts the answer; when the count reaches the expected
 * number, LoadArticleFinish shows the popup and runs the opener's callback. With no pictures to
 * wait for, that finish runs inside Init itself. Closing hides the popup and drops its textures,
 * while Abandon also cancels the loads and destroys the object.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The article reader: the article's body pictures top to bottom at the screen's width, then the author's block.
/// It is taken hidden and shows itself once every body picture has answered (a failed one lies flat), then tells
/// the opener, which switched the input off meanwhile.
/// </summary>
public sealed class ArticlePopupMgr : MonoBehaviour
{
    public const int MaxPictures = 4;
    public const int ExpText = 11199;
    public static readonly Color BadgeGrey = new(0.7921569f, 0.7921569f, 0.7921569f, 1), BadgeAccent = new(0.007843138f, 0.74509805f, 0.76862746f, 1);

    /// <summary>
    /// Slot k takes the picture named by the works id and k, so the array order is the order on the
    /// page.
    /// </summary>
    public RawImage?[] rimArticle = [];
    public RawImage? rimPhoto, rimFrame;
    public Texture2D? texPhoto;
    public Image? imgExp, imgHot, imgTop;
    public Text? txtLv, txtStar, txtName, txtExp, txtWorks, txtHot, txtTop;
    public Sprite? sprHot, sprHot0, sprTop, sprTop0;
    public RectTransform? contentRt, userInfoGo;
    public Button? followGo, unFollowGo, btnClose;
    public GameObject? loadGo;
    public Feed1Bean? feed;
    public AccountBean? account;
    public Action? callback;
    /// <summary>
    /// Author ids whose block InitUserInfo leaves unfilled and LoadArticleFinish keeps hidden; the
    /// two tests must go on agreeing.
    /// </summary>
    public List<long> whiteList = [34_361_856];

    /// <summary>
    /// Answers received for the current article, failed pictures included, and the number that ends
    /// the wait.
    /// </summary>
    int answered, expected;
    bool wired;

    /// <summary>The reader has shown itself for the current article.</summary>
    public bool IsShown { get; private set; }

    static PlayerData P => PlayerData.Instance;

    protected override void Awake() => Wire();

    /// <summary>
    /// Runs from Awake and from Init, whichever comes first; the flag keeps a second run from
    /// adding the listeners again, which would make one click act twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        followGo?.onClick.AddListener(OnClickFollow);
        unFollowGo?.onClick.AddListener(OnClickUnFollow);
        btnClose?.onClick.AddListener(OnClickClose);
    }

    protected override void OnDisable() => CancelLoads();

    void CancelLoads()
    {
        if (RemoteTextureManager.Instance is not { } pictures) return;
        foreach (var r in rimArticle) pictures.CancelTask(r);
        pictures.CancelTask(rimPhoto);
    }

    /// <summary>The pictures the reader waits for: up to four.</summary>
    public static int Expected(int good) => Math.Clamp(good, 0, MaxPictures);

    public void Init(Feed1Bean feed, AccountBean? account, Action? callback)
    {
        Wire();
        NetWork.Instance?.SendMsg("viewarticle", 0);
        this.feed = feed;
        this.account = account;
        this.callback = callback;
        IsShown = false;
        if (contentRt != null)
        {
            contentRt.anchoredPosition = Vector2.Zero;
            contentRt.sizeDelta = new Vector2(0, 1080);
        }
        userInfoGo?.gameObject.SetActive(false);
        LoadArticle();
        InitUserInfo();
    }

    void LoadArticle()
    {
        loadGo?.SetActive(true);
        answered = 0;
        expected = Expected(feed!.good);
        // The slots beyond the expected ones are reset too, since an earlier article may have
        // filled more: after one with four pictures, an article with two must leave slots 2 and 3
        // hidden and without height.
        for (int k = 0; k < rimArticle.Length; k++)
        {
            var holder = rimArticle[k];
            if (holder == null) continue;
            holder.texture = null;
            holder.gameObject.SetActive(false);
            if (holder.GetComponent<LayoutElement>() is { } le) le.preferredHeight = 0;
        }
        // No answer would arrive to trigger the finish, so it is called directly.
        if (expected == 0)
        {
            LoadArticleFinish();
            return;
        }
        // The article is captured here so that each answer can be compared with the one open when
        // it arrives. An answer for an earlier article is dropped uncounted; counting it would
        // finish the new article before its own pictures are in.
        var shown = feed;
        for (int k = 0; k < expected && k < rimArticle.Length; k++)
        {
            var holder = rimArticle[k];
            string name = string.Create(CultureInfo.InvariantCulture, $"{feed.worksId}_{k}");
            RemoteTextureManager.Instance?.AddArticlesInfoPicTask(name, holder, tex =>
            {
                if (!this || !ReferenceEquals(feed, shown)) return;
                Place(holder, tex);
                answered++;
                if (answered == expected) LoadArticleFinish();
            });
        }
    }

    /// <summary>A body picture at the screen's width, keeping its shape; a failed one stays empty and flat.</summary>
    void Place(RawImage? holder, Texture2D? tex)
    {
        if (holder == null) return;
        var le = holder.GetComponent<LayoutElement>();
        if (le != null) le.preferredHeight = 0;
        // The height was set to 0 above, so returning here leaves the slot flat. The width test
        // also keeps PictureSize from dividing by zero.
        if (tex is null || tex.name == RemoteTextureManager.PlaceholderName || tex.width <= 0) return;
        holder.texture = tex;
        holder.color = Color.white;
        holder.gameObject.SetActive(true);
        var (width, height) = PictureSize(tex.width, tex.height, RateAdaptation.Instance?.Rate ?? 0, RateAdaptation.Instance?.GameWidth ?? RateAdaptation.ReferenceWidth);
        if (le != null)
        {
            le.preferredWidth = width;
            le.preferredHeight = height;
        }
    }

    /// <summary>The laid-out size of a body picture: the design width on wide screens, else 1920 wide.</summary>
    public static (float width, float height) PictureSize(int pixelsWide, int pixelsHigh, int rate, int gameWidth)
    {
        // A picture of 800 by 600 pixels at a rate other than 1 becomes 1920 wide and 600 / 800 *
        // 1920 = 1440 high. The cast to float comes before the division, as whole numbers would
        // give 0 here.
        float width = rate == 1 ? gameWidth : RateAdaptation.ReferenceWidth;
        return (width, pixelsHigh / (float)pixelsWide * width);
    }

    void LoadArticleFinish()
    {
        loadGo?.SetActive(false);
        bool hidden = account is not null && whiteList.Contains(account.userId);
        userInfoGo?.gameObject.SetActive(!hidden);
        var shape = RateAdaptation.Instance;
        // The block follows the same width ratio as the pictures: at rate 1 a game width of 2400
        // gives 2400 / 1920 = 1.25, and other shapes keep 1.
        float scale = shape is { Rate: 1 } ? shape.GameWidth / (float)RateAdaptation.ReferenceWidth : 1;
        if (userInfoGo != null) userInfoGo.localScale = new Vector3(scale, scale, 1);
        MainUI.Instance?.ShowPopup<ArticlePopupMgr>(false);
        IsShown = true;
        // The field is emptied before the call, so the opener hears once per Init even if its
        // callback comes back into the reader.
        var done = callback;
        callback = null;
        done?.Invoke();
    }

    bool ShowsOther => account is not null && account.userId != P.UserId;

    void InitUserInfo()
    {
        if (account is not null && whiteList.Contains(account.userId)) return;
        if (ShowsOther)
        {
            var a = account!;
            ThreadLook.Frame(rimFrame, a.frameId);
            InitPhoto(a.head, a.name, a.exp, a.score);
            if (txtWorks != null) txtWorks.text = a.works.ToString(CultureInfo.InvariantCulture);
            InitBadge(imgHot, sprHot, sprHot0, txtHot, a.hot);
            InitBadge(imgTop, sprTop, sprTop0, txtTop, a.rec);
            // For another author one of the two buttons shows, by the friend state; on the
            // player's own article both are hidden below.
            bool follows = P.IsFriend(a.userId);
            followGo?.gameObject.SetActive(!follows);
            unFollowGo?.gameObject.SetActive(follows);
            return;
        }
        var p = P;
        ThreadLook.Frame(rimFrame, p.UserFrame);
        InitPhoto(p.UserPhoto, p.UserName, p.Exp, p.Star);
        if (txtWorks != null) txtWorks.text = p.works.ToString(CultureInfo.InvariantCulture);
        InitBadge(imgHot, sprHot, sprHot0, txtHot, p.HotCount);
        InitBadge(imgTop, sprTop, sprTop0, txtTop, p.RecCount);
        followGo?.gameObject.SetActive(false);
        unFollowGo?.gameObject.SetActive(false);
    }

    void InitPhoto(string photo, string name, int exp, int star)
    {
        ThreadLook.Photo(rimPhoto!, rimPhoto, texPhoto, photo);
        int level = LevelPrizeMeta.GetLv(exp);
        if (txtLv != null) txtLv.text = level.ToString(CultureInfo.InvariantCulture);
        if (imgExp != null) imgExp.fillAmount = ExpFill(exp, level);
        if (txtExp != null) txtExp.text = string.Format(CultureInfo.InvariantCulture, "{0} {1:N0}", TextContentMeta.GetText(ExpText), exp);
        if (txtName != null) txtName.text = RichText.Escape(name);
        // The value counts hundredths: 485 shows as "4.85", with a point in any locale.
        if (txtStar != null) txtStar.text = (star * 0.01f).ToString("F2", CultureInfo.InvariantCulture);
    }

    /// <summary>How full the experience bar is within the level; full at the last level, where no next threshold lies above.</summary>
    public static float ExpFill(int exp, int level)
    {
        int low = level <= 1 ? 0 : LevelPrizeMeta.GetMeta(level)?.Exp ?? 0;
        // A row counts as the next level only if its own Levels agrees with the number asked for;
        // otherwise int.MinValue makes the next test return a full bar.
        int high = LevelPrizeMeta.GetMeta(level + 1) is { } next && next.Levels == level + 1 ? next.Exp : int.MinValue;
        if (high <= low) return 1;
        // With level 3 at 300 and level 4 at 500, 350 points give (350 - 300) / (500 - 300) =
        // 0.25. The clamp covers points outside the level's range.
        return Math.Clamp((exp - low) / (float)(high - low), 0, 1);
    }

    public static void InitBadge(Image? image, Sprite? sprite, Sprite? zero, Text? text, int count)
    {
        // Zero and negative counts take the grey look and the zero sprite, yet the number is still
        // written.
        bool none = count <= 0;
        if (image != null)
        {
            image.sprite = none ? zero : sprite;
            image.color = image.color with { a = 1 };
        }
        if (text == null) return;
        var c = none ? BadgeGrey : BadgeAccent;
        text.color = c;
        text.text = count.ToString(CultureInfo.InvariantCulture);
    }

    // ---- buttons ----

    public void OnClickFollow()
    {
        MusicTool.Instance?.PlaySound();
        if (account is not { } a) return;
        // The buttons swap in the answer and not on the click, so the pair keeps showing the old
        // state until then.
        FriendEdit.FollowUser(a, false, _ =>
        {
            if (!this) return;
            followGo?.gameObject.SetActive(false);
            unFollowGo?.gameObject.SetActive(true);
        });
    }

    public void OnClickUnFollow()
    {
        MusicTool.Instance?.PlaySound();
        if (account is not { } a) return;
        FriendEdit.UnfollowUser(a, () =>
        {
            if (!this) return;
            followGo?.gameObject.SetActive(true);
            unFollowGo?.gameObject.SetActive(false);
        }, null);
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePopup(gameObject, null, false, true);
        MainUI.Instance?.CheckPassUpgrade();
        Clear();
    }

    /// <summary>The opener gave up waiting: the loads stop and the reader goes without showing.</summary>
    public void Abandon()
    {
        // Cleared first, so that nothing after this point can report to an opener that no longer
        // waits.
        callback = null;
        CancelLoads();
        Clear();
        Destroy(gameObject);
    }

    void Clear()
    {
        foreach (var r in rimArticle) if (r != null) r.texture = null;
        if (rimPhoto != null) rimPhoto.texture = null;
    }
}
