using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The update screen, the first screen of the "Login" scene: it resets the connection, runs the
/// content update behind the progress bar, shows the versions, the size and speed lines and the
/// update's popups, and once the content is current hands over to the agreement and the login.
/// </summary>
public sealed class UpdateUICtrl : MonoBehaviour
{
    public const float BarWidth = 700, BarHeight = 48, CheckWidth = 630, CheckSeconds = 5, FillSeconds = 0.5f, PercentWidth = 690;
    public const int UnzipText = 11495, RepairText = 11524;
    /// <summary>The log line of the hand-over to the agreement and the login (window tests wait for it).</summary>
    public const string HandOverLine = "update screen: content current, handing over";
    /// <summary>The log line of the switch to the download display.</summary>
    public const string DownloadLine = "update screen: downloading the update";
    public const string CheckLine = "update screen: checking for an update";
    /// <summary>
    /// The variable a test configuration sets to shorten the checking bar (in seconds) for starts that
    /// only pass through this screen; any other configuration ignores it.
    /// </summary>
    public const string CheckSecondsVariable = "ZORB_TEST_CHECK_SECONDS";

    public bool CheckMD5 = true;
    public UpdateMgr? updateMgr;
    public LoginMgr? loginMgr;
    public UserAgreementMgr? userAgreementMgr;
    public Text? txtVer, txtCheck, txtNewVer, txtDownPace, txtDownSpeed, txtDown, txtPercent;
    public RectTransform? rtfPace;
    public GameObject? debugGo;
    public Tween? paceAnim;
    public bool isUpdate, isFinish;
    public int errorNum;
    float downFraction;

    /// <summary>Points this screen sent, in order (the operators' funnel; tests read it).</summary>
    public readonly List<int> points = new();

    static readonly NumberFormatInfo Percent = new() { PercentPositivePattern = 1, PercentNegativePattern = 1, PercentDecimalSeparator = "." };

    protected override void Awake()
    {
        if (updateMgr == null) updateMgr = GetComponent<UpdateMgr>() ?? gameObject.AddComponent<UpdateMgr>();
        updateMgr.UpdateStatusEvent += UpdateStatusResponse;
        updateMgr.UpdateDataPaceEvent += UpdateDataPace;
        updateMgr.UpdateDataSpeedEvent += UpdateDataSpeed;
    }

    protected override void OnDestroy()
    {
        if (updateMgr != null)
        {
            updateMgr.UpdateStatusEvent -= UpdateStatusResponse;
            updateMgr.UpdateDataPaceEvent -= UpdateDataPace;
            updateMgr.UpdateDataSpeedEvent -= UpdateDataSpeed;
        }
        KillBar();
    }

    /// <summary>
    /// Stops the bar animation of the last run with none of its continuations: a retry under the
    /// checking bar would otherwise leave it to start its fill and a second hand-over.
    /// </summary>
    void KillBar()
    {
        if (paceAnim is not { } running) return;
        paceAnim = null;
        running.OnComplete(null).OnKill(null).Kill();
    }

    protected override void Start() => StartRoutine();

    float Width => rtfPace != null ? rtfPace.sizeDelta.X : barWidth;
    float barWidth;

    void SetWidth(float w)
    {
        barWidth = w;
        if (rtfPace != null) rtfPace.sizeDelta = new Vector2(w, BarHeight);
        // At once as well: a progress event can come after this frame's update, and the text would lag the bar.
        Set(txtPercent, PercentText(w));
    }

    static void Show(Text? t, bool on)
    {
        if (t != null) t.gameObject.SetActive(on);
    }

    static void Set(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    void ShowBar(bool on)
    {
        if (rtfPace != null && rtfPace.transform.parent is { } bar) bar.gameObject.SetActive(on);
    }

    public void StartRoutine()
    {
        var net = NetWork.Instance;
        net?.SendDeviceInfo();
        debugGo?.SetActive(PlayerPrefs.HasKey(DebugKey.Name));
        Show(txtVer, false); Show(txtCheck, false); Show(txtNewVer, false); Show(txtDownPace, false); Show(txtDownSpeed, false); Show(txtDown, false);
        Set(txtVer, ""); Set(txtNewVer, ""); Set(txtDownPace, ""); Set(txtDownSpeed, "");
        Set(txtPercent, "0.00%");
        SetWidth(0);
        downFraction = 0;
        if (net is not null)
        {
            net.Clean();
            net.session = "";
            net.sessionId = 0;
        }
        StartCheck();
    }

    public void StartCheck()
    {
        KillBar();
        Debug.Log(CheckLine);
        Show(txtCheck, true);
        ShowBar(true);
        float check = CheckDuration();
        paceAnim = Tween.Float(Width, CheckWidth, check, SetWidth).SetUpdate(true)
            .OnComplete(() =>
            {
                SendPoint(1006);
                paceAnim = null;
            })
            .OnKill(() =>
            {
                if (this == null) return;
                SendPoint(1004);
                paceAnim = Tween.Float(Width, BarWidth, Math.Min(FillSeconds, check), SetWidth).SetUpdate(true).OnComplete(() =>
                {
                    SendPoint(1005);
                    paceAnim = null;
                    if (isUpdate) StartDown();
                    else if (isFinish) StartLogin();
                    else
                    {
                        Show(txtCheck, false);
                        ShowBar(false);
                    }
                });
            });
        updateMgr!.StartUpdate(CheckMD5);
    }

    bool Animating => paceAnim is not null;

    static float CheckDuration() =>
        ZorbConfig.Current.isTest
        && float.TryParse(Environment.GetEnvironmentVariable(CheckSecondsVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
        && s is >= 0 and < CheckSeconds
            ? s : CheckSeconds;

    protected override void Update() => Set(txtPercent, PercentText(Width));

    /// <summary>The bar's percentage: of 690, so it reads 100 before the 700-wide bar is full.</summary>
    public static string PercentText(float width) => Math.Min(width / PercentWidth, 1f).ToString("P2", Percent);

    public void UpdateStatusResponse(UpdateStatus status, string info)
    {
        switch (status)
        {
            case UpdateStatus.NONE: UpdateFinish(info); break;
            case UpdateStatus.MUST: MustUpdate(info); break;
            case UpdateStatus.BIG: BigUpdate(info); break;
            case UpdateStatus.SMALL: SmallUpdate(info); break;
            case UpdateStatus.INFO: ShowVer(info); break;
            case UpdateStatus.UNZIP: UpdateUnzipTip(); break;
            case UpdateStatus.RESTART: RestartByError(); break;
            case UpdateStatus.MD5_DOWNLOAD_TIP: MD5CheckTip(); break;
            case UpdateStatus.ERROR: UpdateError(info); break;
            default: UpdateError("default"); break;
        }
    }

    void SetVersion(string ver)
    {
        if (NetWork.Instance is { } net) net.version = ver;
    }

    public void UpdateFinish(string ver)
    {
        isUpdate = false;
        isFinish = true;
        if (Animating) SendPoint(1002);
        else
        {
            SendPoint(1003);
            StartLogin();
        }
        Set(txtVer, string.Format(CultureInfo.InvariantCulture, "V{0}", ver));
        SetVersion(ver);
    }

    public void MustUpdate(string ver) { }

    public void BigUpdate(string path)
    {
        if (Animating) SendPoint(1007);
        var popups = CommonPopupMgr.Instance;
        if (popups is null) return;
        // The popup stays open: without the new app there is no way on.
        popups.ShowUpdatePopup(13022, 13024, 12107, 12106, () =>
        {
            var (type, apk) = SplitBigUpdate(path);
            BigUpdate(type, apk);
        }, () => popups.ShowHelp(13140, 13142));
    }

    /// <summary>The type and address of a big update's "{type}-{apk}": the address ends at its own first '-'.</summary>
    public static (int type, string apk) SplitBigUpdate(string path)
    {
        var parts = (path ?? "").Split('-');
        int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type);
        return (type, parts.Length > 1 ? parts[1] : "");
    }

    public static void BigUpdate(int type, string apk) => NetWork.BigUpdate(new BackBean { type = type, apk = apk });

    public void SmallUpdate(string ver)
    {
        isUpdate = true;
        SendPoint(1008);
        if (!Animating) StartDown();
        Set(txtNewVer, string.Format(CultureInfo.InvariantCulture, "V{0}", ver));
        SetVersion(ver);
    }

    public void ShowVer(string ver)
    {
        Show(txtVer, true);
        Set(txtVer, string.Format(CultureInfo.InvariantCulture, "V{0}", ver));
        SetVersion(ver);
    }

    public void UpdateError(string errorInfo)
    {
        GlobalTools.DebugLog("update: " + errorInfo, 2);
        if (Animating) SendPoint(1010);
        errorNum++;
        var net = NetWork.Instance;
        net?.SendError(errorNum >= 3 ? 927 : 926, "", 1);
        points.Add(errorNum >= 3 ? 927 : 926);
        var popups = CommonPopupMgr.Instance;
        if (popups is null) return;
        if (errorNum == 1) popups.ShowPopup(13068, 13069, 12011, StartRoutine);
        else popups.ShowErrorPopup(13130, 13131, 12011, 12106, StartRoutine, () => popups.ShowHelp(13140, 13141));
    }

    public void UpdateUnzipTip()
    {
        Set(txtDownSpeed, "");
        Set(txtNewVer, "");
        if (!Animating) SetWidth(BarWidth);
        Set(txtPercent, "100%");
        Set(txtDownPace, TextContentMeta.GetText(UnzipText));
    }

    public void RestartByError()
    {
        if (Animating) SendPoint(1009);
        StartRoutine();
    }

    public void MD5CheckTip()
    {
        if (Animating)
        {
            SendPoint(1011);
            Set(txtDownPace, "100%");
        }
        CommonPopupMgr.Instance?.ShowPopup(13154, 13158, 12001, () =>
        {
            updateMgr!.StartMD5FileDownload();
            Show(txtDown, true); Show(txtDownSpeed, true); Show(txtDownPace, true);
            ShowBar(true);
            Set(txtDownSpeed, "");
            Set(txtDownPace, "");
            SetWidth(0);
            Set(txtDown, TextContentMeta.GetText(RepairText));
        });
    }

    public void StartDown()
    {
        Debug.Log(DownloadLine);
        Show(txtCheck, false);
        Show(txtNewVer, true); Show(txtDownPace, true); Show(txtDownSpeed, true); Show(txtDown, true);
        ShowBar(true);
        // The checking bar ended full: the bar now shows how far the download has come (it may
        // have begun under the checking bar), not a full bar until the next progress event.
        if (!Animating) SetWidth(downFraction * BarWidth);
    }

    public void UpdateDataPace(float downSize, float allDownSize)
    {
        var done = Math.Min(downSize / 1024f, allDownSize);
        downFraction = allDownSize > 0 ? done / allDownSize : 0;
        if (!Animating && allDownSize > 0) SetWidth(downFraction * BarWidth);
        Set(txtDownPace, PaceText(downSize, allDownSize));
    }

    /// <summary>The size line: MB once the whole passes 1024 KB, else KB.</summary>
    public static string PaceText(float downSize, float allDownSize)
    {
        var done = Math.Min(downSize / 1024f, allDownSize);
        return allDownSize > 1024
            ? string.Format(CultureInfo.InvariantCulture, "{0:F2}MB/{1:F2}MB", done / 1024f, allDownSize / 1024f)
            : string.Format(CultureInfo.InvariantCulture, "{0:F0}KB/{1:F0}KB", done, allDownSize);
    }

    public void UpdateDataSpeed(float downSpeed) => Set(txtDownSpeed, SpeedText(downSpeed));

    /// <summary>The speed line; the KB form begins above one byte a second, so 500 B/s reads "0KB/S".</summary>
    public static string SpeedText(float downSpeed)
    {
        var kb = downSpeed / 1024f;
        if (kb > 1024) return string.Format(CultureInfo.InvariantCulture, "{0:F2}MB/S", kb / 1024f);
        if (downSpeed > 1) return string.Format(CultureInfo.InvariantCulture, "{0:F0}KB/S", kb);
        return string.Format(CultureInfo.InvariantCulture, "{0:F0}B/S", downSpeed);
    }

    public void StartLogin()
    {
        Show(txtCheck, false); Show(txtDownPace, false); Show(txtDownSpeed, false); Show(txtDown, false); Show(txtNewVer, false);
        ShowBar(false);
        Show(txtVer, true);
        Debug.Log(HandOverLine);
        if (loginMgr == null)
        {
            Debug.LogError("update screen: no login");
            return;
        }
        UserAgreementMgr.Step(userAgreementMgr, loginMgr.GetNotice);
    }

    public void OnClickUserAgreement()
    {
        MusicTool.Instance?.PlaySound();
        userAgreementMgr?.Init(null);
    }

    public void SendPoint(int idx)
    {
        points.Add(idx);
        try
        {
            NetWork.Instance?.SendError(idx, "√", 0);
        }
        catch (InvalidOperationException e)
        {
            GlobalTools.DebugLog("launch point " + idx + ": " + e.Message, 2);
        }
    }
}
