namespace Zorb.Game;

/// <summary>
/// The first-run pack's download: a ranged GET that resumes the partial file across launches,
/// polled each frame, bounded by the pack's own size limit. The partial bytes lie in the pack's
/// name without its extension and ".temp" beside the pack, renamed to the pack when the body is whole.
/// </summary>
public sealed class HttpDownloadItem : MonoBehaviour
{
    /// <summary>The largest first-run pack accepted (the sample is a few KB, a real one about 42 MB).</summary>
    public const long MaxPackBytes = GZipCompress.DefaultMaxPackBytes;
    public const string TempFileExt = ".temp";
    /// <summary>How long the pack's server may take to answer (its headers) before the request fails.</summary>
    public int AnswerTimeoutMs = 15000;
    /// <summary>Where earlier builds kept the partial pack ("{pack}.part"): deleted, never resumed.</summary>
    public const string LegacyPartExt = HttpRequest.DefaultPartSuffix;

    static HttpDownloadItem() => Engine.RegisterReset(() => instance = null);

    public static HttpDownloadItem? instance;
    public bool isFirst = true;
    HttpTransfer? request;
    public long ZongLength;
    public long m_NowCurrentLength = -1;
    public int m_speed;
    public string m_srcUrl = "", m_savePath = "", m_fileNameWithoutExt = "", m_fileExt = "", m_saveFilePath = "";
    public long m_fileLength;
    public long m_currentLength;
    public bool m_isStartDownload;
    public string m_tempSaveFilePath = "";
    long lastSeen;
    Action? finish;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        EndDown();
    }

    /// <summary>The pack's paths from its URL and folder; false when there is nothing to fetch.</summary>
    bool PreparePaths(string url, string path)
    {
        m_srcUrl = url;
        m_savePath = path;
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(path)) return false;
        var file = Path.GetFileName(new Uri(url).AbsolutePath);
        m_fileNameWithoutExt = Path.GetFileNameWithoutExtension(file);
        m_fileExt = Path.GetExtension(file);
        if (!SafePath.IsSafeName(m_fileNameWithoutExt + m_fileExt)) throw new UnsafePathException(file, "the pack's name is not a plain name");
        m_saveFilePath = Path.Combine(path, m_fileNameWithoutExt + m_fileExt);
        m_tempSaveFilePath = Path.Combine(path, m_fileNameWithoutExt + TempFileExt);
        Directory.CreateDirectory(path);
        // Bytes another build left may not be what this one would resume: they go, the pack starts afresh.
        var legacy = m_saveFilePath + LegacyPartExt;
        if (File.Exists(legacy)) File.Delete(legacy);
        // A pack already whole counts as fetched, so its size line reads its real size.
        if (File.Exists(m_saveFilePath)) m_currentLength = ZongLength = new FileInfo(m_saveFilePath).Length;
        else m_currentLength = File.Exists(m_tempSaveFilePath) ? new FileInfo(m_tempSaveFilePath).Length : 0;
        return true;
    }

    /// <summary>Prepares the paths and opens the transfer; calls back at once when the pack is already whole.</summary>
    public void init(string url, string path, Action callback)
    {
        EndDown();
        if (!PreparePaths(url, path)) return;
        if (File.Exists(m_saveFilePath))
        {
            callback();
            return;
        }
        if (m_NowCurrentLength < 0) m_NowCurrentLength = m_currentLength;
        lastSeen = m_currentLength;
        finish = callback;
        request = EngineServices.Http.Send(new HttpRequest
        {
            Url = url,
            DownloadPath = m_saveFilePath,
            PartialPath = m_tempSaveFilePath,
            RangeFrom = m_currentLength,
            MaxFileBytes = MaxPackBytes,
            ExpectedFileBytes = ZongLength > 0 ? ZongLength : null,
            // The answer within 15 s, as any first request; the body then has up to 300 s.
            AnswerTimeout = TimeSpan.FromMilliseconds(AnswerTimeoutMs),
            Timeout = TimeSpan.FromMilliseconds(300000),
        });
        m_isStartDownload = true;
    }

    /// <summary>
    /// Learns the pack's whole size with a HEAD, moving no byte of it, so the screen can state the
    /// size and what is still to fetch before the transfer starts (over mobile data, not before the
    /// player agrees); <paramref name="sized"/> runs when it is known. Calls back at once when the pack is already whole.
    /// </summary>
    public void ProbeSize(string url, string path, Action callback, Action sized)
    {
        if (probe is not null || request is not null || !PreparePaths(url, path)) return;
        if (File.Exists(m_saveFilePath))
        {
            callback();
            return;
        }
        onSized = sized;
        probe = EngineServices.Http.Send(new HttpRequest { Method = "HEAD", Url = url, Timeout = TimeSpan.FromMilliseconds(15000) });
    }
    HttpTransfer? probe;
    Action? onSized;

    /// <summary>A size probe is in flight.</summary>
    public bool isProbing => probe is not null;

    /// <summary>The pack's whole size is known, from a probe or a transfer.</summary>
    public bool SizeKnown => ZongLength > 0;

    public void StartDownload(Action callback) => finish = callback;

    /// <summary>
    /// Forgets a pack found damaged: its file and its partial file are deleted and the sizes cleared,
    /// so the next transfer asks for the whole pack and expects no length of the damaged one.
    /// </summary>
    public void Discard()
    {
        EndDown();
        foreach (var path in new[] { m_saveFilePath, m_tempSaveFilePath })
        {
            try
            {
                if (path.Length > 0) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("first pack: could not delete " + path + ": " + e.Message);
            }
        }
        ZongLength = m_fileLength = m_currentLength = 0;
        m_NowCurrentLength = -1;
        lastSeen = 0;
    }

    public void EndDown()
    {
        probe?.Cancel();
        probe = null;
        m_isStartDownload = false;
        request?.Cancel();
        request = null;
    }

    protected override void Update()
    {
        if (probe is { isDone: true } asked)
        {
            probe = null;
            long whole = Interlocked.Read(ref asked.totalBytes);
            if (!asked.isError && whole > 0 && request is null)
            {
                ZongLength = whole;
                m_fileLength = Math.Max(0, whole - m_currentLength);
                onSized?.Invoke();
            }
        }
        if (request is null) return;
        long got = Interlocked.Read(ref request.downloadedBytes);
        long total = Interlocked.Read(ref request.totalBytes);
        if (got > lastSeen) m_speed += (int)Math.Min(int.MaxValue, got - lastSeen);
        lastSeen = Math.Max(lastSeen, got);
        if (total > 0)
        {
            ZongLength = total;
            m_fileLength = total - m_currentLength;
        }
        m_currentLength = Math.Max(m_currentLength, got);
        if (!request.isDone) return;
        var done = request;
        request = null;
        m_isStartDownload = false;
        // A part file that already holds the whole pack is answered 416: it is complete.
        if (done.statusCode == 416 && File.Exists(m_tempSaveFilePath) && new FileInfo(m_tempSaveFilePath).Length > 0)
            File.Move(m_tempSaveFilePath, m_saveFilePath, overwrite: true);
        if (File.Exists(m_saveFilePath))
        {
            m_currentLength = ZongLength = Math.Max(ZongLength, new FileInfo(m_saveFilePath).Length);
            finish?.Invoke();
            return;
        }
        failed = done.error ?? "incomplete";
    }

    /// <summary>The last transfer's failure, read and cleared by the watch.</summary>
    public string? TakeFailure()
    {
        var f = failed;
        failed = null;
        return f;
    }
    string? failed;

    public int GetSpeed()
    {
        var s = m_speed / 1024;
        m_speed = 0;
        return s;
    }

    long Base => Math.Max(m_NowCurrentLength, 0);

    public float GetProcess() => ZongLength - Base <= 0 || m_fileLength <= 0 && !File.Exists(m_saveFilePath) ? 0 : (float)(m_currentLength - Base) / (ZongLength - Base);
    public string DownloadMin() => ((m_currentLength - Base) / 1048576f).ToString("#0.00", System.Globalization.CultureInfo.InvariantCulture) + "MB";
    public string DownloadMax() => ((ZongLength - Base) / 1048576f).ToString("#0.00 ", System.Globalization.CultureInfo.InvariantCulture) + "MB";
    public float GetCurrentLength() => (ZongLength - m_currentLength) / 1048576f;
    public string GetLength() => (m_fileLength / 1048576f).ToString("#0.00 ", System.Globalization.CultureInfo.InvariantCulture) + "MB";
    public bool isStartDownload => m_isStartDownload;
    public string GetFilePath => m_saveFilePath;
}
