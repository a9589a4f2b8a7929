/*
 * Drives an update run as a chain of coroutines and callbacks that begins in StartUpdate. The
 * local manifest is loaded and compared with the code version, the server is asked, and
 * BackCheckUpdate picks the route: stop for a new package, download and install changed files, or
 * go on to the table check. The steps pass their results through fields, so order matters:
 * ServerVer and UpdatePathUrl must be set before UpdateProjectPath is built, and that before
 * anything is fetched. A step that gives up raises ERROR and starts no further step, while a
 * failed unpacking raises RESTART. Staged files outlive a failed run, so a later one fetches only
 * what is still missing.
 */
using System.Collections;
using System.Globalization;
using Zorb.Protocol;

namespace Zorb.Game;

/// <summary>
/// The Info text raised with a status depends on it: SMALL carries the server's version, ERROR the
/// failing step and its reason, and BIG from a server reply "type-apk". NONE marks a run that
/// finished, not an idle state.
/// </summary>
public enum UpdateStatus { NONE = 0, MUST = 1, BIG = 2, SMALL = 3, INFO = 4, ERROR = 5, UNZIP = 6, RESTART = 7, MD5_DOWNLOAD_TIP = 8 }

/// <summary>
/// The content update of the "Login" scene: the local manifest against the code version, the
/// server's "check_update", then the new version's manifest, the changed files into staging and
/// the install into "UpdateAssets/"; then the table check, the start-up scripts and the table reload.
/// It shows nothing: the update screen listens to its three events. Every transfer is polled, so
/// the frame loop never waits on the network.
/// </summary>
public sealed partial class UpdateMgr : MonoBehaviour
{
    public const string CodeVer = NetWork.codeVer;
    public const string CheckFace = "check_update";
    /// <summary>
    /// Lies beside the update folder under the data path. Downloads collect here and reach the
    /// update folder only through the install, which deletes this folder at its end.
    /// </summary>
    public const string StagingFolder = "CacheAssets";
    /// <summary>Tries of a manifest or repair fetch before the run ends in an error; the wait doubles from 0.5 s.</summary>
    public const int MaxFetchTries = 4;
    public const float FirstRetryDelay = 0.5f;
    public const int ProbeTimeoutMs = 5000;
    /// <summary>A manifest is text of a few hundred KB at most.</summary>
    public const long MaxManifestBytes = 8L * 1024 * 1024;

    public delegate void CallbackStatus(UpdateStatus Status, string Info);
    /// <summary>
    /// The units differ: the first figure is in bytes, the second in kilobytes. Half of a 4096-byte
    /// download is raised as 2048 and 4.
    /// </summary>
    public delegate void CallbackPace(float DownFileSize, float AllDownFileSize);
    /// <summary>
    /// Bytes per second over the last measured step, not an average of the whole download.
    /// </summary>
    public delegate void CallbackSpeed(float DownFileSpeed);

    public event CallbackStatus? UpdateStatusEvent;
    public event CallbackPace? UpdateDataPaceEvent;
    public event CallbackSpeed? UpdateDataSpeedEvent;

    /// <summary>
    /// Format strings whose {0} takes the version without its dots; VersionBase fills them in.
    /// </summary>
    public string UpdatePathBase = "", UpdatePathBase2 = "", UpdatePathDebugBase = "";
    public string UpdatePathUrl = "";
    /// <summary>
    /// The filled-in base for ServerVer. File names are appended to it directly, so the template
    /// has to end with its own separator.
    /// </summary>
    public string UpdateProjectPath = "";
    public string ServerVer = "";
    public string UpdateDataPath = "", CacheDataPath = "";
    public ProjectManifest? LocalProJson;
    public ProjectManifest? ServerProJson;
    /// <summary>
    /// Size of the current download in kilobytes, whether of the update or of a table repair.
    /// </summary>
    public float AllSize;
    public float DownTime;
    public int ErrorNum;
    /// <summary>
    /// Cleared when a staged gzip form fails to unpack, so the next run on this object fetches
    /// plain files.
    /// </summary>
    public bool isDownloadZip = true;
    public List<ManifestAsset> MD5CheckDownloadList = new();
    public bool isCheckMD5;
    public int MD5DownLoadSize;
    public bool isCheckedCDN;
    public bool enCDN, enZIP, enCHK;
    public int MD5CheckTimes;
    /// <summary>
    /// The report texts gathered so far, one for each report id. StartUpdate does not clear them,
    /// so they span the runs of one object.
    /// </summary>
    public string str902 = "", str913 = "", str903 = "", str912 = "";

    /// <summary>Whether each manifest was authenticated: the packaged one always, a served one only by its signature.</summary>
    public bool LocalAuthentic, ServerAuthentic;
    /// <summary>
    /// Allows one discard of the update folder in each StartUpdate; CompareCodeAndMeta explains the
    /// loop it prevents.
    /// </summary>
    bool discardedOnce;
    float downFileSize;
    /// <summary>
    /// Transfers under way. Send adds to it, and the coroutine that waits on a transfer must remove
    /// it when it ends; what is left is cancelled in OnDestroy.
    /// </summary>
    readonly List<HttpTransfer> open = new();

    protected override void Awake()
    {
        var config = ZorbConfig.Current;
        UpdatePathBase = config.FollowLoopback(config.updatePathBase);
        UpdatePathBase2 = config.FollowLoopback(config.updatePathBase2);
        UpdatePathDebugBase = config.FollowLoopback(config.updatePathDebugBase);
    }

    protected override void OnDestroy()
    {
        foreach (var t in open) t.Cancel();
        open.Clear();
    }

    static string Dotless(string ver) => ver.Replace(".", "", StringComparison.Ordinal);
    /// <summary>
    /// The time of day goes into the query string so that a cache does not answer with an older
    /// copy; it changes every second.
    /// </summary>
    static string Breaker => DeviceClock.Now.ToString("HHmmss", CultureInfo.InvariantCulture);
    static float Now => Time.realtimeSinceStartup;

    void Raise(UpdateStatus status, string info) => UpdateStatusEvent?.Invoke(status, info);

    public void StartUpdate(bool CheckMD5)
    {
        isCheckMD5 = CheckMD5;
        ErrorNum = 0;
        discardedOnce = false;
        var data = EngineServices.Files.DataPath;
        UpdateDataPath = Path.Combine(data, GlobalTools.UpdateFolder);
        CacheDataPath = Path.Combine(data, StagingFolder);
        // Must come before the manifest is loaded: an interrupted install can leave a manifest in
        // the update folder that does not fit the files beside it.
        RecoverInstall(UpdateDataPath);
        if (!isCheckedCDN) UpdatePathUrl = UpdatePathBase2;
        StartCoroutine(LoadingLocalVerFile(CompareCodeAndMeta));
    }

    /// <summary>Finishes or undoes an install a kill stopped, before anything reads the update folder; the run goes on either way.</summary>
    public static void RecoverInstall(string updateRoot)
    {
        try
        {
            UpdateFiles.RecoverInstall(updateRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog("update: the last install cannot be settled: " + e.Message, 2);
        }
    }

    /// <summary>
    /// The callback runs only when a manifest was found and parsed; otherwise the run ends here
    /// with the reason in the ERROR text. LocalAuthentic is set from the same bytes that were
    /// parsed.
    /// </summary>
    IEnumerator LoadingLocalVerFile(Action CallBack)
    {
        yield return null;
        var path = GlobalTools.GetLocalAsset(ProjectManifest.FileName, true);
        ProjectManifest? m = null;
        string error = "not found";
        try
        {
            if (path is not null && File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                m = UpdateFiles.TryParseManifest(bytes);
                error = m is null ? "unparsable" : "";
                LocalAuthentic = m is not null && IsAuthentic(path, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        if (m is null)
        {
            Fail903Simple();
            Raise(UpdateStatus.ERROR, "LoadingLocalVerFile " + error);
            yield break;
        }
        LocalProJson = m;
        CallBack();
    }

    /// <summary>The packaged manifest is trusted as shipped; an installed one needs the publisher's signature beside it.</summary>
    static bool IsAuthentic(string manifestPath, byte[] bytes)
    {
        // Both sides are turned into full paths, so a different spelling of the same file still
        // counts as the packaged manifest.
        var packaged = Path.GetFullPath(Path.Combine(EngineServices.Files.ContentPath, ProjectManifest.FileName));
        if (Path.GetFullPath(manifestPath) == packaged) return true;
        var sig = ManifestSignature.ReadSignature(Path.Combine(Path.GetDirectoryName(manifestPath)!, ManifestSignature.FileName));
        return ManifestSignature.Verify(bytes, sig, ZorbConfig.Current.manifestPublicKey);
    }

    public void CompareCodeAndMeta()
    {
        // Only the first two parts count: code "1.4.0" accepts a manifest "1.4.9", but not
        // "1.5.0". A version with fewer than two numeric parts matches nothing.
        if (UpdateFiles.IsBigVerEquality(CodeVer, LocalProJson!.Version))
        {
            SendCheckUpdate(LocalProJson.Version);
            return;
        }
        if (discardedOnce)
        {
            // The packaged manifest itself is of another code version: discarding again would loop.
            Fail903Simple();
            Raise(UpdateStatus.ERROR, "CompareCodeAndMeta " + LocalProJson.Version);
            return;
        }
        discardedOnce = true;
        // With the update folder gone, the asset lookup can no longer return its manifest, so the
        // reload works with an older source such as the packaged one.
        if (Directory.Exists(UpdateDataPath)) Directory.Delete(UpdateDataPath, recursive: true);
        StartCoroutine(LoadingLocalVerFile(CompareCodeAndMeta));
    }

    public void SendCheckUpdate(string LocalVer)
    {
        Raise(UpdateStatus.INFO, LocalVer);
        var net = NetWork.Instance;
        if (net is null)
        {
            Raise(UpdateStatus.ERROR, "SendCheckUpdate no connection");
            return;
        }
        // The request returns at once; the run resumes in BackCheckUpdate when the reply arrives.
        net.NetWortRequest(CheckFace, WireJson.Serialize(new CheckInfoSend { clientVes = LocalVer }), BackCheckUpdate);
    }

    public void BackCheckUpdate(BackBean? BackInfo)
    {
        if (BackInfo is null || !WireJson.TryDeserialize<CheckInfoBack>(BackInfo.back, out var back) || back is null)
        {
            Raise(UpdateStatus.ERROR, "BackCheckUpdate unreadable reply");
            return;
        }
        var local = LocalProJson!.Version;
        ServerVer = back.newVersion ?? "";
        enCDN = back.enCDN;
        enZIP = back.enZIP;
        enCHK = back.enCHK;
        int e902 = NetWork.Instance?.Error902Num ?? 0;
        // Tested before smallUpdate, so a reply with both flags asks for a new package and
        // downloads nothing.
        if (back.bigUpdate)
        {
            Report(902, ref str902, F("B:{0}:{1}:{2}", local, back.newVersion, e902));
            SendError(911, F("N:{0}", "无下载"));
            Raise(UpdateStatus.BIG, F("{0}-{1}", back.type, back.apk));
            return;
        }
        if (back.smallUpdate)
        {
            Report(902, ref str902, F("M:{0}:{1}:{2}", local, back.newVersion, e902));
            // The base must be chosen first, as UpdateFile fetches from UpdateProjectPath.
            // Creating the UpdateFile iterator here runs none of its body; that starts when Chain
            // reaches it.
            StartCoroutine(Chain(CheckCDNNetwork(), UpdateFile()));
            return;
        }
        // Sent only while no 902 text exists, so a run repeated after an update does not add "no
        // update" to what was already reported.
        if (str902.Length == 0) Report(902, ref str902, F("N:{0}:{1}:{2}", local, ServerVer, e902));
        StartCoroutine(Chain(MD5_CDN(), AfterNoUpdate()));
    }

    IEnumerator AfterNoUpdate()
    {
        // A server manifest is still held here when an earlier run of this object fetched one; its
        // version then replaces the one from the reply.
        if (ServerProJson is not null)
        {
            ServerVer = ServerProJson.Version;
            StartMD5Check();
        }
        else if (!isCheckMD5) StartCoroutine(UpdateFinishOrNone(LocalProJson!));
        else StartMD5Check();
        yield break;
    }

    /// <summary>
    /// Each yield waits for the nested iterator to finish, so the second starts only after the
    /// first is done, even if the first ended early.
    /// </summary>
    static IEnumerator Chain(IEnumerator first, IEnumerator then)
    {
        yield return first;
        yield return then;
    }

    /// <summary>
    /// With a template "base/{0}/", version "1.4.2" gives "base/142/". A set DebugKey overrides the
    /// CDN or origin choice.
    /// </summary>
    string VersionBase(string ver) => string.Format(CultureInfo.InvariantCulture, DebugKey.IsSet ? UpdatePathDebugBase : UpdatePathUrl, Dotless(ver));

    void SetProjectPath() => UpdateProjectPath = VersionBase(ServerVer);

    /// <summary>The base choice: the CDN when a HEAD of its manifest answers 200 within 5 s, else the origin; probed once per object.</summary>
    public IEnumerator CheckCDNNetwork()
    {
        // Without a CDN the origin is taken unprobed, and isCheckedCDN stays false so a later
        // reply that enables the CDN can still probe it.
        if (!enCDN)
        {
            UpdatePathUrl = UpdatePathBase;
            SetProjectPath();
            yield break;
        }
        if (isCheckedCDN) yield break;
        var probeBase = string.Format(CultureInfo.InvariantCulture, DebugKey.IsSet ? UpdatePathDebugBase : UpdatePathBase2, Dotless(ServerVer));
        var t = Send(new HttpRequest { Method = "HEAD", Url = probeBase + ProjectManifest.FileName, Timeout = TimeSpan.FromMilliseconds(ProbeTimeoutMs), MaxBodyBytes = 0 });
        yield return t;
        open.Remove(t);
        if (t.statusCode == 200 && !t.isError)
        {
            UpdatePathUrl = UpdatePathBase2;
            SendError(911, F("Y:{0}", "CDN"));
        }
        else
        {
            UpdatePathUrl = UpdatePathBase;
            // The report separates a server that answered without the file from one that did not
            // answer: status 0 or a timeout gives the second text, any other failure the first.
            SendError(911, F("Y:{0}", t.statusCode != 0 && !t.timedOut ? "未同步" : "超时"));
        }
        SetProjectPath();
        isCheckedCDN = true;
    }

    /// <summary>
    /// Not an iterator itself: with enCHK off, the origin is set during the call, before Chain
    /// starts, and the empty iterator only gives Chain something to wait on.
    /// </summary>
    public IEnumerator MD5_CDN()
    {
        if (enCHK) return CheckCDNNetwork();
        UpdatePathUrl = UpdatePathBase;
        SetProjectPath();
        return Empty();
    }

    static IEnumerator Empty() { yield break; }

    HttpTransfer Send(HttpRequest r)
    {
        var t = EngineServices.Http.Send(r);
        open.Add(t);
        return t;
    }

    public IEnumerator UpdateFile()
    {
        Raise(UpdateStatus.SMALL, ServerVer);
        yield return LoadingServerPro();
        // A null manifest means LoadingServerPro has already raised its ERROR, so nothing more is
        // reported here.
        if (ServerProJson is not null) CreateDownloadList();
    }

    /// <summary>The manifest of <see cref="ServerVer"/>: a staged copy of that version, else fetched with its signature.</summary>
    IEnumerator LoadingServerPro()
    {
        // Cleared first, so that a failed load cannot leave an older manifest for UpdateFile to
        // act on.
        ServerProJson = null;
        var staged = Path.Combine(CacheDataPath, ProjectManifest.FileName);
        if (File.Exists(staged))
        {
            var bytes = File.ReadAllBytes(staged);
            var m = UpdateFiles.TryParseManifest(bytes);
            // The whole staging folder goes, not just the manifest, since the files beside it were
            // gathered for another version.
            if (m is null || m.Version != ServerVer) Directory.Delete(CacheDataPath, recursive: true);
            else
            {
                ServerProJson = m;
                // The signature is checked again from the staged files, so resuming a download
                // grants a manifest no more than fetching it did.
                ServerAuthentic = ManifestSignature.Verify(bytes, ManifestSignature.ReadSignature(Path.Combine(CacheDataPath, ManifestSignature.FileName)), ZorbConfig.Current.manifestPublicKey);
                yield break;
            }
        }
        float wait = FirstRetryDelay;
        for (int attempt = 1; ; attempt++)
        {
            var t = Send(new HttpRequest { Url = UpdateProjectPath + ProjectManifest.FileName + "?" + Breaker, MaxBodyBytes = MaxManifestBytes });
            yield return t;
            open.Remove(t);
            // An empty body is treated like a network error and tried again, after waits of 0.5, 1
            // and 2 s.
            if (t.isError || t.bytes is not { Length: > 0 } body)
            {
                if (attempt >= MaxFetchTries)
                {
                    Fail903Simple();
                    Raise(UpdateStatus.ERROR, "LoadingServerPro " + (t.error ?? "empty"));
                    yield break;
                }
                yield return new WaitForSecondsRealtime(wait);
                wait *= 2;
                continue;
            }
            var m = UpdateFiles.TryParseManifest(body);
            if (m is null)
            {
                if (UpdatePathUrl != UpdatePathBase)
                {
                    UpdatePathUrl = UpdatePathBase;
                    SetProjectPath();
                    // A body that does not parse is no transfer error, so instead of waiting the
                    // run moves from the CDN to the origin. The loop's increment makes this 1
                    // again, giving the origin all its tries. It happens once at most, as the two
                    // bases are then equal.
                    attempt = 0;
                    continue;
                }
                Fail903Simple();
                Raise(UpdateStatus.ERROR, "LoadingServerPro ");
                yield break;
            }
            // The signature travels with the manifest; without one the manifest may update files but runs no script of its own.
            // Only an answer that there is none counts as none: a failed fetch is tried again as the manifest is.
            string? sig = null;
            float sigWait = FirstRetryDelay;
            // Null means not settled yet and keeps the loop going; an empty string means the
            // server has no signature, and the manifest is then used without one.
            for (int sigAttempt = 1; sig is null; sigAttempt++)
            {
                var s = Send(new HttpRequest { Url = UpdateProjectPath + ManifestSignature.FileName + "?" + Breaker, MaxBodyBytes = ManifestSignature.MaxSignatureChars });
                yield return s;
                open.Remove(s);
                if (!s.isError) sig = s.text;
                else if (s.statusCode is 404 or 410) sig = "";
                else if (sigAttempt >= MaxFetchTries)
                {
                    Fail903Simple();
                    Raise(UpdateStatus.ERROR, "LoadingServerPro " + ManifestSignature.FileName + " " + s.error);
                    yield break;
                }
                else
                {
                    yield return new WaitForSecondsRealtime(sigWait);
                    sigWait *= 2;
                }
            }
            // Verified over the bytes as received, the same ones staged below, because parsing and
            // writing them out again could change them.
            ServerAuthentic = ManifestSignature.Verify(body, sig, ZorbConfig.Current.manifestPublicKey);
            var sigPath = Path.Combine(CacheDataPath, ManifestSignature.FileName);
            // The signature is settled before the manifest is written. A staged manifest is what
            // makes a later run reuse the folder, so a stop between the two writes leads to a new
            // fetch and not to a manifest without its signature.
            if (sig.Length > 0) UpdateFiles.WriteAtomic(sigPath, System.Text.Encoding.ASCII.GetBytes(sig));
            else if (File.Exists(sigPath)) File.Delete(sigPath);
            UpdateFiles.WriteAtomic(staged, body);
            ServerProJson = m;
            yield break;
        }
    }

    bool UseZip => isDownloadZip && enZIP;

    public void CreateDownloadList()
    {
        var list = UpdateFiles.CreateDownloadList(LocalProJson!, ServerProJson!, CacheDataPath, UseZip, out var total);
        AllSize = total / 1024f;
        DownTime = Now;
        // An empty list still reaches SaveFile, so the new manifest is installed even when no file
        // has to be fetched.
        StartCoroutine(DownloadFile(list, AllSize, SaveFile));
    }

    /// <summary>
    /// Makes one try for each file, unlike the manifest fetch. A failure ends the run, but the
    /// files already staged remain, and the next download list leaves out those whose content
    /// matches.
    /// </summary>
    IEnumerator DownloadFile(List<ManifestAsset> DownloadList, float AllDownSize, Action CallBack)
    {
        downFileSize = 0;
        foreach (var a in DownloadList)
        {
            // The same rule as in UpdateFiles.CreateDownloadList. The two must agree, or files
            // would be staged under names the next run does not look for.
            bool zip = UseZip && UpdateFiles.isZipPath(a.FileName);
            var name = zip ? UpdateFiles.ZipName(a.FileName) : a.FileName;
            int size = zip ? a.FileSize2 : a.FileSize;
            var t = Send(new HttpRequest { Url = UpdateProjectPath + name + "?" + Breaker, MaxBodyBytes = Math.Max(size, 0) + 64 * 1024L, Timeout = TimeSpan.FromMinutes(5) });
            float startTime = Now, startProgress = 0;
            while (!t.isDone)
            {
                if (Now - startTime > 2f) CountDownPaceAndSpeed(ref startTime, ref startProgress, t.progress, size, AllDownSize);
                yield return null;
            }
            open.Remove(t);
            string? error = t.error;
            // A plain file must be the one the manifest names; a gzip form is checked once inflated.
            if (error is null && !zip && ManifestSignature.Md5Hex(t.bytes ?? []) != a.Md5) error = "digest mismatch";
            if (error is not null)
            {
                ErrorNum++;
                // Both sizes end up in megabytes: downFileSize counts bytes and AllSize kilobytes,
                // hence the different divisors.
                Report(903, ref str903, F("E:{0:F2}MB/{1:F2}MB:{2:F2}:{3}", downFileSize / 1048576f, AllSize / 1024f, Now - DownTime, ErrorNum));
                Raise(UpdateStatus.ERROR, "DownloadFile " + name + " " + error);
                yield break;
            }
            // Adds what the polling has not yet counted, so each finished file contributes its
            // full listed size.
            CountDownPaceAndSpeed(ref startTime, ref startProgress, 1f, size, AllDownSize);
            UpdateFiles.WriteAtomic(SafePath.Combine(CacheDataPath, name), t.bytes ?? []);
        }
        CallBack();
    }

    /// <summary>Adds this step's share of one file to the list's bytes and raises the pace and speed.</summary>
    public void CountDownPaceAndSpeed(ref float StartTime, ref float StartProgress, float NowProgress, float FileSize, float AllDownSize)
    {
        // For a 1000-byte file going from 0.25 to 0.75 in 2 s, delta is 500 bytes and the speed
        // 250 bytes a second. The ref arguments then move to the present, so the next call counts
        // only what came after; with no time elapsed the speed is 0.
        var now = Now;
        float delta = (NowProgress - StartProgress) * FileSize;
        downFileSize += delta;
        float elapsed = now - StartTime;
        float speed = elapsed > 0 ? delta / elapsed : 0;
        StartTime = now;
        StartProgress = NowProgress;
        UpdateDataPaceEvent?.Invoke(downFileSize, AllDownSize);
        UpdateDataSpeedEvent?.Invoke(speed);
    }

    public void SaveFile()
    {
        Raise(UpdateStatus.UNZIP, "");
        StartCoroutine(updateOneFrame());
    }

    IEnumerator updateOneFrame()
    {
        // Gives listeners of UNZIP a frame to show it, because unpacking and installing then run
        // without yielding and hold up the frame loop.
        yield return null;
        Report(903, ref str903, F("Y:{0}/{1}:{2}:{3}", AllSize, AllSize, Now - DownTime, ErrorNum));
        // Unpacking must precede the install, which looks for files under their plain names and
        // checks plain digests; a form still zipped would be left out.
        if (!NeedtoUnzip() || UnzipFileSuccess())
        {
            try
            {
                UpdateFiles.Install(CacheDataPath, UpdateDataPath, ServerProJson!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or UnsafePathException)
            {
                ErrorNum++;
                Report(903, ref str903, F("E:0MB/0MB:0:{0}", ErrorNum));
                Raise(UpdateStatus.ERROR, "SaveFile " + e.Message);
                yield break;
            }
            // From here on the version reported at the end is the one in the installed manifest.
            ServerVer = ServerProJson!.Version;
            StartMD5Check();
        }
        else
        {
            // Tables that did unpack stay staged as ".txt", so the repeated run fetches only the
            // failed ones, this time in plain form.
            isDownloadZip = false;
            Raise(UpdateStatus.RESTART, "");
        }
    }

    /// <summary>
    /// Tests for the folder, not for gzip forms in it. Plain tables alone also lead to
    /// UnzipFileSuccess, which then finds none and succeeds.
    /// </summary>
    public bool NeedtoUnzip() => Directory.Exists(Path.Combine(CacheDataPath, "Meta"));

    /// <summary>
    /// The staged gzip forms are used up by this call, good or bad, so a second call would count 0.
    /// Two failures out of 40 are reported as "E:2/40:" followed by both names joined with '#'.
    /// </summary>
    public bool UnzipFileSuccess()
    {
        var (failed, total) = UpdateFiles.UnzipStaged(CacheDataPath);
        if (total == 0) Report(912, ref str912, F("N:{0}:{1}", "0/0", "0"));
        else if (failed.Count == 0) Report(912, ref str912, F("Y:{0}:{1}", total + "/" + total, "0"));
        else Report(912, ref str912, F("E:{0}:{1}", failed.Count + "/" + total, string.Join('#', failed)));
        return failed.Count == 0;
    }

    public void ChangePack(string path) => Raise(UpdateStatus.BIG, path);
    public void MustChangePack() => Raise(UpdateStatus.MUST, ServerVer);

    public void SendPoint(int idx) => SendError(idx, "√");

    static string F(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    void SendError(int id, string text)
    {
        try
        {
            // Reports are a side matter: the I/O and invalid-operation errors caught below are
            // logged, and the update goes on.
            NetWork.Instance?.SendError(id, text, 0);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            GlobalTools.DebugLog("launch report " + id + ": " + e.Message, 2);
        }
    }

    /// <summary>Appends a segment to the text of its id and sends the whole text.</summary>
    void Report(int id, ref string sofar, string segment)
    {
        // Segments are closed by '|': after "a" and then "b", the second report sends "a|b|". The
        // field passed by ref must be the one belonging to the id, or the histories would mix.
        sofar = sofar + segment + "|";
        SendError(id, sofar);
    }

    /// <summary>
    /// For failures before any file is downloaded, hence the fixed zero sizes and time; only the
    /// error count varies. It raises no status, so the caller must raise ERROR itself.
    /// </summary>
    void Fail903Simple()
    {
        ErrorNum++;
        Report(903, ref str903, F("E:0MB/0MB:0:{0}", ErrorNum));
    }
}
