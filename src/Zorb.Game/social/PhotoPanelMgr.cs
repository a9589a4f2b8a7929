/*
 * Shows one work's picture large and lets the player share it or open the work's details. Init
 * stores the work, sets the frame bars and either shows the caller's texture or starts a delayed
 * load that replaces both the picture and shareTex. Sharing fills a ShareWaterMark from the work,
 * and its callback sends the share request, whose reply raises the work's share count. The feed is
 * passed along that whole path, so the count goes to the work that was shared even if the viewer
 * has moved on.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The photo viewer: one design work's picture large, the caller's own copy when it is big enough,
/// else the full-size picture; it shares the work and leads on to the work's details.
/// </summary>
public sealed class PhotoPanelMgr : MonoBehaviour
{
    public const float LoadDelay = 0.55f;
    /// <summary>A caller's picture taller than this is shown as it is; one under <see cref="PlaceholderBelow"/> stands in until the full one comes.</summary>
    public const int UseAbove = 1000, PlaceholderBelow = 280;
    public static readonly Vector2 FullSize = new(1920, 1080), StandardSize = new(1296, 1080), TallSize = new(1425, 1188);

    /// <summary>What the viewer does with the caller's picture.</summary>
    public enum PictureChoice { ShowCaller, Load, PlaceholderThenLoad }

    public Feed1Bean? feed;
    public AccountBean? account;
    /// <summary>
    /// Run by OnClickWorks between closing the viewer and opening the details; OnClickClose does
    /// not run it.
    /// </summary>
    public Action? Callback;
    public int sceneID;
    /// <summary>
    /// The picture put on the share card: the caller's at first, then the full-size one once it has
    /// loaded.
    /// </summary>
    public Texture2D? shareTex;
    public Button? btnClose, btnShare, btnWorks;
    public RawImage? PhotoImg;
    public GameObject? loadingGo;
    public GameObject? leftFrame, rightFrame, topFrame, bottomFrame;

    bool wired;
    Coroutine? loading;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnClose?.onClick.AddListener(OnClickClose);
        btnShare?.onClick.AddListener(OnClickShare);
        btnWorks?.onClick.AddListener(OnClickWorks);
    }

    protected override void OnDisable()
    {
        // The request was made in the name of PhotoImg, so it is cancelled by the same key.
        if (PhotoImg) RemoteTextureManager.Instance?.CancelTask(PhotoImg);
    }

    bool IsFull => sceneID >= SubmitAnim.FullSceneId;

    public void Init(Feed1Bean feed, AccountBean? account, Texture2D? worksTex, Texture2D? shareTex, Action? callback)
    {
        Wire();
        this.feed = feed;
        this.account = account;
        Callback = callback;
        this.shareTex = shareTex;
        var mission = MissionMeta.Get(feed.works.missionId);
        // An unknown mission or one without scenes gives scene 0.
        sceneID = mission is { Scene.Length: > 0 } ? mission.Scene[0] : 0;

        int rate = RateAdaptation.Instance?.Rate ?? 0;
        // The bars are switched only at rate 0, where they frame works that do not fill the scene;
        // at other rates they are left as they are.
        if (rate == 0)
            foreach (var bar in new[] { leftFrame, rightFrame, topFrame, bottomFrame })
                bar?.SetActive(!IsFull);

        // A height of 1001 is shown directly, 279 stands in during the load, and 280 to 1000 or no
        // picture at all loads with an empty view.
        switch (Choose(worksTex))
        {
            case PictureChoice.ShowCaller:
                Show(worksTex);
                loadingGo?.SetActive(false);
                break;
            case PictureChoice.Load:
                LoadMaxPhoto(null);
                break;
            default:
                LoadMaxPhoto(worksTex);
                break;
        }
        // The size depends on scene kind and rate, not on the texture, so a placeholder and the
        // full picture fill the same area. A full scene takes precedence over the tall-screen
        // size.
        if (PhotoImg) PhotoImg!.rectTransform.sizeDelta = PictureSize(IsFull, rate);
    }

    /// <summary>The choice by the caller's picture height.</summary>
    public static PictureChoice Choose(Texture2D? worksTex) => worksTex switch
    {
        null => PictureChoice.Load,
        { height: > UseAbove } => PictureChoice.ShowCaller,
        { height: < PlaceholderBelow } => PictureChoice.PlaceholderThenLoad,
        _ => PictureChoice.Load,
    };

    /// <summary>The picture's size in design units: full-scene works fill 16:9, others keep their own frame, larger on tall screens.</summary>
    public static Vector2 PictureSize(bool full, int rate) => full ? FullSize : rate == -1 ? TallSize : StandardSize;

    void Show(Texture2D? tex)
    {
        if (!PhotoImg) return;
        PhotoImg!.texture = tex;
        // An image without a texture would be drawn as a plain white block, so it is made
        // transparent instead.
        PhotoImg.color = tex is null ? new Color(1, 1, 1, 0) : Color.white;
    }

    void LoadMaxPhoto(Texture2D? placeholder)
    {
        // The loading sign appears only if there is no placeholder to look at.
        loadingGo?.SetActive(placeholder is null);
        Show(placeholder);
        // A repeated Init replaces the wait still running, so that two loads are not started.
        if (loading != null) StopCoroutine(loading);
        loading = StartCoroutine(Wait(LoadDelay, () =>
        {
            // The work is read from the field when the delay ends, not when the wait was started.
            var works = feed!.works;
            RemoteTextureManager.Instance?.AddWorksPicTask($"{works.userId}_{works.missionId}", PhotoImg, tex =>
            {
                loadingGo?.SetActive(false);
                Show(tex);
                // A share made from now on uses the loaded picture.
                shareTex = tex;
            });
        }));
    }

    public IEnumerator Wait(float second, Action callback)
    {
        // Real time is used so that the wait also ends while the game's time scale is 0.
        yield return new WaitForSecondsRealtime(second);
        callback();
    }

    // ---- sharing ----

    /// <summary>What the share picture shows of the score: nothing while voting runs, else the full-score mark or the score.</summary>
    public static (bool hasScore, bool fullScore, string? score) ShareScore(WorksBean works, long now)
    {
        // With time left to vote the result is hidden, and the share card centres its titles in
        // place of the score.
        if (WorkScore.VoteTimeRemaining(works, now) is > 0) return (false, false, null);
        // Scores up to 100 are scaled by 0.05 and higher ones by 0.01: 80 gives 4.00, 450 gives
        // 4.50, and both 100 and 500 reach the full 5.
        float stars = works.score > 100 ? works.score * 0.01f : works.score * 0.05f;
        return stars >= 5 ? (true, true, null) : (true, false, string.Format(CultureInfo.InvariantCulture, "{0:F2}", stars));
    }

    public void OnClickShare()
    {
        MusicTool.Instance?.PlaySound();
        if (feed is null) return;
        var works = feed.works;
        if (!ReplyEdit.CheckOpen(works.time)) return;
        var share = MainUI.Instance?.GetShareImage();
        if (share != null)
        {
            var (hasScore, fullScore, score) = ShareScore(works, NetWork.Timestamp);
            if (fullScore)
            {
                share.FullScore = true;
                if (feed.isSystem) share.TopDesignTitle = GlobalTools.InitTopText(works.type);
            }
            else if (score != null) share.WorkScore = score;
            // Without an account the work is credited to the player.
            string designer = account?.name ?? PlayerData.Instance.UserName;
            // Counted once the picture is written and handed over: a share that writes nothing is not counted.
            var entry = feed;
            // The card is captured over later frames, so the callback holds the entry chosen now
            // rather than reading the feed field then.
            share.init(IsFull, hasScore, shareTex, designer, VoteMgr.MissionTitle(works.missionId), _ => ShareSend(entry), false);
        }
    }

    public void ShareSend() => ShareSend(feed);

    static void ShareSend(Feed1Bean? entry)
    {
        if (entry is null || NetWork.Instance is not { } net) return;
        var send = ReplyEdit.Share(entry.worksId, entry.works.userId, entry.works.time);
        net.NetWortRequest(ReplyEdit.Face, WireJson.Serialize(send), back => ShareBack(back, entry));
    }

    public void ShareBack(BackBean? back) => ShareBack(back, feed);

    static void ShareBack(BackBean? back, Feed1Bean? entry)
    {
        // A missing or unreadable reply leaves the share count unchanged.
        if (entry is null || back is null || !WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply)) return;
        // The reply's state is the amount added to the count held locally, so a state of 0 changes
        // nothing.
        entry.share += (int)reply.state;
    }

    // ---- leaving ----

    public void OnClickWorks()
    {
        MusicTool.Instance?.PlaySound();
        // The fields are copied first because Close may destroy this object; the hook and the
        // details page then work from the copies.
        var entry = feed;
        var author = account;
        var hook = Callback;
        Close();
        hook?.Invoke();
        if (entry != null) ResultRoad.OpenWorkDetails(entry, author);
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        Close();
    }

    void Close()
    {
        // Without a main UI to hide the popup, the viewer deactivates and destroys itself.
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
        }
    }
}
