using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Zorb.Game;

/// <summary>
/// The one client of the game server: the request queue with its repeat filter and error policy,
/// launch reports, usage events and the server clock. The clock is static so that tables and
/// caches can read it before the object exists.
/// </summary>
/// <remarks>
/// Time-outs are measured on the engine's unscaled clock, so a headless test steps past them
/// without sleeping; each transfer also carries an HTTP time-out a little longer, as a safety net
/// that frees the connection should the frame loop stall.
/// </remarks>
public sealed class NetWork : MonoBehaviour
{
    public const string codeVer = "1.23.0";
    /// <summary>How long a request waits for its reply, in seconds of unscaled engine time.</summary>
    public const float ReplyLimit = 15f;
    static readonly TimeSpan HttpSafetyNet = TimeSpan.FromSeconds(ReplyLimit + 5);
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    static readonly HashSet<string> whiteListFaces =
    [
        "recharge_reward", "action_reward", "limit_reward", "total_reward", "special_reward",
        "recharge_reward_ios", "action_reward_ios", "limit_reward_ios", "total_reward_ios", "special_reward_ios",
    ];

    static readonly HashSet<string> whiteList2Faces =
    [
        "info_guide", "system_post", "info_works", "info_feed", "flower_countdown", "mail_settle", "mail_weekly",
        "reply_edit", "info_stocks", "buy_normal", "mail_list", "mail_edit", "info_honor",
    ];

    static readonly Regex PackageName = new("^[A-Za-z0-9_.]+$", RegexOptions.CultureInvariant);

    static NetWork()
    {
        Engine.RegisterReset(ResetStatics);
    }

    /// <summary>The registered instance, or null before one exists.</summary>
    public static NetWork? Instance { get; private set; }

    /// <summary>The common popup; installed by the popup manager.</summary>
    public static INetPopup? Popup { get; set; }
    /// <summary>The SDK bridge's logout; installed by the bridge.</summary>
    public static INetLogout? Logout { get; set; }
    /// <summary>The screen manager while it exists (the main scene).</summary>
    public static INetScreens? Screens { get; set; }
    /// <summary>The home screen while it exists.</summary>
    public static INetHome? Home { get; set; }

    /// <summary>The server clock in milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long Timestamp { get; set; }

    /// <summary>The server time as a UTC date-time.</summary>
    public static DateTime SystemTime => Epoch.AddMilliseconds(Timestamp);

    /// <summary>The server time 8 hours earlier: the daily counters roll over by it.</summary>
    public static DateTime USATime => Epoch.AddMilliseconds(Timestamp - 28_800_000L);

    /// <summary>UTC day number, 2018-06-02 being day 1; at exactly midnight the ending day still holds.</summary>
    public static int NowDay => (int)Math.Ceiling(Timestamp / 1000.0 / 86400.0 - 17684.0);

    /// <summary>The build's test switch, read from the configuration as the debug key reads it: one source for both.</summary>
    public bool isTest => ZorbConfig.Current.isTest;
    public string baseUrl = "";
    public string session = "";
    public string version = "";
    public int sessionId;
    public readonly IReadOnlySet<string> whiteList = whiteListFaces;
    public readonly IReadOnlySet<string> whiteList2 = whiteList2Faces;
    readonly Queue<NetworkMsg> msgQueue = new();
    NetworkMsg? currentMsg;
    bool isEncode = true;
    float lastTime;
    string lastface = "";
    public int ReNumber;
    Coroutine? sendSequence;
    HttpTransfer? sendTransfer;
    Coroutine? clockSequence;
    string? weekly;
    string oldErrorFace = "";
    string errorCheckId = "";
    public int Error902Num, Error904Num, Error906Num;
    public int startErrorId = 101;
    string order = "";
    ZorbConfig config = null!;

    /// <summary>The unclaimed purchase from the last reply, empty when none.</summary>
    public string Order
    {
        get => order;
        set => order = value ?? "";
    }

    /// <summary>The developer panel's host switch: only a test build reads or changes it.</summary>
    public string? serverInfo
    {
        get => isTest ? baseUrl : null;
        set
        {
            if (isTest && !string.IsNullOrEmpty(value)) baseUrl = value;
        }
    }

    /// <summary>The developer panel's encoding switch: only a test build can turn encoding off.</summary>
    public bool debugEncode
    {
        get => !isTest || isEncode;
        set
        {
            if (isTest) isEncode = value;
        }
    }

    public bool isDebug => isTest;

    /// <summary>The request in flight, or the failed one waiting for a retry; null when idle.</summary>
    public NetworkMsg? CurrentMsg => currentMsg;

    /// <summary>How many requests wait behind the current one.</summary>
    public int QueueCount => msgQueue.Count;

    /// <summary>The last weekly contest marker the server sent; null before any.</summary>
    public string? Weekly => weekly;

    /// <summary>The launch check id of the tracked start-up, empty when none is tracked.</summary>
    public string ErrorCheckId => errorCheckId;

    /// <summary>Creates the persistent client object.</summary>
    public static NetWork Create()
    {
        var go = new GameObject("NetWork");
        DontDestroyOnLoad(go);
        return go.AddComponent<NetWork>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        config = ZorbConfig.Current;
        AESZipUtils.Key = config.payloadKey;
        baseUrl = DebugKey.IsSet ? config.testHost : config.serverHost;
        Application.focusChanged += OnFocusChanged;
    }

    protected override void OnEnable()
    {
        if (clockSequence != null) StopCoroutine(clockSequence);
        clockSequence = StartCoroutine(Clock());
    }

    protected override void OnDestroy()
    {
        PlayerPrefs.Save();
        if (Instance != this) return;
        Application.focusChanged -= OnFocusChanged;
        Instance = null;
    }

    static void ResetStatics()
    {
        Instance = null;
        Timestamp = 0;
        Popup = null;
        Logout = null;
        Screens = null;
        Home = null;
    }

    // ---- the request queue ----

    static float GetInterval(string face) => face == "works_send" ? 1.5f : 0.5f;

    /// <summary>Queues a request: its face, the JSON of its request record and the function that gets the reply.</summary>
    public void NetWortRequest(string faceName, string request, Action<BackBean?>? finishCallback) =>
        NetWortRequest(faceName, request, finishCallback, null);

    /// <summary>
    /// Queues a request as above; <paramref name="failCallback"/> is told, once, when the reply will
    /// never reach <paramref name="finishCallback"/>, so a screen that disabled a button or a claim
    /// that waits can let go. A drop by the repeat filter is told at the next frame, after the caller
    /// has finished its own bookkeeping. Exempt claims get a null reply instead and no notice.
    /// </summary>
    public void NetWortRequest(string faceName, string request, Action<BackBean?>? finishCallback, Action<RequestFailure>? failCallback)
    {
        float now = Time.time;
        // The frame clock is a float that adds up 1/30 s steps; a hair's tolerance lets a repeat at
        // exactly the interval through, as intended.
        if (!whiteList2.Contains(faceName) && faceName == lastface && now - lastTime < GetInterval(faceName) - 1e-4f)
        {
            if (failCallback != null) StartCoroutine(TellDropped(faceName, failCallback));
            return;
        }
        if (faceName != "info_guide")
        {
            lastface = faceName;
            lastTime = now;
        }
        var msg = new NetworkMsg
        {
            url = config.FaceUrl(baseUrl, faceName),
            send = NewEnvelope(faceName, request, PlayerData.Instance.UserId),
            face = faceName,
            callback = finishCallback,
            failCallback = failCallback,
            isWhiteList = whiteList.Contains(faceName),
        };
        if (currentMsg != null) msgQueue.Enqueue(msg);
        else StartSend(msg);
        sessionId++;
    }

    IEnumerator TellDropped(string face, Action<RequestFailure> failCallback)
    {
        yield return null;
        Guard(face, () => failCallback(RequestFailure.Dropped));
    }

    /// <summary>Tells a request's caller, once, that its callback will not run.</summary>
    static void Fail(NetworkMsg msg, RequestFailure why)
    {
        if (msg.failed) return;
        msg.failed = true;
        if (msg.failCallback is { } fail) Guard(msg.face, () => fail(why));
    }

    SendBean NewEnvelope(string face, string request, long userId) => new()
    {
        plat = Application.platform == "iPhone" ? 1 : 0,
        userId = userId,
        face = face,
        send = request ?? "",
        device = EngineServices.Device.DeviceId,
        session = session,
        sessionId = sessionId.ToString(CultureInfo.InvariantCulture),
        version = version,
    };

    // One send at a time: the sequence's handle alone cannot tell, since a send that fails before its
    // first frame has already finished inside StartCoroutine when the handle is stored.
    bool sending;

    void StartSend(NetworkMsg msg)
    {
        sending = true;
        currentMsg = msg;
        var sequence = StartCoroutine(SendMsg(msg));
        // A send that ended at once has already cleared the handle, and may have started the next one.
        if (!sequence.isDone) sendSequence = sequence;
    }

    IEnumerator SendMsg(NetworkMsg msg)
    {
        var transfer = BeginSend(msg);
        float start = Time.unscaledTime;
        while (transfer != null && !transfer.isDone)
        {
            if (Time.unscaledTime - start > ReplyLimit)
            {
                transfer.Cancel();
                transfer = null;
                break;
            }
            yield return null;
        }
        EndSend(msg, transfer);
    }

    // Nothing thrown here may leave the request in flight: a failure to start counts as no reply.
    HttpTransfer? BeginSend(NetworkMsg msg)
    {
        Guard(msg.face, () => Loading(true, msg.face));
        try
        {
            LastMonthWeekly(msg.send);
            return sendTransfer = Post(msg.url, msg.send, withVersion: true);
        }
        catch (Exception e)
        {
            Debug.LogError($"network: {msg.face} could not be sent ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    void EndSend(NetworkMsg msg, HttpTransfer? transfer)
    {
        sending = false;
        sendSequence = null;
        sendTransfer = null;
        Guard(msg.face, () => ReceiveMsg(msg, transfer));
        Guard(msg.face, OpenEntrance);
    }

    /// <summary>Runs a step of a reply's handling; an exception is logged and the queue goes on.</summary>
    static void Guard(string face, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogError($"network: handling {face} failed: {e}");
        }
    }

    void LastMonthWeekly(SendBean send)
    {
        if (send.face is "login_test" or "login_pemb")
        {
            var period = WeeklyMeta.GetLastMonthMeta() is null ? null : WeeklyMeta.GetMeta();
            send.weekly = period is null ? "1:0" : string.Format(CultureInfo.InvariantCulture, "{0}:0", period.WeekID);
        }
        else send.weekly = weekly ?? "";
    }

    void ReceiveMsg(NetworkMsg msg, HttpTransfer? transfer)
    {
        var bean = ReadReply(transfer, msg.face);
        Guard(msg.face, () => Loading(false, msg.face));
        if (bean != null)
        {
            if (bean.weekly != null) weekly = bean.weekly;
            Timestamp = bean.time;
        }
        Guard(msg.face, () => RefreshRed(bean));
        GrepWhiteList(msg, bean);
    }

    void Loading(bool start, string face)
    {
        if (face == "info_guide" || Screens is null) return;
        if (start) Screens.LoadingStart();
        else Screens.LoadingEnd();
    }

    void RefreshRed(BackBean? bean)
    {
        if (bean is null)
        {
            Order = "";
            return;
        }
        if (Screens != null && Home != null)
        {
            Home.RefreshNotice();
            Home.SetCommunityRed(bean.community != "0");
        }
        var pd = PlayerData.Instance;
        pd.MailCount = bean.mail;
        pd.noticeTempTime = bean.post;
        pd.NewsTime = bean.feed;
        pd.MsgTime = bean.notice;
        pd.CollectionRed = bean.honor ?? "";
        pd.FlowerRed = bean.flower;
        pd.PassRed = bean.pass ?? "";
        pd.AdFlags = bean.adflags ?? "";
        pd.FlowerFragment = bean.pieces ?? new();
        if (!string.IsNullOrEmpty(bean.avatar)) pd.AvatarRed = bean.avatar;

        var ads = AdVideoRule.Instance;
        if (ads != null && !string.IsNullOrEmpty(bean.adflags))
        {
            var flags = bean.adflags.Split(':');
            var store = ads.GetAdBean(3);
            pd.IsAdRed = flags.Length >= 3 && flags[2] == "1"
                         && store != null && !store.pu && store.open && store.curNum < store.tarNum - 1;
        }

        int today = NowDay;
        pd.IsGetCard = pd.cardDay < today && pd.cardDay < pd.cardEnd && pd.cardEnd >= today;
        if (bean.clearCacheTime > pd.newCleanTime) pd.newCleanTime = bean.clearCacheTime;

        if (!string.IsNullOrEmpty(bean.msg))
        {
            var parts = bean.msg.Split(':');
            if (parts.Length >= 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hot)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int rec))
            {
                pd.HotCount = hot;
                pd.RecCount = rec;
            }
        }
        if (bean.score >= 200) pd.Star = bean.score;
        Order = string.IsNullOrEmpty(bean.order) ? "" : bean.order;
    }

    void GrepWhiteList(NetworkMsg msg, BackBean? bean)
    {
        if (msg.isWhiteList) Answer(msg, bean);
        else CheckBackBean(msg, bean);
    }

    /// <summary>The next request goes first, so a callback that throws cannot hold the queue.</summary>
    void Answer(NetworkMsg msg, BackBean? bean)
    {
        NextRequest();
        if (msg.callback is { } callback) Guard(msg.face, () => callback(bean));
    }

    void CheckBackBean(NetworkMsg msg, BackBean? bean)
    {
        if (bean is null || string.IsNullOrEmpty(bean.back))
        {
            CheckErrorId(msg.face);
            switch (ReNumber)
            {
                case 0:
                    ReNumber = 1;
                    SendError(926, "", 1);
                    ShowOne(13126, 13127, 12011, () => Resend(msg));
                    break;
                case 1:
                    ReNumber = 2;
                    SendError(926, "", 1);
                    if (Popup is null) NoPopup(13138);
                    else Popup.ShowError(13138, 13139, 12011, 12106, () => Resend(msg), () => Popup?.ShowHelp(13140, 13141));
                    break;
                default:
                    ReNumber = 0;
                    SendError(927, "", 1);
                    ShowOne(13029, 13030, 12011, () => BackToLogin(103));
                    Fail(msg, RequestFailure.NoReply);
                    break;
            }
            return;
        }

        ReNumber = 0;
        switch (bean.state)
        {
            case 0 or 9528:
                SendError(932, "", 1);
                ShowOne(13151, 13152, 12001, () => BackToLogin(104));
                break;
            case 1:
                ShowOne(13018, 13019, 12001, RequestLogout);
                break;
            case 2:
                ShowOne(13022, 13023, 12001, () => BackToLogin(105));
                break;
            case 3:
                if (Popup is null) NoPopup(13022);
                else Popup.ShowUpdate(13022, 13024, 12107, 12106, () => BigUpdate(bean), () => Popup?.ShowHelp(13140, 13142));
                break;
            case 4 when msg.face is not ("system_post" or "check_update"):
                ShowOne(13031, 13032, 12001, () => BackToLogin(106));
                break;
            default:
                Answer(msg, bean);
                return;
        }
        Fail(msg, RequestFailure.Refused);
    }

    static void ShowOne(int title, int message, int button, Action action)
    {
        if (Popup is null) NoPopup(title);
        else Popup.ShowOneButton(title, message, button, action);
    }

    static void NoPopup(int title) => Debug.LogError($"network: no common popup to show {title}; the request waits");

    /// <summary>Sends the failed request again with the same envelope; a stale button after a clean-up does nothing.</summary>
    void Resend(NetworkMsg msg)
    {
        if (currentMsg != msg || sending) return;
        StartSend(msg);
    }

    void BackToLogin(int errorId)
    {
        startErrorId = errorId;
        SceneManager.LoadScene("Login");
    }

    void RequestLogout()
    {
        if (Logout is null)
        {
            Debug.LogError("network: no account bridge for the server's logout demand");
            return;
        }
        Logout.OnPembLogoutSucceed -= GameLogout;
        Logout.OnPembLogoutSucceed += GameLogout;
        Logout.PembLogout();
    }

    void GameLogout(string str)
    {
        if (Logout != null) Logout.OnPembLogoutSucceed -= GameLogout;
        BackToLogin(107);
    }

    /// <summary>
    /// The forced update: opens the download address, or the store page of a package name. Anything
    /// else in the reply is refused, so a server text can never open an arbitrary scheme.
    /// </summary>
    public static void BigUpdate(BackBean bean)
    {
        var apk = bean.apk ?? "";
        if (bean.type != 0)
        {
            if (Uri.TryCreate(apk, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                Application.OpenURL(uri.AbsoluteUri);
            else Debug.LogWarning("network: the update address is not an http(s) address; nothing opened");
        }
        else if (PackageName.IsMatch(apk))
            Application.OpenURL("https://play.google.com/store/apps/details?id=" + apk);
        else Debug.LogWarning("network: the update package name is malformed; nothing opened");
    }

    void NextRequest()
    {
        if (msgQueue.Count == 0)
        {
            currentMsg = null;
            return;
        }
        StartSend(msgQueue.Dequeue());
    }

    static void OpenEntrance() => Home?.RefreshActivity();

    /// <summary>Forgets every pending and failed request; none of them is called back, each is told it was forgotten.</summary>
    public void Clean()
    {
        var forgotten = new List<NetworkMsg>(msgQueue.Count + 1);
        if (currentMsg != null) forgotten.Add(currentMsg);
        forgotten.AddRange(msgQueue);
        if (sending)
        {
            if (sendSequence != null) StopCoroutine(sendSequence);
            // The stopped sequence would have ended the indicator and released its transfer.
            if (currentMsg != null) Guard(currentMsg.face, () => Loading(false, currentMsg.face));
            sendTransfer?.Cancel();
        }
        sending = false;
        sendSequence = null;
        sendTransfer = null;
        msgQueue.Clear();
        currentMsg = null;
        lastTime = 0;
        ReNumber = 0;
        lastface = "";
        // Told after the queue is empty, so a caller that sends again from its notice starts afresh.
        foreach (var msg in forgotten) Fail(msg, RequestFailure.Forgotten);
    }

    /// <summary>
    /// Sends one request outside the queue, with no repeat filter, loading indicator or error policy.
    /// A reply slower than the limit is dropped, like a failed transfer: the callback then never runs.
    /// </summary>
    public void SendMsgNoReturn(string faceName, string request, Action<BackBean?>? finishCallback)
    {
        var send = NewEnvelope(faceName, request, PlayerData.Instance.UserId);
        sessionId++;
        var url = config.FaceUrl(baseUrl, faceName);
        StartCoroutine(NoReturn(url, send, finishCallback));
    }

    IEnumerator NoReturn(string url, SendBean send, Action<BackBean?>? finishCallback)
    {
        LastMonthWeekly(send);
        HttpTransfer? transfer = null;
        yield return Await(Post(url, send, withVersion: true), t => transfer = t);
        if (transfer is null || transfer.isError) yield break;
        var bean = ReadReply(transfer, send.face);
        if (bean?.weekly != null) weekly = bean.weekly;
        finishCallback?.Invoke(bean);
    }

    // ---- launch reports and usage events ----

    /// <summary>Sends launch report <paramref name="id"/>; type 0 prefixes the check id, type 1 sends no text.</summary>
    public void SendError(int id, string info, int type)
    {
        string text = type switch
        {
            0 => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", errorCheckId, info),
            1 => "",
            _ => info ?? "",
        };
        if (id == 102) errorCheckId = "";
        var record = new NormalInfoSend { value = id, msg = text };
        var send = NewEnvelope("launch_log", WireJson.Serialize(record), userId: 0);
        var transfer = Post(config.FaceUrl(baseUrl, "launch_log"), send, withVersion: false);
        if (transfer != null && isActiveAndEnabled) StartCoroutine(Await(transfer, _ => { }));
    }

    /// <summary>Opens a tracked start-up and sends its start report; nothing while one is tracked.</summary>
    public void SendDeviceInfo()
    {
        if (!string.IsNullOrEmpty(errorCheckId)) return;
        Error902Num = Error904Num = Error906Num = 0;
        var device = EngineServices.Device;
        string local = DeviceClock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        errorCheckId = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", device.DeviceId, local);
        string model = (Application.platform + " " + RuntimeInformation.OSArchitecture).Replace(':', '_');
        string os = RuntimeInformation.OSDescription.Replace(':', '_');
        string reach = device.NetworkReachable ? "ReachableViaLocalAreaNetwork" : "NotReachable";
        string text = string.Join(':', device.DeviceId.Replace(':', '_'), model, os,
            device.SystemMemoryMB.ToString(CultureInfo.InvariantCulture), device.SystemLanguage, local, reach);
        SendError(startErrorId, text, 0);
    }

    /// <summary>Counts and reports a failure of one of the three start-up faces.</summary>
    public void CheckErrorId(string face)
    {
        switch (face)
        {
            case "check_update":
                Error902Num = Count(face, Error902Num);
                SendError(902, string.Format(CultureInfo.InvariantCulture, "E:{0}:0:{1}", codeVer, Error902Num), 0);
                break;
            case "system_post" when SceneManager.activeSceneName == "Login":
                Error904Num = Count(face, Error904Num);
                SendError(904, string.Format(CultureInfo.InvariantCulture, "E:{0}", Error904Num), 0);
                break;
            case "login_pemb":
                Error906Num = Count(face, Error906Num);
                SendError(906, string.Format(CultureInfo.InvariantCulture, "E:{0}", Error906Num), 0);
                break;
        }
    }

    int Count(string face, int previous)
    {
        if (oldErrorFace == face) return previous + 1;
        oldErrorFace = face;
        return 1;
    }

    /// <summary>Sends usage event <paramref name="sendMsg"/> with a count; its reply only resets the server clock.</summary>
    public void SendMsg(string sendMsg, int count)
    {
        var record = new NormalInfoSend { value = count, msg = sendMsg ?? "" };
        var send = NewEnvelope("info_sync", WireJson.Serialize(record), PlayerData.Instance.UserId);
        var transfer = Post(config.FaceUrl(baseUrl, "info_sync"), send, withVersion: true);
        if (transfer is null || !isActiveAndEnabled) return;
        StartCoroutine(Await(transfer, t =>
        {
            if (t is null || t.isError) return;
            var bean = ReadReply(t, "info_sync");
            if (bean != null) Timestamp = bean.time;
        }));
    }

    internal void OnFocusChanged(bool focused)
    {
        if (focused && Screens != null) SendMsg("", 0);
    }

    // ---- the clock ----

    IEnumerator Clock()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            Timestamp += 1000;
        }
    }

    // ---- transfers ----

    /// <summary>Posts an envelope; null when it cannot be encoded (the payload key is missing or malformed).</summary>
    HttpTransfer? Post(string url, SendBean send, bool withVersion)
    {
        byte[] body;
        try
        {
            string json = WireJson.Serialize(send);
            body = Encoding.UTF8.GetBytes(isEncode ? AESZipUtils.Encode(json) : json);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            Debug.LogOnce("NetWork.PayloadKey", $"network: the payload key of {ZorbConfig.FileName} is missing or malformed; nothing can be sent");
            return null;
        }
        var request = HttpRequest.Post(url, body, "text/plain; charset=utf-8");
        request.Timeout = HttpSafetyNet;
        // The body cannot honestly be longer than the inflated bound plus the cipher's and Base64's growth.
        request.MaxBodyBytes = isEncode ? AESZipUtils.MaxInflatedBytes / 3L * 4 + 4096 : AESZipUtils.MaxInflatedBytes;
        if (withVersion) request.Headers["App-Version"] = codeVer;
        return EngineServices.Http.Send(request);
    }

    /// <summary>Waits for a transfer up to the reply limit; hands over the transfer, or null when it failed to start or took too long.</summary>
    static IEnumerator Await(HttpTransfer? transfer, Action<HttpTransfer?> done)
    {
        float start = Time.unscaledTime;
        while (transfer != null && !transfer.isDone)
        {
            if (Time.unscaledTime - start > ReplyLimit)
            {
                transfer.Cancel();
                transfer = null;
                break;
            }
            yield return null;
        }
        done(transfer);
    }

    /// <summary>The reply envelope of a finished transfer, or null for an error, a bad status or a body that does not decode.</summary>
    BackBean? ReadReply(HttpTransfer? transfer, string face)
    {
        if (transfer is null || !transfer.isDone || transfer.isError) return null;
        if (transfer.statusCode is < 200 or > 299) return null;
        try
        {
            string text = transfer.text;
            string json = isEncode ? AESZipUtils.Decode(text) : text;
            return WireJson.Deserialize<BackBean>(json);
        }
        catch (PayloadTooLargeException e)
        {
            Debug.LogWarning($"network: the reply to {face} inflates past {e.MaxBytes} bytes; counted as no reply");
            return null;
        }
        catch (Exception e)
        {
            // Whatever the body does to the decoder, it is no reply; the error policy takes over.
            Debug.LogWarning($"network: the reply to {face} could not be read ({e.GetType().Name})");
            return null;
        }
    }
}
