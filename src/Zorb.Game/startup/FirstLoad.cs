/*
 * Drives the first-run download as a state machine polled by the frame loop. ToStart either finds
 * the marker and changes scene, or sets up HttpDownloadItem and asks the pack's size. From then on
 * FixedUpdate checks the network and the transfer once every TicksPerWatch ticks, and opens,
 * restarts or gives up the transfer. A whole pack comes back through DownloadFinish, which starts
 * WaitFor100 to unpack it, write the marker and change scene. Failures meet in LoadAgain, whose
 * popup leads to Retry. The flags isLoad, isDown and isDownOk and the counters speedChange and num
 * carry the state between these calls.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The first scene: it makes the persistent objects that are not in its template (the server
/// connection), then on a first start downloads the resource pack behind a progress bar, unpacks it
/// into "AssetsPack/", leaves the marker and goes on to "Login". Later starts find the marker and go on at once.
/// </summary>
public sealed class FirstLoad : MonoBehaviour
{
    public const string NextScene = "Login";
    public const int PaceText = 11227, SpeedText = 11228, UpdateText = 11216;
    public const int FailTitle = 13026, FailInfo = 13027, ErrorTitle = 13128, ErrorInfo = 13129, RetryButton = 12011, HelpButton = 12106, HelpTitle = 13140, HelpInfo = 13141;
    public const int MobileTitle = 13087, MobileInfo = 13088, MobileConfirm = 12001, MobileCancel = 12009;
    public const float BarWidth = 700, BarHeight = 48;
    /// <summary>
    /// GetSpeed returns the KB gathered since its last call, so the KB/S text is a true rate only
    /// while this many fixed ticks last one second.
    /// </summary>
    const int TicksPerWatch = 50;
    public const string UnpackedLine = "first pack: unpacked into AssetsPack";

    /// <summary>
    /// Least whole KB per watch step that counts as progress; GetSpeed drops fractions, so 1023
    /// bytes read as 0 and count as a stall.
    /// </summary>
    public int TryAgainLength = 1;
    public RectTransform? rtfPace;
    public Text? txtDownPace, txtDownPaceChange, txtDowmSpeed, txtDowmSpeedChange, txtPercent, txtUpdate;
    public GameObject? paceBack;
    public string filePath = "Android_FirstDownLoad.bytes";
    public HttpDownloadItem? m_item;
    public int count;
    public string URL = "", localpath = "", txtpath = "";
    public int Speed, speedChange, num;
    public bool isDown, isDownOk, isLoad = true;
    public string paceTxt = "", speedTxt = "";
    public float startTime;
    public int errorNum;
    /// <summary>
    /// The last reachable network the watch acted on; a drop does not reset it, so coming back on
    /// the same kind is no change.
    /// </summary>
    public NetworkReachability ob = NetworkReachability.NotReachable;
    public bool tanchuangFirst = true;
    bool sizeAskedForPrompt;

    static string DataPath => EngineServices.Files.DataPath;
    static NetworkReachability Reach => EngineServices.Device.Reachability;
    static bool PopupShowing => CommonPopupMgr.Instance is { popupGo: { activeSelf: true } };

    protected override void Awake()
    {
        // The first scene of every launch: what a crash left half done in the data folder is settled
        // before anything reads it or saves again.
        ShopViewSave.RemoveStaleTemps(DataPath);
        UpdateMgr.RecoverInstall(Path.Combine(DataPath, GlobalTools.UpdateFolder));
        if (NetWork.Instance is null) NetWork.Create();
    }

    protected override void Start()
    {
        NetWork.Instance?.SendDeviceInfo();
        ToStart();
    }

    protected override void OnDisable() => m_item?.EndDown();

    /// <summary>
    /// Joins the fields with colons, as in "Y:41.50 MB/41.50 MB:12.5:0"; the state is N for a
    /// marker found, E for a failure and Y for a whole download.
    /// </summary>
    public static void SendError901(string state, string size, float time, int num) =>
        NetWork.Instance?.SendError(901, string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", state, size, time, num), 0);

    public void ToStart()
    {
        paceTxt = TextContentMeta.GetText(PaceText);
        speedTxt = TextContentMeta.GetText(SpeedText);
        txtpath = SafePath.Combine(DataPath, "AssetsPack/RimBack/" + filePath);
        if (File.Exists(txtpath))
        {
            SendError901("N", "0", 0, 0);
            isLoad = true;
            SceneManager.LoadScene(NextScene);
            return;
        }
        startTime = Time.realtimeSinceStartup;
        isLoad = false;
        if (txtUpdate != null) txtUpdate.text = TextContentMeta.GetText(UpdateText);
        m_item = HttpDownloadItem.instance ?? gameObject.AddComponent<HttpDownloadItem>();
        URL = ResourceURL.Instance.FirstDownLoadUrl + filePath;
        localpath = Path.Combine(DataPath, "temporary");
        paceBack?.SetActive(true);
        if (txtDownPace != null) txtDownPace.text = paceTxt;
        if (txtDowmSpeed != null) txtDowmSpeed.text = speedTxt;
        SetBar(0);
        // The transfer starts at the first watch step, which finds the network changed from "not reachable";
        // until then a HEAD gives the size line its real total.
        Show("0%", "", "0KB/S");
        // Must come after the bar and texts are reset: if the whole pack already lies in the
        // folder, DownloadFinish runs inside this call and sets them to full.
        ProbeSize();
    }

    /// <summary>Asks the pack's size without fetching it; false when it cannot be asked.</summary>
    bool ProbeSize()
    {
        try
        {
            m_item!.ProbeSize(URL, localpath, DownloadFinish, () =>
            {
                // Runs when the HEAD is answered; once a transfer is open the watch owns this
                // text. GetLength is what is left: 42 MB with 10 MB already on disk shows
                // "0.00MB/32.00 MB".
                if (!m_item.isStartDownload && !isDownOk) Show(null, "0.00MB/" + m_item.GetLength(), null);
            });
            // True means only that nothing was thrown; no probe need be in flight, so callers that
            // wait must also check isProbing.
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafePathException or UriFormatException)
        {
            GlobalTools.DebugLog("first pack: " + e.Message, 2);
            return false;
        }
    }

    void Show(string? percent, string? size, string? speed)
    {
        if (percent != null && txtPercent != null) txtPercent.text = percent;
        if (size != null && txtDownPaceChange != null) txtDownPaceChange.text = size;
        if (speed != null && txtDowmSpeedChange != null) txtDowmSpeedChange.text = speed;
    }

    void SetBar(float width)
    {
        if (rtfPace != null) rtfPace.sizeDelta = new Vector2(width, BarHeight);
    }

    string SizeLine => txtDownPaceChange?.text ?? "";

    bool Restart()
    {
        try
        {
            m_item!.EndDown();
            // Resumes at the partial file's length, or calls DownloadFinish before returning when
            // the whole pack is already there.
            m_item.init(URL, localpath, DownloadFinish);
            speedChange = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafePathException or UriFormatException)
        {
            GlobalTools.DebugLog("first pack: " + e.Message, 2);
            Show(null, null, "0KB/S");
            speedChange++;
            return false;
        }
    }

    protected override void FixedUpdate()
    {
        if (isLoad || m_item is null) return;
        if (++count % TicksPerWatch != 0 || isDownOk) return;
        // Reading the speed also zeroes it, so it is read once per step and before the early
        // returns; otherwise bytes from waiting steps would swell a later reading.
        Speed = m_item.GetSpeed();
        var reach = Reach;
        // This branch returns before the restarts below, so the watch opens no transfer over
        // mobile data until the player confirms.
        if (reach == NetworkReachability.ReachableViaCarrierDataNetwork && tanchuangFirst)
        {
            // The prompt states what is still to fetch: wait for the size, asked once more if it is not known.
            if (PopupShowing || m_item.isProbing) return;
            if (!m_item.SizeKnown && !sizeAskedForPrompt)
            {
                sizeAskedForPrompt = true;
                if (ProbeSize() && m_item.isProbing) return;
            }
            TanChuang();
            return;
        }
        if (PopupShowing) return;
        if (reach != ob && reach != NetworkReachability.NotReachable)
        {
            ob = reach;
            Restart();
        }
        if (m_item.TakeFailure() is { } failure)
        {
            GlobalTools.DebugLog("first pack: " + failure, 2);
            LoadAgain();
            return;
        }
        // Counts offline steps and failed restarts. An open transfer clears it below, so the limit
        // is reached only while none is open.
        if (speedChange > 5)
        {
            isDown = true;
            speedChange = 0;
            m_item.EndDown();
            LoadAgain();
            return;
        }
        if (m_item.isStartDownload)
        {
            speedChange = 0;
            // Progress leaves out what was on disk at the first init. With 10 of 42 MB there and
            // 26 MB now, p is 16/32 = 0.5: 50%, "16.00MB/32.00 MB" and a bar 350 wide.
            var p = m_item.GetProcess();
            Show((int)(p * 100) + "%", m_item.DownloadMin() + "/" + m_item.DownloadMax(), Speed + "KB/S");
            SetBar(p * BarWidth);
        }
        else if (reach != NetworkReachability.NotReachable && isDown) Restart();
        if (reach == NetworkReachability.NotReachable)
        {
            Show(null, null, "0KB/S");
            speedChange++;
        }
        // Starting from zero, the sixth step below TryAgainLength gives up; one step with enough
        // speed clears the count.
        if (Speed >= TryAgainLength || PopupShowing) num = 0;
        else if (++num > 5)
        {
            m_item.EndDown();
            LoadAgain();
        }
    }

    public void TanChuang()
    {
        speedChange = 0;
        isDown = false;
        if (tanchuangFirst && CommonPopupMgr.Instance is { } popups)
        {
            var left = m_item!.GetCurrentLength();
            // With the size unknown, the whole length is 0 and the rest comes out zero or
            // negative, so the fixed text is used.
            var size = left > 0 ? left.ToString("#0.00", CultureInfo.InvariantCulture) + "MB" : "42MB";
            var info = TextContentMeta.GetText(MobileInfo).Replace("{0}", size, StringComparison.Ordinal);
            popups.ShowPopup(MobileTitle, info, MobileConfirm, MobileCancel, () =>
            {
                tanchuangFirst = false;
                isDown = true;
            }, Application.Quit);
        }
        isDown = true;
    }

    public void LoadAgain()
    {
        errorNum++;
        SendError901("E", SizeLine, Time.realtimeSinceStartup - startTime, errorNum);
        speedChange = 0;
        // Keeps the watch from reopening the stopped transfer through its isDown branch before the
        // player answers.
        isDown = false;
        m_item?.EndDown();
        var popups = CommonPopupMgr.Instance;
        if (popups is null) return;
        // The count is not cleared by a retry, so the help button is offered from the second
        // failure on.
        if (errorNum == 1) popups.ShowPopup(FailTitle, FailInfo, RetryButton, Retry);
        else popups.ShowErrorPopup(ErrorTitle, ErrorInfo, RetryButton, HelpButton, Retry, () => popups.ShowHelp(HelpTitle, HelpInfo));
    }

    void Retry()
    {
        speedChange = 0;
        // Still offline, no transfer is tried: a second later LoadAgain counts another failure and
        // asks again.
        if (Reach == NetworkReachability.NotReachable) StartCoroutine(TryAgain());
        else Restart();
        // If Restart failed, this lets the watch repeat it each step until speedChange passes its
        // limit.
        isDown = true;
    }

    IEnumerator TryAgain()
    {
        yield return new WaitForSecondsRealtime(1);
        LoadAgain();
    }

    public void DownloadFinish()
    {
        // Can be called again, since each Restart that finds the whole pack on disk calls back; a
        // second unpack must not start.
        if (isDownOk) return;
        isDownOk = true;
        speedChange = 0;
        SetBar(BarWidth);
        var line = m_item!.DownloadMax() + "/" + m_item.DownloadMax();
        Show("100%", line, "0KB/S");
        SendError901("Y", line, Time.realtimeSinceStartup - startTime, errorNum);
        StartCoroutine(WaitFor100());
    }

    IEnumerator WaitFor100()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        // Tens of megabytes to write: off the frame loop, so the full bar stays drawn meanwhile.
        var (pack, folder, assets) = (m_item!.GetFilePath, localpath, Path.Combine(DataPath, "AssetsPack"));
        // The worker gets plain strings read beforehand, and its failure is taken from the task
        // below instead of being thrown here.
        var unpack = MainThread.Track(Task.Run(() => GZipCompress.GetInstance().DeCompressFirst(pack, folder, assets)));
        while (!unpack.IsCompleted) yield return null;
        if (unpack.Exception?.InnerException is { } e)
        {
            // Whatever the failure, the pack is damaged: it and its output are gone, its partial file
            // goes too, and the retry downloads it afresh.
            GlobalTools.DebugLog("first pack: " + e.Message, 3);
            m_item.Discard();
            // While this is set the watch stays idle and DownloadFinish returns at once, so a
            // retry could never complete.
            isDownOk = false;
            LoadAgain();
            // Nothing of it is kept: the bar says so behind the popup.
            SetBar(0);
            Show("0%", null, null);
            yield break;
        }
        Debug.Log(UnpackedLine);
        yield return null;
        Directory.CreateDirectory(Path.GetDirectoryName(txtpath)!);
        // Written last and empty, since only its existence is tested: a launch cut short before
        // this point does not pass for a finished one.
        File.WriteAllBytes(txtpath, []);
        yield return null;
        SceneManager.LoadScene(NextScene);
    }

    public void setFinish() => ToStart();
}
