using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The rewarded-video player: the advertising network's videos and the server's preset video files,
/// one request at a time. A request ends in a result for its caller: 0 watched to the reward,
/// 1 closed early, 2 no video could be shown; a cancelled request ends in none.
/// </summary>
public sealed partial class AdsCall : MonoBehaviour
{
    /// <summary>Seconds of waiting between two "still loading" toasts.</summary>
    public const float TipInterval = 20f;
    /// <summary>How long a close without a reward waits for a late reward report, in real seconds.</summary>
    public const float LateRewardWait = 1f;
    public const int NoticeTitle = 13154, NoticeText = 13180, NoticeButton = 12001, WaitingTip = 13026;
    public const string NoticeKeySuffix = "_Adscall";

    static AdsCall() => Engine.RegisterReset(() =>
    {
        instance = null;
        LightHint = null;
    });

    /// <summary>The first player created; kept for the run.</summary>
    public static AdsCall? instance { get; private set; }

    /// <summary>
    /// The guide's short toast by text id (<c>GuideMgr.LightHint</c>), installed by the guide when it
    /// starts. Until one is installed the waiting hint is only logged.
    /// </summary>
    public static Action<int>? LightHint { get; set; }

    public int inited;
    public Action<int>? callback;
    public bool isCancel;
    public float timeTip;
    public bool isTip;
    public bool canPlay;
    public bool rewardedVideoAvailability;
    public bool isClosed;
    public bool isRewardBack;

    string placement = "";
    IRewardedVideo? video;
    HttpTransfer? presetDownload;
    Coroutine? lateClose;
    readonly Random random = new();

    IRewardedVideo Video => video ??= RewardedVideo.Current;

    protected override void Awake()
    {
        if (instance is null) instance = this;
    }

    protected override void Start()
    {
        Application.focusChanged += OnFocus;
        if (!IsLowDevice) SDKInit();
    }

    protected override void OnDestroy()
    {
        Application.focusChanged -= OnFocus;
        if (inited != 0) Unsubscribe();
    }

    /// <summary>A low-memory device: the network starts only with the first request, after the notice.</summary>
    static bool IsLowDevice =>
        RemoteTextureManager.Instance is { } pictures ? pictures.isLow : EngineServices.Device.SystemMemoryMB <= RemoteTextureManager.LowMemoryMB;

    /// <summary>Starts the network once, with the configured application key.</summary>
    public void SDKInit()
    {
        if (inited != 0) return;
        inited = 2;
        var v = Video;
        v.VideoOpened += OnVideoOpened;
        v.VideoClosed += OnVideoClosed;
        v.AvailabilityChanged += OnAvailabilityChanged;
        v.VideoEnded += OnVideoEnded;
        v.VideoRewarded += OnVideoRewarded;
        v.VideoShowFailed += OnVideoShowFailed;
        v.Init(ZorbConfig.Current.adAppKey);
        rewardedVideoAvailability = v.IsAvailable;
    }

    void Unsubscribe()
    {
        var v = Video;
        v.VideoOpened -= OnVideoOpened;
        v.VideoClosed -= OnVideoClosed;
        v.AvailabilityChanged -= OnAvailabilityChanged;
        v.VideoEnded -= OnVideoEnded;
        v.VideoRewarded -= OnVideoRewarded;
        v.VideoShowFailed -= OnVideoShowFailed;
    }

    // ---- network videos ----

    /// <summary>Plays a network video; <paramref name="OpenID"/> is the placement's digit.</summary>
    public void ShowRewardAd(string OpenID, Action<int>? cb)
    {
        callback = cb;
        placement = OpenID ?? "";
        isCancel = isClosed = isRewardBack = false;
        if (inited == 0) SDKInit();
        if (IsLowDevice && PlayerPrefs.GetInt(NoticeKey, 0) != UsDay)
        {
            canPlay = false;
            var popup = CommonPopupMgr.Instance;
            if (popup != null)
            {
                popup.ShowPopup(NoticeTitle, NoticeText, NoticeButton, () =>
                {
                    PlayerPrefs.SetInt(NoticeKey, UsDay);
                    StartRequest();
                });
                return;
            }
            Debug.LogWarning("ads: no common popup for the low-memory notice; the video starts at once");
        }
        StartRequest();
    }

    /// <summary>Starts the pending network request at once, as the notice's button does.</summary>
    public void CanPlay() => StartRequest();

    /// <summary>Asks the network to follow the connection state.</summary>
    public void onBtnShowRewardView_Click() => Video.TrackNetworkState(true);

    static string NoticeKey => PlayerData.Instance.UserId.ToString(CultureInfo.InvariantCulture) + NoticeKeySuffix;

    // A whole date (yyyyMMdd): a day number alone would skip the notice on the same day a month later.
    static int UsDay => DailyClock.UsDate;

    void StartRequest()
    {
        isTip = true;
        canPlay = true;
        timeTip = 0;
        PlayRewardAd();
    }

    void PlayRewardAd()
    {
        if (!rewardedVideoAvailability)
        {
            Callback(2);
            return;
        }
        isTip = false;
        canPlay = false;
        if (!isCancel) Video.ShowRewardedVideo(placement);
    }

    void OnAvailabilityChanged(bool available)
    {
        rewardedVideoAvailability = available;
        if (canPlay && isTip) PlayRewardAd();
    }

    void OnVideoOpened() => Music(false);

    void OnVideoRewarded(string _) => isRewardBack = true;

    void OnVideoEnded() { }

    void OnVideoShowFailed(string _) => Callback(2);

    void OnVideoClosed()
    {
        if (isRewardBack)
        {
            isClosed = true;
            RestoreMusic();
            Callback(0);
            return;
        }
        if (lateClose != null) StopCoroutine(lateClose);
        lateClose = StartCoroutine(CloseAfterLateReward());
    }

    // The network may report the reward just after the close; it is waited for a moment.
    IEnumerator CloseAfterLateReward()
    {
        yield return new WaitForSecondsRealtime(LateRewardWait);
        lateClose = null;
        isClosed = true;
        RestoreMusic();
        Callback(isRewardBack ? 0 : 1);
    }

    // ---- results ----

    void Callback(int status)
    {
        isTip = false;
        canPlay = false;
        if (callback is null || isCancel) return;
        // Cleared before it runs, so a caller that starts the next request from its result keeps it.
        var cb = callback;
        callback = null;
        isClosed = false;
        if (status == 0) isRewardBack = false;
        cb(status);
    }

    /// <summary>Drops the pending request: its result never arrives, an unopened video stays unopened, a preset download stops.</summary>
    public void CancelReward()
    {
        isCancel = true;
        isTip = false;
        canPlay = false;
    }

    protected override void Update()
    {
        if (!isTip) return;
        timeTip += Time.unscaledDeltaTime;
        if (timeTip <= TipInterval) return;
        timeTip = 0;
        if (LightHint is { } hint) hint(WaitingTip);
        else Debug.Log($"ads: still waiting for a video ({TextContentMeta.GetText(WaitingTip)})");
    }

    void OnFocus(bool focused)
    {
        if (inited != 0) Video.OnApplicationPause(!focused);
    }

    // ---- music ----

    static void Music(bool on)
    {
        if (MusicTool.Instance is { } music) music.audioPlaying = on;
    }

    static void RestoreMusic() =>
        Music(PlayerPrefs.GetInt(MusicTool.MusicKey(PlayerData.Instance.UserId), 1) == 1);
}
